-- The hot-fix entry: the shell runs HotfixMain.Start() after the common main script, and HotfixMain.Stop()
-- before it restarts the Lua environment after a resource update. It patches the game's tuning in place, so a
-- resource update that changes only this script changes what the player sees.

HotfixMain = HotfixMain or {}

local originals = {}

local function patch(module, key, value)
    if originals[key] == nil then
        originals[key] = { module = module, value = module[key] }
    end
    module[key] = value
end

function HotfixMain.Start()
    local Tuning = require("Game.Tuning")
    patch(Tuning, "adReward", 50)
    patch(Tuning, "Greeting", function(name)
        return "欢迎回来，" .. name .. "！月下守城"
    end)
    HotfixMain.running = true
    HotfixMain.version = "1.0.0"
end

function HotfixMain.Stop()
    for key, o in pairs(originals) do
        o.module[key] = o.value
    end
    originals = {}
    HotfixMain.running = false
end

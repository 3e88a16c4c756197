-- The hot-fix entry: the shell runs HotfixMain.Start() after the common main script, and HotfixMain.Stop()
-- before it restarts the Lua environment after a resource update. It patches the game's tuning in place, so a
-- resource update that changes only this script changes what the player sees.

HotfixMain = HotfixMain or {}

local fixes = require("Common.Hotfix").New()

function HotfixMain.Start()
    fixes:Patch("Game.Tuning", "adReward", 50)
    fixes:Patch("Game.Tuning", "Greeting", function(name)
        return "欢迎回来，" .. name .. "！月下守城"
    end)
    HotfixMain.running = true
    HotfixMain.version = "1.0.0"
end

function HotfixMain.Stop()
    fixes:Revert()
    HotfixMain.running = false
end

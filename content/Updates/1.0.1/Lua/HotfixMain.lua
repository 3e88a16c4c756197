-- The hot-fix entry of resource version 1.0.1: the shell runs HotfixMain.Start() after the common main script,
-- and HotfixMain.Stop() before it restarts the Lua environment after a resource update. This version's fix
-- doubles the video reward, greets the player with the news, and brings the archer into the battle.

HotfixMain = HotfixMain or {}
GameMain = GameMain or {}

local originals = {}

local function patch(module, key, value)
    if originals[key] == nil then
        originals[key] = { module = module, value = module[key] }
    end
    module[key] = value
end

local function wireArcher(battle, hud)
    local UI = require("Game.UI")
    UI.OnPressOrHold(hud, "BottomBar/BtnArcher", function() battle:Summon(2) end)
end

function HotfixMain.Start()
    local Tuning = require("Game.Tuning")
    patch(Tuning, "adReward", 100)
    patch(Tuning, "Greeting", function(name)
        return "限时双倍金币 · 弓箭手加入战斗！"
    end)
    GameMain.extraPreload = { "Battle/Prefabs/Archer.prefab" }
    GameMain.battleHooks = { wireArcher }
    HotfixMain.running = true
    -- What this version's hot fix brought, for the game to show the player.
    HotfixMain.version = "1.0.1"
    HotfixMain.notice = "热更新 1.0.1 已生效：弓箭手加入战斗！"
end

function HotfixMain.Stop()
    for key, o in pairs(originals) do
        o.module[key] = o.value
    end
    originals = {}
    GameMain.extraPreload = nil
    GameMain.battleHooks = nil
    HotfixMain.running = false
end

-- The hot-fix entry of resource version 1.0.1: the shell runs HotfixMain.Start() after the common main script,
-- and HotfixMain.Stop() before it restarts the Lua environment after a resource update. This version's fix
-- doubles the video reward, greets the player with the news, and brings the archer into the battle.

HotfixMain = HotfixMain or {}
GameMain = GameMain or {}

local fixes = require("Common.Hotfix").New()

local function wireArcher(battle, hud)
    local UI = require("Game.UI")
    UI.OnPressOrHold(hud, "BottomBar/BtnArcher", function() battle:Summon(2) end)
end

function HotfixMain.Start()
    fixes:Patch("Game.Tuning", "adReward", 100)
    fixes:Patch("Game.Tuning", "Greeting", function(name)
        return "限时双倍金币 · 弓箭手加入战斗！"
    end)
    GameMain.extraPreload = { "Battle/Prefabs/Archer.prefab", "Sounds/update_fanfare.wav" }
    GameMain.battleHooks = { wireArcher }
    HotfixMain.running = true
    -- What this version's hot fix brought, for the game to show the player.
    HotfixMain.version = "1.0.1"
    HotfixMain.notice = "热更新 1.0.1 已生效：弓箭手加入战斗！"
    HotfixMain.noticeSound = "update_fanfare"
end

function HotfixMain.Stop()
    fixes:Revert()
    GameMain.extraPreload = nil
    GameMain.battleHooks = nil
    HotfixMain.running = false
end

-- The hot-fix entry of resource version 1.0.1: the shell runs HotfixMain.Start() after the common main script,
-- and HotfixMain.Stop() before it restarts the Lua environment after a resource update.

HotfixMain = {}

function HotfixMain.Start()
    HotfixMain.running = true
    -- What this version's hot fix brought, for the game to show the player.
    HotfixMain.version = "1.0.1"
    HotfixMain.notice = "热更新 1.0.1 已生效：弓箭手加入战斗！"
end

function HotfixMain.Stop()
    HotfixMain.running = false
end

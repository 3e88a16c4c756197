-- The hot-fix entry: the shell runs HotfixMain.Start() after the common main script, and HotfixMain.Stop()
-- before it restarts the Lua environment after a resource update.

HotfixMain = {}

function HotfixMain.Start()
    HotfixMain.running = true
end

function HotfixMain.Stop()
    HotfixMain.running = false
end

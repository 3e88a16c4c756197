-- Logging for the game's scripts: information lines through Logger.Log, errors as error reports through
-- Logger.LogError with the Lua stack, so a fault in the field reaches the team rather than only the console.

local Logger = CS.Logger

local Log = {}

-- The resource version the game runs, on the last line of every report: the report page shows it beside the
-- client version, so a fault that came with an update is seen as such.
local function resVersion()
    local ok, version = pcall(function() return CS.GameChannel.ChannelManager.Instance.resVersion end)
    return ok and version or ""
end

Log.errors = 0

function Log.Info(fmt, ...)
    local text = select("#", ...) > 0 and string.format(fmt, ...) or fmt
    Logger.Log("{0}", text)
end

function Log.Error(fmt, ...)
    local text = select("#", ...) > 0 and string.format(fmt, ...) or fmt
    Log.errors = Log.errors + 1
    Log.lastError = text
    -- The report goes to the team's server; the line keeps the player log readable on this machine.
    Logger.Log("{0}", "error: " .. text)
    Logger.LogError("{0}\nres_version:{1}", text, resVersion())
end

local function report(where)
    return function(err)
        Log.Error("[%s] %s\n%s", where, tostring(err), debug.traceback("", 2))
        return err
    end
end

local handlers = setmetatable({}, { __mode = "k" })

-- Runs fn(...) and reports an error instead of raising it; returns whether it succeeded and fn's first result.
function Log.Guard(where, fn, ...)
    local handler = handlers[where]
    if not handler then
        handler = report(where)
        handlers[where] = handler
    end
    return xpcall(fn, handler, ...)
end

-- Wraps a callback for the shell (button clicks, network events) so that its errors are reported, not thrown
-- back into the shell.
function Log.Wrap(where, fn)
    return function(...)
        local ok, result = xpcall(fn, report(where), ...)
        if ok then
            return result
        end
    end
end

return Log

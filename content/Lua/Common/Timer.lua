-- The timer list: callbacks after a delay or at an interval, in game time (scaled, so a paused battle's
-- timers wait) or in real time.

local Log = require("Common.Log")

local Timer = {}

local timers = {}
local nextId = 0

local function add(delay, interval, fn, realtime)
    nextId = nextId + 1
    local t = { id = nextId, left = delay, interval = interval, fn = fn, realtime = realtime }
    timers[#timers + 1] = t
    return t
end

function Timer.After(seconds, fn, realtime)
    return add(seconds, nil, fn, realtime)
end

function Timer.Every(seconds, fn, realtime)
    return add(seconds, seconds, fn, realtime)
end

function Timer.Cancel(t)
    if t then
        t.cancelled = true
    end
end

function Timer.Count()
    return #timers
end

function Timer.Tick(dt, unscaled)
    local i = 1
    while i <= #timers do
        local t = timers[i]
        if not t.cancelled then
            t.left = t.left - (t.realtime and unscaled or dt)
            if t.left <= 0 then
                Log.Guard("timer", t.fn)
                if t.interval and not t.cancelled then
                    t.left = t.left + t.interval
                else
                    t.cancelled = true
                end
            end
        end
        if t.cancelled then
            table.remove(timers, i)
        else
            i = i + 1
        end
    end
end

-- A development run swaps this file in when it is saved: the new version takes over the running timers.
function Timer.Running()
    return timers, nextId
end

function Timer.OnReload(previous)
    if previous.Running then
        timers, nextId = previous.Running()
    end
end

return Timer

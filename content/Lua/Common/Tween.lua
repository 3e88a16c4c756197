-- Tweening in real time: a value from 0 to 1 over a duration, eased, handed to a setter every frame.

local Log = require("Common.Log")

local Tween = {}

local running = {}

Tween.Ease = {
    linear = function(t) return t end,
    outQuad = function(t) return 1 - (1 - t) * (1 - t) end,
    outBack = function(t)
        local c = 1.70158
        local u = t - 1
        return 1 + (c + 1) * u * u * u + c * u * u
    end,
    inOutSine = function(t) return -(math.cos(math.pi * t) - 1) / 2 end,
}

-- setter(value) gets the eased progress; onDone runs once at the end. Returns a handle for Tween.Stop.
function Tween.Run(duration, setter, ease, onDone)
    local tw = { elapsed = 0, duration = math.max(duration, 0.0001), setter = setter, ease = ease or Tween.Ease.outQuad, onDone = onDone }
    running[#running + 1] = tw
    setter(tw.ease(0))
    return tw
end

function Tween.Stop(tw)
    if tw then
        tw.stopped = true
    end
end

function Tween.Tick(unscaled)
    local i = 1
    while i <= #running do
        local tw = running[i]
        if not tw.stopped then
            tw.elapsed = tw.elapsed + unscaled
            local t = math.min(tw.elapsed / tw.duration, 1)
            local ok = Log.Guard("tween", tw.setter, tw.ease(t))
            if not ok or t >= 1 then
                tw.stopped = true
                if ok and tw.onDone then
                    Log.Guard("tween done", tw.onDone)
                end
            end
        end
        if tw.stopped then
            table.remove(running, i)
        else
            i = i + 1
        end
    end
end

return Tween

-- The common main script: the shell requires it first and then calls Update, LateUpdate and FixedUpdate every
-- frame. It holds the game's small framework: error reports, timers, tweens, the screen stack and the hot-fix
-- patches (Common.Hotfix). It knows nothing of the game itself.

Common = Common or {}

local Log = require("Common.Log")
local Timer = require("Common.Timer")
local Tween = require("Common.Tween")
local Screens = require("Common.Screens")

-- Where the shell posts error reports: the report sink beside the channel's center server, as the development
-- server keeps it. A channel without a center leaves the shell's own address alone.
local function reportUrl()
    local ok, url = pcall(function() return CS.GameChannel.ChannelManager.Instance:GetCenterUrl() end)
    if not ok or url == nil or url == "" then
        return nil
    end
    if url:sub(-1) ~= "/" then
        url = url .. "/"
    end
    return url .. "report"
end

local reports = reportUrl()
if reports then
    CS.URLSetting.REPORT_ERROR_URL = reports
end

Common.Log = Log
Common.Timer = Timer
Common.Tween = Tween
Common.Screens = Screens
Common.frames = 0
Common.time = 0

-- Modules register per-frame work here; each runs guarded, so one failing module does not stop the others.
Common.updaters = Common.updaters or {}

function Common.AddUpdater(name, fn)
    Common.updaters[name] = fn
end

function Common.RemoveUpdater(name)
    Common.updaters[name] = nil
end

local guard = Log.Guard

local function tick(dt, unscaled)
    Common.frames = Common.frames + 1
    Common.time = Common.time + unscaled
    Timer.Tick(dt, unscaled)
    Tween.Tick(unscaled)
    for name, fn in pairs(Common.updaters) do
        guard(name, fn, dt, unscaled)
    end
    Screens.HandleKeys()
    Screens.Tick(dt)
end

function Update(dt, unscaled)
    guard("Update", tick, dt, unscaled)
end

function LateUpdate()
end

function FixedUpdate(step)
end

-- Events between screens through the shell's messenger: each event name is registered with its signature,
-- and Lua functions become listeners of that signature.
local Log = require("Common.Log")

local Events = {}

local LuaMessenger = CS.LuaMessenger
local LuaHelper = CS.LuaHelper

Events.COINS_CHANGED = "coins_changed"      -- (int coins)
Events.SETTINGS_SAVED = "settings_saved"    -- (string name, float volume)
Events.BATTLE_ENDED = "battle_ended"        -- (int score, bool won)

local signatures = {
    [Events.COINS_CHANGED] = { CS.System.Int32 },
    [Events.SETTINGS_SAVED] = { CS.System.String, CS.System.Single },
    [Events.BATTLE_ENDED] = { CS.System.Int32, CS.System.Boolean },
}

function Events.Register()
    local map = LuaMessenger.MessageNameTypeMap
    for name, types in pairs(signatures) do
        map[name] = LuaHelper.MakeGenericCallbackType(types)
    end
end

-- Returns the listener, to hand back to Events.Off.
function Events.On(name, fn)
    local listener = LuaMessenger.CreateDelegate(name, Log.Wrap("event " .. name, fn))
    if listener ~= nil then
        LuaMessenger.AddListener(name, listener)
    end
    return listener
end

function Events.Off(name, listener)
    if listener ~= nil then
        LuaMessenger.RemoveListener(name, listener)
    end
end

function Events.Send(name, a, b, c)
    if c ~= nil then
        LuaMessenger.Broadcast(name, a, b, c)
    elseif b ~= nil then
        LuaMessenger.Broadcast(name, a, b)
    else
        LuaMessenger.Broadcast(name, a)
    end
end

return Events

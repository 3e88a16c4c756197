-- The player's saved profile: name, volume and coins, kept by SaveManager as an XML key-value document.
local Log = require("Common.Log")
local Events = require("Game.Events")

local Profile = {}

local SAVE_KEY = "tavremond.profile"
local SaveManager = CS.SaveManager
local ConfigLoader = CS.XMLLOADER.ConfigLoader
local LuaHelper = CS.LuaHelper

local NAMES = { "月影骑士", "星河旅人", "Lancelot", "银翼守卫", "Aria", "夜行者", "Rowan", "霜语" }

Profile.name = NAMES[1]
Profile.volume = 0.8
Profile.coins = 0
Profile.names = NAMES
-- The store account the player last logged in with (nil until the first online start).
Profile.accountId = nil

function Profile.Load()
    local text = SaveManager.Instance:LoadData(SAVE_KEY)
    if text == nil or text == "" then
        return
    end
    local ok, dict = pcall(ConfigLoader.loadXml, text)
    if not ok then
        Log.Error("the saved profile cannot be read: %s", tostring(dict))
        return
    end
    local found, value = dict:TryGetValue("name")
    if found and value ~= "" then Profile.name = value end
    found, value = dict:TryGetValue("volume")
    if found then Profile.volume = math.max(0, math.min(1, tonumber(value) or Profile.volume)) end
    found, value = dict:TryGetValue("coins")
    if found then Profile.coins = math.max(0, math.tointeger(tonumber(value) or 0) or 0) end
    found, value = dict:TryGetValue("account")
    if found and value ~= "" then Profile.accountId = value end
end

-- An online start names the store account (the channel's token); an offline one names only this machine. The
-- account is kept, so that the same player has the same id online and offline.
function Profile.NoteAccount(online, token)
    if online and token ~= nil and token ~= "" and token ~= Profile.accountId then
        Profile.accountId = token
        Profile.Save()
    end
end

function Profile.Save()
    local dict = LuaHelper.CreateDictionaryInstance(CS.System.String, CS.System.String)
    dict:Add("name", Profile.name)
    dict:Add("volume", string.format("%.2f", Profile.volume))
    dict:Add("coins", tostring(Profile.coins))
    if Profile.accountId then
        dict:Add("account", Profile.accountId)
    end
    SaveManager.Instance:SaveData(SAVE_KEY, ConfigLoader.createXmlString(dict))
end

function Profile.AddCoins(n)
    Profile.coins = Profile.coins + n
    Profile.Save()
    Events.Send(Events.COINS_CHANGED, Profile.coins)
end

-- The name after this one in the list (after the player's own name by default).
function Profile.NextName(name)
    name = name or Profile.name
    for i, n in ipairs(NAMES) do
        if n == name then
            return NAMES[i % #NAMES + 1]
        end
    end
    return NAMES[1]
end

return Profile

-- Where the development server is: the channel's center address, or the default when the channel is not set up.
local Config = {}

Config.defaultCenter = "http://127.0.0.1:8020/"
Config.battlePort = 8021
Config.battleHost = nil

function Config.CenterUrl()
    local ok, url = pcall(function() return CS.GameChannel.ChannelManager.Instance:GetCenterUrl() end)
    if not ok or url == nil or url == "" then
        return Config.defaultCenter
    end
    if url:sub(-1) ~= "/" then
        url = url .. "/"
    end
    return url
end

function Config.BattleHost()
    if Config.battleHost then
        return Config.battleHost
    end
    return Config.CenterUrl():match("^%a+://%[?([^/%]:]+)") or "127.0.0.1"
end

return Config

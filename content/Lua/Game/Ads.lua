-- Rewarded videos through the channel manager: the reward is granted when the SDK reports it, with the text
-- given at the start of the video.
local Log = require("Common.Log")
local Tuning = require("Game.Tuning")

local Ads = {}

local ChannelManager = CS.GameChannel.ChannelManager

Ads.APP_ID = "tavremond-sample"
Ads.APP_KEY = "sample-key"
Ads.PLACEMENT = "reward_coins"

local available = false

function Ads.Init()
    local channel = ChannelManager.Instance
    if not pcall(function() return channel.InitAD end) then
        Log.Info("ads: this shell has no ad layer")
        return
    end
    channel.playAdCallback = Log.Wrap("ad reward", function(extra)
        local coins = tonumber(extra:match("^coins:(%d+)$") or "")
        if coins then
            require("Game.Profile").AddCoins(coins)
            require("Game.Toast").Show(string.format("获得 %d 金币", coins))
            require("Game.Audio").Play("coin")
        end
    end)
    channel:InitAD(Ads.APP_ID, Ads.APP_KEY, Ads.PLACEMENT)
    available = true
end

-- Asks for a video; false when the ad layer is missing.
function Ads.Show()
    if not available then
        return false
    end
    ChannelManager.Instance:LoadAD("coins:" .. tostring(Tuning.adReward))
    return true
end

return Ads

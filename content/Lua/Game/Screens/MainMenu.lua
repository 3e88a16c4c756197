-- The main menu: the player's card, coins, versions and online state from the channel manager, and the way
-- into every other screen.
local Log = require("Common.Log")
local Screens = require("Common.Screens")
local Tween = require("Common.Tween")
local Timer = require("Common.Timer")
local UI = require("Game.UI")
local Assets = require("Game.Assets")
local Events = require("Game.Events")
local Profile = require("Game.Profile")
local Tuning = require("Game.Tuning")
local Ads = require("Game.Ads")
local Toast = require("Game.Toast")

local MainMenu = { name = "MainMenu" }

local ChannelManager = CS.GameChannel.ChannelManager

local function orDash(v)
    if v == nil or v == "" then
        return "—"
    end
    return v
end

-- The card's id line: the player's store account, online or not; a guest before the first online start.
function MainMenu.CardId(account, online)
    if account == nil or account == "" then
        return "游客 · 本机存档"
    end
    if #account > 14 then
        account = account:sub(1, 6) .. "…" .. account:sub(-6)
    end
    return online and ("ID " .. account) or ("ID " .. account .. " · 离线")
end

function MainMenu:Build(layer)
    return Assets.Instantiate("UI/Prefabs/View/UIMainMenu.prefab", layer.Transform)
end

function MainMenu:Refresh()
    local o = self.object
    local channel = ChannelManager.Instance
    UI.SetText(o, "PlayerCard/Name", Profile.name)
    UI.SetText(o, "PlayerCard/Token", MainMenu.CardId(Profile.accountId, channel.onlineState == "1"))
    UI.SetText(o, "CoinBar/Coins", tostring(Profile.coins))
    UI.SetText(o, "Subtitle", Tuning.Greeting(Profile.name))
    if channel.appVersion == "" then
        UI.SetText(o, "Versions", "本地构建 · 未连接更新服务器")
    else
        UI.SetText(o, "Versions", string.format("版本 %s · 资源 %s · %s", orDash(channel.appVersion), orDash(channel.resVersion), orDash(channel.channelName)))
    end
    UI.SetText(o, "Online", channel.onlineState == "1" and "● 在线" or "○ 离线模式")
    UI.SetText(o, "Buttons/BtnAd/Label", string.format("看视频领金币 +%d", Tuning.adReward))
    for _, entry in ipairs(self.extraEntries or {}) do
        entry(o)
    end
end

function MainMenu:Enter()
    local o = self.object
    self:Refresh()
    UI.OnClick(o, "Buttons/BtnBattle", function() GameMain.OpenBattle(false) end)
    UI.OnClick(o, "Buttons/BtnPractice", function() GameMain.OpenBattle(true) end)
    UI.OnClick(o, "Buttons/BtnNews", function() Screens.Push(require("Game.Screens.News")) end)
    UI.OnClick(o, "Buttons/BtnSettings", function() Screens.Push(require("Game.Screens.Settings")) end)
    UI.OnClick(o, "Buttons/BtnAd", function()
        if not Ads.Show() then
            Toast.Show("广告正在准备中，请稍后再试")
        end
    end)

    local card = UI.Drag(o, "PlayerCard")
    card.dragBeginCallback = Log.Wrap("card drag", function()
        -- Carried above everything else of the menu, the title and the buttons included.
        card.Transform:SetAsLastSibling()
        CS.BattleUtils.SetLocalScale(card.Transform, 1.05, 1.05, 1)
    end)
    card.dragEndedCallback = Log.Wrap("card drop", function()
        CS.BattleUtils.SetLocalScale(card.Transform, 1, 1, 1)
    end)

    self.onCoins = Events.On(Events.COINS_CHANGED, function(coins)
        if CS.ObjectExtension.IsNull(o) then
            return
        end
        UI.SetText(o, "CoinBar/Coins", tostring(coins))
        local icon = UI.Find(o, "CoinBar/Icon").Transform
        Tween.Run(0.35, function(v)
            local s = 1 + 0.35 * math.sin(v * math.pi)
            CS.BattleUtils.SetLocalScale(icon, s, s, 1)
        end, Tween.Ease.linear)
    end)
    self.onSettings = Events.On(Events.SETTINGS_SAVED, function(name, volume)
        if CS.ObjectExtension.IsNull(o) then
            return
        end
        self:Refresh()
    end)

    if HotfixMain and HotfixMain.notice and not MainMenu.noticeShown then
        self:ShowNoticeWhenClear()
    end

    local title = UI.Find(o, "Title").Transform
    local shadow = UI.Find(o, "TitleShadow").Transform
    Tween.Run(0.6, function(v)
        CS.BattleUtils.SetAnchoredPosition(title, 0, 150 + 40 * v)
        CS.BattleUtils.SetAnchoredPosition(shadow, 4, 146 + 40 * v)
    end, Tween.Ease.outBack)
end

-- The hot fix's notice waits until no dialog of the store or the identification kit stands over the menu, so
-- that the player sees it.
local SceneObject = CS.Tavremond.Engine.SceneObject
MainMenu.SDK_DIALOG_LAYER = "SdkDialogLayer"

function MainMenu:ShowNoticeWhenClear()
    local poll
    poll = Timer.Every(0.2, function()
        if SceneObject.Find(MainMenu.SDK_DIALOG_LAYER) ~= nil then
            return
        end
        Timer.Cancel(poll)
        if MainMenu.noticeShown or self.object == nil or CS.ObjectExtension.IsNull(self.object) then
            return
        end
        MainMenu.noticeShown = true
        Toast.Show(HotfixMain.notice)
        if HotfixMain.noticeSound then
            require("Game.Audio").Play(HotfixMain.noticeSound)
        end
    end, true)
end

-- Back (Escape) on the main menu, the last screen, asks whether to leave the game.
function MainMenu:Back()
    Screens.Push(require("Game.Screens.Confirm").New("退出游戏", "确定要退出游戏吗？", "退出", function()
        Log.Info("the player leaves the game")
        CS.Tavremond.Engine.Device.Platform.Quit()
    end))
    return true
end

function MainMenu:Resume()
    self:Refresh()
end

function MainMenu:Exit()
    Events.Off(Events.COINS_CHANGED, self.onCoins)
    Events.Off(Events.SETTINGS_SAVED, self.onSettings)
end

return MainMenu

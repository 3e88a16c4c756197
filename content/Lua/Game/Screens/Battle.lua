-- The battle screen: the battlefield and its heads-up display. Online it plays through the battle server;
-- when the server does not answer, or the player asks for it, the same battle is played in practice mode.
local Log = require("Common.Log")
local Screens = require("Common.Screens")
local UI = require("Game.UI")
local Assets = require("Game.Assets")
local Audio = require("Game.Audio")
local Events = require("Game.Events")
local Profile = require("Game.Profile")
local Toast = require("Game.Toast")
local Config = require("Game.Config")
local Tuning = require("Game.Tuning")
local Sim = require("Game.Battle.Sim")
local View = require("Game.Battle.View")
local NetLink = require("Game.Battle.NetLink")
local PracticeLink = require("Game.Battle.PracticeLink")

local Battle = { name = "Battle" }
Battle.__index = Battle

-- Notices stand below the top bar, clear of the summon buttons and their hint line.
Battle.toastY = 590


function Battle.New(practice)
    return setmetatable({ practice = practice }, Battle)
end

function Battle:Build(layer)
    self.field = Assets.Instantiate("Battle/Prefabs/BattleField.prefab", nil)
    return Assets.Instantiate("UI/Prefabs/View/UIBattle.prefab", layer.Transform)
end

local function uidOf(token)
    local h = 5381
    for i = 1, #token do
        h = (h * 33 + token:byte(i)) % 2147483647
    end
    return h + math.random(1, 9999)
end

function Battle:Enter()
    local o = self.object
    GameMain.battle = self
    self.sim = Sim.New(Tuning.battleSeconds)
    self.view = View.New(self.field)
    self.uid = uidOf(Profile.accountId or CS.GameChannel.ChannelManager.Instance.taptapToken or "")
    self.alpha = 0

    UI.OnPressOrHold(o, "BottomBar/BtnKnight", function() self:Summon(1) end)
    UI.OnClick(o, "BottomBar/BtnPause", function() self:SetPaused(true) end)
    UI.OnClick(o, "PauseOverlay/BtnResume", function() self:SetPaused(false) end)
    UI.OnClick(o, "PauseOverlay/BtnQuit", function() Screens.Pop() end)
    UI.OnClick(o, "Reconnect/Window/BtnReconnect", function() self:Reconnect() end)
    UI.OnClick(o, "Reconnect/Window/BtnPractice", function() self:SwitchToPractice("练习模式已开启") end)
    UI.OnClick(o, "Reconnect/Window/BtnLeave", function() Screens.Pop() end)
    UI.OnClick(o, "Result/Window/BtnMenu", function() Screens.Pop() end)

    local banner = UI.Drag(o, "Banner")
    self.bannerTransform = banner.Transform
    -- The hint steps aside while the flag is carried and waits below it where it was set down.
    local hint = UI.Find(o, "BannerHint")
    banner.dragBeginCallback = Log.Wrap("banner lift", function() hint:SetActive(false) end)
    banner.dragEndedCallback = Log.Wrap("banner", function()
        local at = banner.Transform.AnchoredPosition
        CS.BattleUtils.SetAnchoredPosition(hint.Transform, at.X, at.Y - 70)
        hint:SetActive(true)
        self:Rally()
    end)

    for _, hook in ipairs(GameMain.battleHooks or {}) do
        hook(self, o)
    end

    if self.practice then
        self:SwitchToPractice(nil)
    else
        self:Connect()
    end
    Audio.Play("start")
end

function Battle:Connect()
    if self.link then
        self.link:Close()
    end
    self.link = NetLink.New(Config.BattleHost(), Config.battlePort, self.uid, {
        connected = function()
            self.everOnline = true
            UI.Show(self.object, "Reconnect", false)
            if self.paused then
                self.link:Pause()
            end
            Toast.Show("已连接战斗服务器")
        end,
        failed = function(reason)
            if self.everOnline then
                self:ShowReconnect(reason)
            else
                self:SwitchToPractice("服务器未响应，进入练习模式")
            end
        end,
        dropped = function(reason)
            self:ShowReconnect(reason)
        end,
    })
    self.link:Connect()
end

function Battle:Reconnect()
    UI.Show(self.object, "Reconnect", false)
    self:SetPaused(false)
    self:Connect()
end

function Battle:ShowReconnect(reason)
    UI.SetText(self.object, "Reconnect/Window/Reason", reason)
    UI.Show(self.object, "Reconnect", true)
    UI.PopIn(self.object, "Reconnect/Window")
end

function Battle:SwitchToPractice(notice)
    if self.link then
        self.link:Close()
    end
    self.link = PracticeLink.New()
    self.practice = true
    UI.Show(self.object, "Reconnect", false)
    if notice then
        Toast.Show(notice)
    end
end

function Battle:Summon(kind)
    if self.sim.over or self.paused then
        return
    end
    if self.sim.energy < Tuning.summonCost then
        Toast.Show("能量不足")
        return
    end
    self.link:Send(Sim.CMD_SUMMON, { kind = kind, lane = self.sim.lane[Sim.BLUE] })
end

-- The banner's height on the field becomes the blue side's marching lane.
function Battle:Rally()
    -- Canvas units are pixels of the 1280 x 720 design; the field's camera shows 7.2 world units of height.
    local y = self.bannerTransform.Position.Y
    local lane = math.floor(y / 720 * 7.2 * 100 + 0.5)
    self.link:Send(Sim.CMD_RALLY, { lane = math.max(Sim.LANE_MIN, math.min(Sim.LANE_MAX, lane)) })
end

-- Online the server is asked to stop too; where it cannot, its frames wait and are caught up on resuming.
function Battle:SetPaused(paused)
    if self.sim.over or paused == (self.paused == true) then
        return
    end
    self.paused = paused
    UI.Show(self.object, "PauseOverlay", paused)
    if self.link.Pause then
        if paused then
            self.link:Pause()
        else
            self.link:Resume()
        end
    end
end

local ChannelManager = CS.GameChannel.ChannelManager
local FOCUS, PAUSE = ChannelManager.ApplicationEventFocus, ChannelManager.ApplicationEventPause

-- Application events from the channel manager: losing focus or being paused pauses the battle.
function Battle:OnApplicationEvent(kind, value)
    if (kind == FOCUS and value == 0) or (kind == PAUSE and value == 1) then
        self:SetPaused(true)
    end
end

function Battle:HandleEvents()
    local events = self.sim.events
    for i = 1, #events do
        local e = events[i]
        events[i] = nil
        local what = e[1]
        if what == "spawn" then
            self.view:OnSpawn(e[2])
        elseif what == "hit" then
            self.view:OnHit(e[2])
        elseif what == "tower" then
            self.view:OnTower(e[2])
        elseif what == "fall" then
            self.view:OnFall(e[2])
        elseif what == "over" then
            self:Finish()
        end
    end
end

function Battle:Finish()
    local o = self.object
    local sim = self.sim
    local reward = Tuning.BattleReward(sim.won, sim.kills)
    Profile.AddCoins(reward)
    UI.SetText(o, "Result/Window/Title", sim.won and "胜利" or "失败")
    UI.SetText(o, "Result/Window/Summary", string.format("得分 %d · 击败敌人 %d", sim.score, sim.kills))
    UI.SetText(o, "Result/Window/Reward", string.format("获得金币 +%d", reward))
    UI.Show(o, "Result", true)
    UI.PopIn(o, "Result/Window")
    Events.Send(Events.BATTLE_ENDED, sim.score, sim.won)
    Audio.Play(sim.won and "coin" or "fall")
end

function Battle:Tick(dt)
    local sim = self.sim
    local stepped = self.link:Pump(sim, self.paused, dt)
    if stepped > 0 then
        self.alpha = 0
        self:HandleEvents()
    elseif not self.paused then
        self.alpha = math.min(1, self.alpha + dt * Sim.TICKS_PER_SECOND)
    end
    self.view:Draw(self.alpha, dt)
    if stepped > 0 or self.hud == nil or self.hud.last.connection ~= self.link:Describe() then
        self:DrawHud()
    end
end

-- The display changes only what changed: a text or a bar written every step would cost the engine a new
-- string or a call each time.
function Battle:DrawHud()
    local hud = self.hud
    if hud == nil then
        local o = self.object
        hud = {
            score = UI.Label(o, "TopBar/Score"), clock = UI.Label(o, "TopBar/Clock"), connection = UI.Label(o, "Connection"),
            myHp = UI.Slider(o, "TopBar/MyHp"), enemyHp = UI.Slider(o, "TopBar/EnemyHp"), last = {},
        }
        self.hud = hud
    end
    local last = hud.last
    local sim = self.sim
    if last.score ~= sim.score then
        last.score = sim.score
        hud.score.Text = "得分 " .. sim.score
    end
    local secs = math.max(0, sim.ticksLeft // Sim.TICKS_PER_SECOND)
    if last.secs ~= secs or last.energy ~= sim.energy then
        last.secs, last.energy = secs, sim.energy
        hud.clock.Text = string.format("%02d:%02d  ·  能量 %d/%d", secs // 60 % 100, secs % 60, sim.energy, Tuning.energyMax)
    end
    local my = math.floor(sim.towers[Sim.BLUE] / sim.towerMax * 300 + 0.5)
    if last.my ~= my then
        last.my = my
        hud.myHp.Value = my / 300
    end
    local enemy = math.floor(sim.towers[Sim.RED] / sim.towerMax * 300 + 0.5)
    if last.enemy ~= enemy then
        last.enemy = enemy
        hud.enemyHp.Value = enemy / 300
    end
    -- The link's descriptions are constant texts: comparing them costs nothing.
    local connection = self.link:Describe()
    if last.connection ~= connection then
        last.connection = connection
        hud.connection.Text = connection
    end
end

-- Back (Escape) asks first: it pauses the battle, and again resumes it; a finished battle is left.
function Battle:Back()
    if self.sim.over then
        return false
    end
    self:SetPaused(not self.paused)
    return true
end

function Battle:Exit()
    if self.link then
        self.link:Close()
    end
    if self.field and not CS.ObjectExtension.IsNull(self.field) then
        CS.Tavremond.Engine.EngineObject.Destroy(self.field)
    end
    if GameMain.battle == self then
        GameMain.battle = nil
    end
end

return Battle

-- The settings panel: name and sound volume; saved on this machine and announced to the other screens.
local Screens = require("Common.Screens")
local UI = require("Game.UI")
local Assets = require("Game.Assets")
local Audio = require("Game.Audio")
local Events = require("Game.Events")
local Profile = require("Game.Profile")
local Toast = require("Game.Toast")

local Settings = { name = "Settings", popup = true }

function Settings:Build(layer)
    return Assets.Instantiate("UI/Prefabs/View/UISettings.prefab", layer.Transform)
end

function Settings:Show()
    local o = self.object
    UI.SetText(o, "Window/NameValue", self.playerName)
    UI.Slider(o, "Window/VolumeBar").Value = self.volume
    UI.SetText(o, "Window/VolumeValue", tostring(math.floor(self.volume * 100 + 0.5)))
end

local function step(self, delta)
    self.volume = math.max(0, math.min(1, math.floor((self.volume + delta) * 20 + 0.5) / 20))
    Audio.volume = self.volume
    self:Show()
end

function Settings:Enter()
    local o = self.object
    self.playerName = Profile.name
    self.volume = Profile.volume
    self:Show()
    UI.PopIn(o, "Window")
    UI.OnClick(o, "Window/BtnName", function()
        local current = Profile.name
        Profile.name = self.playerName
        self.playerName = Profile.NextName()
        Profile.name = current
        self:Show()
    end)
    UI.OnPressOrHold(o, "Window/BtnVolumeDown", function() step(self, -0.05) end)
    UI.OnPressOrHold(o, "Window/BtnVolumeUp", function() step(self, 0.05) end)
    UI.OnClick(o, "Window/BtnSave", function()
        Profile.name = self.playerName
        Profile.volume = self.volume
        Profile.Save()
        Events.Send(Events.SETTINGS_SAVED, Profile.name, Profile.volume)
        Toast.Show("设置已保存")
        Screens.Pop()
    end)
    UI.OnClick(o, "Window/BtnClose", function() Screens.Back() end)
end

function Settings:Exit()
    Audio.volume = Profile.volume
end

return Settings

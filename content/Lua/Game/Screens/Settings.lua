-- The settings panel: the player's name (typed, or picked from a list) and the sound volume; saved on this
-- machine and announced to the other screens.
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

-- The name field holds what the player typed: only the name button writes into it, so the volume buttons,
-- which redraw their own row at every step, leave a typed name alone.
function Settings:ShowVolume()
    local o = self.object
    UI.Slider(o, "Window/VolumeBar").Value = self.volume
    UI.SetText(o, "Window/VolumeValue", tostring(math.floor(self.volume * 100 + 0.5)))
end

local function step(self, delta)
    self.volume = math.max(0, math.min(1, math.floor((self.volume + delta) * 20 + 0.5) / 20))
    Audio.volume = self.volume
    self:ShowVolume()
end

function Settings:Enter()
    local o = self.object
    self.volume = Profile.volume
    -- The name field draws with the game's own font, like every other text of the game.
    local entry = UI.Find(o, "Window/NameEntry"):GetComponent(CS.Tavremond.Engine.UI.TextEntry)
    local font = UI.Label(o, "Window/NameCaption").Font
    entry.TextLabel.Font = font
    entry.PlaceholderLabel.Font = font
    self.entry = entry
    entry.Text = Profile.name
    self:ShowVolume()
    UI.PopIn(o, "Window")
    UI.OnClick(o, "Window/BtnName", function()
        self.entry.Text = Profile.NextName(self.entry.Text)
    end)
    UI.OnPressOrHold(o, "Window/BtnVolumeDown", function() step(self, -0.05) end)
    UI.OnPressOrHold(o, "Window/BtnVolumeUp", function() step(self, 0.05) end)
    UI.OnClick(o, "Window/BtnSave", function()
        local name = self.entry.Text:gsub("^%s+", ""):gsub("%s+$", "")
        if name == "" then
            Toast.Show("名字不能为空")
            return
        end
        Profile.name = name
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

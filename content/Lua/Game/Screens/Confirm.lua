-- A question with two answers as a pop-up: the gold button runs onConfirm, the other button and Escape close it.
local Screens = require("Common.Screens")
local UI = require("Game.UI")
local Assets = require("Game.Assets")

local Confirm = {}
Confirm.__index = Confirm

function Confirm.New(title, message, confirmText, onConfirm)
    return setmetatable({ name = "Confirm", popup = true, title = title, message = message, confirmText = confirmText, onConfirm = onConfirm }, Confirm)
end

function Confirm:Build(layer)
    return Assets.Instantiate("UI/Prefabs/View/UIConfirm.prefab", layer.Transform)
end

function Confirm:Enter()
    local o = self.object
    UI.SetText(o, "Window/Title", self.title)
    UI.SetText(o, "Window/Message", self.message)
    UI.SetText(o, "Window/BtnConfirm/Label", self.confirmText)
    UI.PopIn(o, "Window")
    UI.OnClick(o, "Window/BtnConfirm", function()
        Screens.Pop()
        self.onConfirm()
    end)
    UI.OnClick(o, "Window/BtnCancel", function() Screens.Back() end)
end

return Confirm

-- Small helpers over the engine's user-interface classes.
local Log = require("Common.Log")
local Audio = require("Game.Audio")

local UI = {}

local Label = CS.Tavremond.Engine.UI.Label
local Button = CS.Tavremond.Engine.UI.Button
local Slider = CS.Tavremond.Engine.UI.Slider
local Image = CS.Tavremond.Engine.UI.Image
local UIScaleButton = CS.UIScaleButton
local UIDrag = CS.UIDrag
UI.Color = CS.Tavremond.Engine.Rendering.Color

function UI.Find(object, path)
    local t = object.Transform:Find(path)
    if t == nil then
        error("no '" .. path .. "' under " .. object.Name, 2)
    end
    return t.SceneObject
end

local function component(object, path, type)
    local target = path and UI.Find(object, path) or object
    local c = target:GetComponent(type)
    if c == nil then
        error("'" .. (path or object.Name) .. "' has no " .. tostring(type), 3)
    end
    return c
end

function UI.Label(object, path) return component(object, path, Label) end
function UI.Slider(object, path) return component(object, path, Slider) end
function UI.Image(object, path) return component(object, path, Image) end
function UI.Drag(object, path) return component(object, path, UIDrag) end
function UI.ScaleButton(object, path) return component(object, path, UIScaleButton) end

function UI.SetText(object, path, text)
    UI.Label(object, path).Text = text
end

-- A click with its sound; errors in the handler are reported, not thrown into the engine.
function UI.OnClick(object, path, fn)
    local button = component(object, path, Button)
    button.Clicked:AddListener(Log.Wrap("click " .. path, function()
        Audio.Play("click")
        fn()
    end))
    return button
end

-- A scale button: a tap runs fn once, holding it runs fn again and again.
function UI.OnPressOrHold(object, path, fn)
    local button = component(object, path, UIScaleButton)
    local wrapped = Log.Wrap("hold " .. path, fn)
    button.Clicked:AddListener(Log.Wrap("click " .. path, function()
        Audio.Play("click")
        fn()
    end))
    button.onPressed:AddListener(wrapped)
    return button
end

function UI.Show(object, path, visible)
    UI.Find(object, path):SetActive(visible)
end

-- Pops a panel in: a short swell from 80 % to full size.
function UI.PopIn(object, path)
    local Tween = require("Common.Tween")
    local t = (path and UI.Find(object, path) or object).Transform
    Tween.Run(0.22, function(v)
        local s = 0.8 + 0.2 * v
        CS.BattleUtils.SetLocalScale(t, s, s, 1)
    end, Tween.Ease.outBack)
end

return UI

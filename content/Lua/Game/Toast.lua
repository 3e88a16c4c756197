-- A short notice at the bottom of the screen.
local Timer = require("Common.Timer")
local Tween = require("Common.Tween")

local Toast = {}

local pending

function Toast.Show(text)
    local root = GameMain.root
    if root == nil then
        return
    end
    local UI = require("Game.UI")
    local toast = UI.Find(root, "ToastLayer/Toast")
    UI.SetText(toast, "Label", text)
    toast:SetActive(true)
    toast.Transform:SetAsLastSibling()
    local t = toast.Transform
    Tween.Run(0.25, function(v) CS.BattleUtils.SetAnchoredPosition(t, 0, 110 + 40 * v) end, Tween.Ease.outBack)
    Timer.Cancel(pending)
    pending = Timer.After(2.2, function() toast:SetActive(false) end, true)
    Toast.last = text
end

return Toast

-- A short notice, where the screen below it has room: each screen names the height of a free strip
-- (toastY, the notice's centre above the bottom edge of the 1280 x 720 design) so that no notice covers a
-- control; pop-ups take the strip of the screen they stand on.
local Timer = require("Common.Timer")
local Tween = require("Common.Tween")
local Screens = require("Common.Screens")

local Toast = {}

-- Below the main menu's buttons, above its footer.
Toast.DEFAULT_Y = 88

local pending

local function stripOf()
    for i = Screens.Depth(), 1, -1 do
        local y = Screens.At(i).toastY
        if y then
            return y
        end
    end
    return Toast.DEFAULT_Y
end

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
    local y = stripOf()
    Tween.Run(0.25, function(v) CS.BattleUtils.SetAnchoredPosition(t, 0, y - 24 + 24 * v) end, Tween.Ease.outBack)
    Timer.Cancel(pending)
    pending = Timer.After(2.2, function() toast:SetActive(false) end, true)
    Toast.last = text
    Toast.lastY = y
end

return Toast

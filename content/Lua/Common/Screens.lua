-- The screen stack. A screen is a table with Build(root) returning its scene object, and optional Enter,
-- Exit, Tick(dt) and Back (return true to keep the screen). Screens are built under the game's screen layer;
-- pop-ups are pushed on top and hide nothing below them. Escape goes back, as the back button of each screen does.

local Log = require("Common.Log")

local Screens = {}

-- Bound directly by the shell: asking every frame costs no reflection.
local WasPressed = CS.KeyInput.WasPressed
local ESCAPE = CS.Tavremond.Engine.Input.Key.Escape

local stack = {}

Screens.layers = {}

function Screens.SetLayers(screenLayer, popupLayer)
    Screens.layers.screen = screenLayer
    Screens.layers.popup = popupLayer
end

function Screens.Top()
    return stack[#stack]
end

function Screens.Depth()
    return #stack
end

-- The i-th screen from the bottom.
function Screens.At(i)
    return stack[i]
end

function Screens.Names()
    local names = {}
    for i, s in ipairs(stack) do
        names[i] = s.name
    end
    return table.concat(names, " > ")
end

local function show(screen, visible)
    if screen.object and not CS.ObjectExtension.IsNull(screen.object) then
        screen.object:SetActive(visible)
    end
end

function Screens.Push(screen, ...)
    local top = stack[#stack]
    if top and not screen.popup then
        show(top, false)
    end
    local layer = screen.popup and Screens.layers.popup or Screens.layers.screen
    local ok, object = Log.Guard("build " .. tostring(screen.name), screen.Build, screen, layer, ...)
    if not ok or object == nil then
        if top then
            show(top, true)
        end
        return nil
    end
    screen.object = object
    -- Where its errors are reported from, named once: the stack's calls build no strings per frame.
    screen.tickWhere = "tick " .. tostring(screen.name)
    screen.backWhere = "back " .. tostring(screen.name)
    stack[#stack + 1] = screen
    if screen.Enter then
        Log.Guard("enter " .. tostring(screen.name), screen.Enter, screen, ...)
    end
    Log.Info("screen: %s", Screens.Names())
    return screen
end

local function destroy(screen)
    if screen.Exit then
        Log.Guard("exit " .. tostring(screen.name), screen.Exit, screen)
    end
    if screen.object and not CS.ObjectExtension.IsNull(screen.object) then
        CS.Tavremond.Engine.EngineObject.Destroy(screen.object)
    end
    screen.object = nil
end

function Screens.Pop()
    local top = table.remove(stack)
    if not top then
        return
    end
    destroy(top)
    local below = stack[#stack]
    if below then
        show(below, true)
        if below.Resume then
            Log.Guard("resume " .. tostring(below.name), below.Resume, below)
        end
    end
    Log.Info("screen: %s", Screens.Names())
end

-- Back navigation: the top screen may refuse (a battle asks first); the last screen stays, and its Back may
-- ask something of its own (the main menu asks whether to quit).
function Screens.Back()
    local top = stack[#stack]
    if not top then
        return false
    end
    if top.Back then
        local ok, keep = Log.Guard(top.backWhere or "back", top.Back, top)
        if (ok and keep) or #stack <= 1 then
            return false
        end
    elseif #stack <= 1 then
        return false
    end
    Screens.Pop()
    return true
end

-- Escape pressed this frame: one step back.
function Screens.HandleKeys()
    if WasPressed(ESCAPE) then
        local top = stack[#stack]
        if top then
            Log.Info("escape: back from %s", top.name)
            Screens.Back()
        end
    end
end

-- Replaces every screen with one.
function Screens.Reset(screen, ...)
    while #stack > 0 do
        destroy(table.remove(stack))
    end
    return Screens.Push(screen, ...)
end

function Screens.Tick(dt)
    for i = 1, #stack do
        local s = stack[i]
        if s.Tick then
            Log.Guard(s.tickWhere, s.Tick, s, dt)
        end
    end
end

return Screens

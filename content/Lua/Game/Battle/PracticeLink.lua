-- Practice without a server: the same battle, stepped locally at the server's rate, the player's commands
-- applied on the next step as the server would relay them.
local Commands = require("Game.Battle.Commands")
local Sim = require("Game.Battle.Sim")

local PracticeLink = {}
PracticeLink.__index = PracticeLink

function PracticeLink.New()
    local self = setmetatable({}, PracticeLink)
    self.pending = {}
    self.elapsed = 0
    self.frames = 0
    self.online = false
    self.state = "practice"
    return self
end

function PracticeLink:Connect()
end

function PracticeLink:Pump(sim, paused, dt)
    if paused then
        return 0
    end
    self.elapsed = self.elapsed + dt
    local step = 1 / Sim.TICKS_PER_SECOND
    local stepped = 0
    while self.elapsed >= step and stepped < 4 do
        self.elapsed = self.elapsed - step
        local pending = self.pending
        for i = 1, #pending do
            local c = pending[i]
            pending[i] = nil
            sim:Command(true, c[1], Commands.Decode(c[1], c[2]))
        end
        sim:Step()
        self.frames = self.frames + 1
        stepped = stepped + 1
    end
    return stepped
end

function PracticeLink:Send(id, data)
    -- Encoded and decoded as over the wire, so practice checks the same payloads.
    self.pending[#self.pending + 1] = { id, Commands.Encode(id, data) }
    return true
end

function PracticeLink:Describe()
    return "◆ 练习模式 · 本地 AI 对手"
end

function PracticeLink:Close()
end

return PracticeLink

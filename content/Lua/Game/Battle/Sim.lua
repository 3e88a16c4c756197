-- The battle's rules, stepped in lockstep: every client runs the same steps on the same commands, so all of
-- them see the same battle. Positions are in hundredths of a world unit; the enemy's AI is a function of the
-- frame number, so it is the same everywhere too.
local Tuning = require("Game.Tuning")

local Sim = {}
Sim.__index = Sim

Sim.TICKS_PER_SECOND = 15
Sim.CMD_SUMMON = 1
Sim.CMD_RALLY = 2
Sim.BLUE = 1
Sim.RED = 2
Sim.LANE_MIN = -230
Sim.LANE_MAX = 40
Sim.TOWER_X = 540

Sim.KINDS = {
    [1] = { name = "knight", hp = 30, attack = 3, speed = 9, range = 45, reward = 10 },
    [2] = { name = "archer", hp = 18, attack = 2, speed = 8, range = 160, reward = 10 },
    [101] = { name = "raider", hp = 24, attack = 3, speed = 8, range = 45, reward = 10 },
}

function Sim.New(seconds)
    local s = setmetatable({}, Sim)
    s.frame = 0
    s.units = {}
    s.nextId = 0
    s.towers = { [Sim.BLUE] = 300, [Sim.RED] = 300 }
    s.towerMax = 300
    s.lane = { [Sim.BLUE] = -100, [Sim.RED] = -100 }
    s.energy = 6
    s.score = 0
    s.kills = 0
    s.ticksLeft = seconds * Sim.TICKS_PER_SECOND
    s.over = false
    s.events = {}
    s.sides = { [Sim.BLUE] = {}, [Sim.RED] = {} }
    return s
end

local function clampLane(y)
    return math.max(Sim.LANE_MIN, math.min(Sim.LANE_MAX, math.floor(y)))
end

function Sim:Spawn(side, kind, lane)
    local def = Sim.KINDS[kind]
    if def == nil then
        return nil
    end
    self.nextId = self.nextId + 1
    local u = {
        id = self.nextId, side = side, kind = kind, def = def,
        x = side == Sim.BLUE and -Sim.TOWER_X + 60 or Sim.TOWER_X - 60,
        y = clampLane(lane), hp = def.hp, cooldown = 0, alive = true,
    }
    u.px, u.py = u.x, u.y
    self.units[#self.units + 1] = u
    self.events[#self.events + 1] = { "spawn", u }
    return u
end

-- A command of a slot: mine is true for the local player's own commands.
function Sim:Command(mine, id, data)
    local side = mine and Sim.BLUE or Sim.RED
    if id == Sim.CMD_SUMMON then
        if mine then
            local cost = Tuning.summonCost
            if self.energy < cost then
                return
            end
            self.energy = self.energy - cost
        end
        self:Spawn(side, mine and (data.kind ~= 0 and data.kind or 1) or 101, data.lane ~= 0 and data.lane or self.lane[side])
    elseif id == Sim.CMD_RALLY then
        self.lane[side] = clampLane(data.lane)
    end
end

-- The enemy's deterministic commander: summons on a rhythm that quickens, on lanes from a fixed sequence.
function Sim:EnemyAI()
    local f = self.frame
    local period = math.max(12, 40 - f // 150)
    if f % period == 0 and f > 0 then
        local lane = Sim.LANE_MIN + (f * 7919) % (Sim.LANE_MAX - Sim.LANE_MIN)
        self:Spawn(Sim.RED, 101, lane)
    end
end

-- Each side's living units, refilled every step into the same tables (no garbage per step).
local function sortSides(self)
    local sides = self.sides
    local blue, red = sides[Sim.BLUE], sides[Sim.RED]
    local nb, nr = 0, 0
    for _, u in ipairs(self.units) do
        if u.alive then
            if u.side == Sim.BLUE then
                nb = nb + 1
                blue[nb] = u
            else
                nr = nr + 1
                red[nr] = u
            end
        end
    end
    for i = nb + 1, #blue do blue[i] = nil end
    for i = nr + 1, #red do red[i] = nil end
end

local abs = math.abs

local function nearestEnemy(self, u)
    local best, bestD = nil, math.huge
    local enemies = self.sides[u.side == Sim.BLUE and Sim.RED or Sim.BLUE]
    local x, y = u.x, u.y
    for i = 1, #enemies do
        local o = enemies[i]
        if o.alive then
            local dx = abs(o.x - x)
            if dx < bestD and abs(o.y - y) < 70 then
                best, bestD = o, dx
            end
        end
    end
    return best, bestD
end

function Sim:Step()
    if self.over then
        return
    end
    self.frame = self.frame + 1
    self.ticksLeft = self.ticksLeft - 1
    if self.frame % Sim.TICKS_PER_SECOND == 0 then
        self.energy = math.min(Tuning.energyMax, self.energy + 1)
    end
    self:EnemyAI()
    sortSides(self)
    for _, u in ipairs(self.units) do
        u.px, u.py = u.x, u.y
        if u.alive then
            local dir = u.side == Sim.BLUE and 1 or -1
            local target, d = nearestEnemy(self, u)
            u.cooldown = math.max(0, u.cooldown - 1)
            if target and d <= u.def.range then
                u.fighting = true
                if u.cooldown == 0 then
                    target.hp = target.hp - u.def.attack
                    u.cooldown = 8
                    self.events[#self.events + 1] = { "hit", target, u }
                end
            elseif dir * u.x >= Sim.TOWER_X - 70 then
                u.fighting = true
                if u.cooldown == 0 then
                    local enemySide = u.side == Sim.BLUE and Sim.RED or Sim.BLUE
                    self.towers[enemySide] = math.max(0, self.towers[enemySide] - u.def.attack)
                    u.cooldown = 8
                    if u.side == Sim.BLUE then
                        self.score = self.score + 1
                    end
                    self.events[#self.events + 1] = { "tower", enemySide }
                end
            else
                u.fighting = false
                u.x = u.x + dir * u.def.speed
                local lane = self.lane[u.side]
                if u.y < lane then
                    u.y = math.min(lane, u.y + 4)
                elseif u.y > lane then
                    u.y = math.max(lane, u.y - 4)
                end
            end
        end
    end
    local i = 1
    while i <= #self.units do
        local u = self.units[i]
        if u.alive and u.hp <= 0 then
            u.alive = false
            if u.side == Sim.RED then
                self.score = self.score + u.def.reward
                self.kills = self.kills + 1
            end
            self.events[#self.events + 1] = { "fall", u }
            table.remove(self.units, i)
        else
            i = i + 1
        end
    end
    if self.towers[Sim.RED] <= 0 or self.towers[Sim.BLUE] <= 0 or self.ticksLeft <= 0 then
        self.over = true
        self.won = self.towers[Sim.RED] < self.towers[Sim.BLUE] or (self.towers[Sim.RED] == self.towers[Sim.BLUE] and self.score > 0)
        self.events[#self.events + 1] = { "over" }
    end
end

function Sim:Count(side)
    local n = 0
    for _, u in ipairs(self.units) do
        if u.side == side then
            n = n + 1
        end
    end
    return n
end

return Sim

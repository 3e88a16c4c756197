-- The battle's pictures: a pooled scene object per unit, placed from the battle state between steps and
-- animated with its sprite frame effect; a unit that falls plays its death sequence before it is put away.
local Log = require("Common.Log")
local Assets = require("Game.Assets")
local Audio = require("Game.Audio")

local View = {}
View.__index = View

local BattleUtils = CS.BattleUtils
local SetLocalPosition = BattleUtils.SetLocalPosition
local SpriteRenderer = CS.Tavremond.Engine.Rendering.SpriteRenderer
local MySpriteEffect = CS.MySpriteEffect
local ColliderCmp = CS.ColliderCmp

View.PREFABS = { knight = "Battle/Prefabs/Knight.prefab", raider = "Battle/Prefabs/Raider.prefab", archer = "Battle/Prefabs/Archer.prefab" }

function View.New(field)
    local self = setmetatable({}, View)
    self.field = field
    self.unitsRoot = field.Transform:Find("Units")
    self.pool = {}
    self.shown = {}
    self.falling = {}
    self.lastClash = 0
    self.towerRenderer = {
        [1] = field.Transform:Find("MyTower").SceneObject:GetComponent(SpriteRenderer),
        [2] = field.Transform:Find("EnemyTower").SceneObject:GetComponent(SpriteRenderer),
    }
    return self
end

function View:Take(kind)
    local list = self.pool[kind]
    if list and #list > 0 then
        local v = table.remove(list)
        v.object:SetActive(true)
        return v
    end
    local object = Assets.Instantiate(View.PREFABS[kind], self.unitsRoot)
    local v = {
        kind = kind, object = object, transform = object.Transform,
        renderer = object:GetComponent(SpriteRenderer), effect = object:GetComponent(MySpriteEffect),
    }
    local collider = object:GetComponent(ColliderCmp)
    collider.onTriggerEnterCallback = function(other)
        -- Contacts only make noise; who wins a clash is the battle's business.
        local now = Common.time
        if v.unit and v.unit.alive and now - self.lastClash > 0.25 then
            self.lastClash = now
            Audio.Play("hit")
        end
    end
    return v
end

function View:Put(v)
    v.object:SetActive(false)
    v.unit = nil
    local list = self.pool[v.kind]
    if not list then
        list = {}
        self.pool[v.kind] = list
    end
    list[#list + 1] = v
end

function View:OnSpawn(u)
    local v = self:Take(u.def.name)
    v.unit = u
    v.renderer.FlipX = u.side == 2
    v.renderer.SortingOrder = 1000 - u.y
    v.sortY = u.y
    local e = v.effect
    e.mDeathCurFrame = 0
    e.mDeathDelta = 0
    e.IsDeathPlaying = false
    e:Init(true)
    e:Rewind()
    SetLocalPosition(v.transform, u.x / 100, u.y / 100, 0)
    self.shown[u.id] = v
end

function View:OnHit(target)
    local v = self.shown[target.id]
    if v then
        v.flash = 0.12
        BattleUtils.SetRendererMaterialPropertyBlockColor2(v.renderer, "_Tint", 1, 0.55, 0.55, 1)
    end
end

function View:OnTower(side)
    local r = self.towerRenderer[side]
    BattleUtils.SetRendererMaterialPropertyBlockColor2(r, "_Tint", 1, 0.6, 0.6, 1)
    self.towerFlash = self.towerFlash or {}
    self.towerFlash[side] = 0.1
end

function View:OnFall(u)
    local v = self.shown[u.id]
    if not v then
        return
    end
    self.shown[u.id] = nil
    BattleUtils.SetRendererMaterialPropertyBlockColor2(v.renderer, "_Tint", 1, 1, 1, 1)
    v.effect:Pause()
    v.effect:PlayDeath()
    v.fallTime = 0.75
    self.falling[#self.falling + 1] = v
    Audio.Play("fall")
end

-- Places every unit between its last two steps; alpha is the share of a step that has passed.
function View:Draw(alpha, dt)
    for _, v in pairs(self.shown) do
        local u = v.unit
        local x = u.px + (u.x - u.px) * alpha
        local y = u.py + (u.y - u.py) * alpha
        SetLocalPosition(v.transform, x / 100, y / 100, 0)
        if u.y ~= v.sortY then
            v.sortY = u.y
            v.renderer.SortingOrder = 1000 - u.y
        end
        if v.flash then
            v.flash = v.flash - dt
            if v.flash <= 0 then
                v.flash = nil
                BattleUtils.SetRendererMaterialPropertyBlockColor2(v.renderer, "_Tint", 1, 1, 1, 1)
            end
        end
    end
    if self.towerFlash then
        for side, left in pairs(self.towerFlash) do
            left = left - dt
            if left <= 0 then
                self.towerFlash[side] = nil
                BattleUtils.SetRendererMaterialPropertyBlockColor2(self.towerRenderer[side], "_Tint", 1, 1, 1, 1)
            else
                self.towerFlash[side] = left
            end
        end
    end
    local i = 1
    while i <= #self.falling do
        local v = self.falling[i]
        v.fallTime = v.fallTime - dt
        if v.fallTime <= 0 then
            table.remove(self.falling, i)
            self:Put(v)
        else
            i = i + 1
        end
    end
end

function View:Count()
    local n = 0
    for _ in pairs(self.shown) do
        n = n + 1
    end
    return n
end

return View

-- Numbers and small behaviours that a hot fix may change without a new package.
local Tuning = {}

Tuning.adReward = 20
Tuning.summonCost = 3
Tuning.energyMax = 10
Tuning.battleSeconds = 90

-- The battle link. A lockstep client waits for every frame, so a server that stops sending for this many of
-- its ticks is taken for gone, and the battle says so instead of standing still.
Tuning.linkSilentTicks = 15
-- Frames that queued up (a pause the server did not take, a stall of the window) are stepped at most this
-- many per rendered frame: the player sees the battle hurry, not jump.
Tuning.catchUpSteps = 3
-- Frames a link holds unstepped (30 s of the server's); beyond that the battle has gone on without the player.
Tuning.inboxFrames = 450

-- Coins for a finished battle.
function Tuning.BattleReward(won, kills)
    if won then
        return 30 + kills * 2
    end
    return kills
end

function Tuning.Greeting(name)
    return "月下守城"
end

return Tuning

-- Numbers and small behaviours that a hot fix may change without a new package.
local Tuning = {}

Tuning.adReward = 20
Tuning.summonCost = 3
Tuning.battleSeconds = 90

function Tuning.Greeting(name)
    return "月下守城"
end

return Tuning

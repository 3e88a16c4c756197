-- Patches of a hot fix: a value or a function of a module replaced in place, its original kept until Revert
-- puts it back (HotfixMain.Stop does, before the scripts restart on new resources). Originals are kept by module
-- and name, so fields of the same name in two modules are patched and put back apart; a field patched twice
-- goes back to what it was before the first patch.
local Hotfix = {}
Hotfix.__index = Hotfix

function Hotfix.New()
    return setmetatable({ originals = {} }, Hotfix)
end

-- Sets require(moduleName)[name] = value.
function Hotfix:Patch(moduleName, name, value)
    local module = require(moduleName)
    local saved = self.originals[moduleName]
    if saved == nil then
        saved = {}
        self.originals[moduleName] = saved
    end
    if saved[name] == nil then
        -- Boxed: a field that did not exist goes back to nil.
        saved[name] = { value = module[name] }
    end
    module[name] = value
end

-- Puts every patched field back and forgets the originals.
function Hotfix:Revert()
    for moduleName, saved in pairs(self.originals) do
        local module = require(moduleName)
        for name, original in pairs(saved) do
            module[name] = original.value
        end
    end
    self.originals = {}
end

return Hotfix

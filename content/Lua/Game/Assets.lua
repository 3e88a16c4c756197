-- Loading through the bundle manager: bundles are loaded asynchronously, then templates are read from them.
local Log = require("Common.Log")
local Timer = require("Common.Timer")

local Assets = {}

local manager = CS.AssetBundles.AssetBundleManager.Instance
local store = CS.Tavremond.Engine.Templates.AssetStore(CS.AssetBundles.BundleAssetSource(manager))

-- Loads every package path, then calls onDone(failures); a path the package does not have is reported.
function Assets.Preload(paths, onDone)
    local pending = {}
    local failures = {}
    for _, path in ipairs(paths) do
        local loader = manager:LoadAssetAsync(path)
        if loader == nil then
            failures[#failures + 1] = path
            Log.Error("asset not in the package: %s", path)
        else
            pending[#pending + 1] = loader
        end
    end
    local poll
    poll = Timer.Every(0, function()
        for i = #pending, 1, -1 do
            if pending[i].isDone then
                pending[i]:Dispose()
                table.remove(pending, i)
            end
        end
        if #pending == 0 then
            Timer.Cancel(poll)
            onDone(failures)
        end
    end, true)
end

function Assets.Template(path)
    return store:LoadTemplate(path)
end

function Assets.Instantiate(path, parent)
    return store:LoadTemplate(path):Instantiate(parent)
end

function Assets.Bytes(path)
    return store:LoadBytes(path)
end

function Assets.Exists(path)
    return store:Exists(path)
end

return Assets

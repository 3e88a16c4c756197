using System.Collections;
using System.Numerics;
using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;

namespace Tavremond.Player;

/// <summary>
/// Brings the packaged game up: reads the bundle catalogues, builds the launch scene and the launch screen from
/// the bundles, then loads the scripts and starts them. Kept across the scene load it triggers.
/// </summary>
internal sealed class PlayerBoot : Behaviour
{
    public const string LaunchScenePath = "Scenes/Launch.scene";
    public const string LaunchScreenPath = "UI/Prefabs/View/UILaunch.prefab";

    private Slider? _progress;

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossLoads();
        StartTask(Boot());
    }

    private IEnumerator Boot()
    {
        var manager = AssetBundleManager.Instance;
        yield return StartTask(manager.Initialize());
        if (!manager.IsInitialized)
        {
            EngineLog.Error($"The game package cannot be read: {manager.InitializeError} Build it with 'dotnet build src/Player'.");
            yield break;
        }

        foreach (var path in new[] { LaunchScenePath, LaunchScreenPath })
        {
            var loader = manager.LoadAssetAsync(path);
            if (loader is null)
                yield break;
            yield return loader;
            loader.Dispose();
        }

        EngineLog.Info("The bundle catalogues are read; building the launch scene.");
        var assets = new AssetStore(new BundleAssetSource(manager));
        SceneTemplates.Register(World.Scenes, LaunchScene.Name, assets, LaunchScenePath);
        World.Scenes.Load(LaunchScene.Name);
        ShowLaunchScreen(assets.LoadTemplate(LaunchScreenPath));

        var lua = manager.LoadAssetBundleAsync(LuaManager.Instance.AssetbundleName);
        while (!lua.isDone)
        {
            SetProgress(lua.progress);
            yield return null;
        }
        lua.Dispose();
        SetProgress(1f);

        EngineLog.Info("Starting the scripts.");
        var host = LuaManager.Instance;
        host.OnInit();
        host.StartHotfix(false);
        host.StartGame();
    }

    private void ShowLaunchScreen(Template template)
    {
        var layer = SceneObject.Find(LaunchScene.LayerPath);
        if (layer is null)
        {
            EngineLog.Error($"The launch scene has no {LaunchScene.LayerPath}.");
            return;
        }
        var screen = template.Instantiate();
        screen.Transform.SetParent(layer.Transform, keepWorldPosition: false);
        if (screen.Transform is UITransform rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        _progress = screen.Transform.Find("ContentRoot/SliderBar")?.SceneObject.GetComponent<Slider>();
        SetProgress(0f);
    }

    private void SetProgress(float value)
    {
        if (_progress is not null)
            _progress.Value = value;
    }
}

using System.Collections;
using System.Numerics;
using AssetBundles;
using Audio;
using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Assets;
using Tavremond.Engine.Device;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;
using Tavremond.Formats;

/// <summary>
/// The shell's entry point in the launch scene: brings the core managers up in a fixed order, records the
/// installed package version, creates the channel, opens the bundles, starts the Lua host with its hot-fix
/// scripts, puts the launch screen and the notice dialog on the launch layer, and hands over to the updater.
/// </summary>
public sealed class GameLaunch : Behaviour
{
    public const string launchPrefabPath = "UI/Prefabs/View/UILaunch.prefab";
    public const string noticeTipPrefabPath = "UI/Prefabs/Common/UINoticeTip.prefab";
    public const string LaunchLayerPath = "UIRoot/LuanchLayer";

    internal Template? launchPrefab;
    internal Template? noticeTipPrefab;
    internal AssetbundleUpdater? updater;

    protected override void OnStart() => StartTask(Launch());

    private IEnumerator Launch()
    {
        Platform.ScreenSleepEnabled = false;
        AudioManager.Instance.Startup();
        LoggerHelper.Instance.Startup();
        // The Java side's answers need their receiver before the channel's SDK is started.
        AndroidSDKListener.Instance.Startup();
        yield return InitAppVersion();
        yield return InitChannel();

        // An update whose commit a crash cut short is completed before the bundle folder is read.
        UpdateStaging.CompletePendingCommit();
        // A set that could not start the game twice goes back to the one before it; otherwise this launch counts.
        ReleaseTrial.AtLaunch();
        var manager = AssetBundleManager.Instance;
        yield return manager.Initialize();

        var lua = LuaManager.Instance;
        lua.Startup();
        // The first start that gets through keeps a newly committed set and lets go of the previous one.
        lua.GameStartEnded += started =>
        {
            if (started)
                ReleaseTrial.Confirm(AssetBundleManager.Instance.curManifest?.GetAllAssetBundleNames() ?? []);
        };
        manager.SetAssetBundleResident(lua.AssetbundleName, true);
        var loader = manager.LoadAssetBundleAsync(lua.AssetbundleName);
        yield return loader;
        loader.Dispose();
        lua.OnInit();
        lua.StartHotfix(false);

        yield return InitLaunchPrefab();
        yield return null;
        yield return InitNoticeTipPrefab();
        updater?.StartCheckUpdate();
    }

    public IEnumerator InitAppVersion()
    {
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(BuildUtils.AppVersionFileName, true);
        yield return request;
        var packageVersion = request.text ?? "";
        request.Dispose();

        var persistentPath = AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName);
        var persistentVersion = GameUtility.SafeReadAllText(persistentPath) ?? "";
        if (persistentVersion.Length != 0 && BuildUtils.CheckIsNewVersion(persistentVersion, packageVersion))
            GameUtility.SafeDeleteDir(AssetBundleUtility.GetPersistentDataPath());
        UpdateStaging.SafeWriteAtomic(persistentPath, packageVersion);
        ChannelManager.Instance.appVersion = packageVersion;
    }

    public IEnumerator InitChannel()
    {
        if (!GameManager.Instance.NeedHotUpdate)
        {
            ChannelManager.Instance.Init(ChannelType.NativeLocal);
            yield break;
        }
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(BuildUtils.ChannelNameFileName, true);
        yield return request;
        var text = request.text ?? "";
        request.Dispose();
        if (!TryParseChannel(text, out var channelType))
        {
            // A package always names its channel; one that does not is played as the local channel.
            Logger.LogError("channel_name.bytes names no channel type : " + text);
            channelType = ChannelType.NativeLocal;
        }
        ChannelManager.Instance.Init(channelType);
    }

    /// <summary>A channel type's name in any letter case, or its value as a decimal number.</summary>
    public static bool TryParseChannel(string text, out ChannelType channelType)
    {
        channelType = default;
        // One name or one number: the enumeration's own parser would also take a list of names.
        var trimmed = text.Trim();
        return !trimmed.Contains(',') && Enum.TryParse(trimmed, ignoreCase: true, out channelType) && Enum.IsDefined(channelType);
    }

    public IEnumerator InitLaunchPrefab()
    {
        yield return LoadTemplate(launchPrefabPath, template => launchPrefab = template);
        if (launchPrefab is null)
        {
            Logger.LogError("LoadAssetAsync launchPrefab err : " + launchPrefabPath);
            yield break;
        }
        var screen = InstantiateGameObject(launchPrefab);
        updater = screen.AddComponent<AssetbundleUpdater>();
    }

    public IEnumerator InitNoticeTipPrefab()
    {
        yield return LoadTemplate(noticeTipPrefabPath, template => noticeTipPrefab = template);
        if (noticeTipPrefab is null)
        {
            Logger.LogError("LoadAssetAsync noticeTipPrefab err : " + noticeTipPrefabPath);
            yield break;
        }
        UINoticeTip.Instance.UIGameObject = InstantiateGameObject(noticeTipPrefab);
    }

    public SceneObject InstantiateGameObject(Template prefab)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        var instance = prefab.Instantiate();
        var layer = SceneObject.Find(LaunchLayerPath);
        if (layer is not null)
        {
            instance.Transform.SetParent(layer.Transform, keepWorldPosition: true);
            instance.Transform.SetAsLastSibling();
        }
        else
        {
            Logger.LogError("The launch scene has no " + LaunchLayerPath);
        }
        if (instance.Transform is UITransform rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        instance.Transform.LocalScale = Vector3.One;
        instance.Transform.LocalPosition = Vector3.Zero;
        return instance;
    }

    /// <summary>Loads a template asset through the bundle manager; <paramref name="store"/> receives null when
    /// the path names no template.</summary>
    private static IEnumerator LoadTemplate(string path, Action<Template?> store)
    {
        var manager = AssetBundleManager.Instance;
        var loader = manager.LoadAssetAsync(path, typeof(Template));
        if (loader is null)
        {
            store(null);
            yield break;
        }
        yield return loader;
        Template? template = null;
        if (loader.asset is RawAsset { Type: BundleAssetType.Template })
        {
            try
            {
                template = new AssetStore(new BundleAssetSource(manager)).LoadTemplate(path);
            }
            catch (TemplateException ex)
            {
                Logger.LogError("Template " + path + " cannot be read: " + ex.Message);
            }
        }
        loader.Dispose();
        store(template);
    }
}

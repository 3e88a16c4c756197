using System.Collections;
using System.Security.Cryptography;
using AssetBundles;
using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.UI;
using Tavremond.PackageLayout;

/// <summary>
/// Drives the launch's update on the launch screen: reads the client's versions, starts the channel SDK, asks
/// the update server, then sends the player to the store for a new package, or brings the bundles up to date,
/// or starts the game at once (online through the store login, offline directly).
/// </summary>
public sealed partial class AssetbundleUpdater : Behaviour
{
    public static int MAX_DOWNLOAD_NUM = 5;
    public static int UPDATE_SIZE_LIMIT = 5 * 1024 * 1024;
    public static string APK_FILE_PATH = "/Tavremond{0}_{1}.apk";

    /// <summary>Seconds between the game start and the launch screen's removal.</summary>
    public const float LaunchScreenLifetime = 0.5f;

    internal string resVersionPath = "";
    internal string noticeVersionPath = "";
    internal string clientAppVersion = "";
    internal string serverAppVersion = "";
    internal string clientResVersion = "";
    internal string serverResVersion = "";
    internal bool onlineState;
    internal bool needDownloadGame;
    internal bool needUpdateGame;
    internal double timeStamp;
    internal bool isDownloading;
    internal bool hasError;
    internal Manifest? localManifest;
    internal Manifest? hostManifest;
    internal List<string> needDownloadList = new();
    internal List<UpdateFetch> downloadingRequest = new();
    internal int downloadSize;
    internal int totalDownloadCount;
    internal int finishedDownloadCount;
    internal Label? statusText;
    internal Slider? slider;

    // Every bundle of the running update, downloaded now or kept staged from an earlier attempt: the commit list.
    private List<string> updateBundles = new();
    private byte[]? hostManifestBytes;
    private SignedRelease? hostRelease;
    private byte[]? hostReleaseBytes;
    private string? stagingFailure;
    private UpdateProgress? progressLog;
    private BundleDeltas? deltas;
    private long downloadTotalBytes;
    private long downloadDoneBytes;
    private int shownDoneKb = -1;
    private long shownSizeAt;
    private ECDsa? signingKey;
    private string? signingKeyError;

    protected override void OnCreate()
    {
        statusText = SceneObject.Transform.Find("ContentRoot/LoadingDesc")?.SceneObject.GetComponent<Label>();
        slider = SceneObject.Transform.Find("ContentRoot/SliderBar")?.SceneObject.GetComponent<Slider>();
        slider?.SceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        resVersionPath = AssetBundleUtility.GetPersistentDataPath(BuildUtils.ResVersionFileName);
        noticeVersionPath = AssetBundleUtility.GetPersistentDataPath(BuildUtils.NoticeVersionFileName);
        timeStamp = (DateTime.Now - new DateTime(1970, 1, 1)).TotalMilliseconds;
        SetStatusText("请稍后...");
    }

    protected override void OnDestroyed()
    {
        // Requests still in flight belong to the bundle manager's lists until they finish; they are dropped, not
        // handed back to the pool under its feet.
        downloadingRequest.Clear();
        signingKey?.Dispose();
        signingKey = null;
    }

    public void StartCheckUpdate() => StartTask(CheckUpdateOrDownloadGame());

    public IEnumerator CheckUpdateOrDownloadGame()
    {
        yield return InitLocalVersion();
        yield return InitSDK();
        bool isInternal = false;
        if (!GameManager.Instance.NeedHotUpdate)
        {
            serverAppVersion = clientAppVersion;
            serverResVersion = clientResVersion;
        }
        else
        {
            isInternal = ChannelManager.Instance.IsInternalVersion();
            serverAppVersion = clientAppVersion;
            serverResVersion = clientResVersion;
            yield return GetUrlListAndCheckUpdate(isInternal);
            if (onlineState)
            {
                if (needDownloadGame)
                {
                    ShowOneButtonTip("游戏下载", ChannelManager.Instance.NewVersionInStoreText, "确定");
                    yield return UINoticeTip.Instance.WaitForResponse();
                    yield break;
                }
                if (needUpdateGame)
                    yield return CheckGameUpdate(isInternal);
            }
        }
        yield return StartGame();
    }

    public IEnumerator StartGame()
    {
        SetStatusText("");
        Logger.clientVerstion = clientAppVersion;
        var channel = ChannelManager.Instance;
        // The version the client now has: the server's after a committed update, the client's otherwise (the
        // internal channel reads the server's version without updating to it).
        channel.resVersion = clientResVersion;
        channel.onlineState = onlineState ? "1" : "0";
        Logger.Log("Game start: app version {0}, resource version {1}, {2}", clientAppVersion, clientResVersion, onlineState ? "online" : "offline");
        if (onlineState)
        {
            channel.isEditorMode = "0";
            StartTapLogin();
        }
        else
        {
            channel.taptapToken = Platform.DeviceUniqueIdentifier;
            RealStartGame();
            StartTask(DestroyLaunchScreen());
        }
        yield break;
    }

    /// <summary>Starts the channel's store login with the anti-addiction checks; it starts the game once the player is in.</summary>
    public void StartTapLogin()
    {
        ChannelManager.Instance.StartStoreLogin();
        // The login's dialogs stand on the launch screen: it goes once the game has started behind them, not
        // while the player is still typing.
        StartTask(DestroyLaunchScreenOnceStarted());
    }

    public void RealStartGame()
    {
        LuaManager.Instance.StartGame();
        ObjectPoolCleaner.Instance.Startup();
        UINoticeTip.Instance.DestroySelf();
    }

    public void TestHotfix()
    {
    }

    private IEnumerator DestroyLaunchScreenOnceStarted()
    {
        yield return new WaitUntil(() => LuaManager.Instance.HasGameStart);
        yield return DestroyLaunchScreen();
    }

    private IEnumerator DestroyLaunchScreen()
    {
        yield return new WaitSeconds(LaunchScreenLifetime);
        EngineObject.Destroy(SceneObject);
    }

    private void SetStatusText(string text)
    {
        if (statusText is not null)
            statusText.Text = text;
    }

    private void SetProgress(float value)
    {
        if (slider is not null)
            slider.Value = value;
    }

    private void ShowProgressBar()
    {
        if (slider is not null)
        {
            slider.Value = 0f;
            slider.SceneObject.SetActive(true);
        }
    }

    private static void ShowOneButtonTip(string title, string content, string button, Action? callback = null) =>
        UINoticeTip.Instance.ShowOneButtonTip(title, content, button, callback);
}

using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;
using Tavremond.Sdk.Store;

namespace GameChannel;

/// <summary>
/// The one entry point of the shell and of the scripts to the platform channel: creates the channel variant,
/// answers its addresses, names and flags, drives its SDK start-up and its package download and installation
/// through single-use callback slots, forwards the application's focus, pause and quit events to the scripts'
/// callback, and keeps the text properties the launch and the update fill in for the scripts.
/// </summary>
public sealed partial class ChannelManager : MonoSingleton<ChannelManager>
{
    public const int ApplicationEventFocus = 0;
    public const int ApplicationEventPause = 1;
    public const int ApplicationEventQuit = 2;

    public string appID = "";
    public string appKey = "";
    public string placement = "";
    public int tapTalkFlag;
    public bool initAdCallback;
    public BaseChannel? channel;
    public Action? onInitCompleted;
    public Action? onActionSucceed;
    public Action? onActionFailed;
    public Action<int>? onActionProgressValueChange;
    public Action<int, int>? applicationEventCallback;
    public Action? cheatEventCallback;
    public string adExtraInfo = "";
    public Action<string>? playAdCallback;

    private ChannelEntry? _entry;

    public string channelName { get; set; } = "";

    public string noticeVersion { get; set; } = "";

    public string resVersion { get; set; } = "";

    public string appVersion { get; set; } = "";

    public string svnVersion { get; set; } = "";

    public string taptapToken { get; set; } = "";

    public string isEditorMode { get; set; } = "";

    public string onlineState { get; set; } = "";

    /// <summary>Sets up the channel of <paramref name="channelType"/>, and the store SDK its store login talks to.</summary>
    public void Init(ChannelType channelType)
    {
        channelName = ChannelName(channelType);
        channel = CreateChannel(channelType);
        _entry = EntryOf(channelType);
        StoreLogin.DefaultProvider = _entry.CreateStoreProvider?.Invoke();
    }

    public BaseChannel CreateChannel(ChannelType channelType)
    {
        if (ChannelTable.Find(channelType) is { } entry)
            return entry.CreateChannel();
        EngineLog.Error("please add ChannelManager.CreateChannel for channelType:" + ChannelName(channelType));
        return new NativeLocalChannel();
    }

    public string GetCenterUrl() => RequireChannel().GetCenterUrl();

    public string GetServerUrl() => RequireChannel().GetServerUrl();

    public bool IsInternalVersion() => channel is null || channel.IsInternalChannel();

    public bool IsInternalChannel() => channel is not null && channel.IsInternalChannel();

    public string GetProductName() => channel is null ? "Tavremond" : channel.GetProductName();

    public bool IsGooglePlay() => channel is not null && channel.IsGooglePlay();

    public void InitSDK(Action? callback)
    {
        onInitCompleted = callback;
        var current = RequireChannel();
        current.Init();
        current.DataTrackInit();
    }

    public void OnInitSDKCompleted(string msg)
    {
        Logger.platChannel = channelName;
        // Emptied before the call, so a callback that starts the SDK again keeps its new slot.
        var callback = onInitCompleted;
        onInitCompleted = null;
        callback?.Invoke();
    }

    public void StartDownloadGame(string url, Action? succeed, Action? fail, Action<int>? progress, string saveName)
    {
        onActionSucceed = succeed;
        onActionFailed = fail;
        onActionProgressValueChange = progress;
        RequireChannel().DownloadGame(url, saveName);
    }

    public void OnDownloadGameProgressValueChange(int progress) => OnActionProgressValueChange(progress);

    public void OnActionProgressValueChange(int progress) => onActionProgressValueChange?.Invoke(progress);

    public void OnDownloadGameFinished(bool succeed) => OnActionFinshed(succeed);

    public void OnInstallGameFinished(bool succeed) => OnActionFinshed(succeed);

    /// <summary>The first finish report after a start consumes the whole slot set.</summary>
    public void OnActionFinshed(bool succeed)
    {
        var callback = succeed ? onActionSucceed : onActionFailed;
        onActionSucceed = null;
        onActionFailed = null;
        onActionProgressValueChange = null;
        callback?.Invoke();
    }

    public void InstallGame(Action? succeed, Action? fail)
    {
        onActionSucceed = succeed;
        onActionFailed = fail;
        RequireChannel().InstallApk();
    }

    public void OnLogin(string msg)
    {
    }

    public void OnLoginOut(string msg)
    {
    }

    public void OnSDKPay(string msg)
    {
    }

    /// <summary>
    /// Starts the store login of the channel for an online start; the login starts the game once the player is
    /// in. A channel without a store login starts the game at once, under the device's identity as an offline
    /// start does.
    /// </summary>
    internal void StartStoreLogin()
    {
        if (Entry.CreateStoreLogin is { } create)
        {
            // The kit's code handler keeps the login alive for the rest of the game.
            _ = create();
            return;
        }
        StartGameAs(Platform.DeviceUniqueIdentifier);
    }

    /// <summary>Starts the game for the player <paramref name="playerId"/> (the store's open id, or the device's
    /// identity): the scripts' game start, the pool cleaner, and the launch's notice dialog goes.</summary>
    internal void StartGameAs(string playerId)
    {
        taptapToken = playerId;
        LuaManager.Instance.StartGame();
        ObjectPoolCleaner.Instance.Startup();
        UINoticeTip.Instance.DestroySelf();
    }

    /// <summary>The message of the prompt that sends the player to the channel's store for a new full version.</summary>
    internal string NewVersionInStoreText => Entry.NewVersionInStoreText;

    // The channel set up by Init; before it, the local channel.
    private ChannelEntry Entry => _entry ?? EntryOf(ChannelType.NativeLocal);

    public override void Dispose()
    {
    }

    protected override void OnFocusChanged(bool hasFocus) => RaiseApplicationEvent(ApplicationEventFocus, hasFocus ? 1 : 0);

    protected override void OnPauseChanged(bool paused) => RaiseApplicationEvent(ApplicationEventPause, paused ? 1 : 0);

    protected override void OnQuit() => RaiseApplicationEvent(ApplicationEventQuit, 0);

    private void RaiseApplicationEvent(int code, int value) => applicationEventCallback?.Invoke(code, value);

    /// <summary>A type without an entry plays as the local channel, its store login included.</summary>
    private static ChannelEntry EntryOf(ChannelType channelType) =>
        ChannelTable.Find(channelType) ?? ChannelTable.Find(ChannelType.NativeLocal)
        ?? throw new InvalidOperationException("The channel table has no entry for the local channel.");

    private BaseChannel RequireChannel() =>
        channel ?? throw new InvalidOperationException("ChannelManager.Init must run before the channel is used.");

    private static string ChannelName(ChannelType channelType) =>
        Enum.IsDefined(channelType) ? channelType.ToString() : ((int)channelType).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

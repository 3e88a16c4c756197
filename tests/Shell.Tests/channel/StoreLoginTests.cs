using System.Collections.Concurrent;
using AssetBundles;
using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Storage;
using Tavremond.Pack;
using Tavremond.Sdk.AntiAddiction;
using Tavremond.Sdk.Store;

namespace Tavremond.Shell.Tests.channel;

public sealed class StoreLoginTests : IDisposable
{
    private static readonly AccessToken s_token = new("open-1", "token-1", DateTimeOffset.UtcNow.AddDays(1));

    private readonly ShellHost _shell = new();
    private readonly ScriptedStoreLogin _store = new() { Profile = new StoreProfile("open-1", "player") };
    private readonly ScriptedAntiAddiction _kit = new();
    private readonly SceneObject _noticeDialog;

    public StoreLoginTests()
    {
        StoreLogin.Provider = _store;
        AntiAddictionKit.Provider = _kit;
        UINoticeTip.LastClickIndex = 0;
        _noticeDialog = new SceneObject("UINoticeTip");
        UINoticeTip.Instance.UIGameObject = _noticeDialog;
        ChannelManager.Instance.taptapToken = "";
    }

    public void Dispose()
    {
        StoreLogin.Provider = new ScriptedStoreLogin();
        AntiAddictionKit.Provider = new ScriptedAntiAddiction();
        StoreSettings.Reset();
        _shell.Dispose();
    }

    private bool GameStarted()
    {
        _shell.Host.Step();
        return !EngineObject.IsLive(_noticeDialog) && SceneObject.Find("ObjectPoolCleaner") is not null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_login_reads_the_open_id_starts_identification_and_the_game(bool tokenStored)
    {
        if (tokenStored)
            _store.StoredToken = s_token;
        else
            _store.LoginAnswer = s_token;

        _ = new FangchenMi(StoreSettings.ClientId, true);

        string[] expected = tokenStored ? ["Init", "GetAccessToken", "GetProfile"] : ["Init", "GetAccessToken", "Login", "GetProfile"];
        Assert.Equal(expected, _store.Calls);
        Assert.Equal("k3tz9qwe5rmv2hxsno", _store.ClientId);
        Assert.Equal(new AntiAddictionConfig("k3tz9qwe5rmv2hxsno", true, true, false), _kit.Config);
        Assert.Equal(["Init", "StartIdentification True open-1"], _kit.Calls);
        Assert.Equal("open-1", ChannelManager.Instance.taptapToken);
        Assert.True(GameStarted());
        Assert.False(Platform.QuitRequested);
    }

    [Fact]
    public void The_game_main_script_runs_once_the_login_finished()
    {
        var content = Path.Combine(_shell.Root, "content", "Lua");
        Directory.CreateDirectory(Path.Combine(content, "Common"));
        File.WriteAllText(Path.Combine(content, "Common", "Main.lua"), "function Update() end");
        File.WriteAllText(Path.Combine(content, "GameMain.lua"), "GameMain = {}\nfunction GameMain.Start() GameMain.user = CS.GameChannel.ChannelManager.Instance.taptapToken end");
        Packer.Run(new PackOptions { ContentRoot = Path.GetDirectoryName(content)!, PackageOut = _shell.PackagePath, AppVersion = "1.0.0", ResVersion = "1.0.0", Channel = "NativeTapTap" });
        var manager = AssetBundleManager.Instance;
        var init = _shell.World.Tasks.Start(manager.Initialize());
        Assert.True(_shell.StepUntil(() => init.IsDone, TimeSpan.FromSeconds(10)));
        var loader = manager.LoadAssetBundleAsync("lua.assetbundle");
        Assert.True(_shell.StepUntil(() => loader.isDone, TimeSpan.FromSeconds(10)));
        loader.Dispose();
        var lua = LuaManager.Instance;
        lua.OnInit();
        _store.LoginAnswer = s_token;

        _ = new FangchenMi(StoreSettings.ClientId, true);

        Assert.True(lua.HasGameStart);
        Assert.Empty(Logger.PendingErrors());
        lua.SafeDoString("result = GameMain.user");
        Assert.Equal("open-1", lua.GetLuaEnv()!.GetGlobal("result"));
        lua.DestroySelf();
    }

    [Fact]
    public void A_cancelled_interactive_login_asks_to_quit_asks_nothing_more_and_files_no_report()
    {
        _ = new FangchenMi(StoreSettings.ClientId, true);
        _shell.Host.Step();

        Assert.True(Platform.QuitRequested);
        Assert.Equal(["Init", "GetAccessToken", "Login"], _store.Calls);
        Assert.Equal(["Init"], _kit.Calls);
        Assert.Equal("", ChannelManager.Instance.taptapToken);
        Assert.True(EngineObject.IsLive(_noticeDialog));
        Assert.Empty(Logger.PendingErrors());
    }

    public static TheoryData<StoreLoginError?, bool, bool> PoolThreadAnswers => new()
    {
        // The login's answer, whether the game starts, whether an error report is filed.
        { null, true, false },
        { StoreLoginError.Cancelled, false, false },
        { StoreLoginError.Network, false, true },
    };

    [Theory]
    [MemberData(nameof(PoolThreadAnswers))]
    public void A_store_answering_on_its_own_threads_is_followed_on_the_frame_thread(StoreLoginError? loginFailure, bool starts, bool reported)
    {
        var store = new PoolThreadStore(loginFailure);
        var kit = new ThreadRecordingKit();
        StoreLogin.Provider = store;
        AntiAddictionKit.Provider = kit;

        // Started inside a frame, as the updater starts it.
        _shell.World.SynchronizationContext.Post(_ => _ = new FangchenMi(StoreSettings.ClientId, true), null);
        Assert.True(_shell.StepUntil(() => starts ? !EngineObject.IsLive(_noticeDialog) : Platform.QuitRequested, TimeSpan.FromSeconds(10)));
        // Nothing more is asked once the sequence ended, however many frames follow.
        for (int i = 0; i < 5; i++)
            _shell.Host.Step();
        Assert.Equal(starts, !EngineObject.IsLive(_noticeDialog));

        var main = _shell.World.MainThreadId;
        Assert.Equal(starts ? ["Init", "GetAccessToken", "Login", "GetProfile"] : ["Init", "GetAccessToken", "Login"], store.Calls.Select(c => c.Call));
        // What follows an answer runs on the frame thread, though every answer came from the thread pool.
        Assert.All(store.Calls, c => Assert.Equal(main, c.Thread));
        Assert.All(kit.Calls, c => Assert.Equal(main, c.Thread));
        Assert.Equal(starts ? ["Init", "StartIdentification"] : ["Init"], kit.Calls.Select(c => c.Call));
        Assert.Equal(starts ? "open-7" : "", ChannelManager.Instance.taptapToken);
        Assert.Equal(!starts, Platform.QuitRequested);
        // Without scripts the game's start logs its own errors; of the login's reports only a failure files one.
        var loginReports = Logger.PendingErrors().Where(r => r.Contains("store login", StringComparison.OrdinalIgnoreCase)).ToArray();
        Assert.Equal(reported ? 1 : 0, loginReports.Length);
        Assert.All(loginReports, r => Assert.Contains("Store login failed, quitting: login Network", r));
    }

    /// <summary>A store SDK with threads of its own: every answer completes on a thread-pool thread.</summary>
    private sealed class PoolThreadStore(StoreLoginError? loginFailure) : IStoreLoginProvider
    {
        private static readonly AccessToken s_answer = new("open-7", "token-7", DateTimeOffset.UtcNow.AddDays(1));

        public ConcurrentQueue<(string Call, int Thread)> Calls { get; } = new();

        public void Init(string clientId) => Record("Init");

        public Task<AccessToken> GetAccessToken() =>
            Answer<AccessToken>("GetAccessToken", () => throw new StoreLoginException(StoreLoginError.NotLoggedIn, "nobody on this device"));

        public Task<AccessToken> Login() =>
            Answer("Login", () => loginFailure is { } error ? throw new StoreLoginException(error, "login " + error) : s_answer);

        public Task<StoreProfile> GetProfile() => Answer("GetProfile", () => new StoreProfile("open-7", "player"));

        public void Logout() => Record("Logout");

        public void OpenReviewPage(string gameId, Action<bool> completed) => Record("OpenReviewPage");

        private Task<T> Answer<T>(string call, Func<T> answer)
        {
            Record(call);
            return Task.Run(answer);
        }

        private void Record(string call) => Calls.Enqueue((call, Environment.CurrentManagedThreadId));
    }

    private sealed class ThreadRecordingKit : IAntiAddictionProvider
    {
        public ConcurrentQueue<(string Call, int Thread)> Calls { get; } = new();

        public void Init(AntiAddictionConfig config, Action<AntiAddictionResult> onResult, Action<string> onException) => Record("Init");

        public void StartIdentification(bool useStoreLogin, string userIdentifier) => Record("StartIdentification");

        public void EnterGame() => Record("EnterGame");

        public void LeaveGame() => Record("LeaveGame");

        public void Logout() => Record("Logout");

        private void Record(string call) => Calls.Enqueue((call, Environment.CurrentManagedThreadId));
    }

    public static TheoryData<int, bool, string[], bool> Codes => new()
    {
        { 500, true, ["EnterGame"], false },
        { 1000, true, ["StartIdentification True open-1"], false },
        { 1030, true, ["LeaveGame"], false },
        { 9002, true, ["StartIdentification True open-1"], true },
        { 9002, false, ["StartIdentification True open-1"], false },
        { 0, true, [], false },
        { 999, true, [], false },
        { 1001, true, [], false },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_kit_code_has_its_reaction_and_others_are_ignored(int code, bool thisGame, string[] calls, bool quits)
    {
        _store.StoredToken = s_token;
        _ = thisGame ? new FangchenMi("client", true) : new LoginWithAntiAddictionUIKitBase("client", true, false, true, true);
        _kit.Calls.Clear();

        _kit.Raise(code);

        Assert.Equal(calls, _kit.Calls);
        Assert.Equal(quits, Platform.QuitRequested);
    }

    [Fact]
    public void The_time_limit_of_the_development_kit_ends_play_while_playing()
    {
        var saves = SaveStore.Default;
        saves.SetString(DevelopmentAntiAddiction.AgeKeyPrefix + "open-1", "15");
        var kit = new DevelopmentAntiAddiction { MinorDailySeconds = 90 };
        AntiAddictionKit.Provider = kit;
        _store.StoredToken = s_token;

        _ = new FangchenMi(StoreSettings.ClientId, true);
        _shell.Host.Step(0.1f);
        Assert.True(kit.IsPlaying);

        _shell.Host.Run(85, 1f);
        Assert.True(kit.IsPlaying);
        _shell.Host.Run(10, 1f);
        Assert.False(kit.IsPlaying);
        Assert.Equal(0, kit.RemainingSeconds);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_review_page_sets_the_flag_only_on_success(bool succeeds, int flag)
    {
        _store.ReviewPageResult = succeeds;
        var channel = ChannelManager.Instance;
        channel.tapTalkFlag = 0;
        channel.OpenTapTalk("240117");
        Assert.Equal(["OpenReviewPage 240117"], _store.Calls);
        Assert.Equal(flag, channel.tapTalkFlag);
    }
}

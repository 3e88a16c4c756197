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
    public void A_failed_interactive_login_asks_to_quit_and_the_game_does_not_start()
    {
        _ = new FangchenMi(StoreSettings.ClientId, true);

        Assert.True(Platform.QuitRequested);
        Assert.Equal(["Init", "GetAccessToken", "Login", "GetProfile"], _store.Calls);
        Assert.Equal(["Init"], _kit.Calls);
        Assert.Equal("", ChannelManager.Instance.taptapToken);
        Assert.True(EngineObject.IsLive(_noticeDialog));
        Assert.Contains(Logger.PendingErrors(), r => r.Contains("store login stopped", StringComparison.Ordinal));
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

using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Sdk.AntiAddiction;
using Tavremond.Sdk.Store;
using Tavremond.Shell.Tests.update;

namespace Tavremond.Shell.Tests.channel;

/// <summary>Which store login an online start runs, and with which store SDK, is the channel's to say.</summary>
public sealed class ChannelStoreLoginTests : IDisposable
{
    private const ChannelType WithoutStore = (ChannelType)301;
    private const string Accounts = "http://accounts.example:8021/";
    private const string TapTapText = "版本大更新，请前往TapTap下载最新的游戏版本！";
    private const string OtherStoreText = "新版本已上架，请前往应用商店下载！";

    private static readonly AccessToken s_token = new("open-1", "token-1", DateTimeOffset.UtcNow.AddDays(1));

    private readonly ShellHost _shell = new();
    private readonly ScriptedStoreLogin _store = new() { StoredToken = s_token, Profile = new StoreProfile("open-1", "player") };
    private readonly ScriptedAntiAddiction _kit = new();
    private readonly SceneObject _noticeDialog;

    public ChannelStoreLoginTests()
    {
        AntiAddictionKit.Provider = _kit;
        UINoticeTip.LastClickIndex = 0;
        _noticeDialog = new SceneObject("UINoticeTip");
        UINoticeTip.Instance.UIGameObject = _noticeDialog;
        ChannelTable.Register(new ChannelEntry(WithoutStore, () => new NativeLocalChannel()) { NewVersionInStoreText = OtherStoreText });
        StoreSettings.UseAccountsUrl(Accounts.TrimEnd('/'));
    }

    public void Dispose()
    {
        StoreSettings.Reset();
        _shell.Dispose();
    }

    private bool GameStarted()
    {
        _shell.Host.Step();
        return !EngineObject.IsLive(_noticeDialog) && SceneObject.Find("ObjectPoolCleaner") is not null;
    }

    /// <summary>Channel, the accounts address its store SDK logs in at (null: the SDK's own default), whether an
    /// online start goes through this game's store login, and the message sending players to its store.</summary>
    public static TheoryData<int, string?, bool, string> Channels => new()
    {
        { (int)ChannelType.NativeLocal, Accounts, true, TapTapText },
        { (int)ChannelType.NativeTapTap, Accounts, true, TapTapText },
        { 7, Accounts, true, TapTapText },
        { (int)WithoutStore, null, false, OtherStoreText },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void The_channel_sets_up_its_store_SDK_and_starts_its_store_login(int type, string? storeAddress, bool storeLogin, string newVersionText)
    {
        var manager = ChannelManager.Instance;
        manager.Init((ChannelType)type);
        Assert.Equal(newVersionText, manager.NewVersionInStoreText);

        var store = Assert.IsType<DevelopmentStoreLogin>(StoreLogin.DefaultProvider);
        Assert.Equal(storeAddress ?? DevelopmentStoreLogin.DefaultServerUrl, store.ServerUrl);
        // A store a test puts in the SDK's slot answers instead of the channel's.
        StoreLogin.Provider = _store;

        manager.StartStoreLogin();

        Assert.True(GameStarted());
        if (storeLogin)
        {
            Assert.Equal(["Init", "GetAccessToken", "GetProfile"], _store.Calls);
            Assert.Equal("k3tz9qwe5rmv2hxsno", _store.ClientId);
            Assert.Equal(new AntiAddictionConfig("k3tz9qwe5rmv2hxsno", true, true, false), _kit.Config);
            Assert.Equal("open-1", manager.taptapToken);
            // This game's login: cancelling the identification form quits.
            _kit.Raise(AntiAddictionCodes.IdentificationCancelled);
            Assert.True(Platform.QuitRequested);
        }
        else
        {
            Assert.Empty(_store.Calls);
            Assert.Empty(_kit.Calls);
            Assert.Equal(Platform.DeviceUniqueIdentifier, manager.taptapToken);
        }
    }

    [Fact]
    public void A_channel_type_has_one_entry()
    {
        var e = Assert.Throws<ArgumentException>(() => ChannelTable.Register(new ChannelEntry(ChannelType.NativeTapTap, () => new BaseChannel())));
        Assert.Contains("NativeTapTap has an entry already", e.Message, StringComparison.Ordinal);
        Assert.IsType<NativeTapTapChannel>(ChannelManager.Instance.CreateChannel(ChannelType.NativeTapTap));
    }

    [Theory]
    [InlineData("http://accounts.example:8021", "http://accounts.example:8021/")]
    [InlineData("https://accounts.example/store/", "https://accounts.example/store/")]
    [InlineData("ftp://accounts.example/", null)]
    [InlineData("accounts.example", null)]
    public void The_accounts_address_is_an_http_address_ending_in_a_slash(string given, string? kept)
    {
        if (kept is null)
        {
            Assert.Throws<ArgumentException>(() => StoreSettings.UseAccountsUrl(given));
            Assert.Equal(Accounts, StoreSettings.AccountsUrl);
        }
        else
        {
            StoreSettings.UseAccountsUrl(given);
            Assert.Equal(kept, StoreSettings.AccountsUrl);
        }
        StoreSettings.Reset();
        Assert.Equal("http://127.0.0.1:8020/", StoreSettings.AccountsUrl);
    }
}

/// <summary>
/// A second store SDK is one login class and one channel entry: the online start of the updater runs it as it
/// runs this game's own, with no change to the updater or the launch.
/// </summary>
public sealed class SecondStoreTests
{
    private const ChannelType SecondStoreChannel = (ChannelType)300;

    /// <summary>The second store's login: it lets the player switch accounts and sets no payment limit.</summary>
    private sealed class SecondStoreLogin(string clientID)
        : LoginWithAntiAddictionUIKitBase(clientID, useTapIdentityLogin: true, showSwitchAccount: true, useTimeLimit: true, usePaymentLimit: false);

    [Fact]
    public async Task The_online_start_runs_the_store_login_the_channel_names_with_its_store_SDK()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 1);
        rig.Sign();
        var secondStore = new ScriptedStoreLogin
        {
            StoredToken = new AccessToken("second-open-id", "token", DateTimeOffset.UtcNow.AddDays(1)),
            Profile = new StoreProfile("second-open-id", "player"),
        };
        ChannelTable.Register(new ChannelEntry(SecondStoreChannel, () => new NativeTapTapChannel())
        {
            CreateStoreLogin = () => new SecondStoreLogin("second-client"),
            CreateStoreProvider = () => secondStore,
        });
        rig.Boot(SecondStoreChannel, scriptedStore: false);

        rig.RunCheck();

        var channel = ChannelManager.Instance;
        Assert.True(LuaManager.Instance.HasGameStart);
        Assert.Equal(("1", "300", UpdateRig.NewVersion), (channel.onlineState, channel.channelName, channel.resVersion));
        Assert.Equal(["Init", "GetAccessToken", "GetProfile"], secondStore.Calls);
        Assert.Equal("second-client", secondStore.ClientId);
        var kit = Assert.IsType<ScriptedAntiAddiction>(AntiAddictionKit.Provider);
        Assert.Equal(new AntiAddictionConfig("second-client", true, false, true), kit.Config);
        Assert.Equal("second-open-id", channel.taptapToken);
        rig.Steps(() => !EngineObject.IsLive(rig.Updater), timeout: TimeSpan.FromSeconds(10));
        kit.Raise(AntiAddictionCodes.IdentificationCancelled);
        Assert.False(Platform.QuitRequested, "the second store's login took this game's reaction to a cancelled identification");
    }
}

using GameChannel;
using Tavremond.Engine.Diagnostics;
using Tavremond.Sdk.Ads;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Shell.Tests;

public sealed class ChannelAdsTests : IDisposable
{
    private const string Placement = "reward_1";

    private readonly ShellHost _shell = new();
    private readonly ScriptedAdNetwork _network = new();
    private readonly List<(string Message, LogKind Kind)> _log = new();
    private readonly LogListener _listener;
    private readonly ChannelManager _manager = ChannelManager.Instance;
    private readonly List<string> _rewards = new();

    public ChannelAdsTests()
    {
        _listener = (m, _, k) => _log.Add((m, k));
        EngineLog.MessageLoggedThreaded += _listener;
        ChannelManager.AdSdk = new AdMediation(_network);
        _manager.playAdCallback = _rewards.Add;
    }

    public void Dispose()
    {
        EngineLog.MessageLoggedThreaded -= _listener;
        ChannelManager.AdSdk = null;
        AutoConfirm.Seconds = null;
        _shell.Dispose();
    }

    private List<string> Lines => _log.Select(l => l.Message).ToList();

    private void AssertNoErrors()
    {
        Assert.DoesNotContain(_log, l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Assert);
        Assert.Empty(Logger.PendingErrors());
    }

    [Fact]
    public void The_whole_cycle_hands_the_scripts_text_back_and_reloads_twice()
    {
        _manager.InitAD("app-1", "key-1", Placement);
        Assert.Equal(("app-1", "key-1", Placement), (_manager.appID, _manager.appKey, _manager.placement));
        Assert.Equal(["app-1"], _network.InitializedApps);
        var first = Assert.Single(_network.LoadRequests);
        Assert.Equal(Placement, first.PlacementId);
        Assert.Equal(new Dictionary<string, string> { ["UserId"] = "", ["UserExtraData"] = "1_1001_1002" }, first.Extra);

        _network.CompleteLoad();
        _manager.taptapToken = "open-id-7";
        _manager.LoadAD("gold_100");
        Assert.NotNull(_network.CurrentPlay);
        _network.WatchToEnd();

        Assert.Equal(["gold_100"], _rewards);
        Assert.Equal(3, _network.LoadRequests.Count);
        Assert.All(_network.LoadRequests.Skip(1), r => Assert.Equal("open-id-7", r.Extra["UserId"]));
        Assert.Equal(
            [
                "Developer callback didGetUserLocation(): 2",
                "begin initAdCallback",
                "初始化成功",
                "Developer callback onAdLoad :reward_1",
                "准备加载广告 参数：gold_100",
                "Developer onReward------",
                "观看广告成功 ：",
                "success",
                "Developer onRewardedVideoAdPlayEnd------",
                "Developer onRewardedVideoAdPlayClosed------isReward:",
            ],
            Lines);
        AssertNoErrors();
    }

    [Fact]
    public void LoadAD_before_a_video_is_ready_shows_nothing_and_requests_one_load()
    {
        _manager.InitAD("app", "key", Placement);
        _manager.LoadAD("first");
        Assert.Empty(_network.Plays);
        Assert.Equal(2, _network.LoadRequests.Count);
        Assert.Equal("first", _manager.adExtraInfo);

        _network.CompleteLoad();
        _manager.LoadAD("second");
        Assert.Single(_network.Plays);
    }

    [Fact]
    public void Handlers_are_subscribed_once_and_every_LoadVideo_requests_a_load()
    {
        _manager.InitAD("app", "key", Placement);
        _manager.LoadVideo();
        _manager.LoadVideo();
        Assert.True(_manager.initAdCallback);
        Assert.Equal(3, _network.LoadRequests.Count);
        _network.CompleteLoad();
        _network.FailLoad("2002", "no fill");
        Assert.Single(Lines, "begin initAdCallback");
        Assert.Single(Lines, "Developer callback onAdLoad :reward_1");
        Assert.Single(Lines, "Developer callback onAdLoadFail :reward_1--erg.code:2002--msg:no fill");
    }

    [Fact]
    public void A_reward_after_two_LoadAD_calls_hands_over_the_second_text()
    {
        _network.FillLoads = true;
        _manager.InitAD("app", "key", Placement);
        _manager.LoadAD("A");
        _manager.LoadAD("B");
        _network.WatchToEnd();
        Assert.Equal(["B"], _rewards);
    }

    [Fact]
    public void A_play_failure_or_a_missing_callback_is_only_logged()
    {
        _network.FillLoads = true;
        _manager.InitAD("app", "key", Placement);
        _manager.LoadAD("A");
        _network.CurrentPlay!.Fail("3001", "decoder lost");
        Assert.Empty(_rewards);
        Assert.Contains("""{"placementId":"reward_1","code":"3001","message":"decoder lost"}""", Lines);
        Assert.Equal("观看广告失败 ：", Lines[Lines.IndexOf("""{"placementId":"reward_1","code":"3001","message":"decoder lost"}""") + 1]);

        // Nothing reloads after a failure: the next request loads, the one after it shows.
        _manager.playAdCallback = null;
        _manager.LoadAD("B");
        Assert.Null(_network.CurrentPlay);
        _manager.LoadAD("B");
        _network.WatchToEnd();
        Assert.Empty(_rewards);
        Assert.Contains(Lines, l => l.Contains("playAdCallback is not set", StringComparison.Ordinal));
        AssertNoErrors();
    }

    [Fact]
    public void Init_failure_is_logged_and_loads_nothing()
    {
        _network.InitFailure = "bad app";
        _manager.InitAD("app", "key", Placement);
        Assert.Empty(_network.LoadRequests);
        Assert.Contains("初始化失败：bad app", Lines);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(UserLocation.EU, ConsentLevel.Unknown, 1)]
    [InlineData(UserLocation.EU, ConsentLevel.Accepted, 0)]
    [InlineData(UserLocation.EU, ConsentLevel.Declined, 0)]
    [InlineData(UserLocation.OutsideEU, ConsentLevel.Unknown, 0)]
    [InlineData(UserLocation.Unknown, ConsentLevel.Unknown, 0)]
    public void Only_a_user_in_the_EU_with_unknown_consent_is_asked(int location, ConsentLevel level, int dialogs)
    {
        _network.Location = location;
        ChannelManager.AdSdk.ConsentLevel = level;
        _manager.InitAD("app", "key", Placement);
        Assert.Equal(dialogs, _network.ConsentDialogsShown);
        Assert.Equal("Developer callback didGetUserLocation(): " + location, Lines[0]);
    }

    [Fact]
    public void A_manager_made_after_DestroySelf_is_the_only_one_hearing_the_sdk()
    {
        _network.FillLoads = true;
        _manager.InitAD("app", "key", Placement);
        _manager.DestroySelf();
        _shell.Host.Step();
        var fresh = ChannelManager.Instance;
        fresh.playAdCallback = _rewards.Add;
        fresh.InitAD("app", "key", Placement);
        fresh.LoadAD("once");
        _network.WatchToEnd();
        Assert.Equal(["once"], _rewards);
        Assert.Equal(2, Lines.Count(l => l == "begin initAdCallback"));
        Assert.Single(Lines, "Developer onReward------");
    }

    [Fact]
    public void The_ad_key_never_reaches_the_log()
    {
        const string key = "k3y-5ecret-9f2a";
        AutoConfirm.Seconds = 0;
        ChannelManager.AdSdk = new AdMediation(new DevelopmentAdNetwork { LoadTime = TimeSpan.FromMilliseconds(5), VideoSeconds = 0.2f, Location = UserLocation.EU });
        _manager.InitAD("app-9", key, Placement);
        Assert.True(_shell.StepUntil(() => ChannelManager.AdSdk.RewardedVideo.IsReady(Placement), TimeSpan.FromSeconds(10)));
        _manager.LoadAD("gem");
        Assert.True(_shell.StepUntil(() => _rewards.Count == 1 && _log.Any(l => l.Message.Contains("isReward", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
        _manager.InitAD("", key, Placement);

        Assert.Equal(["gem"], _rewards);
        Assert.Contains(_log, l => l.Message.Contains("app-9", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Message.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(Logger.PendingErrors(), e => e.Contains(key, StringComparison.Ordinal));
    }
}

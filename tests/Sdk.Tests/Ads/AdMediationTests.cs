using Tavremond.Engine.Storage;
using Tavremond.Sdk.Ads;

namespace Tavremond.Sdk.Tests.Ads;

[Collection(SdkWorldCollection.Name)]
public sealed class AdMediationTests : IDisposable
{
    private readonly SdkWorld _world = new();
    private readonly ScriptedAdNetwork _network = new();
    private readonly AdMediation _sdk;
    private readonly AdRecorder _events;

    public AdMediationTests()
    {
        _sdk = new AdMediation(_network);
        _events = new AdRecorder(_sdk.RewardedVideo);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("", "key", null, "init failed: An app id and an app key are required.")]
    [InlineData("app", "", null, "init failed: An app id and an app key are required.")]
    [InlineData("app", "key", "account suspended", "init failed: account suspended")]
    [InlineData("app", "key", null, "init ok")]
    public void Init_reports_to_its_listener(string appId, string appKey, string? failure, string expected)
    {
        _network.InitFailure = failure;
        _sdk.Init(appId, appKey, _events);
        Assert.Equal([expected], _events.Events);
        Assert.Equal(expected == "init ok", _sdk.IsInitialized);
    }

    [Fact]
    public void Loads_need_an_initialised_sdk_and_a_placement()
    {
        _sdk.RewardedVideo.Load("p1");
        _sdk.Init("app", "key", _events);
        _sdk.RewardedVideo.Load("");
        Assert.Equal(["load failed p1 1001", "init ok", "load failed  1002"], _events.Events);
        Assert.Empty(_network.LoadRequests);
    }

    [Fact]
    public void A_load_carries_the_extra_map_as_it_stood_and_showing_uses_the_video_up()
    {
        _sdk.Init("app", "key", _events);
        var extra = new Dictionary<string, string> { ["UserId"] = "u1" };
        _sdk.RewardedVideo.Load("p1", extra);
        extra["UserId"] = "changed";
        Assert.Equal("u1", _network.LoadRequests.Single().Extra["UserId"]);
        Assert.False(_sdk.RewardedVideo.IsReady("p1"));

        _network.CompleteLoad();
        Assert.True(_sdk.RewardedVideo.IsReady("p1"));
        Assert.False(_sdk.RewardedVideo.IsReady("p2"));
        _sdk.RewardedVideo.Show("p1");
        Assert.False(_sdk.RewardedVideo.IsReady("p1"));
        Assert.True(_sdk.RewardedVideo.IsShowing);
        _sdk.RewardedVideo.Show("p1");
        _network.WatchToEnd();
        _sdk.RewardedVideo.Show("p1");
        Assert.Equal(["init ok", "loaded p1", "play failed p1 1004", "reward p1", "ended p1", "closed p1", "play failed p1 1003"], _events.Events);
        Assert.False(_sdk.RewardedVideo.IsShowing);
    }

    [Fact]
    public void A_playback_counts_each_report_once_and_nothing_after_it_finished()
    {
        _network.FillLoads = true;
        _sdk.Init("app", "key", _events);
        _sdk.RewardedVideo.Load("p1");
        _sdk.RewardedVideo.Show("p1");
        var play = _network.CurrentPlay!;
        play.Reward();
        play.Reward();
        play.Fail("3001", "decoder lost");
        play.Close();
        play.End();
        Assert.Equal(["init ok", "loaded p1", "reward p1", "play failed p1 3001"], _events.Events);
        Assert.True(play.IsFinished);
    }

    [Fact]
    public void Answers_from_network_threads_are_raised_on_the_main_thread_at_the_next_frame()
    {
        _sdk.Init("app", "key", _events);
        _sdk.RewardedVideo.Load("p1");
        _sdk.RewardedVideo.Load("p2");
        var worker = new Thread(() =>
        {
            _network.CompleteLoad();
            _network.FailLoad("2002", "no fill");
        });
        worker.Start();
        worker.Join();
        Assert.Equal(["init ok"], _events.Events);
        _world.Step();
        Assert.Equal(["init ok", "loaded p1", "load failed p2 2002"], _events.Events);
        Assert.Equal([_world.Host.World.MainThreadId], _events.Threads);
    }

    [Fact]
    public void Answers_after_the_world_shut_down_are_dropped()
    {
        _sdk.Init("app", "key", _events);
        _sdk.RewardedVideo.Load("p1");
        _world.Host.Dispose();
        var worker = new Thread(_network.CompleteLoad);
        worker.Start();
        worker.Join();
        Assert.Equal(["init ok"], _events.Events);
    }

    [Fact]
    public void Consent_level_is_kept_in_the_store_and_starts_unknown()
    {
        var store = new SaveStore(Path.Combine(_world.Root, "consent.json"));
        var first = new AdMediation(_network, store);
        Assert.Equal(ConsentLevel.Unknown, first.ConsentLevel);
        _network.ConsentAnswer = ConsentLevel.Declined;
        first.ShowConsentDialog();
        Assert.Equal(1, _network.ConsentDialogsShown);
        Assert.Equal(ConsentLevel.Declined, new AdMediation(_network, new SaveStore(store.FilePath)).ConsentLevel);
        Assert.Throws<ArgumentOutOfRangeException>(() => first.ConsentLevel = (ConsentLevel)9);

        store.SetString(AdMediation.ConsentKey, "nonsense");
        Assert.Equal(ConsentLevel.Unknown, new AdMediation(_network, new SaveStore(store.FilePath)).ConsentLevel);
    }

    [Fact]
    public void Error_reads_as_json()
    {
        var error = new AdErrorEventArgs("p\"1", "2002", "没有广告");
        var parsed = System.Text.Json.JsonDocument.Parse(error.ToJson()).RootElement;
        Assert.Equal("p\"1", parsed.GetProperty("placementId").GetString());
        Assert.Equal("2002", parsed.GetProperty("code").GetString());
        Assert.Equal("没有广告", parsed.GetProperty("message").GetString());
    }
}

using Tavremond.Sdk.Ads;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Sdk.Tests.Ads;

/// <summary>What every network gives the mediation: a watched video is rewarded, ended and closed, on the main thread.</summary>
public abstract class AdNetworkContractTests : IDisposable
{
    protected SdkWorld World { get; } = new();

    protected abstract IAdNetwork CreateNetwork();

    /// <summary>Lets the network finish the current video as watched to its end.</summary>
    protected abstract void WatchToEnd(IAdNetwork network);

    public void Dispose() => World.Dispose();

    [Fact]
    public void A_watched_video_is_rewarded_ended_and_closed_and_must_be_loaded_again()
    {
        var network = CreateNetwork();
        var sdk = new AdMediation(network);
        var events = new AdRecorder(sdk.RewardedVideo);
        sdk.Init("app", "key", events);
        Assert.True(World.StepUntil(() => events.Events.Contains("init ok")));
        sdk.RewardedVideo.Load("reward_1", new Dictionary<string, string> { ["UserId"] = "u" });
        Assert.True(World.StepUntil(() => sdk.RewardedVideo.IsReady("reward_1")));

        sdk.RewardedVideo.Show("reward_1");
        WatchToEnd(network);
        Assert.True(World.StepUntil(() => events.Events.Contains("closed reward_1")));
        Assert.Equal(["init ok", "loaded reward_1", "reward reward_1", "ended reward_1", "closed reward_1"], events.Events);
        Assert.Equal([World.Host.World.MainThreadId], events.Threads);
        Assert.False(sdk.RewardedVideo.IsReady("reward_1"));
    }
}

[Collection(SdkWorldCollection.Name)]
public sealed class ScriptedAdNetworkContractTests : AdNetworkContractTests
{
    protected override IAdNetwork CreateNetwork() => new ScriptedAdNetwork { FillLoads = true };

    protected override void WatchToEnd(IAdNetwork network) => ((ScriptedAdNetwork)network).WatchToEnd();
}

[Collection(SdkWorldCollection.Name)]
public sealed class DevelopmentAdNetworkContractTests : AdNetworkContractTests
{
    protected override IAdNetwork CreateNetwork() => new DevelopmentAdNetwork { LoadTime = TimeSpan.FromMilliseconds(20), VideoSeconds = 0.5f };

    // Nobody watches here: the frame answers for the player.
    protected override void WatchToEnd(IAdNetwork network) => AutoConfirm.Seconds = 0.1;
}

using Tavremond.Sdk.Ads;

namespace Tavremond.Sdk.Tests.Ads;

/// <summary>Listens to everything the SDK reports, with the thread each report arrived on.</summary>
internal sealed class AdRecorder : IAdInitListener, IUserLocationListener
{
    public List<string> Events { get; } = new();

    public HashSet<int> Threads { get; } = new();

    public AdRecorder(RewardedVideoAd ads)
    {
        ads.OnAdLoaded += (_, e) => Add("loaded " + e.PlacementId);
        ads.OnAdLoadFailed += (_, e) => Add($"load failed {e.PlacementId} {e.Code}");
        ads.OnAdRewarded += (_, e) => Add("reward " + e.PlacementId);
        ads.OnAdPlayFailed += (_, e) => Add($"play failed {e.PlacementId} {e.Code}");
        ads.OnAdClosed += (_, e) => Add("closed " + e.PlacementId);
        ads.OnAdPlayEnded += (_, e) => Add("ended " + e.PlacementId);
    }

    public void initSuccess() => Add("init ok");

    public void initFail(string message) => Add("init failed: " + message);

    public void didGetUserLocation(int location) => Add("location " + location);

    private void Add(string text)
    {
        Events.Add(text);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}

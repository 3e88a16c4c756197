namespace Tavremond.Sdk.Ads;

/// <summary>A network's answer to one load request. Only the first answer counts; callable from any thread.</summary>
public sealed class AdLoad
{
    private readonly Action<AdLoad, AdErrorEventArgs?> _finish;
    private int _answered;

    internal AdLoad(string placementId, Action<AdLoad, AdErrorEventArgs?> finish)
    {
        PlacementId = placementId;
        _finish = finish;
    }

    public string PlacementId { get; }

    public bool IsAnswered => Volatile.Read(ref _answered) != 0;

    public void Succeed()
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0)
            _finish(this, null);
    }

    public void Fail(string code, string message)
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0)
            _finish(this, new AdErrorEventArgs(PlacementId, code, message));
    }
}

/// <summary>
/// A network's reports on one video being played: the reward, the end of the video, the close, or a failure
/// to play. The reward and the end count once each; a close or a failure finishes the playback, and nothing
/// after it counts. Callable from any thread.
/// </summary>
public sealed class AdPlayback
{
    private readonly RewardedVideoAd _owner;
    private readonly object _lock = new();
    private bool _rewarded;
    private bool _ended;
    private bool _finished;

    internal AdPlayback(RewardedVideoAd owner, string placementId)
    {
        _owner = owner;
        PlacementId = placementId;
    }

    public string PlacementId { get; }

    public bool IsFinished
    {
        get
        {
            lock (_lock)
                return _finished;
        }
    }

    public void Reward()
    {
        if (Take(ref _rewarded))
            _owner.Raise(RewardedVideoAd.Kind.Reward, new AdEventArgs(PlacementId));
    }

    public void End()
    {
        if (Take(ref _ended))
            _owner.Raise(RewardedVideoAd.Kind.Ended, new AdEventArgs(PlacementId));
    }

    public void Close()
    {
        if (Take(ref _finished))
            _owner.Finish(this, RewardedVideoAd.Kind.Closed, new AdEventArgs(PlacementId));
    }

    public void Fail(string code, string message)
    {
        if (Take(ref _finished))
            _owner.Finish(this, RewardedVideoAd.Kind.PlayFailed, new AdErrorEventArgs(PlacementId, code, message));
    }

    private bool Take(ref bool flag)
    {
        lock (_lock)
        {
            if (_finished || flag)
                return false;
            flag = true;
            return true;
        }
    }
}

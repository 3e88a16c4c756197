using Tavremond.Engine;

namespace Tavremond.Sdk.Ads;

/// <summary>
/// Rewarded videos of the mediation: load one per placement, ask whether it is ready, show it, and hear
/// how it went through six events. Every event is raised on the engine's main thread, whichever thread the
/// network answered on. Showing a video uses it up: the placement must be loaded again for the next one.
/// </summary>
public sealed class RewardedVideoAd
{
    internal enum Kind
    {
        Loaded,
        LoadFailed,
        Reward,
        PlayFailed,
        Closed,
        Ended,
    }

    private readonly AdMediation _mediation;
    private readonly object _lock = new();
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private AdPlayback? _playing;

    internal RewardedVideoAd(AdMediation mediation) => _mediation = mediation;

    public event EventHandler<AdEventArgs>? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdLoadFailed;

    public event EventHandler<AdEventArgs>? OnAdRewarded;

    public event EventHandler<AdErrorEventArgs>? OnAdPlayFailed;

    public event EventHandler<AdEventArgs>? OnAdClosed;

    public event EventHandler<AdEventArgs>? OnAdPlayEnded;

    /// <summary>True while a video is on screen.</summary>
    public bool IsShowing
    {
        get
        {
            lock (_lock)
                return _playing is not null;
        }
    }

    /// <summary>Requests a video for <paramref name="placementId"/>; <paramref name="extra"/> is handed to the
    /// network as it stands at this call (a user id, server-side reward data).</summary>
    public void Load(string placementId, IReadOnlyDictionary<string, string>? extra = null)
    {
        _mediation.Attach();
        if (string.IsNullOrEmpty(placementId))
        {
            Raise(Kind.LoadFailed, new AdErrorEventArgs(placementId ?? "", AdErrorCodes.InvalidPlacement, "A placement id is required."));
            return;
        }
        if (!_mediation.IsInitialized)
        {
            Raise(Kind.LoadFailed, new AdErrorEventArgs(placementId, AdErrorCodes.NotInitialized, "The ad SDK is not initialised."));
            return;
        }
        var copy = new Dictionary<string, string>(extra ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        _mediation.Network.Load(placementId, copy, new AdLoad(placementId, Loaded));
    }

    public bool IsReady(string placementId)
    {
        lock (_lock)
            return placementId is not null && _ready.Contains(placementId);
    }

    /// <summary>Plays the loaded video of <paramref name="placementId"/>; without one, or while another video
    /// is on screen, the play-failed event says why.</summary>
    public void Show(string placementId)
    {
        _mediation.Attach();
        AdPlayback? playback = null;
        string? refusal = null;
        lock (_lock)
        {
            if (_playing is not null)
                refusal = AdErrorCodes.AlreadyShowing;
            else if (placementId is null || !_ready.Remove(placementId))
                refusal = AdErrorCodes.NotReady;
            else
                _playing = playback = new AdPlayback(this, placementId);
        }
        if (playback is not null)
        {
            _mediation.Network.Play(placementId!, playback);
            return;
        }
        var message = refusal == AdErrorCodes.AlreadyShowing ? "Another video is on screen." : "No video is ready for this placement.";
        Raise(Kind.PlayFailed, new AdErrorEventArgs(placementId ?? "", refusal!, message));
    }

    private void Loaded(AdLoad load, AdErrorEventArgs? error)
    {
        if (error is not null)
        {
            Raise(Kind.LoadFailed, error);
            return;
        }
        lock (_lock)
            _ready.Add(load.PlacementId);
        Raise(Kind.Loaded, new AdEventArgs(load.PlacementId));
    }

    internal void Finish(AdPlayback playback, Kind kind, AdEventArgs args)
    {
        lock (_lock)
        {
            if (_playing == playback)
                _playing = null;
        }
        Raise(kind, args);
    }

    internal void Raise(Kind kind, AdEventArgs args) => _mediation.OnMainThread(() => Dispatch(kind, args));

    private void Dispatch(Kind kind, AdEventArgs args)
    {
        switch (kind)
        {
            case Kind.Loaded:
                OnAdLoaded?.Invoke(this, args);
                break;
            case Kind.LoadFailed:
                OnAdLoadFailed?.Invoke(this, (AdErrorEventArgs)args);
                break;
            case Kind.Reward:
                OnAdRewarded?.Invoke(this, args);
                break;
            case Kind.PlayFailed:
                OnAdPlayFailed?.Invoke(this, (AdErrorEventArgs)args);
                break;
            case Kind.Closed:
                OnAdClosed?.Invoke(this, args);
                break;
            case Kind.Ended:
                OnAdPlayEnded?.Invoke(this, args);
                break;
        }
    }
}

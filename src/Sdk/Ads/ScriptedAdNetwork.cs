namespace Tavremond.Sdk.Ads;

/// <summary>
/// A network whose answers a test decides: initialisation, location and consent answers are set in advance
/// and given at once; loads and plays wait until the test answers them (or, with <see cref="FillLoads"/>,
/// loads succeed at once). Every request is recorded, the key only as a flag that one was given.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly List<AdLoad> _pendingLoads = new();

    /// <summary>Null: initialisation succeeds; otherwise the failure message.</summary>
    public string? InitFailure { get; set; }

    public int Location { get; set; } = UserLocation.OutsideEU;

    public ConsentLevel ConsentAnswer { get; set; } = ConsentLevel.Accepted;

    public bool FillLoads { get; set; }

    public List<string> InitializedApps { get; } = new();

    public int ConsentDialogsShown { get; private set; }

    public List<(string PlacementId, IReadOnlyDictionary<string, string> Extra)> LoadRequests { get; } = new();

    public List<AdPlayback> Plays { get; } = new();

    public AdPlayback? CurrentPlay => Plays.Count > 0 && !Plays[^1].IsFinished ? Plays[^1] : null;

    public int PendingLoads => _pendingLoads.Count;

    public void Initialize(string appId, string appKey, Action<string?> done)
    {
        InitializedApps.Add(appId);
        done(InitFailure);
    }

    public void GetUserLocation(Action<int> answer) => answer(Location);

    public void ShowConsentDialog(Action<ConsentLevel> answer)
    {
        ConsentDialogsShown++;
        answer(ConsentAnswer);
    }

    public void Load(string placementId, IReadOnlyDictionary<string, string> extra, AdLoad load)
    {
        LoadRequests.Add((placementId, extra));
        if (FillLoads)
            load.Succeed();
        else
            _pendingLoads.Add(load);
    }

    public void Play(string placementId, AdPlayback playback) => Plays.Add(playback);

    /// <summary>Answers the oldest waiting load with a video.</summary>
    public void CompleteLoad() => TakeLoad().Succeed();

    public void FailLoad(string code, string message) => TakeLoad().Fail(code, message);

    /// <summary>The current video is watched to its end and then closed: reward, end, close.</summary>
    public void WatchToEnd()
    {
        var play = CurrentPlay ?? throw new InvalidOperationException("No video is playing.");
        play.Reward();
        play.End();
        play.Close();
    }

    private AdLoad TakeLoad()
    {
        if (_pendingLoads.Count == 0)
            throw new InvalidOperationException("No load is waiting for an answer.");
        var load = _pendingLoads[0];
        _pendingLoads.RemoveAt(0);
        return load;
    }
}

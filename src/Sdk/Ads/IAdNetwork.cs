namespace Tavremond.Sdk.Ads;

/// <summary>
/// An ad network under the mediation: what actually fetches and plays videos. The mediation keeps the
/// readiness and raises the events; a network only answers through the handles it is given, from any thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network for the application; <paramref name="done"/> gets null on success, or the
    /// reason it failed. The key is the network's secret: it is never logged or shown.</summary>
    void Initialize(string appId, string appKey, Action<string?> done);

    /// <summary>Answers a <see cref="UserLocation"/> code.</summary>
    void GetUserLocation(Action<int> answer);

    /// <summary>Asks the user for consent and answers what was chosen.</summary>
    void ShowConsentDialog(Action<ConsentLevel> answer);

    void Load(string placementId, IReadOnlyDictionary<string, string> extra, AdLoad load);

    void Play(string placementId, AdPlayback playback);
}

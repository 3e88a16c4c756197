using Tavremond.Engine;
using Tavremond.Engine.Storage;

namespace Tavremond.Sdk.Ads;

/// <summary>
/// The ad-mediation SDK: initialised once with the application's id and key, it answers the user's location,
/// keeps the data-protection consent level (saved when a store is given, so the user is asked once), shows
/// the consent dialog, and serves rewarded videos through <see cref="RewardedVideo"/>. Listeners and events
/// are called on the engine's main thread.
/// </summary>
public sealed class AdMediation
{
    public const string ConsentKey = "ads.consent_level";

    private readonly SaveStore? _store;
    private ConsentLevel _consent;
    private volatile bool _initialized;

    public AdMediation(IAdNetwork network, SaveStore? consentStore = null)
    {
        Network = network ?? throw new ArgumentNullException(nameof(network));
        _store = consentStore;
        _consent = consentStore is not null && Enum.TryParse<ConsentLevel>(consentStore.GetString(ConsentKey), out var saved) && Enum.IsDefined(saved)
            ? saved
            : ConsentLevel.Unknown;
        RewardedVideo = new RewardedVideoAd(this);
    }

    public IAdNetwork Network { get; }

    public RewardedVideoAd RewardedVideo { get; }

    public bool IsInitialized => _initialized;

    /// <summary>The world whose main thread hears the SDK: the one that last called it.</summary>
    internal World? Home { get; private set; } = World.Current;

    /// <summary>The application id of the last <see cref="Init"/>; the key is not kept readable.</summary>
    public string AppId { get; private set; } = "";

    public ConsentLevel ConsentLevel
    {
        get => _consent;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a consent level.");
            _consent = value;
            _store?.SetString(ConsentKey, value.ToString());
        }
    }

    /// <summary>Starts the SDK. A missing id or key fails at once; otherwise the network answers.</summary>
    public void Init(string appId, string appKey, IAdInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Attach();
        if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(appKey))
        {
            OnMainThread(() => listener.initFail("An app id and an app key are required."));
            return;
        }
        AppId = appId;
        Network.Initialize(appId, appKey, error => OnMainThread(() =>
        {
            _initialized = error is null;
            if (error is null)
                listener.initSuccess();
            else
                listener.initFail(error);
        }));
    }

    public void GetUserLocation(IUserLocationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Attach();
        Network.GetUserLocation(location => OnMainThread(() => listener.didGetUserLocation(location)));
    }

    /// <summary>Asks the user; the answer becomes the consent level.</summary>
    public void ShowConsentDialog()
    {
        Attach();
        Network.ShowConsentDialog(level => OnMainThread(() => ConsentLevel = level));
    }

    /// <summary>Hands an answer to the main thread of <see cref="Home"/>, through the world's one queue to it. Without
    /// a world (the SDK used on its own) it is answered where it happens; once that world has ended it is
    /// dropped, since nothing is left to receive it.</summary>
    internal void OnMainThread(Action answer)
    {
        if (Home is { } world)
            world.RunOnMainThread(answer);
        else
            answer();
    }

    internal void Attach()
    {
        if (World.Current is { IsDisposed: false } world)
            Home = world;
    }
}

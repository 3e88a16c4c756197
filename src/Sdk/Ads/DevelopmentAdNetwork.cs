using System.Globalization;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Sdk.Ads;

/// <summary>
/// The network of development builds: it fills every load after a short wait, "plays" a video as an overlay
/// in the window (<see cref="AdVideoOverlay"/>) and asks for consent with an SDK dialog. Nothing is fetched:
/// the ads are the SDK's own test card, so a game can be run end to end without an ad account.
/// </summary>
public sealed class DevelopmentAdNetwork : IAdNetwork
{
    public const string ConsentTitle = "个人信息保护";
    public const string ConsentText = "我们和广告合作伙伴会使用设备信息为你展示更合适的广告。\n拒绝后仍可观看广告，但广告内容不会按你的兴趣挑选。";
    public const string ConsentAccept = "同意";
    public const string ConsentDecline = "拒绝";

    // The EU, the rest of the European Economic Area and the United Kingdom: where consent must be asked.
    private static readonly HashSet<string> s_consentRegions = new(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT",
        "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB",
    };

    /// <summary>How long a load takes.</summary>
    public TimeSpan LoadTime { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>How long a video plays before the reward.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>The location to answer; null answers from the system's region.</summary>
    public int? Location { get; set; }

    public void Initialize(string appId, string appKey, Action<string?> done)
    {
        EngineLog.Info("[ads] development network started for app " + appId);
        done(null);
    }

    public void GetUserLocation(Action<int> answer) => answer(Location ?? LocationOf(RegionName()));

    /// <summary>The location code of a two-letter region name; an unknown region is <see cref="UserLocation.Unknown"/>.</summary>
    public static int LocationOf(string? region)
    {
        if (string.IsNullOrEmpty(region) || region.Length != 2 || !char.IsAsciiLetter(region[0]) || !char.IsAsciiLetter(region[1]))
            return UserLocation.Unknown;
        return s_consentRegions.Contains(region) ? UserLocation.EU : UserLocation.OutsideEU;
    }

    public void ShowConsentDialog(Action<ConsentLevel> answer)
    {
        var dialog = SdkDialog.Open(ConsentTitle, 720f);
        dialog.AddText(ConsentText);
        var answered = false;
        void Answer(ConsentLevel level)
        {
            if (answered)
                return;
            answered = true;
            dialog.Close();
            answer(level);
        }
        dialog.AddButton(ConsentDecline, () => Answer(ConsentLevel.Declined));
        dialog.AddButton(ConsentAccept, () => Answer(ConsentLevel.Accepted), DialogButtonKind.Primary);
        // Closed without a choice: the level stays unknown and the dialog comes again next time.
        dialog.Closed += () => answered = true;
    }

    public void Load(string placementId, IReadOnlyDictionary<string, string> extra, AdLoad load)
    {
        EngineLog.Info("[ads] loading a video for placement " + placementId);
        _ = Task.Delay(LoadTime).ContinueWith(_ => load.Succeed(), System.Threading.Tasks.TaskScheduler.Default);
    }

    public void Play(string placementId, AdPlayback playback)
    {
        if (World.Current is not { IsDisposed: false })
        {
            playback.Fail("2001", "There is no window to play the video in.");
            return;
        }
        AdVideoOverlay.Play(playback, VideoSeconds);
    }

    private static string? RegionName()
    {
        try
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}

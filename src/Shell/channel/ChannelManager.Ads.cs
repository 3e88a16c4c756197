using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Storage;
using Tavremond.Sdk.Ads;
using Tavremond.Sdk.Lua;

namespace GameChannel;

/// <summary>
/// The rewarded-video layer: initialises the ad SDK with the game's id, key and placement, keeps one video of
/// the placement loaded, shows it when the scripts ask and hands the scripts' own text back to
/// <see cref="playAdCallback"/> when the reward is earned. Its debug lines go to the engine's information
/// log, never to the error reports.
/// </summary>
public sealed partial class ChannelManager
{
    public const string AdUserExtraData = "1_1001_1002";

    private AdMediation? _subscribedAds;

    /// <summary>The ad SDK the manager uses: the development network unless a test puts another one here
    /// (null goes back to the development network).</summary>
    [AllowNull]
    internal static AdMediation AdSdk
    {
        get
        {
            var slot = WorldServices.Of<AdSlot>();
            return slot.Sdk ??= new AdMediation(new DevelopmentAdNetwork(), SaveStore.Default);
        }
        set => WorldServices.Of<AdSlot>().Sdk = value;
    }

    public void InitAD(string appIdStr, string appKeyStr, string placement) => InitializeAds(appIdStr, appKeyStr, placement);

    /// <summary>Shows the ready video, or requests one when none is ready; the scripts ask again later.</summary>
    public void LoadAD(string extraInfo)
    {
        EngineLog.Info("准备加载广告 参数：" + extraInfo);
        adExtraInfo = extraInfo;
        PlayAd();
    }

    public void InitializeAds(string appIdStr, string appKeyStr, string placement)
    {
        appID = appIdStr;
        appKey = appKeyStr;
        this.placement = placement;
        var sdk = AdSdk;
        sdk.GetUserLocation(new GetLocationListener());
        sdk.Init(appID, appKey, new AInitListener());
    }

    public void LoadVideo()
    {
        var sdk = AdSdk;
        if (!initAdCallback)
        {
            initAdCallback = true;
            EngineLog.Info("begin initAdCallback");
            Subscribe(sdk.RewardedVideo);
            _subscribedAds = sdk;
        }
        var extra = new Dictionary<string, string>
        {
            ["UserId"] = taptapToken,
            ["UserExtraData"] = AdUserExtraData,
        };
        sdk.RewardedVideo.Load(placement, extra);
    }

    public void PlayAd()
    {
        var ads = AdSdk.RewardedVideo;
        if (ads.IsReady(placement))
            ads.Show(placement);
        else
            LoadVideo();
    }

    public void WatchADSuccess()
    {
        EngineLog.Info("观看广告成功 ：");
        Instance.onPlayAdCallback();
    }

    public void WatchADFail() => EngineLog.Info("观看广告失败 ：");

    public void onPlayAdCallback()
    {
        if (playAdCallback is null)
        {
            EngineLog.Info("playAdCallback is not set; the reward for '" + adExtraInfo + "' is dropped");
            return;
        }
        try
        {
            playAdCallback(adExtraInfo);
        }
        catch (LuaException ex)
        {
            // The scripts' own error: logged like any script error; the SDK and the next reward go on.
            LuaManager.LogLuaError(ex);
        }
    }

    public void onAdLoad(object? sender, AdEventArgs args) =>
        EngineLog.Info("Developer callback onAdLoad :" + args.PlacementId);

    public void onAdLoadFail(object? sender, AdErrorEventArgs args) =>
        EngineLog.Info("Developer callback onAdLoadFail :" + args.PlacementId + "--erg.code:" + args.Code + "--msg:" + args.Message);

    public void onReward(object? sender, AdEventArgs args)
    {
        EngineLog.Info("Developer onReward------");
        Instance.WatchADSuccess();
        EngineLog.Info("success");
    }

    public void onAdVideoPlayFail(object? sender, AdErrorEventArgs args)
    {
        EngineLog.Info(args.ToJson());
        Instance.WatchADFail();
    }

    public void onAdVideoClosedEvent(object? sender, AdEventArgs args)
    {
        EngineLog.Info("Developer onRewardedVideoAdPlayClosed------isReward:");
        Instance.LoadVideo();
    }

    public void onAdVideoEndEvent(object? sender, AdEventArgs args)
    {
        EngineLog.Info("Developer onRewardedVideoAdPlayEnd------");
        Instance.LoadVideo();
    }

    protected override void OnDestroyed()
    {
        // The SDK outlives a destroyed manager; a new manager subscribes for itself.
        if (_subscribedAds is not null)
            Unsubscribe(_subscribedAds.RewardedVideo);
        _subscribedAds = null;
    }

    private void Subscribe(RewardedVideoAd ads)
    {
        ads.OnAdLoaded += onAdLoad;
        ads.OnAdLoadFailed += onAdLoadFail;
        ads.OnAdRewarded += onReward;
        ads.OnAdPlayFailed += onAdVideoPlayFail;
        ads.OnAdClosed += onAdVideoClosedEvent;
        ads.OnAdPlayEnded += onAdVideoEndEvent;
    }

    private void Unsubscribe(RewardedVideoAd ads)
    {
        ads.OnAdLoaded -= onAdLoad;
        ads.OnAdLoadFailed -= onAdLoadFail;
        ads.OnAdRewarded -= onReward;
        ads.OnAdPlayFailed -= onAdVideoPlayFail;
        ads.OnAdClosed -= onAdVideoClosedEvent;
        ads.OnAdPlayEnded -= onAdVideoEndEvent;
    }

    /// <summary>Told by the SDK how its start-up ended; success loads the first video.</summary>
    public sealed class AInitListener : IAdInitListener
    {
        public void initSuccess()
        {
            Instance.LoadVideo();
            EngineLog.Info("初始化成功");
        }

        public void initFail(string message) => EngineLog.Info("初始化失败：" + message);
    }

    /// <summary>Told where the user is; a user in the EU whose consent is not known yet is asked for it.</summary>
    public sealed class GetLocationListener : IUserLocationListener
    {
        public void didGetUserLocation(int location)
        {
            EngineLog.Info("Developer callback didGetUserLocation(): " + location.ToString(CultureInfo.InvariantCulture));
            var sdk = AdSdk;
            if (location == UserLocation.EU && sdk.ConsentLevel == ConsentLevel.Unknown)
                sdk.ShowConsentDialog();
        }
    }

    private sealed class AdSlot
    {
        public AdMediation? Sdk;
    }
}

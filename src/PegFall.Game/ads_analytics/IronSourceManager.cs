using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Ads;
using PegFall.Platform.Attribution;

namespace PegFall.Game.AdsAnalytics;

/// <summary>
/// The one component that talks to the ad SDK. Features ask for a rewarded video through
/// <see cref="ShowRewardedVideo"/> and learn the outcome through the actions they hand in; besides that it keeps the
/// banner at the bottom of the screen (hidden while certain windows are open) and shows an interstitial after every
/// <see cref="secondsToShowIntersticial"/> seconds of play. Ad events are mirrored to the attribution SDK.
/// </summary>
/// <remarks>
/// A request ends with its first final notification (rewarded, show failed, or closed without a reward), which
/// takes its actions: a duplicate notification finds none and pays nothing. A video closed without a reward calls
/// the request's skipped action, so callers waiting on it (a booster, the refill window) are released; a request
/// made while another is open ends the earlier one with its skipped action. A request that hears nothing final for
/// <see cref="requestTimeoutSeconds"/> real seconds ends the same way, and the loading overlay goes with it.
/// </remarks>
public sealed class IronSourceManager : Component
{
    public const string SdkName = "IronsourceSDK";
    public const string RewardedPlacement = "rewarded";
    public const string BannerPlacement = "banner";
    public const string InterstitialPlacement = "interstitial";
    public const string AdNotLoadedMessage = "The ad could not be loaded.";

    // ---- process-wide ----

    public static float counterTimeForIntersticial;
    public static int secondsToShowIntersticial = 180;
    static Action? successCallback;
    static Action? failCallback;
    static Action? skippedCallback;
    static bool _requestOpen;
    static double _requestStartedAt;
    public static int interstitialVideosWatched;
    // this run's figures, for the quit summary
    static int _requests, _rewards, _interstitials;
    /// <summary>Real seconds a request may go without a final notification before it is given up.</summary>
    public static float requestTimeoutSeconds = 60f;

    /// <summary>The kit's loading overlay; a run without the kit object uses a small one of its own.</summary>
    public static Action ShowLoadingOverlay = ShowKitOverlay;
    public static Action HideLoadingOverlay = HideKitOverlay;

    static void ShowKitOverlay()
    {
        if (Kit.Veltra.Get() is { } kit) kit.ShowLoadingOverlay();
        else LoadingOverlay.ShowOverlay();
    }

    static void HideKitOverlay()
    {
        if (Kit.Veltra.Get() is { } kit) kit.HideLoadingOverlay();
        LoadingOverlay.HideOverlay();
    }

    static IronSourceManager() => ClassState.OnReset(() =>
    {
        counterTimeForIntersticial = 0f;
        secondsToShowIntersticial = 180;
        successCallback = failCallback = skippedCallback = null;
        _requestOpen = false;
        _requestStartedAt = 0;
        interstitialVideosWatched = 0;
        _requests = _rewards = _interstitials = 0;
        requestTimeoutSeconds = 60f;
        ShowLoadingOverlay = ShowKitOverlay;
        HideLoadingOverlay = HideKitOverlay;
    });

    /// <summary>Whether a video request is waiting for its outcome.</summary>
    public static bool RequestOpen => _requestOpen;

    static IAdMediationSdk Sdk => AdMediationSdk.Current;

    /// <summary>
    /// Asks for a rewarded video. <paramref name="success"/> runs once, on the main thread, when the reward is earned;
    /// <paramref name="fail"/> when the video could not be shown (the player is told by this manager);
    /// <paramref name="skipped"/> when the video was closed without a reward, timed out, or was replaced by a later
    /// request. Exactly one of them runs per request. Any of them may be null.
    /// </summary>
    public static void ShowRewardedVideo(Action? success, RewardedVideoSource rewardedVideoSource, Action? fail = null, Action? skipped = null)
    {
        AnalyticsDataSender.CacheRewardedAdEvent(rewardedVideoSource);
        _requests++;
        if (_requestOpen)
        {
            GameLog.Warn("A rewarded video was asked for while another was open; the earlier one ends as skipped");
            TakeRequest().skipped?.Invoke();
        }
        successCallback = success;
        failCallback = fail;
        skippedCallback = skipped;
        _requestOpen = true;
        _requestStartedAt = Time.RealTime;
        counterTimeForIntersticial = 0f;
        ShowLoadingOverlay();
        Sdk.ShowRewardedVideo();
    }

    /// <summary>A debug control's request: counted, no actions, no overlay.</summary>
    public static void ShowRewardedVideoTest()
    {
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.Booster);
        if (_requestOpen) TakeRequest().skipped?.Invoke();
        _requestOpen = true;
        _requestStartedAt = Time.RealTime;
        counterTimeForIntersticial = 0f;
        Sdk.ShowRewardedVideo();
    }

    public static void TestInterstitial() => Sdk.LoadInterstitial();

    /// <summary>Ends the open request and hands back its actions (all null when none was open).</summary>
    static (Action? success, Action? fail, Action? skipped) TakeRequest()
    {
        if (!_requestOpen) return (null, null, null);
        var actions = (successCallback, failCallback, skippedCallback);
        successCallback = failCallback = skippedCallback = null;
        _requestOpen = false;
        return actions;
    }

    // ---- per component ----

    public bool ShowingOfferWall;
    public bool sdkInitialized;
    public bool hideBanner;

    BusSubscriptions _bus = null!;
    IAdMediationSdk? _registered;
    bool _bannerShownForAds;

    static readonly string[] HideOn =
    {
        "Daily Missions Opened", "Lotto Window Opened", "Inventory Window Opened", "Fortune Wheel Window Opened",
        "Pause Game", "Payouts Opened", "Settings Window Opened",
    };

    static readonly string[] ShowOn =
    {
        "Daily Missions Closed", "Lotto Window Closed", "Inventory Window Closed", "Fortune Wheel Window Closed",
        "Resume Game", "Payouts Closed", "Settings Window Closed",
    };

    protected override void OnCreate()
    {
        secondsToShowIntersticial = 180;
        _bus = new BusSubscriptions()
            .On("Offer Wall Opened", (Action)OfferWallOpened)
            .On("Offer Wall Closed", (Action)OfferWallClosed);
        foreach (var name in HideOn) _bus.On(name, (Action)HideBanner);
        foreach (var name in ShowOn) _bus.On(name, (Action)ShowBanner);
    }

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    GameHost? _host;

    protected override void OnStart()
    {
        ImpressionDataAdapter.Register(Sdk, AttributionSdk.Current);
        AttributionSdk.Current.WhenAdSdkReady(AdSdkInitialized);
        _host = GameHost.Current;
        if (_host != null) _host.CollectSummary += Collect;
    }

    protected override void OnDestroy()
    {
        Unregister();
        if (_host != null) _host.CollectSummary -= Collect;
    }

    static void Collect(IDictionary<string, object?> summary)
    {
        summary["videoRequests"] = _requests;
        summary["videosRewarded"] = _rewards;
        summary["interstitialsShown"] = _interstitials;
    }

    /// <summary>The attribution SDK brought the ad SDK up: register the handlers.</summary>
    void AdSdkInitialized()
    {
        if (IsDestroyed || sdkInitialized) return;
        var sdk = Sdk;
        sdk.ShouldTrackNetworkState(false);
        sdk.LoadBanner();
        sdk.BannerClicked += BannerOnAdClickedEvent;
        sdk.BannerLoaded += BannerOnAdLoadedEvent;
        sdk.BannerLoadFailed += BannerOnAdLoadFailedEvent;
        sdk.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoStarted += RewardedVideoAdStartedEvent;
        sdk.RewardedVideoEnded += RewardedVideoAdEndedEvent;
        sdk.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
        sdk.RewardedVideoClicked += RewardedVideoAdClickedEvent;
        sdk.InterstitialReady += InterstitialAdReadyEvent;
        sdk.InterstitialClicked += InterstitialAdClickedEvent;
        sdk.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
        _registered = sdk;
        sdkInitialized = true;
    }

    void Unregister()
    {
        if (_registered is not { } sdk) return;
        sdk.BannerClicked -= BannerOnAdClickedEvent;
        sdk.BannerLoaded -= BannerOnAdLoadedEvent;
        sdk.BannerLoadFailed -= BannerOnAdLoadFailedEvent;
        sdk.RewardedVideoOpened -= RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoStarted -= RewardedVideoAdStartedEvent;
        sdk.RewardedVideoEnded -= RewardedVideoAdEndedEvent;
        sdk.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
        sdk.RewardedVideoClicked -= RewardedVideoAdClickedEvent;
        sdk.InterstitialReady -= InterstitialAdReadyEvent;
        sdk.InterstitialClicked -= InterstitialAdClickedEvent;
        sdk.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        _registered = null;
        sdkInitialized = false;
    }

    protected override void OnAppPause(bool paused) => Sdk.OnApplicationPause(paused);

    static bool WatchAdvertisements => GameManager.Instance.watchAdvertisements;

    /// <summary>A window the player is looking at (the offerwall aside): no interstitial then, and no play time counted.</summary>
    static bool AWindowIsOpen(bool countOfferWall)
    {
        // by index: this runs every frame and an interface's enumerator would be garbage
        var shown = GameWindow.Shown;
        for (var i = 0; i < shown.Count; i++)
        {
            var w = shown[i];
            if (w.Modal && (countOfferWall || w.GetComponent<windowOpened>() is not { typeOfWindow: TypeOfWindow.OfferWall }))
                return true;
        }
        return AdVideoWindow.IsShowing;
    }

    protected override void OnUpdate()
    {
        if (_requestOpen && Time.RealTime - _requestStartedAt > requestTimeoutSeconds) RequestTimedOut();

        if (!sdkInitialized) return;
        if (!WatchAdvertisements)
        {
            // the switch went off: a banner that is up goes
            if (_bannerShownForAds) Sdk.HideBanner();
            _bannerShownForAds = false;
            return;
        }
        if (!_bannerShownForAds && !hideBanner && _bannerLoaded) DisplayBanner();

        if (AWindowIsOpen(countOfferWall: false) || _requestOpen) return;
        counterTimeForIntersticial += Time.DeltaTime;
        if (counterTimeForIntersticial > secondsToShowIntersticial && !ShowingOfferWall && !AWindowIsOpen(countOfferWall: true))
        {
            counterTimeForIntersticial = 0f;
            Sdk.LoadInterstitial();
        }
    }

    void RequestTimedOut()
    {
        GameLog.Warn($"The rewarded video reported no end within {requestTimeoutSeconds:0} s; the request ends as skipped");
        HideLoadingOverlay();
        TakeRequest().skipped?.Invoke();
    }

    // ---- banner ----

    bool _bannerLoaded;

    public void HideBanner()
    {
        hideBanner = true;
        _bannerShownForAds = false;
        Sdk.HideBanner();
    }

    public void ShowBanner()
    {
        hideBanner = false;
        if (sdkInitialized && WatchAdvertisements) DisplayBanner();
    }

    void DisplayBanner()
    {
        _bannerShownForAds = true;
        Sdk.DisplayBanner();
    }

    void BannerOnAdLoadedEvent()
    {
        _bannerLoaded = true;
        if (WatchAdvertisements && !hideBanner) DisplayBanner();
    }

    void BannerOnAdLoadFailedEvent(AdError error) => GameLog.Info("banner could not be loaded " + error);

    void BannerOnAdClickedEvent() => Publish(AttributionEventType.BannerClick, BannerPlacement);

    // ---- offerwall ----

    void OfferWallOpened()
    {
        ShowingOfferWall = true;
        HideBanner();
    }

    void OfferWallClosed()
    {
        if (counterTimeForIntersticial > secondsToShowIntersticial) counterTimeForIntersticial = secondsToShowIntersticial - 10;
        ShowingOfferWall = false;
        ShowBanner();
    }

    // ---- rewarded video ----

    void RewardedVideoAdOpenedEvent() => counterTimeForIntersticial = 0f;

    void RewardedVideoAdStartedEvent()
    {
        counterTimeForIntersticial = 0f;
        Publish(AttributionEventType.RewardedAdStart, RewardedPlacement);
    }

    void RewardedVideoAdEndedEvent()
    {
        HideLoadingOverlay();
        counterTimeForIntersticial = 0f;
    }

    void RewardedVideoAdRewardedEvent()
    {
        HideLoadingOverlay();
        _rewards++;
        TakeRequest().success?.Invoke();
        Publish(AttributionEventType.RewardedAdShow, RewardedPlacement);
        EventManager.TriggerEvent("Rewarded Ad Watched");
        counterTimeForIntersticial = 0f;
    }

    void RewardedVideoAdClosedEvent()
    {
        counterTimeForIntersticial = 0f;
        HideLoadingOverlay();
        Publish(AttributionEventType.RewardedAdClose, RewardedPlacement);
        // no reward came before the close: the caller stops waiting
        if (_requestOpen) TakeRequest().skipped?.Invoke();
    }

    void RewardedVideoAdClickedEvent()
    {
        HideLoadingOverlay();
        counterTimeForIntersticial = 0f;
        Publish(AttributionEventType.RewardedAdClick, RewardedPlacement);
    }

    void RewardedVideoAdShowFailedEvent(AdError error)
    {
        HideLoadingOverlay();
        GameLog.Info("error: " + error + "  Rewarded Video Ad Show FailedEvent ");
        TakeRequest().fail?.Invoke();
        if (error.Code != AdError.NoInternet && ShellServices.Connectivity.IsConnected)
            EventManager.TriggerEvent("Error Popup", AdNotLoadedMessage);
        else
            ConnectivityFailure.FailedToLoadInternet();
    }

    void RewardedVideoAvailabilityChangedEvent(bool available) { }

    // ---- interstitial ----

    void InterstitialAdReadyEvent()
    {
        Sdk.ShowInterstitial();
        interstitialVideosWatched++;
        _interstitials++;
        GameLog.Info($"Interstitial shown ({interstitialVideosWatched} on this install)");
        if (interstitialVideosWatched == 1)
            AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Interstitial Shown");
        Publish(AttributionEventType.InterstitialShow, InterstitialPlacement);
        counterTimeForIntersticial = 0f;
    }

    void InterstitialAdClickedEvent()
    {
        counterTimeForIntersticial = 0f;
        Publish(AttributionEventType.InterstitialClick, InterstitialPlacement);
    }

    void InterstitialAdLoadFailedEvent(AdError error)
    {
        counterTimeForIntersticial = 0f;
        GameLog.Info("error: " + error + "     failed to load interstitial");
    }

    static void Publish(AttributionEventType type, string placement)
    {
        try
        {
            AttributionSdk.Current.Publish(AttributionEvent.Ad(type, sdkName: SdkName, network: null, placement: placement));
        }
        catch (Exception e)
        {
            GameLog.Error($"Attribution event {type} not published: {e.Message}");
        }
    }
}

/// <summary>Hands every impression record of the ad SDK, unchanged, to the attribution SDK's handler.</summary>
public static class ImpressionDataAdapter
{
    static IAdMediationSdk? _sdk;
    static Action<AdImpression>? _handler;

    static ImpressionDataAdapter() => ClassState.OnReset(() => { _sdk = null; _handler = null; });

    public static void Register(IAdMediationSdk sdk, IAttributionSdk attribution)
    {
        if (_sdk != null && _handler != null) _sdk.ImpressionSucceeded -= _handler;
        _sdk = sdk;
        _handler = attribution.ReportImpression;
        sdk.ImpressionSucceeded += _handler;
    }
}

using PegFall.Engine;
using PegFall.Platform.Attribution;

namespace PegFall.Platform.Ads;

/// <summary>An error the ad SDK reports: a numeric code and a description.</summary>
public sealed record AdError(int Code, string Description)
{
    /// <summary>No ad to show (none available, or videos switched off by the tester).</summary>
    public const int NoFill = 509;
    /// <summary>The device has no internet connection.</summary>
    public const int NoInternet = 520;
    /// <summary>A show was asked for while an ad was already on the screen.</summary>
    public const int AlreadyShowing = 1036;
    /// <summary>The banner could not be loaded.</summary>
    public const int BannerNoFill = 606;

    public override string ToString() => $"code: {Code}, description: {Description}";
}

/// <summary>
/// The ad-mediation SDK: a banner at the bottom of the screen, rewarded videos and interstitials. Every
/// notification is delivered on the main thread.
/// </summary>
public interface IAdMediationSdk
{
    event Action? BannerClicked;
    event Action? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;

    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    event Action? RewardedVideoRewarded;
    event Action<AdError>? RewardedVideoShowFailed;
    event Action? RewardedVideoClicked;

    event Action? InterstitialReady;
    event Action? InterstitialClicked;
    event Action<AdError>? InterstitialLoadFailed;

    /// <summary>An ad was shown and earned an impression.</summary>
    event Action<AdImpression>? ImpressionSucceeded;

    void ShouldTrackNetworkState(bool track);
    /// <summary>Loads a banner of the standard size for the bottom of the screen.</summary>
    void LoadBanner();
    void DisplayBanner();
    void HideBanner();
    void ShowRewardedVideo();
    void LoadInterstitial();
    void ShowInterstitial();
    void OnApplicationPause(bool paused);
}

/// <summary>The ad SDK of the running game (the desktop one unless a test or the host sets another).</summary>
public static class AdMediationSdk
{
    static IAdMediationSdk? _current;

    static AdMediationSdk() => ClassState.OnReset(() => _current = null);

    public static IAdMediationSdk Current
    {
        get => _current ??= new DesktopAdMediationSdk();
        set => _current = value;
    }

    /// <summary>Whether one was made or set, without making one.</summary>
    public static bool HasCurrent => _current != null;
}

/// <summary>The notification plumbing both SDKs share: the events and what raises them.</summary>
public abstract class AdMediationSdkBase : IAdMediationSdk
{
    public event Action? BannerClicked;
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action? RewardedVideoClicked;
    public event Action? InterstitialReady;
    public event Action? InterstitialClicked;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action<AdImpression>? ImpressionSucceeded;

    public abstract void ShouldTrackNetworkState(bool track);
    public abstract void LoadBanner();
    public abstract void DisplayBanner();
    public abstract void HideBanner();
    public abstract void ShowRewardedVideo();
    public abstract void LoadInterstitial();
    public abstract void ShowInterstitial();
    public abstract void OnApplicationPause(bool paused);

    /// <summary>
    /// Delivers one notification: at once on the main thread; from any other thread it is posted to the main thread
    /// and delivered at the start of the next frame, so a handler never runs elsewhere.
    /// </summary>
    protected void Deliver(AdNotification n, AdError? error = null, bool available = false, AdImpression? impression = null)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => Deliver(n, error, available, impression));
            return;
        }
        switch (n)
        {
            case AdNotification.BannerClicked: BannerClicked?.Invoke(); break;
            case AdNotification.BannerLoaded: BannerLoaded?.Invoke(); break;
            case AdNotification.BannerLoadFailed: BannerLoadFailed?.Invoke(error!); break;
            case AdNotification.RewardedOpened: RewardedVideoOpened?.Invoke(); break;
            case AdNotification.RewardedClosed: RewardedVideoClosed?.Invoke(); break;
            case AdNotification.RewardedAvailabilityChanged: RewardedVideoAvailabilityChanged?.Invoke(available); break;
            case AdNotification.RewardedStarted: RewardedVideoStarted?.Invoke(); break;
            case AdNotification.RewardedEnded: RewardedVideoEnded?.Invoke(); break;
            case AdNotification.Rewarded: RewardedVideoRewarded?.Invoke(); break;
            case AdNotification.RewardedShowFailed: RewardedVideoShowFailed?.Invoke(error!); break;
            case AdNotification.RewardedClicked: RewardedVideoClicked?.Invoke(); break;
            case AdNotification.InterstitialReady: InterstitialReady?.Invoke(); break;
            case AdNotification.InterstitialClicked: InterstitialClicked?.Invoke(); break;
            case AdNotification.InterstitialLoadFailed: InterstitialLoadFailed?.Invoke(error!); break;
            case AdNotification.Impression: ImpressionSucceeded?.Invoke(impression!); break;
        }
    }
}

/// <summary>The notifications of the ad SDK, by name.</summary>
public enum AdNotification
{
    BannerClicked,
    BannerLoaded,
    BannerLoadFailed,
    RewardedOpened,
    RewardedClosed,
    RewardedAvailabilityChanged,
    RewardedStarted,
    RewardedEnded,
    Rewarded,
    RewardedShowFailed,
    RewardedClicked,
    InterstitialReady,
    InterstitialClicked,
    InterstitialLoadFailed,
    Impression,
}

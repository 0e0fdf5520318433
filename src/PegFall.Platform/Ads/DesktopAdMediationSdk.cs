using System.Collections.Concurrent;
using PegFall.Platform.Attribution;

namespace PegFall.Platform.Ads;

public enum AdPlaybackKind
{
    RewardedVideo,
    Interstitial,
}

/// <summary>
/// An advertisement on the screen: what the full-window view shows (the partner game, the countdown, whether the
/// skip and close buttons are there) and what its buttons do.
/// </summary>
public sealed class AdPlayback
{
    readonly DesktopAdMediationSdk _sdk;

    internal AdPlayback(DesktopAdMediationSdk sdk, AdPlaybackKind kind, PartnerGameAd game, AdStandInOptions options)
    {
        _sdk = sdk;
        Kind = kind;
        Game = game;
        Length = Math.Max(0.1f, options.VideoSeconds);
        SkipAfter = Math.Max(0f, options.SkipAfterSeconds);
        NeverReportsEnd = options.VideoNeverEnds && kind == AdPlaybackKind.RewardedVideo;
    }

    public AdPlaybackKind Kind { get; }
    public PartnerGameAd Game { get; }
    public float Length { get; }
    public float SkipAfter { get; }
    public bool NeverReportsEnd { get; }
    /// <summary>Real seconds played so far.</summary>
    public float Elapsed { get; internal set; }
    public bool IsOver { get; internal set; }

    public bool Finished => Elapsed >= Length;
    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(Math.Max(0f, Length - Elapsed));
    /// <summary>The skip button: after <see cref="SkipAfter"/> seconds, until the end; it closes without a reward.</summary>
    public bool CanSkip => !IsOver && !Finished && Elapsed >= SkipAfter;
    /// <summary>The close button, once the countdown has ended.</summary>
    public bool CanClose => !IsOver && Finished;

    public void Skip()
    {
        if (CanSkip) _sdk.EndPlayback(this);
    }

    public void Close()
    {
        if (CanClose) _sdk.EndPlayback(this);
    }

    /// <summary>The player pressed the advertisement's install button.</summary>
    public void Click()
    {
        if (!IsOver) _sdk.Clicked(this);
    }
}

/// <summary>
/// The desktop ad SDK. A rewarded video or an interstitial is a full-window advertisement for one of the invented
/// partner games (<see cref="Showing"/>, drawn by the game's ad view) with a countdown; the banner is a strip that
/// the game draws while <see cref="BannerVisible"/>. Notifications are queued and delivered by <see cref="Update"/>,
/// which the game calls once a frame on the main thread, so they always reach the game there, a frame after the
/// call that caused them, in the order a phone delivers them:
/// show → availability false, opened, started; at the end of the countdown → ended, rewarded;
/// close → closed, availability true; a skip → closed, availability true; a failure → show failed.
/// </summary>
public sealed class DesktopAdMediationSdk : AdMediationSdkBase
{
    const string AdNetwork = "PegFall House Ads";

    readonly ConcurrentQueue<(AdNotification Kind, AdError? Error, bool Available, AdImpression? Impression)> _queue = new();
    readonly Random _random = new(17);
    int _nextGame;

    /// <summary>The tester's choices, asked again at every show and load.</summary>
    public Func<AdStandInOptions> Options { get; set; } = () => new AdStandInOptions();

    /// <summary>The advertisement on the screen, or null.</summary>
    public AdPlayback? Showing { get; private set; }
    public bool HasBanner { get; private set; }
    public bool BannerVisible { get; private set; }
    public bool TracksNetworkState { get; private set; } = true;
    public bool AppPaused { get; private set; }
    public bool InterstitialLoaded { get; private set; }
    /// <summary>The partner game the banner advertises.</summary>
    public PartnerGameAd BannerGame { get; private set; } = PartnerGameAds.All[0];

    public override void ShouldTrackNetworkState(bool track) => TracksNetworkState = track;

    public override void LoadBanner()
    {
        if (Options().BannerAvailable)
        {
            HasBanner = true;
            BannerGame = PartnerGameAds.All[_random.Next(PartnerGameAds.All.Count)];
            Queue(AdNotification.BannerLoaded);
        }
        else Queue(AdNotification.BannerLoadFailed, new AdError(AdError.BannerNoFill, "No banner to show"));
    }

    public override void DisplayBanner()
    {
        if (!HasBanner || BannerVisible) return;
        BannerVisible = true;
        Queue(AdNotification.Impression, impression: new AdImpression("banner", AdNetwork, "banner", 0.0004));
    }

    public override void HideBanner() => BannerVisible = false;

    /// <summary>The player clicked the banner strip.</summary>
    public void ClickBanner()
    {
        if (BannerVisible) Queue(AdNotification.BannerClicked);
    }

    public override void ShowRewardedVideo()
    {
        var options = Options();
        if (Showing != null)
            Queue(AdNotification.RewardedShowFailed, new AdError(AdError.AlreadyShowing, "An ad is already showing"));
        else if (options.ShowFailCode is { } code)
            Queue(AdNotification.RewardedShowFailed, new AdError(code, code == AdError.NoInternet ? "No internet connection" : "Show failed"));
        else if (!options.VideosAvailable)
            Queue(AdNotification.RewardedShowFailed, new AdError(AdError.NoFill, "No ads to show"));
        else
        {
            Showing = new AdPlayback(this, AdPlaybackKind.RewardedVideo, NextGame(), options);
            Queue(AdNotification.RewardedAvailabilityChanged, available: false);
            Queue(AdNotification.RewardedOpened);
            Queue(AdNotification.Impression, impression: new AdImpression("rewarded_video", AdNetwork, "rewarded", 0.012));
            Queue(AdNotification.RewardedStarted);
        }
    }

    public override void LoadInterstitial()
    {
        if (Options().InterstitialsAvailable)
        {
            InterstitialLoaded = true;
            Queue(AdNotification.InterstitialReady);
        }
        else Queue(AdNotification.InterstitialLoadFailed, new AdError(AdError.NoFill, "No interstitial to show"));
    }

    public override void ShowInterstitial()
    {
        if (!InterstitialLoaded || Showing != null) return;
        InterstitialLoaded = false;
        Showing = new AdPlayback(this, AdPlaybackKind.Interstitial, NextGame(), Options());
        Queue(AdNotification.Impression, impression: new AdImpression("interstitial", AdNetwork, "interstitial", 0.006));
    }

    public override void OnApplicationPause(bool paused) => AppPaused = paused;

    /// <summary>Plays the advertisement on for <paramref name="realSeconds"/> and delivers what is queued. Main thread only.</summary>
    public void Update(float realSeconds)
    {
        if (Showing is { IsOver: false } playing && !AppPaused && !playing.Finished)
        {
            playing.Elapsed = Math.Min(playing.Length, playing.Elapsed + Math.Max(0f, realSeconds));
            if (playing.Finished && playing.Kind == AdPlaybackKind.RewardedVideo && !playing.NeverReportsEnd)
            {
                Queue(AdNotification.RewardedEnded);
                Queue(AdNotification.Rewarded);
            }
        }
        // what a notification handler queues waits for the next frame
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var item); n--)
            Deliver(item.Kind, item.Error, item.Available, item.Impression);
    }

    /// <summary>Closed or skipped: a finished video's reward was reported when its countdown ended.</summary>
    internal void EndPlayback(AdPlayback playback)
    {
        if (playback != Showing || playback.IsOver) return;
        playback.IsOver = true;
        Showing = null;
        if (playback.Kind != AdPlaybackKind.RewardedVideo || playback.NeverReportsEnd) return;
        Queue(AdNotification.RewardedClosed);
        Queue(AdNotification.RewardedAvailabilityChanged, available: true);
    }

    internal void Clicked(AdPlayback playback)
    {
        if (playback != Showing) return;
        Queue(playback.Kind == AdPlaybackKind.RewardedVideo ? AdNotification.RewardedClicked : AdNotification.InterstitialClicked);
    }

    PartnerGameAd NextGame()
    {
        var game = PartnerGameAds.All[_nextGame % PartnerGameAds.All.Count];
        _nextGame++;
        return game;
    }

    void Queue(AdNotification kind, AdError? error = null, bool available = false, AdImpression? impression = null) =>
        _queue.Enqueue((kind, error, available, impression));
}

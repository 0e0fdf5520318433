using PegFall.Engine;
using PegFall.Platform.Attribution;

namespace PegFall.Platform.Ads;

/// <summary>
/// Test double of the ad SDK: records every call and sends the notifications a test asks for, at once, on the
/// calling thread. The helpers send the sequences a phone sends.
/// </summary>
public sealed class ScriptedAdMediationSdk : AdMediationSdkBase
{
    readonly List<string> _calls = new();

    /// <summary>Every call made to the SDK, by method name, in order.</summary>
    public IReadOnlyList<string> Calls => _calls;
    public int Count(string call) => _calls.Count(c => c == call);
    public bool BannerVisible { get; private set; }

    public override void ShouldTrackNetworkState(bool track) => _calls.Add(nameof(ShouldTrackNetworkState) + ":" + track);
    public override void LoadBanner() => _calls.Add(nameof(LoadBanner));
    public override void DisplayBanner() { _calls.Add(nameof(DisplayBanner)); BannerVisible = true; }
    public override void HideBanner() { _calls.Add(nameof(HideBanner)); BannerVisible = false; }
    public override void ShowRewardedVideo() => _calls.Add(nameof(ShowRewardedVideo));
    public override void LoadInterstitial() => _calls.Add(nameof(LoadInterstitial));
    public override void ShowInterstitial() => _calls.Add(nameof(ShowInterstitial));
    public override void OnApplicationPause(bool paused) => _calls.Add(nameof(OnApplicationPause) + ":" + paused);

    public void Send(AdNotification n, AdError? error = null, bool available = false, AdImpression? impression = null) =>
        Deliver(n, error, available, impression);

    /// <summary>Sends the notifications from a worker thread, as a misbehaving SDK might; they reach the game on the main thread.</summary>
    public void SendFromWorkerThread(params AdNotification[] notifications)
    {
        var work = MainThread.BeginWork("scripted ad notifications");
        var t = new Thread(() =>
        {
            try
            {
                foreach (var n in notifications) Send(n);
            }
            finally
            {
                work.Dispose();
            }
        }) { IsBackground = true };
        t.Start();
    }

    /// <summary>A video watched to the end and closed: opened, started, ended, rewarded, closed.</summary>
    public void WatchToTheEnd()
    {
        Send(AdNotification.RewardedOpened);
        Send(AdNotification.RewardedStarted);
        Send(AdNotification.RewardedEnded);
        Send(AdNotification.Rewarded);
        Send(AdNotification.RewardedClosed);
    }

    /// <summary>A video closed before its end: opened, started, closed.</summary>
    public void CloseWithoutReward()
    {
        Send(AdNotification.RewardedOpened);
        Send(AdNotification.RewardedStarted);
        Send(AdNotification.RewardedClosed);
    }

    public void FailToShow(int code, string description = "scripted failure") =>
        Send(AdNotification.RewardedShowFailed, new AdError(code, description));
}

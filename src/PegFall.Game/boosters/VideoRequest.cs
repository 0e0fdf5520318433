using PegFall.Game.AdsAnalytics;

namespace PegFall.Game.Boosters;

/// <summary>
/// The one place the boosters, the multiplier, the slot machine and the fruit exchange ask for a rewarded video.
/// </summary>
public static class VideoRequest
{
    public static void Show(RewardedVideoSource source, Action success, Action? fail = null, Action? skipped = null)
    {
        // no video can be shown in this build yet: that is a video that failed to show
        GameLog.Warn($"No rewarded video is available for {source}");
        fail?.Invoke();
    }
}

namespace PegFall.Game.Boosters;

/// <summary>
/// The one place the boosters, the multiplier, the slot machine and the fruit exchange ask for a rewarded video.
/// The sources are the names of the video sources.
/// </summary>
public static class VideoRequest
{
    public static void Show(string source, Action success, Action? fail = null, Action? skipped = null)
    {
        // no video can be shown in this build yet: that is a video that failed to show
        GameLog.Warn($"No rewarded video is available for {source}");
        fail?.Invoke();
    }
}

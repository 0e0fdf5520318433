/*
 * Checks the advertisement window inside a whole game, from the request made through
 * IronSourceManager to the action that runs when the window goes. Time passes only as the tests
 * run frames or seconds on the host, so the waits are chosen to fall just past the moments when
 * skipping and closing are offered. The tests end an advertisement by key or through the window's
 * Shown playback, then run a few more frames before checking the outcome, since the result is not
 * expected in the same frame.
 */
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Board;
using PegFall.Platform.Ads;

namespace PegFall.Game.Tests.Ads;

public class AdWindowTests
{
    [Fact]
    public void Escape_belongs_to_the_advertisement_it_skips_once_a_skip_is_offered_and_leaves_the_windows_beneath()
    {
        using var game = new BoardHost();
        game.Host.RunSeconds(1.5);
        var refill = game.Host.Runtime.FindAll<Game.Boosters.RefillPlinkosUI>(true).Single();
        refill.ShowPopup();
        var outcome = new List<string>();
        IronSourceManager.ShowRewardedVideo(() => outcome.Add("success"), RewardedVideoSource.Booster, () => outcome.Add("fail"), () => outcome.Add("skipped"));
        game.Host.RunFrames(2);

        // Pressed too early, before a skip is offered, the key closes neither the advertisement
        // nor the refill window beneath it.
        Engine.Input.QueueKey(Game.Shell.Windows.WindowKeys.CloseKey);
        game.Host.RunFrames(2);
        Assert.True(AdVideoWindow.IsShowing);
        Assert.True(refill.IsShowing);

        // Carries the video past the five seconds after which it can be skipped. The same key now
        // ends the advertisement and is used up by it, so the refill window stays.
        game.Host.RunSeconds(5.2);
        Engine.Input.QueueKey(Game.Shell.Windows.WindowKeys.CloseKey);
        game.Host.RunFrames(3);

        Assert.False(AdVideoWindow.IsShowing);
        Assert.Equal(new[] { "skipped" }, outcome);
        Assert.True(refill.IsShowing);
    }

    [Fact]
    public void An_interstitial_is_the_same_window_without_a_reward()
    {
        using var game = new BoardHost();
        game.Host.RunSeconds(1.5);
        var window = game.Host.Runtime.FindAll<AdVideoWindow>().Single();

        IronSourceManager.TestInterstitial();
        game.Host.RunFrames(3);

        Assert.True(AdVideoWindow.IsShowing);
        Assert.Equal(Platform.Ads.AdPlaybackKind.Interstitial, window.Shown!.Kind);
        Assert.Equal(1, IronSourceManager.interstitialVideosWatched);
        // The close button is expected after the full fifteen seconds; the extra 0.2 keeps the
        // check off the exact boundary.
        game.Host.RunSeconds(15.2);
        Assert.True(window.CloseVisible);
        window.Shown!.Close();
        game.Host.RunFrames(2);

        Assert.False(AdVideoWindow.IsShowing);
        // The count of rewarded advertisements must stay at zero even though the video was watched
        // to its end.
        Assert.Equal(0, game.Count("Rewarded Ad Watched"));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// With NeverReported the video is watched and closed as usual, but the SDK sends no notice of
    /// its end, so only the request's timeout can settle it.
    /// </summary>
    public enum Ending { WatchedAndClosed, Skipped, NeverReported }

    [Theory]
    // how the player (or the SDK) ends it, which action runs
    [InlineData(Ending.WatchedAndClosed, "success")]
    [InlineData(Ending.Skipped, "skipped")]
    [InlineData(Ending.NeverReported, "skipped")]
    public void The_advertisement_covers_the_game_freezes_the_board_and_every_ending_lets_the_game_go_on(Ending ending, string ran)
    {
        using var game = new BoardHost();
        var sdk = Assert.IsType<DesktopAdMediationSdk>(AdMediationSdk.Current);
        if (ending == Ending.NeverReported) sdk.Options = () => new AdStandInOptions { VideoNeverEnds = true };
        // Must be longer than the video and shorter than the whole wait. The silent case closes
        // after about 5.2 + 10 = 15.2 seconds, when the request is still open; 20 more make about
        // 35.2, past the 30, and the skipped action runs.
        IronSourceManager.requestTimeoutSeconds = 30f;
        var window = game.Host.Runtime.FindAll<AdVideoWindow>().Single();
        var overlay = game.Host.Runtime.FindAll<LoadingOverlay>().Single();
        var pause = game.Host.Runtime.FindAll<PauseManager>().Single();
        game.Host.RunSeconds(1.5);
        var outcome = new List<string>();

        IronSourceManager.ShowRewardedVideo(() => outcome.Add("success"), RewardedVideoSource.Booster, () => outcome.Add("fail"), () => outcome.Add("skipped"));
        game.Host.RunFrames(2);

        Assert.True(AdVideoWindow.IsShowing);
        Assert.True(pause.paused);
        Assert.Equal("15", window.CountdownText);
        Assert.False(window.SkipVisible);
        game.Host.RunSeconds(5.2);
        Assert.True(window.SkipVisible);
        Assert.False(window.CloseVisible);

        if (ending == Ending.Skipped) window.Shown!.Skip();
        else
        {
            game.Host.RunSeconds(10);
            Assert.True(window.CloseVisible);
            window.Shown!.Close();
        }
        game.Host.RunFrames(2);
        Assert.False(AdVideoWindow.IsShowing);
        Assert.False(pause.paused);
        if (ending == Ending.NeverReported)
        {
            // the SDK said nothing: the overlay stays until the request gives up
            Assert.True(overlay.IsShowing);
            Assert.Empty(outcome);
            game.Host.RunSeconds(20);
        }

        Assert.False(overlay.IsShowing);
        // Comparing the whole list proves that one action ran, and ran once; a second callback
        // would add an entry and fail here.
        Assert.Equal(new[] { ran }, outcome);
        Assert.False(IronSourceManager.RequestOpen);
        Assert.Empty(game.Errors);
    }
}

/*
 * Checks that a rewarded video request ends in one of three outcomes: success, failure or skipped.
 * A RequestProbe asks for a video and counts the actions it receives, while the test plays the ad
 * SDK by sending notifications through the AdsWorld. The world also records the overlay, the
 * attribution events, the popups and the log, which shows what the player and the other systems
 * are told. IronSourceManager holds the open request statically: an outcome, a second request or
 * the time-out closes it, and later notifications then find nothing to pay.
 */
using PegFall.Game.AdsAnalytics;
using PegFall.Platform.Ads;

namespace PegFall.Game.Tests.Ads;

public class RewardedVideoTests
{
    public enum Outcome { WatchedToTheEnd, ClosedWithoutReward, ShowFailed }

    /// <summary>
    /// Code 520 gives the connection popup whether online or not. Code 509 gives the error popup
    /// when online, but the connection popup when offline. "RewardedAdShow" follows the reward and
    /// not the opening, which is why the skipped row lacks it.
    /// </summary>
    public static TheoryData<Outcome, int, bool, (int, int, int), string[], string?> Orders => new()
    {
        // outcome, error code, online, (success, fail, skipped), attribution events, what the player is told
        { Outcome.WatchedToTheEnd, 0, true, (1, 0, 0), new[] { "RewardedAdStart/rewarded", "RewardedAdShow/rewarded", "RewardedAdClose/rewarded" }, null },
        { Outcome.ClosedWithoutReward, 0, true, (0, 0, 1), new[] { "RewardedAdStart/rewarded", "RewardedAdClose/rewarded" }, null },
        { Outcome.ShowFailed, 520, true, (0, 1, 0), Array.Empty<string>(), "connection" },
        { Outcome.ShowFailed, 520, false, (0, 1, 0), Array.Empty<string>(), "connection" },
        { Outcome.ShowFailed, 509, true, (0, 1, 0), Array.Empty<string>(), "error" },
        { Outcome.ShowFailed, 509, false, (0, 1, 0), Array.Empty<string>(), "connection" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_notification_order_runs_one_action_and_tells_the_player_what_failed(
        Outcome outcome, int code, bool online, (int, int, int) actions, string[] adEvents, string? told)
    {
        using var world = new AdsWorld();
        world.Connectivity.IsConnected = online;
        var probe = new RequestProbe();

        probe.Ask(RewardedVideoSource.ExtraSlotChance);
        // The overlay must be up before any outcome arrives, otherwise the check below that it is
        // hidden would prove nothing.
        Assert.True(world.Overlay.IsShowing);
        Assert.Equal(1, world.Ads.Count(nameof(IAdMediationSdk.ShowRewardedVideo)));
        switch (outcome)
        {
            case Outcome.WatchedToTheEnd: world.Ads.WatchToTheEnd(); break;
            case Outcome.ClosedWithoutReward: world.Ads.CloseWithoutReward(); break;
            case Outcome.ShowFailed: world.Ads.FailToShow(code); break;
        }

        // Comparing all three counters at once also catches an outcome that runs a second action.
        Assert.Equal(actions, probe.Counts);
        Assert.False(world.Overlay.IsShowing);
        Assert.False(IronSourceManager.RequestOpen);
        Assert.Equal(adEvents, world.AdEvents);
        Assert.Equal(outcome == Outcome.WatchedToTheEnd ? 1 : 0, world.Count("Rewarded Ad Watched"));
        Assert.Equal(told == "error" ? new object?[] { "The ad could not be loaded." } : Array.Empty<object?>(), world.Payloads("Error Popup"));
        // The connection popup comes together with a "Pause Game" event; the error popup comes
        // without one.
        Assert.Equal(told == "connection" ? new object?[] { true } : Array.Empty<object?>(), world.Payloads("Check Internet Connection Popup Active"));
        Assert.Equal(told == "connection" ? 1 : 0, world.Count("Pause Game"));
        // every request is counted, shown or not
        Assert.Equal(new[] { RewardedVideoSource.ExtraSlotChance }, AnalyticsDataSender.cachedRewardedAdsSources);
        if (outcome == Outcome.ShowFailed)
            Assert.Contains(world.Log, l => l.Contains("error: code: " + code) && l.Contains("Rewarded Video Ad Show FailedEvent"));
    }

    [Fact]
    public void A_duplicate_reward_pays_once_and_a_later_close_does_not_count_as_a_skip()
    {
        using var world = new AdsWorld();
        var probe = new RequestProbe();
        probe.Ask();

        // The first reward closes the request with success. The second reward and the close then
        // find no open request, so the counts stay at one success and no skip.
        world.Ads.Send(AdNotification.RewardedOpened);
        world.Ads.Send(AdNotification.Rewarded);
        world.Ads.Send(AdNotification.Rewarded);
        world.Ads.Send(AdNotification.RewardedClosed);

        Assert.Equal((1, 0, 0), probe.Counts);
        // the notification itself is still heard each time: the missions count what the SDK says
        Assert.Equal(2, world.Count("Rewarded Ad Watched"));
    }

    [Fact]
    public void A_second_request_while_one_is_open_ends_the_first_as_skipped_and_takes_the_outcome()
    {
        using var world = new AdsWorld();
        var first = new RequestProbe();
        var second = new RequestProbe();

        first.Ask(RewardedVideoSource.Booster);
        // Only one request can be open, so asking again must release the first caller at once
        // instead of leaving it waiting for an outcome that now belongs to the second.
        second.Ask(RewardedVideoSource.FortuneWheel);
        Assert.Equal((0, 0, 1), first.Counts);
        Assert.Equal((0, 0, 0), second.Counts);

        world.Ads.WatchToTheEnd();

        Assert.Equal((0, 0, 1), first.Counts);
        Assert.Equal((1, 0, 0), second.Counts);
        // Both requests are kept for analytics, including the one that was replaced before it was
        // watched.
        Assert.Equal(new[] { RewardedVideoSource.Booster, RewardedVideoSource.FortuneWheel }, AnalyticsDataSender.cachedRewardedAdsSources);
    }

    [Fact]
    public void Notifications_sent_from_a_worker_thread_reach_the_caller_on_the_main_thread_in_order()
    {
        using var world = new AdsWorld();
        var seen = new List<(string, bool)>();
        // Each action notes its name and whether it ran on the main thread, so one list proves the
        // outcome, the thread and that nothing else ran.
        IronSourceManager.ShowRewardedVideo(() => seen.Add(("success", Engine.MainThread.IsMainThread)), RewardedVideoSource.Booster,
            skipped: () => seen.Add(("skipped", Engine.MainThread.IsMainThread)));

        world.Ads.SendFromWorkerThread(AdNotification.RewardedOpened, AdNotification.Rewarded, AdNotification.RewardedClosed);
        // Notifications from the worker are handed over to the main thread, and this frame gives
        // them the chance to run there.
        world.Host.RunFrame();

        Assert.Equal(new[] { ("success", true) }, seen);
        Assert.Equal(new[] { "RewardedAdShow/rewarded", "RewardedAdClose/rewarded" }, world.AdEvents);
    }

    [Fact]
    public void A_request_with_no_actions_still_shows_and_reports_the_reward()
    {
        using var world = new AdsWorld();

        // The success action is null and the other actions are left out, so the manager has to get
        // through a reward with nobody to call.
        IronSourceManager.ShowRewardedVideo(null, RewardedVideoSource.ExtraSlotChance);
        world.Ads.WatchToTheEnd();

        Assert.Equal(1, world.Count("Rewarded Ad Watched"));
        Assert.Contains("RewardedAdShow/rewarded", world.AdEvents);
    }

    [Fact]
    public void The_debug_operations_ask_for_a_counted_video_without_the_overlay_and_load_an_interstitial()
    {
        using var world = new AdsWorld();

        // This request carries the Booster source and is cached for analytics like any other, but
        // the overlay stays hidden.
        IronSourceManager.ShowRewardedVideoTest();
        IronSourceManager.TestInterstitial();

        Assert.False(world.Overlay.IsShowing);
        Assert.Equal(new[] { RewardedVideoSource.Booster }, AnalyticsDataSender.cachedRewardedAdsSources);
        Assert.Equal(1, world.Ads.Count(nameof(IAdMediationSdk.ShowRewardedVideo)));
        Assert.Equal(1, world.Ads.Count(nameof(IAdMediationSdk.LoadInterstitial)));
        world.Ads.WatchToTheEnd();
        Assert.Equal(1, world.Count("Rewarded Ad Watched"));
    }

    [Fact]
    public void A_video_that_never_reports_its_end_times_out_hides_the_overlay_and_releases_the_caller()
    {
        using var world = new AdsWorld();
        // Shortened before the request is made, so the time-out falls between the two runs below:
        // 2.5 seconds is too early and 3.5 is past it.
        IronSourceManager.requestTimeoutSeconds = 3f;
        var probe = new RequestProbe();
        probe.Ask();
        // Opening and starting the video do not count as an end, so the time-out still applies to
        // a video that is already playing.
        world.Ads.Send(AdNotification.RewardedOpened);
        world.Ads.Send(AdNotification.RewardedStarted);

        world.Host.RunSeconds(2.5);
        Assert.True(world.Overlay.IsShowing);
        Assert.Equal((0, 0, 0), probe.Counts);

        world.Host.RunSeconds(1);
        Assert.False(world.Overlay.IsShowing);
        // A time-out counts as skipped, not as failed, so the caller is released without a reward.
        Assert.Equal((0, 0, 1), probe.Counts);
        Assert.False(IronSourceManager.RequestOpen);

        // a late reward after the time-out pays nothing
        world.Ads.Send(AdNotification.Rewarded);
        Assert.Equal((0, 0, 1), probe.Counts);
    }

    [Fact]
    public void Until_the_attribution_sdk_reports_the_ad_sdk_ready_no_handler_is_registered()
    {
        using var world = new AdsWorld(adSdkReady: false);
        var probe = new RequestProbe();
        probe.Ask();
        // No handler is listening yet, so this reward reaches nobody, but the request itself stays
        // open.
        world.Ads.WatchToTheEnd();
        Assert.Equal((0, 0, 0), probe.Counts);
        Assert.False(world.Manager.sdkInitialized);

        world.Attribution.MakeAdSdkReady();

        Assert.True(world.Manager.sdkInitialized);
        // The probe's own call was made before the SDK was ready, so it is filtered out. What
        // remains is the set-up in order: network tracking is set to false, then the banner is
        // loaded.
        Assert.Equal(new[] { "ShouldTrackNetworkState:False", "LoadBanner" }, world.Ads.Calls.Where(c => c != "ShowRewardedVideo"));
        world.Ads.WatchToTheEnd();
        // The request made before the SDK was ready is still open and now receives its success,
        // without being asked again.
        Assert.Equal((1, 0, 0), probe.Counts);
    }
}

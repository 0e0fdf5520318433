/*
 * Tests the desktop ad SDK without any game window, by stepping its clock and comparing the exact
 * list of notifications it sends. Recorded subscribes to the events and writes each down as a
 * short text, so a missing, extra or misplaced notification fails the comparison. Shows and loads
 * are requested first and heard of only in a later Update, which is why an Update of zero seconds
 * often follows a call. The fault file test stands apart: it checks how a JSON file changes the
 * options.
 */
using PegFall.Platform.Ads;

namespace PegFall.Game.Tests.Ads;

public class DesktopAdSdkTests
{
    /// <summary>
    /// The desktop SDK with every notification written down as it is delivered, on an engine runtime of the test's
    /// thread (notifications reach only the main thread).
    /// </summary>
    sealed class Recorded : IDisposable
    {
        readonly Shell.TestHost _host = new();
        public readonly DesktopAdMediationSdk Sdk = new();
        public readonly List<string> Heard = new();

        public void Dispose() => _host.Dispose();

        /// <summary>
        /// Without options the video lasts fifteen seconds, the length the timing tests count on.
        /// The SDK gets a delegate that returns the same instance each time.
        /// </summary>
        public Recorded(AdStandInOptions? options = null)
        {
            var o = options ?? new AdStandInOptions { VideoSeconds = 15f };
            Sdk.Options = () => o;
            Sdk.RewardedVideoOpened += () => Heard.Add("opened");
            Sdk.RewardedVideoStarted += () => Heard.Add("started");
            Sdk.RewardedVideoEnded += () => Heard.Add("ended");
            Sdk.RewardedVideoRewarded += () => Heard.Add("rewarded");
            Sdk.RewardedVideoClosed += () => Heard.Add("closed");
            Sdk.RewardedVideoClicked += () => Heard.Add("clicked");
            Sdk.RewardedVideoAvailabilityChanged += a => Heard.Add("available " + a);
            Sdk.RewardedVideoShowFailed += e => Heard.Add("failed " + e.Code);
            Sdk.InterstitialReady += () => Heard.Add("interstitial ready");
            Sdk.InterstitialLoadFailed += e => Heard.Add("interstitial failed " + e.Code);
            Sdk.BannerLoaded += () => Heard.Add("banner loaded");
            Sdk.BannerLoadFailed += e => Heard.Add("banner failed " + e.Code);
            Sdk.ImpressionSucceeded += i => Heard.Add("impression " + i.Placement);
        }

        /// <summary>Plays on for <paramref name="seconds"/> in frames of a tenth of a second.</summary>
        public void Play(double seconds)
        {
            // The small margin absorbs rounding in the repeated sum. Ten additions of 0.1 give
            // 0.9999999999999999, so Play(1) would run an eleventh frame without it.
            for (var t = 0.0; t < seconds - 1e-6; t += 0.1) Sdk.Update(0.1f);
        }
    }

    [Fact]
    public void A_video_watched_to_the_end_reports_in_a_phones_order_a_frame_after_each_step()
    {
        using var ad = new Recorded();
        ad.Sdk.ShowRewardedVideo();
        Assert.Empty(ad.Heard);
        // A step of zero delivers the waiting notifications without using up any of the video's
        // time.
        ad.Sdk.Update(0f);
        Assert.Equal(new[] { "available False", "opened", "impression rewarded", "started" }, ad.Heard);

        ad.Play(14.8);
        // About 0.2 of the 15 seconds is left and the countdown reads 1, so it rounds up. The next
        // 0.3 brings the total to 15.1, past the end.
        Assert.Equal(1, ad.Sdk.Showing!.SecondsLeft);
        Assert.False(ad.Sdk.Showing.CanClose);
        ad.Play(0.3);
        Assert.True(ad.Sdk.Showing!.CanClose);
        Assert.False(ad.Sdk.Showing.CanSkip);
        ad.Sdk.Showing.Close();
        ad.Sdk.Update(0f);

        // The reward comes before the close, so it depends on watching to the end and not on
        // closing the window.
        Assert.Equal(new[] { "available False", "opened", "impression rewarded", "started", "ended", "rewarded", "closed", "available True" }, ad.Heard);
        Assert.Null(ad.Sdk.Showing);
    }

    [Fact]
    public void A_skip_is_offered_after_five_seconds_and_closes_without_a_reward()
    {
        using var ad = new Recorded();
        ad.Sdk.ShowRewardedVideo();
        ad.Play(4.9);
        var playing = ad.Sdk.Showing!;
        // At 4.9 seconds the call is ignored: the same playback stays on. Two more frames make
        // 5.1, and the skip is then allowed.
        playing.Skip();
        Assert.Same(playing, ad.Sdk.Showing);
        Assert.False(playing.CanSkip);

        ad.Play(0.2);
        Assert.True(playing.CanSkip);
        playing.Click();
        playing.Skip();
        ad.Sdk.Update(0f);

        Assert.Null(ad.Sdk.Showing);
        // Neither "ended" nor "rewarded" appears, yet the close and the renewed availability are
        // still reported.
        Assert.Equal(new[] { "available False", "opened", "impression rewarded", "started", "clicked", "closed", "available True" }, ad.Heard);
    }

    /// <summary>
    /// The first case names no code and gets 509 from the lack of videos; the other two set the
    /// code to report.
    /// </summary>
    public static TheoryData<AdStandInOptions, string> Failures => new()
    {
        { new AdStandInOptions { VideosAvailable = false }, "failed 509" },
        { new AdStandInOptions { ShowFailCode = 520 }, "failed 520" },
        { new AdStandInOptions { ShowFailCode = 1023 }, "failed 1023" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_tester_can_make_every_show_fail_with_a_code(AdStandInOptions options, string heard)
    {
        using var ad = new Recorded(options);
        ad.Sdk.ShowRewardedVideo();
        ad.Play(20);
        // Twenty seconds is longer than a whole video, so a show that failed and still played
        // would be heard. The failure is the only notification, without even a change of
        // availability.
        Assert.Equal(new[] { heard }, ad.Heard);
        Assert.Null(ad.Sdk.Showing);
    }

    [Fact]
    public void A_second_show_while_one_plays_fails_and_leaves_the_first_playing()
    {
        using var ad = new Recorded();
        ad.Sdk.ShowRewardedVideo();
        ad.Sdk.Update(0f);
        var first = ad.Sdk.Showing;
        ad.Sdk.ShowRewardedVideo();
        ad.Sdk.Update(0f);
        // Only the last entry is compared, since the first video's opening notifications come
        // before it.
        Assert.Equal("failed " + AdError.AlreadyShowing, ad.Heard[^1]);
        Assert.Same(first, ad.Sdk.Showing);
    }

    [Fact]
    public void A_video_that_never_reports_its_end_plays_and_goes_away_in_silence()
    {
        using var ad = new Recorded(new AdStandInOptions { VideoSeconds = 3f, VideoNeverEnds = true });
        ad.Sdk.ShowRewardedVideo();
        ad.Play(3.2);
        // The three second video can still be closed after 3.2, but no end, reward, close or
        // renewed availability follows, even a second later.
        ad.Sdk.Showing!.Close();
        ad.Play(1);
        Assert.Null(ad.Sdk.Showing);
        Assert.Equal(new[] { "available False", "opened", "impression rewarded", "started" }, ad.Heard);
    }

    [Fact]
    public void The_fault_file_overrides_the_settings_while_the_game_runs_and_a_broken_one_is_ignored()
    {
        var path = Path.Combine(Path.GetTempPath(), "pegfall-ad-faults-" + Guid.NewGuid().ToString("N") + ".json");
        var reports = new List<string>();
        var settings = new AdStandInOptions { VideoSeconds = 15f };
        try
        {
            // With no file at the path, the settings come back as the very same instance and
            // nothing is reported.
            Assert.Same(settings, AdFaultFile.Apply(settings, path, reports.Add));

            File.WriteAllText(path, """{ "videosAvailable": false, "showFailCode": 520, "videoNeverEnds": true, "videoSeconds": 4, "bannerAvailable": false }""");
            var o = AdFaultFile.Apply(settings, path, reports.Add);
            // The file leaves interstitials out, so that option keeps the value from the settings;
            // the others take the file's values.
            Assert.Equal((false, (int?)520, true, 4f, false, true), (o.VideosAvailable, o.ShowFailCode, o.VideoNeverEnds, o.VideoSeconds, o.BannerAvailable, o.InterstitialsAvailable));

            // One value of the wrong type discards the whole file: videosAvailable is valid here,
            // yet the result equals the settings. Nothing from the earlier good file is carried
            // over either.
            File.WriteAllText(path, """{ "videosAvailable": false, "showFailCode": "often" }""");
            Assert.Equal(settings, AdFaultFile.Apply(settings, path, reports.Add));
            File.WriteAllText(path, "not json");
            Assert.Equal(settings, AdFaultFile.Apply(settings, path, reports.Add));
            // One report for each of the two broken texts, and none for the missing or the valid
            // file.
            Assert.Equal(2, reports.Count);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Without_a_banner_or_an_interstitial_to_give_the_loads_fail()
    {
        using var ad = new Recorded(new AdStandInOptions { BannerAvailable = false, InterstitialsAvailable = false });
        ad.Sdk.LoadBanner();
        ad.Sdk.LoadInterstitial();
        // Displaying or showing after the failed loads adds nothing to the list and puts nothing
        // on the screen. The two load failures arrive in the order the loads were asked for.
        ad.Sdk.DisplayBanner();
        ad.Sdk.ShowInterstitial();
        ad.Sdk.Update(0f);
        Assert.Equal(new[] { "banner failed 606", "interstitial failed 509" }, ad.Heard);
        Assert.False(ad.Sdk.BannerVisible);
        Assert.Null(ad.Sdk.Showing);
    }
}

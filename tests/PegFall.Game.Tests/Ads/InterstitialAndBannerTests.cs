/*
 * Checks when interstitial ads are loaded and shown, and when the banner is visible. Each test
 * builds an AdsWorld with quarter-second frames, runs simulated play time, sends SDK notifications
 * by hand and then reads the calls and events that the world recorded. The interstitial timer and
 * the watched count are static members of IronSourceManager, so tests read them directly and one
 * presets the count. Windows affect ads in two ways: real window objects are switched on and off
 * for the timer tests, while the banner test triggers the open and close events by name.
 */
using PegFall.Engine;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Ads;

namespace PegFall.Game.Tests.Ads;

public class InterstitialAndBannerTests
{
    /// <summary>
    /// Recorded SDK calls are counted by method name; nameof keeps the text right if the method is
    /// renamed.
    /// </summary>
    const string Load = nameof(IAdMediationSdk.LoadInterstitial);

    /// <summary>A small ad scene with a modal settings window and the offerwall window, both hidden.</summary>
    static AdsWorld World() => new(extra: scene =>
    {
        Window(scene, "Settings Window", TypeOfWindow.Settings);
        Window(scene, "Offerwall Window", TypeOfWindow.OfferWall);
    }, frameSeconds: 0.25f);

    /// <summary>
    /// The object is switched off before its components are added, so the window starts closed and
    /// a test opens it with SetActive(true).
    /// </summary>
    static void Window(Engine.Scene scene, string name, TypeOfWindow type)
    {
        var obj = scene.Add(name);
        obj.SetActive(false);
        obj.AddComponent<GameWindow>();
        obj.AddComponent<windowOpened>().typeOfWindow = type;
    }

    /// <summary>
    /// Searches every loaded scene and throws if the name is in none, so a misspelt name fails here
    /// and not as a null later.
    /// </summary>
    static SceneObject Find(AdsWorld world, string name) =>
        world.Host.Runtime.Scenes.LoadedScenes.Select(s => s.Find(name)).First(o => o != null)!;

    [Fact]
    public void After_180_seconds_of_play_an_interstitial_is_loaded_shown_and_only_the_first_of_the_install_is_reported()
    {
        using var world = World();
        // Stops half a second short of the 180-second interval; the next second carries play time
        // to 180.5, and the timer starts over from zero when the load is asked for.
        world.Host.RunSeconds(179.5);
        Assert.Equal(0, world.Ads.Count(Load));
        world.Host.RunSeconds(1);
        Assert.Equal(1, world.Ads.Count(Load));
        Assert.InRange(IronSourceManager.counterTimeForIntersticial, 0f, 0.5f);

        // Loading does not show anything by itself; the ready notification is what leads to the
        // show, so the test has to send it for each round.
        world.Ads.Send(AdNotification.InterstitialReady);
        world.Host.RunSeconds(181);
        world.Ads.Send(AdNotification.InterstitialReady);

        Assert.Equal(2, world.Ads.Count(Load));
        Assert.Equal(2, world.Ads.Count(nameof(IAdMediationSdk.ShowInterstitial)));
        Assert.Equal(2, IronSourceManager.interstitialVideosWatched);
        // Both shows raise the watched count, but only the step from 0 to 1 adds a progression
        // line.
        Assert.Equal(new[] { "progression Complete Interstitial Shown" }, world.Analytics.Lines.Where(l => l.Contains("Interstitial")));
        Assert.Equal(new[] { "InterstitialShow/interstitial", "InterstitialShow/interstitial" }, world.AdEvents);
    }

    [Fact]
    public void A_saved_count_above_zero_sends_no_first_interstitial_report()
    {
        using var world = World();
        // Stands for an install that has already seen four interstitials, so the next show only
        // moves the count to 5.
        IronSourceManager.interstitialVideosWatched = 4;
        world.Ads.Send(AdNotification.InterstitialReady);
        Assert.Equal(5, IronSourceManager.interstitialVideosWatched);
        Assert.DoesNotContain(world.Analytics.Lines, l => l.Contains("Interstitial Shown"));
    }

    [Fact]
    public void While_a_window_is_open_no_play_time_counts_and_no_interstitial_comes()
    {
        using var world = World();
        world.Host.RunSeconds(100);
        var settings = Find(world, "Settings Window");
        settings.SetActive(true);
        // 300 seconds would pass the interval on their own, yet the timer stays near the 100
        // seconds played before the window opened.
        world.Host.RunSeconds(300);
        Assert.Equal(0, world.Ads.Count(Load));
        Assert.InRange(IronSourceManager.counterTimeForIntersticial, 99f, 101f);

        settings.SetActive(false);
        // Play resumes from about 100: 79 more seconds give 179, still short, and the next two
        // reach 181.
        world.Host.RunSeconds(79);
        Assert.Equal(0, world.Ads.Count(Load));
        world.Host.RunSeconds(2);
        Assert.Equal(1, world.Ads.Count(Load));
    }

    [Fact]
    public void While_a_video_is_asked_for_the_timer_waits()
    {
        using var world = World();
        world.Host.RunSeconds(170);
        // No outcome is sent back, so the request stays pending. 170 and 30 seconds would make
        // 200, but the timer is put to zero and held there.
        IronSourceManager.ShowRewardedVideo(null, RewardedVideoSource.Booster);
        world.Host.RunSeconds(30);
        Assert.Equal(0, world.Ads.Count(Load));
        Assert.Equal(0f, IronSourceManager.counterTimeForIntersticial);
    }

    [Theory]
    // seconds of play before the offerwall, seconds spent in it, counter after it closes
    [InlineData(100, 200, 170)]   // over the interval: an interstitial follows ten seconds of play
    [InlineData(100, 50, 150)]    // under it: unchanged
    public void The_offerwall_holds_the_interstitial_back_and_closing_it_leaves_ten_seconds(int before, int inside, int after)
    {
        using var world = World();
        world.Host.RunSeconds(before);
        var offerwall = Find(world, "Offerwall Window");
        offerwall.SetActive(true);
        Assert.True(world.Manager.ShowingOfferWall);
        // Unlike the settings window, time in the offerwall adds to the timer while loading is
        // held back. 100 and 200 make 300, which closing cuts to 170; 100 and 50 make 150, which
        // stays.
        world.Host.RunSeconds(inside);
        Assert.Equal(0, world.Ads.Count(Load));

        offerwall.SetActive(false);

        Assert.False(world.Manager.ShowingOfferWall);
        // The last argument compares to whole seconds, which absorbs the error of quarter-second
        // frames.
        Assert.Equal(after, IronSourceManager.counterTimeForIntersticial, 0);
        // Runs to half a second before the interval: 9.5 seconds from 170, or 29.5 from 150. The
        // next 1.5 seconds cross it.
        world.Host.RunSeconds(180 - after - 0.5);
        Assert.Equal(0, world.Ads.Count(Load));
        world.Host.RunSeconds(1.5);
        Assert.Equal(1, world.Ads.Count(Load));
    }

    [Fact]
    public void With_ads_switched_off_no_interstitial_is_loaded_and_a_loaded_banner_is_not_displayed()
    {
        using var world = World();
        GameManager.Instance.watchAdvertisements = false;
        world.Ads.Send(AdNotification.BannerLoaded);
        // 400 seconds cover two full intervals, so an interstitial that was merely late would show
        // up as well.
        world.Host.RunSeconds(400);
        Assert.Equal(0, world.Ads.Count(Load));
        Assert.False(world.Ads.BannerVisible);

        // switched on again, the banner comes back
        GameManager.Instance.ToggleAds();
        world.Host.RunFrame();
        Assert.True(world.Ads.BannerVisible);
        // and off again, it goes
        GameManager.Instance.ToggleAds();
        world.Host.RunFrame();
        Assert.False(world.Ads.BannerVisible);
    }

    [Theory]
    [InlineData("Settings Window Opened", "Settings Window Closed")]
    [InlineData("Daily Missions Opened", "Daily Missions Closed")]
    [InlineData("Lotto Window Opened", "Lotto Window Closed")]
    [InlineData("Inventory Window Opened", "Inventory Window Closed")]
    [InlineData("Fortune Wheel Window Opened", "Fortune Wheel Window Closed")]
    [InlineData("Pause Game", "Resume Game")]
    [InlineData("Payouts Opened", "Payouts Closed")]
    [InlineData("Offer Wall Opened", "Offer Wall Closed")]
    public void The_banner_shows_once_loaded_and_hides_while_a_window_asks(string hide, string show)
    {
        using var world = World();
        world.Ads.Send(AdNotification.BannerLoaded);
        Assert.True(world.Ads.BannerVisible);

        EventManager.TriggerEvent(hide);
        // Several frames pass with nothing else happening, so a per-frame update that brought the
        // banner back would be caught. The closing event below needs no frame to take effect.
        world.Host.RunSeconds(1);
        Assert.False(world.Ads.BannerVisible);
        Assert.True(world.Manager.hideBanner);

        EventManager.TriggerEvent(show);
        Assert.True(world.Ads.BannerVisible);
    }

    [Fact]
    public void Banner_clicks_and_impressions_reach_the_attribution_sdk()
    {
        using var world = World();
        var impression = new Platform.Attribution.AdImpression("banner", "House", "banner", 0.001);
        world.Ads.Send(AdNotification.BannerClicked);
        world.Ads.Send(AdNotification.Impression, impression: impression);

        // The click becomes an ad event, while the impression travels separately and must arrive
        // as the very same object.
        Assert.Equal(new[] { "BannerClick/banner" }, world.AdEvents);
        Assert.Same(impression, Assert.Single(world.Attribution.Impressions));
    }
}

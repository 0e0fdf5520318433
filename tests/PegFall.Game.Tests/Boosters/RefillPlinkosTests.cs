/*
 * Checks the pop-up that gives plinkos for rewarded videos: its prize tiers, its limit of thirty
 * uses a day, how each ending of a video is handled, and when the daily count starts again. Most
 * tests take the manager and the pop-up from one AdsWorld, set currentDailyUses, and then show the
 * pop-up, which has to come last because the texts and bars are filled in at that moment. The day
 * test launches a saved game twice under two fixed clocks instead, so the count passes through the
 * save.
 */
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Boosters;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Tests.Ads;
using PegFall.Game.Tests.Save;
using PegFall.Platform.Ads;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Boosters;

public class RefillPlinkosTests
{
    /// <summary>
    /// The tier is uses / 5 in whole numbers, and the prize is 30 plus 5 per finished tier. With 14
    /// uses two tiers are done: the prize is 30 + 2 * 5 = 40, the third label reads 14/15, and the
    /// bars hold 5, 5 and 4 fifths.
    /// </summary>
    [Theory]
    // uses today, prize of the next video, the six tier labels, the bars' fill in fifths
    [InlineData(0, 30, "0/5 10 15 20 25 30", "0 0 0 0 0 0")]
    [InlineData(3, 30, "3/5 10 15 20 25 30", "3 0 0 0 0 0")]
    [InlineData(5, 35, "5 5/10 15 20 25 30", "5 0 0 0 0 0")]
    [InlineData(7, 35, "5 7/10 15 20 25 30", "5 2 0 0 0 0")]
    [InlineData(14, 40, "5 10 14/15 20 25 30", "5 5 4 0 0 0")]
    [InlineData(29, 55, "5 10 15 20 25 29/30", "5 5 5 5 5 4")]
    public void The_prize_grows_by_five_every_five_videos_and_the_bars_show_the_current_tier(int uses, int prize, string labels, string fifths)
    {
        using var world = new AdsWorld(gameplay: true);
        var (manager, ui) = Refill(world);
        manager.currentDailyUses = uses;

        ui.ShowPopup();

        Assert.Equal(prize, manager.GetPrize());
        Assert.Equal($"Get <color=#e5007e>{prize}</color> Plinkos for FREE!", ui.PlinkosDescription!.Text);
        Assert.Equal($"Remaining chances today: <color=#1D70b7>{30 - uses}</color>", ui.UsesDescription!.Text);
        Assert.Equal(labels, string.Join(" ", ui.barsDescriptionsBot.Select(l => l.Text)));
        // Fill amounts are floats, so 4/5 times 5 may come out just under 4; rounding keeps the
        // cast from cutting it to 3.
        Assert.Equal(fifths, string.Join(" ", ui.fillBars.Select(b => (int)Math.Round(b.FillAmount * 5))));
        // The tier in progress is the one whose label carries a slash, and it alone gets the
        // highlight colours.
        var current = ui.barsDescriptionsBot.FindIndex(l => l.Text.Contains('/'));
        for (var k = 0; k < RefillSceneBuilder.Tiers; k++)
        {
            Assert.Equal(k == current ? ui.blue : ui.gray, ui.barsDescriptionsBot[k].Color);
            Assert.Equal(k == current ? ui.pink : ui.gray, ui.barsDescriptionsTop[k].Color);
        }
        Assert.True(ui.watchAdsButton!.Interactable);
    }

    [Fact]
    public void At_thirty_videos_the_video_button_is_off_and_the_limit_texts_show_but_the_offerwall_stays()
    {
        using var world = new AdsWorld(gameplay: true);
        var (manager, ui) = Refill(world);
        manager.currentDailyUses = 30;

        ui.ShowPopup();
        // The press is made on a button that is switched off, and the request count below proves
        // that it does nothing.
        ui.watchAdsButton!.Press();

        Assert.True(ui.dailyVideosLimitMet);
        Assert.False(ui.watchAdsButton.Interactable);
        Assert.Equal("GET MORE PLINKOS TOMORROW", ui.PlinkosDescription!.Text);
        Assert.Equal("CAN'T WATCH MORE TODAY, COME BACK TOMORROW!", ui.UsesDescription!.Text);
        Assert.Equal(0, world.Ads.Count(nameof(IAdMediationSdk.ShowRewardedVideo)));

        // The offerwall does not count against the daily limit, so its button still works; it also
        // closes the pop-up.
        ui.popup!.Find<WindowButton>("more")!.Press();
        Assert.Equal(new object?[] { true }, world.Payloads("Offer Wall Window Active"));
        Assert.False(ui.IsShowing);
    }

    public enum VideoEnd { Rewarded, Failed, ClosedEarly, AdsSwitchedOff }

    /// <summary>
    /// Five earlier uses put the prize at 30 + 5 = 35, so a paid ending gives 35 plinkos and makes
    /// the count 6. With ads switched off the prize is paid without a video and still uses up one
    /// chance.
    /// </summary>
    [Theory]
    // how the video ends, plinkos gained, uses counted
    [InlineData(VideoEnd.Rewarded, 35, 1)]
    [InlineData(VideoEnd.Failed, 0, 0)]
    [InlineData(VideoEnd.ClosedEarly, 0, 0)]
    [InlineData(VideoEnd.AdsSwitchedOff, 35, 1)]
    public void Watching_pays_the_prize_once_counts_the_use_and_every_ending_closes_the_pop_up(VideoEnd end, int gained, int counted)
    {
        using var world = new AdsWorld(gameplay: true);
        var (manager, ui) = Refill(world);
        var supply = manager.availablePlinkosManager!;
        // Starting from zero makes the balance at the end equal to the gain.
        supply.ballsAvailable = 0;
        manager.currentDailyUses = 5;
        if (end == VideoEnd.AdsSwitchedOff) GameManager.Instance.watchAdvertisements = false;
        ui.ShowPopup();

        ui.watchAdsButton!.Press();
        // The button goes off with the press itself, before any outcome, so one showing cannot ask
        // for two videos.
        Assert.False(ui.watchAdsButton.Interactable);
        // AdsSwitchedOff has no branch because no video was requested that could end.
        switch (end)
        {
            case VideoEnd.Rewarded: world.Ads.WatchToTheEnd(); break;
            case VideoEnd.Failed: world.Ads.FailToShow(AdError.NoFill); break;
            case VideoEnd.ClosedEarly: world.Ads.CloseWithoutReward(); break;
        }
        world.Host.RunSeconds(2);

        Assert.False(ui.IsShowing);
        Assert.Equal(gained, supply.ballsAvailable);
        Assert.Equal(5 + counted, manager.currentDailyUses);
        Assert.Equal(counted, world.Count("Refill Plinkos Activated"));
        Assert.Equal(end is VideoEnd.AdsSwitchedOff ? 0 : 1, world.Ads.Count(nameof(IAdMediationSdk.ShowRewardedVideo)));
        // the refill asks under the booster source
        Assert.Equal(end is VideoEnd.AdsSwitchedOff ? Array.Empty<RewardedVideoSource>() : new[] { RewardedVideoSource.Booster },
            AnalyticsDataSender.cachedRewardedAdsSources);
        // shown again, the button takes input
        ui.ShowPopup();
        Assert.True(ui.watchAdsButton.Interactable);
    }

    /// <summary>
    /// The UTC dates of the two moments decide, not the hours between them: the first pair is 40 s
    /// apart and resets, the second is almost a full day apart and does not. In the third, 01:00
    /// UTC at -7 hours reads 18:00 on the 31st; in the fourth, 22:00 UTC at +5 hours reads 03:00 on
    /// the 1st.
    /// </summary>
    public static TheoryData<DateTimeOffset, DateTimeOffset, bool> Days => new()
    {
        // closed, opened again (device clocks, each in its own zone), whether the count starts again
        { At(2026, 12, 31, 23, 59, 30), At(2027, 1, 1, 0, 0, 10), true },
        { At(2026, 12, 31, 0, 0, 5), At(2026, 12, 31, 23, 59, 55), false },
        // the local evening of the 31st is already the 1st in UTC
        { At(2026, 12, 31, 12, 0, 0), At(2027, 1, 1, 1, 0, 0).ToOffset(TimeSpan.FromHours(-7)), true },
        // and a local morning of the 1st may still be the 31st in UTC
        { At(2026, 12, 31, 12, 0, 0), At(2026, 12, 31, 22, 0, 0).ToOffset(TimeSpan.FromHours(5)), false },
    };

    /// <summary>
    /// Builds a moment in UTC; ToOffset then changes how the clock reads but not the moment.
    /// </summary>
    static DateTimeOffset At(int y, int mo, int d, int h, int mi, int s) => new(y, mo, d, h, mi, s, TimeSpan.Zero);

    [Theory]
    [MemberData(nameof(Days))]
    public void The_daily_count_starts_again_at_utc_midnight_and_survives_restarts_within_the_day(DateTimeOffset closed, DateTimeOffset opened, bool reset)
    {
        using var game = new SaveFixture();
        // The clock has to be in place before the boot, because the saved day is compared while
        // the game loads.
        game.Launch(beforeBoot: () => DeviceServices.Clock = new ManualDeviceClock(closed));
        game.One<RefillPlinkosManager>().currentDailyUses = 12;
        game.Quit();
        // Shows that the count reached the save on quitting, so a zero after the second launch
        // comes from the new day and not from a lost value.
        Assert.Equal(12, game.ReadData().UserData!.currentDailyAdsWatched);

        game.Launch(beforeBoot: () => DeviceServices.Clock = new ManualDeviceClock(opened));

        Assert.Equal(reset ? 0 : 12, game.One<RefillPlinkosManager>().currentDailyUses);
    }

    static (RefillPlinkosManager, RefillPlinkosUI) Refill(AdsWorld world)
    {
        // The windows are copied to a list first, as closing one changes the collection being
        // walked.
        foreach (var w in GameWindow.Shown.ToList()) w.Close();
        world.Host.RunFrame();
        // The pop-up is hidden until shown, so the search for it has to include inactive objects.
        return (world.Host.Runtime.FindAll<RefillPlinkosManager>().Single(), world.Host.Runtime.FindAll<RefillPlinkosUI>(true).Single());
    }
}

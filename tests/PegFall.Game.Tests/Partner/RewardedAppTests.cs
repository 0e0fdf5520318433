/*
 * Checks the pure calculations behind the offer wall: earnings per minute, collected coins, null
 * texts, app wrappers and sorting. No fixture or frames are needed, since inputs are built in
 * memory and results come straight back. Levels and App build short inputs for the theory tables,
 * and Four is a shared four-level configuration worth 1270 coins in total.
 */
using PegFall.Game.Offerwall;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Tests.Partner;

public class RewardedAppTests
{
    static PartnerRewardLevel[] Levels(params (int Level, long Seconds, long Value)[] l) =>
        l.Select(x => new PartnerRewardLevel(x.Level, x.Seconds, x.Value)).ToArray();

    /// <summary>
    /// The first level's coins are divided by its minutes, with anything under a minute counted as
    /// one, then turned into money at a cent a coin and rounded to two places. For 25 coins in 180
    /// seconds that is 25 / 3 = 8.33 coins, or 0.08. The 900 coins of a second level change
    /// nothing.
    /// </summary>
    public static TheoryData<PartnerRewardLevel[], decimal> PerMinute => new()
    {
        { Levels(), 0m },
        { Levels((1, 60, 50), (2, 600, 900)), 0.50m },   // exactly a minute: the level's full value
        { Levels((1, 120, 50)), 0.25m },                 // two minutes: half of it each minute
        { Levels((1, 30, 80)), 0.80m },                  // under a minute: still the full value
        { Levels((1, 90, 1)), 0.01m },                   // 0.667 coins: 0.00667 rounds to 0.01
        { Levels((1, 180, 25)), 0.08m },                 // 8.33 coins
        { Levels((1, 40, 0)), 0m },
    };

    [Theory]
    [MemberData(nameof(PerMinute))]
    public void Money_per_minute_comes_from_the_first_level_alone(PartnerRewardLevel[] config, decimal expected) =>
        Assert.Equal(expected, AdjoeSdkHelper.ConvertAdjoeRewardToCurrencyPerMinute(config));

    [Fact]
    public void A_missing_configuration_earns_nothing_a_minute() =>
        Assert.Equal(0m, AdjoeSdkHelper.ConvertAdjoeRewardToCurrencyPerMinute(null));

    static readonly PartnerRewardLevel[] Four = Levels((1, 60, 50), (2, 300, 120), (3, 900, 300), (4, 3600, 800));

    /// <summary>
    /// Sums the values of levels numbered below the next one. With level 4 next that is 50 + 120 +
    /// 300 = 470. A null next level means all are done, hence 1270, while an empty configuration
    /// still gives 0.
    /// </summary>
    public static TheoryData<PartnerRewardLevel[], PartnerRewardLevel?, int> Collected => new()
    {
        { Four, Four[0], 0 },          // nothing reached yet
        { Four, Four[1], 50 },
        { Four, Four[3], 470 },
        { Four, null, 1270 },          // every level reached: all of them (the service sends no next level)
        { Levels(), null, 0 },
        { Levels((3, 60, 40), (4, 120, 60)), new PartnerRewardLevel(2, 30, 10), 0 }, // first level already past the next one's number
    };

    [Theory]
    [MemberData(nameof(Collected))]
    public void Collected_coins_are_the_levels_before_the_next_one(PartnerRewardLevel[] config, PartnerRewardLevel? next, int expected) =>
        Assert.Equal(expected, AdjoeSdkHelper.PartnerAppCollectedCoins(config, next));

    /// <summary>
    /// The text is compared as a whole, ignoring case and surrounding spaces, so "nullable" remains
    /// a real value.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData("  NuLl  ", true)]
    [InlineData("nullable", false)]
    [InlineData("http://127.0.0.1/v.mp4", false)]
    public void The_service_s_null_text_counts_as_no_value(string? value, bool expected) =>
        Assert.Equal(expected, AdjoeSdkHelper.IsAdjoeNullString(value));

    [Fact]
    public void The_sample_app_is_not_installed_and_has_nothing_to_earn()
    {
        var app = new MockRewardedApp();
        Assert.False(app.installed);
        Assert.Null(app.nextLevelReward);
        Assert.Empty(app.rewardConfig);
        Assert.Equal(60, app.remainingUntilNextReward);
        // Installed has no setter in use here; giving the app an install date is what turns it
        // true.
        app.installDate = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.True(app.installed);
    }

    [Fact]
    public void The_sdk_app_s_wrapper_forwards_every_member_and_is_installed_by_its_install_date()
    {
        var level = new PartnerRewardLevel(2, 300, 120);
        // The video address is the text "null" on purpose: the wrapper passes it on unchanged, and
        // recognising it is left to IsAdjoeNullString.
        var sdkApp = new PartnerApp("com.partners.x", "X", "d", "i", "l", "null", null, Four, level, 12_000);
        var app = AdjoeOfferApp.From(sdkApp);
        Assert.Equal(("com.partners.x", "X", "d", "i", "l", "null"), (app.packageName, app.name, app.description, app.iconUrl, app.landscapeImageUrl, app.videoUrl));
        Assert.Same(level, app.nextLevelReward);
        Assert.Equal(12_000, app.remainingUntilNextReward);
        Assert.False(app.installed);
        // The with expression copies the record, so only the copy gains an install date and the
        // app checked above stays uninstalled.
        Assert.True(AdjoeOfferApp.From(sdkApp with { InstallDate = DateTime.UtcNow }).installed);
    }

    /// <summary>
    /// A null next value makes an app with no level left to reach. Level number and seconds are
    /// fixed because the sort cases vary only the value.
    /// </summary>
    static IRewardedApp App(string name, long? next) => new MockRewardedApp
    {
        packageName = "com.p." + name,
        name = name,
        nextLevelReward = next is { } v ? new PartnerRewardLevel(1, 60, v) : null,
    };

    /// <summary>
    /// A next level worth 0 still ranks ahead of having none, so null must not be treated as 0: b
    /// comes before a and c, although a was sent first.
    /// </summary>
    public static TheoryData<(string, long?)[], string> Sorts => new()
    {
        { new (string, long?)[] { ("a", 10), ("b", 50), ("c", 30) }, "b c a" },
        // equal values keep the order the service sent them in
        { new (string, long?)[] { ("a", 20), ("b", 40), ("c", 20), ("d", 40), ("e", 20) }, "b d a c e" },
        // apps without a next level last, in their order, even behind a next level worth 0
        { new (string, long?)[] { ("a", null), ("b", 0), ("c", null), ("d", 5) }, "d b a c" },
        { new (string, long?)[] { }, "" },
    };

    [Theory]
    [MemberData(nameof(Sorts))]
    public void Apps_sort_by_their_next_level_s_value_stably_with_finished_apps_last((string, long?)[] apps, string expected)
    {
        var list = apps.Select(a => App(a.Item1, a.Item2)).ToList();
        // Sorts the list in place, so the order is read back from the same list.
        TavaroSDKManager.SortByNextReward(list);
        Assert.Equal(expected, string.Join(" ", list.Select(a => a.name)));
    }
}

/*
 * Checks how JustTrackEventSender turns an event code and its extra values into an
 * AttributionEvent. A scripted SDK put into the static AttributionSdk.Current collects what is
 * published, while the fixture's log shows what was refused. Theory tables pair inputs with the
 * expected event, button name or error text; the last test swaps in the desktop SDK and follows
 * events into the outbox.
 */
using PegFall.Game.AdsAnalytics;
using PegFall.Platform.Attribution;
using T = PegFall.Game.AdsAnalytics.StandardJustTrackEventTypes;

namespace PegFall.Game.Tests.Analytics;

public sealed class JustTrackEventSenderTests : IDisposable
{
    readonly AnalyticsFixture _f = new();
    /// <summary>
    /// xunit builds a new instance of the class for each theory row, so Published starts empty and
    /// can be compared whole.
    /// </summary>
    readonly ScriptedAttributionSdk _sdk = new();

    /// <summary>
    /// Field initialisers run before this body, so the fixture's host is up before the scripted SDK
    /// takes the static slot.
    /// </summary>
    public JustTrackEventSenderTests() => AttributionSdk.Current = _sdk;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The order carries the numbers the sender reads: WatchAds is 0, CollectDollars 3 and Special
    /// 4. Moving a member changes which button the enum rows of MissionClaims must expect.
    /// </summary>
    enum MissionKind { WatchAds, InstallGames, CollectFruits, CollectDollars, Special, CompletionReward }

    static AttributionEvent Click(string name, string? id = null) => AttributionEvent.ButtonClick(name, id);

    /// <summary>
    /// A null third value means that nothing is published. MergedCars has tiers 1 to 5, so 0 and 6
    /// give null, and so does the undefined code 99. RVForFortuneWheelRewarded and
    /// RewardedSpinWheel carry the same text in different fields, placement and sdkName, so they
    /// are not interchangeable.
    /// </summary>
    public static TheoryData<T, object?[], AttributionEvent?> Codes => new()
    {
        { T.OfferwallOpened, new object?[0], AttributionEvent.Ad(AttributionEventType.OfferwallOpen) },
        { T.OfferwallClosed, new object?[0], AttributionEvent.Ad(AttributionEventType.OfferwallClose) },
        { T.ClickedUninstalledGame, new object?[0], AttributionEvent.Ad(AttributionEventType.OfferwallAdClick) },
        { T.InstallGamePopupAccepted, new object?[] { "offerwall" }, Click("playstore_positive", "offerwall") },
        { T.InstallGamePopupRejected, new object?[] { "offerwall" }, Click("playstore_negative", "offerwall") },
        { T.InstallGamePopupShown, new object?[] { "com.partner.app" }, AttributionEvent.DialogShow("dialog_forward_to_playstore", "com.partner.app") },
        { T.AppStoreLaunched, new object?[0], AttributionEvent.Custom("ad_appstore_launched") },
        { T.NewAppInstalled, new object?[0], AttributionEvent.Custom("ad_app_installed") },
        { T.DailyMissionsOpened, new object?[0], AttributionEvent.ScreenShow("screen_dailyMission") },
        { T.DailyMissionsClosed, new object?[0], null },
        { T.PayoutsMoneyOpened, new object?[0], AttributionEvent.ScreenShow("screen_shopCoins") },
        { T.PayoutsMoneyClosed, new object?[0], null },
        { T.PayoutsTokensOpened, new object?[0], AttributionEvent.ScreenShow("screen_shopToken") },
        { T.PayoutsTokensClosed, new object?[0], null },
        { T.MergedCars, new object?[] { 1 }, Click("button_mergeCar_tier1") },
        { T.MergedCars, new object?[] { 5 }, Click("button_mergeCar_tier5") },
        { T.MergedCars, new object?[] { 0 }, null },
        { T.MergedCars, new object?[] { 6 }, null },
        { T.RVForFortuneWheelRewarded, new object?[0], AttributionEvent.Ad(AttributionEventType.RewardedAdClick, placement: "rewarded_spinwheel") },
        { T.BalloonTap, new object?[0], Click("balloon_tap") },
        { T.BalloonForwardToPlayStore, new object?[0], AttributionEvent.DialogShow("balloon_forward_to_playstore", "balloon") },
        { T.BalloonAceptInstall, new object?[0], Click("playstore_positive", "balloon") },
        { T.BalloonRejectInstall, new object?[0], Click("playstore_negative", "balloon") },
        { T.ActivatePartyTime, new object?[0], AttributionEvent.NotificationShow("start_partytime") },
        { T.RewardedSpinWheel, new object?[0], AttributionEvent.Ad(AttributionEventType.RewardedAdClick, sdkName: "rewarded_spinwheel") },
        { T.MakeFruitsIntoTokens, new object?[0], Click("fruits_converted") },
        { T.PerksWindowOpened, new object?[0], AttributionEvent.ScreenShow("screen_perks") },
        { (T)99, new object?[0], null },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_code_publishes_its_attribution_event(T code, object?[] extra, AttributionEvent? expected)
    {
        JustTrackEventSender.SendJustTrackEvent(code, extra);

        Assert.Equal(expected == null ? Array.Empty<AttributionEvent>() : new[] { expected }, _sdk.Published);
        // Codes that publish nothing must not log an error either; the fixture's log lines start
        // with their level, hence the prefix.
        Assert.DoesNotContain(_f.Log, l => l.StartsWith("Error"));
    }

    /// <summary>
    /// The first value is the mission type and the second its subtype. Type 4 with subtype 0 gives
    /// the party time button, with subtype 1 nothing; types outside 0 to 5 give nothing as well.
    /// </summary>
    public static TheoryData<object?[], string?> MissionClaims => new()
    {
        { new object?[] { 0 }, "button_mission_ads_claimed" },
        { new object?[] { 1 }, "button_mission_games_claimed" },
        { new object?[] { 2 }, "button_mission_fruits_claimed" },
        { new object?[] { 3 }, "button_mission_coins_claimed" },
        { new object?[] { 4, 0 }, "button_mission_partytime_claimed" },
        { new object?[] { 4, 1 }, null },
        { new object?[] { 5 }, "button_mission_all_claimed" },
        { new object?[] { 6 }, null },
        { new object?[] { -1 }, null },
        // the mission's own enumeration values count as their numbers
        { new object?[] { MissionKind.CollectDollars }, "button_mission_coins_claimed" },
        { new object?[] { MissionKind.Special, 0 }, "button_mission_partytime_claimed" },
        // the subtype matters only for special missions
        { new object?[] { 1, 7 }, "button_mission_games_claimed" },
    };

    [Theory]
    [MemberData(nameof(MissionClaims))]
    public void Mission_claims_map_by_type_and_special_missions_by_subtype(object?[] extra, string? expectedButton)
    {
        JustTrackEventSender.SendJustTrackEvent(T.DailyMissionClaimed, extra);

        Assert.Equal(expectedButton == null ? Array.Empty<AttributionEvent>() : new[] { Click(expectedButton) }, _sdk.Published);
    }

    /// <summary>
    /// The needed count depends on the values: a mission claim of type 1 is complete with one
    /// value, but type 4 needs a subtype too, so { 4 } is reported as 2 needed, 1 given. A null
    /// array counts as 0 values.
    /// </summary>
    public static TheoryData<T, object?[]?, string> MissingValues => new()
    {
        { T.InstallGamePopupAccepted, new object?[0], "InstallGamePopupAccepted needs 1 extra value(s) but got 0" },
        { T.InstallGamePopupShown, null, "InstallGamePopupShown needs 1 extra value(s) but got 0" },
        { T.DailyMissionClaimed, new object?[] { 4 }, "DailyMissionClaimed needs 2 extra value(s) but got 1" },
        { T.MergedCars, new object?[0], "MergedCars needs 1 extra value(s) but got 0" },
        { T.MergedCars, new object?[] { "gold" }, "MergedCars needs a whole number, got \"gold\"" },
    };

    [Theory]
    [MemberData(nameof(MissingValues))]
    public void A_short_or_wrong_extra_array_is_logged_and_sends_nothing(T code, object?[]? extra, string logged)
    {
        // The array is passed as the extra values themselves, so null arrives as a missing array
        // and not as one null value.
        JustTrackEventSender.SendJustTrackEvent(code, extra);

        Assert.Empty(_sdk.Published);
        Assert.Contains(_f.Log, l => l.StartsWith("Error Attribution event " + logged));
    }

    [Fact]
    public void The_desktop_attribution_sdk_writes_each_event_to_the_outbox_in_order()
    {
        // Replaces the scripted SDK set by the constructor, so published events now end in the
        // outbox.
        AttributionSdk.Current = new DesktopAttributionSdk();

        JustTrackEventSender.SendJustTrackEvent(T.InstallGamePopupShown, "com.partner.app");
        JustTrackEventSender.SendJustTrackEvent(T.RVForFortuneWheelRewarded);
        JustTrackEventSender.SendJustTrackEvent(T.NewAppInstalled);

        // Each line is the event kind followed by its stored field values; parts the event does
        // not set leave no gap.
        Assert.Equal(new[]
        {
            "user_dialog_show dialog_forward_to_playstore com.partner.app",
            "rewarded_ad_click rewarded_spinwheel",
            "custom ad_app_installed",
        }, _f.Events("attribution"));
    }
}

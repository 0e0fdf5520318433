/*
 * Holds the codes and names that the event senders work with. A StandardJustTrackEventTypes code
 * goes to JustTrackEventSender, which picks the event by the code and, for some codes, by the
 * extra values sent along. The names in CustomEventsDrumlet are complete event names, published as
 * they stand.
 */
namespace PegFall.Game.AdsAnalytics;

/// <summary>The codes <see cref="JustTrackEventSender"/> turns into attribution events.</summary>
public enum StandardJustTrackEventTypes
{
    OfferwallOpened = 0,
    OfferwallClosed = 1,
    ClickedUninstalledGame = 2,
    /// <summary>
    /// This code and the two after it each need one extra value, which becomes the second argument
    /// of the event.
    /// </summary>
    InstallGamePopupAccepted = 3,
    InstallGamePopupRejected = 4,
    InstallGamePopupShown = 5,
    AppStoreLaunched = 6,
    NewAppInstalled = 7,
    DailyMissionsOpened = 8,
    DailyMissionsClosed = 9,
    /// <summary>
    /// Needs the mission type as its first extra value and, for type 4, the subtype as its second.
    /// </summary>
    DailyMissionClaimed = 10,
    PayoutsMoneyOpened = 11,
    PayoutsMoneyClosed = 12,
    PayoutsTokensOpened = 13,
    PayoutsTokensClosed = 14,
    /// <summary>
    /// Needs the merge tier as its extra value; only 1 to 5 produce an event.
    /// </summary>
    MergedCars = 15,
    RVForFortuneWheelRewarded = 16,
    BalloonTap = 17,
    BalloonForwardToPlayStore = 18,
    BalloonAceptInstall = 19,
    BalloonRejectInstall = 20,
    ActivatePartyTime = 21,
    RewardedSpinWheel = 22,
    MakeFruitsIntoTokens = 23,
    PerksWindowOpened = 24,
}

/// <summary>Declared for the attribution service; nothing sends it yet.</summary>
public enum CustomJustTrackEventTypes
{
    GameInstalled = 0,
}

/// <summary>Declared for the analytics service; nothing sends it yet.</summary>
public enum GameAnalyticsEvents
{
    LevelCompleted = 0,
    NewLevelStarted = 1,
    DeviceBuggedCanNotVibrate = 2,
}

/// <summary>Custom attribution event names kept for the economy's sinks and sources.</summary>
public static class CustomEventsDrumlet
{
    public const string TokenSinkMergeTier1 = "drumlet_tokensink_mergetier1";
    public const string TokenSinkMergeTier2 = "drumlet_tokensink_mergetier2";
    public const string TokenSinkMergeTier3 = "drumlet_tokensink_mergetier3";
    public const string TokenSinkMergeTier4 = "drumlet_tokensink_mergetier4";
    public const string TokenSinkMergeTierGold = "drumlet_tokensink_mergetiergold";
    public const string TokenSinkPayout = "drumlet_tokensink_payout";
    public const string CoinSinkBooster = "drumlet_coinsink_booster";
    public const string CoinSinkMoreToken = "drumlet_coinsink_moretoken";
    public const string CoinSinkSlots = "drumlet_coinsink_slots";
    public const string CoinSinkPiggyBank = "drumlet_coinsink_piggybank";
    public const string CoinSinkPayout = "drumlet_coinsink_payout";
    public const string SinkPayout = "drumlet_sink_payout";
    /// <summary>
    /// StandardJustTrackEvents.FortuneTicketsEvents chooses between this name and the sink by the
    /// sign of the amount: 3 reports the source, -3 the sink, 0 neither.
    /// </summary>
    public const string FortuneTicketSource = "drumlet_fortuneticket_source";
    public const string FortuneTicketSink = "drumlet_fortuneticket_sink";
    public const string CoinsSource = "drumlet_coins_source";
}

using PegFall.Game.Board;
using PegFall.Game.Shell;

namespace PegFall.Game.Boosters;

/// <summary>
/// The daily plinko refill's rules: up to <see cref="maximumDailyUses"/> rewarded videos a day, each paying
/// <see cref="basePrize"/> plinkos plus <see cref="prizePerLevel"/> more for every <see cref="numberOfAdsPerLevel"/>
/// videos already watched today. The count starts again on a start of the game on a new UTC day.
/// </summary>
public sealed class RefillPlinkosManager : Component
{
    public int currentDailyUses;
    public int maximumDailyUses = 30;
    public int prizePerLevel = 5;
    public int numberOfAdsPerLevel = 5;
    public int basePrize = 30;
    public AvailablePlinkosManager? availablePlinkosManager;

    protected override void OnStart() => availablePlinkosManager ??= Runtime.Require().FindAll<AvailablePlinkosManager>(includeInactive: true).FirstOrDefault();

    protected override void OnEnable() => EventManager.StartListening("Everything Loaded", NewDayCheck);
    protected override void OnDisable() => EventManager.StopListening("Everything Loaded", NewDayCheck);

    void NewDayCheck()
    {
        if (TimeFetcher.Instance.IsItANewDay()) currentDailyUses = 0;
    }

    public bool DailyLimitMet => currentDailyUses >= maximumDailyUses;

    /// <summary>The plinkos the next video pays.</summary>
    public int GetPrize() => basePrize + prizePerLevel * (currentDailyUses / Math.Max(1, numberOfAdsPerLevel));

    /// <summary>A video was rewarded: pays the prize and counts the use.</summary>
    public int WatchVideoAdSuccess()
    {
        var prize = GetPrize();
        availablePlinkosManager?.AddAmountToAvailablePlinkos(prize);
        currentDailyUses++;
        GameLog.Info($"Refill: {prize} plinkos for video {currentDailyUses} of {maximumDailyUses} today");
        EventManager.TriggerEvent("Refill Plinkos Activated");
        return prize;
    }

    public void FailedAd() { }
}

namespace PegFall.Game.AdsAnalytics;

/// <summary>What a rewarded video is requested for. The names reach analytics in event names, so they are spelled as they stand.</summary>
public enum RewardedVideoSource
{
    Booster = 0,
    FortuneWheel = 1,
    WatchForFruitExchange = 2,
    ExtraSlotChance = 3,
    CoinRefill = 4,
    PiggyBank = 5,
}

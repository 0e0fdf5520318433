namespace PegFall.Game.Economy;

/// <summary>Whether a currency change adds, collects or spends; the names go into analytics as written.</summary>
public enum ResourceType
{
    Spawned = 0,
    Collected = 1,
    Spent = 2,
}

/// <summary>Where a currency gain comes from (names are the analytics text).</summary>
public enum ResourceSources
{
    FirstTimeOpeningApp = 0,
    PartnerAppReward = 1,
    PremiumFortuneWheel = 2,
    DailyFortuneWheel = 3,
    UserClick = 4,
    SlotReward = 5,
    BlastTokensBoost = 6,
    PiggyBank = 7,
    ThreeSevensEvent = 8,
    HeatWave = 9,
    UserClickDuringHeatWave = 10,
    X2HeatWaveMultiplier = 11,
    Test = 12,
    AlreadyCollectedAndSlotted = 13,
    CatMerge = 14,
    WelcomeBonus = 15,
    DailyMission = 16,
}

/// <summary>Where a currency is spent (names are the analytics text).</summary>
public enum ResourceSinks
{
    CatMerge = 0,
    Payout = 1,
    Booster = 2,
    GameSlot = 3,
}

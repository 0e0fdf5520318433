using PegFall.Game.Minigames;

namespace PegFall.Game.Shell.Save;

// The two saved documents. Members are written in the order they are declared here, under these names, so the
// order of the fields below is the file format: do not reorder or rename. Enumerations are stored as their
// integer values. A member that is null is left out of the file (plinkos when none is live, a missing lotto
// prize, skipped mission lists).

/// <summary>The game data file.</summary>
public sealed class SerializableDataObject
{
    public SerializableArrayOfBallState? StaticBallsStates;
    public SerializableUserData? UserData;
    public SerializableLottoData? LottoData;
    public SerializableLevelData? UserLevelData;
    public SerializableListOfPlinkos? Plinkos;
    public int[]? CollectableInventory;
    public int[]? BottlesStates;
    public int[]? TypeOfCollectableInBottles;
    public SerializableDailyMissionsData? dailyMissionsData;
    public int activeFruitTypeForExchange;
    public int tomorrowExchangeType = FruitNull;
    public int exchangeFruitsOfferValue;
    public bool exchangeDoneForToday;

    /// <summary>The "no fruit" kind.</summary>
    public const int FruitNull = 25;
}

public sealed class SerializableArrayOfBallState
{
    public BallState?[]? states;
}

public sealed class BallState
{
    public int state;
    public int timesHit;
}

public sealed class SerializableUserData
{
    // decimals so that large balances keep every token and cent; still plain JSON numbers, so files written
    // with floats load as they are
    public decimal tokens;
    public decimal money;
    public int availablePlinkos;
    public float timeForNextPlinko;
    public int currentUnlockedGameCardSlots;
    public int currentFullGameCardSlots;
    public string lastDateTimeGameClosed = SaveDateTime.Empty;
    public int currentNumberOfWatchedAdsForSpinTreats;
    public int numberOfDailyWatchedAds;
    public int numberOfAvailableSpins = 1;
    public int multiplierDailyLevel;
    public int FeverTimeDiamonds;
    public int numberOfBoostersUsed;
    public int numberOfInstalledGames;
    public int superSlotsNumber;
    public int currentDailyAdsWatched;
    public float timeCounterTokenMultiplier;
    public int interstitialsWatched;
    public bool freshInstall;
    public int unclaimedMissionNotificationCount;
    public int timesAppWasOpened;
    /// <summary>Spins of the slot machine still to run (a file without it has none).</summary>
    public int queuedSlots;
    /// <summary>The UTC day ("yyyy-MM-dd") the daily wheel last gave its free spin; absent in older files.</summary>
    public string? fortuneWheelResetDay;
    /// <summary>Wheel prizes won but not yet confirmed, paid at the next confirmation; absent in older files.</summary>
    public PendingWheelPrize?[]? fortuneWheelPendingPrizes;
}

public sealed class SerializableLottoData
{
    public bool activePrizeNotClaimed;
    public int[]? winningSequence;
    public SavedLottoPrize? activeLottoPrize;
    public bool numbersLockedIn;
    public int[]? numbersInLockedSequence;
    public string? lottoResultTime;
    public int winningSpecialNumber;
}

/// <summary>The lotto prize as saved: match count, currency and amount.</summary>
public sealed class SavedLottoPrize
{
    public int prizeType;
    public int artifactType;
    public float count;

    public SavedLottoPrize Copy() => new() { prizeType = prizeType, artifactType = artifactType, count = count };
}

public sealed class SerializableLevelData
{
    public SerializableListOfPerkData? Perks;
    public int levelXP;
    public int currentXP;
    public int currentLevel;
    public int powerUpsCount;
}

public sealed class SerializableListOfPerkData
{
    public SerializablePerksData?[]? perkData;
}

public sealed class SerializablePerksData
{
    public int level;
    public int points;
    public bool maxLevelReached;
}

public sealed class SerializableListOfPlinkos
{
    public SerializablePlinko?[]? Plinkos;
}

[DroppedWholeWhenDamaged]
public sealed class SerializablePlinko
{
    /// <summary>x, y</summary>
    public float[] position = new float[2];
    /// <summary>x, y</summary>
    public float[] velocity = new float[2];
    public int state;
}

public sealed class SerializableDailyMissionsData
{
    public string?[]? todaysMissionsDesc;
    public string?[]? alreadyPickedMissionsDescriptions;
    /// <summary>Kept for the file's shape; written empty and never read.</summary>
    public EmptyMission? completionMission = new();
    public SavedMissionProgress? completionMissionsProgress;
    public SavedMissionProgress?[]? missionsProgress;
}

/// <summary>An empty mission object: the file carries the member, nothing reads it.</summary>
public sealed class EmptyMission
{
}

/// <summary>A mission's progress as saved.</summary>
public sealed class SavedMissionProgress
{
    // a decimal, so that progress counted in cents comes back exactly; files written with floats read as they are
    public decimal currentCount;
    public bool completed;
    public bool claimed;
}

/// <summary>The settings file.</summary>
public sealed class SerializableSettingsData
{
    public bool soundOn = true;
    public bool vibrationOn = true;
}

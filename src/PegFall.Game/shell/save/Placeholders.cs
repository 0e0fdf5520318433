namespace PegFall.Game.Shell.Save;

// Stand-ins for the managers that are not built yet. Each holds, under the owner's own field names, exactly the
// state the save file carries for it, so that every member is read and written from the first save on and the
// file never changes shape. When an owner is built, its manager takes over these fields and its placeholder goes.

/// <summary>Fortune wheel counters.</summary>
public sealed class FortuneWheelPlaceholder
{
    public int currentNumberOfSpinsForSpinTreats;
    public int numberOfDailyWatchedAds;
    public int numberOfAvailableSpins = 1;
}

/// <summary>Game-card slots: all unlocked at load.</summary>
public sealed class GameCardSlotsPlaceholder
{
    public int currentUnlockedGameSlots;
    public int maxGameCards = 10;
}

/// <summary>The daily missions and the missions window's badge.</summary>
public sealed class MissionsPlaceholder
{
    public int missionCompletedUnclamiedNotificationCount;
    /// <summary>Descriptions identify missions; progress is kept per description of today's missions.</summary>
    public List<string?> todaysMissions = new();
    public List<string?> alreadyPickedMissions = new();
    public List<SavedMissionProgress> todaysProgress = new();
    public SavedMissionProgress completionMission = new();

    public void ResetAllMissions()
    {
        todaysMissions.Clear();
        alreadyPickedMissions.Clear();
        todaysProgress.Clear();
        completionMission = new SavedMissionProgress();
    }
}

/// <summary>The lotto ticket and an unclaimed prize.</summary>
public sealed class LottoPlaceholder
{
    public bool activePrizeNotClaimed;
    public SavedLottoPrize? activeUnclaimedPrize;
    public List<int> winningSequence = new();
    public int winningSpecialNumber = -1;
    public bool numbersLockedIn;
    /// <summary>The ticket after locking: five main numbers in pick order, then the special number.</summary>
    public List<int> numbersInLockedSequence = new();
    public DateTime? lottoResultTime;

    public void Clear()
    {
        activePrizeNotClaimed = false;
        activeUnclaimedPrize = null;
        winningSpecialNumber = -1;
        winningSequence.Clear();
        lottoResultTime = null;
        numbersLockedIn = false;
        numbersInLockedSequence.Clear();
    }
}

/// <summary>The eight perks and the power-ups to spend on them.</summary>
public sealed class PerksPlaceholder
{
    public const int PerkCount = 8;

    public List<SerializablePerksData> perks = NewPerks();
    public int powerUps;

    static List<SerializablePerksData> NewPerks() => Enumerable.Range(0, PerkCount).Select(_ => new SerializablePerksData()).ToList();

    public void ResetAllPerks()
    {
        foreach (var p in perks)
        {
            p.level = 0;
            p.points = 0;
            p.maxLevelReached = false;
        }
    }
}

/// <summary>Every placeholder the save manager holds until its owner exists.</summary>
public sealed class SavePlaceholders
{
    public readonly FortuneWheelPlaceholder fortuneWheel = new();
    public readonly GameCardSlotsPlaceholder gameCards = new();
    public readonly MissionsPlaceholder missions = new();
    public readonly LottoPlaceholder lotto = new();
    public readonly PerksPlaceholder perks = new();
}

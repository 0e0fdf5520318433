/*
 * Copies the live state of the game's managers into a save document, and holds the routine that
 * puts those managers back to new-game values. GenerateJsonObject drives the capture: it calls one
 * Capture method per section, adds the fruit exchange fields itself and returns the filled
 * document without storing it. ResetRunTimeState works the other way and touches only live state,
 * so its effect reaches a document when the next capture runs.
 */
using PegFall.Game.Board;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Shell;

// Writing: the document is filled from the live state.
public sealed partial class SaveManager
{
    /// <summary>
    /// Everything is read at the moment of the call. The fruit, wheel, multiplier and other
    /// managers used directly must already exist, or the capture throws and no document is
    /// returned.
    /// </summary>
    public SerializableDataObject GenerateJsonObject()
    {
        var doc = new SerializableDataObject
        {
            StaticBallsStates = CapturePegs(),
            UserData = CaptureUserData(),
            LottoData = CaptureLotto(),
            UserLevelData = CaptureLevel(),
            Plinkos = CapturePlinkos(),
        };
        var fruits = fruitCollectionManager;
        doc.CollectableInventory = fruits.Inventory.ToArray();
        var (types, fruitsInBottles) = CaptureBottles();
        doc.BottlesStates = types;
        doc.TypeOfCollectableInBottles = fruitsInBottles;
        doc.dailyMissionsData = CaptureMissions();
        // Fruit types are saved as their numbers, so renumbering FruitType would change what
        // existing saves mean.
        doc.activeFruitTypeForExchange = (int)fruits.activeTypeForExchange;
        doc.tomorrowExchangeType = (int)fruits.tomorrowExchangeType;
        doc.exchangeFruitsOfferValue = fruits.exchangeOfferTokenValue;
        doc.exchangeDoneForToday = fruits.exchangeDoneForToday;
        return doc;
    }

    SerializableUserData CaptureUserData()
    {
        var u = new SerializableUserData();
        CaptureEconomy(u);
        CapturePlinkoSupply(u);
        // Falls back to 10 when no runtime is current or it has no OfferWallManager; a manager
        // that is found keeps its own count, even 0.
        u.currentUnlockedGameCardSlots = Runtime.Current?.FindAll<Offerwall.OfferWallManager>().FirstOrDefault()?.currentUnlockedGameSlots ?? 10;
        // Stamped on every capture, so it holds the time of the latest one.
        u.lastDateTimeGameClosed = SaveDateTime.ToText(CurrentTrustedTime());
        CaptureWheel(u);
        u.multiplierDailyLevel = multiplierManager.level;
        u.FeverTimeDiamonds = diamondsManager.totalPlinkosFilled;
        u.numberOfBoostersUsed = buttonBoostersManager.numberOfBoostersUsed;
        u.superSlotsNumber = superSlotsManager.slotsActivated;
        u.queuedSlots = slotsManager.SpinsOwed;
        u.currentDailyAdsWatched = refillPlinkosManager.currentDailyUses;
        u.timeCounterTokenMultiplier = multiplierManager.timeCounter;
        u.interstitialsWatched = IronSourceManager.interstitialVideosWatched;
        u.freshInstall = false;
        u.unclaimedMissionNotificationCount = missionsUIManager.missionCompletedUnclamiedNotificationCount;
        // The field itself is not raised here, so repeated captures do not count twice: with 4 in
        // the field, each of them writes 5.
        u.timesAppWasOpened = timesAppHasBeenPlayed + 1;
        return u;
    }

    /// <summary>
    /// A perk entry is given three values and no name, so the order of perkManager.perks is what
    /// ties it to its perk.
    /// </summary>
    SerializableLevelData CaptureLevel()
    {
        var levels = levelSystemManager;
        return new SerializableLevelData
        {
            Perks = new SerializableListOfPerkData
            {
                perkData = perkManager.perks
                    .Select(p => new SerializablePerksData { level = p.level, points = p.points, maxLevelReached = p.maxLevelReached })
                    .ToArray<SerializablePerksData?>(),
            },
            levelXP = levels.levelXP,
            currentXP = levels.currentXP,
            currentLevel = levels.currentLevel,
            powerUpsCount = perkManager.powerUps,
        };
    }

    /// <summary>The run-time state of a new game, as the reset control leaves it.</summary>
    void ResetRunTimeState()
    {
        ResetEconomy();
        // Without this manager only its own count is skipped and the reset goes on.
        if (refillPlinkosManager != null) refillPlinkosManager.currentDailyUses = 0;
        UnlockAllGameCardSlots();
        ClearClock();
        fortuneWheelManager.ResetForNewGame();
        lottoManager.ResetForNewGame();
        multiplierManager.level = 0;
        multiplierManager.timeCounter = 0f;
        missionsUIManager.missionCompletedUnclamiedNotificationCount = 0;
        ResetAllMissions();
        // These four fields are the exchange state GenerateJsonObject saves, so they are cleared
        // together.
        fruitCollectionManager.exchangeOfferTokenValue = 0;
        fruitCollectionManager.exchangeDoneForToday = false;
        fruitCollectionManager.activeTypeForExchange = FruitType.Null;
        fruitCollectionManager.tomorrowExchangeType = FruitType.Null;
        superSlotsManager.slotsActivated = 0;
        levelSystemManager.currentLevel = 0;
        levelSystemManager.currentXP = 0;
        levelSystemManager.levelXP = 0;
        perkManager.powerUps = 0;
        perkManager.ResetAllPerks();
        ResetDiamonds();
    }
}

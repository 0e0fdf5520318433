/*
 * Brings the game to its saved state from a game data file and a separate settings file, or sets
 * up a new game when no data document can be loaded. Restore opens the files, checks that the
 * owners are present, loads the data, hands it to RestoreDocument or NewGame, applies the
 * settings, and only then raises the load events and sets the loaded flags. Parts are applied
 * through Step, which turns an exception into a log line and the restoreFaulted flag, so later
 * parts still run. That flag makes KeepCopyOfSource copy the file named by restoreSource before
 * the flags are set.
 */
using PegFall.Game.Board;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Shell;

// Restoring: the steps run in the order below; each member goes to its owner.
public sealed partial class SaveManager
{
    /// <summary>
    /// The event carries the finished message text as its argument.
    /// </summary>
    public const string ErrorPopupEvent = "Error Popup";

    /// <summary>True when the last restore could not read the data file and started a new game.</summary>
    public bool StartedFreshAfterUnreadableSave { get; private set; }

    /// <summary>
    /// Both loads are given this UTC time from the device clock; the name of a kept copy uses the
    /// system clock instead.
    /// </summary>
    static DateTime DeviceUtcNow => PegFall.Platform.Device.DeviceServices.Clock.Now.UtcDateTime;

    /// <summary>
    /// Path of the game data file behind this restore, main or backup, for KeepCopyOfSource; it
    /// stays null until a game data load has run.
    /// </summary>
    string? restoreSource;
    bool restoreFaulted;

    /// <summary>Restores the saved game (or starts a new one), then raises "Everything Loaded".</summary>
    public void Restore()
    {
        // the start-up warm-up gives way meanwhile: its compiling held the restore back by about a millisecond
        using var urgent = UrgentWork.Begin();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Cleared before anything can leave the method, so an exception from OpenFiles or the
        // return for missing owners leaves both flags false.
        everythingLoaded = false;
        restored = false;
        restoreFaulted = false;
        StartedFreshAfterUnreadableSave = false;
        OpenFiles(); // a bad key or IV stops here, with the reason
        if (FindOwners() is { Count: > 0 } missing)
        {
            // a scene built without them: nothing is read into it, and nothing it holds may replace the save
            dataFile = settingsFile = null;
            activeOfferWalls = null;
            GameLog.Error("The game cannot be restored or saved without " + string.Join(", ", missing) + ".");
            return;
        }

        // Filled during the load but raised at the very end, after the load events and once the
        // loaded flags are set.
        string? popup = null;
        var readMs = 0.0;
        if (dataFile != null)
        {
            var reading = System.Diagnostics.Stopwatch.GetTimestamp();
            var load = dataFile.Load<SerializableDataObject>(DeviceUtcNow);
            readMs += System.Diagnostics.Stopwatch.GetElapsedTime(reading).TotalMilliseconds;
            ReportLoad("game data", load);
            // Every source but the backup maps to the main path, even when nothing was loaded, so
            // the path alone does not prove that a file exists.
            restoreSource = load.Source == SaveSource.Backup ? dataFile.BackupPath : dataFile.Path;
            if (load.Document != null) RestoreDocument(load.Document);
            else
            {
                NewGame();
                // No document and no failure is a plain new game: no flag and no message. Only a
                // load that reports a failure tells the player about it.
                if (load.Failure != null)
                {
                    StartedFreshAfterUnreadableSave = true;
                    // The player sees bare file names joined by commas, while ReportLoad logs the
                    // entries as they were given.
                    var kept = load.MovedAside.Count > 0 ? string.Join(", ", load.MovedAside.Select(Path.GetFileName)) : "the old file";
                    popup = $"Your saved game could not be read, so a new game has started. The old save was kept as {kept} in the game's data folder.";
                }
            }
        }
        else NewGame();
        // From here on UnlockAllGameCardSlots searches the running scenes again instead of using
        // this restore's list.
        activeOfferWalls = null;

        if (settingsFile != null)
        {
            var reading = System.Diagnostics.Stopwatch.GetTimestamp();
            var settings = settingsFile.Load<SerializableSettingsData>(DeviceUtcNow);
            readMs += System.Diagnostics.Stopwatch.GetElapsedTime(reading).TotalMilliseconds;
            ReportLoad("settings", settings);
            // Without a settings document sound and vibration stay as they are.
            if (settings.Document != null) Step("settings", () => RestoreSettings(settings.Document));
        }

        if (restoreFaulted) KeepCopyOfSource();
        // a listener that fails is logged by the bus and the others still run: the restore completes and saving stays on
        EventManager.TriggerEventEach("Everything Loaded");
        // The count is 0 after NewGame, else the saved one; if the user data was missing or its
        // step failed early, it keeps the value it had before.
        EventManager.TriggerEventEach("Set Times Played", timesAppHasBeenPlayed);
        everythingLoaded = true;
        restored = true;
        playSinceSave = 0f;
        GameLog.Info("Everything loaded in: " + (DataDir ?? "(no data folder)"));
        GameLog.Info(FormattableString.Invariant(
            $"Saved game read in {readMs:0.0} ms and restored in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms (everything loaded included)"));
        if (popup != null) EventManager.TriggerEvent(ErrorPopupEvent, popup);
    }

    /// <summary>
    /// The checks are independent, so one load can log several of these lines.
    /// </summary>
    static void ReportLoad<T>(string what, SaveLoad<T> load) where T : class
    {
        if (load.Failure != null) GameLog.Error($"The saved {what} could not be read: {load.Failure}");
        foreach (var moved in load.MovedAside) GameLog.Warn($"The unreadable saved {what} was kept as {moved}");
        if (load.Source == SaveSource.Backup) GameLog.Warn($"The saved {what} was restored from its backup");
        foreach (var member in load.DamagedMembers)
            GameLog.Warn($"The saved {what} holds a number that does not fit its member: {member}");
    }

    /// <summary>One restore step; a fault in it is logged and the rest of the restore goes on.</summary>
    void Step(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            // Nothing is rolled back. If RestoreClock throws, for example, the economy and plinko
            // supply stay restored, while the wheel, multiplier, diamonds and the rest of the user
            // data are not applied.
            restoreFaulted = true;
            GameLog.Error($"Restoring {name} failed: {e}");
        }
    }

    /// <summary>After a faulty restore the next save would overwrite what could not be applied: keep a copy first.</summary>
    void KeepCopyOfSource()
    {
        if (restoreSource == null || !File.Exists(restoreSource)) return;
        var copy = $"{restoreSource}.restore-failed-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            // The name is exact to the second. If it is already taken, the copy throws an
            // IOException, which is logged below, and the earlier copy stays.
            File.Copy(restoreSource, copy, overwrite: false);
            GameLog.Warn($"A copy of the save that could not be fully restored was kept as {copy}");
        }
        catch (IOException e)
        {
            GameLog.Error($"Could not keep a copy of the save: {e.Message}");
        }
    }

    /// <summary>
    /// A part missing from the save gets a new-game setup from its else branch, except plinkos,
    /// lotto and fruits, whose owners are left untouched.
    /// </summary>
    void RestoreDocument(SerializableDataObject doc)
    {
        // Must come before the user data step, because it corrects the document in place. The
        // limits are inclusive: a plinko supply of 1,000,000 passes, while 1,000,001 or -1 is
        // replaced by the new-game value.
        Step("ranges", () => SaveRanges.Check(doc));
        Step("pegs", () =>
        {
            if (doc.StaticBallsStates?.states != null) RestoreBoard(doc.StaticBallsStates.states);
            else FillFreshBoard();
        });
        Step("user data", () =>
        {
            if (doc.UserData != null) RestoreUserData(doc.UserData);
            else
            {
                EconomyInitializeStartingConditions();
                PlinkoSupplyInitializeStartingConditions();
                UnlockAllGameCardSlots();
            }
        });
        Step("plinkos", () =>
        {
            if (doc.Plinkos?.Plinkos != null) RestorePlinkos(doc.Plinkos.Plinkos);
        });
        Step("lotto", () =>
        {
            if (doc.LottoData != null) RestoreLotto(doc.LottoData);
        });
        Step("level and perks", () =>
        {
            // An empty array or a null first entry counts as no level data: the perks are reset,
            // and the saved level, XP and power-ups are not applied either.
            if (doc.UserLevelData?.Perks?.perkData is { Length: > 0 } perkData && perkData[0] != null)
                RestoreLevelAndPerks(doc.UserLevelData, perkData);
            else ResetAllPerks();
        });
        Step("fruits", () =>
        {
            if (doc.CollectableInventory != null) RestoreFruits(doc);
        });
        Step("bottles", () =>
        {
            if (doc.BottlesStates != null && doc.TypeOfCollectableInBottles != null)
                RestoreBottles(doc.BottlesStates, doc.TypeOfCollectableInBottles);
            else InitializeBottleStatesRandomly();
        });
        Step("missions", () =>
        {
            if (doc.dailyMissionsData != null) RestoreMissions(doc.dailyMissionsData);
            else ResetAllMissions();
        });
    }

    void NewGame()
    {
        // All of this is one step, so a fault in one call skips the calls after it; the count and
        // the event below still follow.
        Step("new game", () =>
        {
            ResetDiamonds();
            FillFreshBoard();
            EconomyInitializeStartingConditions();
            PlinkoSupplyInitializeStartingConditions();
            UnlockAllGameCardSlots();
            InitializeBottleStatesRandomly();
            ResetAllPerks();
            ResetAllMissions();
        });
        timesAppHasBeenPlayed = 0;
        EventManager.TriggerEvent("No Saved Data");
    }

    void RestoreUserData(SerializableUserData u)
    {
        RestoreEconomy(u);
        RestorePlinkoSupply(u);
        UnlockAllGameCardSlots();
        RestoreClock(SaveDateTime.Parse(u.lastDateTimeGameClosed));
        RestoreWheel(u);

        // both balance displays refresh
        EventManager.TriggerEvent("Increase Tokens Directly", 0m);
        EventManager.TriggerEvent("Increase Money Directly", 0m);

        multiplierManager.level = u.multiplierDailyLevel;
        multiplierManager.timeCounter = u.timeCounterTokenMultiplier;
        // Cleared first, so the saved diamonds are filled in from the reset state.
        ResetDiamonds();
        diamondsManager.FillDiamond(u.FeverTimeDiamonds);
        // restored, then replaced by the boosters' authored attempts when the list is filled at "Everything Loaded"
        buttonBoostersManager.numberOfBoostersUsed = u.numberOfBoostersUsed;
        superSlotsManager.RestoreCount(u.superSlotsNumber);
        slotsManager.RestoreQueue(u.queuedSlots);
        refillPlinkosManager.currentDailyUses = u.currentDailyAdsWatched;
        IronSourceManager.interstitialVideosWatched = u.interstitialsWatched;
        timesAppHasBeenPlayed = u.timesAppWasOpened;
        missionsUIManager.missionCompletedUnclamiedNotificationCount = Math.Max(0, u.unclaimedMissionNotificationCount);
    }

    void RestoreLevelAndPerks(SerializableLevelData level, SerializablePerksData?[] perkData)
    {
        var perks = perkManager.perks;
        if (perkData.Length != perks.Length)
            GameLog.Warn($"The number of perks ({perks.Length}) doesn't match the saved data ({perkData.Length}); the rest start fresh");
        for (var i = 0; i < perks.Length; i++)
        {
            // The game's perk list decides the length. With 5 perks and 3 saved, the last two load
            // as level 0 with 0 points; with 7 saved, the last two entries are ignored. A null
            // entry also loads as zeros.
            var saved = i < perkData.Length ? perkData[i] : null;
            perks[i].Load(saved?.level ?? 0, saved?.points ?? 0, saved?.maxLevelReached ?? false);
        }
        // A negative count becomes 0. The level and XP below are taken as stored, since SaveRanges
        // checks only user data.
        perkManager.powerUps = Math.Max(0, level.powerUpsCount);
        var levels = levelSystemManager;
        levels.levelXP = level.levelXP;
        levels.currentLevel = level.currentLevel;
        levels.currentXP = level.currentXP;
    }

    void RestoreFruits(SerializableDataObject doc)
    {
        var fruits = fruitCollectionManager;
        // RestoreDocument has already ruled out null here. ToArray gives the manager an array of
        // its own, apart from the document.
        fruits.Inventory = doc.CollectableInventory!.ToArray();
        fruits.exchangeOfferTokenValue = doc.exchangeFruitsOfferValue;
        fruits.activeTypeForExchange = (FruitType)doc.activeFruitTypeForExchange;
        fruits.tomorrowExchangeType = (FruitType)doc.tomorrowExchangeType;
        fruits.exchangeDoneForToday = doc.exchangeDoneForToday;
    }

    void RestoreSettings(SerializableSettingsData s)
    {
        // Only "off" is applied; a saved "on" changes nothing. Both setters run before the button
        // events are raised.
        if (!s.vibrationOn) SetVibrationOff();
        if (!s.soundOn) SetSoundOff();
        if (!s.soundOn) EventManager.TriggerEvent("Sound Button Off");
        if (!s.vibrationOn) EventManager.TriggerEvent("Vibration Button Off");
        GameLog.Info("------ Loading settings data: sound" + s.soundOn + "  vibration: " + s.vibrationOn);
    }

    // ---- owners: each pair reads and writes one owner's part ----

    void ResetAllPerks() => perkManager.ResetAllPerks();
    void ResetDiamonds() => diamondsManager.ResetAllDiamonds();
    void UnlockAllGameCardSlots()
    {
        // every game-card slot is unlocked at load (the restore has walked the scenes already)
        if (activeOfferWalls != null)
        {
            foreach (var m in activeOfferWalls) m.currentUnlockedGameSlots = m.maxGameCards;
            return;
        }
        // Used when no list is held; without a current runtime the loop has nothing to visit. A
        // wall with 3 game cards at most ends with 3 unlocked slots, whatever it had before.
        foreach (var m in Runtime.Current?.FindAll<Offerwall.OfferWallManager>() ?? [])
            m.currentUnlockedGameSlots = m.maxGameCards;
    }
}

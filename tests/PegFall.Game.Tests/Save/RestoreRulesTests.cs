/*
 * Writes a hand-made SerializableDataObject to disk, launches a game on it and checks what each
 * manager took over from it. LaunchWith is the common start of the tests; the managers are then
 * fetched from the running game with _game.One. Where the way back matters, the test quits and
 * reads the file again, so one test covers both restoring and saving. Dates decide part of the
 * outcome, so those tests fix the device clock, and the saved times are read as UTC.
 */
using PegFall.Platform.Device;
using PegFall.Engine;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Tests.Save;

/// <summary>The restore rules of the lotto, the level and perks, the missions and the user data's counters.</summary>
public class RestoreRulesTests : IDisposable
{
    readonly SaveFixture _game = new();

    public void Dispose() => _game.Dispose();

    SaveManager LaunchWith(SerializableDataObject doc, DateTimeOffset? clock = null)
    {
        // The folder does not exist before the first launch, and the document has to be in it by
        // then, because the restore happens during Launch.
        Directory.CreateDirectory(_game.DataDir);
        _game.WriteData(doc);
        // The clock is set in the hook before boot, since a restore that compares dates would
        // otherwise see another time. Without a clock argument no hook is passed.
        _game.Launch(beforeBoot: clock is { } c ? () => DeviceServices.Clock = new ManualDeviceClock(c) : null);
        return _game.Save;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_lotto_takes_the_winning_numbers_only_with_an_unclaimed_prize_and_the_ticket_only_when_locked(bool unclaimed, bool locked)
    {
        // The file holds a prize, a winning sequence and a ticket in all four cases, so whatever
        // is missing after the launch was refused because of its flag. The clock stands one hour
        // before the draw at 20:00.
        LaunchWith(new SerializableDataObject
        {
            LottoData = new SerializableLottoData
            {
                activePrizeNotClaimed = unclaimed,
                winningSequence = [1, 2, 3, 4, 5],
                winningSpecialNumber = 7,
                activeLottoPrize = new SavedLottoPrize { prizeType = 4, artifactType = 1, count = 5f },
                numbersLockedIn = locked,
                numbersInLockedSequence = [10, 20, 30, 40, 50, 9],
                lottoResultTime = "07/15/2025 20:00:00",
            },
        }, clock: new DateTimeOffset(2025, 7, 15, 19, 0, 0, TimeSpan.Zero));
        var lotto = _game.One<PegFall.Game.Minigames.LottoManager>();

        Assert.Equal(unclaimed, lotto.activePrizeNotClaimed);
        // A refused sequence is an empty list rather than null, and a refused special number is
        // -1.
        Assert.Equal(unclaimed ? [1, 2, 3, 4, 5] : [], lotto.winningSequence);
        Assert.Equal(unclaimed ? 7 : -1, lotto.winningSpecialNumber);
        Assert.Equal(unclaimed ? 5f : null, lotto.activeUnclaimedPrize?.count);
        Assert.Equal(locked, lotto.numbersLockedIn);
        // The ticket holds six numbers, but only five leave the main panel: the last one, 9, is
        // not counted there.
        Assert.Equal(locked ? [10, 20, 30, 40, 50, 9] : [], lotto.playerPickedSequence.numbersInLockedSequence);
        // a locked ticket's numbers are taken off the pick panels
        Assert.Equal(locked ? 5 : 0, lotto.mainPanel.Count(n => !n.shownOnPanel));
        // The saved text carries no zone; the result must be the same clock time marked as UTC,
        // not shifted by the machine's own zone.
        Assert.Equal(new DateTime(2025, 7, 15, 20, 0, 0, DateTimeKind.Utc), lotto.lottoResultTime);

        // The second half checks the way out: members without a value are absent from the file and
        // read back as null, while the draw time is written in either case.
        _game.Quit();
        var saved = _game.ReadData().LottoData!;
        Assert.Equal(unclaimed, saved.winningSequence != null); // left out when there is none
        Assert.Equal(unclaimed, saved.activeLottoPrize != null);
        Assert.Equal("07/15/2025 20:00:00", saved.lottoResultTime);
    }

    /// <summary>
    /// Day 15 cannot be a month, so "07/15" and "15/07" each have only one valid reading.
    /// </summary>
    [Theory]
    // the draw time as older files wrote it (the phone's own text) or as written now; all read as UTC
    [InlineData("07/15/2025 20:00:00")]
    [InlineData("7/15/2025 8:00:00 PM")]
    [InlineData("15/07/2025 20:00:00")]
    [InlineData("15.07.2025 20:00:00")]
    [InlineData("2025-07-15T20:00:00")]
    public void The_draw_time_is_read_in_the_invariant_form_and_in_the_older_phone_forms_and_written_invariant(string text)
    {
        // Noon is eight hours before the draw, so a correctly read time leaves no reward due.
        LaunchWith(new SerializableDataObject
        {
            LottoData = new SerializableLottoData { lottoResultTime = text, numbersInLockedSequence = [] },
        }, clock: new DateTimeOffset(2025, 7, 15, 12, 0, 0, TimeSpan.Zero));
        var lotto = _game.One<PegFall.Game.Minigames.LottoManager>();
        Assert.Equal(new DateTime(2025, 7, 15, 20, 0, 0, DateTimeKind.Utc), lotto.lottoResultTime);
        Assert.False(lotto.rewardDue);
        _game.Quit();
        // Whichever form was read, one save is enough to bring the file to the invariant form.
        Assert.Equal("07/15/2025 20:00:00", _game.ReadData().LottoData!.lottoResultTime);
    }

    /// <summary>
    /// The last value of a row tells whether a restore is expected. In "first missing" the second
    /// perk is sound, yet nothing is taken, because the first entry decides for the whole block.
    /// </summary>
    public static TheoryData<string, SerializablePerksData?[]?, bool> PerkLists() => new()
    {
        { "eight perks", Enumerable.Range(1, 8).Select(i => (SerializablePerksData?)new SerializablePerksData { level = i, points = i * 2, maxLevelReached = i == 8 }).ToArray(), true },
        { "three perks", Enumerable.Range(1, 3).Select(i => (SerializablePerksData?)new SerializablePerksData { level = i, points = i * 2 }).ToArray(), true },
        { "first missing", [null, new SerializablePerksData { level = 4 }], false },
        { "empty", [], false },
        { "no list", null, false },
    };

    /// <summary>
    /// The first argument only names the row in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(PerkLists))]
    public void Level_and_perks_are_restored_only_when_the_first_perk_is_there(string _, SerializablePerksData?[]? perkData, bool restored)
    {
        var p = LaunchWith(new SerializableDataObject
        {
            UserLevelData = new SerializableLevelData
            {
                Perks = perkData == null ? null : new SerializableListOfPerkData { perkData = perkData },
                levelXP = 750, currentXP = 120, currentLevel = 3, powerUpsCount = 2,
            },
        });
        // the level ladder starts at level 1 and sets the requirement from the level at "Everything Loaded"
        var levels = _game.One<PegFall.Game.Progression.LevelSystemManager>();
        var perks = _game.One<PegFall.Game.Progression.PerkManager>();
        // The level and the power-ups stand or fall with the perks. The saved 750 is three times
        // the fresh 250, in step with level 3 against level 1.
        Assert.Equal(restored ? (750, 120, 3, 2) : (250, 0, 1, 0), (levels.levelXP, levels.currentXP, levels.currentLevel, perks.powerUps));
        Assert.Equal(8, perks.perks.Length);
        for (var i = 0; i < perks.perks.Length; i++)
        {
            // Perks past the end of the saved list stay at their starting values: with three
            // saved, indexes 3 to 7 are expected to read 0, 0 and false.
            var want = restored && perkData != null && i < perkData.Length ? perkData[i] : null;
            Assert.Equal((want?.level ?? 0, want?.points ?? 0, want?.maxLevelReached ?? false),
                (perks.perks[i].level, perks.perks[i].points, perks.perks[i].maxLevelReached));
        }
    }

    /// <summary>
    /// Each row gives the saved descriptions, the number of progress entries and whether the list
    /// is kept. One null or unknown description discards the whole list, and an empty list is not
    /// kept either.
    /// </summary>
    public static TheoryData<string?[]?, int, bool> MissionLists() => new()
    {
        { ["Watch 1 video", "Collect 20 fruits", "Collect $10"], 3, true },
        { ["Watch 1 video", "Collect 20 fruits", "Collect $10"], 1, true }, // progress shorter than the list: the rest fresh
        { ["Watch 1 video", null, "Collect $10"], 3, false },
        { ["Watch 1 video", "A mission no longer authored", "Collect $10"], 3, false },
        { [null, "Collect 20 fruits"], 2, false },
        { [], 0, false },
    };

    [Theory]
    [MemberData(nameof(MissionLists))]
    public void Todays_missions_come_back_on_the_same_day_only_when_every_description_is_an_authored_mission(string?[]? todays, int progressCount, bool kept)
    {
        // The counts are 0.5, 1.5 and 2.5, all different, so progress given to the wrong mission
        // would show.
        var progress = Enumerable.Range(0, progressCount).Select(i => (SavedMissionProgress?)new SavedMissionProgress { currentCount = 0.5m + i, completed = false }).ToArray();
        // The game was closed at 08:00 and starts at 09:00 on the same UTC day, so the date gives
        // no reason to pick new missions.
        LaunchWith(new SerializableDataObject
        {
            UserData = new SerializableUserData { lastDateTimeGameClosed = "06/01/2025 08:00:00" },
            dailyMissionsData = new SerializableDailyMissionsData
            {
                todaysMissionsDesc = todays,
                alreadyPickedMissionsDescriptions = ["Collect 20 fruits"],
                completionMissionsProgress = new SavedMissionProgress { currentCount = 2, claimed = true },
                missionsProgress = progress,
            },
        }, clock: new DateTimeOffset(2025, 6, 1, 9, 0, 0, TimeSpan.Zero));
        var m = _game.One<PegFall.Game.Progression.MissionsManager>();

        // Checked ahead of the branch because the missions already picked come back even when
        // today's list is thrown away.
        Assert.Equal(["Collect 20 fruits"], m.alreadyPickedMissions.Select(x => x.description));
        if (!kept)
        {
            // picked anew: the day starts over, the video mission first
            Assert.Equal(PegFall.Game.Progression.MissionTypes.WatchAds, m.todaysMissions[0].myType);
            Assert.All(m.todaysMissions, x => Assert.Equal(0m, x.currentCount));
            return;
        }
        Assert.Equal((2m, true), (m.completionMission.currentCount, m.completionMission.claimed));
        Assert.Equal(todays!, m.todaysMissions.Select(x => x.description));
        // With one progress entry for three missions, the first reads 0.5 and the other two read
        // 0.
        for (var i = 0; i < todays!.Length; i++)
            Assert.Equal(i < progressCount ? 0.5m + i : 0m, m.todaysMissions[i].currentCount);
        _game.Quit();
        var saved = _game.ReadData().dailyMissionsData!;
        Assert.Equal(todays, saved.todaysMissionsDesc);
        // Saving writes one progress entry for each mission, so the list that was loaded with a
        // single entry goes back with three.
        Assert.Equal(todays.Length, saved.missionsProgress!.Length);
    }

    [Fact]
    public void Every_counter_of_the_user_data_goes_to_its_owner_and_back()
    {
        var u = new SerializableUserData
        {
            currentNumberOfWatchedAdsForSpinTreats = 4, numberOfDailyWatchedAds = 2, numberOfAvailableSpins = 3,
            multiplierDailyLevel = 3, FeverTimeDiamonds = 120, numberOfBoostersUsed = 6, superSlotsNumber = 7,
            currentDailyAdsWatched = 8, timeCounterTokenMultiplier = 42.5f, interstitialsWatched = 9,
            unclaimedMissionNotificationCount = 2, timesAppWasOpened = 11, queuedSlots = 5,
            // closed ten seconds before the start, the same UTC day: the day's counts and the multiplier's level
            // stand, and the multiplier's time has run down by those ten seconds
            lastDateTimeGameClosed = "06/01/2025 08:59:50",
        };
        var p = LaunchWith(new SerializableDataObject { UserData = u, CollectableInventory = [3, 0, 1], exchangeFruitsOfferValue = 1500, activeFruitTypeForExchange = 2, tomorrowExchangeType = 9, exchangeDoneForToday = true },
            clock: new DateTimeOffset(2025, 6, 1, 9, 0, 0, TimeSpan.Zero));
        // The slots counter is handed over by an event during the launch; its payload is the saved
        // superSlotsNumber.
        Assert.Contains(_game.Raised, r => r is { Name: "Slots Ended Update Counter", Payload: 7 });
        var diamonds = _game.One<PegFall.Game.Board.DiamondsManager>();
        Assert.Equal(120, diamonds.totalPlinkosFilled);
        // The saved total of 120 is spread over the diamonds in order, 50 to each: 50 + 50 + 20 +
        // 0.
        Assert.Equal([50, 50, 20, 0], diamonds.diamonds.Select(d => d.amount));
        Assert.Equal([3, 0, 1], _game.One<PegFall.Game.Board.FruitCollectionManager>().Inventory);
        Assert.Equal(3, _game.One<PegFall.Game.Boosters.ScoreMultiplierManager>().level);
        var slots = _game.One<PegFall.Game.Minigames.SlotsManager>();
        // The five queuedSlots come back as spins the slots still owe, and the save below must
        // hold five again.
        Assert.Equal(5, slots.SpinsOwed);
        _game.Quit();
        var back = _game.ReadData();
        var b = back.UserData!;
        // Values go back as they came, except that timesAppWasOpened rises from 11 to 12 with this
        // launch. The last one, 10, is the number of unlocked card slots, which the document above
        // does not set.
        Assert.Equal(
            // the boosters' used count is read back, then replaced by the sum of the authored attempts (0) when
            // the booster list is filled at "Everything Loaded"
            (4, 2, 3, 3, 120, 0, 7, 8, 9, 2, 12, 10),
            (b.currentNumberOfWatchedAdsForSpinTreats, b.numberOfDailyWatchedAds, b.numberOfAvailableSpins, b.multiplierDailyLevel,
                b.FeverTimeDiamonds, b.numberOfBoostersUsed, b.superSlotsNumber, b.currentDailyAdsWatched,
                b.interstitialsWatched, b.unclaimedMissionNotificationCount, b.timesAppWasOpened, b.currentUnlockedGameCardSlots));
        // 42.5 less the ten seconds away is 32.5. The range allows up to one more second for the
        // time the game itself runs.
        Assert.InRange(b.timeCounterTokenMultiplier, 31.5f, 32.5f);
        Assert.Equal(5, b.queuedSlots);
        Assert.False(b.freshInstall);
        Assert.Equal((1500, 2, 9, true), (back.exchangeFruitsOfferValue, back.activeFruitTypeForExchange, back.tomorrowExchangeType, back.exchangeDoneForToday));
        Assert.Equal([3, 0, 1], back.CollectableInventory!);
    }
}

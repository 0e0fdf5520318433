using PegFall.Platform.Device;
using PegFall.Engine;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Tests.Save;

/// <summary>The restore rules of the parts whose owners hold their state in placeholders for now.</summary>
public class RestoreRulesTests : IDisposable
{
    readonly SaveFixture _game = new();

    public void Dispose() => _game.Dispose();

    SavePlaceholders LaunchWith(SerializableDataObject doc, DateTimeOffset? clock = null)
    {
        Directory.CreateDirectory(_game.DataDir);
        _game.WriteData(doc);
        _game.Launch(beforeBoot: clock is { } c ? () => DeviceServices.Clock = new ManualDeviceClock(c) : null);
        return _game.Save.placeholders;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_lotto_takes_the_winning_numbers_only_with_an_unclaimed_prize_and_the_ticket_only_when_locked(bool unclaimed, bool locked)
    {
        var lotto = LaunchWith(new SerializableDataObject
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
        }).lotto;

        Assert.Equal(unclaimed, lotto.activePrizeNotClaimed);
        Assert.Equal(unclaimed ? [1, 2, 3, 4, 5] : [], lotto.winningSequence);
        Assert.Equal(unclaimed ? 7 : -1, lotto.winningSpecialNumber);
        Assert.Equal(unclaimed ? 5f : null, lotto.activeUnclaimedPrize?.count);
        Assert.Equal(locked, lotto.numbersLockedIn);
        Assert.Equal(locked ? [10, 20, 30, 40, 50, 9] : [], lotto.numbersInLockedSequence);
        Assert.Equal(new DateTime(2025, 7, 15, 20, 0, 0, DateTimeKind.Utc), lotto.lottoResultTime);

        _game.Quit();
        var saved = _game.ReadData().LottoData!;
        Assert.Equal(unclaimed, saved.winningSequence != null); // left out when there is none
        Assert.Equal(unclaimed, saved.activeLottoPrize != null);
        Assert.Equal("07/15/2025 20:00:00", saved.lottoResultTime);
    }

    public static TheoryData<string, SerializablePerksData?[]?, bool> PerkLists() => new()
    {
        { "eight perks", Enumerable.Range(1, 8).Select(i => (SerializablePerksData?)new SerializablePerksData { level = i, points = i * 2, maxLevelReached = i == 8 }).ToArray(), true },
        { "three perks", Enumerable.Range(1, 3).Select(i => (SerializablePerksData?)new SerializablePerksData { level = i, points = i * 2 }).ToArray(), true },
        { "first missing", [null, new SerializablePerksData { level = 4 }], false },
        { "empty", [], false },
        { "no list", null, false },
    };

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
        Assert.Equal(restored ? (750, 120, 3, 2) : (250, 0, 1, 0), (levels.levelXP, levels.currentXP, levels.currentLevel, p.perks.powerUps));
        Assert.Equal(PerksPlaceholder.PerkCount, p.perks.perks.Count);
        for (var i = 0; i < p.perks.perks.Count; i++)
        {
            var want = restored && perkData != null && i < perkData.Length ? perkData[i] : null;
            Assert.Equal((want?.level ?? 0, want?.points ?? 0, want?.maxLevelReached ?? false),
                (p.perks.perks[i].level, p.perks.perks[i].points, p.perks.perks[i].maxLevelReached));
        }
    }

    public static TheoryData<string?[]?, int, bool> MissionLists() => new()
    {
        { ["Drop 20 plinkos", "Hit 50 pegs", "Win 2 bottles"], 3, true },
        { ["Drop 20 plinkos", "Hit 50 pegs", "Win 2 bottles"], 1, true }, // progress shorter than the list: the rest fresh
        { ["Drop 20 plinkos", null, "Win 2 bottles"], 3, false },
        { [null, "Hit 50 pegs"], 2, false },
        { [], 0, false },
    };

    [Theory]
    [MemberData(nameof(MissionLists))]
    public void Todays_missions_come_back_only_when_every_description_is_there(string?[]? todays, int progressCount, bool kept)
    {
        var progress = Enumerable.Range(0, progressCount).Select(i => (SavedMissionProgress?)new SavedMissionProgress { currentCount = 10 + i, completed = i == 0 }).ToArray();
        var m = LaunchWith(new SerializableDataObject
        {
            dailyMissionsData = new SerializableDailyMissionsData
            {
                todaysMissionsDesc = todays,
                alreadyPickedMissionsDescriptions = ["Hit 50 pegs"],
                completionMissionsProgress = new SavedMissionProgress { currentCount = 2, claimed = true },
                missionsProgress = progress,
            },
        }).missions;

        Assert.Equal(["Hit 50 pegs"], m.alreadyPickedMissions);
        Assert.Equal((2f, true), (m.completionMission.currentCount, m.completionMission.claimed));
        if (!kept)
        {
            Assert.Empty(m.todaysMissions);
            return;
        }
        Assert.Equal(todays!, m.todaysMissions);
        Assert.Equal(todays!.Length, m.todaysProgress.Count);
        for (var i = 0; i < todays.Length; i++)
            Assert.Equal(i < progressCount ? 10 + i : 0f, m.todaysProgress[i].currentCount);
        _game.Quit();
        var saved = _game.ReadData().dailyMissionsData!;
        Assert.Equal(todays, saved.todaysMissionsDesc);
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
        Assert.Contains(_game.Raised, r => r is { Name: "Slots Ended Update Counter", Payload: 7 });
        var diamonds = _game.One<PegFall.Game.Board.DiamondsManager>();
        Assert.Equal(120, diamonds.totalPlinkosFilled);
        Assert.Equal([50, 50, 20, 0], diamonds.diamonds.Select(d => d.amount));
        Assert.Equal([3, 0, 1], _game.One<PegFall.Game.Board.FruitCollectionManager>().Inventory);
        Assert.Equal(3, _game.One<PegFall.Game.Boosters.ScoreMultiplierManager>().level);
        var slots = _game.One<PegFall.Game.Minigames.SlotsManager>();
        Assert.Equal(5, slots.SpinsOwed);
        _game.Quit();
        var back = _game.ReadData();
        var b = back.UserData!;
        Assert.Equal(
            // the boosters' used count is read back, then replaced by the sum of the authored attempts (0) when
            // the booster list is filled at "Everything Loaded"
            (4, 2, 3, 3, 120, 0, 7, 8, 9, 2, 12, 10),
            (b.currentNumberOfWatchedAdsForSpinTreats, b.numberOfDailyWatchedAds, b.numberOfAvailableSpins, b.multiplierDailyLevel,
                b.FeverTimeDiamonds, b.numberOfBoostersUsed, b.superSlotsNumber, b.currentDailyAdsWatched,
                b.interstitialsWatched, b.unclaimedMissionNotificationCount, b.timesAppWasOpened, b.currentUnlockedGameCardSlots));
        Assert.InRange(b.timeCounterTokenMultiplier, 31.5f, 32.5f);
        Assert.Equal(5, b.queuedSlots);
        Assert.False(b.freshInstall);
        Assert.Equal((1500, 2, 9, true), (back.exchangeFruitsOfferValue, back.activeFruitTypeForExchange, back.tomorrowExchangeType, back.exchangeDoneForToday));
        Assert.Equal([3, 0, 1], back.CollectableInventory!);
    }
}

/*
 * Pins down the JSON text of the save document, so that a change to a save class which would alter
 * files or stop older ones loading shows up here. The tests write and read through SaveJson and
 * compare member order, number forms, defaults and omitted parts, while dates go through
 * SaveDateTime. Full supplies the document whose paths MemberOrder walks, so the two have to be
 * changed together.
 */
using PegFall.Engine;
using System.Text.Json;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Tests.Save;

public class DocumentFormatTests
{
    /// <summary>
    /// Parts left null are not written, so each object named in MemberOrder has to be set here, and
    /// each list reached by an index needs an element. Otherwise the walk finds no node and throws.
    /// </summary>
    static SerializableDataObject Full() => new()
    {
        StaticBallsStates = new() { states = [new BallState { state = 9, timesHit = 1 }] },
        UserData = new SerializableUserData { money = 1.25m, tokens = 300m },
        LottoData = new SerializableLottoData
        {
            winningSequence = [1, 2, 3, 4, 5],
            activeLottoPrize = new SavedLottoPrize { prizeType = 4, artifactType = 1, count = 5f },
            numbersInLockedSequence = [6, 7, 8, 9, 10, 11],
            lottoResultTime = "03/04/2025 17:00:00",
        },
        UserLevelData = new SerializableLevelData { Perks = new() { perkData = [new SerializablePerksData { level = 2 }] } },
        Plinkos = new() { Plinkos = [new SerializablePlinko { position = [1f, 2f], velocity = [0f, -3f], state = 1 }] },
        CollectableInventory = [0, 3],
        BottlesStates = [8, 0],
        TypeOfCollectableInBottles = [11, 0],
        dailyMissionsData = new SerializableDailyMissionsData
        {
            todaysMissionsDesc = ["Drop 50 plinkos"],
            alreadyPickedMissionsDescriptions = ["Drop 50 plinkos"],
            completionMissionsProgress = new SavedMissionProgress(),
            missionsProgress = [new SavedMissionProgress { currentCount = 12 }],
        },
    };

    /// <summary>
    /// Each row is a dotted path from the root and the names expected there, in order.
    /// UserLevelData.Perks.perkData.0 steps through three members and then into the first array
    /// element; the empty path is the root itself. A member added to a save class has to be added
    /// to its row as well.
    /// </summary>
    public static TheoryData<string, string> MemberOrder() => new()
    {
        { "", "StaticBallsStates UserData LottoData UserLevelData Plinkos CollectableInventory BottlesStates TypeOfCollectableInBottles dailyMissionsData activeFruitTypeForExchange tomorrowExchangeType exchangeFruitsOfferValue exchangeDoneForToday" },
        { "StaticBallsStates", "states" },
        { "StaticBallsStates.states.0", "state timesHit" },
        { "UserData", "tokens money availablePlinkos timeForNextPlinko currentUnlockedGameCardSlots currentFullGameCardSlots lastDateTimeGameClosed currentNumberOfWatchedAdsForSpinTreats numberOfDailyWatchedAds numberOfAvailableSpins multiplierDailyLevel FeverTimeDiamonds numberOfBoostersUsed numberOfInstalledGames superSlotsNumber currentDailyAdsWatched timeCounterTokenMultiplier interstitialsWatched freshInstall unclaimedMissionNotificationCount timesAppWasOpened queuedSlots" },
        { "LottoData", "activePrizeNotClaimed winningSequence activeLottoPrize numbersLockedIn numbersInLockedSequence lottoResultTime winningSpecialNumber" },
        { "LottoData.activeLottoPrize", "prizeType artifactType count" },
        { "UserLevelData", "Perks levelXP currentXP currentLevel powerUpsCount" },
        { "UserLevelData.Perks", "perkData" },
        { "UserLevelData.Perks.perkData.0", "level points maxLevelReached" },
        { "Plinkos", "Plinkos" },
        { "Plinkos.Plinkos.0", "position velocity state" },
        { "dailyMissionsData", "todaysMissionsDesc alreadyPickedMissionsDescriptions completionMission completionMissionsProgress missionsProgress" },
        { "dailyMissionsData.missionsProgress.0", "currentCount completed claimed" },
    };

    [Theory]
    [MemberData(nameof(MemberOrder))]
    public void Members_are_written_in_the_listed_order(string path, string names)
    {
        using var doc = JsonDocument.Parse(SaveJson.Write(Full()));
        var node = doc.RootElement;
        // Dropping empty entries lets the empty path give no steps and stay at the root; a plain
        // split would give one empty name, which GetProperty would not find.
        foreach (var part in path.Split('.', StringSplitOptions.RemoveEmptyEntries))
            node = int.TryParse(part, out var i) ? node[i] : node.GetProperty(part);
        // Properties are enumerated in the order of the text, so a missing, extra or moved member
        // makes the joined strings differ.
        Assert.Equal(names, string.Join(" ", node.EnumerateObject().Select(p => p.Name)));
    }

    [Fact]
    public void Settings_members_and_values()
    {
        // Only soundOn is set, so the true for vibrationOn is its default, which is written out
        // too.
        Assert.Equal("{\"soundOn\":false,\"vibrationOn\":true}", SaveJson.Write(new SerializableSettingsData { soundOn = false }));
    }

    /// <summary>
    /// Float files may hold exponents: 1.0000001E+07 has to load as exactly 10000001. The last row
    /// has more digits than a float can hold, so it would fail if a balance passed through one.
    /// </summary>
    [Theory]
    // balances as files written with float balances hold them, and as they are written now
    [InlineData("95.01", "95.01")]
    [InlineData("2.5E+07", "25000000")]
    [InlineData("1.0000001E+07", "10000001")]
    [InlineData("7", "7")]
    [InlineData("-0.35", "-0.35")]
    [InlineData("25000000.05", "25000000.05")]
    public void Balances_are_plain_json_numbers_and_older_float_files_load(string inFile, string loaded)
    {
        var doc = SaveJson.Read<SerializableDataObject>($"{{\"UserData\":{{\"money\":{inFile},\"tokens\":{inFile}}}}}");
        // Parsed with the invariant culture, since a machine with a decimal comma would misread
        // 95.01.
        var expected = decimal.Parse(loaded, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((expected, expected), (doc.UserData!.money, doc.UserData.tokens));

        // written back as a bare number that reads the same
        var again = SaveJson.Read<SerializableDataObject>(SaveJson.Write(doc));
        Assert.Equal((expected, expected), (again.UserData!.money, again.UserData.tokens));
        // Decimal equality ignores how a number is written, so the text is checked as well: no
        // quotes and no exponent. The comma is there because money follows tokens.
        Assert.Matches("\"tokens\":-?[0-9.]+,", SaveJson.Write(doc));
    }

    /// <summary>
    /// A null object stays null, but a null number takes its member's default, which need not be
    /// zero: 25 for tomorrowExchangeType and 1 for numberOfAvailableSpins. A member absent from the
    /// text behaves the same way, as the date and Plinkos show.
    /// </summary>
    [Fact]
    public void Missing_and_null_members_take_the_listed_defaults()
    {
        var doc = SaveJson.Read<SerializableDataObject>(
            "{\"StaticBallsStates\":null,\"UserData\":{\"money\":null,\"tokens\":7,\"numberOfAvailableSpins\":null},\"tomorrowExchangeType\":null}");
        Assert.Null(doc.StaticBallsStates);
        Assert.Equal(25, doc.tomorrowExchangeType);
        var u = doc.UserData!;
        Assert.Equal(7m, u.tokens);
        Assert.Equal(0m, u.money);
        Assert.Equal(1, u.numberOfAvailableSpins);
        Assert.Equal("01/01/0001 00:00:00", u.lastDateTimeGameClosed);
        Assert.Null(doc.Plinkos);
    }

    [Fact]
    public void Enumerations_are_integers_and_absent_parts_are_left_out()
    {
        var json = SaveJson.Write(new SerializableDataObject { StaticBallsStates = new() { states = [new BallState { state = 5, timesHit = 2 }] } });
        Assert.Contains("\"states\":[{\"state\":5,\"timesHit\":2}]", json);
        // This would also match availablePlinkos, so it holds only because UserData is left unset
        // here.
        Assert.DoesNotContain("Plinkos", json);
        Assert.DoesNotContain("null", json);
    }

    /// <summary>
    /// Only the opening characters decide, after an optional byte order mark. A space after the
    /// brace is enough for a no, although the text is valid JSON, and a lone brace is too short.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", true)]
    [InlineData("\uFEFF{\"a\":1}", true)]
    [InlineData("{ \"a\":1}", false)]
    [InlineData("[1]", false)]
    [InlineData("{", false)]
    public void Plain_json_is_text_beginning_with_brace_and_quote(string text, bool plain)
    {
        Assert.Equal(plain, SaveJson.LooksLikePlainJson(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// The fourth of March tells month-first from day-first, since both numbers could be a month.
    /// 17 and 00 show the 24-hour clock.
    /// </summary>
    public static TheoryData<DateTime, string> Times() => new()
    {
        { new DateTime(2025, 3, 4, 17, 5, 9, DateTimeKind.Utc), "03/04/2025 17:05:09" },
        { new DateTime(2024, 12, 31, 23, 59, 59, DateTimeKind.Utc), "12/31/2024 23:59:59" },
        { new DateTime(1999, 1, 2, 0, 0, 0, DateTimeKind.Utc), "01/02/1999 00:00:00" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void Date_time_text_is_invariant_month_first_24_hour_in_every_culture(DateTime time, string text)
    {
        // a culture with another calendar, digits and separators must not leak into the file
        foreach (var culture in new[] { "en-US", "de-DE", "th-TH", "ar-SA", "fa-IR" })
        {
            // Disposed at the end of each pass, before the next culture is set.
            using var device = TestCulture.Use(culture);
            Assert.Equal(text, SaveDateTime.ToText(time));
            Assert.Equal(time, SaveDateTime.Parse(text));
            // DateTime equality ignores Kind, so a local or unspecified time would pass the check
            // above.
            Assert.Equal(DateTimeKind.Utc, SaveDateTime.Parse(text)!.Value.Kind);
        }
    }

    /// <summary>
    /// The first text is what ToText writes for no date, so null survives a round trip. An ISO date
    /// or a month 13 gives null too, and does not throw.
    /// </summary>
    [Theory]
    [InlineData("01/01/0001 00:00:00")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("2025-03-04T17:05:09Z")]
    [InlineData("13/40/2025 10:00:00")]
    public void Empty_or_foreign_date_texts_read_as_no_date(string? text)
    {
        Assert.Null(SaveDateTime.Parse(text));
    }

    [Fact]
    public void No_date_is_written_as_the_empty_date()
    {
        Assert.Equal("01/01/0001 00:00:00", SaveDateTime.ToText(null));
    }
}

/*
 * Checks how game content is read: chance tables are validated when the folder is read, record
 * files when they are first asked for, and both report trouble as a ContentException naming the
 * file and the table or member. Tests that need bad or special input write it into a scratch
 * ContentFolder and call GameContent.Read on that. The last group reads the repository's own
 * content and holds it to the rules the game depends on. Those tests fail when a designer's edit
 * breaks a rule, even if no code has changed.
 */
using System.Text.Json.Nodes;
using PegFall.Game.Board;
using PegFall.Game.Content;
using PegFall.Game.Economy;

namespace PegFall.Game.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// Weights of 3 and 1 make Token come up in 3 / 4 of draws. Notes stand at both levels, so each
    /// test using this text also shows that members starting with an underscore are skipped.
    /// </summary>
    const string PegTable = """
        {
          "_about": "test",
          "spawn": { "_about": "x", "of": "StaticBallStates", "choices": ["Token", "Money"], "probabilities": [3, 1] }
        }
        """;

    /// <summary>
    /// One fault per row, so the expected words can belong to that fault alone. Some rows are there
    /// because a lenient reader would let them through: a number where an outcome name belongs, a
    /// weight given as a string, and a table name used twice, where many JSON readers quietly keep
    /// the last. A table name is expected as soon as the fault lies inside one, and null when the
    /// file as a whole cannot be used.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenPegFiles => new()
    {
        // file text, table the message must name (null: the whole file), words the message must hold
        { "{ \"spawn\": { \"of\": \"StaticBallStates\", \"choices\": [\"Token\"], ", null, "not valid JSON" },
        { "[1, 2]", null, "one object of named tables" },
        { "{ \"_about\": \"only notes\" }", null, "holds no tables" },
        { """{ "spawn": { "of": "StaticBallStates", "choices": [], "probabilities": [] } }""", "spawn", "\"choices\" is empty" },
        { """{ "spawn": { "of": "StaticBallStates", "choices": ["Token", "Money"], "probabilities": [1, -2] } }""", "spawn", "probabilities[1] is -2; weights must be 0 or more" },
        { """{ "spawn": { "of": "StaticBallStates", "choices": ["Token"], "probabilities": [1, 1] } }""", "spawn", "\"choices\" has 1 entries but \"probabilities\" has 2" },
        { """{ "spawn": { "of": "StaticBallStates", "choices": ["Token", "Tokn"], "probabilities": [1, 1] } }""", "spawn", "choices[1] \"Tokn\" is not a StaticBallStates (one of Token, Money" },
        { """{ "spawn": { "of": "StaticBallStates", "choices": ["Token", 1], "probabilities": [1, 1] } }""", "spawn", "choices[1] 1 is not a StaticBallStates" },
        { """{ "spawn": { "of": "StaticBallStates", "choices": ["Token"], "probabilites": [1] } }""", "spawn", "unknown member \"probabilites\"" },
        { """{ "spawn": { "of": "StaticBallStates", "choices": ["Token"], "probabilities": ["1"] } }""", "spawn", "probabilities[0] must be a number" },
        { """{ "spawn": { "choices": ["Token"], "probabilities": [1] } }""", "spawn", "\"of\" must name the outcome type" },
        { """{ "spawn": { "of": "StaticBallStates", "choices": ["Token"], "probabilities": [1] }, "spawn": { "of": "StaticBallStates", "choices": ["Money"], "probabilities": [1] } }""", "spawn", "defined twice" },
        { """{ "spawn": [1, 2] }""", "spawn", "a table must be an object" },
        { """{ "spawn": { "of": "float", "prizes": [ { "prize": 1.5, "chance": 1 }, { "prize": 3, "chance": -0.5 } ] } }""", "spawn", "prizes[1].chance is -0.5" },
        { """{ "spawn": { "of": "float", "prizes": [ { "prize": 1.5 } ] } }""", "spawn", "prizes[0] has no \"chance\"" },
        { """{ "spawn": { "of": "float", "prizes": [ { "prize": "lots", "chance": 1 } ] } }""", "spawn", "prizes[0].prize \"lots\" is not a float" },
        { """{ "spawn": { "of": "float", "prizes": [] } }""", "spawn", "\"prizes\" is empty" },
    };

    [Theory, MemberData(nameof(BrokenPegFiles))]
    public void A_broken_chance_file_stops_the_load_with_one_message_naming_file_and_table(string text, string? table, string words)
    {
        using var folder = new ContentFolder();
        // Overwrites one file of a complete copy, so the failure can only come from this text.
        folder.Write(ChanceFiles.Pegs, text);

        var e = Assert.Throws<ContentException>(() => GameContent.Read(folder.Path));

        Assert.Equal(folder.File(ChanceFiles.Pegs), e.File);
        Assert.Equal(table, e.Table);
        Assert.Contains(words, e.Message);
        // The message opens with the full path, then either a colon at once or the quoted table
        // name and a colon, such as: , table "spawn":
        Assert.StartsWith($"Bad content file {folder.File(ChanceFiles.Pegs)}" + (table == null ? ":" : $", table \"{table}\":"), e.Message);
        // One line keeps the whole report together in a log.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_missing_file_or_folder_is_named()
    {
        using var folder = new ContentFolder();
        // The rest of the folder is intact, so the loader must notice that a required file is
        // absent rather than read just what it finds.
        File.Delete(folder.File(ChanceFiles.Slot));
        var e = Assert.Throws<ContentException>(() => GameContent.Read(folder.Path));
        Assert.Equal($"Bad content file {folder.File(ChanceFiles.Slot)}: the file is missing.", e.Message);

        // This folder is never created, and it gets a message of its own instead of a complaint
        // about the first missing file.
        var nowhere = Path.Combine(folder.Path, "nowhere");
        e = Assert.Throws<ContentException>(() => GameContent.Read(nowhere));
        Assert.Contains("the content folder does not exist", e.Message);
    }

    [Fact]
    public void An_extra_chance_file_is_checked_too()
    {
        using var folder = new ContentFolder();
        // No constant names this file; the loader picks it up from the folder. Its outcome
        // GiveMoney3 is not a BottlePrizeType, which is the fault to be found.
        folder.Write("chances-extra.json", """{ "t": { "of": "BottlePrizeType", "choices": ["GiveMoney3"], "probabilities": [1] } }""");
        var e = Assert.Throws<ContentException>(() => GameContent.Read(folder.Path));
        Assert.Equal("t", e.Table);
        Assert.EndsWith("chances-extra.json", e.File);
    }

    [Fact]
    public void A_table_whose_outcome_type_the_game_lacks_is_checked_when_first_read()
    {
        using var folder = new ContentFolder();
        folder.Write(ChanceFiles.Pegs, """{ "later": { "of": "NotYetInTheGame", "choices": ["A"], "probabilities": [1] } }""");
        // Reading must succeed here: with an unknown outcome type the names in choices cannot be
        // checked, so the table is listed as unchecked and not refused.
        var content = GameContent.Read(folder.Path);
        Assert.Equal(new[] { "later" }, content.Chances(ChanceFiles.Pegs).UncheckedTables);

        // The caller's type settles what the table should hold, so the mismatch comes out at the
        // first typed read.
        var e = Assert.Throws<ContentException>(() => content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "later"));
        Assert.Contains("holds NotYetInTheGame, but the game reads it as StaticBallStates", e.Message);
    }

    [Fact]
    public void Typed_reads_name_the_table_when_it_is_missing_or_of_another_shape()
    {
        using var folder = new ContentFolder();
        folder.Write(ChanceFiles.Pegs, PegTable);
        // The file is good and loads; the three errors below come from what the caller asks for.
        var content = GameContent.Read(folder.Path);

        // The message lists the tables that do exist, which makes a misspelt name easy to spot.
        var missing = Assert.Throws<ContentException>(() => content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "spawn_70"));
        Assert.Equal("spawn_70", missing.Table);
        Assert.Contains("no such table (the file has spawn)", missing.Message);

        var wrongType = Assert.Throws<ContentException>(() => content.Table<BottlePrizesProbabilities>(ChanceFiles.Pegs, "spawn"));
        Assert.Contains("holds StaticBallStates, but the game reads it as BottlePrizeType", wrongType.Message);

        // The outcome type agrees this time. What differs is the shape: the file gives choices
        // with probabilities, the caller wants a list of prizes.
        var wrongShape = Assert.Throws<ContentException>(() => content.Prizes<PrizeChanceTable<StaticBallStates>>(ChanceFiles.Pegs, "spawn"));
        Assert.Contains("reads it as \"prizes\"", wrongShape.Message);
    }

    /// <summary>
    /// The lengths may differ in this direction only: choices without a weight are accepted and
    /// count as never drawn, while more weights than choices is an error, as the broken files above
    /// show.
    /// </summary>
    [Fact]
    public void A_table_with_fewer_weights_than_choices_loads_and_never_draws_the_choices_without_one()
    {
        using var folder = new ContentFolder();
        folder.Write(ChanceFiles.Pegs, """{ "spawn": { "of": "StaticBallStates", "choices": ["Token", "Money", "Bomb", "Blocker"], "probabilities": [1, 3] } }""");
        var content = GameContent.Read(folder.Path);

        var table = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "spawn");
        Assert.Equal(4, table.choices.Count);
        // A fixed seed gives the same draws on each run with the same runtime, so the range
        // checked below does not fail by chance.
        var random = new Random(5);
        var drawn = Enumerable.Range(0, 4_000).Select(_ => table.GenerateRandomChoice(null, random)).ToList();
        // False sorts before true, so Money comes first and Token last. A single Bomb or Blocker
        // among the draws would make the list longer and fail the comparison.
        Assert.Equal(new[] { StaticBallStates.Money, StaticBallStates.Token }, drawn.Distinct().OrderBy(s => s == StaticBallStates.Token));
        // The expected share is 3 / (1 + 3) = 0.75, with 0.03 allowed on each side for 4,000
        // draws.
        Assert.InRange(drawn.Count(s => s == StaticBallStates.Money) / 4_000.0, 0.72, 0.78);
    }

    [Fact]
    public void Every_read_gives_a_fresh_copy_that_draws_by_its_weights()
    {
        using var folder = new ContentFolder();
        folder.Write(ChanceFiles.Pegs, PegTable);
        var content = GameContent.Read(folder.Path);

        var first = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "spawn");
        Assert.Equal(new[] { StaticBallStates.Token, StaticBallStates.Money }, first.choices);
        Assert.Equal(new[] { 3f, 1f }, first.probabilities);
        // Writing into the first copy would show in the second if both shared one array.
        first.probabilities[0] = 0f;  // the fruit manager rewrites its copy like this

        var second = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "spawn");
        Assert.Equal(new[] { 3f, 1f }, second.probabilities);
        var random = new Random(11);
        var tokens = Enumerable.Range(0, 20_000).Count(_ => second.GenerateRandomChoice(null, random) == StaticBallStates.Token);
        // Token is expected at 3 / 4 = 0.75. With 20,000 draws the spread is smaller, so 0.015 on
        // each side is enough.
        Assert.InRange(tokens / 20_000.0, 0.735, 0.765);
    }

    /// <summary>
    /// Both chances are 0, so no prize can be drawn by weight, and the calculator returns its
    /// fallback of 1.2. That value is neither of the two prizes, so the result cannot be mistaken
    /// for a draw. The note inside a prize entry has to be skipped as well.
    /// </summary>
    [Fact]
    public void Float_prize_arrays_read_and_fall_back_like_any_other()
    {
        using var folder = new ContentFolder();
        folder.Write("chances-extra.json", """{ "bonus": { "of": "float", "prizes": [ { "prize": 1.5, "chance": 0 }, { "_about": "never", "prize": 3, "chance": 0 } ] } }""");
        var content = GameContent.Read(folder.Path);
        var bonus = content.Prizes<FloatPrizeChanceTable>("chances-extra.json", "bonus");
        Assert.Equal(new[] { 1.5f, 3f }, bonus.Select(b => b.prize));
        Assert.Equal(1.2f, ProbabilityCalculator.GetWeightedProbablityPrize(bonus, new Random(1)));
    }

    // ---- record files ----

    public sealed class Layout : IContentRecord
    {
        /// <summary>
        /// Plain fields with defaults that Validate refuses: a file that leaves out rows or bottles
        /// ends up with 0 or an empty list and is reported.
        /// </summary>
        public int rows;
        public float spacing;
        public List<string> bottles = new();

        /// <summary>
        /// Runs once the members have been filled in. The second argument is the member at fault,
        /// and it comes back as the Table of the exception.
        /// </summary>
        public void Validate(ContentCheck check)
        {
            check.Require(rows > 0, "rows", "must be at least 1.");
            check.Require(bottles.Count > 0, "bottles", "needs at least one bottle.");
        }
    }

    /// <summary>
    /// The first two rows are well-formed and fail in Validate. The next three fail while the text
    /// is turned into an object: a wrong type or unknown member is named, but text that breaks off
    /// leaves no member to name. The last is valid JSON that yields no object, so it is treated as
    /// an empty file.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenLayouts => new()
    {
        { """{ "rows": 0, "spacing": 1, "bottles": ["a"] }""", "rows", "must be at least 1" },
        { """{ "rows": 3, "spacing": 1, "bottles": [] }""", "bottles", "needs at least one bottle" },
        { """{ "rows": 3, "spacing": "wide", "bottles": ["a"] }""", "spacing", "not a valid Layout" },
        { """{ "rows": 3, "spasing": 1, "bottles": ["a"] }""", "spasing", "could not be mapped" },
        { """{ "rows": 3, "spacing": 1, "bottles": ["a"] """, null, "not a valid Layout" },
        { "null", null, "the file is empty" },
    };

    [Theory, MemberData(nameof(BrokenLayouts))]
    public void A_broken_record_file_is_reported_with_its_member(string text, string? table, string words)
    {
        using var folder = new ContentFolder();
        folder.Write("layout.json", text);
        // The broken record does not stop this call, because record files are left alone until Get
        // asks for them by type.
        var content = GameContent.Read(folder.Path);
        var e = Assert.Throws<ContentException>(() => content.Get<Layout>("layout.json"));
        Assert.Equal(folder.File("layout.json"), e.File);
        Assert.Equal(table, e.Table);
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void A_record_file_reads_once_with_notes_ignored()
    {
        using var folder = new ContentFolder();
        // Comments, a trailing comma and underscore members are all accepted in record files.
        folder.Write("layout.json", """
            // designers may comment
            { "_about": "the board", "rows": 12, "spacing": 0.75, "bottles": ["left", "right",], "_todo": { "any": 1 } }
            """);
        var content = GameContent.Read(folder.Path);
        var layout = content.Get<Layout>("layout.json");
        Assert.Equal(12, layout.rows);
        Assert.Equal(0.75f, layout.spacing);
        Assert.Equal(new[] { "left", "right" }, layout.bottles);
        // The second read returns the same object. Unlike chance tables, which are copied per
        // read, a record is shared, so a caller that changed it would change it for the others.
        Assert.Same(layout, content.Get<Layout>("layout.json"));
    }

    // ---- the shipped content ----

    public static TheoryData<string, string, string> ShippedTables => new()
    {
        { ChanceFiles.Pegs, "spawnProbabilitiesStart", "StaticBallStates" },
        { ChanceFiles.Pegs, "spawnProbabilities", "StaticBallStates" },
        { ChanceFiles.Pegs, "spawnProbabilities_70", "StaticBallStates" },
        { ChanceFiles.Pegs, "spawnProbabilities_90", "StaticBallStates" },
        { ChanceFiles.Pegs, "lightningNormalProbabilities", "StaticBallStates" },
        { ChanceFiles.Pegs, "lightningProbabilitiesAfter90Coins", "StaticBallStates" },
        { ChanceFiles.Bottles, "bottleProbabilities", "BottlePrizeType" },
        { ChanceFiles.Bottles, "bottleProbabilities_70", "BottlePrizeType" },
        { ChanceFiles.Bottles, "bottleProbabilities_90", "BottlePrizeType" },
        { ChanceFiles.Bottles, "withoutMoney", "BottlePrizeType" },
        { ChanceFiles.Fruits, "collectableProbabilities", "FruitType" },
        { ChanceFiles.Boosters, "moneyAndTokensProbabilities", "StaticBallStates" },
        { ChanceFiles.Boosters, "moneyAndTokensProbabilities_90", "StaticBallStates" },
        { ChanceFiles.Boosters, "unstoppableBoosterProbabilities", "StaticBallStates" },
        { ChanceFiles.Boosters, "unstoppableBoosterProbabilities_70", "StaticBallStates" },
        { ChanceFiles.Boosters, "unstoppableBoosterProbabilities_90", "StaticBallStates" },
        { ChanceFiles.Boosters, "unstoppableBoosterMoneyTokens", "StaticBallStates" },
        { ChanceFiles.Fever, "StaticBallsProbabilities", "StaticBallStates" },
        { ChanceFiles.Fever, "StaticBallsProbabilities_90", "StaticBallStates" },
        { ChanceFiles.Slot, "prizeChanceTable", "SlotWinType" },
        { ChanceFiles.Slot, "prizeChanceTable_70", "SlotWinType" },
        { ChanceFiles.Slot, "prizeChanceTable_90", "SlotWinType" },
        { ChanceFiles.Wheel, "dailyWheelPrizeChanceTable", "FortuneWheelPrizeProperties" },
        { ChanceFiles.Wheel, "premiumWheelPrizeChanceTable", "FortuneWheelPrizeProperties" },
        { ChanceFiles.Lotto, "prizeChanceTable", "LottoPrizeProperties" },
        { ChanceFiles.Missions, "dailyMissionsTypeChanceTable", "MissionTypes" },
    };

    /// <summary>
    /// The listed names are the ones the game asks for, so a table renamed or dropped in the
    /// content fails here before it can fail in play. A new table in the game needs a row of its
    /// own.
    /// </summary>
    [Theory, MemberData(nameof(ShippedTables))]
    public void The_shipped_content_has_every_table_the_game_draws_from(string file, string table, string of)
    {
        var entry = GameContent.Read(ContentFolder.Repository).Chances(file)[table];
        Assert.Equal(of, entry.Of);
        // A table with nothing but zero weights would load, yet it could not draw any of its
        // outcomes.
        Assert.Contains(entry.Weights, w => w > 0);
        // peg tables never draw Disabled: a reborn peg that is born disabled would be lost
        if (of == "StaticBallStates")
            Assert.DoesNotContain("Disabled", Outcomes(file, table));
    }

    [Fact]
    public void The_shipped_tables_keep_the_rules_their_users_rely_on()
    {
        var content = GameContent.Read(ContentFolder.Repository);
        var bottles = content.Table<BottlePrizesProbabilities>(ChanceFiles.Bottles, "withoutMoney");
        // The table is for draws that must give no money, so its name is a promise that the
        // content has to keep.
        Assert.DoesNotContain(bottles.choices, c => c is BottlePrizeType.GiveMoney05 or BottlePrizeType.GiveMoney1 or BottlePrizeType.GiveMoney2);

        // Blocker has to be absent from the choices altogether; a weight of 0 would not pass this
        // check.
        var unstoppable = new[] { "unstoppableBoosterProbabilities", "unstoppableBoosterProbabilities_70", "unstoppableBoosterProbabilities_90", "unstoppableBoosterMoneyTokens" };
        foreach (var t in unstoppable)
            Assert.DoesNotContain(StaticBallStates.Blocker, content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Boosters, t).choices);

        var fruits = content.Table<FruitProbabilities>(ChanceFiles.Fruits, "collectableProbabilities");
        // The lists are compared in order, so the table must hold each fruit once, in the order of
        // the enum and without Null. Adding a fruit to the enum means adding it to the table too.
        Assert.Equal(Enum.GetValues<FruitType>().Where(f => f != FruitType.Null), fruits.choices);

        // the wheel finds its six money prizes by value, the lotto its money prize
        var daily = Prizes(ChanceFiles.Wheel, "dailyWheelPrizeChanceTable")
            .Where(p => (string?)p["prizeType"] == "Money").Select(p => (double)p["count"]!).Order();
        // The values are sorted, so their order on the wheel is free, but a changed amount or a
        // seventh money prize fails.
        Assert.Equal(new[] { 0.1, 0.2, 0.3, 0.5, 1, 2 }, daily);
        Assert.Contains(Prizes(ChanceFiles.Lotto, "prizeChanceTable"), p =>
            (string?)p["prizeType"] == "FourMatches" && (string?)p["artifactType"] == "Money" && (double)p["count"]! == 5);
        // the first daily mission is always a video one; the drawn ones are the others
        Assert.DoesNotContain("WatchAds", Prizes(ChanceFiles.Missions, "dailyMissionsTypeChanceTable").Select(p => p.ToString()));
    }

    /// <summary>
    /// Handles both table shapes: when there is no choices member, the null passes through the
    /// conditional call and the prize entries are read instead.
    /// </summary>
    static IEnumerable<string> Outcomes(string file, string table) =>
        Node(file)[table]!["choices"]?.AsArray().Select(n => n!.ToString())
        ?? Node(file)[table]!["prizes"]!.AsArray().Select(n => n!["prize"]!.ToString());

    /// <summary>
    /// Gives the prize part of each entry and leaves out its chance.
    /// </summary>
    static IEnumerable<JsonNode> Prizes(string file, string table) =>
        Node(file)[table]!["prizes"]!.AsArray().Select(n => n!["prize"]!);

    /// <summary>
    /// Parses the raw text without the game's loader, so these checks do not lean on the code
    /// tested above. The default parser refuses comments and trailing commas, so the chance files
    /// read this way must be strict JSON.
    /// </summary>
    static JsonNode Node(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder.Repository, file)))!;
}

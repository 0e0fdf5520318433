/*
 * Holds the expected make-up of the chance files and compares a file that has been read with it.
 * GameContent.Load calls CheckCatalogue after Read has parsed the content folder, and that passes
 * each file listed here to Check. Check looks first for names the list lacks, then for listed
 * tables that are missing or differ in outcome type or form. The first mismatch throws a
 * ContentException, so Load doesn't make that content current. GameContent.Read on its own skips
 * this comparison.
 */
namespace PegFall.Game.Content;

/// <summary>
/// Every chance table the game reads, by file, with what its outcomes are and its form. The start checks each
/// file against this list in full, so a table the game will only read later (or one with a misspelt name) is
/// reported before anything starts, not when it is first drawn from. A new table is added here and to its file.
/// </summary>
public static class ChanceCatalogue
{
    /// <summary>
    /// Of is compared as text with the authored "of", so it must be spelt as in the file. Prizes is
    /// true for a "prizes" array and false for "choices" with "probabilities".
    /// </summary>
    public readonly record struct Expected(string Table, string Of, bool Prizes);

    static Expected Choices(string table, string of) => new(table, of, false);
    static Expected PrizeList(string table, string of) => new(table, of, true);

    public static readonly IReadOnlyDictionary<string, IReadOnlyList<Expected>> Files = new Dictionary<string, IReadOnlyList<Expected>>
    {
        [ChanceFiles.Pegs] =
        [
            Choices("spawnProbabilitiesStart", "StaticBallStates"), Choices("spawnProbabilities", "StaticBallStates"),
            Choices("spawnProbabilities_70", "StaticBallStates"), Choices("spawnProbabilities_90", "StaticBallStates"),
            Choices("lightningNormalProbabilities", "StaticBallStates"), Choices("lightningProbabilitiesAfter90Coins", "StaticBallStates"),
        ],
        [ChanceFiles.Boosters] =
        [
            Choices("moneyAndTokensProbabilities", "StaticBallStates"), Choices("moneyAndTokensProbabilities_90", "StaticBallStates"),
            Choices("unstoppableBoosterProbabilities", "StaticBallStates"), Choices("unstoppableBoosterProbabilities_70", "StaticBallStates"),
            Choices("unstoppableBoosterProbabilities_90", "StaticBallStates"), Choices("unstoppableBoosterMoneyTokens", "StaticBallStates"),
        ],
        [ChanceFiles.Bottles] =
        [
            Choices("bottleProbabilities", "BottlePrizeType"), Choices("bottleProbabilities_70", "BottlePrizeType"),
            Choices("bottleProbabilities_90", "BottlePrizeType"), Choices("withoutMoney", "BottlePrizeType"),
        ],
        [ChanceFiles.Fever] = [Choices("StaticBallsProbabilities", "StaticBallStates"), Choices("StaticBallsProbabilities_90", "StaticBallStates")],
        [ChanceFiles.Fruits] = [Choices("collectableProbabilities", "FruitType")],
        [ChanceFiles.Lotto] = [PrizeList("prizeChanceTable", "LottoPrizeProperties")],
        [ChanceFiles.Missions] = [PrizeList("dailyMissionsTypeChanceTable", "MissionTypes")],
        [ChanceFiles.Slot] =
        [
            Choices("prizeChanceTable", "SlotWinType"), Choices("prizeChanceTable_70", "SlotWinType"), Choices("prizeChanceTable_90", "SlotWinType"),
        ],
        [ChanceFiles.Wheel] =
        [
            PrizeList("dailyWheelPrizeChanceTable", "FortuneWheelPrizeProperties"), PrizeList("premiumWheelPrizeChanceTable", "FortuneWheelPrizeProperties"),
        ],
    };

    /// <summary>Checks one read file against its list: every table there, of its type and form, and no other.</summary>
    public static void Check(string file, ChanceTableFile tables)
    {
        // A file without an entry passes unchecked, since extra chance files may lie in the
        // folder.
        if (!Files.TryGetValue(file, out var expected)) return;
        // Unknown names go first: a misspelt table is also a missing one, and this message can
        // suggest the right spelling.
        foreach (var name in tables.TableNames)
        {
            if (expected.Any(e => e.Table == name)) continue;
            // Only listed tables absent from the file are suggested. With "spawnProbabilities_7"
            // in place of "spawnProbabilities_70", the latter is one edit away and is offered,
            // while "spawnProbabilities" is left out if the file has it. When nothing is absent,
            // near is null and the question is dropped.
            var near = expected.Select(e => e.Table).Where(t => !tables.Has(t)).OrderBy(t => Distance(t, name)).FirstOrDefault();
            throw new ContentException(tables.Path, name,
                "the game has no such table" + (near != null ? $"; did you mean \"{near}\"?" : ".") +
                $" This file's tables are {string.Join(", ", expected.Select(e => e.Table))}.");
        }
        // No unknown names are left by now, so finding each listed table here makes the two sets
        // of names equal.
        foreach (var e in expected)
        {
            if (!tables.Has(e.Table))
                throw new ContentException(tables.Path, e.Table, $"the table is missing (a table of {e.Of} with " +
                    (e.Prizes ? "\"prizes\")." : "\"choices\" and \"probabilities\")."));
            // The indexer throws for an absent table, so this must follow the Has test.
            var entry = tables[e.Table];
            if (entry.Of != e.Of)
                throw new ContentException(tables.Path, e.Table, $"\"of\" is \"{entry.Of}\", but the game reads this table as {e.Of}.");
            if (entry.IsPrizeArray != e.Prizes)
                throw new ContentException(tables.Path, e.Table, e.Prizes
                    ? "the table holds \"choices\" and \"probabilities\", but the game reads it as \"prizes\"."
                    : "the table holds \"prizes\", but the game reads it as \"choices\" and \"probabilities\".");
        }
    }

    /// <summary>
    /// Counts the single-character insertions, deletions and replacements that turn a into b; case
    /// counts, so "Slot" and "slot" are 1 apart.
    /// </summary>
    static int Distance(string a, string b)
    {
        // Cell [i, j] holds the cost of turning the first i characters of a into the first j of b,
        // hence the extra row and column for empty prefixes.
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        // Each cell needs its upper, left and diagonal neighbours, so both loops must run upwards.
        // For "70" and "90" the first characters cost 1 and the equal zeros add nothing, giving 1.
        for (var i = 1; i <= a.Length; i++)
        for (var j = 1; j <= b.Length; j++)
            d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }
}

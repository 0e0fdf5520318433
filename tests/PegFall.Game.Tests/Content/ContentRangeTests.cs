/*
 * Damages the JSON of a ContentFolder in one place, loads the folder and checks that the
 * ContentException names the file, the table and the cause. Board numbers out of range have to be
 * caught by GameContent.Read alone, while chance-table faults are tested through Read followed by
 * CheckCatalogue. Each catalogue row carries a function that changes the parsed root object, which
 * the test writes back before loading. An unchanged folder has to pass both calls.
 */
using System.Text.Json.Nodes;
using PegFall.Game.Content;

namespace PegFall.Game.Tests.Content;

/// <summary>Authored numbers out of range and chance tables the game does not read, found when the folder is loaded.</summary>
public class ContentRangeTests
{
    [Theory]
    [InlineData("plinko", "force", 3e38, "plinko.force is 3E+38; it must be from 0 to 10000.")]
    [InlineData("supply", "secondsUntilNextPlinko", 0, "supply.secondsUntilNextPlinko is 0; it must be from 1 to 86400.")]
    [InlineData("walls", "halfWidth", 1e-9, "walls.halfWidth is 1E-09; it must be from 0.5 to 50.")]
    [InlineData("pegs", "rows", 100000, "pegs.rows is 100000; it must be from 1 to 100.")]
    [InlineData(null, "explosionRadius", -1, "explosionRadius is -1; it must be from 0.01 to 20.")]
    public void A_board_number_out_of_its_range_names_file_key_value_and_range(string? section, string key, double value, string message)
    {
        using var folder = new ContentFolder();
        var board = JsonNode.Parse(File.ReadAllText(folder.File("board.json")))!.AsObject();
        // A null section means the key sits at the root of board.json, as explosionRadius does.
        var parent = section == null ? board : board[section]!.AsObject();
        parent[key] = value;
        folder.Write("board.json", board.ToJsonString());

        var e = Assert.Throws<ContentException>(() => GameContent.Read(folder.Path));

        Assert.Equal(folder.File("board.json"), e.File);
        // A number inside a section is reported under the section, so plinko.force gives "plinko";
        // a root number is reported under its own key.
        Assert.Equal(section ?? key, e.Table);
        Assert.EndsWith(message, e.Message);
    }

    [Fact]
    public void The_authored_board_is_within_every_range()
    {
        using var folder = new ContentFolder();
        GameContent.Read(folder.Path).CheckCatalogue();
    }

    public static TheoryData<string, Func<JsonObject, JsonObject>, string, string> CatalogueFaults => new()
    {
        // file, change, table named, words
        { ChanceFiles.Wheel, t => Rename(t, "premiumWheelPrizeChanceTable", "premiumWheelPrizeChanceTabel"), "premiumWheelPrizeChanceTabel", "did you mean \"premiumWheelPrizeChanceTable\"?" },
        { ChanceFiles.Bottles, t => Rename(t, "withoutMoney", "withoutMony"), "withoutMony", "did you mean \"withoutMoney\"?" },
        { ChanceFiles.Slot, t => Remove(t, "prizeChanceTable_90"), "prizeChanceTable_90", "the table is missing" },
        { ChanceFiles.Fruits, AsPrizes, "collectableProbabilities", "the table holds \"prizes\", but the game reads it as \"choices\"" },
    };

    /// <summary>
    /// The value is kept whole under the new name, so the spelling is the only fault the check can
    /// find.
    /// </summary>
    static JsonObject Rename(JsonObject t, string from, string to)
    {
        var value = t[from]!.DeepClone();
        t.Remove(from);
        t[to] = value;
        return t;
    }

    static JsonObject Remove(JsonObject t, string name)
    {
        t.Remove(name);
        return t;
    }

    /// <summary>
    /// Turns the two parallel lists into one list of pairs: choices [A, B] with probabilities [1,
    /// 3] become prize A with chance 1 and prize B with chance 3. It needs a probability for each
    /// choice.
    /// </summary>
    static JsonObject AsPrizes(JsonObject t)
    {
        var table = t["collectableProbabilities"]!.AsObject();
        var choices = table["choices"]!.AsArray();
        var weights = table["probabilities"]!.AsArray();
        // The clones are needed because a JsonNode that already has a parent cannot be added to
        // another one.
        var prizes = new JsonArray(choices.Select((c, i) => (JsonNode)new JsonObject { ["prize"] = c!.DeepClone(), ["chance"] = weights[i]!.DeepClone() }).ToArray());
        t["collectableProbabilities"] = new JsonObject { ["of"] = table["of"]!.DeepClone(), ["prizes"] = prizes };
        return t;
    }

    [Theory, MemberData(nameof(CatalogueFaults))]
    public void A_chance_table_the_game_reads_later_or_not_at_all_is_found_at_the_start(string file, Func<JsonObject, JsonObject> change, string table, string words)
    {
        using var folder = new ContentFolder();
        folder.Write(file, change(JsonNode.Parse(File.ReadAllText(folder.File(file)))!.AsObject()).ToJsonString());

        var e = Assert.Throws<ContentException>(() => GameContent.Read(folder.Path).CheckCatalogue());

        Assert.Equal(folder.File(file), e.File);
        Assert.Equal(table, e.Table);
        Assert.Contains(words, e.Message);
    }
}

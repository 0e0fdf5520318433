/*
 * Replaces one authored value at a time and expects GameContent.Read itself to throw a
 * ContentException with the file's path and the member at fault. Each BrokenValues row holds a
 * dotted path that the test walks through the parsed JSON before it sets the last part and writes
 * the file back. A second test reads the repository's own content and compares it with the symbol
 * order and the booster enum in the code.
 */
using System.Text.Json.Nodes;
using PegFall.Game.Content;

namespace PegFall.Game.Tests.Content;

/// <summary>The authored values of levels, slots, fruits, party time, the multiplier and the boosters are checked at start.</summary>
public class FeatureContentTests
{
    /// <summary>
    /// The member named is not always the one changed: exchangeOfferMax set to 100 is reported
    /// under exchangeOfferMin, and a fault inside a list, such as symbols.3.color, under the list.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenValues => new()
    {
        // file, member path to replace, new value (JSON), member named in the message
        { "levels.json", "allLevelUpRewards.0.rewardCount", "0", "allLevelUpRewards" },
        { "levels.json", "particleTravelSpeed", "0", "particleTravelSpeed" },
        { "slots.json", "symbols", "[]", "symbols" },
        { "slots.json", "symbols.3.color", "\"red\"", "symbols" },
        { "slots.json", "timeDuringPlinkos", "-1", "timeDuringPlinkos" },
        { "slots.json", "threeSevensSeconds", "0", "threeSevensSeconds" },
        { "fruits.json", "inventoryLength", "26", "inventoryLength" },
        { "fruits.json", "exchangeOfferMax", "100", "exchangeOfferMin" },
        { "fruits.json", "icons", "{\"Plum\": \"fruit-plum\"}", "icons" },
        { "fruits.json", "plinkosToFillDiamond", "0", "diamonds" },
        { "timed-effects.json", "maxLevel", "1", "maxLevel" },
        { "timed-effects.json", "screenLimitX", "0", "screenLimitX" },
        { "boosters.json", "boosters", "[]", "boosters" },
        { "boosters.json", "boosters.1.type", "\"BigBomb\"", "boosters" },
        { "boosters.json", "boosters.0.title", "\"\"", "boosters" },
        { "boosters.json", "superBounciness", "1.5", "superBounciness" },
    };

    [Theory, MemberData(nameof(BrokenValues))]
    public void A_broken_value_stops_the_start_naming_the_file_and_member(string file, string path, string value, string member)
    {
        using var folder = new ContentFolder();
        // The parser rejects comments by default, so they are skipped here and are absent from the
        // file written back.
        var root = JsonNode.Parse(File.ReadAllText(folder.File(file)), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var parts = path.Split('.');
        var node = root;
        // Stops one part short of the end: for allLevelUpRewards.0.rewardCount the node becomes
        // the first reward. A part that parses as a number indexes an array, and any other part is
        // a property name.
        foreach (var p in parts[..^1]) node = int.TryParse(p, out var i) ? node[i]! : node[p]!;
        var last = parts[^1];
        // The new value is parsed as JSON, so it can be a number, a quoted string, an array or an
        // object.
        if (int.TryParse(last, out var k)) node[k] = JsonNode.Parse(value);
        else node[last] = JsonNode.Parse(value);
        folder.Write(file, root.ToJsonString());

        var e = Assert.Throws<ContentException>(() => GameContent.Read(folder.Path));
        Assert.Equal(folder.File(file), e.File);
        Assert.Equal(member, e.Table);
    }

    [Fact]
    public void The_shipped_files_load_with_a_symbol_for_every_reel_kind_and_every_booster_once()
    {
        var content = GameContent.Read(ContentFolder.Repository);
        Assert.Equal(PegFall.Game.Minigames.SlotsManager.SymbolOrder.Length, content.Get<PegFall.Game.Minigames.SlotsContent>().symbols.Length);
        // Both sides are sorted, so the order in the file is free, but a missing or repeated
        // booster type still makes the lists differ.
        Assert.Equal(Enum.GetValues<PegFall.Game.Boosters.BoosterTypes>().Order(), content.Get<PegFall.Game.Boosters.BoostersContent>().boosters.Select(b => b.type).Order());
        Assert.Equal(25, content.Get<PegFall.Game.Board.FruitsContent>().inventoryLength);
    }
}

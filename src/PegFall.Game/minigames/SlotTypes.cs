using PegFall.Game.Content;
using PegFall.Game.Economy;

namespace PegFall.Game.Minigames;

/// <summary>A spin's result; the numbers are authored in the result tables.</summary>
public enum SlotWinType
{
    fruit = 0,
    lightingBall = 1,
    tripleSeven = 2,
    drop10PlinkosIn10seconds = 3,
    add5Plinkos = 4,
    make10Coins = 5,
    drop20Plinkos = 6,
    make20coins = 7,
    give2Dollars = 8,
    give20Dollars = 9,
    give200Dollars = 10,
    None = 11,
}

/// <summary>The authored result table of the slot machine.</summary>
public sealed class SlotMachinePrizesProbabilities : ProbabilityTable<SlotWinType>;

/// <summary>How one reel symbol looks: a short label in a colour, or a named picture.</summary>
public sealed class SlotSymbol
{
    public string label = "";
    public string color = "#FFFFFF";
    public string picture = "";

    // drawn every frame the machine shows: parsed once for each authored colour
    (string? Hex, Color Parsed) _colour;
    public Color Colour
    {
        get
        {
            if (!ReferenceEquals(_colour.Hex, color)) _colour = (color, Color.FromHex(color));
            return _colour.Parsed;
        }
    }

    public static bool IsHex(string s) => System.Text.RegularExpressions.Regex.IsMatch(s, "^#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?$");
}

/// <summary>The slot machine's authored values (content/slots.json).</summary>
[ContentFile("slots.json")]
public sealed class SlotsContent : IContentRecord
{
    /// <summary>The symbol of each winning kind, in the reels' order (see <see cref="SlotsManager.SymbolOrder"/>).</summary>
    public SlotSymbol[] symbols = [];
    /// <summary>Fixed results for the first spins of every app run.</summary>
    public SlotWinType[] slotSequence = [];
    /// <summary>Seconds between two free plinkos of the drop prizes.</summary>
    public float timeDuringPlinkos = 0.5f;
    /// <summary>Seconds of unpaused play the all-money board of three sevens counts as running.</summary>
    public float threeSevensSeconds = 30f;
    public float superSlotsSeconds = 120f;
    public float chestCloseSeconds = 2f;

    public void Validate(ContentCheck check)
    {
        check.Require(symbols.Length == SlotsManager.SymbolOrder.Length, "symbols",
            $"there must be {SlotsManager.SymbolOrder.Length} symbols, one for each of {string.Join(", ", SlotsManager.SymbolOrder)} in that order; there are {symbols.Length}.");
        for (var i = 0; i < symbols.Length; i++)
        {
            check.Require(symbols[i] != null && (symbols[i].label.Length > 0 || symbols[i].picture.Length > 0), "symbols", $"symbol {i} needs a label or a picture.");
            check.Require(SlotSymbol.IsHex(symbols[i].color), "symbols", $"symbol {i} has colour \"{symbols[i].color}\"; use #RRGGBB.");
        }
        check.Require(timeDuringPlinkos > 0f, "timeDuringPlinkos", "must be above 0.");
        check.Require(threeSevensSeconds > 0f, "threeSevensSeconds", "must be above 0.");
        check.Require(superSlotsSeconds > 0f, "superSlotsSeconds", "must be above 0.");
        check.Require(chestCloseSeconds >= 0f, "chestCloseSeconds", "must be 0 or more.");
    }
}

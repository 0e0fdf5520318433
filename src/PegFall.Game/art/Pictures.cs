/*
 * Gives each picture a constant holding its path below content/art, without the extension. Fruit
 * pictures have no constants; Fruit derives their names from the members of FruitType. All joins
 * both groups: it reads the public string constants of this class by reflection, adds the fruits,
 * and keeps the result as an array built once when the class is initialised. A new constant or
 * fruit kind therefore enters All without a second list to maintain.
 */
using PegFall.Game.Board;

namespace PegFall.Game.Art;

/// <summary>
/// The names of the pictures the game draws, each a file content/art/NAME.svg. Game code names pictures only
/// through here, so the host can check at start that every one exists. A new picture is a new file and a name here.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// The part before the slash is the folder, so this name stands for
    /// content/art/board/field.svg. Keep new names public and const: All skips private fields and
    /// static readonly ones.
    /// </summary>
    public const string Field = "board/field";
    public const string RailVertical = "board/rail-v";
    public const string RailHorizontal = "board/rail-h";
    public const string Bucket = "board/bucket";
    public const string Bottle = "board/bottle";
    public const string Trail = "board/trail";
    public const string Balloon = "board/balloon";
    public const string BalloonString = "board/balloon-string";
    public const string Bubble = "board/bubble";
    /// <summary>The card a slot machine drops on the board; the advertised game's icon is drawn on it.</summary>
    public const string GameCard = "board/game-card";

    public const string WheelBack = "wheel/back";
    public const string WheelRim = "wheel/rim";
    public const string WheelHub = "wheel/hub";
    public const string WheelPointer = "wheel/pointer";
    /// <summary>
    /// The four wedge colours are listed again in WheelWedges, which sets their order around the
    /// wheel. A further colour must be added there by hand, as only All picks up constants by
    /// itself.
    /// </summary>
    public const string WheelWedgeAmber = "wheel/wedge-amber";
    public const string WheelWedgeBlue = "wheel/wedge-blue";
    public const string WheelWedgePink = "wheel/wedge-pink";
    public const string WheelWedgeGreen = "wheel/wedge-green";

    /// <summary>The wheel's wedge colours, in the order neighbouring wedges take them.</summary>
    public static readonly string[] WheelWedges = [WheelWedgeAmber, WheelWedgeBlue, WheelWedgePink, WheelWedgeGreen];

    public const string TokenPeg = "pegs/token";
    public const string MoneyPeg = "pegs/money";
    public const string BlockerPeg = "pegs/blocker";
    public const string SuperTokenPeg = "pegs/super-token";
    public const string SuperMoneyPeg = "pegs/super-money";
    public const string HairyPeg = "pegs/hairy";
    public const string PinkBubblePeg = "pegs/pink-bubble";
    public const string LightningPeg = "pegs/lightning";
    public const string BombPeg = "pegs/bomb";
    public const string ArmedBombPeg = "pegs/bomb-armed";

    public const string Plinko = "plinkos/normal";
    public const string BouncyPlinko = "plinkos/bouncy";
    /// <summary>
    /// Shares its last part with "pegs/hairy"; the folder alone keeps the two pictures apart, so
    /// the whole path must be used as the name.
    /// </summary>
    public const string HairyPlinko = "plinkos/hairy";

    public const string MoneyPrize = "prizes/money";
    public const string TokensPrize = "prizes/tokens";
    public const string MorePlinkosPrize = "prizes/more-plinkos";
    public const string MoneyTimesFivePrize = "prizes/money-x5";
    public const string AllTokensPrize = "prizes/all-tokens";

    public const string HudPanel = "hud/panel";
    public const string HudPill = "hud/pill";
    public const string MoneyIcon = "hud/money";
    public const string TokenIcon = "hud/token";
    public const string PlinkoIcon = "hud/plinko";
    public const string HudSlot = "hud/slot";
    public const string HudRound = "hud/round";
    public const string LevelBadge = "hud/level";
    public const string SuperChest = "hud/chest";
    public const string SettingsIcon = "hud/settings";
    public const string BlueButton = "ui/button-blue";
    public const string GoldButton = "ui/button-gold";
    public const string Banner = "ui/banner";
    public const string WinPanel = "ui/win-panel";

    public const string Coin = "fx/coin";
    public const string Cash = "fx/cash";
    public const string Spark = "fx/spark";
    public const string Glint = "fx/glint";
    public const string MoneyHalo = "fx/halo-money";
    public const string TokenHalo = "fx/halo-token";
    public const string Bolt = "fx/bolt";
    public const string Blast = "fx/blast";

    public const string LoadingBadge = "loading/badge";
    public const string LoadingBarBack = "loading/bar-back";
    public const string LoadingBarFill = "loading/bar-fill";

    // features still to come
    public const string Diamond = "icons/diamond";
    /// <summary>
    /// These icons enter All like the other constants, so a check of All expects their files too,
    /// whether or not the feature that draws them exists.
    /// </summary>
    public const string Booster = "icons/booster";
    public const string Wheel = "icons/wheel";
    public const string Lotto = "icons/lotto";
    public const string Missions = "icons/missions";
    public const string Perks = "icons/perks";
    public const string Partner = "icons/partner";

    // the perks' icons, as content/perks.json names them
    public const string PerkTokenHit = "perks/token-hit";
    /// <summary>
    /// The texts of this group must stay equal to the icon names in content/perks.json. Renaming
    /// one means changing the constant, the JSON entry and the picture file together.
    /// </summary>
    public const string PerkPartyTime = "perks/party-time";
    public const string PerkSlotRing = "perks/slot-ring";
    public const string PerkFortuneWheel = "perks/fortune-wheel";
    public const string PerkMissions = "perks/missions";
    public const string PerkPartnerGames = "perks/partner-games";
    public const string PerkDoubleBarrel = "perks/double-barrel";
    public const string PerkDoubleSlots = "perks/double-slots";

    /// <summary>The picture of a fruit kind ("fruits/apple").</summary>
    public static string Fruit(FruitType fruit) => "fruits/" + fruit.ToString().ToLowerInvariant();

    /// <summary>
    /// Leaves out FruitType.Null, which has no picture. Each pass over this property walks the enum
    /// again, while All keeps its copy. Since names come from lower-cased members, renaming a fruit
    /// kind also changes the file it needs, and a member of two words gets no dash, unlike
    /// "pegs/super-token".
    /// </summary>
    public static IEnumerable<string> Fruits => Enum.GetValues<FruitType>().Where(f => f != FruitType.Null).Select(Fruit);

    /// <summary>Every name above, fruits included.</summary>
    public static IReadOnlyList<string> All { get; } = typeof(Pictures)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .Concat(Fruits)
        .ToArray();
}

using PegFall.Engine.Rendering;
using PegFall.Game.Art;

namespace PegFall.Game.Board;

/// <summary>
/// The looks of the board's pieces. Each peg state has its own shape and symbol as well as its own colour, so the
/// board reads without colour too: T token, $ money, X blocker, star for the super pegs, H hairy, a number on the
/// pink bubble, ! lightning, B bomb. Each look names its picture (content/art), which shows the same symbol.
/// </summary>
public static class BoardArt
{
    public static readonly Color TokenGold = Color.FromRgb(255, 200, 30);
    public static readonly Color MoneyGreen = Color.FromRgb(40, 190, 90);
    public static readonly Color Ink = Color.FromRgb(40, 30, 20);

    public static StaticBallProperties[] PegLooks(float radius)
    {
        var d = new Vector2(radius * 2f);
        var star = d * 1.35f;
        StaticBallProperties Look(StaticBallStates s, Shape shape, Vector2 size, Color fill, Color outline, string? symbol, Color symbolColor) => new()
        {
            Name = s.ToString(),
            state = s,
            staticBallMesh = new BoardMesh(shape, size),
            staticBallAssociatedMaterial = new BoardMaterial(fill, outline, symbol, symbolColor, Picture: PegPicture(s)),
        };
        return
        [
            Look(StaticBallStates.Token, Shape.Circle, d, TokenGold, Color.FromRgb(150, 100, 0), "T", Ink),
            Look(StaticBallStates.Money, Shape.Circle, d, MoneyGreen, Color.FromRgb(10, 90, 40), "$", Color.White),
            Look(StaticBallStates.Blocker, Shape.Box, d * 1.05f, Color.FromRgb(75, 75, 85), Color.FromRgb(20, 20, 25), "X", Color.FromRgb(210, 210, 220)),
            Look(StaticBallStates.SuperToken, Shape.Star, star, Color.FromRgb(255, 150, 0), Color.FromRgb(140, 60, 0), "T", Ink),
            Look(StaticBallStates.SuperMoney, Shape.Star, star, Color.FromRgb(90, 235, 120), Color.FromRgb(10, 90, 40), "$", Ink),
            Look(StaticBallStates.Disabled, Shape.Circle, d, Color.Clear, Color.Clear, null, Color.Clear),
            Look(StaticBallStates.Hairy, Shape.Triangle, d * 1.2f, Color.FromRgb(150, 95, 45), Color.FromRgb(70, 40, 10), "H", Color.White),
            Look(StaticBallStates.PinkBuble, Shape.Circle, d * 1.15f, Color.FromRgb(255, 110, 190), Color.White, null, Color.White),
            Look(StaticBallStates.Lighting, Shape.Diamond, d * 1.25f, Color.FromRgb(90, 220, 255), Color.FromRgb(20, 80, 140), "!", Ink),
            Look(StaticBallStates.Bomb, Shape.Circle, d * 1.1f, Color.FromRgb(35, 35, 40), Color.FromRgb(200, 200, 200), "B", Color.White),
        ];
    }

    /// <summary>The picture of a peg state; a disabled peg has none (it is not drawn).</summary>
    public static string? PegPicture(StaticBallStates s) => s switch
    {
        StaticBallStates.Token => Pictures.TokenPeg,
        StaticBallStates.Money => Pictures.MoneyPeg,
        StaticBallStates.Blocker => Pictures.BlockerPeg,
        StaticBallStates.SuperToken => Pictures.SuperTokenPeg,
        StaticBallStates.SuperMoney => Pictures.SuperMoneyPeg,
        StaticBallStates.Hairy => Pictures.HairyPeg,
        StaticBallStates.PinkBuble => Pictures.PinkBubblePeg,
        StaticBallStates.Lighting => Pictures.LightningPeg,
        StaticBallStates.Bomb => Pictures.BombPeg,
        _ => null,
    };

    /// <summary>A bomb that has been struck once.</summary>
    public static BoardMaterial ArmedBomb => new(Color.FromRgb(230, 40, 40), Color.FromRgb(255, 230, 0), "B", Color.FromRgb(255, 230, 0), 0.06f, Pictures.ArmedBombPeg);

    public static BoosterIcon[] PrizeIcons()
    {
        var disc = new BoardMesh(Shape.Circle, new Vector2(0.5f));
        BoosterIcon Icon(BottlePrizeType t, BoardMesh mesh, Color fill, string symbol, Color ink, string picture) =>
            new() { name = t.ToString(), type = t, sprite = new BoardIcon(mesh, new BoardMaterial(fill, Color.White, symbol, ink, Picture: picture)) };
        var money = new[] { BottlePrizeType.GiveMoney05, BottlePrizeType.GiveMoney1, BottlePrizeType.GiveMoney2 }
            .Select(t => Icon(t, disc, MoneyGreen, "$", Color.White, Pictures.MoneyPrize));
        var tokens = new[] { BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens500, BottlePrizeType.GiveTokens1000, BottlePrizeType.GiveTokens2500, BottlePrizeType.GiveTokens5000 }
            .Select(t => Icon(t, disc, TokenGold, "T", Ink, Pictures.TokensPrize));
        return money.Concat(tokens).Concat(
        [
            // a fruit prize shows the fruit drawn, set when the bottle is filled
            Icon(BottlePrizeType.GiveCollectable, disc, Color.FromRgb(240, 80, 60), "F", Color.White, Pictures.Fruit(FruitType.Apple)),
            Icon(BottlePrizeType.GiveMoreBalls, disc, Color.FromRgb(235, 235, 240), "+", Ink, Pictures.MorePlinkosPrize),
            Icon(BottlePrizeType.Make5BallsMoney, new BoardMesh(Shape.Diamond, new Vector2(0.6f)), MoneyGreen, "$x5", Color.White, Pictures.MoneyTimesFivePrize),
            Icon(BottlePrizeType.MakeAllBallsTokens, new BoardMesh(Shape.Box, new Vector2(0.5f)), TokenGold, "X>T", Ink, Pictures.AllTokensPrize),
        ]).ToArray();
    }

    public static readonly BoardMaterial BottleGlass = new(Color.FromRgb(170, 225, 255, 120), Color.FromRgb(235, 250, 255), null, Color.White, 0.06f,
        Pictures.Bottle, PictureScale: 1f);
    // the bucket's caption is drawn over its picture in the display face
    public static readonly BoardMaterial BucketHole = new(Color.FromRgb(25, 35, 70), Color.FromRgb(250, 210, 60), "SPIN", Color.FromRgb(255, 224, 138), 0.06f,
        Pictures.Bucket, SymbolInPicture: false, PictureScale: 1f);
    public static readonly Color Wall = Color.FromRgb(235, 240, 250);
}

using PegFall.Engine.Rendering;

namespace PegFall.Game.Board;

/// <summary>
/// The looks of the board's pieces. Each peg state has its own shape and symbol as well as its own colour, so the
/// board reads without colour too: T token, $ money, X blocker, star for the super pegs, H hairy, a number on the
/// pink bubble, ! lightning, B bomb.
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
            staticBallAssociatedMaterial = new BoardMaterial(fill, outline, symbol, symbolColor),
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

    /// <summary>A bomb that has been struck once.</summary>
    public static BoardMaterial ArmedBomb => new(Color.FromRgb(230, 40, 40), Color.FromRgb(255, 230, 0), "B", Color.FromRgb(255, 230, 0), 0.06f);

    public static BoosterIcon[] PrizeIcons()
    {
        var disc = new BoardMesh(Shape.Circle, new Vector2(0.5f));
        BoosterIcon Icon(BottlePrizeType t, BoardMesh mesh, Color fill, string symbol, Color ink) =>
            new() { name = t.ToString(), type = t, sprite = new BoardIcon(mesh, new BoardMaterial(fill, Color.White, symbol, ink)) };
        var money = new[] { BottlePrizeType.GiveMoney05, BottlePrizeType.GiveMoney1, BottlePrizeType.GiveMoney2 }
            .Select(t => Icon(t, disc, MoneyGreen, "$", Color.White));
        var tokens = new[] { BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens500, BottlePrizeType.GiveTokens1000, BottlePrizeType.GiveTokens2500, BottlePrizeType.GiveTokens5000 }
            .Select(t => Icon(t, disc, TokenGold, "T", Ink));
        return money.Concat(tokens).Concat(
        [
            Icon(BottlePrizeType.GiveCollectable, disc, Color.FromRgb(240, 80, 60), "F", Color.White),
            Icon(BottlePrizeType.GiveMoreBalls, disc, Color.FromRgb(235, 235, 240), "+", Ink),
            Icon(BottlePrizeType.Make5BallsMoney, new BoardMesh(Shape.Diamond, new Vector2(0.6f)), MoneyGreen, "$x5", Color.White),
            Icon(BottlePrizeType.MakeAllBallsTokens, new BoardMesh(Shape.Box, new Vector2(0.5f)), TokenGold, "X>T", Ink),
        ]).ToArray();
    }

    public static readonly BoardMaterial BottleGlass = new(Color.FromRgb(170, 225, 255, 120), Color.FromRgb(235, 250, 255), null, Color.White, 0.06f);
    public static readonly BoardMaterial BucketHole = new(Color.FromRgb(25, 35, 70), Color.FromRgb(250, 210, 60), "SPIN", Color.FromRgb(250, 210, 60), 0.06f);
    public static readonly Color Wall = Color.FromRgb(235, 240, 250);
}

namespace PegFall.Game.Board;

/// <summary>The state of a peg; the numbers are stored in saves.</summary>
public enum StaticBallStates
{
    Token = 0,
    Money = 1,
    Blocker = 2,
    SuperToken = 3,
    SuperMoney = 4,
    Disabled = 5,
    Hairy = 6,
    PinkBuble = 7,
    Lighting = 8,
    Bomb = 9,
}

/// <summary>The state of a live plinko; stored in saves with plinkos in flight.</summary>
public enum PlinkoStates
{
    Normal = 0,
    Hairy = 1,
    SuperBouncy = 2,
}

/// <summary>The prize a bottle holds; stored in saves in bottle order.</summary>
public enum BottlePrizeType
{
    GiveMoney05 = 0,
    GiveMoney1 = 1,
    GiveMoney2 = 2,
    GiveTokens250 = 3,
    GiveTokens500 = 4,
    GiveTokens1000 = 5,
    GiveTokens2500 = 6,
    GiveTokens5000 = 7,
    GiveCollectable = 8,
    GiveMoreBalls = 9,
    Make5BallsMoney = 10,
    MakeAllBallsTokens = 11,
}

/// <summary>The two trigger zones of a bucket: its mouth and the zone under it.</summary>
public enum HolePos
{
    Top = 0,
    Bottom = 1,
}

/// <summary>The 25 kinds of fruit (index into the fruit inventory); <see cref="Null"/> is no fruit.</summary>
public enum FruitType
{
    Apple = 0,
    Banana = 1,
    Blueberrys = 2,
    Blackberry = 3,
    Grape = 4,
    Soursop = 5,
    Lemon = 6,
    Nuts = 7,
    Guava = 8,
    Orange = 9,
    Hazelnut = 10,
    Cherry = 11,
    Coconut = 12,
    Granada = 13,
    Lime = 14,
    Pear = 15,
    Strawberry = 16,
    Pineapple = 17,
    Carambola = 18,
    Tangerine = 19,
    Papaya = 20,
    Peach = 21,
    Tomato = 22,
    Watermellon = 23,
    Mango = 24,
    Null = 25,
}

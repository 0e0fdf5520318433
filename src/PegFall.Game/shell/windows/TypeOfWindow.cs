namespace PegFall.Game.Shell.Windows;

/// <summary>What a window is, as its marker announces it on the bus. The numbers are stable: scenes and saves name them.</summary>
public enum TypeOfWindow
{
    OfferWall = 0,
    ErrorMessage = 1,
    Payout = 2,
    ButtonBoostersWindow = 3,
    Settings = 4,
    FortuneWheel = 5,
    Lotto = 6,
    BalloonPopup = 7,
    DailyMission = 8,
    TokensMultiplier = 9,
    RefillPlinkos = 10,
    SlotsInfo = 11,
    Inventory = 12,
    ExtraSlot = 13,
    PayoutTokens = 14,
    PayoutMoney = 15,
    Perks = 16,
    TutorialScreen = 17,
}

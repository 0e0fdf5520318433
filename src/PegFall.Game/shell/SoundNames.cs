namespace PegFall.Game.Shell;

/// <summary>The numbers carried by "Play Sound", "Play Loop Sound" and "Play Music".</summary>
public enum SoundNames
{
    createNewPlinko = 0,
    closeMenu = 1,
    pressButton = 2,
    openMenu = 3,
    triggerSlots = 4,
    resultSlots = 5,
    plinkoSplash = 6,
    partyTime = 7,
    boosterTriggered = 8,
    spinningWheelStart = 9,
    spinningWheelStop = 10,
    plinkoHit1 = 11,
    plinkoHit2 = 12,
    plinkoHit3 = 13,
    plinkoHitMoney = 14,
    bottleActivated = 15,
    slotActivated = 16,
    lottoResult = 17,
    waterSplash = 18,
    explosion = 19,
    slotPart = 20,
    click = 21,
    Levelup = 22,
}

using PegFall.Game.Progression;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>
/// Under --autoplay, plays the daily features as a player would, every few seconds while no window is up: takes the
/// wheel's free spins and collects their prizes, picks and locks a lotto ticket, opens the lotto when its draw is due
/// and claims the prize, claims completed missions and spends power-ups on the perks in turn; while the day's fruit
/// exchange is on offer it opens the inventory and makes it, watching the video for the missing fruits first.
/// </summary>
public sealed class AutoplayFeatures : Component
{
    public float everySeconds = 3f;
    public FortuneWheelUI? wheelUI;
    public LottoUIManager? lottoUI;
    public MissionsUIManager? missionsUI;
    public InventoryUI? inventory;
    /// <summary>Game seconds before the inventory is opened again for an exchange not made (a video that failed).</summary>
    public float inventoryAgainAfter = 60f;
    /// <summary>Game seconds the inventory is up before a press, well before the window helper closes it (1.5 s).</summary>
    public float pressAfterSeconds = 0.4f;
    float _t;
    int _nextPerk;
    float _inventoryUp;
    double _inventoryOpenedAt = double.NegativeInfinity;
    bool _videoPressed;

    protected override void OnUpdate()
    {
        if (!SaveManager.everythingLoaded || AutoplayGate.AdInTheWay) return;
        MakeTheFruitExchange();
        // pop-ups of these features have no close button: take what they offer
        if (wheelUI?.prizePopup is { IsShown: true } wheelPop && GameWindow.Top == wheelPop)
        {
            EventManager.TriggerEvent("Award Fortune Wheel Prizes");
            GameLog.Info("Autoplay collected the fortune wheel prize");
        }
        if (lottoUI?.winPopup is { IsShown: true } && GameWindow.Top == lottoUI.winPopup)
        {
            lottoUI.popupButton.Press();
            GameLog.Info("Autoplay claimed the lotto prize");
        }
        _t += Time.DeltaTime;
        if (_t < everySeconds || GameWindow.Top != null) return;
        _t = 0f;
        var wheel = FortuneWheelManager.Instance;
        if (wheel.numberOfAvailableSpins > 0 && !wheel.DailyWheelSpinning && wheel.prizeCallbacks.Count == 0) wheel.SpinDailyWheel(false);
        var lotto = LottoManager.Instance;
        if (lotto.rewardDue || lotto.activePrizeNotClaimed) lottoUI?.window?.Show();
        else if (!lotto.numbersLockedIn) LockRandomTicket(lotto);
        foreach (var slot in (missionsUI?.missionSlot ?? []).Append(missionsUI?.completionBonus))
            if (slot?.myMission is { completed: true, claimed: false }) slot.CheckIfRewardIsDue();
        var perks = PerkManager.Instance;
        if (perks.powerUps > 0 && perks.perks.Length > 0)
        {
            var perk = perks.perks[_nextPerk++ % perks.perks.Length];
            if (!perk.maxLevelReached) EventManager.TriggerEvent("Perk Upgrade Attempt", (object)perk.type);
        }
        if (GameWindow.Top == null && ExchangeWanted() && Time.GameTime - _inventoryOpenedAt >= inventoryAgainAfter && inventory?.window is { } w)
        {
            _inventoryOpenedAt = Time.GameTime;
            _inventoryUp = 0f;
            _videoPressed = false;
            w.Show();
        }
    }

    /// <summary>Today's exchange is on offer and can be made now, or after a video the autoplay is willing to watch.</summary>
    bool ExchangeWanted() => inventory?.collectibleManager is { Variety: >= 2, exchangeDoneForToday: false } fruits
                             && fruits.activeTypeForExchange != Board.FruitType.Null
                             && (fruits.CanExchange || AutoplayGate.TakesVideos && GameManager.Instance.watchAdvertisements);

    void MakeTheFruitExchange()
    {
        if (inventory is not { window: { } w, collectibleManager: { } fruits } || GameWindow.Top != w) return;
        _inventoryUp += Time.DeltaTime;
        if (_inventoryUp < pressAfterSeconds) return;
        _inventoryUp = 0f;
        if (fruits.CanExchange && inventory.exchangeButton is { Visible: true, Interactable: true })
        {
            inventory.exchangeButton.Press();
            if (fruits.exchangeDoneForToday)
                GameLog.Info($"Autoplay made the day's fruit exchange ({fruits.exchangeFruitCount} {fruits.activeTypeForExchange} for {fruits.exchangeOfferTokenValue:N0} tokens)");
        }
        else if (!_videoPressed && AutoplayGate.TakesVideos && inventory.watchVideoButton.Visible)
        {
            _videoPressed = true;
            GameLog.Info($"Autoplay pressed \"{inventory.watchVideoButton.Text}\" in the inventory");
            inventory.watchVideoButton.Press();
        }
    }

    static void LockRandomTicket(LottoManager lotto)
    {
        foreach (var n in lotto.mainPanel.Where(n => n.shownOnPanel).OrderBy(_ => Engine.Rng.Shared.Next()).Take(LottoManager.TicketSize).ToList())
            lotto.AddNumberToSequence(n);
        lotto.AddNumberToSequence(lotto.specialPanel[Engine.Rng.Range(0, LottoManager.SpecialNumbers)]);
        lotto.CheckIfCanLockInNumbers();
    }
}

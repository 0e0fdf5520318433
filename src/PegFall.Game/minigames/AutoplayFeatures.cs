using PegFall.Game.Progression;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>
/// Under --autoplay, plays the daily features as a player would, every few seconds while no window is up: takes the
/// wheel's free spins and collects their prizes, picks and locks a lotto ticket, opens the lotto when its draw is due
/// and claims the prize, claims completed missions and spends power-ups on the perks in turn.
/// </summary>
public sealed class AutoplayFeatures : Component
{
    public float everySeconds = 3f;
    public FortuneWheelUI? wheelUI;
    public LottoUIManager? lottoUI;
    public MissionsUIManager? missionsUI;
    float _t;
    int _nextPerk;

    protected override void OnUpdate()
    {
        if (!SaveManager.everythingLoaded) return;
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
    }

    static void LockRandomTicket(LottoManager lotto)
    {
        foreach (var n in lotto.mainPanel.Where(n => n.shownOnPanel).OrderBy(_ => Engine.Rng.Shared.Next()).Take(LottoManager.TicketSize).ToList())
            lotto.AddNumberToSequence(n);
        lotto.AddNumberToSequence(lotto.specialPanel[Engine.Rng.Range(0, LottoManager.SpecialNumbers)]);
        lotto.CheckIfCanLockInNumbers();
    }
}

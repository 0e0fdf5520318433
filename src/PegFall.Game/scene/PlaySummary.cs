/*
 * Gathers end-of-run figures by pulling them from live components when the host raises
 * CollectSummary, so the managers need no knowledge of the summary. Creation hooks Collect to the
 * host and destruction unhooks it. Offerwall openings are the exception to the pulling: they are
 * counted here from bus events while the component is enabled. Collect looks up each source
 * through One and writes into the dictionary the host passes in.
 */
using PegFall.Game.Board;
using PegFall.Game.Boosters;
using PegFall.Game.Minigames;
using PegFall.Game.Progression;

namespace PegFall.Game.Scene;

/// <summary>
/// Adds the figures of the slot machine, the levels, fruits, party time, the multiplier, the boosters, the daily
/// features, the kit's onboarding, the wallet and the partner games to the run's summary.
/// </summary>
public sealed class PlaySummary : Component
{
    /// <summary>
    /// Held from creation so that destruction unsubscribes from the same host, even if
    /// GameHost.Current has changed by then. Without a host it stays null and no figures are
    /// collected.
    /// </summary>
    GameHost? _host;
    int _offerwallOpens;

    protected override void OnCreate()
    {
        _host = GameHost.Current;
        if (_host != null) _host.CollectSummary += Collect;
    }

    /// <summary>
    /// Listening follows enable and disable, so openings while this component is disabled are not
    /// counted, although Collect stays subscribed until destruction.
    /// </summary>
    protected override void OnEnable() => Shell.EventManager.StartListening("Offer Wall Opened", CountOfferwall);
    protected override void OnDisable() => Shell.EventManager.StopListening("Offer Wall Opened", CountOfferwall);

    void CountOfferwall() => _offerwallOpens++;

    protected override void OnDestroy()
    {
        if (_host != null) _host.CollectSummary -= Collect;
    }

    /// <summary>
    /// Inactive objects are included so that a manager or window that is switched off still reports
    /// its figures. The result is null without a runtime or a match, and the first match wins if
    /// there are several.
    /// </summary>
    static T? One<T>() where T : Component => Runtime.Current?.FindAll<T>(includeInactive: true).FirstOrDefault();

    /// <summary>
    /// A missing component leaves its keys out of the summary instead of writing zeros, so a reader
    /// must allow for absent keys.
    /// </summary>
    void Collect(IDictionary<string, object?> s)
    {
        if (One<SlotsManager>() is { } slots)
        {
            s["slotSpins"] = slots.slotsActivated;
            // Adds up the counts of every result type except None: counts of 5 for None, 2 and 1
            // for two winning types give 3.
            s["slotWins"] = slots.resultsThisRun.Where(r => r.Key != SlotWinType.None).Sum(r => r.Value);
            s["slotsQueued"] = slots.queuedSlots;
            s["extraSpins"] = slots.doubleSpinsThisRun;
        }
        if (One<SuperSlotsManager>() is { } super) s["superSlots"] = super.activationsThisRun;
        if (One<LevelSystemManager>() is { } levels)
        {
            s["level"] = levels.currentLevel;
            s["levelUps"] = levels.levelUpsThisRun;
        }
        if (One<FruitCollectionManager>() is { } fruits)
        {
            s["fruitsWon"] = fruits.fruitsAddedThisRun;
            s["fruitKinds"] = fruits.Variety;
            s["fruitsOwned"] = fruits.Inventory.Sum();
        }
        if (One<BalloonManager>() is { } balloons)
        {
            s["balloons"] = balloons.balloonsShown;
            s["balloonsPopped"] = balloons.balloonsPopped;
        }
        if (One<PopupBalloonUI>() is { } offer) s["balloonOffersAccepted"] = offer.offersAccepted;
        // The pattern needs both the manager and its bubble to be non-null; otherwise neither
        // bubble key is written.
        if (One<BubbleManager>() is { bubble: { } bubble } bubbles)
        {
            s["bubbles"] = bubbles.bubblesShown;
            s["bubblesTouched"] = bubble.touched;
        }
        if (One<FruitCollectionManager>() is { } inv) s["fruitExchanges"] = inv.exchangesThisRun;
        // once the tutorial is done it is gone: all three steps count as done
        s["tutorialStepsDone"] = One<TutorialManager>() is { } tutorial ? tutorial.conditionsStatus.Count(c => c) : Engine.Storage.Prefs.GetInt(TutorialManager.ShownKey) == 1 ? 3 : 0;
        if (One<DiamondsManager>() is { } diamonds) s["diamonds"] = diamonds.totalPlinkosFilled;
        if (One<FeverTime>() is { } fever) s["partyTimes"] = fever.activationsThisRun;
        if (One<ScoreMultiplierManager>() is { } m) s["multiplierLevel"] = m.level;
        if (One<FortuneWheelManager>() is { } wheel)
        {
            s["wheelSpins"] = wheel.spinsThisRun;
            s["wheelDailyResets"] = wheel.dailyResetsThisRun;
            s["wheelPrizesPaid"] = wheel.prizesPaidThisRun;
        }
        if (One<LottoManager>() is { } lotto)
        {
            s["lottoDraws"] = lotto.drawsThisRun;
            s["lottoLocked"] = lotto.numbersLockedIn;
        }
        if (One<Progression.MissionsManager>() is { } missions)
        {
            s["missionDays"] = missions.newDaysThisRun;
            s["missions"] = string.Join(" | ", missions.todaysMissions.Select(x => x.description));
            s["missionsClaimed"] = missions.todaysMissions.Count(x => x.claimed);
        }
        if (One<Progression.PerkManager>() is { } perks) s["perkLevels"] = perks.perks.Sum(p => p.level);
        if (One<ButtonBoostersManager>() is { } b)
        {
            s["boosterOffers"] = b.offersThisRun;
            s["boostersActivated"] = b.activationsThisRun;
        }
        // These static values need no component lookup, so their keys are written on every
        // collection; the balance is null when there is no player.
        s["termsAccepted"] = Kit.Veltra.ToSAccepted;
        s["usageAccess"] = Kit.Veltra.HasAppUsagePermission;
        s["welcomeBonusClaimed"] = Engine.Storage.Prefs.GetInt("Welcome Bonus Granted") == 1;
        s["walletBalance"] = Kit.Veltra.Player?.Currency;
        s["offerwallOpens"] = _offerwallOpens;
        if (One<Offerwall.TavaroSDKManager>() is { } partner) s["partnerAppsInstalled"] = partner.installedApps.Count;
        // Rounds to whole seconds, with exact halves going to the even number, so 2.5 becomes 2.
        if (One<Offerwall.PartnerPlaySession>() is { } session) s["partnerPlaySeconds"] = Math.Round(session.PlayedThisRun);
        s["partnerCoinsPaid"] = Offerwall.TavaroSDKManager.PartnerCoinsPaid;
    }
}

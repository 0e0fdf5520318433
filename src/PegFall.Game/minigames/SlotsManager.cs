using System.Collections;
using System.Globalization;
using PegFall.Engine.Timing;
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>
/// The slot machine: bucket passes queue spins, which run one after another by themselves. Each result is drawn
/// before the reels turn; the reels stop on it, and then the prize is applied to the board.
/// </summary>
public sealed class SlotsManager : Singleton<SlotsManager>, IPausable
{
    /// <summary>The reels' symbols in their authored order.</summary>
    public static readonly SlotWinType[] SymbolOrder =
    [
        SlotWinType.fruit, SlotWinType.lightingBall, SlotWinType.add5Plinkos, SlotWinType.make10Coins,
        SlotWinType.drop10PlinkosIn10seconds, SlotWinType.drop20Plinkos, SlotWinType.make20coins, SlotWinType.tripleSeven,
        SlotWinType.give2Dollars, SlotWinType.give20Dollars, SlotWinType.give200Dollars,
    ];

    public float doubleSpinChance;
    public bool slotsPaused;
    public int pauseCount;
    public SlotMachinePrizesProbabilities? prizeChanceTable;
    public SlotMachinePrizesProbabilities? prizeChanceTable_70;
    public SlotMachinePrizesProbabilities? prizeChanceTable_90;
    public SlotMachinePart[] slots = [];
    public SlotMachinePart[] superSlots = [];
    /// <summary>The symbols in <see cref="SymbolOrder"/>.</summary>
    public SlotWinType[] slotsTextures = SymbolOrder.ToArray();
    public SlotsGiveMoney? giveMoney;
    public SlotsCreate20Coins? createCoins;
    public FruitProbabilities? collectableProbabilities;
    public SlotsGivePlinkosInTime? givePlinkosInTime;
    public AvailablePlinkosManager? availablePlinkos;
    public SlotsWinLightingBall? winLightingBall;
    public SlotsTripleSeven? makeAllBallsMoney;
    public bool gamePaused;
    public int areSlotsRunning;
    public int queuedSlots;
    public bool superSlotsActivated;
    public bool showFruits = true;
    public int slotsActivated;
    public SlotWinType[] slotSequence = [];
    /// <summary>Results of the spins of this run, in the order their prizes were applied (for the summary).</summary>
    public readonly Dictionary<SlotWinType, int> resultsThisRun = new();
    /// <summary>Extra spins queued by the double-spin chance this run.</summary>
    public int doubleSpinsThisRun;

    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Add Slot To Queue", (Action<int>)IncrementSlotQueue)
            .On("Clicked Video For Extra Slot Chance", PlayVideoForExtraSlotChance)
            .On("Stop Showing Fruits", () => showFruits = false)
            .On("Start Showing Fruits", () => showFruits = true);

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    /// <summary>
    /// Queues spins. A queued call may bring one extra spin by the double-spin chance, but an extra spin brings none,
    /// so even a chance of 1 cannot chain without end.
    /// </summary>
    public void IncrementSlotQueue(int number) => Queue(number, mayDouble: true);

    void Queue(int number, bool mayDouble)
    {
        queuedSlots += number;
        EventManager.TriggerEvent("Slots Update Queued Slots Text", QueueText);
        var r = Rng.Value;
        if (!mayDouble || doubleSpinChance <= 0f || r > doubleSpinChance) return;
        doubleSpinsThisRun++;
        Queue(1, mayDouble: false);
    }

    /// <summary>Spins the player is owed: those queued, and the one on the reels (it runs again after a restart).</summary>
    public int SpinsOwed => queuedSlots + (areSlotsRunning > 0 ? 1 : 0);

    /// <summary>The saved queue comes back; spins earned are kept over a restart.</summary>
    public void RestoreQueue(int count)
    {
        queuedSlots = Math.Max(0, count);
        if (queuedSlots > 0) EventManager.TriggerEvent("Slots Update Queued Slots Text", QueueText);
    }

    string QueueText => "x" + (queuedSlots + 1).ToString(CultureInfo.InvariantCulture);

    public void SetSuperSlots(bool flag) => superSlotsActivated = flag;

    public void DisableSlots()
    {
        pauseCount++;
        slotsPaused = true;
    }

    public void EnableSlots()
    {
        pauseCount--;
        if (pauseCount > 0) return;
        pauseCount = 0;
        slotsPaused = false;
    }

    public void Pause()
    {
        gamePaused = true;
        // two loops rather than a concatenation, which loaded types of its own when a window opened at launch
        foreach (var s in slots) s.Pause();
        foreach (var s in superSlots) s.Pause();
    }

    public void Resume()
    {
        gamePaused = false;
        foreach (var s in slots) s.Resume();
        foreach (var s in superSlots) s.Resume();
    }

    protected override void OnUpdate()
    {
        if (queuedSlots <= 0 || areSlotsRunning != 0 || gamePaused || slotsPaused) return;
        StartSlots();
    }

    void StartSlots()
    {
        if (superSlotsActivated)
        {
            StartCoroutine(Spin(slots, GenerateResult(), main: true));
            StartCoroutine(Spin(superSlots, GenerateResult(), main: false));
        }
        else
        {
            var result = slotsActivated < slotSequence.Length ? slotSequence[slotsActivated] : GenerateResult();
            StartCoroutine(Spin(slots, result, main: true));
        }
        EventManager.TriggerEvent("Slots Queue Icon Active", true);
        EventManager.TriggerEvent("Slots Update Queued Slots Text", QueueText);
        queuedSlots--;
    }

    /// <summary>A result from the table of the player's money tier; no fruit while fruits are hidden.</summary>
    public SlotWinType GenerateResult()
    {
        var table = MoneyTiers.ChooseNow(prizeChanceTable, prizeChanceTable_70, prizeChanceTable_90);
        if (table == null) return SlotWinType.None;
        return table.GenerateRandomChoice(showFruits ? null : [SlotWinType.fruit]);
    }

    IEnumerator WhilePaused()
    {
        while (gamePaused) yield return Wait.NextFrame;
    }

    IEnumerator Spin(SlotMachinePart[] reels, SlotWinType result, bool main)
    {
        EventManager.TriggerEvent("Slots Started");
        areSlotsRunning++;
        slotsActivated++;
        EventManager.TriggerEvent("Play Loop Sound", 4);
        yield return WhilePaused();
        foreach (var reel in reels)
        {
            reel.SetRolling(true);
            yield return Wait.Seconds(Rng.Range(0.15f, 0.5f));
        }
        yield return WhilePaused();
        yield return Wait.Seconds(Rng.Range(1f, 1.5f));
        yield return WhilePaused();

        SetFinalSymbols(reels, result);
        var prize = PrizeAction(result);
        for (var i = 0; i < reels.Length; i++)
        {
            EventManager.TriggerEvent("Play Sound", 20);
            reels[i].SetRolling(false);
            if (i < reels.Length - 1) yield return Wait.Seconds(Rng.Range(0.3f, 0.7f));
        }
        if (result != SlotWinType.None)
        {
            EventManager.TriggerEvent("Show Slots VFX", (int)result);
            EventManager.TriggerEvent("Play Sound", 5);
        }
        EventManager.TriggerEvent("Slots Ended");
        EventManager.TriggerEvent("Stop Loop Sound");
        yield return Wait.Seconds(0.5f);
        yield return WhilePaused();
        resultsThisRun[result] = resultsThisRun.GetValueOrDefault(result) + 1;
        prize?.Invoke();
        yield return Wait.Seconds(0.5f);
        areSlotsRunning--;
        if (queuedSlots <= 0) EventManager.TriggerEvent("Slots Queue Icon Active", false);
    }

    /// <summary>Three equal symbols for a win; for a loss one of three teasing pictures.</summary>
    public void SetFinalSymbols(SlotMachinePart[] reels, SlotWinType result)
    {
        var shown = FinalSymbols(result, Rng.Shared);
        for (var i = 0; i < reels.Length && i < shown.Length; i++) reels[i].finalSprite = shown[i];
    }

    public SlotWinType[] FinalSymbols(SlotWinType result, Random random)
    {
        if (result != SlotWinType.None) return [result, result, result];
        SlotWinType Any() => slotsTextures[random.Next(slotsTextures.Length)];
        var r = random.NextDouble();
        if (r <= 0.5) return [SlotWinType.give200Dollars, Any(), Any()];
        if (r <= 0.62) return [SlotWinType.give200Dollars, Any(), SlotWinType.give200Dollars];
        var three = slotsTextures.ToList();
        three.Shuffle();
        return three.Take(3).ToArray();
    }

    Action? PrizeAction(SlotWinType result) => result switch
    {
        SlotWinType.fruit => () => EventManager.TriggerEvent("Add Fruit To Inventory",
            (int)(collectableProbabilities?.GenerateRandomChoice(null) ?? FruitType.Apple)),
        SlotWinType.lightingBall => () => winLightingBall?.GiveLightingBall(),
        SlotWinType.tripleSeven => () => makeAllBallsMoney?.TransformAllBallsIntoCoins(),
        SlotWinType.drop10PlinkosIn10seconds => () => givePlinkosInTime?.StartDrop(15),
        SlotWinType.drop20Plinkos => () => givePlinkosInTime?.StartDrop(20),
        SlotWinType.add5Plinkos => () => availablePlinkos?.AddAmountToAvailablePlinkos(5),
        SlotWinType.make10Coins => () => createCoins?.CreateCoins(10),
        SlotWinType.make20coins => () => createCoins?.CreateCoins(20),
        SlotWinType.give2Dollars => () => giveMoney?.Give(0.02m),
        SlotWinType.give20Dollars => () => giveMoney?.Give(0.2m),
        SlotWinType.give200Dollars => () => giveMoney?.Give(2m),
        _ => () =>
        {
            if (queuedSlots <= 0 && !superSlotsActivated) EventManager.TriggerEvent("Extra Slot Chance Popup Active");
        },
    };

    /// <summary>The extra-spin pop-up's accept: one more spin, after a rewarded video unless ads are off.</summary>
    public void PlayVideoForExtraSlotChance()
    {
        if (!GameManager.Instance.watchAdvertisements)
        {
            IncrementSlotQueue(1);
            return;
        }
        AdsAnalytics.IronSourceManager.ShowRewardedVideo(() => IncrementSlotQueue(1), AdsAnalytics.RewardedVideoSource.ExtraSlotChance);
    }
}

using System.Collections;
using System.Runtime.InteropServices;
using PegFall.Engine.Timing;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Economy;

/// <summary>
/// Holds the money and token balances, the game cards and the count of installed partner games. Earnings arrive on
/// the bus and are counted up on screen over <see cref="countingDurtaion"/> seconds in steps of 0.1 s (game time);
/// several counts may run at once and all add to the same balance. There is no bound on either balance: spenders
/// check before they raise a negative change.
/// Balances and every amount paid into them are decimals: a float balance loses whole tokens above a few million
/// and drifts in cents, so a strike paid at 6 M tokens would add nothing.
/// </summary>
public sealed class EconomyManager : Singleton<EconomyManager>
{
    public decimal tokens;
    /// <summary>Dollars; 0.01 is one cent.</summary>
    public decimal money;
    public int currentGameCards;
    public int numberOfInstalledGames;
    /// <summary>Seconds an animated change takes.</summary>
    public float countingDurtaion = 2f;
    /// <summary>
    /// Game seconds between two steps of an animated change. Each count has its own wait: a wait instruction keeps
    /// its end time, so one shared between overlapping counts would let a later count hold back an earlier one.
    /// </summary>
    public float stepWait = StepSeconds;

    const float StepSeconds = 0.1f;

    /// <summary>
    /// A count on screen: what it pays in all, what of it is in the balance so far, and when its next step is due.
    /// A value kept in one growing list, so a count costs no object: a busy board starts one on every strike.
    /// </summary>
    struct RunningCount
    {
        public bool IsTokens;
        public decimal Amount;
        public decimal Paid;
        /// <summary>What the count has stepped through (the last token step may pay a little more or less).</summary>
        public decimal Added;
        public decimal Step;
        /// <summary>Game time at which the wait after the last step ends.</summary>
        public double Until;
        public bool Ended;
        public readonly decimal Rest => Amount - Paid;
    }

    readonly List<RunningCount> _running = new();
    // bumped whenever the running counts are dropped, so a step walk that a listener interrupted stops
    int _runningVersion;

    /// <summary>Tokens won but still counting up on screen (negative while a count down runs).</summary>
    public decimal PendingTokens => Pending(tokens: true);

    /// <summary>Money won but still counting up on screen.</summary>
    public decimal PendingMoney => Pending(tokens: false);

    decimal Pending(bool tokens)
    {
        var sum = 0m;
        foreach (var c in _running)
            if (c.IsTokens == tokens) sum += c.Rest;
        return sum;
    }

    /// <summary>The balance the player owns: what is shown plus what is still counting. This is what a save keeps.</summary>
    public decimal OwnedTokens => tokens + PendingTokens;

    /// <summary>The money the player owns, counting included.</summary>
    public decimal OwnedMoney => money + PendingMoney;

    protected override void OnCreate()
    {
        if (GameHost.Current is { } host) host.CollectSummary += AddToSummary;
    }

    protected override void OnDestroy()
    {
        if (GameHost.Current is { } host) host.CollectSummary -= AddToSummary;
    }

    BusSubscriptions? _bus;

    BusSubscriptions Bus() => new BusSubscriptions()
        .On("Everything Loaded", InitUIAndData)
        .On("Increase Tokens", (Action<decimal>)AddThisToTokens)
        .On("Increase Tokens Directly", (Action<decimal>)IncreaseTokens)
        .On("Increase Money", (Action<decimal>)AddThisToMoney)
        .On("Increase Money Directly", (Action<decimal>)IncreaseMoney)
        // an amount raised as a float still lands, taken to the cent
        .On("Increase Tokens", (Action<float>)AddThisToTokensFloat)
        .On("Increase Tokens Directly", (Action<float>)IncreaseTokensFloat)
        .On("Increase Money", (Action<float>)AddThisToMoneyFloat)
        .On("Increase Money Directly", (Action<float>)IncreaseMoneyFloat)
        .On("Add Amount To Game Cards", (Action<int>)UpdateGameCardsAmount)
        .On("Grant Welcome Bonus", GrantWelcomeBonus);

    protected override void OnEnable() => (_bus ??= Bus()).StartAll();

    protected override void OnDisable()
    {
        _bus?.StopAll();
        SettleRunningCounts();
    }

    /// <summary>Pushes both balances to the displays once everything is restored.</summary>
    public void InitUIAndData()
    {
        EventManager.TriggerEvent("Money Balance Updated", money);
        EventManager.TriggerEvent("Tokens Balance Updated", tokens);
    }

    /// <summary>A new game: both balances and the installed-games count start at 0. Raises nothing.</summary>
    public void InitializeStartingConditions()
    {
        DropRunningCounts();
        tokens = 0m;
        money = 0m;
        numberOfInstalledGames = 0;
    }

    /// <summary>
    /// Sets both balances at once, as a restore does; counts still running are dropped, since the amount set
    /// already holds them.
    /// </summary>
    public void SetBalances(decimal tokensOwned, decimal moneyOwned)
    {
        DropRunningCounts();
        tokens = tokensOwned;
        money = moneyOwned;
    }

    /// <summary>An amount that came as a float, at the cent it stands for (0.01f is a little over one cent).</summary>
    public static decimal Exact(float amount)
    {
        // no earning comes near a decimal's range; an amount that does is a fault, not a fortune
        if (!float.IsFinite(amount) || Math.Abs(amount) >= 1e27f)
        {
            GameLog.Warn($"An amount of {amount} cannot be paid; nothing was added.");
            return 0m;
        }
        return Math.Round((decimal)amount, 2, MidpointRounding.AwayFromZero);
    }

    // ---- immediate changes ----

    public void IncreaseTokens(decimal amount)
    {
        tokens += amount;
        if (_stepping) _tokensChanged = true;
        else EventManager.TriggerEvent("Tokens Balance Updated", tokens);
    }

    public void IncreaseMoney(decimal amount)
    {
        money += amount;
        if (_stepping) _moneyChanged = true;
        else EventManager.TriggerEvent("Money Balance Updated", money);
    }

    // while the frame's steps are paid, the balances are announced once at the end (with a crowd on the board a
    // few hundred counts step in one frame, and every listener only shows or weighs the latest balance)
    bool _stepping;
    bool _tokensChanged;
    bool _moneyChanged;

    void IncreaseTokensFloat(float amount) => IncreaseTokens(Exact(amount));
    void IncreaseMoneyFloat(float amount) => IncreaseMoney(Exact(amount));

    // ---- animated changes ----

    /// <summary>Starts counting <paramref name="amount"/> into the tokens (down when negative) and returns at once.</summary>
    public void AddThisToTokens(decimal amount) => StartCount(true, amount);

    /// <summary>Starts counting <paramref name="amount"/> into the money (down when negative) and returns at once.</summary>
    public void AddThisToMoney(decimal amount) => StartCount(false, amount);

    void AddThisToTokensFloat(float amount) => AddThisToTokens(Exact(amount));
    void AddThisToMoneyFloat(float amount) => AddThisToMoney(Exact(amount));

    /// <summary>The first step is paid at once; the rest follow one every <see cref="stepWait"/> game seconds (see <see cref="OnUpdate"/>).</summary>
    void StartCount(bool isTokens, decimal amount)
    {
        if (!ActiveAndEnabled)
        {
            GameLog.Warn($"Economy is not running; a change of {amount} was not counted.");
            return;
        }
        if (amount == 0m) return;
        _running.Add(new RunningCount { IsTokens = isTokens, Amount = amount, Step = StepOf(amount) });
        Advance(_running.Count - 1);
    }

    decimal StepOf(decimal amount)
    {
        var steps = Math.Round((decimal)countingDurtaion / (decimal)StepSeconds);
        return steps <= 1m ? amount : amount / steps;
    }

    /// <summary>
    /// One step of the count at <paramref name="index"/>, then the wait before the next. Counting up, the last step
    /// is the remainder; tokens fold a last sliver under a hundredth into the step before instead of a step of its
    /// own. After its last step a count still waits once before it ends. False when the count has ended.
    /// </summary>
    bool Advance(int index)
    {
        ref var count = ref CollectionsMarshal.AsSpan(_running)[index];
        var amount = count.Amount;
        var step = count.Step;
        decimal part;
        if (amount >= 0m)
        {
            if (count.Added >= amount) return false;
            var rest = amount - count.Added;
            if (count.IsTokens && rest - step < 0.01m)
            {
                // the whole remainder is in, so the count ends here
                part = rest;
                count.Added = amount;
            }
            else
            {
                part = count.IsTokens ? step : Math.Min(step, rest);
                count.Added += step;
            }
        }
        else
        {
            if (count.Added <= amount) return false;
            part = Math.Max(step, amount - count.Added);
            count.Added += step;
        }
        count.Paid += part;
        count.Until = Time.GameTime + stepWait;
        // the count is written in full first: a listener of the balance may start or drop counts, which moves the list
        if (count.IsTokens) IncreaseTokens(part); else IncreaseMoney(part);
        return true;
    }

    protected override void OnUpdate()
    {
        // counts started during this walk (a listener paid again) wait for the next frame
        var n = _running.Count;
        if (n == 0) return;
        var version = _runningVersion;
        var now = Time.GameTime;
        var ended = false;
        _stepping = true;
        try
        {
            for (var i = 0; i < n && version == _runningVersion; i++)
            {
                if (now < CollectionsMarshal.AsSpan(_running)[i].Until - 1e-9) continue;
                if (Advance(i)) continue;
                ref var count = ref CollectionsMarshal.AsSpan(_running)[i];
                count.Amount = count.Paid = 0m; // ended: it owes nothing
                count.Ended = true;
                ended = true;
            }
            if (ended && version == _runningVersion) RemoveEnded();
        }
        finally
        {
            _stepping = false;
        }
        // listeners hear the frame's balances after the walk; one that pays again starts a count of its own
        if (_tokensChanged)
        {
            _tokensChanged = false;
            EventManager.TriggerEvent("Tokens Balance Updated", tokens);
        }
        if (_moneyChanged)
        {
            _moneyChanged = false;
            EventManager.TriggerEvent("Money Balance Updated", money);
        }
    }

    void RemoveEnded()
    {
        // in place: a busy board has thousands of counts running, the oldest ending first
        var counts = CollectionsMarshal.AsSpan(_running);
        var kept = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            if (counts[i].Ended) continue;
            if (kept != i) counts[kept] = counts[i];
            kept++;
        }
        _running.RemoveRange(kept, counts.Length - kept);
    }

    void DropRunningCounts()
    {
        _running.Clear();
        _runningVersion++;
    }

    /// <summary>
    /// Pays at once whatever running counts still owe: the economy is going away (scene unloaded, game quitting),
    /// and a prize won belongs to the player whether or not its count finished on screen.
    /// </summary>
    void SettleRunningCounts()
    {
        if (_running.Count == 0) return;
        var tokensRest = PendingTokens;
        var moneyRest = PendingMoney;
        DropRunningCounts();
        tokens += tokensRest;
        money += moneyRest;
        if (!EventManager.HasBus) return;
        if (tokensRest != 0m) EventManager.TriggerEvent("Tokens Balance Updated", tokens);
        if (moneyRest != 0m) EventManager.TriggerEvent("Money Balance Updated", money);
    }

    // ---- game cards and bonuses ----

    public void UpdateGameCardsAmount(int amount)
    {
        currentGameCards += amount;
        if (amount < 0)
            AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Sink, "GameCard", 1, ResourceType.Spent.ToString(), ResourceSinks.GameSlot.ToString());
        else
            AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "GameCard", 1, ResourceType.Collected.ToString(), ResourceSources.SlotReward.ToString());
        EventManager.TriggerEvent("Game Cards Balance Updated", currentGameCards);
    }

    /// <summary>The welcome bonus is 10 plinkos and no currency.</summary>
    public void GrantWelcomeBonus() => EventManager.TriggerEvent("Increase Balls Available", 10);

    void AddToSummary(IDictionary<string, object?> summary)
    {
        // what the player owns, as the last save keeps it: counts still running on screen included
        summary["money"] = Math.Round(OwnedMoney, 2);
        summary["tokens"] = Math.Round(OwnedTokens, 2);
    }
}

using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Shell;

namespace PegFall.Game.Economy;

/// <summary>
/// Holds the money and token balances, the game cards and the count of installed partner games. Earnings arrive on
/// the bus and are counted up on screen over <see cref="countingDurtaion"/> seconds in steps of 0.1 s (game time);
/// several counts may run at once and all add to the same balance. There is no bound on either balance: spenders
/// check before they raise a negative change.
/// </summary>
public sealed class EconomyManager : Singleton<EconomyManager>
{
    public float tokens;
    /// <summary>Dollars; 0.01 is one cent.</summary>
    public float money;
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

    protected override void OnCreate()
    {
        if (GameHost.Current is { } host) host.CollectSummary += AddToSummary;
    }

    protected override void OnDestroy()
    {
        if (GameHost.Current is { } host) host.CollectSummary -= AddToSummary;
    }

    protected override void OnEnable()
    {
        EventManager.StartListening("Everything Loaded", InitUIAndData);
        EventManager.StartListening("Increase Tokens", (Action<float>)AddThisToTokens);
        EventManager.StartListening("Increase Tokens Directly", (Action<float>)IncreaseTokens);
        EventManager.StartListening("Increase Money", (Action<float>)AddThisToMoney);
        EventManager.StartListening("Increase Money Directly", (Action<float>)IncreaseMoney);
        EventManager.StartListening("Add Amount To Game Cards", (Action<int>)UpdateGameCardsAmount);
        EventManager.StartListening("Grant Welcome Bonus", GrantWelcomeBonus);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening("Everything Loaded", InitUIAndData);
        EventManager.StopListening("Increase Tokens", (Action<float>)AddThisToTokens);
        EventManager.StopListening("Increase Tokens Directly", (Action<float>)IncreaseTokens);
        EventManager.StopListening("Increase Money", (Action<float>)AddThisToMoney);
        EventManager.StopListening("Increase Money Directly", (Action<float>)IncreaseMoney);
        EventManager.StopListening("Add Amount To Game Cards", (Action<int>)UpdateGameCardsAmount);
        EventManager.StopListening("Grant Welcome Bonus", GrantWelcomeBonus);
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
        tokens = 0f;
        money = 0f;
        numberOfInstalledGames = 0;
    }

    // ---- immediate changes ----

    public void IncreaseTokens(float amount)
    {
        tokens += amount;
        EventManager.TriggerEvent("Tokens Balance Updated", tokens);
    }

    public void IncreaseMoney(float amount)
    {
        money += amount;
        EventManager.TriggerEvent("Money Balance Updated", money);
    }

    // ---- animated changes ----

    /// <summary>Starts counting <paramref name="amount"/> into the tokens (down when negative) and returns at once.</summary>
    public void AddThisToTokens(float amount) => StartCount(amount, IncreaseTokens, foldLastSliver: true);

    /// <summary>Starts counting <paramref name="amount"/> into the money (down when negative) and returns at once.</summary>
    public void AddThisToMoney(float amount) => StartCount(amount, IncreaseMoney, foldLastSliver: false);

    void StartCount(float amount, Action<float> increase, bool foldLastSliver)
    {
        if (!ActiveAndEnabled)
        {
            GameLog.Warn($"Economy is not running; a change of {amount} was not counted.");
            return;
        }
        StartCoroutine(Count(amount, increase, foldLastSliver));
    }

    float StepOf(float amount) => amount / (countingDurtaion / StepSeconds);

    /// <summary>
    /// Adds <paramref name="amount"/> through <paramref name="increase"/> one step every <see cref="stepWait"/>
    /// seconds. Counting up, the last step is the remainder; with <paramref name="foldLastSliver"/> (tokens) a last
    /// sliver under a cent goes with the step before instead of into a step of its own.
    /// </summary>
    IEnumerator Count(float amount, Action<float> increase, bool foldLastSliver)
    {
        var step = StepOf(amount);
        var added = 0f;
        // one wait for the whole count: it starts again each time it is yielded
        var wait = Wait.Seconds(stepWait);
        if (amount >= 0f)
        {
            while (added < amount)
            {
                var rest = amount - added;
                if (foldLastSliver && rest - step < 0.01f)
                {
                    // the whole remainder is in, so the count ends here (counting on by one step would pay the
                    // remainder again whenever the step itself is under a cent)
                    increase(rest);
                    added = amount;
                }
                else
                {
                    increase(foldLastSliver ? step : Math.Min(step, rest));
                    added += step;
                }
                yield return wait;
            }
        }
        else
        {
            while (added > amount)
            {
                increase(Math.Max(step, amount - added));
                added += step;
                yield return wait;
            }
        }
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
        summary["money"] = Math.Round(money, 2);
        summary["tokens"] = Math.Round(tokens, 2);
    }
}

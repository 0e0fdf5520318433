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
    /// Game seconds between two steps of an animated change. Each step makes its own wait: a wait instruction keeps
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
    public void AddThisToTokens(float amount) => StartCount(amount, CountTokens);

    /// <summary>Starts counting <paramref name="amount"/> into the money (down when negative) and returns at once.</summary>
    public void AddThisToMoney(float amount) => StartCount(amount, CountMoney);

    void StartCount(float amount, Func<float, IEnumerator> count)
    {
        if (!ActiveAndEnabled)
        {
            GameLog.Warn($"Economy is not running; a change of {amount} was not counted.");
            return;
        }
        StartCoroutine(count(amount));
    }

    float StepOf(float amount) => amount / (countingDurtaion / StepSeconds);

    IEnumerator CountTokens(float amount)
    {
        var step = StepOf(amount);
        var added = 0f;
        if (amount >= 0f)
        {
            while (added < amount)
            {
                var rest = amount - added;
                if (rest - step >= 0.01f)
                {
                    IncreaseTokens(step);
                    added += step;
                }
                else
                {
                    // a last sliver under a cent goes with this step rather than into a step of its own; the
                    // count then ends, since the whole remainder is in (counting on by one step would pay the
                    // remainder again whenever the step itself is under a cent)
                    IncreaseTokens(rest);
                    added = amount;
                }
                yield return Wait.Seconds(stepWait);
            }
        }
        else
        {
            while (added > amount)
            {
                IncreaseTokens(Math.Max(step, amount - added));
                added += step;
                yield return Wait.Seconds(stepWait);
            }
        }
    }

    IEnumerator CountMoney(float amount)
    {
        var step = StepOf(amount);
        var added = 0f;
        if (amount >= 0f)
        {
            while (added < amount)
            {
                IncreaseMoney(Math.Min(step, amount - added));
                added += step;
                yield return Wait.Seconds(stepWait);
            }
        }
        else
        {
            while (added > amount)
            {
                IncreaseMoney(Math.Max(step, amount - added));
                added += step;
                yield return Wait.Seconds(stepWait);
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

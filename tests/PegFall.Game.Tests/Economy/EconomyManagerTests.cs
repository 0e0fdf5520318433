using PegFall.Engine;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Economy;

public class EconomyManagerTests
{
    public enum Currency { Tokens, Money }

    static string EventOf(Currency c) => c == Currency.Tokens ? "Increase Tokens" : "Increase Money";
    static string BalanceEventOf(Currency c) => c == Currency.Tokens ? "Tokens Balance Updated" : "Money Balance Updated";

    static float Balance(EconomyManager e, Currency c) => c == Currency.Tokens ? e.tokens : e.money;

    static void SetBalance(EconomyManager e, Currency c, float v)
    {
        if (c == Currency.Tokens) e.tokens = v; else e.money = v;
    }

    public static TheoryData<Currency, float, float, float> Counts => new()
    {
        // currency, balance before, amount, step of every change but possibly the last
        { Currency.Tokens, 0f, 1f, 0.05f },
        { Currency.Tokens, 100f, -50f, -2.5f },
        { Currency.Money, 0f, 1f, 0.05f },
        { Currency.Money, 3f, -50f, -2.5f },       // more than the balance: applied in full, the balance goes negative
        { Currency.Tokens, 7f, 250f, 12.5f },
        { Currency.Money, 0.5f, 0.01f, 0.0005f },
        { Currency.Tokens, -20f, -0.3f, -0.015f },
    };

    [Theory, MemberData(nameof(Counts))]
    public void An_animated_change_adds_the_amount_in_twenty_steps_over_two_seconds(Currency currency, float start, float amount, float step)
    {
        using var run = new EconomyRun();
        SetBalance(run.Economy, currency, start);

        EventManager.TriggerEvent(EventOf(currency), amount);
        run.Host.RunSeconds(1.0);
        var halfway = Balance(run.Economy, currency);
        run.Host.RunSeconds(1.5);

        var steps = run.Steps(BalanceEventOf(currency), start);
        // float error may leave a 21st sliver of a count-down (only a count-up folds it away)
        if (steps.Count == 21 && amount < 0) Assert.True(Math.Abs(steps[^1]) < Math.Abs(step) * 1e-3);
        else Assert.Equal(20, steps.Count);
        Assert.All(steps.Take(19), s => Assert.Equal(step, s, Math.Abs(step) * 1e-3));
        Assert.Equal(start + amount, Balance(run.Economy, currency), Math.Max(1e-4f, Math.Abs(start + amount) * 1e-5f));
        // 0.1 s between steps: after one second the first ten or eleven steps are in
        Assert.InRange((halfway - start) / amount, 0.49f, 0.56f);
        // a count never runs past its end
        var extreme = amount >= 0 ? run.Floats(BalanceEventOf(currency)).Max() : run.Floats(BalanceEventOf(currency)).Min();
        Assert.Equal(start + amount, extreme, Math.Max(1e-4f, Math.Abs(start + amount) * 1e-5f));
    }

    [Theory]
    [InlineData(Currency.Tokens)]
    [InlineData(Currency.Money)]
    public void A_change_of_zero_adds_nothing_and_raises_nothing(Currency currency)
    {
        using var run = new EconomyRun();
        EventManager.TriggerEvent(EventOf(currency), 0f);
        run.Host.RunSeconds(2.5);
        Assert.Empty(run.Floats(BalanceEventOf(currency)));
        Assert.Equal(0f, Balance(run.Economy, currency));
    }

    [Fact]
    public void The_token_count_folds_a_last_sliver_under_a_cent_into_the_step_before()
    {
        // 0.205 / 20 = 0.01025: after 19 steps 0.01025 remain, less than a cent more than a step,
        // so step 20 takes it all and there is no 21st sliver
        using var run = new EconomyRun();
        run.Economy.AddThisToTokens(0.205f);
        run.Host.RunSeconds(3);
        var steps = run.Steps("Tokens Balance Updated", 0f);
        Assert.Equal(0.205f, run.Economy.tokens, 1e-5f);
        Assert.Equal(20, steps.Count);
        Assert.True(steps[^1] >= 0.01f);
    }

    [Theory]
    [InlineData(0.1f, 19)]     // 18 steps of 0.005, then the last 0.01 at once
    [InlineData(0.15f, 19)]
    [InlineData(0.01f, 1)]     // under a cent more than one step from the start: all at once
    [InlineData(0.19f, 19)]
    public void A_small_token_count_pays_exactly_its_amount(float amount, int steps)
    {
        using var run = new EconomyRun();
        EventManager.TriggerEvent("Increase Tokens", amount);
        run.Host.RunSeconds(3);
        Assert.Equal(amount, run.Economy.tokens, 1e-6f);
        Assert.Equal(steps, run.Floats("Tokens Balance Updated").Count);
    }

    [Fact]
    public void Overlapping_counts_interleave_and_both_finish()
    {
        using var run = new EconomyRun();
        run.Economy.money = 10f;
        EventManager.TriggerEvent("Increase Money", 5f);
        run.Host.RunSeconds(0.55);
        EventManager.TriggerEvent("Increase Money", 0.01f);
        run.Host.RunSeconds(3);

        Assert.Equal(15.01f, run.Economy.money, 1e-4f);
        var steps = run.Steps("Money Balance Updated", 10f);
        Assert.Equal(40, steps.Count);
        var big = steps.Select((s, i) => (s, i)).Where(x => x.s > 0.1f).Select(x => x.i).ToList();
        var small = steps.Select((s, i) => (s, i)).Where(x => x.s < 0.001f).Select(x => x.i).ToList();
        Assert.Equal(20, big.Count);
        Assert.Equal(20, small.Count);
        // the small count started while the big one ran: their steps alternate in the stretch they share
        Assert.True(small[0] < big[^1]);
        Assert.Contains(small, i => i > big[0] && i < big[^1] && big.Contains(i + 1));
    }

    [Fact]
    public void The_steps_wait_in_game_time()
    {
        using var run = new EconomyRun(timeScale: 0.5f);
        EventManager.TriggerEvent("Increase Tokens", 1f);
        run.Host.RunSeconds(2.0);   // one second of game time
        Assert.InRange(run.Economy.tokens, 0.49f, 0.56f);
        run.Host.RunSeconds(2.5);
        Assert.Equal(1f, run.Economy.tokens, 1e-4f);
    }

    public static TheoryData<string, float, float, float> DirectChanges => new()
    {
        // event, balance before, amount, balance after
        { "Increase Tokens Directly", 10f, -15f, -5f },
        { "Increase Tokens Directly", 0f, 0f, 0f },
        { "Increase Money Directly", 1.5f, 0.25f, 1.75f },
        { "Increase Money Directly", 0f, -2f, -2f },
    };

    [Theory, MemberData(nameof(DirectChanges))]
    public void A_direct_change_applies_at_once_and_shows_the_new_balance(string name, float before, float amount, float after)
    {
        using var run = new EconomyRun();
        var tokens = name.Contains("Tokens");
        if (tokens) run.Economy.tokens = before; else run.Economy.money = before;

        EventManager.TriggerEvent(name, amount);

        Assert.Equal(after, tokens ? run.Economy.tokens : run.Economy.money, 1e-5f);
        Assert.Equal(new[] { after }, run.Floats(tokens ? "Tokens Balance Updated" : "Money Balance Updated"));
    }

    [Fact]
    public void The_welcome_bonus_gives_ten_plinkos_and_no_currency()
    {
        using var run = new EconomyRun();
        run.Economy.tokens = 4f;
        run.Economy.money = 0.3f;

        EventManager.TriggerEvent("Grant Welcome Bonus");
        run.Host.RunSeconds(2.5);

        Assert.Contains(("int", "Increase Balls Available", (object?)10), run.Raised);
        Assert.Equal(4f, run.Economy.tokens);
        Assert.Equal(0.3f, run.Economy.money);
        Assert.DoesNotContain(run.Raised, r => r.Name is "Tokens Balance Updated" or "Money Balance Updated" or "Increase Tokens" or "Increase Money");
    }

    [Theory]
    [InlineData(2, -1, 1, ResourceFlowType.Sink, "Spent", "GameSlot")]
    [InlineData(2, 0, 2, ResourceFlowType.Source, "Collected", "SlotReward")]
    [InlineData(0, 3, 3, ResourceFlowType.Source, "Collected", "SlotReward")]
    [InlineData(0, -2, -2, ResourceFlowType.Sink, "Spent", "GameSlot")]
    public void Game_cards_record_a_source_or_sink_event_and_show_the_count(int before, int amount, int after, ResourceFlowType flow, string itemType, string item)
    {
        using var run = new EconomyRun();
        run.Economy.currentGameCards = before;
        var cachedBefore = AnalyticsDataSender.cachedResourcesToSend.Count;

        EventManager.TriggerEvent("Add Amount To Game Cards", amount);

        Assert.Equal(after, run.Economy.currentGameCards);
        Assert.Equal(new[] { new ItemCache(flow, "GameCard", 1f, itemType, item) }, AnalyticsDataSender.cachedResourcesToSend.Skip(cachedBefore));
        Assert.Contains(("int", "Game Cards Balance Updated", (object?)after), run.Raised);
    }

    [Fact]
    public void Everything_loaded_pushes_money_then_tokens_to_the_displays()
    {
        using var run = new EconomyRun();
        run.Economy.money = 12.34f;
        run.Economy.tokens = 560f;

        EventManager.TriggerEvent("Everything Loaded");

        // other managers answer the same event; only the balance displays matter here
        Assert.Equal(new (string, string, object?)[]
        {
            ("float", "Money Balance Updated", 12.34f),
            ("float", "Tokens Balance Updated", 560f),
        }, run.Raised.Where(r => r.Name.EndsWith("Balance Updated")));
    }

    [Fact]
    public void A_new_game_starts_from_zero_without_raising_anything()
    {
        using var run = new EconomyRun();
        run.Economy.money = 3f;
        run.Economy.tokens = 9f;
        run.Economy.numberOfInstalledGames = 2;
        run.Economy.currentGameCards = 4;

        run.Economy.InitializeStartingConditions();

        Assert.Equal((0f, 0f, 0), (run.Economy.money, run.Economy.tokens, run.Economy.numberOfInstalledGames));
        Assert.Equal(4, run.Economy.currentGameCards);
        Assert.Empty(run.Raised);
    }

    [Fact]
    public void The_quit_summary_reports_the_balances()
    {
        using var run = new EconomyRun();
        run.Economy.IncreaseMoney(1.237f);
        run.Economy.IncreaseTokens(42.5f);
        var summary = run.Host.Quit();
        Assert.Equal(1.24, summary["money"]);
        Assert.Equal(42.5, summary["tokens"]);
    }

    [Theory]
    [InlineData(19.99f, MoneyTier.Base)]
    [InlineData(20f, MoneyTier.From20)]
    [InlineData(90f, MoneyTier.From90)]
    public void Tables_switch_on_the_live_balance(float money, MoneyTier tier)
    {
        using var run = new EconomyRun();
        run.Economy.money = money;
        Assert.Equal(tier.ToString(), MoneyTiers.ChooseNow("Base", "From20", "From90"));
        Assert.Equal(money >= 90f ? "_90" : "base", MoneyTiers.ChooseNow("base", "_90"));
    }
}

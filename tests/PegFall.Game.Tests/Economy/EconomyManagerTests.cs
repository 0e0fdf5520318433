/*
 * Drives an EconomyManager with named events inside an EconomyRun and checks the balances, the
 * announcements and their timing. An animated change is normally paid in twenty steps 0.1 s of
 * game time apart, and what is not yet paid is held as pending; an event ending in "Directly" is
 * applied at once. The tests set a starting balance, raise the event and then run the host,
 * because steps after the first are paid only while time passes. The run records the raised
 * events, and balance announcements are read back either as balances or as the differences between
 * them.
 */
using PegFall.Engine;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Economy;

public class EconomyManagerTests
{
    /// <summary>
    /// Lets one theory run against both balances; the helpers below map it to the event names and
    /// properties.
    /// </summary>
    public enum Currency { Tokens, Money }

    /// <summary>
    /// Adding " Directly" to the name gives the event that skips the animation.
    /// </summary>
    static string EventOf(Currency c) => c == Currency.Tokens ? "Increase Tokens" : "Increase Money";
    static string BalanceEventOf(Currency c) => c == Currency.Tokens ? "Tokens Balance Updated" : "Money Balance Updated";

    static decimal Balance(EconomyManager e, Currency c) => c == Currency.Tokens ? e.tokens : e.money;

    static void SetBalance(EconomyManager e, Currency c, decimal v)
    {
        if (c == Currency.Tokens) e.tokens = v; else e.money = v;
    }

    /// <summary>
    /// The step is the amount divided by 20, whatever the balance before: 250 gives 12.5 and -0.3
    /// gives -0.015.
    /// </summary>
    public static TheoryData<Currency, decimal, decimal, decimal> Counts => new()
    {
        // currency, balance before, amount, step of every change
        { Currency.Tokens, 0m, 1m, 0.05m },
        { Currency.Tokens, 100m, -50m, -2.5m },
        { Currency.Money, 0m, 1m, 0.05m },
        { Currency.Money, 3m, -50m, -2.5m },       // more than the balance: applied in full, the balance goes negative
        { Currency.Tokens, 7m, 250m, 12.5m },
        { Currency.Money, 0.5m, 0.01m, 0.0005m },
        { Currency.Tokens, -20m, -0.3m, -0.015m },
    };

    [Theory, MemberData(nameof(Counts))]
    public void An_animated_change_adds_the_amount_in_twenty_steps_over_two_seconds(Currency currency, decimal start, decimal amount, decimal step)
    {
        using var run = new EconomyRun();
        SetBalance(run.Economy, currency, start);

        EventManager.TriggerEvent(EventOf(currency), amount);
        run.Host.RunSeconds(1.0);
        // Ten steps make 0.50 of the amount and eleven make 0.55. Dividing by the signed amount
        // below gives the same range for a decrease.
        var halfway = Balance(run.Economy, currency);
        // The first step is paid at once and the other nineteen take 1.9 s, so 2.5 s in all leaves
        // room to spare.
        run.Host.RunSeconds(1.5);

        var steps = run.Steps(BalanceEventOf(currency), start);
        // The steps can be compared exactly because they are decimals and not floats.
        Assert.Equal(Enumerable.Repeat(step, 20), steps);
        Assert.Equal(start + amount, Balance(run.Economy, currency));
        // 0.1 s between steps: after one second the first ten or eleven steps are in
        Assert.InRange((halfway - start) / amount, 0.49m, 0.56m);
    }

    public static IEnumerable<object[]> LargeBalances()
    {
        // Near 25 000 000 neighbouring float values are 2 apart, so a token step of 1 / 20 = 0.05
        // would vanish there. The high balances hold the count to decimal arithmetic.
        decimal[] tokenBalances = [0m, 1_000_000m, 6_000_000m, 25_000_000m];
        decimal[] moneyBalances = [0m, 0.01m, 95m, 999.99m, 1_000m];
        // what the board pays: a strike, a super strike, a bottle, a big prize; a cent, two, half a dollar, two dollars
        decimal[] tokenPayments = [1m, 50m, 250m, 5_000m];
        decimal[] moneyPayments = [0.01m, 0.02m, 0.5m, 2m];
        for (var i = 0; i < tokenBalances.Length; i++)
            yield return [Currency.Tokens, tokenBalances[i], tokenPayments];
        foreach (var m in moneyBalances)
            yield return [Currency.Money, m, moneyPayments];
    }

    [Theory, MemberData(nameof(LargeBalances))]
    public void Every_payment_lands_exactly_at_any_balance(Currency currency, decimal start, decimal[] payments)
    {
        using var run = new EconomyRun();
        SetBalance(run.Economy, currency, start);

        var expected = start;
        foreach (var p in payments)
        {
            // Read again for each payment, so a shortfall shows at the payment that caused it and
            // not just in the final sum.
            var before = Balance(run.Economy, currency);
            EventManager.TriggerEvent(EventOf(currency), p);
            run.Host.RunSeconds(2.5);
            Assert.Equal(before + p, Balance(run.Economy, currency));
            expected += p;
        }
        // and straight in, as a restore or a spender does it
        EventManager.TriggerEvent(EventOf(currency) + " Directly", payments[0]);
        expected += payments[0];
        // Takes back the direct payment just made. Both are announced, but they cancel in the
        // balance and in the sum of steps below.
        EventManager.TriggerEvent(EventOf(currency) + " Directly", -payments[0]);
        expected -= payments[0];

        Assert.Equal(expected, Balance(run.Economy, currency));
        // every step shown is the step counted: nothing vanishes into rounding on the way
        Assert.Equal(expected - start, run.Steps(BalanceEventOf(currency), start).Sum());
        Assert.All(run.Steps(BalanceEventOf(currency), start), s => Assert.NotEqual(0m, s));
    }

    /// <summary>
    /// Animated changes only: a direct change of zero does announce the balance, as a row of
    /// DirectChanges expects.
    /// </summary>
    [Theory]
    [InlineData(Currency.Tokens)]
    [InlineData(Currency.Money)]
    public void A_change_of_zero_adds_nothing_and_raises_nothing(Currency currency)
    {
        using var run = new EconomyRun();
        EventManager.TriggerEvent(EventOf(currency), 0m);
        run.Host.RunSeconds(2.5);
        Assert.Empty(run.Amounts(BalanceEventOf(currency)));
        Assert.Equal(0m, Balance(run.Economy, currency));
    }

    [Fact]
    public void The_token_count_folds_a_last_sliver_under_a_cent_into_the_step_before()
    {
        // 0.205 / 20 = 0.01025: after 19 steps 0.01025 remain, less than a cent more than a step,
        // so step 20 takes it all and there is no 21st sliver
        using var run = new EconomyRun();
        run.Economy.AddThisToTokens(0.205m);
        run.Host.RunSeconds(3);
        var steps = run.Steps("Tokens Balance Updated", 0m);
        Assert.Equal(0.205m, run.Economy.tokens);
        Assert.Equal(20, steps.Count);
        // The last step is the remaining 0.01025, which is why it clears a cent.
        Assert.True(steps[^1] >= 0.01m);
    }

    /// <summary>
    /// A step is the amount / 20, and the rest is paid at once when it is less than a step plus a
    /// cent. For 0.15 the step is 0.0075: after 18 steps 0.015 remains, under 0.0175, so step 19
    /// takes it. The comparison is strict: for 0.1, after 17 steps exactly 0.015 remains, equal to
    /// 0.005 + 0.01, and one more plain step follows.
    /// </summary>
    public static TheoryData<decimal, int> SmallTokenCounts => new()
    {
        { 0.1m, 19 },     // 18 steps of 0.005, then the last 0.01 at once
        { 0.15m, 19 },
        { 0.01m, 1 },     // under a cent more than one step from the start: all at once
        { 0.19m, 19 },
    };

    /// <summary>
    /// Folding applies to tokens only; the 0.01 row for money in Counts still takes all twenty
    /// steps.
    /// </summary>
    [Theory, MemberData(nameof(SmallTokenCounts))]
    public void A_small_token_count_pays_exactly_its_amount(decimal amount, int steps)
    {
        using var run = new EconomyRun();
        EventManager.TriggerEvent("Increase Tokens", amount);
        run.Host.RunSeconds(3);
        Assert.Equal(amount, run.Economy.tokens);
        Assert.Equal(steps, run.Amounts("Tokens Balance Updated").Count);
    }

    /// <summary>
    /// The last column is the change, not the balance. NaN and 3e38 have no decimal value, as
    /// decimal ends near 7.9e28, and such an amount must leave the balance alone.
    /// </summary>
    public static TheoryData<string, float, decimal> FloatRaises => new()
    {
        // a raiser still on float amounts: the cent it means lands, not the float's error
        { "Increase Money", 0.01f, 0.01m },
        { "Increase Money", 0.1f + 0.2f, 0.3m },
        { "Increase Tokens", 250f, 250m },
        { "Increase Tokens Directly", 1.5f, 1.5m },
        { "Increase Money Directly", -0.05f, -0.05m },
        { "Increase Tokens", float.NaN, 0m },
        { "Increase Money Directly", 3e38f, 0m },
    };

    [Theory, MemberData(nameof(FloatRaises))]
    public void An_amount_raised_as_a_float_lands_at_its_cent(string name, float amount, decimal landed)
    {
        using var run = new EconomyRun();
        var tokens = name.Contains("Tokens");
        // At six million a float could hold only halves, so a lost cent would show if the balance
        // passed through one.
        SetBalance(run.Economy, tokens ? Currency.Tokens : Currency.Money, 6_000_000m);
        EventManager.TriggerEvent(name, amount);
        run.Host.RunSeconds(2.5);
        Assert.Equal(6_000_000m + landed, tokens ? run.Economy.tokens : run.Economy.money);
    }

    [Fact]
    public void What_is_still_counting_is_owned_and_paid_at_once_when_the_economy_goes_away()
    {
        using var run = new EconomyRun();
        run.Economy.tokens = 100m;
        EventManager.TriggerEvent("Increase Tokens", 5_000m);
        EventManager.TriggerEvent("Increase Money", 0.5m);
        // About a quarter of the two-second count, so both currencies have some steps paid and
        // some pending.
        run.Host.RunSeconds(0.5);

        Assert.InRange(run.Economy.tokens, 100.01m, 5_099.99m);
        // Owned is the balance plus what is pending, so it is already the full 5 100 however far
        // the count has come.
        Assert.Equal(5_100m, run.Economy.OwnedTokens);
        Assert.Equal(0.5m, run.Economy.OwnedMoney);
        Assert.Equal(5_100m - run.Economy.tokens, run.Economy.PendingTokens);

        // Disabling pays the rest within this assignment; the host does not run before the
        // balances are checked.
        run.Economy.Enabled = false;
        Assert.Equal((5_100m, 0.5m), (run.Economy.tokens, run.Economy.money));
        Assert.Equal((0m, 0m), (run.Economy.PendingTokens, run.Economy.PendingMoney));
        // nothing is paid twice once it runs again
        run.Economy.Enabled = true;
        // Longer than a full count, so a leftover step that resumed after enabling would push the
        // balance past 5 100.
        run.Host.RunSeconds(2.5);
        Assert.Equal((5_100m, 0.5m), (run.Economy.tokens, run.Economy.money));
    }

    [Theory]
    [InlineData(Currency.Tokens)]
    [InlineData(Currency.Money)]
    public void Counts_that_step_in_the_same_frame_announce_the_balance_once_with_all_of_them_in(Currency currency)
    {
        // Each count steps by 0.2 / 20 = 0.01. For tokens 0.2 still takes all twenty steps,
        // because after 18 of them exactly 0.02 remains, which is not less than a step plus a
        // cent.
        using var run = new EconomyRun();
        // a crowd's strikes: many counts started in one frame step together from then on
        for (var i = 0; i < 50; i++) EventManager.TriggerEvent(EventOf(currency), 0.2m);
        // Taken before the host runs, so it counts only the first steps, paid inside TriggerEvent.
        var started = run.Raised.Count(r => r.Name == BalanceEventOf(currency));
        Assert.Equal(50, started);   // each first step is paid and shown at once, as a lone count's is
        run.Host.RunSeconds(2.5);

        // Skips the fifty first-step announcements and keeps those raised while time passed.
        var shown = run.Raised.Where(r => r.Name == BalanceEventOf(currency)).Skip(started).Select(r => (decimal)r.Payload!).ToList();
        Assert.Equal(19, shown.Count);   // the nineteen later steps: one announcement each, not fifty
        Assert.Equal(10m, Balance(run.Economy, currency));
        Assert.Equal(10m, shown[^1]);
        // After step k each of the fifty counts has paid k cents, so the balances shown run from
        // 50 × 0.01 × 2 = 1 up to 10.
        Assert.Equal(Enumerable.Range(2, 19).Select(k => 50 * 0.01m * k), shown);
    }

    [Fact]
    public void Overlapping_counts_interleave_and_both_finish()
    {
        using var run = new EconomyRun();
        run.Economy.money = 10m;
        EventManager.TriggerEvent("Increase Money", 5m);
        // Starts the second count halfway between two steps of the first. Steps in the same frame
        // would share one announcement, and the forty expected below would not be reached.
        run.Host.RunSeconds(0.55);
        EventManager.TriggerEvent("Increase Money", 0.01m);
        run.Host.RunSeconds(3);

        Assert.Equal(15.01m, run.Economy.money);
        Assert.Equal(0m, run.Economy.PendingMoney);
        var steps = run.Steps("Money Balance Updated", 10m);
        Assert.Equal(40, steps.Count);
        // The two counts are told apart by size: 5 / 20 = 0.25 against 0.01 / 20 = 0.0005.
        var big = steps.Select((s, i) => (s, i)).Where(x => x.s > 0.1m).Select(x => x.i).ToList();
        var small = steps.Select((s, i) => (s, i)).Where(x => x.s < 0.001m).Select(x => x.i).ToList();
        Assert.Equal(20, big.Count);
        Assert.Equal(20, small.Count);
        // the small count started while the big one ran: their steps alternate in the stretch they share
        Assert.True(small[0] < big[^1]);
        // Looks for a small step inside the big count's stretch with a big step right after it,
        // which two counts run one after the other could not give.
        Assert.Contains(small, i => i > big[0] && i < big[^1] && big.Contains(i + 1));
    }

    [Fact]
    public void The_steps_wait_in_game_time()
    {
        // At half speed the 0.1 s between steps takes 0.2 s of host time.
        using var run = new EconomyRun(timeScale: 0.5f);
        EventManager.TriggerEvent("Increase Tokens", 1m);
        run.Host.RunSeconds(2.0);   // one second of game time
        Assert.InRange(run.Economy.tokens, 0.49m, 0.56m);
        // Brings the total to 4.5 s, or 2.25 s of game time, past the 1.9 s the last step needs.
        run.Host.RunSeconds(2.5);
        Assert.Equal(1m, run.Economy.tokens);
    }

    /// <summary>
    /// Direct changes have no floor either: 10 - 15 leaves -5.
    /// </summary>
    public static TheoryData<string, decimal, decimal, decimal> DirectChanges => new()
    {
        // event, balance before, amount, balance after
        { "Increase Tokens Directly", 10m, -15m, -5m },
        { "Increase Tokens Directly", 0m, 0m, 0m },
        { "Increase Money Directly", 1.5m, 0.25m, 1.75m },
        { "Increase Money Directly", 0m, -2m, -2m },
    };

    [Theory, MemberData(nameof(DirectChanges))]
    public void A_direct_change_applies_at_once_and_shows_the_new_balance(string name, decimal before, decimal amount, decimal after)
    {
        using var run = new EconomyRun();
        var tokens = name.Contains("Tokens");
        // Setting a balance announces nothing, so the check at the end sees only what the event
        // raises.
        if (tokens) run.Economy.tokens = before; else run.Economy.money = before;

        EventManager.TriggerEvent(name, amount);

        Assert.Equal(after, tokens ? run.Economy.tokens : run.Economy.money);
        // Exactly one announcement, carrying the new balance and not the amount, with no host time
        // run.
        Assert.Equal(new[] { after }, run.Amounts(tokens ? "Tokens Balance Updated" : "Money Balance Updated"));
    }

    [Fact]
    public void The_welcome_bonus_gives_ten_plinkos_and_no_currency()
    {
        using var run = new EconomyRun();
        run.Economy.tokens = 4m;
        run.Economy.money = 0.3m;

        EventManager.TriggerEvent("Grant Welcome Bonus");
        run.Host.RunSeconds(2.5);

        // The recorded payload is an object, so it has to be an int 10; a decimal 10 would not be
        // equal.
        Assert.Contains(("int", "Increase Balls Available", (object?)10), run.Raised);
        Assert.Equal(4m, run.Economy.tokens);
        Assert.Equal(0.3m, run.Economy.money);
        Assert.DoesNotContain(run.Raised, r => r.Name is "Tokens Balance Updated" or "Money Balance Updated" or "Increase Tokens" or "Increase Money");
    }

    /// <summary>
    /// The sign decides the record: a negative amount is a Sink, while zero and above is a Source.
    /// The recorded quantity is 1 even for 3, 0 or -2 cards, and the count may go below zero.
    /// </summary>
    [Theory]
    [InlineData(2, -1, 1, ResourceFlowType.Sink, "Spent", "GameSlot")]
    [InlineData(2, 0, 2, ResourceFlowType.Source, "Collected", "SlotReward")]
    [InlineData(0, 3, 3, ResourceFlowType.Source, "Collected", "SlotReward")]
    [InlineData(0, -2, -2, ResourceFlowType.Sink, "Spent", "GameSlot")]
    public void Game_cards_record_a_source_or_sink_event_and_show_the_count(int before, int amount, int after, ResourceFlowType flow, string itemType, string item)
    {
        using var run = new EconomyRun();
        run.Economy.currentGameCards = before;
        // The cache is static and may already hold entries, so only those added after this point
        // are compared.
        var cachedBefore = AnalyticsDataSender.cachedResourcesToSend.Count;

        EventManager.TriggerEvent("Add Amount To Game Cards", amount);

        Assert.Equal(after, run.Economy.currentGameCards);
        Assert.Equal(new[] { new ItemCache(flow, "GameCard", 1f, itemType, item) }, AnalyticsDataSender.cachedResourcesToSend.Skip(cachedBefore));
        Assert.Contains(("int", "Game Cards Balance Updated", (object?)after), run.Raised);
    }

    /// <summary>
    /// The filter also lets "Game Cards Balance Updated" through, so the exact list shows that the
    /// card count is not announced here, and it fixes the order of the two that are.
    /// </summary>
    [Fact]
    public void Everything_loaded_pushes_money_then_tokens_to_the_displays()
    {
        using var run = new EconomyRun();
        run.Economy.money = 12.34m;
        run.Economy.tokens = 560m;

        EventManager.TriggerEvent("Everything Loaded");

        // other managers answer the same event; only the balance displays matter here
        Assert.Equal(new (string, string, object?)[]
        {
            ("decimal", "Money Balance Updated", 12.34m),
            ("decimal", "Tokens Balance Updated", 560m),
        }, run.Raised.Where(r => r.Name.EndsWith("Balance Updated")));
    }

    [Fact]
    public void A_new_game_starts_from_zero_without_raising_anything()
    {
        using var run = new EconomyRun();
        run.Economy.money = 3m;
        run.Economy.tokens = 9m;
        run.Economy.numberOfInstalledGames = 2;
        run.Economy.currentGameCards = 4;

        run.Economy.InitializeStartingConditions();

        Assert.Equal((0m, 0m, 0), (run.Economy.money, run.Economy.tokens, run.Economy.numberOfInstalledGames));
        // Game cards are not part of this reset and keep their count.
        Assert.Equal(4, run.Economy.currentGameCards);
        Assert.Empty(run.Raised);
    }

    [Fact]
    public void The_quit_summary_reports_the_balances()
    {
        using var run = new EconomyRun();
        run.Economy.IncreaseMoney(1.237m);
        run.Economy.IncreaseTokens(40m);
        run.Economy.AddThisToTokens(2.5m);   // still counting at quit: the summary has it all, as the save does
        run.Host.RunSeconds(0.3);
        // Quitting 0.3 s into the count must still report 40 + 2.5 = 42.5 tokens, pending steps
        // included.
        var summary = run.Host.Quit();
        // Money is reported to two decimals: 1.237 becomes 1.24.
        Assert.Equal(1.24m, summary["money"]);
        Assert.Equal(42.5m, summary["tokens"]);
    }

    /// <summary>
    /// The limits belong to the upper tier: 20 is already From20, while 19.99 is still Base. The
    /// balance is passed as text because an attribute cannot hold a decimal.
    /// </summary>
    [Theory]
    [InlineData("19.99", MoneyTier.Base)]
    [InlineData("20", MoneyTier.From20)]
    [InlineData("90", MoneyTier.From90)]
    public void Tables_switch_on_the_live_balance(string money, MoneyTier tier)
    {
        using var run = new EconomyRun();
        // The invariant culture reads the dot as the decimal point whatever the machine's
        // settings.
        run.Economy.money = decimal.Parse(money, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(tier.ToString(), MoneyTiers.ChooseNow("Base", "From20", "From90"));
        // With two values only the 90 limit counts, so a balance of 20 stays on "base".
        Assert.Equal(tier == MoneyTier.From90 ? "_90" : "base", MoneyTiers.ChooseNow("base", "_90"));
    }
}

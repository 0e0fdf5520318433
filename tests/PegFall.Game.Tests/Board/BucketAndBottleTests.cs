/*
 * Checks what happens to a plinko at the bottom of the board, in the buckets and in the bottles.
 * The bucket tests call the mouth and bottom zones by hand and count the events that a full pass
 * raises. The bottle tests fix the prize on a bottle and the tables for the next one, let it catch
 * a plinko or call OnBallInside directly, and check the payment and the prize that follows. Since
 * a catch both pays and replaces the prize, tests that pay several prizes set the bottle anew each
 * time.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Board;

public class BucketTests
{
    /// <summary>
    /// Single throws unless the bucket has exactly one zone of each kind, so a changed scene fails
    /// here and not in a later check.
    /// </summary>
    static (BucketHole Top, BucketHole Bottom) Zones(Bucket bucket)
    {
        var holes = bucket.GameObject.GetComponentsInChildren<BucketHole>();
        return (holes.Single(h => h.posOfHole == HolePos.Top), holes.Single(h => h.posOfHole == HolePos.Bottom));
    }

    /// <summary>
    /// The time is game time, run between the two zone calls: 7.5 seconds still counts as a pass
    /// and 9 does not.
    /// </summary>
    [Theory]
    // seconds between the mouth and the bottom zone, passes counted
    [InlineData(0.5, 1)]
    [InlineData(7.5, 1)] // several buckets on the board do not shorten the time a plinko may take
    [InlineData(9.0, 0)]
    public void A_plinko_counts_a_pass_when_it_leaves_the_bottom_zone_within_eight_seconds_of_entering_the_mouth(double seconds, int passes)
    {
        using var game = new BoardHost();
        var buckets = game.Host.Runtime.FindAll<Bucket>();
        Assert.True(buckets.Count > 1);
        var (top, bottom) = Zones(buckets[0]);
        // Created far above the board, because the test reports the zone contacts itself and does
        // not wait for the physics.
        var plinko = game.Drop.CreatePlinkoAtPoint(new Vector3(0, 300, 0))!;
        game.Raised.Clear();

        top.PlinkoEntered(plinko);
        game.Host.RunSeconds(seconds);
        bottom.PlinkoLeft(plinko);

        Assert.Equal(passes, game.Count("Add Slot To Queue"));
        Assert.Equal(passes, game.Count("Shake Camera"));
        if (passes == 1)
        {
            Assert.Equal(new object?[] { 1 }, game.Payloads("Add Slot To Queue"));
            // The pass is worth 2 XP shown at the bottom zone, while the particle below appears at
            // the plinko. Boxed tuples compare by value, so both number and position must match.
            Assert.Equal(new object?[] { (2, bottom.Position3) }, game.Payloads("Add XP"));
            Assert.Equal(new object?[] { plinko.Position3 }, game.Payloads("Show Hole Particle"));
        }
    }

    [Fact]
    public void Touching_only_the_bottom_zone_going_back_up_or_crossing_into_another_bucket_counts_nothing_more()
    {
        using var game = new BoardHost();
        var buckets = game.Host.Runtime.FindAll<Bucket>();
        var (top, bottom) = Zones(buckets[0]);
        var (_, otherBottom) = Zones(buckets[1]);
        var a = game.Drop.CreatePlinkoAtPoint(new Vector3(0, 300, 0))!;
        var b = game.Drop.CreatePlinkoAtPoint(new Vector3(2, 300, 0))!;
        game.Raised.Clear();

        // Plinko a leaves the bottom without having entered, which counts nothing. It then enters
        // and leaves for one pass, and leaving once more adds none because the entry is used up.
        // Plinko b enters the first bucket but leaves through the second, so the total stays one.
        bottom.PlinkoLeft(a);
        top.PlinkoEntered(a);
        bottom.PlinkoLeft(a);
        bottom.PlinkoLeft(a);
        top.PlinkoEntered(b);
        otherBottom.PlinkoLeft(b);

        Assert.Equal(1, game.Count("Add Slot To Queue"));
    }
}

public class BottleTests
{
    /// <summary>
    /// Gives each listed prize the same weight; with a single type the draw has one possible
    /// result.
    /// </summary>
    static BottlePrizesProbabilities Only(params BottlePrizeType[] types) =>
        new() { choices = types.ToList(), probabilities = types.Select(_ => 1f).ToList() };

    /// <summary>
    /// Money on show in a bottle would send the next draw to the withoutMoney table. Filling all
    /// bottles with a token prize keeps the draw on the tier tables.
    /// </summary>
    static void NoMoneyAnywhere(BottlesManager m)
    {
        foreach (var b in m.bottles) m.SetBottle(b, BottlePrizeType.GiveTokens250, false, 0);
    }

    /// <summary>
    /// Goes through the bottle's catching zone with a real plinko, so the plinko's removal is
    /// covered as well as the payment.
    /// </summary>
    static void Catch(BoardHost game, Bottle bottle)
    {
        var zone = bottle.GameObject.GetComponentInChildren<BallFallingInsideBottle>()!;
        zone.Catch(game.Drop.CreatePlinkoAtPoint(new Vector3(0, 300, 0))!);
    }

    [Fact]
    public void A_bottle_holding_250_pays_250_tokens_gives_xp_above_itself_and_shows_the_next_prize()
    {
        using var game = new BoardHost();
        var m = game.Bottles;
        // Rules out the second payment, which would otherwise pay the next prize too.
        m.doubleRewardChance = 0f;
        NoMoneyAnywhere(m);
        // The next prize differs from the one paid, so the checks on type, text and icon prove
        // that the bottle was refilled.
        m.bottleProbabilities = m.bottleProbabilities_70 = m.bottleProbabilities_90 = Only(BottlePrizeType.GiveMoreBalls);
        var bottle = m.bottles[1];
        var economy = EconomyManager.Instance;
        var tokens = economy.tokens;
        game.Raised.Clear();

        Catch(game, bottle);
        game.Host.RunSeconds(2.2);

        Assert.Equal(tokens + 250m, economy.tokens);
        // The XP position is one unit above the bottle, while the barrel particle below sits at
        // the bottle itself.
        Assert.Contains(("int+vector3", "Add XP", (object?)(1, bottle.Position3 + Vector3.UnitY)), game.Raised);
        Assert.Contains(("int+vector3", "Show Barrel Particle", (object?)((int)BottlePrizeType.GiveTokens250, bottle.Position3)), game.Raised);
        Assert.Contains(("int", "Play Sound", (object?)15), game.Raised);
        Assert.Equal(BottlePrizeType.GiveMoreBalls, bottle.type);
        Assert.Equal("1", bottle.boosterText!.Text);
        Assert.Equal("+", bottle.boosterIcon!.Label);
        Assert.Empty(game.LivePlinkos);
    }

    /// <summary>
    /// Each table gives its own prize, so the result names the table used. A balance of 5 draws 500
    /// from the base table, 20 draws 1000 from bottleProbabilities_70 and 95 draws 2500 from
    /// bottleProbabilities_90. Money in another bottle, or a just paid 0.5 or 1, leads to 5000 from
    /// withoutMoney whatever the balance.
    /// </summary>
    [Theory]
    // money balance, prize of the catching bottle, prize in another bottle, next prize's table
    [InlineData(5f, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens500)]
    [InlineData(20f, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens1000)]
    [InlineData(95f, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens2500)]
    [InlineData(95f, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveMoney2, BottlePrizeType.GiveTokens5000)]
    [InlineData(5f, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveMoney1, BottlePrizeType.GiveTokens5000)]
    [InlineData(5f, BottlePrizeType.GiveMoney05, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens5000)]
    [InlineData(5f, BottlePrizeType.GiveMoney1, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens5000)]
    // a bottle that just paid 2 does not count itself
    [InlineData(5f, BottlePrizeType.GiveMoney2, BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens500)]
    public void The_next_prize_comes_from_the_money_tier_table_or_the_money_free_one_when_money_is_on_show(
        float money, BottlePrizeType paid, BottlePrizeType elsewhere, BottlePrizeType next)
    {
        using var game = new BoardHost();
        var m = game.Bottles;
        m.doubleRewardChance = 0f;
        m.bottleProbabilities = Only(BottlePrizeType.GiveTokens500);
        m.bottleProbabilities_70 = Only(BottlePrizeType.GiveTokens1000);
        m.bottleProbabilities_90 = Only(BottlePrizeType.GiveTokens2500);
        m.withoutMoney = Only(BottlePrizeType.GiveTokens5000);
        NoMoneyAnywhere(m);
        // Must follow NoMoneyAnywhere, which would overwrite both prizes.
        m.SetBottle(m.bottles[0], paid, false, 0);
        m.SetBottle(m.bottles[^1], elsewhere, false, 0);
        // The balance arrives as a float because C# allows no decimal in attribute arguments.
        EconomyManager.Instance.money = (decimal)money;

        m.bottles[0].OnBallInside();

        Assert.Equal(next, m.bottles[0].type);
    }

    [Fact]
    public void While_fruits_are_hidden_the_tier_tables_give_no_fruit_but_the_money_free_table_still_can()
    {
        using var game = new BoardHost();
        var m = game.Bottles;
        // Fruit outweighs tokens 99 to 1, so about 198 of 200 draws would be fruit if it were
        // allowed. That makes both the absence while hidden and the presence while shown
        // practically certain to be noticed. The token entry leaves something to draw while fruit
        // is barred.
        m.bottleProbabilities = m.bottleProbabilities_70 = m.bottleProbabilities_90 = new BottlePrizesProbabilities
        {
            choices = { BottlePrizeType.GiveCollectable, BottlePrizeType.GiveTokens250 },
            probabilities = { 99f, 1f },
        };
        m.withoutMoney = Only(BottlePrizeType.GiveCollectable);

        EventManager.TriggerEvent("Stop Showing Fruits");
        var hidden = Enumerable.Range(0, 200).Select(_ => m.GenerateRandomType()).ToList();
        // Drawn before fruits are shown again, so it proves that the hiding does not reach this
        // table.
        var moneyFree = m.GenerateRandomTypeWithoutMoney();
        EventManager.TriggerEvent("Start Showing Fruits");
        var shown = Enumerable.Range(0, 200).Select(_ => m.GenerateRandomType()).ToList();

        Assert.DoesNotContain(BottlePrizeType.GiveCollectable, hidden);
        Assert.Equal(BottlePrizeType.GiveCollectable, moneyFree);
        Assert.Contains(BottlePrizeType.GiveCollectable, shown);
    }

    /// <summary>
    /// Lists the prizes by hand, so a new prize type is tested only once it gets a row here. The
    /// two prizes that change pegs carry no number and expect an empty text.
    /// </summary>
    public static TheoryData<BottlePrizeType, string> Labels => new()
    {
        { BottlePrizeType.GiveMoney05, "0.5" },
        { BottlePrizeType.GiveMoney1, "1" },
        { BottlePrizeType.GiveMoney2, "2" },
        { BottlePrizeType.GiveTokens250, "250" },
        { BottlePrizeType.GiveTokens500, "500" },
        { BottlePrizeType.GiveTokens1000, "1000" },
        { BottlePrizeType.GiveTokens2500, "2500" },
        { BottlePrizeType.GiveTokens5000, "5000" },
        { BottlePrizeType.GiveCollectable, "1" },
        { BottlePrizeType.GiveMoreBalls, "1" },
        { BottlePrizeType.Make5BallsMoney, "" },
        { BottlePrizeType.MakeAllBallsTokens, "" },
    };

    [Theory, MemberData(nameof(Labels))]
    public void Every_prize_has_its_label_and_an_icon_with_a_symbol(BottlePrizeType type, string label)
    {
        using var game = new BoardHost();
        var bottle = game.Bottles.bottles[0];

        game.Bottles.SetBottle(bottle, type, false, 0);

        Assert.Equal(label, bottle.boosterText!.Text);
        Assert.True(bottle.boosterIcon!.Visible);
        Assert.False(string.IsNullOrEmpty(bottle.boosterIcon.Label));
        Assert.NotNull(bottle.triggerBooster);
    }

    /// <summary>
    /// The order matters: five of the blockers become money first, and the last prize then turns
    /// the remaining blockers into tokens. With N pegs that leaves 5 money pegs and N - 5 tokens.
    /// </summary>
    [Fact]
    public void The_board_prizes_and_the_plinko_prize_pay_through_their_payers()
    {
        using var game = new BoardHost();
        var m = game.Bottles;
        var pegs = game.Pegs;
        m.doubleRewardChance = 0f;
        foreach (var b in pegs.staticBalls) b.Initialize(StaticBallStates.Blocker, false);
        var supply = game.Supply.ballsAvailable;

        m.SetBottle(m.bottles[0], BottlePrizeType.GiveMoreBalls, false, 0);
        m.bottles[0].OnBallInside();
        m.SetBottle(m.bottles[0], BottlePrizeType.Make5BallsMoney, false, 0);
        m.bottles[0].OnBallInside();
        Assert.Equal(5, pegs.GetNumbersOfBallOfType(StaticBallStates.Money));
        m.SetBottle(m.bottles[0], BottlePrizeType.MakeAllBallsTokens, false, 0);
        m.bottles[0].OnBallInside();
        // Gives the plinko prize a few frames to reach the supply before it is checked.
        game.Host.RunSeconds(0.2);

        Assert.Equal(supply + 1, game.Supply.ballsAvailable);
        Assert.Equal(0, pegs.GetNumbersOfBallOfType(StaticBallStates.Blocker));
        Assert.Equal(pegs.GetNumberOfBalls() - 5, pegs.GetNumbersOfBallOfType(StaticBallStates.Token));
    }

    [Fact]
    public void A_fruit_prize_keeps_the_given_fruit_and_adds_it_to_the_inventory()
    {
        using var game = new BoardHost();
        var m = game.Bottles;
        m.doubleRewardChance = 0f;
        var bottle = m.bottles[2];

        // With true as the third argument the bottle takes the fruit passed in, so the label and
        // the payload can be foretold.
        m.SetBottle(bottle, BottlePrizeType.GiveCollectable, true, FruitType.Mango);
        Assert.Equal(FruitType.Mango, bottle.collectableType);
        Assert.Equal("Ma", bottle.boosterIcon!.Label);
        game.Raised.Clear();
        bottle.OnBallInside();

        // The payload is the fruit as an int; a boxed enum would not equal it, hence the cast.
        Assert.Equal(new object?[] { (int)FruitType.Mango }, game.Payloads("Add Fruit To Inventory"));
    }

    /// <summary>
    /// The catch pays 250 at once and the bottle draws 500 as its next prize. Since the double
    /// reward is certain, that 500 is paid without another plinko: not yet at 1.9 seconds, but by
    /// 2.1.
    /// </summary>
    [Fact]
    public void With_a_double_reward_the_bottle_pays_its_next_prize_again_two_seconds_later()
    {
        using var game = new BoardHost();
        var m = game.Bottles;
        m.doubleRewardChance = 1f;
        NoMoneyAnywhere(m);
        m.bottleProbabilities = m.bottleProbabilities_70 = m.bottleProbabilities_90 = Only(BottlePrizeType.GiveTokens500);
        var bottle = m.bottles[0];
        game.Raised.Clear();

        bottle.OnBallInside();
        game.Host.RunSeconds(1.9);
        var barrels = game.Payloads("Show Barrel Particle").Cast<(int Type, Vector3)>().Select(p => (BottlePrizeType)p.Type).ToList();
        Assert.Equal(new[] { BottlePrizeType.GiveTokens250 }, barrels);
        game.Host.RunSeconds(0.2);
        // Raised was not cleared in between, so the list holds both payments in the order they
        // were made.
        barrels = game.Payloads("Show Barrel Particle").Cast<(int Type, Vector3)>().Select(p => (BottlePrizeType)p.Type).ToList();

        Assert.Equal(new[] { BottlePrizeType.GiveTokens250, BottlePrizeType.GiveTokens500 }, barrels);
    }
}

/*
 * Checks the fruit inventory with its prize table and daily exchange, the diamond gauge, and a
 * collectible's move into the interface. Each test builds its own BoardHost, takes the manager
 * from its runtime, sets fields by hand, then acts through a method, an event or a button press
 * and reads back fields and raised events. Raised is cleared once the setup is done, so the counts
 * cover the step under test alone. The fruit tests begin with the Fruits helper, because an
 * inventory written directly needs its table worked out again.
 */
using PegFall.Game.Board;
using PegFall.Game.Boosters;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Board;

public class FruitTests
{
    /// <summary>
    /// Fills the inventory by index: counts[0] goes to kind 0, and kinds past the end of counts
    /// stay at zero. Both exchange kinds go back to Null, so a test starts with no exchange chosen.
    /// </summary>
    static FruitCollectionManager Fruits(BoardHost game, params int[] counts)
    {
        var f = game.Host.Runtime.FindAll<FruitCollectionManager>().Single();
        f.Inventory = new int[25];
        for (var i = 0; i < counts.Length; i++) f.Inventory[i] = counts[i];
        f.tomorrowExchangeType = FruitType.Null;
        f.activeTypeForExchange = FruitType.Null;
        // The array was written without AddFruit, so the table has to be recomputed here to match
        // it.
        f.SetProbabilitiesWithNumberOfFruits();
        return f;
    }

    /// <summary>
    /// The rows sit on both sides of each change of share, 3 to 4, 12 to 13 and 22 to 23 kinds.
    /// With 4 owned, 85 / 4 = 21.25 goes to each owned kind and 15 / 21 ≈ 0.71 to each of the 21
    /// missing ones, 100 in all. From 23 owned the missing kinds get nothing, even though two are
    /// still missing.
    /// </summary>
    [Theory]
    // kinds owned, weight of each owned kind, weight of each missing kind
    [InlineData(0, 0f, 4f)]
    [InlineData(2, 0f, 100f / 23f)] // two kinds owned: fruit prizes are always new kinds
    [InlineData(3, 0f, 100f / 22f)]
    [InlineData(4, 85f / 4f, 15f / 21f)]
    [InlineData(12, 85f / 12f, 15f / 13f)]
    [InlineData(13, 95f / 13f, 5f / 12f)]
    [InlineData(22, 95f / 22f, 5f / 3f)]
    [InlineData(23, 100f / 23f, 0f)]
    [InlineData(25, 4f, 0f)]
    public void The_fruit_table_shares_its_weight_between_owned_and_missing_kinds_by_how_many_are_owned(int owned, float perOwned, float perMissing)
    {
        using var game = new BoardHost();
        // The owned kinds are the first ones by index, which is why the loop below can tell them
        // apart with i < owned.
        var f = Fruits(game, Enumerable.Repeat(2, owned).ToArray());
        var table = f.collectableProbabilities;
        // The order matters: probabilities are looked up by the fruit's number, so choices must
        // run in the same order.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => (FruitType)i), table.choices);
        for (var i = 0; i < 25; i++) Assert.Equal(i < owned ? perOwned : perMissing, table.probabilities[i], 4);
        // bottles and the slot machine draw from this very table
        Assert.Same(table, game.Bottles.collectableProbabilities);
        Assert.Same(table, game.Host.Runtime.FindAll<PegFall.Game.Minigames.SlotsManager>().Single().collectableProbabilities);
    }

    [Fact]
    public void An_added_fruit_rewrites_the_table_and_two_kinds_bring_the_exchange_panel()
    {
        using var game = new BoardHost();
        var f = Fruits(game);
        EventManager.TriggerEvent("Add Fruit To Inventory", (int)FruitType.Cherry);
        Assert.Equal(1, f.Inventory[(int)FruitType.Cherry]);
        // one kind owned: no exchange kind and no panel
        Assert.Equal(FruitType.Null, f.activeTypeForExchange);
        Assert.False(f.inventoryUI!.exchangePanel.Visible);
        EventManager.TriggerEvent("Add Fruit To Inventory", (int)FruitType.Pear);
        // Which of the two kinds is picked is left open. Together with the inequality below, this
        // says that today and tomorrow take one kind each.
        Assert.Contains(f.activeTypeForExchange, new[] { FruitType.Cherry, FruitType.Pear });
        Assert.Contains(f.tomorrowExchangeType, new[] { FruitType.Cherry, FruitType.Pear });
        Assert.NotEqual(f.activeTypeForExchange, f.tomorrowExchangeType);
        Assert.True(f.inventoryUI.exchangePanel.Visible);
        // Two owned kinds still fall in the band where owned kinds weigh nothing.
        Assert.Equal(0f, f.collectableProbabilities.probabilities[(int)FruitType.Cherry]);
    }

    [Fact]
    public void An_exchange_of_seven_leaves_two_pays_once_and_stays_done_until_a_new_day()
    {
        using var game = new BoardHost();
        var f = Fruits(game, 7, 3, 1);
        // Kind and price are set by hand to make the payout known, and UpdateFruitsUI then brings
        // the panel in line with them.
        f.activeTypeForExchange = FruitType.Apple;
        f.tomorrowExchangeType = FruitType.Banana;
        f.exchangeOfferTokenValue = 30000;
        f.exchangeDoneForToday = false;
        f.UpdateFruitsUI();
        Assert.True(f.inventoryUI!.exchangeButton.Interactable);
        game.Raised.Clear();

        // An exchange costs five fruits, so 7 apples become 2. The second press and the direct
        // call must change nothing, which the single token payload below proves.
        f.inventoryUI.exchangeButton.Press();
        f.inventoryUI.exchangeButton.Press();
        f.TryingToExchangeFruits();

        Assert.Equal(2, f.Inventory[0]);
        Assert.Equal(new object?[] { 30000m }, game.Payloads("Increase Tokens"));
        Assert.True(f.exchangeDoneForToday);
        Assert.False(f.inventoryUI.exchangeButton.Visible);
        Assert.Equal("The Reward of Tomorrow", f.inventoryUI.exchangeTitle.Text);
        Assert.Equal("?????", f.inventoryUI.numberOfTokensToGainText.Text);

        // The new day lifts the block and leaves an offer between 25000 and 50000, both ends
        // included.
        f.NewDayForTesting();
        Assert.False(f.exchangeDoneForToday);
        Assert.InRange(f.exchangeOfferTokenValue, 25000, 50000);
    }

    [Fact]
    public void Short_of_fruits_with_ads_off_the_missing_ones_are_granted_and_a_second_press_exchanges()
    {
        using var game = new BoardHost();
        // With advertisements off, the video button grants the fruits at once, so the test needs
        // no video to finish.
        GameManager.Instance.watchAdvertisements = false;
        var f = Fruits(game, 3, 1);
        f.activeTypeForExchange = FruitType.Apple;
        f.tomorrowExchangeType = FruitType.Banana;
        f.exchangeDoneForToday = false;
        f.UpdateFruitsUI();
        // Five are needed and three are owned, so 5 - 3 = 2 are missing.
        Assert.Equal(2, f.missingExchangeFruitAmount);
        Assert.True(f.inventoryUI!.watchVideoButton.Visible);
        Assert.Equal("▶ Get 2 Apple more", f.inventoryUI.watchVideoButton.Text);
        game.Raised.Clear();

        // This press only tops the apples up from 3 to 5 and pays no tokens; the exchange button
        // then spends all five.
        f.inventoryUI.watchVideoButton.Press();
        Assert.Equal(5, f.Inventory[0]);
        Assert.Equal(0, game.Count("Increase Tokens"));
        f.inventoryUI.exchangeButton.Press();
        Assert.Equal(0, f.Inventory[0]);
        Assert.Equal(1, game.Count("Increase Tokens"));
    }

    /// <summary>
    /// Owned kinds fill the indices from 0, so with 19 owned, kind 19 is new and makes twenty. Kind
    /// 3 is already among the first 22, so it starts no pause.
    /// </summary>
    [Theory]
    // kinds owned before, the kind added, fruit prizes paused
    [InlineData(19, 19, true)] // the twentieth kind
    [InlineData(23, 24, true)]
    [InlineData(18, 18, false)] // the nineteenth: too few kinds owned
    [InlineData(22, 3, false)] // a kind already owned
    public void A_new_kind_pauses_fruit_prizes_for_five_minutes_once_twenty_kinds_are_owned(int owned, int added, bool paused)
    {
        using var game = new BoardHost();
        var f = Fruits(game, Enumerable.Repeat(1, owned).ToArray());
        game.Raised.Clear();
        f.AddFruit((FruitType)added);
        Assert.Equal(paused ? 1 : 0, game.Count("Stop Showing Fruits"));
        Assert.Equal(!paused, game.Bottles.showFruits);
        // The two runs close in on the 300 seconds: still paused at 299, resumed by 301.
        game.Host.RunSeconds(299);
        Assert.Equal(0, game.Count("Start Showing Fruits"));
        game.Host.RunSeconds(2);
        Assert.Equal(paused ? 1 : 0, game.Count("Start Showing Fruits"));
        Assert.True(game.Bottles.showFruits);
    }
}

public class DiamondTests
{
    /// <summary>
    /// Each diamond holds 50. 45 + 10 = 55 fills the first and leaves 5 in the second; 199 + 30 =
    /// 229 passes 200, so all four are emptied and the surplus 29 is not carried over.
    /// </summary>
    [Theory]
    // poured before, then poured: amounts of the four diamonds, party time started
    [InlineData(45, 10, new[] { 50, 5, 0, 0 }, false)]
    [InlineData(0, 150, new[] { 50, 50, 50, 0 }, false)]
    [InlineData(190, 10, new[] { 0, 0, 0, 0 }, true)]
    [InlineData(199, 30, new[] { 0, 0, 0, 0 }, true)]
    public void Plinkos_pour_into_the_diamonds_in_order_and_two_hundred_start_party_time_once(int before, int poured, int[] amounts, bool fever)
    {
        using var game = new BoardHost();
        var d = game.Host.Runtime.FindAll<DiamondsManager>().Single();
        d.ResetAllDiamonds();
        if (before > 0) d.FillDiamond(before);
        // Cleared between the two pours, so that a party start is counted for the second one only.
        game.Raised.Clear();
        d.FillDiamond(poured);
        Assert.Equal(amounts, d.diamonds.Select(x => x.amount));
        Assert.Equal(fever ? 1 : 0, game.Count("Fever Time Started"));
        Assert.Equal(fever ? 0 : before + poured, d.totalPlinkosFilled);
        // The material value runs against the amount: 1 for an empty diamond, 0 for one holding
        // 50.
        Assert.Equal(1f - amounts[0] / 50f, d.diamonds[0].fillMat, 4);
    }

    [Fact]
    public void Every_dropped_plinko_fills_the_gauge()
    {
        using var game = new BoardHost();
        var d = game.Host.Runtime.FindAll<DiamondsManager>().Single();
        d.ResetAllDiamonds();
        // Nothing pours into the gauge by hand here; each created plinko must add one by itself.
        for (var i = 0; i < 3; i++) game.Drop.CreatePlinko();
        Assert.Equal(3, d.totalPlinkosFilled);
    }
}

public class CollectibleTests
{
    [Fact]
    public void A_collectible_joining_the_interface_drops_its_body_and_collider_and_plays_its_animation()
    {
        using var game = new BoardHost();
        var o = game.Drop.ballsParent!.Parent!.AddChild("Card Collectible");
        o.Position = new System.Numerics.Vector2(0f, 30f);
        o.AddComponent<PegFall.Engine.Physics.CircleCollider>().Radius = 0.2f;
        o.AddComponent<PegFall.Engine.Physics.Rigidbody>();
        var animator = o.AddComponent<PegFall.Engine.Rendering.Animator>();
        // Switched off first, so that finding it enabled at the end shows the move did it.
        animator.Enabled = false;
        var c = o.AddComponent<Collectible>();
        c.animator = animator;
        // The collectible has its body reference once a frame has run, and the test checks that
        // before the move.
        game.Host.RunFrames(1);
        Assert.NotNull(c.rb);

        c.TurnCollectibleToUI();
        game.Host.RunFrames(1);
        Assert.Null(o.GetComponent<PegFall.Engine.Physics.Rigidbody>());
        Assert.Null(o.GetComponent<PegFall.Engine.Physics.Collider>());
        Assert.True(animator.Enabled);
    }
}

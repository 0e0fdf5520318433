/*
 * Exercises the slot machine and what hangs on it, in a game started by BoardHost: the prizes, the
 * queue, the super slots and the timed effects. A spin is queued on SlotsManager and takes its
 * result from a forced sequence or from a table chosen by the money balance. Game time then runs
 * until the reels stop and the prize is paid. Outcomes are read from the events the host records,
 * the pegs, the plinko supply and the managers' fields. Tests that count events clear the record
 * first or check on a fresh game, and those that count queued spins disable the slots so that none
 * is used up.
 */
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Minigames;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Tests.Board;

namespace PegFall.Game.Tests.Minigames;

public class SlotTests
{
    static SlotsManager Slots(BoardHost game) => game.Host.Runtime.FindAll<SlotsManager>().Single();

    /// <summary>Runs one spin with a fixed result and gives it time to stop and pay.</summary>
    static void SpinOnce(BoardHost game, SlotWinType result, double seconds = 6)
    {
        var slots = Slots(game);
        slots.slotSequence = [result];
        // Reset together with the sequence, so a host that has spun before starts again at the one
        // forced result.
        slots.slotsActivated = 0;
        // Cleared just before queuing, so the event counts that callers check belong to this spin
        // and not to the start of the game.
        game.Raised.Clear();
        slots.IncrementSlotQueue(1);
        game.Host.RunSeconds(seconds);
    }

    [Theory]
    [InlineData(SlotWinType.fruit)]
    [InlineData(SlotWinType.lightingBall)]
    [InlineData(SlotWinType.tripleSeven)]
    [InlineData(SlotWinType.drop10PlinkosIn10seconds)]
    [InlineData(SlotWinType.drop20Plinkos)]
    [InlineData(SlotWinType.add5Plinkos)]
    [InlineData(SlotWinType.make10Coins)]
    [InlineData(SlotWinType.make20coins)]
    [InlineData(SlotWinType.give2Dollars)]
    [InlineData(SlotWinType.give20Dollars)]
    [InlineData(SlotWinType.give200Dollars)]
    [InlineData(SlotWinType.None)]
    public void Each_result_stops_the_reels_on_its_symbols_and_pays_its_prize_once(SlotWinType result)
    {
        using var game = new BoardHost();
        var slots = Slots(game);
        var pegs = game.Pegs;
        // a board with some of everything the prizes look for
        var all = pegs.GetAllBalls();
        // Of each ten pegs one is disabled, one is a blocker and eight are money, so a prize that
        // converts pegs has something to work on. No peg begins as lighting, which makes the
        // single one expected later the prize's own.
        for (var i = 0; i < all.Count; i++)
            all[i].Initialize(i % 10 == 0 ? StaticBallStates.Disabled : i % 10 == 1 ? StaticBallStates.Blocker : StaticBallStates.Money, false);
        var supply = game.Supply.ballsAvailable;
        var disabledBefore = pegs.GetNumbersOfBallOfType(StaticBallStates.Disabled) + pegs.GetNumbersOfBallOfType(StaticBallStates.Blocker);

        // spins the free plinkos of a drop prize bring are harmless, so they cannot restart the drop
        slots.prizeChanceTable = slots.prizeChanceTable_70 = slots.prizeChanceTable_90 =
            new SlotMachinePrizesProbabilities { choices = [SlotWinType.add5Plinkos], probabilities = [1f] };
        // The drop prizes hand out their plinkos over time and need the longer run; the others
        // have stopped and paid within 6 seconds.
        SpinOnce(game, result, seconds: result is SlotWinType.drop20Plinkos or SlotWinType.drop10PlinkosIn10seconds ? 16 : 6);

        var dropPrize = result is SlotWinType.drop20Plinkos or SlotWinType.drop10PlinkosIn10seconds;
        if (dropPrize)
        {
            // the free plinkos fall through buckets and queue spins of their own
            Assert.Equal((int)result, game.Payloads("Show Slots VFX").First());
        }
        else
        {
            Assert.Equal(1, game.Count("Slots Started"));
            Assert.Equal(1, game.Count("Slots Ended"));
            Assert.All(slots.slots, r => Assert.False(r.Rolling));
        }
        // After a drop prize the reels may already show a later spin, which is why the symbols are
        // compared only for the other results.
        var shown = slots.slots.Select(r => r.Shown).ToArray();
        if (result == SlotWinType.None)
        {
            // A loss has no prize effect, but with nothing left in the queue it offers an extra
            // spin.
            Assert.Equal(0, game.Count("Show Slots VFX"));
            Assert.Equal(1, game.Count("Extra Slot Chance Popup Active"));
        }
        else if (!dropPrize)
        {
            Assert.Equal([result, result, result], shown);
            // The payload is the numeric value of the result, and comparing the whole list proves
            // it was raised only once.
            Assert.Equal(new object?[] { (int)result }, game.Payloads("Show Slots VFX"));
        }

        switch (result)
        {
            case SlotWinType.fruit:
                Assert.Single(game.Payloads("Add Fruit To Inventory"));
                break;
            case SlotWinType.lightingBall:
                Assert.Equal(1, pegs.GetNumbersOfBallOfType(StaticBallStates.Lighting));
                break;
            case SlotWinType.tripleSeven:
                // Disabled and blocker pegs must turn as well, not just those that could already
                // pay.
                Assert.All(pegs.GetAllBalls(), p => Assert.Equal(StaticBallStates.Money, p.state));
                Assert.Equal(1, game.Count("Three Sevens Started"));
                break;
            case SlotWinType.drop10PlinkosIn10seconds:
            case SlotWinType.drop20Plinkos:
                // a prize of 15 drops 14 and one of 20 drops 19, none taken from the supply
                var drop = game.Host.Runtime.FindAll<SlotsGivePlinkosInTime>().Single();
                Assert.Equal(result == SlotWinType.drop20Plinkos ? 19 : 14, drop.plinkosGiven);
                Assert.False(drop.isActive);
                // The event would have been recorded for plinkos created in the ordinary way, so a
                // count of zero keeps the free ones apart from the supply.
                Assert.Equal(0, game.Count("Created New Plinko"));
                break;
            case SlotWinType.add5Plinkos:
                Assert.Equal(supply + 5, game.Supply.ballsAvailable);
                break;
            case SlotWinType.make10Coins:
            case SlotWinType.make20coins:
                var n = result == SlotWinType.make10Coins ? 10 : 20;
                // Coins are made from disabled and blocker pegs first, so their joint number falls
                // by exactly n as long as the board has that many.
                Assert.Equal(disabledBefore - n, pegs.GetNumbersOfBallOfType(StaticBallStates.Disabled) + pegs.GetNumbersOfBallOfType(StaticBallStates.Blocker));
                break;
            case SlotWinType.give2Dollars:
            case SlotWinType.give20Dollars:
            case SlotWinType.give200Dollars:
                // The paid amounts are a hundredth of the figures in the names: give2Dollars pays
                // 0.02 and give200Dollars pays 2.
                var amount = result == SlotWinType.give2Dollars ? 0.02f : result == SlotWinType.give20Dollars ? 0.2f : 2f;
                Assert.Equal(new object?[] { amount }, game.Payloads("Won Money Center Screen"));
                break;
        }
    }

    [Fact]
    public void The_reels_roll_visibly_between_start_and_stop_and_a_paused_game_holds_them()
    {
        using var game = new BoardHost();
        var slots = Slots(game);
        slots.slotSequence = [SlotWinType.give2Dollars];
        slots.IncrementSlotQueue(1);
        // One second into the spin the reels are turning and have not yet settled.
        game.Host.RunSeconds(1.0);
        var reel = slots.slots[0];
        Assert.True(reel.Rolling);
        var seen = new HashSet<SlotWinType>();
        // Ten samples two frames apart; more than three different symbols among them show that the
        // strip really moves and does not flicker between two positions.
        for (var i = 0; i < 10; i++)
        {
            game.Host.RunFrames(2);
            seen.Add(reel.Shown);
        }
        Assert.True(seen.Count > 3, "the strip does not move");
        slots.Pause();
        // Read after the pause, so any movement in the next three seconds breaks the exact
        // comparison.
        var at = reel.offset;
        game.Host.RunSeconds(3);
        Assert.Equal(at, reel.offset);
        // The pause has to hold the payout as well as the reels; a timer that kept running would
        // have paid by now.
        Assert.Equal(0, game.Count("Won Money Center Screen"));
        slots.Resume();
        game.Host.RunSeconds(5);
        Assert.False(reel.Rolling);
        // The forced result must survive the pause, so the reel still stops on its symbol after
        // resuming.
        Assert.Equal(SlotWinType.give2Dollars, reel.Shown);
    }

    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(1.0, 2)] // a chance of 1 brings exactly one extra spin: an extra spin brings none
    public void A_bucket_pass_queues_one_spin_and_at_most_one_extra(double chance, int queued)
    {
        using var game = new BoardHost();
        var slots = Slots(game);
        // With the slots disabled, queued spins stay in the queue and can be counted.
        slots.DisableSlots();
        slots.doubleSpinChance = (float)chance;
        EventManager.TriggerEvent("Add Slot To Queue", 1);
        Assert.Equal(queued, slots.queuedSlots);
        // Nine more passes make ten in all: 10 spins queued without the extra chance and 20 with
        // it.
        for (var i = 0; i < 9; i++) EventManager.TriggerEvent("Add Slot To Queue", 1);
        Assert.Equal(queued * 10, slots.queuedSlots);
        // The label shows one more than the queue holds, so ten queued spins read x11 and twenty
        // read x21.
        Assert.Equal("x" + (queued * 10 + 1), game.Payloads("Slots Update Queued Slots Text").Last());
    }

    /// <summary>
    /// Each limit belongs to the table above it: 19.99 still uses the first, 20 to 89.99 the
    /// second, and 90 the third. The balance is text because an attribute cannot take a decimal.
    /// </summary>
    [Theory]
    [InlineData("19.99", "prizeChanceTable")]
    [InlineData("20", "prizeChanceTable_70")]
    [InlineData("89.99", "prizeChanceTable_70")]
    [InlineData("90", "prizeChanceTable_90")]
    public void The_result_table_follows_the_money_balance(string money, string table)
    {
        using var game = new BoardHost();
        var slots = Slots(game);
        // Set directly on the economy, since GenerateResult chooses its table by the current
        // balance at the moment of the draw.
        EconomyManager.Instance.money = decimal.Parse(money, System.Globalization.CultureInfo.InvariantCulture);
        // each table made to hold only one outcome shows which one was drawn from
        slots.prizeChanceTable = Only(SlotWinType.give2Dollars);
        slots.prizeChanceTable_70 = Only(SlotWinType.give20Dollars);
        slots.prizeChanceTable_90 = Only(SlotWinType.give200Dollars);
        var want = table switch { "prizeChanceTable" => SlotWinType.give2Dollars, "prizeChanceTable_70" => SlotWinType.give20Dollars, _ => SlotWinType.give200Dollars };
        Assert.Equal(want, slots.GenerateResult());
    }

    /// <summary>
    /// With a single choice each draw from the table gives t, so a test can tell which table was
    /// used. Choices and probabilities are matched by position and need equal lengths.
    /// </summary>
    static SlotMachinePrizesProbabilities Only(SlotWinType t) => new() { choices = [t], probabilities = [1f] };

    [Fact]
    public void While_fruits_are_hidden_no_fruit_is_drawn()
    {
        using var game = new BoardHost();
        var slots = Slots(game);
        // A balance below 20 selects the first table, the only one this test fills.
        EconomyManager.Instance.money = 0m;
        // Fruit outweighs the other choice 1000 to 1, so fifty draws without it can only mean that
        // it was left out, and fifty draws after it returns are practically certain to contain
        // one.
        slots.prizeChanceTable = new SlotMachinePrizesProbabilities { choices = [SlotWinType.fruit, SlotWinType.add5Plinkos], probabilities = [1000f, 1f] };
        EventManager.TriggerEvent("Stop Showing Fruits");
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(SlotWinType.add5Plinkos, slots.GenerateResult()));
        EventManager.TriggerEvent("Start Showing Fruits");
        Assert.Contains(Enumerable.Range(0, 50).Select(_ => slots.GenerateResult()), r => r == SlotWinType.fruit);
    }

    [Fact]
    public void A_losing_spin_offers_an_extra_spin_only_with_nothing_queued_and_accepting_without_ads_queues_one()
    {
        using var game = new BoardHost();
        var slots = Slots(game);
        // Two losses in a row: the first still has a spin waiting behind it, the second leaves the
        // queue empty.
        slots.slotSequence = [SlotWinType.None, SlotWinType.None];
        slots.IncrementSlotQueue(2);
        game.Host.RunSeconds(12);
        // the first loss had a spin behind it
        Assert.Equal(1, game.Count("Extra Slot Chance Popup Active"));
        var popup = game.Host.Runtime.FindAll<GameWindow>(true).Single(w => w.GameObject.Name == SlotsSceneBuilder.ExtraSlotPopupName);
        Assert.True(popup.IsShown);
        // With advertisements off, accepting grants the spin straight away instead of waiting for
        // a video.
        GameManager.Instance.watchAdvertisements = false;
        // Must come before the press, or the granted spin would start and leave the queue before
        // it is counted.
        slots.DisableSlots();
        popup.Find<WindowButton>("accept")!.Press();
        Assert.False(popup.IsShown);
        Assert.Equal(1, slots.queuedSlots);
    }

    [Fact]
    public void The_eleventh_finished_spin_opens_the_super_slots_for_two_minutes_with_two_results_a_spin()
    {
        using var game = new BoardHost();
        var slots = Slots(game);
        var super = game.Host.Runtime.FindAll<SuperSlotsManager>().Single();
        // An empty sequence leaves the results to the tables. All three are set to the same prize,
        // so a growing balance cannot change the outcome.
        slots.slotSequence = [];
        slots.prizeChanceTable = slots.prizeChanceTable_70 = slots.prizeChanceTable_90 = Only(SlotWinType.give2Dollars);
        slots.IncrementSlotQueue(10);
        // Waiting for the count alone is not enough: a spin may still be finishing, so the number
        // of running spins must be zero too. The frame limit ends the wait if that never happens.
        game.Host.RunUntil(() => super.slotsActivated == 10 && slots.areSlotsRunning == 0, maxFrames: 100_000);
        Assert.False(super.SuperSlotActivated);
        Assert.Equal(10, game.Payloads("Slots Ended Update Counter").Last());
        slots.IncrementSlotQueue(1);
        game.Host.RunUntil(() => super.SuperSlotActivated && slots.areSlotsRunning == 0, maxFrames: 100_000);
        // The eleventh spin opens the mode and sets the counter back to 0 rather than leaving it
        // at 11.
        Assert.Equal(0, super.slotsActivated);
        Assert.Equal(1, game.Count("Super Slots Started"));
        Assert.True(slots.superSlotsActivated);

        // Drops the events of the first eleven spins, so the counts below belong to the single
        // super spin.
        game.Raised.Clear();
        slots.IncrementSlotQueue(1);
        game.Host.RunSeconds(6);
        // One queued spin gives two results in this mode, and each of them ends and pays
        // separately.
        Assert.Equal(2, game.Count("Slots Ended"));
        Assert.Equal(2, game.Count("Won Money Center Screen"));
        Assert.Equal(0, super.slotsActivated); // spins in super mode do not count

        // Together with the 6 seconds already played this passes the two minutes, so the mode must
        // have closed in both managers.
        game.Host.RunSeconds(120);
        Assert.False(super.SuperSlotActivated);
        Assert.False(slots.superSlotsActivated);
        Assert.Equal(1, game.Count("Super Slots Ended"));
    }

    /// <summary>
    /// A second win restarts the ten seconds and does not add to what is left. After 6 seconds 4
    /// remain, the new win sets 10 again, and the paused 20 do not count. At 9 the effect is still
    /// on and at 11 it is over; adding would have left 14.
    /// </summary>
    [Fact]
    public void Three_sevens_end_after_their_stretch_of_unpaused_play_and_a_second_win_meanwhile_extends_it()
    {
        using var game = new BoardHost();
        var seven = game.Host.Runtime.FindAll<SlotsTripleSeven>().Single();
        // Shortened so that the test's waits are measured against a known length.
        seven.effectSeconds = 10f;
        game.Raised.Clear();
        seven.TransformAllBallsIntoCoins();
        game.Host.RunSeconds(6);
        seven.TransformAllBallsIntoCoins();
        // Paused right after the second win, so the full ten seconds are still ahead on resuming.
        seven.Pause();
        game.Host.RunSeconds(20);
        Assert.Equal(0, game.Count("Three Sevens Ended"));
        seven.Resume();
        game.Host.RunSeconds(9);
        Assert.Equal(0, game.Count("Three Sevens Ended"));
        game.Host.RunSeconds(2);
        Assert.Equal(1, game.Count("Three Sevens Ended"));
        Assert.Equal(2, game.Count("Three Sevens Started"));
    }

    /// <summary>
    /// Worked through: 5 disabled and blockers fall short of 20, so 40 tokens join and 20 of 45
    /// change. In the third row 5, 5 tokens and 4 money pegs make just 14, and all of them change.
    /// In the last row 22 are enough on their own, and 2 are left.
    /// </summary>
    [Theory]
    // disabled, blockers, tokens, money, n: with enough disabled and blockers only they are drawn from; short of n,
    // tokens join the draw, then money pegs; never more pegs change than there are candidates
    [InlineData(3, 2, 40, 0, 20)]
    [InlineData(3, 2, 5, 0, 10)]
    [InlineData(3, 2, 5, 4, 20)]
    [InlineData(12, 10, 40, 9, 20)]
    public void Coins_come_from_disabled_and_blockers_first_then_tokens_then_money(int disabled, int blockers, int tokens, int money, int n)
    {
        using var game = new BoardHost();
        var pegs = game.Pegs.GetAllBalls();
        var states = Enumerable.Repeat(StaticBallStates.Disabled, disabled).Concat(Enumerable.Repeat(StaticBallStates.Blocker, blockers))
            .Concat(Enumerable.Repeat(StaticBallStates.Token, tokens)).Concat(Enumerable.Repeat(StaticBallStates.Money, money)).ToList();
        // Pegs beyond the listed states become super money, a kind that must not be drawn from and
        // so shows any stray change.
        for (var i = 0; i < pegs.Count; i++) pegs[i].Initialize(i < states.Count ? states[i] : StaticBallStates.SuperMoney, false);
        // A token peg that is drawn stays a token, so its state cannot show it was chosen. The hit
        // count can: a changed peg goes back to 0, while the others keep 3.
        foreach (var p in pegs) p.timesBeingHit = 3;

        game.Host.Runtime.FindAll<SlotsCreate20Coins>().Single().CreateCoins(n);

        var db = disabled + blockers;
        // Repeats the widening rule: each further kind joins only when the pool so far holds fewer
        // than n pegs.
        var candidates = db >= n ? db : db + tokens >= n ? db + tokens : db + tokens + money;
        // With too few candidates all of them change and the rest of n is dropped: 14 rather than
        // 20 in the third row.
        var changed = Math.Min(n, candidates);
        int Count(StaticBallStates s) => game.Pegs.GetNumbersOfBallOfType(s);
        var left = Count(StaticBallStates.Disabled) + Count(StaticBallStates.Blocker);
        // money pegs change only when they were candidates; super money pegs never
        Assert.Equal(pegs.Count - states.Count, Count(StaticBallStates.SuperMoney));
        // Skipped when money pegs were in the pool, because then some or all of them have become
        // tokens.
        if (candidates < db + tokens + money) Assert.Equal(money, Count(StaticBallStates.Money));
        Assert.Equal(changed, pegs.Count(p => p.timesBeingHit == 0));
        Assert.All(pegs.Where(p => p.timesBeingHit == 0), p => Assert.Equal(StaticBallStates.Token, p.state));
        if (db >= n) Assert.Equal(db - n, left);
        // When the pool is no larger than n each candidate is used, so no disabled or blocker peg
        // can remain.
        if (candidates <= n) Assert.Equal(0, left);
    }
}

/*
 * Checks the effects that change many pegs at once: the bomb, the lightning discharge, the redraw
 * of disabled and blocker pegs, and the bottle prizes that work on the pegs. Each test boots its
 * own BoardHost and forces known states onto the pegs with Initialize; where an effect draws new
 * states, its tables are cut down to one state so that the draw is certain. The effect is then
 * fired by an event or a direct call, and the result is read from the peg states and from the
 * events that BoardHost records in Raised.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Board;

public class BoardEffectTests
{
    [Fact]
    public void A_bomb_explosion_pays_the_token_and_money_pegs_in_its_radius_and_leaves_blockers_and_far_pegs()
    {
        using var game = new BoardHost();
        var pegs = game.Pegs;
        pegs.respawnProbability = 0f;
        // a peg in the middle of the board, with all six neighbours around it
        var centre = pegs.staticBalls.OrderBy(b => b.GameObject.Position.LengthSquared()).First();
        // a radius that takes in the six neighbours only, so fewer than ten pegs vanish and none is reborn
        const float radius = 1.0f;
        game.Host.Runtime.FindAll<ExplodeBomb>().Single().explosionRadius = radius;
        foreach (var b in pegs.staticBalls) b.Initialize(StaticBallStates.Token, false);
        // ToList fixes the neighbours now. The first becomes a blocker and the second a money peg,
        // which leaves four token pegs.
        var near = pegs.staticBalls.Where(b => b != centre && Vector2.Distance(b.GameObject.Position, centre.GameObject.Position) < 0.9f).ToList();
        var blocker = near[0];
        blocker.Initialize(StaticBallStates.Blocker, false);
        var money = near[1];
        money.Initialize(StaticBallStates.Money, false);
        var far = pegs.staticBalls.Where(b => Vector2.Distance(b.GameObject.Position, centre.GameObject.Position) > radius + 0.5f).ToList();
        centre.Initialize(StaticBallStates.Disabled, false);
        game.Host.RunFrame();
        // Forgets what the setup and the frame raised, so the payment sums below hold the
        // explosion's payments alone.
        game.Raised.Clear();

        EventManager.TriggerEvent("Explode Bomb", centre.Position3);

        Assert.Equal(StaticBallStates.Blocker, blocker.state);
        Assert.Equal(StaticBallStates.Disabled, money.state);
        Assert.All(near.Except(new[] { blocker }), b => Assert.Equal(StaticBallStates.Disabled, b.state));
        Assert.All(far, b => Assert.Equal(StaticBallStates.Token, b.state));
        // The single money peg pays 0.05. The blast is over when TriggerEvent returns, so no frame
        // is run before the checks.
        Assert.Equal(0.05m, game.Payloads("Increase Money").OfType<decimal>().Sum());
        Assert.Equal(6, near.Count);
        // The centre, disabled by hand, plus the money peg and four token pegs make six. Counting
        // the whole board also covers the pegs between 1.0 and 1.5 away, which are in neither near
        // nor far.
        Assert.Equal(1 + 5, pegs.GetNumbersOfBallOfType(StaticBallStates.Disabled));
        Assert.Equal(4 * 5m, game.Payloads("Increase Tokens").OfType<decimal>().Sum());
        // The cast gives the tuple the same type as the entries of Raised; the boxed int is then
        // compared by value.
        Assert.Contains(("int", "Play Sound", (object?)19), game.Raised);
        Assert.Equal(1, game.Count("Show Explosion Particles"));
    }

    /// <summary>
    /// The discharge passes over hairy pegs, so only three of the usual five targets exist and it
    /// must settle for those.
    /// </summary>
    [Fact]
    public void A_lightning_discharge_with_only_three_token_and_blocker_pegs_changes_those_three_after_a_second()
    {
        using var game = new BoardHost();
        var pegs = game.Pegs;
        foreach (var b in pegs.staticBalls) b.Initialize(StaticBallStates.Hairy, false);
        var targets = new[] { pegs.staticBalls[3], pegs.staticBalls[20], pegs.staticBalls[40] };
        targets[0].Initialize(StaticBallStates.Token, false);
        targets[1].Initialize(StaticBallStates.Blocker, false);
        targets[2].Initialize(StaticBallStates.Token, false);
        var effect = game.Host.Runtime.FindAll<MakeBallsIntoMoney>().Single();
        // The two tables give different states, so the final state tells which one was used; a new
        // game's balance lies below the 90 limit.
        effect.normalProbabilities = PegFieldTests.Only(StaticBallStates.SuperMoney);
        effect.probabilitiesAfter90Coins = PegFieldTests.Only(StaticBallStates.SuperToken);

        EventManager.TriggerEvent("Change 5 Balls Into Money", new Vector3(0, 3, 0));
        game.Host.RunFrame();
        var bolts = game.Host.Runtime.FindAll<MovingEffect>();
        Assert.Equal(3, bolts.Count);
        // Both sides are sorted by X because the order in which the targets are picked is not
        // fixed.
        Assert.Equal(targets.Select(t => t.GameObject.Position).OrderBy(p => p.X), bolts.Select(b => b.to).OrderBy(p => p.X));
        game.Host.RunSeconds(0.9);
        // Just over 0.9 seconds in, the bolts are still on their way and the pegs must be
        // unchanged; the next 0.2 seconds carry the clock past one second.
        Assert.Equal(new[] { StaticBallStates.Token, StaticBallStates.Blocker, StaticBallStates.Token }, targets.Select(t => t.state));

        game.Host.RunSeconds(0.2);
        Assert.All(targets, t => Assert.Equal(StaticBallStates.SuperMoney, t.state));
        Assert.Equal(pegs.GetNumberOfBalls() - 3, pegs.GetNumbersOfBallOfType(StaticBallStates.Hairy));
        Assert.Empty(game.Host.Runtime.FindAll<MovingEffect>());
    }

    [Fact]
    public void A_lightning_discharge_picks_five_of_many_and_draws_from_the_rich_table_from_ninety_dollars()
    {
        using var game = new BoardHost();
        var pegs = game.Pegs;
        foreach (var b in pegs.staticBalls) b.Initialize(StaticBallStates.Token, false);
        var effect = game.Host.Runtime.FindAll<MakeBallsIntoMoney>().Single();
        effect.normalProbabilities = PegFieldTests.Only(StaticBallStates.SuperMoney);
        effect.probabilitiesAfter90Coins = PegFieldTests.Only(StaticBallStates.SuperToken);
        // Exactly 90 tests the edge: the limit is inclusive, so the second table applies and
        // SuperToken is expected.
        EconomyManager.Instance!.money = 90m;

        effect.Discharge(Vector3.Zero);
        // Runs past the one-second delay, since the pegs change only when the bolts arrive.
        game.Host.RunSeconds(1.1);

        Assert.Equal(5, pegs.GetNumbersOfBallOfType(StaticBallStates.SuperToken));
    }

    [Fact]
    public void The_money_and_tokens_effect_redraws_every_disabled_peg_and_every_blocker_then_says_it_ended()
    {
        using var game = new BoardHost();
        var pegs = game.Pegs;
        foreach (var b in pegs.staticBalls) b.Initialize(StaticBallStates.Token, false);
        for (var i = 0; i < 6; i++) pegs.staticBalls[i].Initialize(StaticBallStates.Disabled, false);
        for (var i = 10; i < 14; i++) pegs.staticBalls[i].Initialize(StaticBallStates.Blocker, false);
        var effect = game.Host.Runtime.FindAll<MakeMoneyAndTokens>().Single();
        effect.probabilities = PegFieldTests.Only(StaticBallStates.Money);
        game.Raised.Clear();

        effect.ExecuteBooster();

        // Six disabled pegs and four blockers make ten redrawn pegs. The enable event comes six
        // times, so a redrawn blocker does not raise it.
        Assert.Equal(10, pegs.GetNumbersOfBallOfType(StaticBallStates.Money));
        Assert.Equal(0, pegs.GetNumbersOfBallOfType(StaticBallStates.Disabled) + pegs.GetNumbersOfBallOfType(StaticBallStates.Blocker));
        Assert.Equal(6, game.Count("Enable Static Ball"));
        Assert.Equal("Booster Event Ended", game.Raised.Last().Name);
    }

    [Fact]
    public void Bottle_board_prizes_turn_five_live_pegs_into_money_and_every_blocker_into_a_token()
    {
        using var game = new BoardHost();
        var pegs = game.Pegs;
        foreach (var b in pegs.staticBalls) b.Initialize(StaticBallStates.Hairy, false);
        // Leaves three live pegs, so a request for five turns only three and leaves the disabled
        // ones alone.
        for (var i = 0; i < pegs.GetNumberOfBalls() - 3; i++) pegs.staticBalls[i].Initialize(StaticBallStates.Disabled, false);
        var change = game.Host.Runtime.FindAll<ChangeBallState>().Single();

        change.MakeMoneyCoins(5);
        Assert.Equal(3, pegs.GetNumbersOfBallOfType(StaticBallStates.Money));

        // Resetting the whole field also wipes the three money pegs, so the next count starts from
        // zero.
        foreach (var b in pegs.staticBalls) b.Initialize(StaticBallStates.Token, false);
        for (var i = 0; i < 7; i++) pegs.staticBalls[i * 3].Initialize(StaticBallStates.Blocker, false);
        change.MakeMoneyCoins(5);
        Assert.Equal(5, pegs.GetNumbersOfBallOfType(StaticBallStates.Money));
        change.TransformAllBlockersIntoTokens();
        Assert.Equal(0, pegs.GetNumbersOfBallOfType(StaticBallStates.Blocker));
    }
}

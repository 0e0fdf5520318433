/*
 * Checks how pegs get their states: rebirth after a peg vanishes, the limit on blockers, the rule
 * for corner pegs, the table chosen by money and the filling of a fresh board. Draws are made
 * predictable by swapping the spawn tables for ones from Only, which must happen before the step
 * that draws. DisableQuietly puts pegs away without the event that leads to rebirth, so a setup
 * can hold any number of disabled pegs. The rebirth tests replace three tables at once, because
 * the money held decides which one is used.
 */
using PegFall.Engine;
using PegFall.Game.Board;
using PegFall.Game.Economy;

namespace PegFall.Game.Tests.Board;

public class PegFieldTests
{
    /// <summary>
    /// Gives each state the same weight of 1; with a single state the draw can have just one
    /// outcome.
    /// </summary>
    internal static StaticBallSpawnProbabilities Only(params StaticBallStates[] states) =>
        new() { choices = states.ToList(), probabilities = states.Select(_ => 1f).ToList() };

    static void DisableQuietly(IEnumerable<StaticBall> pegs)
    {
        // straight to Disabled, without the vanish event, to set a board up
        foreach (var p in pegs) p.Initialize(StaticBallStates.Disabled, false);
    }

    /// <summary>
    /// The vanishing peg adds one to the first number. In the last row 12 + 1 = 13 are disabled,
    /// and 13 - 9 = 4 come back, even with a chance of 0.
    /// </summary>
    [Theory]
    // disabled before the vanish, rebirth chance, disabled after the vanish and its rebirth
    [InlineData(0, 1f, 1)]   // 1 disabled: nothing is reborn
    [InlineData(8, 1f, 8)]   // 9 disabled: one is reborn when the draw is under the chance
    [InlineData(8, 0f, 9)]
    [InlineData(9, 0f, 9)]   // 10 disabled: exactly one is reborn, whatever the chance
    [InlineData(12, 0f, 9)]  // 13 disabled: four are reborn
    public void Rebirth_keeps_the_board_at_nine_disabled_pegs_at_most(int disabledBefore, float chance, int disabledAfter)
    {
        using var game = new BoardHost();
        var pegs = game.Pegs;
        pegs.respawnProbability = chance;
        pegs.spawnProbabilities = pegs.spawnProbabilities_70 = pegs.spawnProbabilities_90 = Only(StaticBallStates.Token);
        // Peg 0 is skipped because it has to be standing to vanish below.
        DisableQuietly(pegs.staticBalls.Skip(1).Take(disabledBefore));
        game.Raised.Clear();

        // Unlike DisableQuietly, this raises the vanish event, and that sets off the rebirth being
        // tested.
        pegs.staticBalls[0].BecomeDisabled();

        Assert.Equal(disabledAfter, pegs.GetNumbersOfBallOfType(StaticBallStates.Disabled));
        // Counts the pegs that came back: for 12 disabled before, 12 + 1 - 9 = 4 events.
        Assert.Equal(disabledBefore + 1 - disabledAfter, game.Count("Enable Static Ball"));
    }

    /// <summary>
    /// The limit lies between the first two rows: with 14 blockers the drawn blocker stands, with
    /// 15 it is replaced by a token.
    /// </summary>
    [Theory]
    [InlineData(14, StaticBallStates.Blocker)]
    [InlineData(15, StaticBallStates.Token)]
    [InlineData(20, StaticBallStates.Token)]
    public void With_fifteen_blockers_on_the_board_every_rebirth_is_a_token_peg(int blockers, StaticBallStates reborn)
    {
        using var game = new BoardHost();
        var pegs = game.Pegs;
        pegs.spawnProbabilities = pegs.spawnProbabilities_70 = pegs.spawnProbabilities_90 = Only(StaticBallStates.Blocker);
        // Corner pegs are left out because they turn a blocker into a token by their own rule,
        // which would hide the limit tested here.
        var inner = pegs.staticBalls.Where(b => !b.cornerBall).ToList();
        foreach (var b in inner.Take(blockers)) b.Initialize(StaticBallStates.Blocker, false);
        // all other pegs are tokens, so the count of blockers is exactly the one set up
        foreach (var b in pegs.staticBalls.Except(inner.Take(blockers))) b.Initialize(StaticBallStates.Token, false);
        // Taken from beyond the first blockers pegs, so disabling it removes a token and leaves
        // the number of blockers as set.
        var candidate = inner[blockers + 1];
        DisableQuietly(new[] { candidate });

        pegs.EnableRandomBall(new List<StaticBall> { candidate });

        Assert.Equal(reborn, candidate.state);
    }

    [Fact]
    public void A_corner_peg_is_never_made_a_blocker_by_a_fresh_board_or_a_rebirth_but_an_effect_may_place_other_states_there()
    {
        using var game = new BoardHost();
        var pegs = game.Pegs;
        pegs.spawnProbabilitiesStart = Only(StaticBallStates.Blocker);
        pegs.InitializeStaticBalls(true);

        // Without a corner peg on the board, the check below would pass without testing the corner
        // rule.
        Assert.Contains(pegs.staticBalls, b => b.cornerBall);
        Assert.All(pegs.staticBalls, b => Assert.Equal(b.cornerBall ? StaticBallStates.Token : StaticBallStates.Blocker, b.state));

        // A rebirth does not draw from the start table used above, so these three need blockers as
        // well.
        pegs.spawnProbabilities = pegs.spawnProbabilities_70 = pegs.spawnProbabilities_90 = Only(StaticBallStates.Blocker);
        foreach (var b in pegs.staticBalls) b.Initialize(StaticBallStates.Token, false);
        var corner = pegs.staticBalls.First(b => b.cornerBall);
        DisableQuietly(new[] { corner });
        pegs.EnableRandomBall(new List<StaticBall> { corner });
        Assert.Equal(StaticBallStates.Token, corner.state);

        // Asking for as many coins as there are pegs leaves nothing to chance, so the corner must
        // be among them.
        game.Host.Runtime.FindAll<ChangeBallState>().Single().MakeMoneyCoins(pegs.GetNumberOfBalls());
        Assert.Equal(StaticBallStates.Money, corner.state);
    }

    [Fact]
    public void The_corner_pegs_are_the_ends_of_every_row()
    {
        using var game = new BoardHost();
        var layout = game.Host.Runtime.FindAll<StaticBallsManager>().Single();
        // Grouping compares heights exactly, so the pegs of a row have to share the very same Y.
        var rows = layout.staticBalls.GroupBy(b => b.GameObject.Position.Y).ToList();

        Assert.Equal(12, rows.Count);
        foreach (var row in rows)
        {
            // Sorted by X, so the test does not depend on the order of the pegs in the list.
            var byX = row.OrderBy(b => b.GameObject.Position.X).ToList();
            Assert.True(byX.First().cornerBall && byX.Last().cornerBall);
            Assert.All(byX.Skip(1).SkipLast(1), b => Assert.False(b.cornerBall));
        }
    }

    /// <summary>
    /// Each tier has a table of its own, and 90 already belongs to the top one while 89.99 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(5f, StaticBallStates.Money)]
    [InlineData(20f, StaticBallStates.Hairy)]
    [InlineData(89.99f, StaticBallStates.Hairy)]
    [InlineData(90f, StaticBallStates.Bomb)]
    public void Rebirth_draws_from_the_table_of_the_money_tier(float money, StaticBallStates expected)
    {
        using var game = new BoardHost();
        var pegs = game.Pegs;
        pegs.spawnProbabilities = Only(StaticBallStates.Money);
        pegs.spawnProbabilities_70 = Only(StaticBallStates.Hairy);
        pegs.spawnProbabilities_90 = Only(StaticBallStates.Bomb);
        // The conversion to decimal rounds a float to about seven digits, so 89.99f arrives as
        // 89.99 and stays under 90.
        EconomyManager.Instance!.money = (decimal)money;

        Assert.Equal(expected, pegs.GetProbabilityOfBall());
    }

    [Fact]
    public void A_fresh_board_draws_every_peg_from_the_start_table_with_the_birth_effect()
    {
        using var game = new BoardHost();
        var pegs = game.Pegs;
        // Only the start table is replaced, so a peg drawn from one of the others would be likely
        // to show another state.
        pegs.spawnProbabilitiesStart = Only(StaticBallStates.SuperMoney);
        game.Raised.Clear();

        pegs.InitializeStaticBalls(true);

        Assert.All(pegs.staticBalls, b => Assert.Equal(StaticBallStates.SuperMoney, b.state));
        Assert.Equal(pegs.GetNumberOfBalls(), game.Count("Show Born Particle"));
        Assert.Equal(pegs.GetNumberOfBalls(), game.Count("Super Money Created"));
        Assert.All(pegs.staticBalls, b => Assert.True(b.particles!.superMoneyParticle!.ActiveSelf));
    }
}

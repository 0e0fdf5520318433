/*
 * Follows single pegs through their lives: what a strike pays, which strike makes them vanish,
 * what carries over into a new state and what an explosion pays. The tests call Hit, Explode and
 * Initialize directly instead of letting plinkos fall, and read payouts from the payloads of
 * raised events. FreshPeg clears those events last, so sums taken after it start from zero.
 * Initialize keeps timesBeingHit, so a test must set that count before the call that begins the
 * life. Several tests turn the whole board into blockers first, so that the surrounding pegs do
 * not disturb the result.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Game.Board;

namespace PegFall.Game.Tests.Board;

public class PegTests
{
    /// <summary>
    /// The pattern "is var p" always matches and serves to name the new component inside the
    /// expression, so the null branch is never taken.
    /// </summary>
    static PlinkoBall Plinko(PlinkoStates state) => new SceneObject("test plinko").AddComponent<PlinkoBall>() is var p ? Set(p, state) : null!;

    static PlinkoBall Set(PlinkoBall p, PlinkoStates s)
    {
        p.state = s;
        return p;
    }

    /// <summary>A live, non-corner peg given a fresh life in <paramref name="state"/>.</summary>
    static StaticBall FreshPeg(BoardHost game, StaticBallStates state)
    {
        var peg = game.Pegs.staticBalls.First(b => !b.cornerBall);
        // Has to come before Initialize, which keeps the count and may act on it: a bomb that
        // starts with two strikes goes off by itself.
        peg.timesBeingHit = 0;
        peg.Initialize(state, emitParticles: false);
        game.Raised.Clear();
        return peg;
    }

    /// <summary>
    /// Payloads that are not decimal are skipped, so an amount sent as another type would show up
    /// as a missing sum.
    /// </summary>
    static decimal Sum(BoardHost game, string name) => game.Payloads(name).OfType<decimal>().Sum();

    /// <summary>
    /// Each payload pairs an amount with a point, and only the amount is added. A payload of
    /// another type makes the cast throw.
    /// </summary>
    static int Xp(BoardHost game) => game.Payloads("Add XP").Cast<(int, Vector3)>().Sum(p => p.Item1);

    /// <summary>
    /// Amounts are totals over all strikes, with the multiplier at 2. A token peg pays 1 × 2 a
    /// strike, so 4 strikes give 8; a super token peg pays 50 a strike, so 4 give 200; a super
    /// money peg pays 0.02, so 5 give 0.10. XP comes only with the strike that makes the peg
    /// vanish, which is why the rows with 4 strikes have none.
    /// </summary>
    public static TheoryData<StaticBallStates, PlinkoStates, int, float, float, int, bool> Strikes => new()
    {
        // state, plinko, strikes, tokens paid, money paid, XP, vanished
        { StaticBallStates.Token, PlinkoStates.Normal, 4, 8f, 0f, 0, false },
        { StaticBallStates.Token, PlinkoStates.Normal, 5, 10f, 0f, 1, true },
        { StaticBallStates.Money, PlinkoStates.Normal, 1, 0f, 0.01f, 1, true },
        { StaticBallStates.SuperToken, PlinkoStates.Normal, 4, 200f, 0f, 0, false },
        { StaticBallStates.SuperToken, PlinkoStates.Normal, 5, 250f, 0f, 2, true },
        { StaticBallStates.SuperMoney, PlinkoStates.Normal, 4, 0f, 0.08f, 0, false },
        { StaticBallStates.SuperMoney, PlinkoStates.Normal, 5, 0f, 0.10f, 2, true },
        { StaticBallStates.Blocker, PlinkoStates.Normal, 3, 0f, 0f, 0, false },
        { StaticBallStates.Blocker, PlinkoStates.Hairy, 1, 10f, 0f, 0, true },
        { StaticBallStates.Hairy, PlinkoStates.Normal, 1, 0f, 0f, 0, true },
        { StaticBallStates.Hairy, PlinkoStates.Hairy, 3, 0f, 0f, 0, false },
        { StaticBallStates.PinkBuble, PlinkoStates.Normal, 4, 0f, 0f, 0, false },
        { StaticBallStates.PinkBuble, PlinkoStates.Normal, 5, 0f, 0f, 0, true },
        { StaticBallStates.Lighting, PlinkoStates.Normal, 4, 0f, 0f, 0, false },
        { StaticBallStates.Lighting, PlinkoStates.Normal, 5, 0f, 0f, 0, true },
        { StaticBallStates.Bomb, PlinkoStates.Normal, 1, 0f, 0f, 0, false },
    };

    [Theory, MemberData(nameof(Strikes))]
    public void Each_state_pays_and_vanishes_by_its_own_rule(StaticBallStates state, PlinkoStates plinkoState, int strikes,
        float tokens, float money, int xp, bool vanished)
    {
        using var game = new BoardHost();
        // token pegs pay their hit value times the multiplier; super pegs ignore the multiplier
        game.Pegs.SetMultiplierOfAllBalls(2f);
        var peg = FreshPeg(game, state);
        var plinko = Plinko(plinkoState);

        for (var i = 0; i < strikes; i++) peg.Hit(plinko);

        Assert.Equal((decimal)tokens, Sum(game, "Increase Tokens"));
        Assert.Equal((decimal)money, Sum(game, "Increase Money"));
        Assert.Equal(xp, Xp(game));
        // With a single peg disabled nothing is reborn, so the state can still be read here.
        Assert.Equal(vanished, peg.state == StaticBallStates.Disabled);
        Assert.Equal(vanished ? 1 : 0, game.Count("Disable Static Ball"));
        if (vanished)
        {
            Assert.False(peg.myCollider!.Enabled);
            Assert.False(peg.myRenderer!.Visible);
            // Vanishing sets the count back to zero, so the next life does not inherit these
            // strikes.
            Assert.Equal(0, peg.timesBeingHit);
        }
        else Assert.True(peg.myCollider!.Enabled);
    }

    [Fact]
    public void A_hairy_peg_makes_a_plain_plinko_hairy_and_only_a_hairy_plinko_breaks_a_blocker()
    {
        using var game = new BoardHost();
        // Two pegs vanish in this test; a chance of zero keeps a rebirth from giving one of them a
        // new state before it is read.
        game.Pegs.respawnProbability = 0f;
        var hairy = FreshPeg(game, StaticBallStates.Hairy);
        var plinko = Plinko(PlinkoStates.Normal);
        var blocker = game.Pegs.staticBalls.Last(b => !b.cornerBall);
        blocker.Initialize(StaticBallStates.Blocker, false);

        // The same plinko strikes the blocker twice, before and after it meets the hairy peg, so
        // its state is the only thing that differs between the two strikes.
        blocker.Hit(plinko);
        Assert.Equal(StaticBallStates.Blocker, blocker.state);
        hairy.Hit(plinko);
        Assert.Equal(PlinkoStates.Hairy, plinko.state);
        blocker.Hit(plinko);

        Assert.Equal(StaticBallStates.Disabled, blocker.state);
        Assert.Equal(10m, Sum(game, "Increase Tokens"));
    }

    [Theory]
    [InlineData(StaticBallStates.PinkBuble)]
    [InlineData(StaticBallStates.Lighting)]
    public void A_counter_or_gauge_one_peg_put_away_is_shown_again_by_another_peg_on_that_peg(StaticBallStates state)
    {
        using var game = new BoardHost();
        var pegs = game.Pegs.staticBalls.Where(b => !b.cornerBall).ToList();
        // The two ends of the list, so that the part has to move to a different position.
        var (first, second) = (pegs[0], pegs[^1]);
        // Reads the counter or the gauge a peg holds at the moment, or null when it holds none.
        SceneObject? Part(StaticBall b) => state == StaticBallStates.PinkBuble ? b.hitsBubble?.hitsObj : b.lightening;
        first.timesBeingHit = second.timesBeingHit = 0;
        first.Initialize(state, false);
        var part = Part(first)!;
        // The new state makes the first peg give up its part, which is hidden but not destroyed.
        first.Initialize(StaticBallStates.Token, false);
        Assert.False(part.ActiveInHierarchy);

        second.Initialize(state, false);

        // The very same object must turn up on the second peg, moved to its parent and position,
        // and no longer among the first peg's children.
        Assert.Same(part, Part(second));
        Assert.Same(second.GameObject, part.Parent);
        Assert.Equal(second.GameObject.Position, part.Position);
        Assert.True(part.ActiveInHierarchy);
        Assert.DoesNotContain(part, first.GameObject.Children);
        // Both pegs began with no strikes, so the part has to show a full life, whatever it showed
        // on the first peg.
        if (state == StaticBallStates.PinkBuble) Assert.Equal("5", second.hitsBubble!.mainText.Text);
        else Assert.Equal(1f, second.lighteningRenderer!.Gauge);
    }

    [Fact]
    public void A_pink_bubble_counts_down_and_bursts_at_the_striking_plinko_a_lightning_peg_discharges_at_itself()
    {
        using var game = new BoardHost();
        var bubble = FreshPeg(game, StaticBallStates.PinkBuble);
        var plinko = Plinko(PlinkoStates.Normal);
        // Placed at a point of its own, so that the burst position below can be told from the
        // peg's position.
        plinko.GameObject.Position = new Vector2(1.25f, 2.5f);
        var counts = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            bubble.Hit(plinko);
            counts.Add(bubble.hitsBubble!.mainText.Text + "/" + bubble.hitsBubble.effectText.Text);
        }
        // Kept now because the peg drops its reference to the counter when it bursts.
        var counter = bubble.hitsBubble!.hitsObj;
        bubble.Hit(plinko);

        // Both texts show the strikes left: 5 - 1 = 4 after the first, down to 1 after the fourth.
        Assert.Equal(new[] { "4/4", "3/3", "2/2", "1/1" }, counts);
        Assert.Null(bubble.hitsBubble);
        Assert.False(counter.ActiveInHierarchy);
        Assert.Equal(new object?[] { new Vector3(1.25f, 2.5f, 0f) }, game.Payloads("Generate Plinkos At Point"));
        // its next pink-bubble life shows the same counter again, full
        bubble.Initialize(StaticBallStates.PinkBuble, false);
        Assert.Same(counter, bubble.hitsBubble!.hitsObj);
        Assert.True(counter.ActiveInHierarchy);
        Assert.Equal("5/5", bubble.hitsBubble.mainText.Text + "/" + bubble.hitsBubble.effectText.Text);

        var lightning = game.Pegs.staticBalls.Last(b => !b.cornerBall);
        lightning.timesBeingHit = 0;
        lightning.Initialize(StaticBallStates.Lighting, false);
        var gauge = lightning.lighteningRenderer!;
        lightning.Hit(plinko);
        // The first of five strikes takes the gauge from 1 to 0.6, more than an even fifth, which
        // would leave 0.8.
        Assert.Equal(0.6f, gauge.Gauge, 4);
        for (var i = 0; i < 4; i++) lightning.Hit(plinko);

        Assert.Null(lightning.lightening);
        // The event carries the lightning peg's own position, although the plinko that struck it
        // is elsewhere.
        Assert.Equal(new object?[] { lightning.Position3 }, game.Payloads("Change 5 Balls Into Money"));
    }

    [Fact]
    public void A_bomb_struck_twice_stops_colliding_at_once_and_explodes_two_seconds_later()
    {
        using var game = new BoardHost();
        // blockers all round: the explosion takes none of them, so no rebirth can bring the bomb back
        foreach (var b in game.Pegs.staticBalls) b.Initialize(StaticBallStates.Blocker, false);
        // Comes after the loop above, which would otherwise turn the bomb into a blocker too.
        var bomb = FreshPeg(game, StaticBallStates.Bomb);
        var plinko = Plinko(PlinkoStates.Normal);

        bomb.Hit(plinko);
        Assert.True(bomb.bombArmed);
        Assert.Equal(BoardArt.ArmedBomb.Fill, bomb.myRenderer!.Fill);
        bomb.Hit(plinko);
        // Only the collider and the strike handler go at once; the state stays Bomb until the fuse
        // has run out.
        Assert.False(bomb.myCollider!.Enabled);
        Assert.Null(bomb.strikeHandler);

        // 1.9 seconds is just short of the two-second fuse, and the further 0.2 takes the run just
        // past it.
        game.Host.RunSeconds(1.9);
        Assert.Equal(0, game.Count("Explode Bomb"));
        Assert.Equal(StaticBallStates.Bomb, bomb.state);
        game.Host.RunSeconds(0.2);
        Assert.Equal(new object?[] { bomb.Position3 }, game.Payloads("Explode Bomb"));
        Assert.Equal(StaticBallStates.Disabled, bomb.state);
    }

    /// <summary>
    /// Most rows carry a count at or past the limit of the new state. A token peg carrying 7 is at
    /// 8 after one strike, so a rule that waited for exactly 5 would never run. A bomb's limit is
    /// 2: carrying 1 it needs one strike more, carrying 2 or 4 it needs none.
    /// </summary>
    public static TheoryData<StaticBallStates, int, int> CarriedStrikes => new()
    {
        // new state, strikes carried into its life, strikes it takes before its rule has run
        { StaticBallStates.Bomb, 2, 0 },     // saved mid-fuse, or switched at its second strike: goes off at once
        { StaticBallStates.Bomb, 4, 0 },
        { StaticBallStates.Bomb, 1, 1 },
        { StaticBallStates.Token, 5, 1 },
        { StaticBallStates.Token, 7, 1 },
        { StaticBallStates.SuperMoney, 6, 1 },
        { StaticBallStates.PinkBuble, 5, 1 },
        { StaticBallStates.Lighting, 9, 1 },
    };

    [Theory, MemberData(nameof(CarriedStrikes))]
    public void A_life_that_starts_with_carried_over_strikes_still_runs_its_rule(StaticBallStates state, int carried, int strikes)
    {
        using var game = new BoardHost();
        foreach (var b in game.Pegs.staticBalls) b.Initialize(StaticBallStates.Blocker, false);
        var peg = FreshPeg(game, StaticBallStates.Token);
        peg.timesBeingHit = carried;
        // Begins the tested life with the count just set; the token life from FreshPeg serves only
        // to get a clean peg.
        peg.Initialize(state, emitParticles: false);
        var plinko = Plinko(PlinkoStates.Normal);

        for (var i = 0; i < strikes; i++) peg.Hit(plinko);
        game.Host.RunSeconds(2.1);   // a bomb's fuse

        Assert.Equal(StaticBallStates.Disabled, peg.state);
        Assert.Equal(state == StaticBallStates.Bomb ? 1 : 0, game.Count("Explode Bomb"));
    }

    /// <summary>
    /// Each count is past five, so the strikes left come out negative: 5 - 7 = -2 for the token
    /// peg, which must pay 0 and not a negative amount.
    /// </summary>
    [Theory]
    [InlineData(StaticBallStates.Token, 7)]
    [InlineData(StaticBallStates.SuperToken, 6)]
    [InlineData(StaticBallStates.Money, 9)]
    public void An_explosion_past_the_last_strike_pays_nothing_rather_than_taking_back(StaticBallStates state, int carried)
    {
        using var game = new BoardHost();
        var peg = FreshPeg(game, state);
        peg.timesBeingHit = carried;
        peg.Initialize(state, false);
        game.Raised.Clear();

        peg.Explode();

        // Holds both when a zero amount is raised and when no payment is raised at all.
        Assert.All(game.Payloads("Increase Tokens").Concat(game.Payloads("Increase Money")), p => Assert.Equal(0m, p));
        Assert.Equal(StaticBallStates.Disabled, peg.state);
    }

    [Fact]
    public void A_new_life_clears_the_born_explode_and_switch_triggers_of_the_old_one()
    {
        using var game = new BoardHost();
        foreach (var b in game.Pegs.staticBalls) b.Initialize(StaticBallStates.Blocker, false);
        var bomb = FreshPeg(game, StaticBallStates.Bomb);
        var anim = bomb.anim!;
        var plinko = Plinko(PlinkoStates.Normal);
        bomb.Hit(plinko);
        bomb.Hit(plinko);
        // The second strike sets this trigger at once, two seconds before the explosion itself, so
        // a new life can begin while it is still set.
        Assert.True(anim.IsTriggerSet("Explode"));

        // a booster gives it a new life in the same frame
        bomb.Initialize(StaticBallStates.Token, emitParticles: false);

        Assert.False(anim.IsTriggerSet("Explode"));
        Assert.True(anim.IsTriggerSet("Switch"));
        var history = anim.History.ToList();
        // The latest reset must come before the latest switch, so the new life's animation starts
        // with the old trigger already gone.
        Assert.True(history.LastIndexOf("reset:Explode") < history.LastIndexOf("trigger:Switch"));
        // and the old fuse does not go off under the new life
        game.Host.RunSeconds(2.5);
        // 2.5 seconds is longer than the fuse, so an explosion still pending from the old life
        // would have shown by now.
        Assert.Equal(0, game.Count("Explode Bomb"));
        Assert.Equal(StaticBallStates.Token, bomb.state);
    }

    /// <summary>
    /// Pays for the strikes left out of five. A token peg struck twice gives 3 × 1.5 × 2 = 9, hit
    /// value times multiplier. A super token peg struck once gives 4 × 50 = 200, without the
    /// multiplier. A money peg vanishes at its first plinko strike, yet an explosion pays it for
    /// all five, 0.05.
    /// </summary>
    public static TheoryData<StaticBallStates, int, float, float, int> Explosions => new()
    {
        // state, strikes taken before, tokens paid, money paid, XP
        { StaticBallStates.Token, 2, 3f * 1.5f * 2f, 0f, 1 },
        { StaticBallStates.Token, 0, 5f * 1.5f * 2f, 0f, 1 },
        { StaticBallStates.Money, 0, 0f, 0.05f, 1 },
        { StaticBallStates.SuperToken, 1, 200f, 0f, 2 },
        { StaticBallStates.SuperMoney, 2, 0f, 0.06f, 2 },
    };

    [Theory, MemberData(nameof(Explosions))]
    public void An_explosion_pays_what_the_remaining_strikes_would_have_paid(StaticBallStates state, int struck, float tokens, float money, int xp)
    {
        using var game = new BoardHost();
        game.Pegs.SetMultiplierOfAllBalls(2f);
        var peg = FreshPeg(game, state);
        peg.tokenHitValue = 1.5f;
        peg.timesBeingHit = struck;
        // Starts the life again with the chosen count; the events this raises are cleared before
        // the explosion.
        peg.Initialize(state, false);
        game.Raised.Clear();

        peg.Explode();

        Assert.Equal((decimal)tokens, Sum(game, "Increase Tokens"));
        Assert.Equal((decimal)money, Sum(game, "Increase Money"));
        // paid in whole cents, as shown
        Assert.All(game.Payloads("Increase Money").OfType<decimal>(), m => Assert.Equal(Math.Round(m, 2), m));
        Assert.Equal(xp, Xp(game));
        Assert.Equal(StaticBallStates.Disabled, peg.state);
    }

    [Theory]
    [InlineData(StaticBallStates.Blocker)]
    [InlineData(StaticBallStates.Hairy)]
    [InlineData(StaticBallStates.PinkBuble)]
    [InlineData(StaticBallStates.Lighting)]
    [InlineData(StaticBallStates.Bomb)]
    public void An_explosion_leaves_the_other_states_untouched(StaticBallStates state)
    {
        using var game = new BoardHost();
        var peg = FreshPeg(game, state);

        peg.Explode();

        Assert.Equal(state, peg.state);
        // FreshPeg left the list empty, so this shows that the explosion raised no event at all,
        // neither a payment nor a vanish.
        Assert.Empty(game.Raised);
    }

    [Fact]
    public void A_new_life_keeps_the_strike_count_so_a_twice_struck_token_peg_becomes_a_money_peg_worth_three_cents()
    {
        using var game = new BoardHost();
        var peg = FreshPeg(game, StaticBallStates.Token);
        var plinko = Plinko(PlinkoStates.Normal);
        peg.Hit(plinko);
        peg.Hit(plinko);
        // Two strikes have left their mark on the overlay, which confirms they were counted before
        // the state changes.
        Assert.Equal(0.7f, peg.whiteOverlay, 4);

        peg.Initialize(StaticBallStates.Money, emitParticles: true);
        // Needed because this new life is started with particles, and only what the explosion
        // raises should be left.
        game.Raised.Clear();
        peg.Explode();

        // The two strikes still count in the money life, so 5 - 2 = 3 are left at 0.01 each.
        Assert.Equal(0.03m, Sum(game, "Increase Money"));
    }
}

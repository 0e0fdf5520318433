/*
 * Checks how the plinko supply grows, shrinks and is spent: credit for time away, stepped changes,
 * timed regeneration, taps that cost one plinko and a slider-driven pour that costs nothing. Every
 * test builds its own BoardHost, sets the supply or queues input by hand, advances simulated time
 * through the host, then reads the supply, the live plinkos or the recorded events. A queued tap
 * has no effect until a frame runs. Tests that compare whole event lists clear Raised after their
 * setup, so events from building the board do not count.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;
using PegFall.Game.Board;
using PegFall.Game.Boosters;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Board;

public class PlinkoSupplyTests
{
    /// <summary>
    /// Whole 60 s intervals become plinkos and the countdown loses just the remainder: 630 s is 10
    /// intervals and 30 s over, so 40 drops to 10. The countdown loses that remainder even when the
    /// cap cuts the credit from 10 to 5. With 59.5 s there is no whole interval, and 40 - 59.5 =
    /// -19.5 is the value both stored and announced.
    /// </summary>
    [Theory]
    // supply before, seconds away, supply after, seconds the countdown moves on
    [InlineData(45, 630.0, 50, 30f)]   // 5 credited: the cap
    [InlineData(20, 630.0, 30, 30f)]   // 630 / 60 = 10 credited
    [InlineData(60, 630.0, 60, 30f)]   // above the cap: nothing credited, nothing taken
    [InlineData(45, 59.5, 45, 59.5f)]  // less than one interval: only the countdown moves
    [InlineData(45, 0.0, 45, 0f)]
    public void Time_away_is_credited_up_to_the_cap_and_the_countdown_moves_on_by_the_remainder(int before, double away, int after, float moved)
    {
        using var game = new BoardHost();
        var supply = game.Supply;
        supply.maxPlinkos = 50;
        supply.secondsUntilNextPlinko = 60;
        supply.ballsAvailable = before;
        supply.timeCounter = 40f;
        game.Raised.Clear();

        supply.InitAvailableCoinsAfter(away);

        Assert.Equal(after, supply.ballsAvailable);
        Assert.Equal(40f - moved, supply.timeCounter, 3);
        // Comparing the whole list demands exactly one announcement, also in the rows where the
        // supply does not change.
        Assert.Equal(new object?[] { after }, game.Payloads("Available Balls Text Updated"));
        if (after >= supply.maxPlinkos)
        {
            // a full supply has nothing to count down to: the countdown hides rather than freezing on screen
            Assert.Empty(game.Payloads("Next Plinko Text Updated"));
            Assert.Equal(1, game.Count("Hide Next Plinko Text"));
        }
        else
        {
            Assert.Equal(new object?[] { 40f - moved }, game.Payloads("Next Plinko Text Updated"));
            Assert.Equal(0, game.Count("Hide Next Plinko Text"));
        }
    }

    /// <summary>
    /// The interval and cap are left at the supply's own values, so the expected 10 depends on an
    /// interval that fits ten whole times into 630 s and on a cap of at least 30. Entering the
    /// background must credit nothing; the credit comes on return.
    /// </summary>
    [Fact]
    public void Coming_back_from_the_background_credits_the_time_away_from_the_trusted_clock()
    {
        using var game = new BoardHost();
        var supply = game.Supply;
        supply.ballsAvailable = 20;
        supply.secondsAway = () => 630;

        game.Host.SetBackground(true);
        Assert.Equal(20, supply.ballsAvailable);
        game.Host.SetBackground(false);

        Assert.Equal(30, supply.ballsAvailable);
    }

    /// <summary>
    /// A step is a tenth of the change, at least one plinko in size, and the last step is cut to
    /// land on the target: 25 moves by 3 eight times to 24, then by 1. Starting from 0, the
    /// negative rows also show that this path does not stop at zero.
    /// </summary>
    [Theory]
    // change, expected supply after each 0.1 s step (the first applies at once)
    [InlineData(200, new[] { 20, 40, 60, 80, 100, 120, 140, 160, 180, 200 })]
    [InlineData(25, new[] { 3, 6, 9, 12, 15, 18, 21, 24, 25 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(-100, new[] { -10, -20, -30, -40, -50, -60, -70, -80, -90, -100 })]
    // fewer than ten down still moves one a step and ends (a zero step would run for ever)
    [InlineData(-5, new[] { -1, -2, -3, -4, -5 })]
    public void An_animated_change_moves_the_supply_in_steps_of_a_tenth_of_a_second(int change, int[] steps)
    {
        using var game = new BoardHost();
        var supply = game.Supply;
        supply.maxPlinkos = 1000;
        supply.ballsAvailable = 0;
        game.Raised.Clear();

        supply.AddAmountToAvailablePlinkos(change);
        var seen = new List<int> { supply.ballsAvailable };
        // The first step has already been applied, so steps.Length - 1 runs complete the change
        // and three more would expose an overshoot.
        for (var i = 1; i < steps.Length + 3; i++)
        {
            game.Host.RunSeconds(0.1);
            if (supply.ballsAvailable != seen[^1]) seen.Add(supply.ballsAvailable);
        }

        Assert.Equal(steps, seen);
        // The list of seen values skips repeats, but this one does not, so a step announced twice
        // fails here.
        Assert.Equal(steps, game.Payloads("Available Balls Text Updated").Cast<int>());
    }

    /// <summary>
    /// The two short runs bracket the 60 s mark: nothing at 59.9 s, one plinko by 60.1 s. Another
    /// 60 s reaches the cap of 50.
    /// </summary>
    [Fact]
    public void Below_the_cap_one_plinko_regenerates_every_interval_and_the_counter_hides_at_the_cap()
    {
        using var game = new BoardHost();
        var supply = game.Supply;
        supply.maxPlinkos = 50;
        supply.secondsUntilNextPlinko = 60;
        supply.ballsAvailable = 48;
        supply.timeCounter = 60f;
        game.Raised.Clear();

        game.Host.RunSeconds(59.9);
        Assert.Equal(48, supply.ballsAvailable);
        game.Host.RunSeconds(0.2);
        Assert.Equal(49, supply.ballsAvailable);
        Assert.Equal(0, game.Count("Hide Next Plinko Text"));
        game.Host.RunSeconds(60);
        Assert.Equal(50, supply.ballsAvailable);
        Assert.True(game.Count("Hide Next Plinko Text") > 0);
        // Taken once the cap is reached; two further intervals must add neither a plinko nor a
        // countdown update.
        var updates = game.Count("Next Plinko Text Updated");

        game.Host.RunSeconds(120);
        Assert.Equal(50, supply.ballsAvailable);
        Assert.Equal(updates, game.Count("Next Plinko Text Updated"));
    }

    /// <summary>
    /// The bonus is worth 10 here and is not trimmed to the cap, so 50 becomes 60. The countdown is
    /// compared without tolerance because a supply at or over the cap must not tick it even for one
    /// frame.
    /// </summary>
    [Fact]
    public void A_welcome_bonus_on_a_full_supply_lifts_it_over_the_cap_and_regeneration_stays_off()
    {
        using var game = new BoardHost();
        var supply = game.Supply;
        supply.maxPlinkos = 50;
        supply.ballsAvailable = 50;
        var counter = supply.timeCounter;

        EventManager.TriggerEvent("Grant Welcome Bonus");
        game.Host.RunSeconds(200);

        Assert.Equal(60, supply.ballsAvailable);
        Assert.Equal(counter, supply.timeCounter);
    }

    /// <summary>
    /// The 45 s pause is longer than the 30 s left on the countdown, so a clock that kept running
    /// would have granted a plinko. After resuming, 31 s is just enough for one.
    /// </summary>
    [Fact]
    public void Regeneration_is_frozen_while_the_game_is_paused()
    {
        using var game = new BoardHost();
        var supply = game.Supply;
        supply.ballsAvailable = 10;
        supply.timeCounter = 30f;

        EventManager.TriggerEvent("Pause Game", true);
        game.Host.RunSeconds(45);
        Assert.Equal(10, supply.ballsAvailable);
        Assert.Equal(30f, supply.timeCounter, 3);
        EventManager.TriggerEvent("Resume Game", true);
        game.Host.RunSeconds(31);

        Assert.Equal(11, supply.ballsAvailable);
    }

    /// <summary>
    /// Three missing plinkos at 60 s each give 180 s. A supply of 70 is 20 over the cap and must
    /// give 0, not -1200.
    /// </summary>
    [Fact]
    public void The_refill_time_is_the_missing_plinkos_times_the_interval()
    {
        using var game = new BoardHost();
        var supply = game.Supply;
        supply.maxPlinkos = 50;
        supply.secondsUntilNextPlinko = 60;

        supply.ballsAvailable = 47;
        Assert.Equal(180f, supply.CalculateCoinRefillTime());
        supply.ballsAvailable = 70;
        Assert.Equal(0f, supply.CalculateCoinRefillTime());
    }
}

public class DropInputTests
{
    /// <summary>
    /// Taps are queued in screen coordinates, so the world point a test wants to hit goes through
    /// the camera first.
    /// </summary>
    static Vector2 Screen(Camera cam, float worldX, float worldY) => cam.WorldToScreen(new Vector2(worldX, worldY));

    [Fact]
    public void A_tap_spends_one_plinko_and_drops_it_at_the_tapped_x_at_the_drop_height()
    {
        using var game = new BoardHost();
        var cam = Camera.Main!;
        var before = game.Supply.ballsAvailable;
        game.Raised.Clear();

        // The tap is made at world height 7 to show that just its x is used; the height comes from
        // yBallPosition.
        Input.QueueTap(Screen(cam, 1.5f, 7f));
        game.Host.RunFrame();

        var plinko = Assert.Single(game.LivePlinkos);
        Assert.Equal(1.5f, plinko.GameObject.Position.X, 2);
        // The frame that handles the tap may also let the plinko start falling, hence the small
        // allowance below the drop height.
        Assert.InRange(plinko.GameObject.Position.Y, game.Drop.yBallPosition - 0.05f, game.Drop.yBallPosition);
        Assert.Equal(before - 1, game.Supply.ballsAvailable);
        Assert.Equal(new object?[] { 1 }, game.Payloads("Created New Plinko"));
        Assert.Equal(PlinkoStates.Normal, plinko.state);
        Assert.Same(GameManager.Instance.plinkoBounceMaterial, plinko.GetComponent<CircleCollider>()!.Material);
    }

    /// <summary>
    /// Taps beyond either side land on the limit of 3.9 instead of being ignored, while a tap
    /// inside the zone keeps its x.
    /// </summary>
    [Theory]
    [InlineData(-4.5f, -3.9f)]
    [InlineData(4.4f, 3.9f)]
    [InlineData(0f, 0f)]
    public void The_drop_x_is_clamped_to_the_drop_zone(float tappedX, float droppedX)
    {
        using var game = new BoardHost();
        Input.QueueTap(Screen(Camera.Main!, tappedX, 0f));
        game.Host.RunFrame();

        Assert.Equal(droppedX, Assert.Single(game.LivePlinkos).GameObject.Position.X, 2);
    }

    [Fact]
    public void A_tap_on_the_interface_never_drops_a_plinko()
    {
        using var game = new BoardHost();
        var before = game.Supply.ballsAvailable;

        // The same screen point opens the refill pop-up in the test with no plinkos, so it is the
        // overInterface flag, not the place, that stops this tap.
        Input.QueueTap(new Vector2(270, 150), overInterface: true);
        game.Host.RunFrame();

        Assert.Empty(game.LivePlinkos);
        Assert.Equal(before, game.Supply.ballsAvailable);
    }

    [Fact]
    public void With_no_plinkos_a_tap_opens_the_refill_pop_up_and_changes_nothing_else()
    {
        using var game = new BoardHost();
        game.Supply.ballsAvailable = 0;
        var offer = Assert.IsType<RefillPlinkosUI>(game.Drop.refillPlinkosUI);
        game.Raised.Clear();

        Input.QueueTap(new Vector2(270, 150));
        game.Host.RunFrame();

        Assert.True(offer.IsShowing);
        Assert.Equal(1, game.Count("Refill Plinkos Opened"));
        Assert.Empty(game.LivePlinkos);
        // An empty supply must stay at 0 and not go to -1.
        Assert.Equal(0, game.Supply.ballsAvailable);
        Assert.Equal(0, game.Count("Created New Plinko"));
    }

    [Fact]
    public void While_paused_a_tap_drops_nothing()
    {
        using var game = new BoardHost();
        EventManager.TriggerEvent("Pause Game", true);

        Input.QueueTap(new Vector2(270, 150));
        game.Host.RunFrame();

        Assert.Empty(game.LivePlinkos);
    }
}

public class PlinkoPourTests
{
    [Fact]
    public void The_pour_keeps_the_asked_number_live_for_free_and_stops_when_set_to_none()
    {
        using var game = new BoardHost(seed: 5);
        // token pegs and token prizes only: nothing on the board releases plinkos of its own
        game.PlainField();
        var supply = game.Supply.ballsAvailable;
        var dropped = BoardStats.PlinkosDropped;
        // Sliders are told apart by myType; Single fails the test if there is no pour slider or
        // more than one.
        var slider = game.Host.Runtime.FindAll<TestSlider>().Single(s => s.myType == SliderType.PouredPlinkos);

        slider.SetValue(40f);
        var most = 0;
        var reached = false;
        for (var f = 0; f < 600; f++)
        {
            game.Host.RunFrame();
            most = Math.Max(most, game.LivePlinkos.Count);
            // The peak is tracked from the first frame to catch an overshoot at any time, but the
            // target counts as reached only after frame 300, when the pour has had time to fill
            // and must be replacing what drains.
            if (f > 300) reached |= game.LivePlinkos.Count == 40;
        }
        // topped up while they drain into the slots, never past the number asked for
        Assert.True(reached);
        Assert.Equal(40, most);
        Assert.Equal(supply, game.Supply.ballsAvailable);
        Assert.Equal(dropped, BoardStats.PlinkosDropped);

        // Setting zero stops the topping up without removing what is live, so the remaining
        // plinkos need time to drain, up to 3600 frames.
        slider.SetValue(0f);
        Assert.True(game.Host.RunUntil(() => game.LivePlinkos.Count == 0, maxFrames: 60 * 60));
        Assert.Empty(game.Errors);
    }
}

/*
 * Follows plinkos from creation to reuse: the pushes that free a resting one, removal below the
 * view, the look of each state and the burst that makes five at once. The tests place plinkos
 * through the drop or the burst event, without taps, and let host frames move them. Where
 * velocities from pushes are measured, gravity is set to zero so that nothing else adds to them. A
 * removed plinko is handed out again by the next drop, so leftovers of its former state matter.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;
using PegFall.Game.Board;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Board;

public class PlinkoTests
{
    /// <summary>
    /// A push is a pair (h, v) times the force, with h either -1 or 0 and v between 0 and 1.5. Its
    /// strength grows with the push number up to three: the first counts once, the second twice,
    /// the third and later ones three times.
    /// </summary>
    [Fact]
    public void A_resting_plinko_is_pushed_left_or_straight_up_never_right_and_from_the_third_push_three_times_as_hard()
    {
        using var game = new BoardHost();
        PhysicsWorld.Current!.Gravity = Vector2.Zero;
        // far above the board, alone in still air
        var plinko = game.Drop.CreatePlinkoAtPoint(new Vector3(0f, 400f, 0f))!;
        var rb = plinko.rb!;
        // the speed one push gives per unit of (h, v): force × step ÷ mass
        var unit = plinko.force * Time.FixedDeltaTime / rb.Mass;
        var pushes = new List<(int N, Vector2 V)>();
        var restedSince = Time.GameTime;

        while (pushes.Count < 40)
        {
            game.Host.RunFrame();
            // The push counter shows when a push has happened; until it moves on, frames just
            // pass.
            if (plinko.timesBudged == pushes.Count) continue;
            Assert.InRange(Time.GameTime - restedSince, plinko.maxIdleTime - 0.02, plinko.maxIdleTime + 0.05);
            pushes.Add((plinko.timesBudged, rb.Velocity));
            // brought to rest again for the next push
            rb.Velocity = Vector2.Zero;
            restedSince = Time.GameTime;
        }

        foreach (var (n, v) in pushes)
        {
            // Undoes force, mass and strength to get (h, v) back: push 5 is divided by 3 units,
            // push 2 by 2.
            var scaled = v / (unit * Math.Clamp(n, 1, 3));
            Assert.True(MathF.Abs(scaled.X) < 1e-3f || MathF.Abs(scaled.X + 1f) < 1e-3f, $"push {n}: h = {scaled.X}");
            Assert.InRange(scaled.Y, 0f, 1.5f);
        }
        // Forty pushes are collected so that both the leftward and the straight kind turn up.
        Assert.Contains(pushes, p => p.V.X < 0f);
        Assert.Contains(pushes, p => p.V.X == 0f);
    }

    [Fact]
    public void A_plinko_that_falls_out_of_sight_below_the_board_is_removed_never_while_it_can_be_seen_and_dropped_again()
    {
        using var game = new BoardHost();
        var cam = Camera.Main!;
        var viewBottom = cam.ScreenToWorld(new Vector2(0f, Camera.ViewHeight)).Y;
        var radius = game.Drop.plinkoTemplate!.GetComponent<CircleCollider>()!.Radius;
        // Counted before the drop, so that a removed plinko must also have left the physics world
        // and a reused one must add exactly one body.
        var bodies = game.Host.Runtime.Physics.BodyCount;
        // just through the middle bucket: under the slots, still falling
        var plinko = game.Drop.CreatePlinkoAtPoint(new Vector3(0f, viewBottom + 0.6f, 0f))!;
        plinko.rb!.Velocity = new Vector2(0f, -4f);

        var lastY = plinko.GameObject.Position.Y;
        var frames = 0;
        while (game.LivePlinkos.Contains(plinko) && frames++ < 60 * 3)
        {
            // Read before each frame, so after the loop it holds the last height at which the
            // plinko was still live.
            lastY = plinko.GameObject.Position.Y;
            game.Host.RunFrame();
        }

        Assert.False(plinko.GameObject.ActiveInHierarchy, $"still live at y = {plinko.GameObject.Position.Y} after {frames} frames");
        // The top edge, centre plus radius, must be below the view, so no part of the plinko
        // vanishes in sight.
        Assert.True(lastY + radius < viewBottom, $"removed at y = {lastY}, in sight above {viewBottom}");
        Assert.Empty(game.LivePlinkos);
        Assert.Equal(bodies, game.Host.Runtime.Physics.BodyCount);
        // and well before the old limit far below the world: under two seconds from the bottom of the view
        Assert.InRange(frames, 1, 120);

        // the next drop takes it up again, as a fresh plinko at the drop
        plinko.ChangeState(PlinkoStates.Hairy);
        var again = game.Drop.CreatePlinkoAtPoint(new Vector3(1f, 5f, 0f))!;
        Assert.Same(plinko, again);
        Assert.Equal(new[] { again }, game.LivePlinkos);
        Assert.Equal(PlinkoStates.Normal, again.state);
        Assert.Equal(new Vector2(1f, 5f), again.GameObject.Position);
        Assert.Equal(Vector2.Zero, again.rb!.Velocity);
        game.Host.RunFrame();
        Assert.True(again.GameObject.Position.Y < 5f, "it falls again");
        Assert.Equal(bodies + 1, game.Host.Runtime.Physics.BodyCount);
    }

    /// <summary>
    /// Normal and SuperBouncy share the circle and differ by the letter; Hairy differs by shape and
    /// must show no letter.
    /// </summary>
    [Theory]
    [InlineData(PlinkoStates.Normal, Shape.Circle, null)]
    [InlineData(PlinkoStates.Hairy, Shape.Star, null)]
    [InlineData(PlinkoStates.SuperBouncy, Shape.Circle, "S")]
    public void Each_plinko_state_has_its_own_shape_or_symbol(PlinkoStates state, Shape shape, string? symbol)
    {
        using var game = new BoardHost();
        var plinko = game.Drop.CreatePlinkoAtPoint(new Vector3(0f, 5f, 0f))!;

        plinko.ChangeState(state);

        var look = plinko.GetComponent<ShapeRenderer>()!;
        Assert.Equal(state, plinko.state);
        Assert.Equal(shape, look.Shape);
        Assert.Equal(symbol, look.Label);
    }

    /// <summary>
    /// The spacing is even in x, not in angle: x = -0.5 + 0.25 i, and y follows from the circle.
    /// For i = 1, y = sqrt(0.25 - 0.0625), about 0.433; the two ends lie at y = 0 and the middle
    /// one at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, -0.5f)]
    [InlineData(1, -0.25f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0.25f)]
    [InlineData(4, 0.5f)]
    public void A_burst_of_five_spreads_evenly_over_the_upper_half_circle(int i, float x)
    {
        var offset = GeneratePlinkosInPoint.BurstOffset(i, 5, 0.5f);

        Assert.Equal(x, offset.X, 5);
        Assert.Equal(MathF.Sqrt(0.25f - x * x), offset.Y, 5);
    }

    [Fact]
    public void A_pink_bubble_burst_makes_five_free_plinkos_around_the_point_pushed_up_and_right()
    {
        using var game = new BoardHost();
        PhysicsWorld.Current!.Gravity = Vector2.Zero;
        var supply = game.Supply.ballsAvailable;
        var point = new Vector3(0.3f, 300f, 0f);
        game.Raised.Clear();

        EventManager.TriggerEvent("Generate Plinkos At Point", point);
        var made = game.LivePlinkos;
        // Taken before the frame, which would move the plinkos. Sorting by x matches them to burst
        // indices, because the offset's x grows with i.
        var positions = made.Select(p => p.GameObject.Position).OrderBy(p => p.X).ToList();
        game.Host.RunFrame();

        Assert.Equal(5, made.Count);
        for (var i = 0; i < 5; i++)
        {
            var expected = new Vector2(point.X, point.Y) + GeneratePlinkosInPoint.BurstOffset(i, 5, 0.5f);
            Assert.True(Vector2.Distance(expected, positions[i]) < 1e-4f, $"plinko {i} at {positions[i]}, expected {expected}");
        }
        Assert.All(made, p => Assert.True(p.rb!.Velocity.X >= 0f && p.rb.Velocity.Y >= 0f && p.rb.Velocity.Length() > 0.5f));
        Assert.Equal(supply, game.Supply.ballsAvailable);
        Assert.Equal(0, game.Count("Created New Plinko"));
    }
}

/*
 * Drives the physics world through a running engine. The tests build a small scene in the callback
 * given to EngineFixture, step whole frames, then check positions, velocities, body counts and
 * recorded touches. Ball and Box attach a Touches component, whose Log holds the hooks in the
 * order they came, so the order and absence of touches can be checked too. Objects made in the
 * callback are handed out through captured locals, which hold null until the fixture has been
 * constructed. The particle test at the end uses the same fixture to check ageing and removal.
 */
using PegFall.Engine.Physics;

namespace PegFall.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Writes down the name of the other object, not its own, so one touch reads "begin Floor" in
    /// the ball's log and "begin Ball" in the floor's.
    /// </summary>
    sealed class Touches : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnContactBegin(Contact c) => Log.Add("begin " + c.OtherObject.Name);
        protected internal override void OnContactEnd(Contact c) => Log.Add("end " + c.OtherObject.Name);
        protected internal override void OnTriggerBegin(Collider other) => Log.Add("trigger begin " + other.GameObject.Name);
        protected internal override void OnTriggerEnd(Collider other) => Log.Add("trigger end " + other.GameObject.Name);
    }

    /// <summary>
    /// The collider keeps its default radius unless a test sets one afterwards. The Rigidbody is
    /// returned because the object, its collider and its log can all be reached from it through
    /// GameObject.
    /// </summary>
    static Rigidbody Ball(Scene s, Vector2 at, PhysicsMaterial? material = null)
    {
        var o = s.Add("Ball");
        o.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        o.AddComponent<CircleCollider>().Material = material;
        o.AddComponent<Touches>();
        return rb;
    }

    /// <summary>
    /// No Rigidbody is added, so the box stays where it is put. It carries a Touches of its own so
    /// that a test can check both sides of a touch.
    /// </summary>
    static SceneObject Box(Scene s, string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var o = s.Add(name);
        o.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        o.AddComponent<Touches>();
        return o;
    }

    [Fact]
    public void A_falling_ball_hits_a_static_box_and_both_hear_the_contact()
    {
        Rigidbody ball = null!;
        SceneObject floor = null!;
        using var fx = new EngineFixture(s =>
        {
            ball = Ball(s, new Vector2(0, 5));
            floor = Box(s, "Floor", Vector2.Zero, new Vector2(10, 1));
        });

        // Checked while the ball is still in the air, so a failure here points to falling and not
        // to contact.
        fx.Frames(10);
        Assert.True(ball.GameObject.Position.Y < 5f);
        Assert.True(ball.Velocity.Y < 0f);

        // FramesUntil stops at the first frame in which the condition holds and gives null if max
        // runs out, so the NotNull below is what proves that a touch came.
        var frames = fx.FramesUntil(() => ball.GetComponent<Touches>()!.Log.Count > 0, max: 300);
        Assert.NotNull(frames);
        Assert.Equal("begin Floor", ball.GetComponent<Touches>()!.Log[0]);
        Assert.Equal("begin Ball", floor.GetComponent<Touches>()!.Log[0]);
        fx.Frames(60);
        Assert.InRange(ball.GameObject.Position.Y, 0.9f, 1.1f); // resting on the floor's top at 0.5
    }

    [Fact]
    public void A_trigger_zone_reports_enter_and_leave_and_does_not_stop_the_ball()
    {
        Rigidbody ball = null!;
        SceneObject zone = null!;
        using var fx = new EngineFixture(s =>
        {
            ball = Ball(s, new Vector2(0, 5));
            zone = Box(s, "Zone", new Vector2(0, 2), new Vector2(4, 1), trigger: true);
        });

        // The zone's lower edge is at 1.5, so at -2 the ball has left it entirely and both hooks
        // have had their turn. Getting that low also shows that the zone did not hold it up.
        fx.FramesUntil(() => ball.GameObject.Position.Y < -2f, max: 300);
        // Comparing the whole list also rules out repeated trigger calls and any "begin" or "end"
        // entry from an ordinary contact.
        Assert.Equal(["trigger begin Zone", "trigger end Zone"], ball.GetComponent<Touches>()!.Log);
        Assert.Equal(["trigger begin Ball", "trigger end Ball"], zone.GetComponent<Touches>()!.Log);
    }

    [Fact]
    public void A_body_made_kinematic_stops_where_it_is_and_falls_again_when_made_dynamic()
    {
        Rigidbody ball = null!;
        using var fx = new EngineFixture(s => ball = Ball(s, new Vector2(0, 5)));
        fx.Frames(30);
        // The ball must have real speed before the switch, or standing still afterwards would
        // prove nothing.
        Assert.True(ball.Velocity.Y < -1f);

        ball.IsKinematic = true;
        // Read after the switch, so the exact comparison 60 frames later would catch even a small
        // drift left over from the fall.
        var held = ball.GameObject.Position;
        fx.Frames(60);
        Assert.Equal(held, ball.GameObject.Position);
        Assert.Equal(Vector2.Zero, ball.Velocity);

        ball.IsKinematic = false;
        fx.Frames(30);
        // Thirty frames from rest have to carry it more than half a unit, which shows that gravity
        // acts on the body again.
        Assert.True(ball.GameObject.Position.Y < held.Y - 0.5f);
    }

    [Fact]
    public void Changing_a_shared_materials_bounciness_at_run_time_changes_the_bounce()
    {
        // The test keeps this reference and later changes only the material, never the collider,
        // so the second bounce differs only if the physics picks up the new value.
        var material = new PhysicsMaterial("Plinko", bounciness: 0f);
        Rigidbody ball = null!;
        using var fx = new EngineFixture(s =>
        {
            ball = Ball(s, new Vector2(0, 4), material);
            Box(s, "Floor", Vector2.Zero, new Vector2(10, 1));
        });

        // Drops the ball again from 4 and gives the greatest upward speed, not a height, seen in
        // the 30 frames after it touches the floor. A ball that never moves upward gives 0.
        float HighestRiseAfterFirstTouch()
        {
            var touches = ball.GetComponent<Touches>()!.Log;
            // The log must be emptied before the drop. A "begin Floor" left from the previous run
            // would end the wait at once, with the ball still in the air.
            touches.Clear();
            ball.GameObject.Position = new Vector2(0, 4);
            ball.Velocity = Vector2.Zero;
            fx.FramesUntil(() => touches.Contains("begin Floor"), max: 300);
            var up = 0f;
            for (var i = 0; i < 30; i++)
            {
                fx.Frames(1);
                up = Math.Max(up, ball.Velocity.Y);
            }
            return up;
        }

        Assert.True(HighestRiseAfterFirstTouch() < 0.5f);
        material.Bounciness = 0.9f;
        Assert.True(HighestRiseAfterFirstTouch() > 4f);
    }

    [Fact]
    public void A_copy_of_a_live_body_gets_a_body_of_its_own()
    {
        Rigidbody ball = null!;
        using var fx = new EngineFixture(s => ball = Ball(s, new Vector2(0, 5)));
        fx.Frames(5);

        // The copy is taken after five frames, when the source already has a body in the world. At
        // x = 3 it falls clear of the original, so the two cannot push each other.
        var copy = SceneObject.Instantiate(ball.GameObject, position: new Vector2(3, 10)).GetComponent<Rigidbody>()!;
        fx.Frames(20);

        // One body each: a copy that shared the source's body would leave the count at 1.
        Assert.Equal(2, fx.Runtime.Physics.BodyCount);
        Assert.Equal(3f, copy.GameObject.Position.X, 3);
        // It has fallen from 10, so its body is simulated, yet it is still above the original, so
        // it is not following that one's body.
        Assert.True(copy.GameObject.Position.Y < 10f && copy.GameObject.Position.Y > ball.GameObject.Position.Y);
    }

    [Fact]
    public void A_collider_switched_off_on_a_moving_body_leaves_the_world_and_comes_back_when_switched_on()
    {
        Rigidbody ball = null!;
        using var fx = new EngineFixture(s =>
        {
            ball = Ball(s, new Vector2(0, 5));
            Box(s, "Floor", Vector2.Zero, new Vector2(10, 1));
        });
        fx.Frames(5);
        var collider = ball.GetComponent<CircleCollider>()!;

        // Only the collider goes off. The Rigidbody stays on and keeps falling, which is how the
        // ball gets below the floor.
        collider.Enabled = false;
        fx.FramesUntil(() => ball.GameObject.Position.Y < -1f, max: 300);
        // An empty log means that the ball passed through the floor without a contact, and that
        // the five frames before the switch were too few to reach it.
        Assert.Empty(ball.GetComponent<Touches>()!.Log);

        // Position and speed are put back before the collider, so it returns above the floor
        // rather than beneath it, where no landing could follow.
        ball.GameObject.Position = new Vector2(0, 5);
        ball.Velocity = Vector2.Zero;
        collider.Enabled = true;
        Assert.NotNull(fx.FramesUntil(() => ball.GetComponent<Touches>()!.Log.Contains("begin Floor"), max: 300));
    }

    sealed class AddsOnTouch : Component
    {
        public int touches;
        protected internal override void OnContactBegin(Contact c)
        {
            touches++;
            // a hook that changes its object's components while the touch is handed out
            GameObject.AddComponent<Touches>();
        }
    }

    [Fact]
    public void Only_the_components_with_contact_hooks_hear_a_touch_and_one_added_during_it_waits_for_the_next()
    {
        AddsOnTouch adder = null!;
        using var fx = new EngineFixture(s =>
        {
            // Built by hand instead of with Ball, which would attach a Touches at the start. The
            // one found at the end can then only be the one added during the touch.
            var o = s.Add("Ball");
            o.Position = new Vector2(0, 3);
            o.AddComponent<Rigidbody>();
            o.AddComponent<CircleCollider>();
            adder = o.AddComponent<AddsOnTouch>();
            Box(s, "Floor", Vector2.Zero, new Vector2(10, 1));
        });

        Assert.NotNull(fx.FramesUntil(() => adder.touches > 0, max: 300));

        Assert.Equal(1, adder.touches);
        var added = adder.GameObject.GetComponent<Touches>()!;
        // The new component must not hear the touch that created it. An entry here would mean that
        // the hand-out picked up components added while it was running.
        Assert.Empty(added.Log);
    }

    // a peg is switched off and on again on most strikes: it keeps its one body rather than making a new one each time
    [Fact]
    public void A_peg_switched_off_lets_balls_through_and_switched_on_again_stops_them_with_the_same_body()
    {
        Rigidbody ball = null!;
        CircleCollider peg = null!;
        using var fx = new EngineFixture(s =>
        {
            ball = Ball(s, new Vector2(0, 3));
            var o = s.Add("Peg");
            peg = o.AddComponent<CircleCollider>();
            peg.Radius = 1f;
        });
        var world = fx.Runtime.Physics;
        // Kept from before the switch so that Assert.Same can later tell the same body from an
        // equal new one.
        var body = peg.Fixture!.Body;
        // The ball's body and the peg's: a collider without a Rigidbody has a body in the world as
        // well.
        Assert.Equal(2, world.BodyCount);

        peg.Enabled = false;
        // The count is read without stepping a frame, so the body has to leave the world during
        // the assignment itself.
        Assert.Equal(1, world.BodyCount);
        // The peg's radius is 1, so a ball that gets down to -3 has gone right through its place.
        Assert.NotNull(fx.FramesUntil(() => ball.GameObject.Position.Y < -3f, max: 300));

        ball.GameObject.Position = new Vector2(0, 3);
        ball.Velocity = Vector2.Zero;
        peg.Enabled = true;
        Assert.Same(body, peg.Fixture!.Body);
        Assert.Equal(2, world.BodyCount);
        Assert.NotNull(fx.FramesUntil(() => ball.GetComponent<Touches>()!.Log.Contains("begin Peg"), max: 300));
        // Resting centres are the two radii apart, 1 plus about 0.5. The 1.3 allows for some
        // overlap but not for a ball that has sunk into the peg.
        Assert.True(ball.GameObject.Position.Y > 1.3f, $"the ball is at {ball.GameObject.Position}"); // on top of the peg

    }

    [Fact]
    public void A_ball_switched_off_and_on_again_comes_back_with_its_body_where_its_object_is_and_still_lands()
    {
        Rigidbody ball = null!;
        using var fx = new EngineFixture(s =>
        {
            ball = Ball(s, new Vector2(0, 5));
            Box(s, "Floor", Vector2.Zero, new Vector2(10, 1));
        });
        fx.Frames(5);
        var body = ball.Body;
        var bodies = fx.Runtime.Physics.BodyCount;

        // Switching off the whole object, not just a component, takes its body out of the world at
        // once, as the count on the next line checks.
        ball.GameObject.SetActive(false);
        Assert.Equal(bodies - 1, fx.Runtime.Physics.BodyCount);
        // Moved while the body is out of the world, so the body has to take its place from the
        // object when it returns, not from where it was last simulated.
        ball.GameObject.Position = new Vector2(3, 4);
        ball.Velocity = Vector2.Zero;
        ball.GameObject.SetActive(true);

        Assert.Same(body, ball.Body);
        Assert.Equal(bodies, fx.Runtime.Physics.BodyCount);
        // Checked before any frame runs: a body returning at its old place would show here, before
        // falling could hide it.
        Assert.Equal(new Vector2(3, 4), ball.GameObject.Position);
        Assert.NotNull(fx.FramesUntil(() => ball.GetComponent<Touches>()!.Log.Contains("begin Floor"), max: 300));
        fx.Frames(60);
        Assert.InRange(ball.GameObject.Position.Y, 0.9f, 1.1f);
        Assert.Equal(3f, ball.GameObject.Position.X, 3);
    }

    // collision is discrete: a ball shot at a thin wall faster than its own size a step goes straight through unless
    // the world splits such steps
    [Theory]
    [InlineData(0f, 60f, true)]
    [InlineData(0.1f, 60f, false)]
    [InlineData(0.1f, 40f, false)]
    [InlineData(0.1f, 5f, false)]
    public void A_step_that_would_carry_a_ball_further_than_the_limit_is_split_so_it_cannot_jump_a_thin_wall(float limit, float speed, bool passes)
    {
        Rigidbody ball = null!;
        using var fx = new EngineFixture(s =>
        {
            // At 60 units a second a step covers 1 unit, so the centre goes from -0.9 to 0.1, past
            // the wall at 0 in one move. With a limit of 0.1 the same step is made in pieces, and
            // the ball, 0.2 in radius, meets the wall on the way.
            ball = Ball(s, new Vector2(-0.9f, 0));
            ball.GameObject.GetComponent<CircleCollider>()!.Radius = 0.2f;
            var wall = s.Add("Wall");
            var edge = wall.AddComponent<EdgeCollider>();
            edge.A = new Vector2(0, -5);
            edge.B = new Vector2(0, 5);
        });
        var world = fx.Runtime.Physics;
        // Without gravity the motion stays along x, so speed times frame length is the whole
        // travel of a step.
        world.Gravity = Vector2.Zero;
        world.MaxTravelPerStep = limit;
        ball.Velocity = new Vector2(speed, 0);

        // Long enough for the slowest case too: 5 units a second for half a second is 2.5 units,
        // against 0.9 to the wall.
        fx.Frames(30);

        Assert.Equal(passes, ball.GameObject.Position.X > 0f);
        // splitting happens only when a step is too long
        Assert.Equal(limit > 0f && speed * EngineFixture.Frame > limit, world.ExtraSubSteps > 0);
    }

    // the split is chosen from speeds before the step: a ball moving up, struck side-on by one as fast, leaves the
    // strike faster than either was (the speed the struck ball takes on adds to its own), inside the same step
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void A_ball_struck_inside_a_step_moves_no_further_in_it_than_the_limit(float limit)
    {
        Rigidbody struck = null!, striker = null!;
        var bouncy = new PhysicsMaterial("bouncy", bounciness: 1f, friction: 0f);
        using var fx = new EngineFixture(s =>
        {
            struck = Ball(s, Vector2.Zero, bouncy);
            // The radii add up to 0.4 and the centres are 0.39 apart, so the balls already touch
            // and the strike falls within the first step.
            striker = Ball(s, new Vector2(0.39f, 0f), bouncy);
            struck.GameObject.GetComponent<CircleCollider>()!.Radius = 0.2f;
            striker.GameObject.GetComponent<CircleCollider>()!.Radius = 0.2f;
        });
        var world = fx.Runtime.Physics;
        world.Gravity = Vector2.Zero;
        world.MaxTravelPerStep = limit;
        // 5.5 units a second is 0.092 a step: under the limit, so the step is not split
        struck.Velocity = new Vector2(0f, 5.5f);
        // With full bounce and no friction the striker's sideways speed passes to the struck ball,
        // which then moves at (-5.5, 5.5), about 7.8 units a second or 0.13 a step.
        striker.Velocity = new Vector2(-5.5f, 0f);
        fx.Frames(1);
        Assert.Equal(0, world.ExtraSubSteps);
        // Holds with and without the limit, so the limit shortens the distance moved in the step
        // and leaves the speed from the strike alone.
        Assert.True(struck.Velocity.X < -5f, $"the strike passed on {struck.Velocity}");

        var travel = struck.GameObject.Position.Length();
        // With the limit at 0 nothing is held back, so the full 0.13 or so must show. This proves
        // that the other case really has something to cut.
        if (limit == 0f) Assert.True(travel > 0.12f, $"moved {travel}");
        else
        {
            Assert.InRange(travel, limit - 1e-4f, limit + 1e-4f);
            Assert.Equal(1, world.HeldToLimit);
        }
    }

    [Fact]
    public void A_speed_limit_holds_a_falling_body_back_but_a_push_is_given_in_full()
    {
        Rigidbody ball = null!;
        using var fx = new EngineFixture(s => ball = Ball(s, new Vector2(0, 100)));
        ball.MaxSpeed = 3f;

        // Two seconds of falling, enough to reach the limit and be held there.
        fx.Frames(120);
        Assert.InRange(ball.Velocity.Length(), 2.99f, 3.001f);

        ball.AddForce(new Vector2(600f, 0f)); // 10 units a second in one step
        // The push is seen in full for one step only. After the next one the speed is back at the
        // limit, so a test that stepped two frames here would miss it.
        fx.Frames(1);
        Assert.True(ball.Velocity.X > 9.9f, $"pushed to {ball.Velocity}");
        fx.Frames(1);
        Assert.InRange(ball.Velocity.Length(), 2.99f, 3.001f);
    }
}

public class ParticleTests
{
    [Fact]
    public void Particles_that_run_out_leave_and_every_other_one_ages_once_a_frame()
    {
        Rendering.ParticleEmitter pool = null!;
        using var fx = new EngineFixture(s => pool = s.Add("Pool").AddComponent<Rendering.ParticleEmitter>());
        // Lives are drawn at random, so the seed keeps the mix of short and long ones the same
        // from run to run.
        Rng.Seed(4);
        // lives from 0.7 × 0.3 s up to 0.3 s and 0.7 × 1 s up to 1 s, mixed, so some die between others
        for (var i = 0; i < 40; i++) pool.Emit(Vector2.Zero, 1, Color.White, life: i % 2 == 0 ? 0.3f : 1f);

        // 24 frames are 0.4 s, longer than the longest short life of 0.3 s and shorter than the
        // shortest long one of 0.7 s. Whatever the draw, the 20 short ones are gone and the 20
        // long ones remain.
        fx.Frames(24);

        var elapsed = 24 * EngineFixture.Frame;
        // A particle skipped or aged twice when a neighbour is removed would be off by a whole
        // frame, about 0.017 s, which four decimals catch.
        Assert.All(pool.Live, p => Assert.Equal(elapsed, p.Age, 4));
        Assert.All(pool.Live, p => Assert.True(p.Life > elapsed));
        // Needed beside the two checks above, since Assert.All passes on an empty list.
        Assert.Equal(20, pool.Live.Count);
    }
}

using System.Diagnostics;
using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Physics;
using PegFall.Game.Board;
using PegFall.Game.Scene;
using PegFall.Game.Shell.Windows;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace PegFall.Bench;

/// <summary>
/// The real board with N live plinkos: milliseconds per frame of the whole game update (logic and physics), and
/// beside it a bare physics world holding copies of the same bodies with no game code at all.
/// Both are kept in the same steady motion, outside the timed part: a plinko that reaches the bottom of the peg
/// field is put back at the top, so N stay live and keep striking pegs. The bare world also gets the push the game
/// gives a resting plinko (in the game that push is game code and is timed), so its plinkos do not pile up and
/// sleep while the game's keep moving.
/// </summary>
public static class BoardBenchmark
{
    const float Step = 1f / 60f;
    const float RecycleBelowY = -3.6f;

    public static void Run(BenchOptions options, TextWriter output)
    {
        var saved = PhysicsWorld.Iterations;
        if (options.Iterations is { } it)
        {
            PhysicsWorld.Iterations.VelocityIterations = it.Velocity;
            PhysicsWorld.Iterations.PositionIterations = it.Position;
        }
        try
        {
            var passes = PhysicsWorld.Iterations;
            output.WriteLine($"Board benchmark: at least {options.WarmupFrames} warm-up frames and {options.WarmupSeconds:0.#} s, then the median of {options.Frames} frames; one physics step ({Step * 1000:0.##} ms of game time) a frame; solver {passes.VelocityIterations} velocity and {passes.PositionIterations} position passes, no time of impact, in both worlds");
            output.WriteLine($"{"plinkos",8} {"game ms",9} {"bare ms",9} {"ratio",6} {"game p95",9} {"bare p95",9} {"strikes/s",10} {"game B/fr",10} {"bare B/fr",10} {"substeps",9} {"overlap mm",11}");
            foreach (var n in options.Sizes)
            {
                var r = Measure(n, options);
                output.WriteLine(FormattableString.Invariant(
                    $"{n,8} {r.Game.Median,9:0.000} {r.Bare.Median,9:0.000} {r.Game.Median / r.Bare.Median,6:0.00} {r.Game.P95,9:0.000} {r.Bare.P95,9:0.000} {r.StrikesPerSecond,10:0} {r.Game.AllocatedPerFrame,10:0} {r.Bare.AllocatedPerFrame,10:0} {r.SubStepsPerFrame,9:0.000} {r.MeanOverlapMm,11:0.00}"));
            }
        }
        finally
        {
            PhysicsWorld.Iterations = saved;
        }
    }

    sealed record Times(double Median, double P95, double AllocatedPerFrame);

    sealed record Result(Times Game, Times Bare, double StrikesPerSecond, double SubStepsPerFrame, double MeanOverlapMm);

    static Result Measure(int n, BenchOptions options)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-bench-" + Guid.NewGuid().ToString("N"));
        GameLog.ToStandardError = false;
        try
        {
            using var host = new GameHost(new HostOptions { DataDir = dir, Seed = options.Seed, Headless = true });
            // a player past the tutorial: its screens pause the board
            Engine.Storage.Prefs.SetInt(PegFall.Game.Progression.TutorialManager.ShownKey, 1);
            host.Boot(GameScenes.Install, GameScenes.Gameplay);
            host.RunFrame();
            // the first-launch greeting pauses the board; the player closes it
            foreach (var w in GameWindow.Shown.ToList()) w.Close();
            host.RunFrame();

            var drop = host.Runtime.FindAll<CreateNewPlinko>().Single();
            var pegs = host.Runtime.FindAll<StaticBallsManager>().Single();
            var random = new Random(options.Seed);
            var plinkos = new List<PlinkoBall>();
            foreach (var at in StartingPoints(n, pegs, random)) plinkos.Add(drop.CreatePlinkoAtPoint(new Vector3(at, 0f))!);
            var bare = CopyOf(host.Runtime.Physics.Raw, out var barePlinkos);
            var plinkoRadius = drop.plinkoTemplate!.GetComponent<Engine.Physics.CircleCollider>()!.Radius;
            var pegRadius = pegs.staticBalls[0].myCollider!.Radius;

            var strikes = 0L;
            var subSteps = 0L;
            var overlaps = new Overlaps();
            var frame = 0;
            var extras = new List<SceneObject>();
            var game = Time(options, () => host.RunFrame(Step), () =>
            {
                if (frame++ % 10 == 0) overlaps.Sample(plinkos, pegs.staticBalls, plinkoRadius, pegRadius);
                KeepGameMoving(plinkos, random);
                RemoveExtras(drop, plinkos, extras);
            }, onMeasureStart: () =>
            {
                strikes = BoardStats.PegStrikes;
                subSteps = host.Runtime.Physics.ExtraSubSteps;
                overlaps.Reset();
            }, countTypes: true);
            strikes = BoardStats.PegStrikes - strikes;
            subSteps = host.Runtime.Physics.ExtraSubSteps - subSteps;
            if (plinkos.Any(p => p.IsDestroyed || p.GameObject.Parent != drop.ballsParent)) throw new InvalidOperationException("a measured plinko left the board");
            // a board that stood still (a paused game) would measure nothing but an idle frame
            if (strikes == 0) throw new InvalidOperationException("no peg was struck while measuring: the board did not run");

            var rest = new Dictionary<ABody, float>();
            // the board's plinkos fall faster than the world's gravity alone; the bare world pulls them the same way
            var scale = drop.plinkoTemplate!.GetComponent<Engine.Physics.Rigidbody>()!.GravityScale;
            var extra = new AVec(bare.Gravity.X * (scale - 1f), bare.Gravity.Y * (scale - 1f));
            var raw = Time(options, () =>
            {
                if (scale != 1f)
                    foreach (var b in barePlinkos) b.ApplyForce(extra * b.Mass);
                PhysicsWorld.StepTuned(bare, Step);
            }, () => KeepBareMoving(barePlinkos, rest, random));

            return new Result(game, raw, strikes / (options.Frames * Step), 1.0 + subSteps / (double)options.Frames, overlaps.MeanMillimetres);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs warm-up frames (at least the asked number, and for at least the asked real time) and then times each
    /// measured frame, counting what it allocates; <paramref name="between"/> is neither timed nor counted.
    /// </summary>
    static Times Time(BenchOptions options, Action frame, Action between, Action? onMeasureStart = null, bool countTypes = false)
    {
        var warm = Stopwatch.StartNew();
        for (var f = 0; f < options.WarmupFrames || warm.Elapsed.TotalSeconds < options.WarmupSeconds; f++)
        {
            frame();
            between();
        }
        onMeasureStart?.Invoke();
        var samples = new List<double>(options.Frames);
        var allocated = 0L;
        for (var f = 0; f < options.Frames; f++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            AllocationTypes.Counting = countTypes;
            var t = Stopwatch.GetTimestamp();
            frame();
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            AllocationTypes.Counting = false;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            samples.Add(ms);
            between();
        }
        samples.Sort();
        return new Times(samples[samples.Count / 2], samples[(int)(0.95 * (samples.Count - 1))], allocated / (double)options.Frames);
    }

    /// <summary>Mean depth of the touches between plinkos and pegs and between plinkos (the solver's slack).</summary>
    sealed class Overlaps
    {
        double _sum;
        long _count;

        public double MeanMillimetres => _count == 0 ? 0 : 1000 * _sum / _count;

        public void Reset() => _sum = _count = 0;

        public void Sample(List<PlinkoBall> plinkos, IReadOnlyList<StaticBall> pegs, float plinkoRadius, float pegRadius)
        {
            for (var i = 0; i < plinkos.Count; i++)
            {
                var a = plinkos[i].GameObject.Position;
                // indexed, not enumerated: the runtime's allocation samples come late and would count an enumerator
                // made here as the game's
                for (var k = 0; k < pegs.Count; k++)
                    if (pegs[k].myCollider is { Enabled: true } c) Add(plinkoRadius + pegRadius - Vector2.Distance(a, c.GameObject.Position));
                for (var j = i + 1; j < plinkos.Count; j++) Add(2 * plinkoRadius - Vector2.Distance(a, plinkos[j].GameObject.Position));
            }
        }

        void Add(float depth)
        {
            if (depth <= 0f) return;
            _sum += depth;
            _count++;
        }
    }

    /// <summary>Points spread over the peg field and the drop zone, clear of the pegs and of each other where room allows.</summary>
    static IEnumerable<Vector2> StartingPoints(int n, StaticBallsManager pegs, Random random)
    {
        var pegAt = pegs.staticBalls.Select(b => b.GameObject.Position).ToList();
        var placed = new List<Vector2>();
        for (var i = 0; i < n; i++)
        {
            var p = Vector2.Zero;
            for (var attempt = 0; attempt < 200; attempt++)
            {
                p = new Vector2(-4.1f + 8.2f * (float)random.NextDouble(), -3.4f + 9.4f * (float)random.NextDouble());
                if (pegAt.All(q => Vector2.DistanceSquared(p, q) > 0.34f * 0.34f) && placed.All(q => Vector2.DistanceSquared(p, q) > 0.37f * 0.37f)) break;
            }
            placed.Add(p);
            yield return p;
        }
    }

    static Vector2 Respawn(Random random) => new(-3.8f + 7.6f * (float)random.NextDouble(), 5.2f + 0.8f * (float)random.NextDouble());

    static void KeepGameMoving(List<PlinkoBall> plinkos, Random random)
    {
        foreach (var p in plinkos)
        {
            if (p.GameObject.Position.Y > RecycleBelowY) continue;
            p.GameObject.Position = Respawn(random);
            p.rb!.Velocity = Vector2.Zero;
        }
    }

    /// <summary>Recycling as for the game, and the resting push of the game's plinkos, so both worlds move alike.</summary>
    static void KeepBareMoving(List<ABody> plinkos, Dictionary<ABody, float> rest, Random random)
    {
        foreach (var b in plinkos)
        {
            if (b.Position.Y <= RecycleBelowY)
            {
                var at = Respawn(random);
                b.SetTransform(new AVec(at.X, at.Y), 0f);
                b.LinearVelocity = AVec.Zero;
                b.Awake = true;
                continue;
            }
            if (b.LinearVelocity.LengthSquared() >= 1e-6f) continue;
            rest.TryGetValue(b, out var idle);
            idle += Step;
            if (idle >= 0.5f)
            {
                b.Awake = true;
                b.ApplyForce(new AVec(random.Next(-1, 1) * 120f, (float)random.NextDouble() * 1.5f * 120f));
                idle = 0f;
            }
            rest[b] = idle;
        }
    }

    /// <summary>
    /// Plinkos a pink-bubble peg released: the bare world has none, so the board does not keep them. They leave
    /// as one that falls out of sight does (the next burst takes them up again), one frame after they are seen, as
    /// when they were destroyed (a destroyed object goes at the end of the next frame), so the board does the same
    /// work as before.
    /// </summary>
    // kept, so that working out the extras makes no garbage for the allocation samples to pin on the game
    static readonly HashSet<SceneObject> Measured = new();
    static List<PlinkoBall>? _measuredFrom;

    static void RemoveExtras(CreateNewPlinko drop, List<PlinkoBall> measured, List<SceneObject> seen)
    {
        foreach (var o in seen)
        {
            if (o.IsDestroyed || o.Parent != drop.ballsParent) continue;
            if (o.GetComponent<PlinkoBall>() is { } extra) extra.Remove();
            else SceneObject.Destroy(o);
        }
        seen.Clear();
        var parent = drop.ballsParent!;
        if (parent.Children.Count == measured.Count) return;
        if (_measuredFrom != measured)
        {
            _measuredFrom = measured;
            Measured.Clear();
            foreach (var p in measured) Measured.Add(p.GameObject);
        }
        var keep = Measured;
        foreach (var child in parent.Children)
            if (!keep.Contains(child)) seen.Add(child);
    }

    /// <summary>A new bare world with a copy of every body and fixture of <paramref name="source"/>.</summary>
    static AWorld CopyOf(AWorld source, out List<ABody> dynamicBodies)
    {
        var world = new AWorld(source.Gravity);
        dynamicBodies = new List<ABody>();
        foreach (var src in source.BodyList)
        {
            var body = new ABody
            {
                BodyType = src.BodyType,
                FixedRotation = src.FixedRotation,
                IsBullet = src.IsBullet,
                LinearDamping = src.LinearDamping,
            };
            world.Add(body);
            body.SetTransform(src.Position, src.Rotation);
            foreach (var f in src.FixtureList)
            {
                var copy = body.CreateFixture(f.Shape.Clone());
                copy.IsSensor = f.IsSensor;
                copy.Restitution = f.Restitution;
                copy.Friction = f.Friction;
                copy.CollisionCategories = f.CollisionCategories;
                copy.CollidesWith = f.CollidesWith;
            }
            if (src.BodyType != ABodyType.Dynamic) continue;
            body.Mass = src.Mass;
            body.LinearVelocity = src.LinearVelocity;
            body.Awake = true;
            dynamicBodies.Add(body);
        }
        return world;
    }
}

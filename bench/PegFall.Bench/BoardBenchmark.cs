using System.Diagnostics;
using System.Numerics;
using PegFall.Engine;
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

    public static void Run(BenchOptions options)
    {
        Console.WriteLine($"Board benchmark: {options.WarmupFrames} warm-up frames, then the median of {options.Frames} frames; one physics step ({Step * 1000:0.##} ms of game time) a frame");
        Console.WriteLine($"{"plinkos",8} {"game ms",9} {"bare ms",9} {"ratio",6} {"game p95",9} {"bare p95",9} {"strikes/s",10} {"KiB/frame",10}");
        foreach (var n in options.Sizes)
        {
            var r = Measure(n, options);
            Console.WriteLine($"{n,8} {r.Game.Median,9:0.000} {r.Bare.Median,9:0.000} {r.Game.Median / r.Bare.Median,6:0.00} {r.Game.P95,9:0.000} {r.Bare.P95,9:0.000} {r.StrikesPerSecond,10:0} {r.AllocatedPerFrame / 1024.0,10:0.0}");
        }
    }

    sealed record Times(double Median, double P95);

    sealed record Result(Times Game, Times Bare, double StrikesPerSecond, double AllocatedPerFrame);

    static Result Measure(int n, BenchOptions options)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-bench-" + Guid.NewGuid().ToString("N"));
        GameLog.ToStandardError = false;
        try
        {
            using var host = new GameHost(new HostOptions { DataDir = dir, Seed = options.Seed, Headless = true });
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

            var strikes = 0L;
            var allocated = 0L;
            var game = Time(options, () => host.RunFrame(Step), () =>
            {
                KeepGameMoving(plinkos, random);
                RemoveExtras(drop.ballsParent!, plinkos);
            }, onMeasureStart: () =>
            {
                strikes = BoardStats.PegStrikes;
                allocated = GC.GetAllocatedBytesForCurrentThread();
            });
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            strikes = BoardStats.PegStrikes - strikes;
            if (plinkos.Any(p => p.IsDestroyed)) throw new InvalidOperationException("a measured plinko left the board");

            var rest = new Dictionary<ABody, float>();
            // the board's plinkos fall faster than the world's gravity alone; the bare world pulls them the same way
            var scale = drop.plinkoTemplate!.GetComponent<Engine.Physics.Rigidbody>()!.GravityScale;
            var extra = new AVec(bare.Gravity.X * (scale - 1f), bare.Gravity.Y * (scale - 1f));
            var raw = Time(options, () =>
            {
                if (scale != 1f)
                    foreach (var b in barePlinkos) b.ApplyForce(extra * b.Mass);
                bare.Step(Step);
            }, () => KeepBareMoving(barePlinkos, rest, random));

            return new Result(game, raw, strikes / (options.Frames * Step), allocated / (double)options.Frames);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs warm-up frames and then times each measured frame; <paramref name="between"/> is not timed.</summary>
    static Times Time(BenchOptions options, Action frame, Action between, Action? onMeasureStart = null)
    {
        var samples = new List<double>(options.Frames);
        for (var f = 0; f < options.WarmupFrames + options.Frames; f++)
        {
            if (f == options.WarmupFrames) onMeasureStart?.Invoke();
            var t = Stopwatch.GetTimestamp();
            frame();
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (f >= options.WarmupFrames) samples.Add(ms);
            between();
        }
        samples.Sort();
        return new Times(samples[samples.Count / 2], samples[(int)(0.95 * (samples.Count - 1))]);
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

    /// <summary>Plinkos a pink-bubble peg released: the bare world has none, so the board does not keep them.</summary>
    static void RemoveExtras(SceneObject parent, List<PlinkoBall> measured)
    {
        if (parent.Children.Count == measured.Count) return;
        var keep = measured.Select(p => p.GameObject).ToHashSet();
        foreach (var child in parent.Children.ToList())
            if (!keep.Contains(child)) SceneObject.Destroy(child);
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

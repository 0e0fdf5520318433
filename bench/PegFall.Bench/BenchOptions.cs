using System.Globalization;

namespace PegFall.Bench;

/// <param name="WarmupSeconds">Warm-up also lasts at least this long, so the JIT has compiled the hot code fully
/// (with its profile) before anything is measured, even where a warm-up frame takes a tenth of a millisecond.</param>
/// <param name="Iterations">Velocity and position solver passes to use instead of the game's, to compare them.</param>
/// <param name="AllocationTypes">Also print which types the run allocated most (sampled by the runtime).</param>
public sealed record BenchOptions(int Frames, int WarmupFrames, double WarmupSeconds, int[] Sizes, int Seed, (int Velocity, int Position)? Iterations = null, bool AllocationTypes = false)
{
    public static readonly BenchOptions Default = new(300, 600, 2.0, [50, 120, 300, 1000], 1);

    /// <summary>A run of a few frames, to show the benchmark still works (its figures mean nothing).</summary>
    public static readonly BenchOptions Quick = new(20, 20, 0.0, [50, 120], 1);

    public static BenchOptions Parse(string[] args)
    {
        var o = args.Contains("--quick") ? Quick : Default;
        if (args.Contains("--alloc-types")) o = o with { AllocationTypes = true };
        var rest = args.Where(a => a is not ("--quick" or "--alloc-types")).ToArray();
        if (rest.Length % 2 != 0) throw new ArgumentException($"Option {rest[^1]} needs a value");
        for (var i = 0; i < rest.Length; i += 2)
        {
            var v = rest[i + 1];
            o = rest[i] switch
            {
                "--frames" => o with { Frames = Int(v) },
                "--warmup" => o with { WarmupFrames = Int(v) },
                "--warmup-seconds" => o with { WarmupSeconds = double.Parse(v, CultureInfo.InvariantCulture) },
                "--sizes" => o with { Sizes = v.Split(',').Select(Int).ToArray() },
                "--seed" => o with { Seed = Int(v) },
                "--iterations" => o with { Iterations = (Int(v.Split(',')[0]), Int(v.Split(',')[1])) },
                _ => throw new ArgumentException($"Unknown option {rest[i]}"),
            };
        }
        if (o.Frames < 1 || o.Sizes.Length == 0 || o.Sizes.Any(n => n < 1)) throw new ArgumentException("Frames and sizes must be positive");
        return o;
    }

    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}

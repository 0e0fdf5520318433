using System.Globalization;

namespace PegFall.Bench;

public sealed record BenchOptions(int Frames, int WarmupFrames, int[] Sizes, int Seed)
{
    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions(300, 600, [50, 300, 1000], 1);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            o = args[i] switch
            {
                "--frames" => o with { Frames = int.Parse(v, CultureInfo.InvariantCulture) },
                "--warmup" => o with { WarmupFrames = int.Parse(v, CultureInfo.InvariantCulture) },
                "--sizes" => o with { Sizes = v.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() },
                "--seed" => o with { Seed = int.Parse(v, CultureInfo.InvariantCulture) },
                _ => throw new ArgumentException($"Unknown option {args[i]}"),
            };
        }
        return o;
    }
}

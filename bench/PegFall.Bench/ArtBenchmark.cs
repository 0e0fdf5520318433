using System.Diagnostics;
using PegFall.Desktop.Art;
using PegFall.Game.Shell;

namespace PegFall.Bench;

/// <summary>
/// What the art adds to the start: reading every SVG in content/art and rasterising the sheet at one scale, cold, in
/// a fresh process each time (the way a player's start pays for it, JIT and native library load included), then the
/// same warm in one process (a window resized to a new scale). A plain timed loop:
/// dotnet run -c Release --project bench/PegFall.Bench -- art [--runs N]
/// </summary>
public static class ArtBenchmark
{
    public static void Run(string[] args)
    {
        var runs = 7;
        for (var i = 0; i + 1 < args.Length; i += 2)
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        var self = Environment.ProcessPath!;
        var dll = typeof(ArtBenchmark).Assembly.Location;
        Console.WriteLine($"Art benchmark: {runs} fresh processes each for a cold start; median and worst, milliseconds");
        Console.WriteLine($"{"scale",6} {"pictures",9} {"read ms",9} {"raster ms",10} {"total ms",9} {"worst ms",9} {"warm ms",8} {"sheet KiB",10}");
        foreach (var scale in new[] { 1f, 2f })
        {
            var cold = new List<double[]>();
            for (var r = 0; r < runs; r++)
            {
                var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
                if (!self.EndsWith("PegFall.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(dll);
                psi.ArgumentList.Add("art-once");
                psi.ArgumentList.Add(scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var p = Process.Start(psi)!;
                var line = p.StandardOutput.ReadToEnd().Trim().Split('\n').Last();
                p.WaitForExit();
                cold.Add(line.Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
            }
            var totals = cold.Select(c => c[1] + c[2]).Order().ToArray();
            var warm = Warm(scale);
            var last = cold[^1];
            Console.WriteLine($"{scale,6:0.0} {last[0],9:0} {Median(cold.Select(c => c[1])),9:0.0} {Median(cold.Select(c => c[2])),10:0.0} " +
                              $"{Median(totals),9:0.0} {totals[^1],9:0.0} {warm,8:0.0} {last[3] / 1024.0,10:0}");
        }
    }

    /// <summary>One cold measure in this process: pictures, read ms, raster ms, sheet bytes.</summary>
    public static void Once(string[] args)
    {
        var scale = float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        using var library = ArtLibrary.Load(ContentPaths.Root);
        var read = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var sheet = ArtSheet.Build(library, scale);
        var raster = clock.Elapsed.TotalMilliseconds;
        var bytes = sheet.Pages.Sum(p => (long)p.Pixels.Length);
        Console.WriteLine(FormattableString.Invariant($"{library.Names.Count} {read:0.00} {raster:0.00} {bytes}"));
    }

    static double Warm(float scale)
    {
        using var library = ArtLibrary.Load(ContentPaths.Root);
        ArtSheet.Build(library, scale);
        var times = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var clock = Stopwatch.StartNew();
            ArtSheet.Build(library, scale);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}

using BenchmarkDotNet.Running;

namespace PegFall.Bench;

/// <summary>
/// "board" runs the board benchmark (a plain timed loop, see <see cref="BoardBenchmark"/>):
/// dotnet run -c Release --project bench/PegFall.Bench -- board [--quick] [--frames N] [--warmup N]
/// [--warmup-seconds S] [--sizes 50,120,300,1000] [--iterations VELOCITY,POSITION] [--alloc-types].
/// "recommendation" opens and closes the app recommendation dialog 200 times headless and prints the pictures,
/// preview frames and managed heap alive after the first few and at the end (<see cref="RecommendationMemory"/>).
/// "stores" times one preference write and one outbox write on the calling thread, free and locked
/// (<see cref="StoreBenchmark"/>). "art" runs the art benchmark (<see cref="ArtBenchmark"/>): ... -- art [--runs N].
/// Anything else goes to BenchmarkDotNet's switcher.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.FirstOrDefault() == "art")
        {
            ArtBenchmark.Run(args.Skip(1).ToArray());
            return 0;
        }
        if (args.FirstOrDefault() == "art-once")
        {
            ArtBenchmark.Once(args.Skip(1).ToArray());
            return 0;
        }
        if (args.FirstOrDefault() == "recommendation")
        {
            var at = Array.IndexOf(args, "--cycles");
            RecommendationMemory.Run(at > 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : 200, Console.Out);
            return 0;
        }
        if (args.FirstOrDefault() == "stores")
        {
            var at = Array.IndexOf(args, "--frames");
            StoreBenchmark.Run(at > 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : 2000);
            return 0;
        }
        if (args.FirstOrDefault() == "board")
        {
            var options = BenchOptions.Parse(args.Skip(1).ToArray());
            using var types = options.AllocationTypes ? new AllocationTypes() : null;
            BoardBenchmark.Run(options, Console.Out);
            types?.Print(Console.Out);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

using PegFall.Bench;

// dotnet run -c Release --project bench/PegFall.Bench -- board [--frames N] [--sizes 50,300,1000]
var suite = args.FirstOrDefault() ?? "board";
var options = BenchOptions.Parse(args.Skip(1).ToArray());
switch (suite)
{
    case "board":
        BoardBenchmark.Run(options);
        return 0;
    default:
        Console.Error.WriteLine($"Unknown benchmark \"{suite}\". Known: board");
        return 2;
}

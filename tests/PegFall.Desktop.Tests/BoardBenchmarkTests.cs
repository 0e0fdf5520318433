/*
 * Runs the board benchmark in its quick mode in process, reads the printed table back and checks
 * that its figures agree with each other, without judging how fast they are. The other tests cover
 * only the reading of the benchmark's options.
 */
using System.Globalization;
using PegFall.Bench;

namespace PegFall.Desktop.Tests;

/// <summary>The board benchmark still runs: its quick mode prints a full row per size (the figures themselves are for bench/).</summary>
public class BoardBenchmarkTests
{
    [Fact]
    public void The_quick_run_prints_one_complete_row_per_size_with_the_ratio_of_its_own_times()
    {
        var output = new StringWriter();
        BoardBenchmark.Run(BenchOptions.Parse(["--quick"]), output);

        // Headings and notes drop out here, because only a line whose first word is a whole number
        // counts as a row.
        var rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length > 0 && int.TryParse(f[0], out _))
            .ToList();
        // Compares as a sequence, so the rows must also come in the order of the sizes.
        Assert.Equal(BenchOptions.Quick.Sizes, rows.Select(f => int.Parse(f[0], CultureInfo.InvariantCulture)));
        foreach (var f in rows)
        {
            Assert.Equal(12, f.Length);
            // The size column is skipped, so n[0] is the second column of the row.
            var n = f.Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            var (game, bare, ratio) = (n[0], n[1], n[2]);
            Assert.True(game > 0 && bare > 0, string.Join(' ', f));
            // The printed figures are rounded, so the ratio gets some slack: 0.01 plus one
            // percent, which is 0.03 for a ratio of 2.
            Assert.Equal(game / bare, ratio, 0.01 + ratio * 0.01);
            Assert.True(n[5] > 0, "no peg was struck");
            // the physics library's part is of the game's bytes
            Assert.True(n[6] >= n[7] && n[7] >= 0 && n[8] >= 0, "allocations per frame");
            Assert.True(n[9] >= 1, "physics steps per frame");
        }
    }

    /// <summary>
    /// An option replaces only its own setting: with --iterations added, the quick run keeps its 20
    /// frames and its sizes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--quick" }, 20, "50,120", null)]
    [InlineData(new[] { "--sizes", "120,300", "--frames", "7" }, 7, "120,300", null)]
    [InlineData(new[] { "--quick", "--iterations", "6,3" }, 20, "50,120", "6,3")]
    public void Options_are_read_on_top_of_the_default_or_the_quick_run(string[] args, int frames, string sizes, string? iterations)
    {
        var o = BenchOptions.Parse(args);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(sizes, string.Join(',', o.Sizes));
        Assert.Equal(iterations, o.Iterations is { } it ? $"{it.Velocity},{it.Position}" : null);
    }

    /// <summary>
    /// In turn: an option without its value, an unknown option, and a board size of zero.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--bogus", "1")]
    [InlineData("--sizes", "0")]
    public void A_malformed_command_line_is_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => BenchOptions.Parse(args));
}

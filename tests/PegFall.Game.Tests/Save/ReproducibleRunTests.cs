/*
 * Plays the game through GameHost with a chosen seed, clock and data folder and compares the
 * summaries that Quit returns. Played makes one save, Copy gives each run a folder of its own
 * because a run writes its save back where it started, and Run boots, plays and quits.
 */
using System.Text.Json;
using PegFall.Engine;
using PegFall.Game.Scene;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Tests.Save;

/// <summary>Whole headless runs with the built-in player, from copies of one data folder.</summary>
public class ReproducibleRunTests : IDisposable
{
    static readonly DateTime FirstDay = new(2026, 3, 1, 9, 30, 0, DateTimeKind.Utc);
    readonly string _root = Path.Combine(Path.GetTempPath(), "pegfall-repro-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Run switches this static off, so it is put back for the tests that follow.
        GameLog.ToStandardError = true;
        // A folder that was not created raises DirectoryNotFoundException, which is an IOException
        // and is swallowed too.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static IDictionary<string, object?> Run(string dir, int seed, DateTime clock, double seconds)
    {
        GameLog.ToStandardError = false;
        using var host = new GameHost(new HostOptions { DataDir = dir, Seed = seed, Clock = clock, Headless = true, Autoplay = true });
        host.Boot(GameScenes.Install);
        host.RunSeconds(seconds);
        return host.Quit();
    }

    /// <summary>
    /// File.Copy does not overwrite, so a test must use each name once.
    /// </summary>
    string Copy(string from, string name)
    {
        var to = Path.Combine(_root, name);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            // the log is the one thing the runs do not read back
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        return to;
    }

    /// <summary>A data folder with a game a few seconds into play, saved at the first day's clock.</summary>
    string Played()
    {
        var dir = Path.Combine(_root, "played");
        Run(dir, seed: 3, FirstDay, seconds: 12);
        return dir;
    }

    static string Line(IDictionary<string, object?> summary) => JsonSerializer.Serialize(summary);

    [Fact]
    public void Two_runs_with_the_same_seed_clock_and_data_folder_give_the_same_summary()
    {
        var played = Played();
        var later = FirstDay.AddHours(3).AddMinutes(7);   // away long enough for plinkos to come back

        var first = Run(Copy(played, "a"), seed: 11, later, seconds: 25);
        var second = Run(Copy(played, "b"), seed: 11, later, seconds: 25);

        Assert.Equal(Line(first), Line(second));
        // Two runs in which nothing happened would be equal as well; a strike count above 0 rules
        // that out.
        Assert.True((long)first["pegStrikes"]! > 0, Line(first));
        // and the clock is what made them equal: another time away is another run
        var otherTime = Run(Copy(played, "c"), seed: 11, FirstDay.AddMinutes(2), seconds: 25);
        Assert.NotEqual(first["plinkosAvailable"], otherTime["plinkosAvailable"]);
    }

    [Fact]
    public void A_run_restored_with_six_million_more_tokens_earns_exactly_the_same_tokens()
    {
        var played = Played();
        var plain = Copy(played, "plain");
        var rich = Copy(played, "rich");
        var file = new SaveFile(Path.Combine(rich, "data.json"), SaveKeys.FromSettings());
        var doc = file.Parse<SerializableDataObject>(File.ReadAllBytes(file.Path));
        // Taken before the addition, so it is the common starting balance of both runs.
        var start = doc.UserData!.tokens;
        doc.UserData.tokens += 6_000_000m;
        file.Write(doc);
        var later = FirstDay.AddMinutes(20);

        var fromPlain = Run(plain, seed: 8, later, seconds: 30);
        var fromRich = Run(rich, seed: 8, later, seconds: 30);

        var earned = (decimal)fromPlain["tokens"]! - start;
        Assert.True(earned > 100m, $"only {earned} tokens earned");
        // The match is exact because tokens are decimal. A float near 6,000,000 moves in steps of
        // 0.5 and would lose smaller earnings.
        Assert.Equal(earned, (decimal)fromRich["tokens"]! - start - 6_000_000m);
        Assert.Equal(fromPlain["money"], fromRich["money"]);
        Assert.Equal(fromPlain["pegStrikes"], fromRich["pegStrikes"]);
    }
}

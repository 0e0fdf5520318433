/*
 * Runs generated faults against the real program and sorts the outcomes into hangs, aborts, lost
 * saves and missing messages. A baseline folder is made once by two real launches, and each case
 * then works on its own copy. Faults.Make damages that copy and returns a case with its own judge,
 * the program is played on it, and Judge turns the outcome into a verdict. Cases run in parallel,
 * so results go into concurrent bags and are only tabled and asserted after the last one ends.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;
using Xunit.Abstractions;

namespace PegFall.Faults.Tests;

/// <summary>A good data folder made by real runs: a save with a backup one launch older, preferences and an outbox.</summary>
public sealed class Baseline : IDisposable
{
    readonly TempDir _dir = new();

    public Baseline()
    {
        // Set before the launches and before the save keys are loaded below.
        ContentPaths.Override = HostRun.RepoContent;
        // two launches, so that the save has a backup one launch behind it
        for (var launch = 0; launch < 2; launch++)
        {
            var run = HostRun.Run(["--headless", "--autoplay", "--seed", "1", "--seconds", "40", "--data-dir", Folder], TimeSpan.FromMinutes(2));
            if (run.ExitCode != 0) throw new InvalidOperationException("the baseline run failed:\n" + run);
        }
        // The two counts are read once here, because the cases later compare their own saves with
        // them after the damage is done.
        var keys = SaveKeys.FromSettings();
        Witness = Read(Path.Combine(Folder, "data.json"), keys);
        BackupWitness = Read(Path.Combine(Folder, "data.json.bak"), keys);
    }

    /// <summary>
    /// Throws when the file cannot be read or holds no user data, which stops the suite before a
    /// case is built on a bad baseline.
    /// </summary>
    static int Read(string path, SaveKeys keys) =>
        new SaveFile(path, keys).Parse<SerializableDataObject>(File.ReadAllBytes(path)).UserData!.timesAppWasOpened;

    public string Folder => _dir.File("data");
    public int Witness { get; }
    public int BackupWitness { get; }

    public void CopyTo(string target)
    {
        // Folders come first, since File.Copy does not create them. It also refuses to overwrite,
        // so the target must not hold these files yet.
        foreach (var dir in Directory.GetDirectories(Folder, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(Folder, target));
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(Folder, target));
    }

    public void Dispose() => _dir.Dispose();
}

/// <summary>
/// The fault suite: generated damage to saves, preference stores, outboxes and content, each run in the real program
/// headless with a time limit. The quick subset runs with every test run; a longer run is
/// <c>PEGFALL_FAULT_CASES=600 dotnet test tests/PegFall.Faults.Tests</c> (PEGFALL_FAULT_SEED picks another seed).
/// </summary>
public sealed class FaultSuiteTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Unset, unparsable, zero and negative values all give the fallback: "600" gives 600, while
    /// "0" and "many" do not count.
    /// </summary>
    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    /// <summary>Cases per kind in the quick subset.</summary>
    const int QuickCasesPerKind = 4;

    static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);
    const int Frames = 240;

    readonly TempDir _work = new();

    [Fact]
    public void Generated_faults_neither_hang_nor_abort_nor_lose_a_save_and_each_is_reported()
    {
        var baseline = new Baseline();
        try
        {
            Suite(baseline);
        }
        finally
        {
            baseline.Dispose();
        }
    }

    void Suite(Baseline baseline)
    {
        var kinds = Enum.GetValues<FaultKind>();
        // Seven kinds at four cases each make 28 cases when nothing is set.
        var total = Setting("PEGFALL_FAULT_CASES", QuickCasesPerKind * kinds.Length);
        var seed = Setting("PEGFALL_FAULT_SEED", 11);
        var results = new ConcurrentBag<(FaultCase Case, Verdict Verdict)>();
        var traces = new ConcurrentBag<FaultKind>();

        // Half the processors, but at least one and at most four runs at a time, because each run
        // has its own time limit to meet.
        Parallel.For(0, total, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, i =>
        {
            // Kinds take turns by case number, so a total that is a multiple of seven covers them
            // evenly.
            var kind = kinds[i % kinds.Length];
            var dataDir = Path.Combine(_work.Path, $"case-{i}", "data");
            var contentDir = Path.Combine(_work.Path, $"case-{i}", "content");
            baseline.CopyTo(dataDir);
            // Content faults edit the files, so they get a copy and the repository's own content
            // stays as it is.
            if (kind == FaultKind.Content) CopyFolder(HostRun.RepoContent, contentDir);
            // Each case has its own seed, whatever thread it runs on: with suite seed 11, case 5
            // gets 1100038. The same suite seed and case number therefore make the same fault
            // again.
            var c = Faults.Make(kind, seed * 100_003 + i, dataDir, contentDir, baseline);
            var run = HostRun.Play(dataDir, i, Frames, Limit, c.Env);
            results.Add((c, Judge(c, run, dataDir)));
            // logged faults that carry a stack trace: not a failure (the game went on), but worth a look
            if (run.Stderr.Contains("\n   at ", StringComparison.Ordinal)) traces.Add(kind);
        });

        var table = Table(results, kinds) + $"\nruns whose log holds a stack trace: {traces.Count}" +
                    (traces.IsEmpty ? "" : " (" + string.Join(", ", traces.GroupBy(k => k).Select(g => $"{g.Key} {g.Count()}")) + ")") + "\n";
        output.WriteLine(table);
        // Written before the assertion, so a failing suite still leaves its report.
        if (Environment.GetEnvironmentVariable("PEGFALL_FAULT_REPORT") is { Length: > 0 } report) File.WriteAllText(report, table);
        // The bag has no fixed order; sorting by seed gives the failures in order of case number.
        var failed = results.Where(r => !r.Verdict.Passed).OrderBy(r => r.Case.Seed).ToList();
        Assert.True(failed.Count == 0, table + "\n" + string.Join("\n\n", failed.Select(f => $"{f.Case}\n{f.Verdict.Detail}")));
        Assert.Equal(total, results.Count);
    }

    /// <summary>
    /// The first match wins. The case's own judge may assume a run that ended by itself, and with
    /// exit 0 unless the case is meant to stop at the start.
    /// </summary>
    static Verdict Judge(FaultCase c, HostOutcome run, string dataDir)
    {
        if (run.Hung) return new Verdict(true, false, false, false, "hung\n" + run);
        if (run.Aborted) return new Verdict(false, true, false, false, "aborted\n" + run);
        // An unexpected exit code is counted as an abort.
        if (!c.StopsAtStart && run.ExitCode != 0) return new Verdict(false, true, false, false, $"exit {run.ExitCode}\n" + run);
        var problem = c.Judge(run, dataDir);
        if (problem == null) return new Verdict(false, false, false, false, "");
        var detail = problem + "\n" + run.Stderr;
        // The prefix of the message picks the column: "LOST" means a lost save, and any other text
        // counts as a missing message.
        return problem.StartsWith("LOST", StringComparison.Ordinal)
            ? new Verdict(false, false, true, false, detail)
            : new Verdict(false, false, false, true, detail);
    }

    static string Table(IEnumerable<(FaultCase Case, Verdict Verdict)> results, FaultKind[] kinds)
    {
        var all = results.ToList();
        var sb = new StringBuilder();
        sb.AppendLine("| fault | cases | hangs | aborts | lost saves | missing messages |");
        sb.AppendLine("| --- | ---: | ---: | ---: | ---: | ---: |");
        // The kinds are cast to nullable so that a null can be added at the end; it matches every
        // row and makes the "all" line.
        foreach (var kind in kinds.Cast<FaultKind?>().Append(null))
        {
            var rows = all.Where(r => kind == null || r.Case.Kind == kind).Select(r => r.Verdict).ToList();
            sb.AppendLine($"| {(kind?.ToString() ?? "all")} | {rows.Count} | {rows.Count(v => v.Hung)} | {rows.Count(v => v.Aborted)} | {rows.Count(v => v.Lost)} | {rows.Count(v => v.MissingMessage)} |");
        }
        return sb.ToString();
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    public void Dispose() => _work.Dispose();
}

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PegFall.Game.Shell.Save;
using Xunit.Abstractions;

namespace PegFall.Game.Tests.Save;

/// <summary>
/// The real program, playing on its own, killed with SIGKILL again and again at random moments (during start-up,
/// during play and during saves). After every kill the save on disk must be readable, and no restart may find less
/// than the last save of the run before.
/// </summary>
public class CrashTests : IDisposable
{
    readonly ITestOutputHelper _out;
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pegfall-crash-" + Guid.NewGuid().ToString("N"));

    public CrashTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    static readonly Regex SavedLine = new(@"Game saved \((?<why>\w+)\) at (?<at>[0-9.]+) s of play: money (?<money>-?[0-9.]+), tokens (?<tokens>-?[0-9.]+)", RegexOptions.Compiled);

    record Saved(string Why, double At, double Money, double Tokens);

    [Fact]
    [Trait("Category", "Slow")]
    public void Killing_the_game_at_random_moments_never_loses_the_save()
    {
        var dll = DesktopHost.Dll();
        var rng = new Random(20250601);
        var keys = SaveFixture.Keys;
        var dataFile = Path.Combine(_dataDir, "data.json");
        var logFile = Path.Combine(_dataDir, "logs", "pegfall.log");
        const int runs = 40;
        double lastMoney = 0, lastTokens = 0;
        int killsMidWrite = 0, killsBeforeLoad = 0, savesSeen = 0;

        for (var run = 0; run < runs; run++)
        {
            // a short interval on odd runs makes saves frequent, so that many kills land inside a write
            var interval = run % 2 == 1 ? "1" : "60";
            var logStart = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
            using var p = DesktopHost.Start(dll, ["--headless", "--autoplay", "--data-dir", _dataDir, "--seed", run.ToString(CultureInfo.InvariantCulture)],
                new Dictionary<string, string> { ["PEGFALL_SAVE_INTERVAL_SECONDS"] = interval });
            Thread.Sleep(rng.Next(0, 10) == 0 ? rng.Next(0, 400) : rng.Next(400, 2500));
            Assert.False(p.HasExited, $"run {run} ended by itself (exit code {(p.HasExited ? p.ExitCode : 0)})");
            p.Kill(); // SIGKILL: no quit hooks, no flush
            p.WaitForExit();

            var log = ReadFrom(logFile, logStart);
            if (!log.Contains("Everything loaded in: ")) killsBeforeLoad++;
            Assert.DoesNotContain("could not be read", log);
            Assert.DoesNotContain("restored from its backup", log);
            var saves = SavedLine.Matches(log).Select(m => new Saved(m.Groups["why"].Value, D(m, "at"), D(m, "money"), D(m, "tokens"))).ToList();
            savesSeen += saves.Count;
            // within a run, no more than the interval of play passes between two saves (give or take a frame and the
            // rounding of the logged time)
            for (var i = 1; i < saves.Count; i++)
                Assert.InRange(saves[i].At - saves[i - 1].At, 0, double.Parse(interval, CultureInfo.InvariantCulture) + 0.15);
            if (File.Exists(dataFile + AtomicFile.TempSuffix) && saves.Count > 0) killsMidWrite++;

            if (!File.Exists(dataFile))
            {
                Assert.Equal(0, savesSeen);
                continue;
            }
            // the file itself (not its backup) is readable after every kill
            var doc = new SaveFile(dataFile, keys).Parse<SerializableDataObject>(File.ReadAllBytes(dataFile));
            var u = doc.UserData!;
            var (money, tokens) = ((double)u.money, (double)u.tokens);
            // the file is the run's last logged save, or a newer one whose log line the kill cut off
            if (saves.Count > 0)
            {
                Assert.True(money >= saves[^1].Money - 0.005 && tokens >= saves[^1].Tokens - 0.005,
                    $"run {run}: file {u.money}/{u.tokens} is older than the last save {saves[^1]}");
            }
            // balances only grow in autoplay: a restart never finds less than the run before had saved
            Assert.True(money >= lastMoney - 0.005 && tokens >= lastTokens - 0.005,
                $"run {run}: balances went back from {lastMoney}/{lastTokens} to {u.money}/{u.tokens}");
            lastMoney = money;
            lastTokens = tokens;
        }

        _out.WriteLine($"{runs} kills: {killsBeforeLoad} before the game had loaded, {killsMidWrite} inside a write; {savesSeen} saves; final money {lastMoney:0.00}, tokens {lastTokens:0}");
        Assert.True(savesSeen > runs, $"only {savesSeen} saves were made in {runs} runs");
        Assert.True(lastMoney > 0 || lastTokens > 0, "autoplay earned nothing");

        // and a clean last run restores it all and ends with one save at quit
        var finalLogStart = new FileInfo(logFile).Length;
        using var final = DesktopHost.Start(dll, ["--headless", "--autoplay", "--data-dir", _dataDir, "--frames", "600"], new Dictionary<string, string>());
        final.WaitForExit();
        Assert.Equal(0, final.ExitCode);
        var summary = DesktopHost.Output(final);
        Assert.Contains("\"saves\":1", summary);
        var finalLog = ReadFrom(logFile, finalLogStart);
        Assert.Contains("Everything loaded in: ", finalLog);
        Assert.DoesNotContain("could not be read", finalLog);
        var last = new SaveFile(dataFile, keys).Parse<SerializableDataObject>(File.ReadAllBytes(dataFile)).UserData!;
        Assert.True((double)last.money >= lastMoney - 0.005 && (double)last.tokens >= lastTokens - 0.005);
        _out.WriteLine(summary.Trim());
    }

    static double D(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    static string ReadFrom(string path, long offset)
    {
        if (!File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        fs.Seek(offset, SeekOrigin.Begin);
        return new StreamReader(fs).ReadToEnd();
    }
}

/// <summary>The built desktop program, started as a player would start it.</summary>
static class DesktopHost
{
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PegFall.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (PegFall.slnx) was not found above " + AppContext.BaseDirectory);
    }

    static readonly object Gate = new();

    /// <summary>The program's dll, built first when it is not there yet.</summary>
    public static string Dll()
    {
        var root = RepoRoot();
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(root, "src", "PegFall.Desktop", "bin", config, "net10.0", "PegFall.Desktop.dll");
        lock (Gate)
        {
            if (File.Exists(dll)) return dll;
            using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "src", "PegFall.Desktop"), "-c", config, "-nologo", "-v", "q"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            var output = build.StandardOutput.ReadToEnd() + build.StandardError.ReadToEnd();
            build.WaitForExit();
            Assert.True(build.ExitCode == 0 && File.Exists(dll), "building the desktop program failed:\n" + output);
        }
        return dll;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Process, System.Text.StringBuilder> Outputs = new();

    /// <summary>What the process wrote on standard output (read once it has exited).</summary>
    public static string Output(Process p)
    {
        p.WaitForExit(); // also waits for the output to be drained
        return Outputs.TryGetValue(p, out var sb) ? sb.ToString() : "";
    }

    /// <summary>Starts the program; both of its streams are drained all along so that a full pipe never stalls it.</summary>
    public static Process Start(string dll, string[] args, IDictionary<string, string> env, bool drainErrors = true)
    {
        var psi = new ProcessStartInfo("dotnet", [dll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        var stdout = new System.Text.StringBuilder();
        Outputs.Add(p, stdout);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        if (drainErrors)
        {
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
        }
        return p;
    }
}

public class ProgramSaveKeyTests
{
    [Theory]
    [InlineData("PEGFALL_SAVE_KEY", "saveKey", "short-key")]
    [InlineData("PEGFALL_SAVE_IV", "saveIV", "an IV that is far too long")]
    public void The_program_does_not_start_with_a_bad_key_or_iv_and_says_which_setting(string env, string setting, string value)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var p = DesktopHost.Start(DesktopHost.Dll(), ["--headless", "--frames", "30", "--data-dir", dir],
                new Dictionary<string, string> { [env] = value }, drainErrors: false);
            var stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(1, p.ExitCode);
            Assert.Contains($"\"{setting}\"", stderr);
            Assert.Contains(env, stderr);
            Assert.DoesNotContain(value, stderr);
            Assert.False(File.Exists(Path.Combine(dir, "data.json")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}

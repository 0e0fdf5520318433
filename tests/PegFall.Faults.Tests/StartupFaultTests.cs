/*
 * Starts the real program in conditions it must refuse and checks how it reports them. The theory
 * breaks one thing in a fresh temporary folder, by files or by environment variables, then runs
 * the program once and looks for the expected words and the name of the culprit in its error
 * output. The other test keeps one copy running in the background and starts a second on the same
 * data folder. Both go through HostRun with a time limit, so that a hang becomes a failed
 * assertion.
 */
using System.Diagnostics;

namespace PegFall.Faults.Tests;

/// <summary>Start-ups the program cannot make: each ends with one line saying what is wrong where, exit 1, no stack trace.</summary>
public sealed class StartupFaultTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Copies only the files directly in the content folder, not its subfolders. The copy lets a
    /// case spoil settings.json without touching the repository's own.
    /// </summary>
    void CopyContent(string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(HostRun.RepoContent)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [Theory]
    [InlineData("data folder is a file", "is a file, not a folder")]
    [InlineData("logs is a file", "is a file, not a folder")]
    [InlineData("content folder missing", "does not exist (PEGFALL_CONTENT_DIR names it)")]
    [InlineData("content folder empty", "has no settings.json")]
    [InlineData("settings root not an object", "must hold one object of settings")]
    [InlineData("interval of 0 in the environment", "the environment variable PEGFALL_SAVE_INTERVAL_SECONDS: saveIntervalSeconds is 0; it must be from 1 to 86400.")]
    [InlineData("interval NaN in the file", "saveIntervalSeconds is NaN; it must be from 1 to 86400.")]
    [InlineData("interval 1e-9 in the file", "saveIntervalSeconds is 1e-9; it must be from 1 to 86400.")]
    public void A_start_the_program_cannot_make_is_named_and_exits_1(string fault, string words)
    {
        var data = _dir.File("data");
        var content = _dir.File("content");
        var env = new Dictionary<string, string>();
        // The text the error must contain besides the expected words: the path at fault, or the
        // setting's name when the fault comes from the environment. It starts as the data folder,
        // which suits the first case as it is.
        string named = data;
        switch (fault)
        {
            case "data folder is a file": File.WriteAllText(data, ""); break;
            case "logs is a file":
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "logs"), "");
                named = Path.Combine(data, "logs");
                break;
            case "content folder missing":
                env["PEGFALL_CONTENT_DIR"] = content;
                named = content;
                break;
            case "content folder empty":
                Directory.CreateDirectory(content);
                env["PEGFALL_CONTENT_DIR"] = content;
                named = content;
                break;
            case "settings root not an object":
                CopyContent(content);
                File.WriteAllText(Path.Combine(content, "settings.json"), "[\"saveKey\"]");
                env["PEGFALL_CONTENT_DIR"] = content;
                named = Path.Combine(content, "settings.json");
                break;
            case "interval of 0 in the environment":
                env["PEGFALL_SAVE_INTERVAL_SECONDS"] = "0";
                named = "saveIntervalSeconds";
                break;
            // Serves both "in the file" cases. NaN is written as a quoted string because JSON has
            // no bare NaN, while 1e-9 is a valid number. The replacement needs the exact text
            // "saveIntervalSeconds": 60 in the repository's settings; if that text changes,
            // nothing is replaced, the program gets a valid interval and the case fails on its
            // exit code.
            default:
                CopyContent(content);
                var settings = Path.Combine(content, "settings.json");
                var value = fault.Contains("NaN") ? "\"NaN\"" : "1e-9";
                File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"saveIntervalSeconds\": 60", "\"saveIntervalSeconds\": " + value));
                env["PEGFALL_CONTENT_DIR"] = content;
                named = settings;
                break;
        }

        var run = HostRun.Run(["--headless", "--frames", "60", "--data-dir", data], Limit, env);

        Assert.False(run.Hung, run.ToString());
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(words, run.Stderr);
        Assert.Contains(named, run.Stderr);
        // A .NET stack trace starts its lines with this text, so its absence shows that the fault
        // was reported and not thrown out of the program.
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.DoesNotContain("Unhandled", run.Stderr);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_leaves_the_first_one_playing()
    {
        var data = _dir.File("data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The huge number of seconds keeps the first copy from finishing by itself before the test
        // ends it.
        foreach (var a in new[] { HostRun.DllPath, "--headless", "--seconds", "100000000", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        var firstErr = new List<string>();
        // The handler runs on another thread while the test polls the list, so both sides lock it.
        // A null Data marks the end of the stream and is not a line.
        first.ErrorDataReceived += (_, e) => { lock (firstErr) if (e.Data != null) firstErr.Add(e.Data); };
        first.BeginErrorReadLine();
        // Standard output is read although nobody looks at it, because a full pipe would block the
        // child.
        first.BeginOutputReadLine();
        try
        {
            // the first copy holds the folder once it has loaded
            var deadline = DateTime.UtcNow + Limit;
            while (DateTime.UtcNow < deadline && !HasLoaded(firstErr)) Thread.Sleep(50);
            Assert.True(HasLoaded(firstErr), "the first copy did not load");

            var second = HostRun.Run(["--headless", "--frames", "60", "--data-dir", data], Limit);

            Assert.Equal(1, second.ExitCode);
            Assert.Contains($"the game is already running on the data folder {data}", second.Stderr);
            Assert.False(first.HasExited);
        }
        finally
        {
            // Waiting after the kill matters: the last run below needs the folder released, which
            // is certain only once the process has ended.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // with the first one gone the folder is free again
        Assert.Equal(0, HostRun.Run(["--headless", "--frames", "60", "--data-dir", data], Limit).ExitCode);
    }

    static bool HasLoaded(List<string> lines)
    {
        lock (lines) return lines.Any(l => l.StartsWith("Everything loaded in", StringComparison.Ordinal));
    }
}

namespace PegFall.Desktop.Tests;

public sealed record ProcessResult(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>The run's summary line, or null when there is none.</summary>
    public string? SummaryLine => Stdout.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("{\"summary\":", StringComparison.Ordinal));

    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>Starts the built host program (the dll, as a player's machine would) and waits for it.</summary>
public static class DesktopProcess
{
    /// <summary>Limit for one run, so that a hung window fails the test instead of the whole test run.</summary>
    static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    public const string ScreenSpec = "-screen 0 1280x1024x24";

    /// <summary>The host's own build output (with its runtime config and content folder), next to this test build.</summary>
    public static string DllPath => GameProcess.DllPath;

    public static ProcessResult RunHeadless(IEnumerable<string> args, IDictionary<string, string>? env = null) =>
        Run("dotnet", new[] { DllPath }.Concat(args), env);

    /// <summary>Runs the host in a window on a virtual X display.</summary>
    public static ProcessResult RunInWindow(IEnumerable<string> args, Dictionary<string, string>? env = null) =>
        OnDisplay(new[] { "dotnet", DllPath }.Concat(args).ToArray(), env);

    /// <summary>Runs a shell script on a virtual X display; $DLL names the host program.</summary>
    public static ProcessResult RunScriptInWindow(string script) =>
        OnDisplay(["bash", "-c", script], new Dictionary<string, string> { ["DLL"] = DllPath });

    /// <summary>
    /// xvfb-run with a private temp folder. When the wrapper itself stumbles (two runs picking one display number,
    /// or its clean-up failing after the program ended) its exit code hides the program's, so such a run is made once more.
    /// </summary>
    static ProcessResult OnDisplay(string[] command, Dictionary<string, string>? env)
    {
        for (var attempt = 1; ; attempt++)
        {
            using var tmp = new TempDir();
            var withTmp = new Dictionary<string, string>(env ?? new()) { ["TMPDIR"] = tmp.Path };
            var run = Run(XvfbRun, new[] { "-a", "-s", ScreenSpec }.Concat(command), withTmp);
            var wrapperFailed = run.Stderr.Contains("xvfb-run: error:", StringComparison.Ordinal) ||
                                run.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal);
            // a program that ends within a second (a start refused) meets the wrapper's clean-up often enough that two tries are not enough
            if (!wrapperFailed || attempt == 4) return run;
        }
    }

    /// <summary>Fails the case at once when xdotool is missing; the case <paramref name="does"/> with it (clicks, types …).</summary>
    public static void RequireXdotool(string does)
    {
        if (FindOnPath("xdotool") == null)
            Assert.Fail($"xdotool is not installed: this test {does} with it (apt-get install -y xdotool; .ci/run installs it).");
    }

    /// <summary>
    /// A script for <see cref="RunScriptInWindow"/>: starts the game with <paramref name="gameArgs"/> (shell words),
    /// waits for its window and <paramref name="settleSeconds"/> more, reads the window's place and size into X, Y,
    /// WIDTH and HEIGHT, runs <paramref name="steps"/> (lines of xdotool) and waits for the game to quit.
    /// </summary>
    public static string WindowScript(string gameArgs, string settleSeconds, params string[] steps) =>
        string.Join('\n', new[]
        {
            "set -eu",
            $"dotnet \"$DLL\" {gameArgs} &",
            "pid=$!",
            "w=$(xdotool search --sync --onlyvisible --pid \"$pid\" | tail -1)",
            $"sleep {settleSeconds}",
            "eval \"$(xdotool getwindowgeometry --shell \"$w\")\"",
        }.Concat(steps).Append("wait \"$pid\"")) + "\n";

    /// <summary>The xdotool step that moves the pointer to a point of the 540×960 screen, scaled into the window.</summary>
    public static string MoveTo(int x, int y) => $"xdotool mousemove $((X + {x} * WIDTH / 540)) $((Y + {y} * HEIGHT / 960)); sleep 0.3";

    /// <summary>Moves there and clicks, holding the button <paramref name="holdSeconds"/>.</summary>
    public static string ClickAt(int x, int y, string holdSeconds = "0.15") =>
        MoveTo(x, y) + $"\nxdotool mousedown 1; sleep {holdSeconds}; xdotool mouseup 1";

    /// <summary>Runs a shell script without a display; $DLL names the host program.</summary>
    public static ProcessResult RunScript(string script) =>
        Run("bash", new[] { "-c", script }, new Dictionary<string, string> { ["DLL"] = DllPath });

    public static string XvfbRun => FindOnPath("xvfb-run") ??
        throw new InvalidOperationException("xvfb-run is not installed: the window tests need it (apt-get install -y xvfb xauth; .ci/run installs it).");

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static ProcessResult Run(string file, IEnumerable<string> args, IDictionary<string, string>? env)
    {
        var run = GameProcess.Run(file, args, HangLimit, env);
        if (run.Hung) throw new TimeoutException($"{file} did not finish within {HangLimit}; stderr so far:\n{run.Stderr}");
        return new ProcessResult(run.ExitCode, run.Stdout, run.Stderr);
    }
}

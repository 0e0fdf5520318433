namespace PegFall.Faults.Tests;

/// <summary>How one start of the real program ended.</summary>
public sealed record HostOutcome(int ExitCode, bool Hung, string Stdout, string Stderr)
{
    /// <summary>The process died rather than quitting: a runtime abort, an unhandled exception, a signal.</summary>
    public bool Aborted => !Hung && (ExitCode is not (0 or 1) || Stderr.Contains("Unhandled exception", StringComparison.Ordinal));

    public override string ToString() => $"exit {ExitCode}{(Hung ? " (hung, killed)" : "")}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>Starts the built program headless, as a player's machine would, with a time limit.</summary>
public static class HostRun
{
    public static string DllPath => GameProcess.DllPath;

    /// <summary>The repository's content folder.</summary>
    public static string RepoContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(c, "settings.json")) && File.Exists(Path.Combine(dir.FullName, "PegFall.slnx"))) return c;
            }
            throw new DirectoryNotFoundException("The repository's content folder was not found.");
        }
    }

    public static HostOutcome Run(IEnumerable<string> args, TimeSpan limit, IDictionary<string, string>? env = null)
    {
        // the settings of the machine running the suite must not leak into a case
        var run = GameProcess.Run("dotnet", new[] { DllPath }.Concat(args), limit, env, clearGameSettings: true);
        return new HostOutcome(run.ExitCode, run.Hung, run.Stdout, run.Stderr);
    }

    /// <summary>A headless run with the built-in player on <paramref name="dataDir"/>.</summary>
    public static HostOutcome Play(string dataDir, int seed, int frames, TimeSpan limit, IDictionary<string, string>? env = null) =>
        Run(["--headless", "--autoplay", "--seed", seed.ToString(), "--frames", frames.ToString(), "--data-dir", dataDir], limit, env);
}

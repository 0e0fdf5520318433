using System.Diagnostics;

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
    public static string DllPath
    {
        get
        {
            var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            var tfm = Path.GetFileName(here);
            var config = Path.GetFileName(Path.GetDirectoryName(here)!);
            for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "PegFall.Desktop", "bin", config, tfm, "PegFall.Desktop.dll");
                if (File.Exists(candidate)) return candidate;
            }
            throw new FileNotFoundException("The built PegFall.Desktop.dll was not found; build the solution first.");
        }
    }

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
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // the settings of the machine running the suite must not leak into a case
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("PEGFALL_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new HostOutcome(-1, true, stdout.Result, stderr.Result);
        }
        p.WaitForExit();
        return new HostOutcome(p.ExitCode, false, stdout.Result, stderr.Result);
    }

    /// <summary>A headless run with the built-in player on <paramref name="dataDir"/>.</summary>
    public static HostOutcome Play(string dataDir, int seed, int frames, TimeSpan limit, IDictionary<string, string>? env = null) =>
        Run(["--headless", "--autoplay", "--seed", seed.ToString(), "--frames", frames.ToString(), "--data-dir", dataDir], limit, env);
}

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pegfall-fault-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

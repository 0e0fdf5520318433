using System.Diagnostics;

namespace PegFall.TestSupport;

/// <summary>How one run of a process ended; <see cref="Hung"/> when it outlived its limit and was killed.</summary>
public sealed record ProcessRun(int ExitCode, bool Hung, string Stdout, string Stderr);

/// <summary>
/// Starts the built game (the dll, as a player's machine would) or any other program for a test, and waits for it.
/// Linked into each test project that starts processes, so every suite finds and runs the game the same way.
/// </summary>
public static class GameProcess
{
    /// <summary>The host's own build output (with its runtime config and content folder), next to this test build.</summary>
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

    /// <summary>
    /// Runs <paramref name="file"/> with its input closed and its output read, killing it (and what it started)
    /// after <paramref name="limit"/>. <paramref name="clearGameSettings"/> drops the PEGFALL_ settings of the
    /// machine running the suite, so they do not leak into a case; <paramref name="env"/> is applied after that.
    /// </summary>
    public static ProcessRun Run(string file, IEnumerable<string> args, TimeSpan limit, IDictionary<string, string>? env = null,
        bool clearGameSettings = false)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (clearGameSettings)
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("PEGFALL_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var hung = !p.WaitForExit(limit);
        if (hung) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return new ProcessRun(hung ? -1 : p.ExitCode, hung, stdout.Result, stderr.Result);
    }
}

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "pegfall-test-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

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

using System.Runtime.InteropServices;

namespace PegFall.Desktop.Audio;

/// <summary>
/// Sends what native libraries write to the process's standard error to nowhere for a moment. Opening a missing
/// sound device makes the system's sound library print a screenful of its own lines, which say no more than our one
/// log line does. Only on Unix-like systems; elsewhere nothing changes.
/// </summary>
internal sealed class QuietNativeErrors : IDisposable
{
    const int StandardError = 2;
    const int WriteOnly = 1;

    readonly int _saved = -1;

    [DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int from, int to);
    [DllImport("libc", EntryPoint = "open")] static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);

    QuietNativeErrors()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            // our own lines written before this point must reach the terminal, not the void
            Console.Error.Flush();
            var nowhere = Open("/dev/null", WriteOnly);
            if (nowhere < 0) return;
            _saved = Dup(StandardError);
            if (_saved < 0 || Dup2(nowhere, StandardError) < 0)
            {
                if (_saved >= 0) Close(_saved);
                _saved = -1;
            }
            Close(nowhere);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _saved = -1;
        }
    }

    public static IDisposable Begin() => new QuietNativeErrors();

    public void Dispose()
    {
        if (_saved < 0) return;
        Dup2(_saved, StandardError);
        Close(_saved);
    }
}

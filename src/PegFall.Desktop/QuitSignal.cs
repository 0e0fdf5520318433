using System.Runtime.InteropServices;

namespace PegFall.Desktop;

/// <summary>
/// Ctrl+C and a polite kill (SIGTERM) ask the game to quit at the next frame, like closing the window, so the quit
/// hooks still save instead of the process just ending.
/// </summary>
public static class QuitSignal
{
    static int _requested;
    static readonly List<PosixSignalRegistration> Registrations = new();

    public static bool Requested => Volatile.Read(ref _requested) != 0;

    public static void Request() => Interlocked.Exchange(ref _requested, 1);

    public static void Listen()
    {
        if (Registrations.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            Registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;
                Request();
            }));
    }
}

namespace PegFall.Engine;

/// <summary>
/// A short stretch of main-thread work the player waits on (the restore at launch), during which background work
/// that can wait gives way: code compiled on another core contends with the main thread for the runtime's locks
/// and its code memory, and on a busy machine for the core itself. Stretches may nest and come from any thread.
/// </summary>
public static class UrgentWork
{
    static int _open;

    /// <summary>True while a stretch is open.</summary>
    public static bool Running => Volatile.Read(ref _open) > 0;

    /// <summary>Opens a stretch; disposing the result closes it.</summary>
    public static Stretch Begin()
    {
        Interlocked.Increment(ref _open);
        return new Stretch(true);
    }

    /// <summary>Waits (sleeping a millisecond at a time) while a stretch is open; background work calls it between its steps.</summary>
    public static void GiveWay()
    {
        while (Running) Thread.Sleep(1);
    }

    public readonly struct Stretch : IDisposable
    {
        readonly bool _open;

        internal Stretch(bool open) => _open = open;

        public void Dispose()
        {
            if (_open) Interlocked.Decrement(ref UrgentWork._open);
        }
    }
}

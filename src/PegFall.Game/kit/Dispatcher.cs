namespace PegFall.Game.Kit;

/// <summary>
/// The kit's way onto the main thread: a thin face over the engine's main-thread queue. Any thread may post; the
/// posted actions run on a coming frame in the order posted. An action that throws is logged and the rest still run.
/// </summary>
public static class Dispatcher
{
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MainThread.Post(() => RunLogged(action));
    }

    /// <summary>Runs the action on a background worker.</summary>
    public static void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ThreadPool.QueueUserWorkItem(_ => RunLogged(action));
    }

    public static void RunAsync(Action<object?> action, object? state)
    {
        ArgumentNullException.ThrowIfNull(action);
        ThreadPool.QueueUserWorkItem(s => RunLogged(() => action(s)), state);
    }

    public static bool IsMainThread => MainThread.IsMainThread;

    static void RunLogged(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            GameLog.Error($"A dispatched action failed: {e}");
        }
    }
}

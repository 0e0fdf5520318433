namespace PegFall.Game.Kit;

/// <summary>
/// The kit's log: debug, error and event lines handed to hooks that a host sets. A hook that is not set drops its
/// lines; the game's host sets all three once its run has begun (<see cref="KitLogHooks"/>), and every new run
/// starts without them.
/// </summary>
public static class Log
{
    public static Action<string>? OnLog;
    public static Action<string, Dictionary<string, object?>>? OnEvent;
    public static Action<string, Exception?>? OnError;

    static Log() => ClassState.OnReset(() =>
    {
        OnLog = null;
        OnEvent = null;
        OnError = null;
    });

    public static void Debug(string pMessage) => OnLog?.Invoke(pMessage);

    public static void Error(string pMessage, Exception? pException) => OnError?.Invoke(pMessage, pException);

    public static void Error(string pMessage) => Error(pMessage, null);

    public static void Error(Exception pException) => Error(pException.Message, pException);

    public static void Event(string pEventName, Dictionary<string, object?>? pParams) =>
        OnEvent?.Invoke(pEventName, pParams ?? new Dictionary<string, object?>());
}

/// <summary>Sends the kit's log lines to the game's log.</summary>
public static class KitLogHooks
{
    public static void Install()
    {
        Log.OnLog = m => GameLog.Info("[kit] " + m);
        Log.OnError = (m, e) => GameLog.Error("[kit] " + m + (e == null ? "" : $" ({e.GetType().Name}: {e.Message})"));
        Log.OnEvent = (name, values) => GameLog.Info("[kit] event " + name + (values.Count == 0 ? "" : " " + string.Join(", ", values.Select(kv => kv.Key + "=" + kv.Value))));
    }
}

/// <summary>Identifiers and keys as they may appear in a log or the outbox: the first four characters, then "…".</summary>
public static class Mask
{
    public static string Id(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        // a value this short would be shown whole
        return value.Length <= 4 ? "…" : value[..4] + "…";
    }
}

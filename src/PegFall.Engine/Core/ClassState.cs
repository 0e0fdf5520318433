namespace PegFall.Engine;

/// <summary>
/// Process-wide ("class-wide") state registers a reset here, so that each new runtime — every test, every
/// restart of the gameplay — starts from a clean slate.
/// </summary>
public static class ClassState
{
    static readonly List<Action> Resets = new();

    public static void OnReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}

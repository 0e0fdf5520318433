/*
 * Keeps pairs of start and stop actions for event bus handlers, so that a component can switch its
 * whole set with one call. Each On overload wraps a name and handler into such a pair and passes
 * it to Add, which returns the object for chaining. StartAll and StopAll walk the list and flip
 * Active, which also decides whether a newly added pair starts at once.
 */
namespace PegFall.Game.Shell.Windows;

/// <summary>
/// A component's bus subscriptions, listed once and switched on and off together: on in OnEnable, off in
/// OnDisable. Each callback is made once, so the one that unsubscribes is the one that subscribed.
/// </summary>
public sealed class BusSubscriptions
{
    readonly List<(Action start, Action stop)> _entries = new();

    public bool Active { get; private set; }

    /// <summary>
    /// The handler's parameter type picks the overload and with it the matching EventManager call;
    /// a lambda without a declared parameter type may fit several.
    /// </summary>
    public BusSubscriptions On(string name, Action handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<bool> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<int> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<float> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<decimal> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<string> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<object> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<Sprite> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<Vector3> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<int, Vector3> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<float, Vector3> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<Action> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    public BusSubscriptions On(string name, Action<Board.Collectible> handler) =>
        Add(() => EventManager.StartListening(name, handler), () => EventManager.StopListening(name, handler));

    /// <summary>
    /// A pair added while active starts alone, without restarting the others: with two listed
    /// before StartAll and a third after it, StopAll stops three. Duplicates are not filtered out.
    /// </summary>
    BusSubscriptions Add(Action start, Action stop)
    {
        _entries.Add((start, stop));
        if (Active) start();
        return this;
    }

    public void StartAll()
    {
        // Without this check a second call would run every start again.
        if (Active) return;
        Active = true;
        // A start must not call On on this object, since changing the list during the loop throws.
        foreach (var e in _entries) e.start();
    }

    public void StopAll()
    {
        if (!Active) return;
        Active = false;
        // The entries stay listed, so a later StartAll switches the same handlers on again.
        foreach (var e in _entries) e.stop();
    }
}

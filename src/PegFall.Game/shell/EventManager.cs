/*
 * Carries named signals between parts of the game that need hold no reference to one another. The
 * static overloads choose a payload table at compile time from the argument types and hand it, as
 * a selector, to Start, Stop or Get. Start and Get reach the bus through instance, which finds and
 * caches a scene component; Stop uses only the cached one. Raises are synchronous: Get tells the
 * observer and returns the combined delegate, whose listeners run on the raiser's stack. The
 * tables belong to the component, so subscriptions end with it.
 */
using PegFall.Engine.Rendering;
using PegFall.Game.Board;
using PegFall.Game.Economy;
using Color = PegFall.Engine.Color;

namespace PegFall.Game.Shell;

/// <summary>
/// The named event bus: one table per payload kind, each mapping a name (exact, case-sensitive) to the callbacks
/// subscribed to it, called in the order they were added. The same name on two kinds is two events. A callback is
/// identified by its target and method, so a listener can unsubscribe with a newly made callback; one
/// <c>StopListening</c> removes every equal registration. Changes made while an event is delivered apply from the
/// next raise (the table holds immutable multicast delegates).
/// </summary>
public sealed class EventManager : Component
{
    public sealed class Table<TCallback> where TCallback : Delegate
    {
        readonly Dictionary<string, TCallback?> _entries = new();

        /// <summary>
        /// Counts names that were ever subscribed to, not names heard now: after two names are
        /// added and one is emptied, this is still 2, ContainsKey is still true for the emptied
        /// name and Listeners gives 0.
        /// </summary>
        public int Count => _entries.Count;
        public bool ContainsKey(string name) => _entries.ContainsKey(name);

        /// <summary>How many callbacks are registered under the name.</summary>
        public int Listeners(string name) => _entries.TryGetValue(name, out var d) && d != null ? d.GetInvocationList().Length : 0;

        internal void Add(string name, TCallback callback)
        {
            // A missing or emptied name leaves existing null, and Combine then returns the
            // callback alone. Repeats are kept, so a listener added twice is called twice per
            // raise.
            _entries.TryGetValue(name, out var existing);
            _entries[name] = (TCallback)Delegate.Combine(existing, callback);
        }

        /// <summary>
        /// RemoveAll yields null once the last callback is gone, which Get and Listeners read as
        /// nobody listening. With A, B, A registered, removing A leaves B.
        /// </summary>
        internal void Remove(string name, TCallback callback)
        {
            // the entry stays, possibly empty
            if (_entries.TryGetValue(name, out var existing))
                _entries[name] = (TCallback?)Delegate.RemoveAll(existing, callback);
        }

        internal TCallback? Get(string name) => _entries.TryGetValue(name, out var d) ? d : null;
    }

    public const string NoBusMessage = "There needs to be one active EventManager on an object in the loaded scenes.";

    /// <summary>
    /// Only instance stores a bus here; OnCreate does not. Until the first subscription, raise or
    /// other use of instance, HasBus is false and Stop does nothing.
    /// </summary>
    static EventManager? eventManager;

    /// <summary>
    /// Statics outlive the scenes, so a reset has to drop both, or a bus or observer from before it
    /// would still be used afterwards.
    /// </summary>
    static EventManager() => ClassState.OnReset(() => { eventManager = null; Observer = null; });

    /// <summary>Sees every raise (kind, name, payload) before delivery; for tests and the developer panel.</summary>
    public static Action<string, string, object?>? Observer { get; set; }

    /// <summary>
    /// The tables are null until Init makes them. A new payload kind needs a field here, a line in
    /// Init and its own overloads to start, stop and trigger.
    /// </summary>
    public Table<Action<bool>>? eventDictionaryBool;
    public Table<Action<int>>? eventDictionaryInt;
    public Table<Action<int, float>>? eventDictionaryIntFloat;
    public Table<Action<float>>? eventDictionaryFloat;
    /// <summary>Currency amounts and balances: exact in whole tokens and cents at any size.</summary>
    public Table<Action<decimal>>? eventDictionaryDecimal;
    public Table<Action<string>>? eventDictionaryString;
    public Table<Action<Color>>? eventDictionaryColor;
    public Table<Action<Action>>? eventDictionaryAction;
    public Table<Action<Sprite>>? eventDictionarySprite;
    public Table<Action<object>>? eventDictionaryObject;
    public Table<Action<Vector3>>? eventDictionaryVector3;
    public Table<Action<int, Vector3>>? eventDictionaryIntVector3;
    public Table<Action<float, Vector3>>? eventDictionaryFloatVector3;
    public Table<Action<Collectible>>? eventDictionaryCollectible;
    public Table<Action>? eventDictionaryNull;
    public Table<Action<int, ResourceSources>>? eventDictionaryIntCoinSource;
    public Table<Action<int, float, ResourceSources>>? eventDictionaryIntFloatCoinSource;

    /// <summary>The bus of the loaded scenes; logs an error and yields nothing when there is none.</summary>
    public static EventManager? instance
    {
        get
        {
            // A cached bus is given up only when destroyed. One that is switched off later goes on
            // delivering, although the search below would pass over it.
            if (eventManager == null || eventManager.IsDestroyed)
            {
                // Cleared first, so that a failed search returns null and not the destroyed
                // component.
                eventManager = null;
                var found = Runtime.Current?.FindAll<EventManager>().FirstOrDefault(e => e.ActiveAndEnabled);
                if (found != null)
                {
                    eventManager = found;
                    // Makes the tables even if the bus's own OnCreate has not run yet, since Start
                    // and Get use them without a null check.
                    found.Init();
                }
                else
                {
                    // Nothing is cached on failure, so each later subscription or raise searches
                    // and logs again until a bus is active.
                    GameLog.Error(NoBusMessage);
                }
            }
            return eventManager;
        }
    }

    /// <summary>Whether a live bus is known, without searching or logging.</summary>
    public static bool HasBus => eventManager != null && !eventManager.IsDestroyed;

    public void Init()
    {
        // Only missing tables are made. When a listener subscribes before OnCreate, instance has
        // already called Init, and a plain assignment in the second call would throw that
        // subscription away.
        eventDictionaryBool ??= new();
        eventDictionaryInt ??= new();
        eventDictionaryIntFloat ??= new();
        eventDictionaryFloat ??= new();
        eventDictionaryDecimal ??= new();
        eventDictionaryString ??= new();
        eventDictionaryColor ??= new();
        eventDictionaryAction ??= new();
        eventDictionarySprite ??= new();
        eventDictionaryObject ??= new();
        eventDictionaryVector3 ??= new();
        eventDictionaryIntVector3 ??= new();
        eventDictionaryFloatVector3 ??= new();
        eventDictionaryCollectible ??= new();
        eventDictionaryNull ??= new();
        eventDictionaryIntCoinSource ??= new();
        eventDictionaryIntFloatCoinSource ??= new();
    }

    protected override void OnCreate() => Init();

    // ---- shared plumbing ----

    static void Start<T>(Func<EventManager, Table<T>?> table, string name, T callback) where T : Delegate
    {
        // Without a bus the subscription is dropped, not kept for one that appears later, so a
        // listener must subscribe once the bus is active.
        var bus = instance;
        if (bus == null) return;
        table(bus)!.Add(name, callback);
    }

    static void Stop<T>(Func<EventManager, Table<T>?> table, string name, T callback) where T : Delegate
    {
        // while the scene is torn down the bus is gone: say nothing, search nothing
        if (eventManager == null || eventManager.IsDestroyed) return;
        table(eventManager)?.Remove(name, callback);
    }

    // generic in the payload, so that a value is boxed for the observer only when there is one
    static T? Get<T, TPayload>(Func<EventManager, Table<T>?> table, string kind, string name, TPayload payload) where T : Delegate
    {
        var bus = instance;
        if (bus == null) return null;
        // The observer is told even when nobody listens, but not when there is no bus. The table
        // is read after it returns, so a listener it adds for this name hears this same raise; an
        // exception it throws reaches the raiser and no listener is called.
        Observer?.Invoke(kind, name, payload);
        return table(bus)!.Get(name);
    }

    // ---- none ----
    public static void StartListening(string name, Action listener) => Start(b => b.eventDictionaryNull, name, listener);
    public static void StopListening(string name, Action listener) => Stop(b => b.eventDictionaryNull, name, listener);
    /// <summary>
    /// The cast gives the compiler a payload type, which a bare null lacks. This is one multicast
    /// call, as in the other TriggerEvent overloads, so an exception in one listener reaches the
    /// raiser and the later listeners are skipped.
    /// </summary>
    public static void TriggerEvent(string name) => Get(b => b.eventDictionaryNull, "none", name, (object?)null)?.Invoke();

    /// <summary>
    /// Raises to each listener in turn; one that throws is logged and the others still hear it. For the raises a
    /// whole start-up hangs on ("Everything Loaded"), where one failing listener must not stop the rest.
    /// </summary>
    public static void TriggerEventEach(string name) =>
        Each(Get(b => b.eventDictionaryNull, "none", name, (object?)null), name, l => l());

    /// <summary>
    /// Reads the same int table as TriggerEvent(string, int), so listeners subscribe in the same
    /// way for both.
    /// </summary>
    public static void TriggerEventEach(string name, int value) =>
        Each(Get(b => b.eventDictionaryInt, "int", name, value), name, l => l(value));

    static void Each<T>(T? listeners, string name, Action<T> call) where T : Delegate
    {
        if (listeners == null) return;
        // Splitting the combined delegate gives each callback its own try block, in call order.
        // With A, B, C registered and B throwing, B's class and method are logged and C is still
        // called.
        foreach (var one in listeners.GetInvocationList())
        {
            try
            {
                call((T)one);
            }
            catch (Exception e)
            {
                GameLog.Error($"A listener of \"{name}\" failed ({one.Method.DeclaringType?.Name}.{one.Method.Name}): {e}");
            }
        }
    }

    // ---- bool ----
    public static void StartListening(string name, Action<bool> listener) => Start(b => b.eventDictionaryBool, name, listener);
    public static void StopListening(string name, Action<bool> listener) => Stop(b => b.eventDictionaryBool, name, listener);
    public static void TriggerEvent(string name, bool value) => Get(b => b.eventDictionaryBool, "bool", name, value)?.Invoke(value);

    // ---- int ----
    public static void StartListening(string name, Action<int> listener) => Start(b => b.eventDictionaryInt, name, listener);
    public static void StopListening(string name, Action<int> listener) => Stop(b => b.eventDictionaryInt, name, listener);
    /// <summary>
    /// The argument's compile-time type picks the table: 1 goes to int, 1f to float and 1m to
    /// decimal. GameManager.AddPerk raises "Add Powerup" with 1, so only Action&lt;int&gt;
    /// listeners hear it.
    /// </summary>
    public static void TriggerEvent(string name, int value) => Get(b => b.eventDictionaryInt, "int", name, value)?.Invoke(value);

    // ---- int + float ----
    public static void StartListening(string name, Action<int, float> listener) => Start(b => b.eventDictionaryIntFloat, name, listener);
    public static void StopListening(string name, Action<int, float> listener) => Stop(b => b.eventDictionaryIntFloat, name, listener);
    /// <summary>
    /// The two values are paired for the observer only; listeners get them separately.
    /// </summary>
    public static void TriggerEvent(string name, int a, float b) => Get(x => x.eventDictionaryIntFloat, "int+float", name, (a, b))?.Invoke(a, b);

    // ---- float ----
    public static void StartListening(string name, Action<float> listener) => Start(b => b.eventDictionaryFloat, name, listener);
    public static void StopListening(string name, Action<float> listener) => Stop(b => b.eventDictionaryFloat, name, listener);
    public static void TriggerEvent(string name, float value) => Get(b => b.eventDictionaryFloat, "float", name, value)?.Invoke(value);

    // ---- decimal ----
    public static void StartListening(string name, Action<decimal> listener) => Start(b => b.eventDictionaryDecimal, name, listener);
    public static void StopListening(string name, Action<decimal> listener) => Stop(b => b.eventDictionaryDecimal, name, listener);
    /// <summary>
    /// An amount needs the m suffix: 1.25m arrives here, while 1.25 is a double, which has no
    /// overload of its own and goes to the object table.
    /// </summary>
    public static void TriggerEvent(string name, decimal value) => Get(b => b.eventDictionaryDecimal, "decimal", name, value)?.Invoke(value);

    // ---- string ----
    public static void StartListening(string name, Action<string> listener) => Start(b => b.eventDictionaryString, name, listener);
    public static void StopListening(string name, Action<string> listener) => Stop(b => b.eventDictionaryString, name, listener);
    public static void TriggerEvent(string name, string value) => Get(b => b.eventDictionaryString, "string", name, value)?.Invoke(value);

    // ---- color ----
    public static void StartListening(string name, Action<Color> listener) => Start(b => b.eventDictionaryColor, name, listener);
    public static void StopListening(string name, Action<Color> listener) => Stop(b => b.eventDictionaryColor, name, listener);
    public static void TriggerEvent(string name, Color value) => Get(b => b.eventDictionaryColor, "color", name, value)?.Invoke(value);

    // ---- action (a callback handed over as data) ----
    public static void StartListening(string name, Action<Action> listener) => Start(b => b.eventDictionaryAction, name, listener);
    public static void StopListening(string name, Action<Action> listener) => Stop(b => b.eventDictionaryAction, name, listener);
    /// <summary>
    /// The bus passes the callback on and does not run it. It runs once for each listener that
    /// calls it, and not at all when nobody listens.
    /// </summary>
    public static void TriggerEvent(string name, Action value) => Get(b => b.eventDictionaryAction, "action", name, value)?.Invoke(value);

    // ---- sprite ----
    public static void StartListening(string name, Action<Sprite> listener) => Start(b => b.eventDictionarySprite, name, listener);
    public static void StopListening(string name, Action<Sprite> listener) => Stop(b => b.eventDictionarySprite, name, listener);
    public static void TriggerEvent(string name, Sprite value) => Get(b => b.eventDictionarySprite, "sprite", name, value)?.Invoke(value);

    // ---- object ----
    public static void StartListening(string name, Action<object> listener) => Start(b => b.eventDictionaryObject, name, listener);
    public static void StopListening(string name, Action<object> listener) => Stop(b => b.eventDictionaryObject, name, listener);
    /// <summary>
    /// A string held in an object variable is raised here, and Action&lt;string&gt; listeners miss
    /// it, because the runtime type plays no part in the choice.
    /// </summary>
    public static void TriggerEvent(string name, object value) => Get(b => b.eventDictionaryObject, "object", name, value)?.Invoke(value);

    // ---- vector3 ----
    public static void StartListening(string name, Action<Vector3> listener) => Start(b => b.eventDictionaryVector3, name, listener);
    public static void StopListening(string name, Action<Vector3> listener) => Stop(b => b.eventDictionaryVector3, name, listener);
    public static void TriggerEvent(string name, Vector3 value) => Get(b => b.eventDictionaryVector3, "vector3", name, value)?.Invoke(value);

    // ---- int + vector3 ----
    public static void StartListening(string name, Action<int, Vector3> listener) => Start(b => b.eventDictionaryIntVector3, name, listener);
    public static void StopListening(string name, Action<int, Vector3> listener) => Stop(b => b.eventDictionaryIntVector3, name, listener);
    /// <summary>
    /// The int could also convert to float, but the exact match wins: 3 with a vector is raised
    /// here, 3f with the same vector in the float + vector3 table.
    /// </summary>
    public static void TriggerEvent(string name, int a, Vector3 v) => Get(b => b.eventDictionaryIntVector3, "int+vector3", name, (a, v))?.Invoke(a, v);

    // ---- float + vector3 ----
    public static void StartListening(string name, Action<float, Vector3> listener) => Start(b => b.eventDictionaryFloatVector3, name, listener);
    public static void StopListening(string name, Action<float, Vector3> listener) => Stop(b => b.eventDictionaryFloatVector3, name, listener);
    public static void TriggerEvent(string name, float a, Vector3 v) => Get(b => b.eventDictionaryFloatVector3, "float+vector3", name, (a, v))?.Invoke(a, v);

    // ---- collectible ----
    public static void StartListening(string name, Action<Collectible> listener) => Start(b => b.eventDictionaryCollectible, name, listener);
    public static void StopListening(string name, Action<Collectible> listener) => Stop(b => b.eventDictionaryCollectible, name, listener);
    public static void TriggerEvent(string name, Collectible value) => Get(b => b.eventDictionaryCollectible, "collectible", name, value)?.Invoke(value);

    // ---- int + coin source ----
    public static void StartListening(string name, Action<int, ResourceSources> listener) => Start(b => b.eventDictionaryIntCoinSource, name, listener);
    public static void StopListening(string name, Action<int, ResourceSources> listener) => Stop(b => b.eventDictionaryIntCoinSource, name, listener);
    public static void TriggerEvent(string name, int a, ResourceSources s) => Get(b => b.eventDictionaryIntCoinSource, "int+coin-source", name, (a, s))?.Invoke(a, s);

    // ---- int + float + coin source ----
    public static void StartListening(string name, Action<int, float, ResourceSources> listener) => Start(b => b.eventDictionaryIntFloatCoinSource, name, listener);
    public static void StopListening(string name, Action<int, float, ResourceSources> listener) => Stop(b => b.eventDictionaryIntFloatCoinSource, name, listener);
    /// <summary>
    /// Raising (5, source) and (5, 0f, source) under one name reaches two different sets of
    /// listeners, so a raise must have the same form as the subscription, even when the float is
    /// zero.
    /// </summary>
    public static void TriggerEvent(string name, int a, float f, ResourceSources s) => Get(b => b.eventDictionaryIntFloatCoinSource, "int+float+coin-source", name, (a, f, s))?.Invoke(a, f, s);
}

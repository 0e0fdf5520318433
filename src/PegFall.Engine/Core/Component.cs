using System.Collections;
using System.Reflection;
using PegFall.Engine.Physics;
using PegFall.Engine.Timing;

namespace PegFall.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Hooks are plain virtual methods, called by the runtime
/// in this order over a component's life:
///   OnCreate → OnEnable → OnStart (before its first frame) → { OnFixedUpdate / contacts … OnUpdate }*
///   → OnDisable → OnDestroy.
/// OnCreate and OnEnable run for every component of a scene when it is loaded, so a component that subscribes
/// in OnEnable hears everything raised from any OnStart. Disabling a component or deactivating its object
/// calls OnDisable and stops the timed sequences it started. OnAppPause and OnAppQuit come from the host.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool IsEnabledLive; // OnEnable called and OnDisable not yet
    internal bool Destroyed;
    internal bool StartQueued;
    ComponentHooks? _hooks;

    public SceneObject GameObject { get; internal set; } = null!;
    public string Name => GameObject.Name;

    /// <summary>The component's own switch; it runs only when it is on and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Runtime?.RefreshComponent(this);
        }
    }

    public bool ActiveAndEnabled => IsEnabledLive && !Destroyed;

    /// <summary>The hooks this component's type overrides.</summary>
    internal ComponentHooks Hooks => _hooks ??= ComponentHooks.Of(GetType());
    public bool IsDestroyed => Destroyed;

    // ---- hooks ----
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }
    protected internal virtual void OnDestroy() { }

    // ---- convenience ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public Vector3 Position3 => new(GameObject.Position, 0f);

    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Require().Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => routine?.Stop();
    public void StopAllCoroutines() => GameObject?.Runtime?.Coroutines.StopAll(this);

    /// <summary>
    /// Copies this component for a template copy. Fields are copied; lists and arrays get copies of their own so that
    /// the copy's settings can change without touching the template. References to objects and components inside the
    /// copied hierarchy are pointed at their copies afterwards by <see cref="SceneObject.Instantiate"/>.
    /// </summary>
    public virtual Component Clone()
    {
        var c = (Component)MemberwiseClone();
        c.Created = c.Started = c.IsEnabledLive = c.Destroyed = c.StartQueued = false;
        c.GameObject = null!;
        foreach (var f in ReferenceFieldsOf(GetType()))
        {
            var v = f.GetValue(c);
            switch (v)
            {
                case Array a:
                    f.SetValue(c, a.Clone());
                    break;
                case IDictionary when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
                    f.SetValue(c, Activator.CreateInstance(v.GetType(), v));
                    break;
                case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var copy = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) copy.Add(item);
                    f.SetValue(c, copy);
                    break;
            }
        }
        return c;
    }

    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    static readonly Dictionary<Type, FieldInfo[]> ReferenceFieldCache = new();

    /// <summary>
    /// The fields that can hold a collection or a reference to another object or component: copying and remapping
    /// look only at these, so that making a copy does not box every number and colour of the template.
    /// </summary>
    internal static FieldInfo[] ReferenceFieldsOf(Type t)
    {
        lock (ReferenceFieldCache)
        {
            if (ReferenceFieldCache.TryGetValue(t, out var cached)) return cached;
            return ReferenceFieldCache[t] = FieldsOf(t).Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string)).ToArray();
        }
    }

    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return FieldCache[t] = list.ToArray();
        }
    }

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

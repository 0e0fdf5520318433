using System.Reflection;
using PegFall.Engine.Physics;

namespace PegFall.Engine;

/// <summary>
/// Which of the per-frame and contact hooks a component type overrides, found by reflection once per type. The frame
/// walks and the contact hand-out call only the components that have the hook; each component keeps its type's
/// answer, so the hot paths look nothing up.
/// </summary>
internal sealed class ComponentHooks
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly Dictionary<Type, ComponentHooks> Known = new();

    public readonly bool Update;
    public readonly bool FixedUpdate;
    /// <summary>Any of the contact or trigger hooks.</summary>
    public readonly bool Contacts;

    ComponentHooks(Type t)
    {
        Update = Overrides(t, nameof(Component.OnUpdate));
        FixedUpdate = Overrides(t, nameof(Component.OnFixedUpdate));
        Contacts = Overrides(t, nameof(Component.OnContactBegin), typeof(Contact)) || Overrides(t, nameof(Component.OnContactEnd), typeof(Contact))
            || Overrides(t, nameof(Component.OnTriggerBegin), typeof(Collider)) || Overrides(t, nameof(Component.OnTriggerEnd), typeof(Collider));
    }

    public static ComponentHooks Of(Type t)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(t, out var hooks)) Known[t] = hooks = new ComponentHooks(t);
            return hooks;
        }
    }

    static bool Overrides(Type t, string hook, params Type[] parameters) =>
        t.GetMethod(hook, Flags, parameters)?.DeclaringType is { } declaredBy && declaredBy != typeof(Component);
}

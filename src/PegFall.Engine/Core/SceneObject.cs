/*
 * Builds the tree that a scene is made of and keeps parent links, child lists, scene membership
 * and local transforms in step. World position and rotation are not stored: they are worked out
 * through the parent chain on each read, and a move walks down the children so that bodies and
 * colliders follow. An object with no scene has no runtime, so it is plain data, and changes to it
 * notify nobody; entering a loaded scene through MoveToScene is what awakens it. Instantiate
 * copies such a tree, redirects its internal references and only then places it in a scene.
 * Destroying a live object is queued with the runtime, while one without a runtime is detached at
 * once.
 */
namespace PegFall.Engine;

/// <summary>
/// A node of a scene: a name, a parent, ordered children, an active flag, a 2D transform and components.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    /// <summary>
    /// Paired with the parent's _children: code that changes one must change the other, or searches
    /// down and transforms up would disagree.
    /// </summary>
    SceneObject? _parent;
    bool _activeSelf = true;
    Vector2 _localPosition;
    float _localRotation;

    public SceneObject(string name = "Object") => Name = name;

    public string Name { get; set; }
    public string? Tag { get; set; }
    public Scene? Scene { get; internal set; }
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set once the object is in the runtime's destroy queue, so a second Destroy call does not
    /// queue it again.
    /// </summary>
    internal bool DestroyQueued;
    /// <summary>
    /// Null until the object belongs to a scene; the methods below use that to tell a live object
    /// from a detached tree.
    /// </summary>
    internal Runtime? Runtime => Scene?.Runtime;

    /// <summary>Scale applied when drawing this object (not inherited).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// The walk up the parents ends at the first one that is off or destroyed, so destroying a
    /// parent also makes its descendants inactive.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (_parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    // ---- transform (translation and rotation inherit; y up) ----
    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnMoved(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; OnMoved(); }
    }

    public float Rotation => _localRotation + (_parent?.Rotation ?? 0f);

    public Vector2 Position
    {
        // The local offset is turned by the parent's rotation before the parent's position is
        // added. With a parent at (2, 0) turned a quarter turn, a local (1, 0) becomes (0, 1) and
        // the result is (2, 1). Scale plays no part.
        get => _parent == null ? _localPosition : _parent.Position + Rotate(_localPosition, _parent.Rotation);
        set
        {
            // The inverse of the getter: subtract the parent's position first, then turn back by
            // its rotation.
            _localPosition = _parent == null ? value : Rotate(value - _parent.Position, -_parent.Rotation);
            OnMoved();
        }
    }

    /// <summary>
    /// The Rigidbody among _components, cached for quick access; adding, copying and removing
    /// components must keep it current.
    /// </summary>
    internal Physics.Rigidbody? Body;

    /// <summary>Set by the physics step; does not feed back into the body.</summary>
    internal void SetPositionFromPhysics(Vector2 world, float rotation)
    {
        // Writes the fields rather than the properties, because their setters call OnMoved, which
        // would teleport the body to the place it has just reported.
        _localPosition = _parent == null ? world : Rotate(world - _parent.Position, -_parent.Rotation);
        _localRotation = rotation - (_parent?.Rotation ?? 0f);
    }

    void OnMoved()
    {
        if (Body != null) Body.TeleportToObject();
        else
            // a collider's own static body goes where its object goes (pegs that slide sideways)
            for (var i = 0; i < _components.Count; i++)
                if (_components[i] is Physics.Collider c) c.FollowObject();
        // Children keep their local values, but their world position has changed, so their bodies
        // and colliders must be moved too.
        foreach (var c in _children) c.OnMoved();
    }

    static Vector2 Rotate(Vector2 v, float radians)
    {
        // Unrotated parents are the cheap case: the vector comes back exactly, without
        // trigonometry or rounding.
        if (radians == 0f) return v;
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    // ---- hierarchy ----
    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this);
        return child;
    }

    public SceneObject AddChild(string name) => AddChild(new SceneObject(name));

    /// <summary>Moves this object under <paramref name="parent"/> (or to the scene root), keeping its world position.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        // World position and active state depend on the old parent chain, so both are read before
        // any link changes.
        var world = Position;
        var wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            MoveToScene(parent.Scene);
        }
        else Scene?.AddRoot(this);
        // Only the position is preserved; the local rotation stays as it was, so world rotation
        // follows the new parent.
        if (keepWorldPosition) Position = world;
        // Moving from an active parent to an inactive one, or back, changes the effective state of
        // the whole branch without a SetActive call.
        if (wasActive != ActiveInHierarchy) Runtime?.RefreshHierarchy(this);
    }

    internal void MoveToScene(Scene? scene)
    {
        var old = Scene;
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
        // Awakens only on the way from no runtime into a loaded scene. A move between scenes does
        // not awaken again, and a scene still loading awakens its objects when the load ends.
        if (old?.Runtime == null && scene?.Runtime != null && scene.IsLoaded) scene.Runtime.Awaken(this);
    }

    /// <summary>
    /// Roots are counted in the scene's root list; an object with neither parent nor scene gives
    /// -1.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Scene?.Roots.ToList().IndexOf(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The index is clamped after the removal, so it counts the other children only: with three
        // children, asking for 5 gives 2, the last place.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>Depth-first search of this object's descendants by name.</summary>
    public SceneObject? FindDescendant(string name) => FindIn(_children, name);

    /// <summary>The first object named <paramref name="name"/> among <paramref name="objects"/> and their descendants, depth-first.</summary>
    internal static SceneObject? FindIn(List<SceneObject> objects, string name)
    {
        foreach (var o in objects)
        {
            // An object is tested before its descendants, and its whole branch before the next
            // sibling, so a deep match in the first branch beats a shallow one in the second.
            if (o.Name == name) return o;
            var d = FindIn(o._children, name);
            if (d != null) return d;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        // Without a runtime only the flag changes.
        Runtime?.RefreshHierarchy(this);
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
        if (c is Physics.Rigidbody rb) Body = rb;
        var rt = Runtime;
        // While the scene is still loading the component is just stored. The owner and Body are
        // set above so that they are in place when the component goes live.
        if (rt != null && Scene!.IsLoaded) rt.AttachLive(c);
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        if (Body == c) Body = null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so adding or removing components while looping over the
    /// result breaks the enumeration; copy it first if the loop does that.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.Destroyed).OfType<T>();

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts with this object itself and pays no heed to active flags.
        for (var o = this; o != null; o = o._parent)
        {
            var t = o.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>Components of type T on this object and its descendants, depth-first, in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(result, includeInactive);
        return result;
    }

    void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        // An inactive object ends the walk for its whole branch. The check includes ancestors, so
        // starting below an inactive parent gives an empty list.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
        foreach (var child in _children) child.Collect(into, includeInactive);
    }

    /// <summary>The first live component of type T (that <paramref name="match"/> takes) in the walk <see cref="GetComponentsInChildren{T}"/> makes; the walk stops there.</summary>
    public T? FirstComponentInChildren<T>(bool includeInactive = false, Func<T, bool>? match = null) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && (match == null || match(t))) return t;
        foreach (var child in _children)
            if (child.FirstComponentInChildren(includeInactive, match) is { } found) return found;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>This object and all its descendants, depth-first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- making and destroying ----

    /// <summary>
    /// Makes a deep copy of <paramref name="template"/> (its components and settings, its children) under
    /// <paramref name="parent"/>, or at the root of the active scene. References between the template's own
    /// objects and components are pointed at the copies.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null, Vector2? position = null)
    {
        // Maps each template object and component to its copy, by identity, so that a type with
        // its own Equals cannot merge two entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        // Remapping waits until the whole tree is copied: a component on the first child may refer
        // to the second, which has no copy until then.
        foreach (var pair in map)
            if (pair.Value is Component comp) Remap(comp, map);
        if (position.HasValue) copy._localPosition = position.Value;
        if (parent != null)
        {
            copy._parent = parent;
            parent._children.Add(copy);
            // Under a parent the given position is a world position, so it is set again through
            // the property once the parent link exists. With none given, the template's local
            // position is kept relative to the new parent.
            if (position.HasValue) copy.Position = position.Value;
            // Comes last because it may awaken the copy, which should by then have its parent and
            // position.
            copy.MoveToScene(parent.Scene);
        }
        else
        {
            var scene = Runtime.Require().Scenes.ActiveScene ?? throw new InvalidOperationException("No active scene to place the copy in.");
            scene.AddRoot(copy);
            copy.MoveToScene(scene);
        }
        return copy;
    }

    static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var o = new SceneObject(src.Name) { Tag = src.Tag, Scale = src.Scale };
        // The fields are set directly: the copy has no scene yet, so there is nothing to notify.
        // An inactive template gives an inactive copy.
        o._activeSelf = src._activeSelf;
        o._localPosition = src._localPosition;
        o._localRotation = src._localRotation;
        map[src] = o;
        foreach (var c in src._components)
        {
            // Destroyed components get no copy and no map entry.
            if (c.Destroyed) continue;
            var cc = c.Clone();
            cc.GameObject = o;
            o._components.Add(cc);
            if (cc is Physics.Rigidbody rb) o.Body = rb;
            map[c] = cc;
        }
        foreach (var child in src._children)
        {
            var cc = CopyTree(child, map);
            cc._parent = o;
            o._children.Add(cc);
        }
        return o;
    }

    static void Remap(Component comp, Dictionary<object, object> map)
    {
        foreach (var f in Component.ReferenceFieldsOf(comp.GetType()))
        {
            var v = f.GetValue(comp);
            if (v == null) continue;
            // A reference to something outside the template is not in the map and keeps its
            // target, so copies share it.
            if ((v is SceneObject || v is Component) && map.TryGetValue(v, out var to)) f.SetValue(comp, to);
            else if (v is System.Collections.IList list && (v is Array || v.GetType().IsGenericType))
                for (var i = 0; i < list.Count; i++)
                    if (list[i] is { } item && (item is SceneObject || item is Component) && map.TryGetValue(item, out var t2))
                        list[i] = t2;
        }
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        var rt = obj.Runtime;
        if (rt == null)
        {
            // With no runtime there is no end of frame to wait for, so the object is detached
            // immediately.
            obj.DetachUnloaded();
            return;
        }
        obj.DestroyQueued = true;
        rt.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.Destroyed) return;
        var rt = c.GameObject?.Runtime;
        if (rt == null)
        {
            c.Destroyed = true;
            c.GameObject?.RemoveComponent(c);
            return;
        }
        rt.QueueDestroy(c);
    }

    internal void DetachUnloaded()
    {
        IsDestroyed = true;
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = null;
    }

    internal void DetachFromParent()
    {
        // Scene is left as it is, so that a following MoveToScene can still tell whether the
        // object was already live.
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = null;
    }

    /// <summary>Keeps the object (and its children) alive across scene changes.</summary>
    public void DontDestroyOnLoad() => Runtime.Require().Scenes.MoveToPersistent(this);

    public override string ToString() => Name;
}

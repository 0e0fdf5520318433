namespace PegFall.Engine;

/// <summary>A loaded (or loading) scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsUnloading { get; internal set; }
    internal Runtime Runtime { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Adds a new root object. While the scene is loading it is awakened with the rest when loading ends.</summary>
    public SceneObject Add(SceneObject obj)
    {
        obj.DetachFromParent();
        AddRoot(obj);
        obj.MoveToScene(this);
        return obj;
    }

    public SceneObject Add(string name) => Add(new SceneObject(name));

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Depth-first search of the scene by name, roots in order.</summary>
    public SceneObject? Find(string name) => SceneObject.FindIn(_roots, name);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>
/// How a scene is built. The builder fills the scene and may yield load progress values (0..1) to spread the work
/// over several frames, as an asynchronous load would.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>The progress of an asynchronous scene load or unload.</summary>
public sealed class SceneOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene Scene { get; }
    internal SceneOperation(Scene scene) => Scene = scene;
}

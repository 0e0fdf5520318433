namespace PegFall.Engine;

/// <summary>The list of scenes the game ships, by build number, and the scenes loaded now.</summary>
public sealed class SceneManager
{
    readonly Runtime _runtime;
    readonly Dictionary<int, (string Name, SceneBuilder Build)> _catalog = new();
    readonly List<Scene> _loaded = new();
    readonly List<(SceneOperation Op, IEnumerator<float> Steps)> _loading = new();
    readonly List<SceneOperation> _unloading = new();
    readonly Scene _persistent;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        _persistent = new Scene(runtime, "Persistent", -1) { IsLoaded = true };
    }

    /// <summary>Scenes loaded now, in load order (the persistent scene last).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded.Append(_persistent).ToList();

    /// <summary>The same scenes as <see cref="LoadedScenes"/>, into a list the caller keeps (no garbage per frame).</summary>
    public void GetLoadedScenes(List<Scene> into)
    {
        into.Clear();
        into.AddRange(_loaded);
        into.Add(_persistent);
    }

    public Scene? ActiveScene { get; private set; }
    public Scene PersistentScene => _persistent;

    public void Register(int buildIndex, string name, SceneBuilder build) => _catalog[buildIndex] = (name, build);

    public Scene? GetSceneByBuildIndex(int buildIndex) => _loaded.FirstOrDefault(s => s.BuildIndex == buildIndex);

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene {scene} is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Starts loading a scene next to the ones already loaded. It is built over the coming frames.</summary>
    public SceneOperation LoadSceneAsync(int buildIndex)
    {
        if (!_catalog.TryGetValue(buildIndex, out var entry))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build number {buildIndex}.");
        var scene = new Scene(_runtime, entry.Name, buildIndex);
        var op = new SceneOperation(scene);
        _loading.Add((op, entry.Build(scene).GetEnumerator()));
        return op;
    }

    /// <summary>Builds a scene completely now, replacing every loaded scene except the persistent objects.</summary>
    public Scene LoadScene(int buildIndex)
    {
        foreach (var s in _loaded.ToList()) UnloadNow(s);
        var op = LoadSceneAsync(buildIndex);
        while (!op.IsDone) AdvanceLoads();
        ActiveScene = op.Scene;
        return op.Scene;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene);
        scene.IsUnloading = true;
        _unloading.Add(op);
        return op;
    }

    internal void MoveToPersistent(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == _persistent) return;
        root.Scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        SetSceneRecursive(root, _persistent);
    }

    static void SetSceneRecursive(SceneObject o, Scene s)
    {
        o.Scene = s;
        foreach (var c in o.Children) SetSceneRecursive(c, s);
    }

    /// <summary>Runs one frame's worth of loading and unloading.</summary>
    internal void AdvanceLoads()
    {
        for (var i = 0; i < _loading.Count; i++)
        {
            var (op, steps) = _loading[i];
            if (steps.MoveNext())
            {
                op.Progress = Math.Clamp(steps.Current, 0f, 0.9f);
                continue;
            }
            _loading.RemoveAt(i--);
            _loaded.Add(op.Scene);
            op.Scene.IsLoaded = true;
            op.Progress = 1f;
            _runtime.AwakenScene(op.Scene);
            op.IsDone = true;
        }

        // nothing to unload on almost every frame: no copy of the empty list
        if (_unloading.Count == 0) return;
        foreach (var op in _unloading.ToList())
        {
            _unloading.Remove(op);
            UnloadNow(op.Scene);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    void UnloadNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToList()) _runtime.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.LastOrDefault();
    }

    internal void UnloadAll()
    {
        foreach (var s in _loaded.ToList()) UnloadNow(s);
        foreach (var root in _persistent.Roots.ToList()) _runtime.DestroyNow(root);
        _loading.Clear();
    }
}

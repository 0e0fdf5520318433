using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;
using PegFall.Engine.Timing;

namespace PegFall.Engine;

/// <summary>
/// The running engine: scenes, the component lifecycle, timed sequences, physics and the frame loop.
/// One frame, in order:
///   input → work posted to the main thread (<see cref="MainThread"/>) → scene loads → pending starts → physics steps (fixed-step hooks, world step, contacts,
///   sequences waiting on a step) → pending starts → every-frame hooks → sequences → end-of-frame sequences
///   → destroys queued during the frame.
/// </summary>
public sealed class Runtime
{
    readonly List<Component?> _updaters = new();
    readonly List<Component?> _fixedUpdaters = new();
    readonly List<Component> _pendingStart = new();
    readonly List<object> _destroyQueue = new();
    float _accumulator;

    public static Runtime? Current { get; private set; }

    public static Runtime Require() => Current ?? throw new InvalidOperationException("No engine runtime is running.");

    public Runtime()
    {
        Current = this;
        MainThread.Restart();
        _runPosted = RunPostedAction;
        ClassState.ResetAll();
        Time.Reset();
        Input.Reset();
        Camera.Main = null;
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineRunner();
        Physics = new PhysicsWorld();
        PhysicsWorld.Current = Physics;
    }

    public SceneManager Scenes { get; }
    public CoroutineRunner Coroutines { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>How many physics steps one frame may run at most; the rest of the time is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 16;
    /// <summary>Errors thrown by hooks (each also logged).</summary>
    public int ErrorCount { get; private set; }
    /// <summary>When set, an error thrown by a hook is thrown on from <see cref="Step"/> (tests).</summary>
    public bool RethrowErrors { get; set; }
    public bool IsQuitting { get; private set; }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time.</summary>
    public void Step(float realSeconds)
    {
        if (Current != this)
        {
            Current = this;
            PhysicsWorld.Current = Physics;
            MainThread.Claim();
        }
        Time.UnscaledDeltaTime = realSeconds;
        Time.DeltaTime = realSeconds * Time.TimeScale;
        Time.RealTime += realSeconds;
        Time.GameTime += Time.DeltaTime;
        Time.FrameCount++;
        Input.BeginFrame();

        MainThread.RunPosted(_runPosted);
        Scenes.AdvanceLoads();
        RunStarts();

        _accumulator += Time.DeltaTime;
        var steps = 0;
        var fixedDt = Time.FixedDeltaTime;
        var frameDt = Time.DeltaTime;
        while (_accumulator >= fixedDt - 1e-6f && fixedDt > 0f)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                _accumulator = 0f;
                break;
            }
            Time.InFixedStep = true;
            Time.DeltaTime = fixedDt;
            Walk(_fixedUpdaters, static c => c.OnFixedUpdate());
            Physics.Step(fixedDt);
            Coroutines.PhysicsSteps++;
            Physics.DispatchContacts();
            Coroutines.Tick(RunPhase.AfterPhysics);
            Time.InFixedStep = false;
            Time.DeltaTime = frameDt;
            _accumulator -= fixedDt;
            steps++;
        }

        RunStarts();
        Walk(_updaters, static c => c.OnUpdate());
        Coroutines.Tick(RunPhase.Update);
        Coroutines.Tick(RunPhase.EndOfFrame);
        ProcessDestroys();
    }

    readonly Action<Action> _runPosted;

    void RunPostedAction(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ErrorCount++;
            GameLog.Error($"Posted work failed: {e}");
            if (RethrowErrors) throw;
        }
    }

    void Walk(List<Component?> list, Action<Component> hook)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.IsEnabledLive) continue;
            Guard(c, hook);
        }
        if (list.Count > 64 && list.Count > 2 * _liveCountHint) list.RemoveAll(x => x == null);
    }

    int _liveCountHint;

    void Guard(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            ErrorCount++;
            GameLog.Error($"{c} failed: {e}");
            if (RethrowErrors) throw;
        }
    }

    void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Started || !c.IsEnabledLive) continue;
                c.Started = true;
                Guard(c, static x => x.OnStart());
            }
        }
    }

    // ---- lifecycle ----

    internal void AwakenScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) Awaken(root);
    }

    /// <summary>Creates and enables the components of an object that just became part of a loaded scene.</summary>
    internal void Awaken(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var c in obj.Components.ToArray()) RefreshComponent(c);
        foreach (var child in obj.Children.ToArray()) Awaken(child);
    }

    internal void AttachLive(Component c) => RefreshComponent(c);

    internal void RefreshHierarchy(SceneObject obj)
    {
        if (obj.Scene is not { IsLoaded: true }) return;
        // switching objects on and off is frequent (pooled effects): the components are taken into a reused list
        // first, because the hooks may change the hierarchy; a hook that switches something else gets a list of its own
        var components = _refreshLists.Count > 0 ? _refreshLists.Pop() : new List<Component>();
        CollectComponents(obj, components);
        for (var i = 0; i < components.Count; i++) RefreshComponent(components[i]);
        components.Clear();
        _refreshLists.Push(components);
    }

    readonly Stack<List<Component>> _refreshLists = new();

    /// <summary>The components of the object and its descendants, depth-first, each object's in order.</summary>
    static void CollectComponents(SceneObject obj, List<Component> into)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++) into.Add(components[i]);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) CollectComponents(children[i], into);
    }

    internal void RefreshComponent(Component c)
    {
        var obj = c.GameObject;
        if (obj?.Scene is not { IsLoaded: true }) return;
        var want = c.Enabled && obj.ActiveInHierarchy && !c.Destroyed && !obj.IsDestroyed;
        if (want && !c.IsEnabledLive)
        {
            if (!c.Created)
            {
                c.Created = true;
                Guard(c, static x => x.OnCreate());
                // OnCreate may have switched it (or its object) off
                if (!c.Enabled || !obj.ActiveInHierarchy || c.Destroyed) return;
            }
            c.IsEnabledLive = true;
            _liveCountHint++;
            if (c.Hooks.Update) _updaters.Add(c);
            if (c.Hooks.FixedUpdate) _fixedUpdaters.Add(c);
            Guard(c, static x => x.OnEnable());
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }
        }
        else if (!want) RefreshDisable(c);
    }

    static void Remove(List<Component?> list, Component c)
    {
        var i = list.IndexOf(c);
        if (i >= 0) list[i] = null;
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is SceneObject o) DestroyNow(o);
                else if (t is Component c) DestroyComponentNow(c);
            }
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = obj.SelfAndDescendants().ToArray();
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                c.Destroyed = true;
                RefreshDisable(c);
            }
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
                if (c.Created) Guard(c, static x => x.OnDestroy());
            o.IsDestroyed = true;
        }
        obj.DetachFromParent();
    }

    /// <summary>Takes a live component out of the frame walks, calls OnDisable and stops its timed sequences.</summary>
    void RefreshDisable(Component c)
    {
        if (!c.IsEnabledLive) return;
        c.IsEnabledLive = false;
        _liveCountHint--;
        // only the walks it is in: a peg's collider switched off on every strike need not search them
        if (c.Hooks.Update) Remove(_updaters, c);
        if (c.Hooks.FixedUpdate) Remove(_fixedUpdaters, c);
        Guard(c, static x => x.OnDisable());
        Coroutines.StopAll(c);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.Destroyed && !c.GameObject.Components.Contains(c)) return;
        c.Destroyed = true;
        RefreshDisable(c);
        if (c.Created) Guard(c, static x => x.OnDestroy());
        c.GameObject.RemoveComponent(c);
    }

    // ---- app notifications (from the host) ----

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    public void NotifyAppPause(bool paused) => Broadcast(c => c.OnAppPause(paused));

    bool _quitHooksRun;
    bool _tornDown;

    /// <summary>Runs the quit hooks once; the host calls it before it collects the run's summary.</summary>
    public void RunQuitHooks()
    {
        if (_quitHooksRun) return;
        _quitHooksRun = true;
        IsQuitting = true;
        Broadcast(static c => c.OnAppQuit());
    }

    /// <summary>The app quits: the quit hooks run (unless they already have), then every scene is torn down.</summary>
    public void Quit()
    {
        if (_tornDown) return;
        RunQuitHooks();
        _tornDown = true;
        Scenes.UnloadAll();
        ProcessDestroys();
        Coroutines.Clear();
    }

    void Broadcast(Action<Component> hook)
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in root.SelfAndDescendants().ToArray())
                    foreach (var c in o.Components.ToArray())
                        if (c.IsEnabledLive) Guard(c, hook);
    }

    /// <summary>The first of <see cref="FindAll{T}"/> that <paramref name="match"/> takes, without walking past it.</summary>
    public T? FindFirst<T>(bool includeInactive = false, Func<T, bool>? match = null) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                if (root.FirstComponentInChildren(includeInactive, match) is { } found) return found;
        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes (a walk, not for every frame).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}

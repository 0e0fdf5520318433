using PegFall.Engine.Physics;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Shell;

/// <summary>
/// Freezes the board while full windows are open: every pausable object is paused and every live plinko's body is
/// made kinematic where it hangs; when the last counted window closes, all of it runs on. Windows are counted so that
/// nested ones resume the board only when the outermost closes; pauses flagged as due to the internet are not counted.
/// </summary>
public sealed class PauseManager : Component
{
    /// <summary>Name of the board object whose Rigidbody children are the live plinkos.</summary>
    public const string PlinkosParentName = "Plinkos";

    static readonly string[] OpenedEvents =
    {
        "Fortune Wheel Window Opened", "Offer Wall Opened", "Daily Missions Opened", "Lotto Window Opened",
        "Inventory Window Opened", "Cat Inventory Opened", "Settings Window Opened", "Balloon Popup Window Opened",
        "Perks Window Opened", "Tutorial Screen Opened",
    };

    static readonly string[] ClosedEvents =
    {
        "Fortune Wheel Window Closed", "Offer Wall Closed", "Daily Missions Closed", "Lotto Window Closed",
        "Inventory Window Closed", "Cat Inventory Closed", "Settings Window Closed", "Balloon Popup Window Closed",
        "Perks Window Closed", "Tutorial Screen Closed",
    };

    public List<IPausable>? pausableObjects;
    public bool paused;
    public int pauseCounter;
    public bool internetAvailable = true;
    public SceneObject? plinkosParent;

    // Velocities of the plinkos this manager froze, so they fall on as they were falling.
    readonly Dictionary<Rigidbody, Vector2> _frozen = new();
    BusSubscriptions _bus = null!;

    protected override void OnCreate()
    {
        pausableObjects = Runtime.Current?.FindAll<IPausable>()
            .Where(p => p is not Component c || c.Enabled)
            .ToList() ?? new List<IPausable>();
        plinkosParent ??= FindPlinkosParent();

        _bus = new BusSubscriptions()
            .On("Pause Game", (Action<bool>)PauseGame)
            .On("Resume Game", (Action<bool>)ResumeGame);
        foreach (var name in OpenedEvents) _bus.On(name, (Action)PauseGame);
        foreach (var name in ClosedEvents) _bus.On(name, (Action)ResumeGame);
    }

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    public void ChangeInternetAvailability(bool enabled) => internetAvailable = enabled;

    /// <summary>A window opened.</summary>
    public void PauseGame() => PauseGame(false);

    public void PauseGame(bool dueToInternet)
    {
        if (!dueToInternet) pauseCounter++;
        paused = true;
        if (pausableObjects != null)
            foreach (var p in pausableObjects) p.Pause();
        FreezePlinkos();
    }

    /// <summary>A window closed.</summary>
    public void ResumeGame() => ResumeGame(false);

    public void ResumeGame(bool dueToInternet)
    {
        if (!dueToInternet) pauseCounter--;
        if (pauseCounter > 0 || pausableObjects == null) return;
        paused = false;
        foreach (var p in pausableObjects) p.Resume();
        ReleasePlinkos();
    }

    static SceneObject? FindPlinkosParent()
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        foreach (var scene in rt.Scenes.LoadedScenes)
            if (scene.Find(PlinkosParentName) is { } found) return found;
        return null;
    }

    IEnumerable<Rigidbody> LivePlinkos()
    {
        if (plinkosParent is not { IsDestroyed: false }) plinkosParent = FindPlinkosParent();
        if (plinkosParent == null) yield break;
        foreach (var child in plinkosParent.Children)
            if (child.GetComponent<Rigidbody>() is { } body)
                yield return body;
    }

    /// <summary>How fast a plinko is falling: for one frozen by a pause, the speed it will fall on with.</summary>
    public Vector2 VelocityOf(Rigidbody body) => _frozen.TryGetValue(body, out var v) ? v : body.Velocity;

    void FreezePlinkos()
    {
        foreach (var body in LivePlinkos())
        {
            // a second pause finds it already frozen and must not overwrite its falling speed with zero
            if (body.IsKinematic) continue;
            _frozen[body] = body.Velocity;
            body.IsKinematic = true;
            // a kinematic body would glide on at its speed; frozen means still
            body.Velocity = Vector2.Zero;
        }
    }

    void ReleasePlinkos()
    {
        foreach (var body in LivePlinkos())
        {
            if (!body.IsKinematic) continue;
            body.IsKinematic = false;
            if (_frozen.TryGetValue(body, out var v)) body.Velocity = v;
        }
        _frozen.Clear();
    }
}

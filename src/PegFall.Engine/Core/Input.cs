namespace PegFall.Engine;

/// <summary>
/// Pointer state of this frame, fed by the host: position on the virtual 540×960 screen (y down), whether the
/// button went down this frame, and whether the pointer is over an interface element (then the board ignores it).
/// </summary>
public static class Input
{
    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerDown { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerUp { get; private set; }
    public static bool OverInterface { get; private set; }
    /// <summary>Keys pressed this frame, by name ("F1", "Escape", …), for developer controls.</summary>
    public static IReadOnlySet<string> KeysDown => _keys;
    static HashSet<string> _keys = new();

    // Queued by the host (or a test) and applied at the start of the next frame.
    static bool _queuedDown, _queuedUp, _queuedOverUi;
    static Vector2 _queuedPos;
    static readonly HashSet<string> _queuedKeys = new();

    public static void QueuePointer(Vector2 position, bool down, bool up, bool held, bool overInterface)
    {
        _queuedPos = position;
        _queuedDown |= down;
        _queuedUp |= up;
        PointerHeld = held;
        _queuedOverUi = overInterface;
    }

    /// <summary>A tap at a screen point, as a test or the autoplayer would make it.</summary>
    public static void QueueTap(Vector2 position, bool overInterface = false) =>
        QueuePointer(position, down: true, up: true, held: false, overInterface);

    public static void QueueKey(string key) => _queuedKeys.Add(key);

    internal static void BeginFrame()
    {
        PointerPosition = _queuedPos;
        PointerDown = _queuedDown;
        PointerUp = _queuedUp;
        OverInterface = _queuedOverUi;
        // a frame's set is handed out as it stands, so each frame with keys gets its own; most frames have none,
        // and an empty set is kept rather than made anew every frame
        if (_queuedKeys.Count > 0 || _keys.Count > 0) _keys = new HashSet<string>(_queuedKeys);
        _queuedKeys.Clear();
        _queuedDown = _queuedUp = false;
    }

    internal static void Reset()
    {
        PointerPosition = _queuedPos = default;
        PointerDown = PointerUp = PointerHeld = OverInterface = false;
        _queuedDown = _queuedUp = _queuedOverUi = false;
        _keys = new HashSet<string>();
        _queuedKeys.Clear();
    }
}

namespace PegFall.Game.Shell.Windows;

/// <summary>Where a window sits on the screen.</summary>
public enum WindowPlacement
{
    Center,
    Top,
    Bottom,
}

/// <summary>
/// The state a window shows: a title, a close button and a column of elements. Showing the window is showing its
/// object; the window host draws every shown window, the last shown on top. Game code fills the elements and
/// never knows how they are drawn.
/// </summary>
public sealed class GameWindow : Component
{
    static readonly List<GameWindow> ShownList = new();
    static int _showCount;

    static GameWindow() => ClassState.OnReset(() => { ShownList.Clear(); _showCount = 0; });

    /// <summary>The windows on screen, bottom first.</summary>
    public static IReadOnlyList<GameWindow> Shown => ShownList;

    /// <summary>Changes whenever a window is shown or hidden (the view rebuilds its stack then).</summary>
    public static int ShowCount => _showCount;

    public string Title = "";
    public List<WindowElement> Elements = new();
    public bool ShowCloseButton = true;
    /// <summary>Dims what is behind and swallows every press outside the window.</summary>
    public bool Modal = true;
    public WindowPlacement Placement = WindowPlacement.Center;
    /// <summary>Width in virtual pixels (the screen is 540 wide).</summary>
    public float Width = 460f;
    /// <summary>The title bar colour.</summary>
    public WindowTone Accent = WindowTone.Primary;
    /// <summary>What the close button does; unset, it hides the window.</summary>
    public Action? OnCloseRequested;

    public bool IsShown => ActiveAndEnabled;

    protected override void OnEnable()
    {
        ShownList.Remove(this);
        ShownList.Add(this);
        _showCount++;
    }

    protected override void OnDisable()
    {
        ShownList.Remove(this);
        _showCount++;
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The player asked to close it (the close button).</summary>
    public void Close()
    {
        if (OnCloseRequested != null) OnCloseRequested();
        else Hide();
    }

    public T Add<T>(T element) where T : WindowElement
    {
        Elements.Add(element);
        return element;
    }

    /// <summary>Every element, rows and lists included, depth first.</summary>
    public IEnumerable<WindowElement> AllElements() => Flatten(Elements);

    static IEnumerable<WindowElement> Flatten(IEnumerable<WindowElement> items)
    {
        foreach (var e in items)
        {
            yield return e;
            var inner = e switch
            {
                WindowRow r => r.Items,
                WindowList l => l.Items,
                _ => null,
            };
            if (inner == null) continue;
            foreach (var x in Flatten(inner)) yield return x;
        }
    }

    public T? Find<T>(string id) where T : WindowElement => AllElements().OfType<T>().FirstOrDefault(e => e.Id == id);

    /// <summary>The shown window that takes input: the last shown.</summary>
    public static GameWindow? Top => ShownList.Count == 0 ? null : ShownList[^1];
}

/// <summary>The Escape key closes the top window, as its close button would (windows without one stay).</summary>
public sealed class WindowKeys : Component
{
    public const string CloseKey = "Escape";

    protected override void OnUpdate()
    {
        if (!Input.KeysDown.Contains(CloseKey)) return;
        if (GameWindow.Top is { ShowCloseButton: true } top) top.Close();
    }
}

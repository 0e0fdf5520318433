using PegFall.Engine.Ui;

namespace PegFall.Game.Shell.Windows;

/// <summary>Where a window sits on the screen.</summary>
public enum WindowPlacement
{
    Center,
    Top,
    Bottom,
    /// <summary>The whole screen: no card margin, the elements fill it from the top (payouts, the offerwall, a video).</summary>
    FullScreen,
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
    /// <summary>
    /// The back action (Escape). Unset, a window with a close button closes as that button would, and one without
    /// stays; set it for a dialog that goes back a step instead.
    /// </summary>
    public Action? OnBack;
    /// <summary>Where the view last drew the window, in virtual pixels (empty until drawn; tests and clicks read it).</summary>
    public UiRect ShownRect;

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

    /// <summary>The player asked to go back (Escape).</summary>
    public void Back()
    {
        if (OnBack != null) OnBack();
        else if (ShowCloseButton) Close();
    }

    /// <summary>A template copy gets element copies of its own, so filling one copy leaves the others as they were.</summary>
    public override Component Clone()
    {
        var copy = (GameWindow)base.Clone();
        copy.Elements = Elements.ConvertAll(e => e.Copy());
        return copy;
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
            if (e is not WindowGroup g) continue;
            var inner = g.Items;
            foreach (var x in Flatten(inner)) yield return x;
        }
    }

    public T? Find<T>(string id) where T : WindowElement => AllElements().OfType<T>().FirstOrDefault(e => e.Id == id);

    /// <summary>
    /// The shown window that takes input: the last shown modal one, else the last shown. A window that does not dim
    /// (a status prompt, the partner bonus) is drawn below the top modal window, so it never stands in its way.
    /// </summary>
    public static GameWindow? Top
    {
        get
        {
            for (var i = ShownList.Count - 1; i >= 0; i--)
                if (ShownList[i].Modal) return ShownList[i];
            return ShownList.Count == 0 ? null : ShownList[^1];
        }
    }
}

/// <summary>The Escape key is the top window's back action (<see cref="GameWindow.Back"/>).</summary>
public sealed class WindowKeys : Component
{
    public const string CloseKey = "Escape";

    protected override void OnUpdate()
    {
        if (!Input.KeysDown.Contains(CloseKey)) return;
        // an advertisement covers every window: the key is the advertisement's
        if (AdsAnalytics.AdVideoWindow.TookEscape) return;
        GameWindow.Top?.Back();
    }
}

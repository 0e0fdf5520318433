using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PegFall.Desktop.Rendering;
using PegFall.Engine;
using PegFall.Game.Shell.Windows;
using GameWindow = PegFall.Game.Shell.Windows.GameWindow;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace PegFall.Desktop.Views;

/// <summary>
/// Draws every shown game window with the house style, the last shown on top, and hands the player's presses back
/// to the windows' elements. Any window built from the generic elements is drawn without code of its own.
/// </summary>
public sealed class WindowViewLayer : IViewLayer, IDisposable
{
    readonly Dictionary<GameWindow, WindowView> _views = new();
    readonly List<Action> _pending = new();
    readonly List<Action> _running = new();
    readonly List<GameWindow> _gone = new();
    readonly List<GameWindow> _order = new();
    MyraDesktop? _desktop;
    HouseStyle? _style;
    Fonts? _fonts;
    int _seenShowCount = -1;

    public void Initialize(Microsoft.Xna.Framework.Game game, GraphicsDevice gd)
    {
        _fonts = Fonts.FromContent();
        _style = new HouseStyle(gd, _fonts);
        _desktop = new MyraDesktop
        {
            BoundsFetcher = () => new Rectangle(0, 0, Letterbox.VirtualWidth, Letterbox.VirtualHeight),
            // letters and key presses come from the window's events, one by one: the widget library's own look at
            // the keys each frame missed a key pressed and let go between two frames and merged two quick presses,
            // so quick typing lost letters, two Backspaces took one and a quick Enter went unheard
            HasExternalTextInput = true,
        };
        _desktop.KeyDownHandler = _ => { };
        game.Window.TextInput += (_, e) =>
        {
            // Backspace, Enter and the like arrive as keys
            if (!char.IsControl(e.Character)) _desktop?.OnChar(e.Character);
        };
        game.Window.KeyDown += (_, e) =>
        {
            _keysHeld.Add(e.Key);
            _desktop?.OnKeyDown(e.Key);
        };
        game.Window.KeyUp += (_, e) => _keysHeld.Remove(e.Key);
        game.Deactivated += (_, _) => _keysHeld.Clear(); // their releases go to another window
        // what the widgets read as held (Shift while selecting): the window's own account of it
        Myra.MyraEnvironment.DownKeysGetter = FillDownKeys;
    }

    readonly HashSet<Microsoft.Xna.Framework.Input.Keys> _keysHeld = new();

    void FillDownKeys(bool[] down)
    {
        Array.Clear(down);
        foreach (var k in _keysHeld)
            if ((int)k < down.Length) down[(int)k] = true;
    }

    public void Update(Runtime rt)
    {
        WindowView.ReleaseForgottenPictures();
        if (_desktop == null || _style == null) return;
        RunPresses();

        DrawOrder(GameWindow.Shown, w => w.Modal, _order);
        var shown = _order;
        var restack = _seenShowCount != GameWindow.ShowCount;
        foreach (var w in shown)
        {
            if (_views.TryGetValue(w, out var view) && view.Signature == WindowView.SignatureOf(w)) continue;
            _views[w] = new WindowView(w, _style, Queue);
            restack = true;
        }
        if (restack) Restack(shown);

        var topModal = -1;
        for (var i = shown.Count - 1; i >= 0; i--)
            if (shown[i].Modal)
            {
                topModal = i;
                break;
            }
        var dt = Time.UnscaledDeltaTime;
        for (var i = 0; i < shown.Count; i++) _views[shown[i]].Sync(i == topModal, dt);
    }

    /// <summary>
    /// The windows from the bottom up: in the order shown, except that a window which does not dim (a status
    /// prompt) never stands above a modal one. The top modal window dims everything below it, so no two windows
    /// ever show at once with the lower one left bright and pressable.
    /// </summary>
    public static void DrawOrder<T>(IReadOnlyList<T> shown, Func<T, bool> modal, List<T> order)
    {
        order.Clear();
        var top = -1;
        for (var i = shown.Count - 1; i >= 0; i--)
            if (modal(shown[i]))
            {
                top = i;
                break;
            }
        // the windows after the top modal one do not dim: they go just below it
        for (var i = 0; i < shown.Count; i++)
            if (i != top) order.Add(shown[i]);
        if (top >= 0) order.Add(shown[top]);
    }

    // the widgets are drawn, and so see the mouse, while the game is away; a click then is not the player's to run
    // on return (with the one made after it, it asked for two videos at once)
    void Queue(Action press)
    {
        if (GameHost.Current is { InBackground: true }) return;
        _pending.Add(press);
    }

    void RunPresses()
    {
        if (_pending.Count == 0) return;
        _running.AddRange(_pending);
        _pending.Clear();
        foreach (var press in _running)
        {
            try
            {
                press();
            }
            catch (Exception e)
            {
                GameLog.Error("A window control failed: " + e);
            }
        }
        _running.Clear();
    }

    void Restack(IReadOnlyList<GameWindow> shown)
    {
        _seenShowCount = GameWindow.ShowCount;
        _gone.Clear();
        foreach (var w in _views.Keys)
            if (!w.IsShown) _gone.Add(w);
        // a window shown again later pops in afresh
        foreach (var w in _gone) _views.Remove(w);
        _desktop!.Widgets.Clear();
        foreach (var w in shown) _desktop.Widgets.Add(_views[w].Root);
    }

    public void Draw()
    {
        if (_desktop == null || _desktop.Widgets.Count == 0) return;
        _desktop.Scale = new Vector2(ViewLayers.RenderScale);
        _desktop.TransformOrigin = Vector2.Zero;
        _desktop.Render();
    }

    public bool PointerOverWidget(Point screenPoint) =>
        _desktop != null && _desktop.Widgets.Count > 0 && _desktop.IsPointOverGUI(Scaled(screenPoint));

    public void Dispose()
    {
        _desktop?.Dispose();
        _style?.Dispose();
        _fonts?.Dispose();
    }

    // the desktop is drawn at the render scale, so it takes points in render pixels
    static Point Scaled(Point p) => new((int)(p.X * ViewLayers.RenderScale), (int)(p.Y * ViewLayers.RenderScale));
}

using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using FontStashSharp.RichText;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using PegFall.Engine.Ui;
using PegFall.Game.Shell.Windows;
using GameWindow = PegFall.Game.Shell.Windows.GameWindow;
using XColor = Microsoft.Xna.Framework.Color;

namespace PegFall.Desktop.Views;

/// <summary>
/// The widgets of one game window, built from its elements and kept in step with them: every frame each widget
/// takes its element's text, visibility and state; presses are queued and handed to the elements by the layer
/// between frames, so game code never runs inside the widget library's input walk. A list keeps its own widgets
/// and rebuilds only itself when its items change (see Elements/WindowView.List.cs).
/// </summary>
public sealed partial class WindowView
{
    const int RibbonHeight = 58;
    const int RibbonOverlap = 30;
    const int ButtonHeight = 52;
    const float PopSeconds = 0.16f;

    readonly HouseStyle _style;
    readonly Action<Action> _queue;
    // where the element being built puts its per-frame sync: the window's list, or a list row's own
    List<Action> _syncs = new();
    readonly List<Action> _windowSyncs;
    readonly Panel _root;
    readonly Panel _frame;
    readonly IBrush _dim = new SolidBrush(HouseStyle.Dim);
    float _age;

    public WindowView(GameWindow window, HouseStyle style, Action<Action> queue)
    {
        Window = window;
        _style = style;
        _queue = queue;
        Signature = SignatureOf(window);
        _windowSyncs = _syncs;
        Built++;
        _root = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        _frame = BuildFrame();
        _root.Widgets.Add(_frame);
    }

    public GameWindow Window { get; }
    public Widget Root => _root;
    public int Signature { get; }

    /// <summary>Window views built so far in this process (a rebuilt window pops in again).</summary>
    public static long Built { get; private set; }

    /// <summary>
    /// A structural fingerprint: the elements (by identity) and the frame settings. Text and state changes do not
    /// alter it, nor do a list's items: a list rebuilds itself.
    /// </summary>
    public static int SignatureOf(GameWindow w)
    {
        var h = new HashCode();
        h.Add(w.Title);
        h.Add(w.ShowCloseButton);
        h.Add(w.Width);
        h.Add(w.Placement);
        h.Add(w.Accent);
        Add(ref h, w.Elements);
        return h.ToHashCode();
    }

    static void Add(ref HashCode h, List<WindowElement> items)
    {
        h.Add(items.Count);
        foreach (var e in items)
        {
            h.Add(RuntimeHelpers.GetHashCode(e));
            if (e is WindowGroup g and not WindowList) Add(ref h, g.Items);
        }
    }

    /// <summary>The fingerprint of a list's rows: which elements, and what is inside each.</summary>
    static int SignatureOf(WindowList list)
    {
        var h = new HashCode();
        Add(ref h, list.Items);
        return h.ToHashCode();
    }

    /// <summary>Brings every widget up to date with its element; <paramref name="dimBehind"/> for the top modal window.</summary>
    public void Sync(bool dimBehind, float realDelta)
    {
        _root.Background = dimBehind ? _dim : null;
        foreach (var s in _windowSyncs) s();
        Window.ShownRect = ScreenRect(_frame);
        if (_age < PopSeconds)
        {
            _age = Math.Min(PopSeconds, _age + realDelta);
            var k = _age / PopSeconds;
            var ease = 1f - (1f - k) * (1f - k);
            _frame.Opacity = ease;
            var s = 0.86f + 0.14f * ease;
            _frame.Scale = new Vector2(s, s);
        }
    }

    // ---- elements: the frame and each kind of element are built in Elements/, one file each ----

    Widget Build(WindowElement e, int width)
    {
        var widget = e switch
        {
            WindowLabel l => BuildLabel(l),
            WindowButton b => BuildButton(b),
            WindowToggle t => BuildToggle(t),
            WindowSlider s => BuildSlider(s, width),
            WindowTextBox t => BuildTextBox(t),
            WindowImage i => BuildImage(i),
            WindowRow r => BuildRow(r, width),
            WindowColumn c => BuildColumn(c, width),
            WindowList l => BuildList(l, width),
            WindowStage st => BuildStage(st),
            _ => new Label { Text = e.GetType().Name },
        };
        _syncs.Add(() =>
        {
            widget.Visible = e.Visible;
            e.ShownRect = e.Visible ? ScreenRect(widget) : default;
        });
        return widget;
    }

    static TextHorizontalAlignment Align(TextAlign a) => a switch
    {
        TextAlign.Left => TextHorizontalAlignment.Left,
        TextAlign.Right => TextHorizontalAlignment.Right,
        _ => TextHorizontalAlignment.Center,
    };

    /// <summary>Bold white text centred in its parent: titles, button captions, states and bar captions.</summary>
    Label WhiteCaption(float size, string? text = null, Thickness margin = default) => new()
    {
        Text = text,
        Font = _style.Fonts.Get(size, bold: true),
        TextColor = XColor.White,
        HorizontalAlignment = HorizontalAlignment.Center,
        VerticalAlignment = VerticalAlignment.Center,
        Margin = margin,
    };

    /// <summary>Where a widget was laid out on the virtual screen.</summary>
    static UiRect ScreenRect(Widget w)
    {
        var at = w.ToGlobal(Point.Zero);
        var b = w.ActualBounds;
        return new UiRect(at.X, at.Y, b.Width, b.Height);
    }

    static void SetText(Label label, string text)
    {
        if (!ReferenceEquals(label.Text, text) && label.Text != text) label.Text = text;
    }
}

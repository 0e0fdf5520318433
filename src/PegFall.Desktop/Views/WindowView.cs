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
/// between frames, so game code never runs inside the widget library's input walk.
/// </summary>
public sealed class WindowView
{
    const int RibbonHeight = 58;
    const int RibbonOverlap = 30;
    const int ButtonHeight = 52;
    const float PopSeconds = 0.16f;

    readonly HouseStyle _style;
    readonly Action<Action> _queue;
    readonly List<Action> _syncs = new();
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
        _root = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        _frame = BuildFrame();
        _root.Widgets.Add(_frame);
    }

    public GameWindow Window { get; }
    public Widget Root => _root;
    public int Signature { get; }

    /// <summary>A structural fingerprint: the elements (by identity) and the frame settings. Text and state changes do not alter it.</summary>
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
            if (e is WindowRow r) Add(ref h, r.Items);
            else if (e is WindowList l) Add(ref h, l.Items);
        }
    }

    /// <summary>Brings every widget up to date with its element; <paramref name="dimBehind"/> for the top modal window.</summary>
    public void Sync(bool dimBehind, float realDelta)
    {
        _root.Background = dimBehind ? _dim : null;
        foreach (var s in _syncs) s();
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

    // ---- the frame: title ribbon, card, close button ----

    Panel BuildFrame()
    {
        var w = Window;
        var width = (int)w.Width;
        var hasTitle = !string.IsNullOrEmpty(w.Title);
        var frame = new Panel
        {
            Width = width,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = w.Placement switch
            {
                WindowPlacement.Top => VerticalAlignment.Top,
                WindowPlacement.Bottom => VerticalAlignment.Bottom,
                _ => VerticalAlignment.Center,
            },
            Margin = w.Placement switch
            {
                WindowPlacement.Top => new Thickness(0, 124, 0, 0),
                WindowPlacement.Bottom => new Thickness(0, 0, 0, 28),
                _ => new Thickness(0, 0, 0, 20),
            },
            TransformOrigin = new Vector2(0.5f, 0.5f),
            Opacity = 0f,
        };

        var body = new VerticalStackPanel
        {
            Spacing = 14,
            Background = _style.CardBrush(28),
            Padding = new Thickness(24, hasTitle ? RibbonHeight - RibbonOverlap + 22 : 24, 24, 24),
            Margin = new Thickness(0, hasTitle ? RibbonOverlap : 0, 0, 0),
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        foreach (var e in w.Elements) body.Widgets.Add(Build(e, width - 48));
        frame.Widgets.Add(body);

        if (hasTitle)
        {
            var accent = HouseStyle.ToneColor(w.Accent);
            var ribbon = new Panel
            {
                Width = Math.Min(width - 70, 360),
                Height = RibbonHeight,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Top,
                Background = _style.Raised(accent, 24, 5),
            };
            var title = WhiteCaption(28, w.Title);
            ribbon.Widgets.Add(title);
            frame.Widgets.Add(ribbon);
            _syncs.Add(() => SetText(title, w.Title));
        }

        if (w.ShowCloseButton)
        {
            var red = HouseStyle.ToneColor(WindowTone.Danger);
            var close = new Button
            {
                Width = 44,
                Height = 44,
                HorizontalAlignment = HorizontalAlignment.Right,
                VerticalAlignment = VerticalAlignment.Top,
                Margin = new Thickness(0, hasTitle ? RibbonOverlap - 14 : 10, -8, 0),
                Background = _style.Raised(red, 22, 3),
                OverBackground = _style.Raised(HouseStyle.Lighter(red), 22, 3),
                PressedBackground = _style.Fill(HouseStyle.Darker(red), 22),
                Content = WhiteCaption(30, "×", new Thickness(0, -3, 0, 0)),
                Id = "close",
            };
            close.Click += (_, _) => _queue(w.Close);
            frame.Widgets.Add(close);
        }
        return frame;
    }

    // ---- elements ----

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
            WindowList l => BuildList(l, width),
            _ => new Label { Text = e.GetType().Name },
        };
        _syncs.Add(() => widget.Visible = e.Visible);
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

    static void SetText(Label label, string text)
    {
        if (!ReferenceEquals(label.Text, text) && label.Text != text) label.Text = text;
    }

    Widget BuildLabel(WindowLabel e)
    {
        var label = new Label
        {
            Text = RichText.ToCommands(e.Text),
            Wrap = true,
            TextAlign = Align(e.Align),
            HorizontalAlignment = e.Width > 0 ? HorizontalAlignment.Center : HorizontalAlignment.Stretch,
            Width = e.Width > 0 ? (int)e.Width : null,
            VerticalAlignment = VerticalAlignment.Center,
            Font = _style.Fonts.Get(e.Size, e.Bold),
            TextColor = e.Color is { } c ? HouseStyle.FromEngine(c) : HouseStyle.Ink,
        };
        var size = e.Size;
        var bold = e.Bold;
        var shownText = e.Text;
        _syncs.Add(() =>
        {
            if (!ReferenceEquals(shownText, e.Text))
            {
                shownText = e.Text;
                SetText(label, RichText.ToCommands(shownText));
            }
            if (size != e.Size || bold != e.Bold)
            {
                size = e.Size;
                bold = e.Bold;
                label.Font = _style.Fonts.Get(size, bold);
            }
            label.TextColor = e.Color is { } col ? HouseStyle.FromEngine(col) : HouseStyle.Ink;
        });
        return label;
    }

    Widget BuildButton(WindowButton e)
    {
        var caption = WhiteCaption(24, e.Text);
        var button = new Button
        {
            Content = caption,
            Height = ButtonHeight,
            HorizontalAlignment = e.Width > 0 ? HorizontalAlignment.Center : HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Center,
            Width = e.Width > 0 ? (int)e.Width : null,
            Padding = new Thickness(18, 0),
        };
        var tone = (WindowTone)(-1);
        _syncs.Add(() =>
        {
            SetText(caption, e.Text);
            if (tone != e.Tone)
            {
                tone = e.Tone;
                var c = HouseStyle.ToneColor(tone);
                button.Background = _style.Raised(c, 22, 4);
                button.OverBackground = _style.Raised(HouseStyle.Lighter(c), 22, 4);
                button.PressedBackground = _style.Fill(HouseStyle.Darker(c), 22);
                button.DisabledBackground = _style.Fill(HouseStyle.Lighter(HouseStyle.ToneColor(WindowTone.Muted), 0.35f), 22);
            }
            button.Enabled = e.Interactable;
            caption.TextColor = e.Interactable ? XColor.White : new XColor(245, 247, 252);
        });
        button.Click += (_, _) => _queue(e.Press);
        return button;
    }

    Widget BuildToggle(WindowToggle e)
    {
        var grid = new Grid { ColumnSpacing = 12, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var caption = new Label
        {
            Text = e.Label,
            Font = _style.Fonts.Get(24),
            TextColor = HouseStyle.Ink,
            VerticalAlignment = VerticalAlignment.Center,
        };
        var state = WhiteCaption(20);
        var button = new Button { Content = state, Width = 104, Height = 44 };
        Grid.SetColumn(button, 1);
        grid.Widgets.Add(caption);
        grid.Widgets.Add(button);
        var on = _style.Raised(HouseStyle.ToneColor(WindowTone.Good), 22, 3);
        var off = _style.Raised(HouseStyle.ToneColor(WindowTone.Muted), 22, 3);
        _syncs.Add(() =>
        {
            SetText(caption, e.Label);
            SetText(state, e.IsOn ? "ON" : "OFF");
            button.Background = e.IsOn ? on : off;
            button.OverBackground = button.Background;
        });
        button.Click += (_, _) => _queue(() => e.Set(!e.IsOn));
        return grid;
    }

    Widget BuildSlider(WindowSlider e, int width)
    {
        var box = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        var head = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch };
        head.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        head.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var caption = new Label { Text = e.Label, Font = _style.Fonts.Get(24), TextColor = HouseStyle.Ink };
        var value = new Label
        {
            Font = _style.Fonts.Get(22, bold: true),
            TextColor = HouseStyle.ToneColor(WindowTone.Primary),
        };
        Grid.SetColumn(value, 1);
        head.Widgets.Add(caption);
        head.Widgets.Add(value);
        var slider = new HorizontalSlider
        {
            Minimum = e.Min,
            Maximum = e.Max,
            Value = e.Value,
            Width = width,
            Height = 34,
            Background = new TrackBrush(_style.Round(6), HouseStyle.Track, 12),
        };
        var knob = slider.ImageButton;
        if (knob != null)
        {
            knob.Width = 34;
            knob.Height = 34;
            var blue = HouseStyle.ToneColor(WindowTone.Primary);
            knob.Background = _style.Raised(blue, 17, 3);
            knob.OverBackground = _style.Raised(HouseStyle.Lighter(blue), 17, 3);
            knob.PressedBackground = _style.Fill(HouseStyle.Darker(blue), 17);
            knob.Content = null;
        }
        box.Widgets.Add(head);
        box.Widgets.Add(slider);
        _syncs.Add(() =>
        {
            SetText(caption, e.Label);
            SetText(value, e.ValueText);
            slider.Minimum = e.Min;
            slider.Maximum = e.Max;
            if (Math.Abs(slider.Value - e.Value) > 1e-4f && !(knob?.IsPressed ?? false)) slider.Value = e.Value;
        });
        slider.ValueChangedByUser += (_, args) =>
        {
            var v = args.NewValue;
            _queue(() => e.Set(v));
        };
        return box;
    }

    Widget BuildTextBox(WindowTextBox e)
    {
        var box = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        var caption = new Label { Text = e.Label, Font = _style.Fonts.Get(20), TextColor = HouseStyle.SoftInk };
        var field = new TextBox
        {
            Text = e.Text,
            HintText = e.Placeholder,
            Font = _style.Fonts.Get(22),
            TextColor = HouseStyle.Ink,
            Height = 46,
            Padding = new Thickness(14, 10),
            Background = new RoundBrush(_style.Round(14), XColor.White, HouseStyle.CardEdge, 0, grow: 2),
            FocusedBackground = new RoundBrush(_style.Round(14), XColor.White, HouseStyle.ToneColor(WindowTone.Primary), 0, grow: 2),
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        box.Widgets.Add(caption);
        box.Widgets.Add(field);
        _syncs.Add(() =>
        {
            SetText(caption, e.Label);
            caption.Visible = e.Label.Length > 0;
            field.Enabled = e.Interactable;
            if (!field.IsKeyboardFocused && field.Text != e.Text) field.Text = e.Text;
        });
        field.TextChangedByUser += (_, _) =>
        {
            var text = field.Text ?? "";
            _queue(() => e.SetText(text));
        };
        field.KeyDown += (_, args) =>
        {
            if (args.Data == Keys.Enter) _queue(e.Submit);
        };
        return box;
    }

    Widget BuildImage(WindowImage e)
    {
        var radius = e.Round ? (int)(Math.Min(e.Width, e.Height) / 2f) : 14;
        var frame = new Panel
        {
            Width = (int)e.Width,
            Height = (int)e.Height,
            HorizontalAlignment = HorizontalAlignment.Center,
        };
        var fill = new Panel { HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Stretch };
        var caption = WhiteCaption(Math.Clamp(e.Height * 0.3f, 14f, 30f));
        frame.Widgets.Add(fill);
        frame.Widgets.Add(caption);
        var shownFill = XColor.Transparent;
        var shownTrack = XColor.Transparent;
        _syncs.Add(() =>
        {
            // a named picture is drawn as its tint: the windows use flat colour art
            var colour = HouseStyle.FromEngine(e.Sprite != null ? e.Sprite.Tint : e.Color);
            if (colour != shownFill)
            {
                shownFill = colour;
                fill.Background = _style.Raised(colour, radius, 3);
            }
            var track = HouseStyle.FromEngine(e.Track);
            if (track != shownTrack)
            {
                shownTrack = track;
                frame.Background = e.FillAmount < 1f ? _style.Fill(track, radius) : null;
            }
            var share = Math.Clamp(e.FillAmount, 0f, 1f);
            fill.Width = (int)MathF.Round(e.Width * share);
            fill.Visible = share > 0f;
            SetText(caption, e.Caption ?? "");
        });
        return frame;
    }

    Widget BuildRow(WindowRow e, int width)
    {
        // the gap is each later item's own margin, so a hidden item (one half of a switch) leaves no gap behind
        var grid = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch };
        var anyLabel = e.Items.Any(i => i is WindowLabel);
        for (var i = 0; i < e.Items.Count; i++)
        {
            var item = e.Items[i];
            // pictures and fixed-width labels keep their size; the rest share what is left
            var grows = item is not WindowImage && (anyLabel ? item is WindowLabel { Width: <= 0f } : true);
            grid.ColumnsProportions.Add(new Proportion(grows ? ProportionType.Fill : ProportionType.Auto));
            var w = Build(item, width / Math.Max(1, e.Items.Count));
            if (i > 0) w.Margin = new Thickness((int)e.Spacing, w.Margin.Top, w.Margin.Right, w.Margin.Bottom);
            Grid.SetColumn(w, i);
            grid.Widgets.Add(w);
        }
        return grid;
    }

    Widget BuildList(WindowList e, int width)
    {
        var stack = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch };
        foreach (var item in e.Items) stack.Widgets.Add(Build(item, width - 16));
        var scroll = new ScrollViewer
        {
            Height = (int)e.Height,
            Content = stack,
            ShowHorizontalScrollBar = false,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Background = _style.Fill(new XColor(244, 247, 253), 16),
            Padding = new Thickness(8),
        };
        _syncs.Add(() =>
        {
            scroll.Height = (int)e.Height;
            stack.MinHeight = e.ContentHeight is { } h ? (int)h : null;
        });
        return scroll;
    }
}

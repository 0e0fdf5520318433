/*
 * Shows the game's developer panel as Myra widgets and sends slider moves and button clicks back
 * through a DeveloperPanelBinding. Initialize makes an empty, hidden box. Each Update lets the
 * binding follow the panel, rebuilds the widgets if it changed, runs the queued button presses and
 * copies the game's current values into the widgets. Draw and PointerOverWidget do nothing until
 * the box exists and is visible.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using PegFall.Engine;
using PegFall.Game.Shell;
using Color = Microsoft.Xna.Framework.Color;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace PegFall.Desktop.DevPanel;

/// <summary>
/// The developer tuning panel (F1): a small box with one labelled horizontal slider per tuning value, then one
/// button per developer control.
/// </summary>
public sealed class DeveloperPanelView : IViewLayer
{
    /// <summary>
    /// Position and size are in virtual screen units; Draw scales them to render pixels.
    /// </summary>
    public const int PanelLeft = 20;
    public const int PanelTop = 120;
    public const int PanelWidth = 320;

    readonly DeveloperPanelBinding _binding = new();
    readonly List<Row> _rows = new();
    readonly List<(DeveloperButton Source, Label Caption)> _buttons = new();
    MyraDesktop? _desktop;
    VerticalStackPanel? _box;

    sealed class Row
    {
        public required TestSlider Source;
        public required Label Caption;
        public required HorizontalSlider Slider;
        /// <summary>
        /// The string last copied into the caption, kept so that Update can tell when the source
        /// holds another one.
        /// </summary>
        public string? ShownNumber;
    }

    public void Initialize(Microsoft.Xna.Framework.Game game, GraphicsDevice gd)
    {
        _box = new VerticalStackPanel
        {
            Left = PanelLeft,
            Top = PanelTop,
            Width = PanelWidth,
            Spacing = 6,
            Padding = new Thickness(14, 10),
            Background = new SolidBrush(new Color(10, 14, 30, 225)),
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Top,
            Visible = false,
        };
        _desktop = new MyraDesktop
        {
            Root = _box,
            BoundsFetcher = () => new Rectangle(0, 0, Letterbox.VirtualWidth, Letterbox.VirtualHeight),
        };
    }

    public void Update(Runtime rt)
    {
        // Null until Initialize has run.
        if (_box == null) return;
        // The rows are rebuilt before anything below reads them, so they don't keep sources of a
        // destroyed panel. Visibility is read after the presses, because a press may itself change
        // the panel.
        if (_binding.Refresh(rt)) Rebuild();
        _binding.RunPressed();
        _box.Visible = _binding.IsOpen;
        if (!_box.Visible) return;
        foreach (var row in _rows)
        {
            // Strings can't change in place, so a new value means a new reference and comparing
            // references is enough. An equal string in a new object only rewrites the same
            // caption.
            if (!ReferenceEquals(row.ShownNumber, row.Source.myNumber))
            {
                row.ShownNumber = row.Source.myNumber;
                row.Caption.Text = DeveloperPanelBinding.Caption(row.Source);
            }
            // follow changes made elsewhere (another control, a reset) without calling back into the game
            if (row.Slider.Value != row.Source.Value) row.Slider.Value = row.Source.Value;
        }
        foreach (var (source, caption) in _buttons)
        {
            var text = source.Caption;
            if (caption.Text != text) caption.Text = text;
        }
    }

    /// <summary>
    /// With no panel both counts are 0, which leaves just the heading in the box.
    /// </summary>
    void Rebuild()
    {
        _box!.Widgets.Clear();
        _rows.Clear();
        _buttons.Clear();
        _box.Widgets.Add(new Label { Text = "Developer (F1)", TextColor = new Color(255, 212, 77) });
        for (var i = 0; i < _binding.RowCount; i++)
        {
            var source = _binding.Row(i);
            var caption = new Label { Text = DeveloperPanelBinding.Caption(source), TextColor = Color.White };
            var slider = new HorizontalSlider
            {
                Minimum = source.Min,
                Maximum = source.Max,
                Value = source.Value,
                HorizontalAlignment = HorizontalAlignment.Stretch,
            };
            // The handler needs its own copy: a for loop shares one i among its lambdas. With
            // three sliders each would pass 3, which Moved drops as out of range.
            var index = i;
            slider.ValueChangedByUser += (_, e) => _binding.Moved(index, e.NewValue);
            _box.Widgets.Add(caption);
            _box.Widgets.Add(slider);
            _rows.Add(new Row { Source = source, Caption = caption, Slider = slider, ShownNumber = source.myNumber });
        }
        for (var i = 0; i < _binding.ButtonCount; i++)
        {
            var source = _binding.Button(i);
            var caption = new Label { Text = source.Caption, TextColor = Color.White, HorizontalAlignment = HorizontalAlignment.Center };
            var button = new Button
            {
                Content = caption,
                HorizontalAlignment = HorizontalAlignment.Stretch,
                Padding = new Thickness(8, 4),
                Background = new SolidBrush(new Color(40, 60, 120)),
            };
            // Copied for the same reason as the slider's index.
            var index = i;
            button.Click += (_, _) => _binding.Pressed(index);
            _box.Widgets.Add(button);
            _buttons.Add((source, caption));
        }
    }

    public void Draw()
    {
        if (_desktop == null || _box is not { Visible: true }) return;
        // Scaling from the top left corner keeps virtual positions proportional: at scale 2 the
        // box at (20, 120) is drawn at (40, 240).
        _desktop.Scale = new Vector2(ViewLayers.RenderScale);
        _desktop.TransformOrigin = Vector2.Zero;
        _desktop.Render();
    }

    /// <summary>
    /// A hidden panel never claims the pointer.
    /// </summary>
    public bool PointerOverWidget(Point screenPoint) =>
        _desktop != null && _box is { Visible: true } && _desktop.IsPointOverGUI(Scaled(screenPoint));

    // the desktop is drawn at the render scale, so it takes points in render pixels
    static Point Scaled(Point p) => new((int)(p.X * ViewLayers.RenderScale), (int)(p.Y * ViewLayers.RenderScale));
}

/*
 * Builds a caption and value text above a horizontal slider and carries changes both ways. The
 * closure added to `_syncs` copies label, value text, range and value from the element to the
 * widgets. A user's drag goes back through `_queue` as a call to the element's Set.
 */
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;

namespace PegFall.Desktop.Views;

// A slider element: caption and value above a track.
public sealed partial class WindowView
{
    Widget BuildSlider(WindowSlider e, int width)
    {
        var box = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        var head = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch };
        head.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        head.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var caption = new Label { Text = e.Label, Font = _style.Fonts.Get(24), TextColor = HouseStyle.Ink };
        // Has no text until the sync closure first runs.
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
            Background = _style.TrackBrush(12),
        };
        var knob = slider.ImageButton;
        if (knob != null)
        {
            knob.Width = 34;
            knob.Height = 34;
            var blue = HouseStyle.ToneColor(WindowTone.Primary);
            knob.Background = _style.Knob(blue, false);
            knob.OverBackground = _style.Knob(HouseStyle.Lighter(blue), false);
            knob.PressedBackground = _style.Knob(HouseStyle.Darker(blue), true);
            knob.Content = null;
        }
        box.Widgets.Add(head);
        box.Widgets.Add(slider);
        _syncs.Add(() =>
        {
            SetText(caption, e.Label);
            SetText(value, e.ValueText);
            // The range goes in before the value, so a new value is set against the new limits.
            slider.Minimum = e.Min;
            slider.Maximum = e.Max;
            // A held knob is left alone, since the element may not yet have the dragged value and
            // writing the old one back would pull the knob away. Differences up to 0.0001 are
            // ignored.
            if (Math.Abs(slider.Value - e.Value) > 1e-4f && !(knob?.IsPressed ?? false)) slider.Value = e.Value;
        });
        // Raised only for user input, so the sync's own write to Value does not come back as a
        // Set.
        slider.ValueChangedByUser += (_, args) =>
        {
            var v = args.NewValue;
            _queue(() => e.Set(v));
        };
        return box;
    }
}

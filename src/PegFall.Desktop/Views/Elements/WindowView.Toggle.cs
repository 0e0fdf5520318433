/*
 * Builds a caption with a button that shows and flips an on/off state. A click only queues a Set
 * on the element; the closure added to `_syncs` then redraws the button from IsOn.
 */
using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;

namespace PegFall.Desktop.Views;

// A switch element: its caption and an ON/OFF button.
public sealed partial class WindowView
{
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
        // Both brushes are made once and swapped by the sync, so a flip builds no new brush.
        var on = _style.Raised(HouseStyle.ToneColor(WindowTone.Good), 22, 3);
        var off = _style.Raised(HouseStyle.ToneColor(WindowTone.Muted), 22, 3);
        _syncs.Add(() =>
        {
            SetText(caption, e.Label);
            SetText(state, e.IsOn ? "ON" : "OFF");
            button.Background = e.IsOn ? on : off;
            // Hovering keeps the same look, so the colour shows nothing but the state.
            button.OverBackground = button.Background;
        });
        // IsOn is read when the queued action runs, not at the click, so it flips the state
        // current at that moment.
        button.Click += (_, _) => _queue(() => e.Set(!e.IsOn));
        return grid;
    }
}

using Myra.Graphics2D.UI;
using PegFall.Engine.Ui;
using PegFall.Game.Shell.Windows;

namespace PegFall.Desktop.Views;

// A text element: wrapped, aligned, its font and colour following the element.
public sealed partial class WindowView
{
    Widget BuildLabel(WindowLabel e)
    {
        var label = new Label
        {
            Text = e.Text,
            Wrap = true,
            TextAlign = Align(e.Align),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Center,
            Font = _style.Fonts.Get(e.Size, e.Bold),
            TextColor = e.Color is { } c ? HouseStyle.FromEngine(c) : HouseStyle.Ink,
        };
        var size = e.Size;
        var bold = e.Bold;
        _syncs.Add(() =>
        {
            SetText(label, e.Text);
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
}

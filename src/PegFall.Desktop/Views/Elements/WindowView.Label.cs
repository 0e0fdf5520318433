/*
 * Builds a wrapped Myra label from a text element once, then keeps its text, font and colour
 * current through a closure added to `_syncs`.
 */
using Myra.Graphics2D.UI;
using PegFall.Engine.Ui;
using PegFall.Game.Shell.Windows;

namespace PegFall.Desktop.Views;

// A text element: wrapped, aligned, its font and colour following the element.
public sealed partial class WindowView
{
    Widget BuildLabel(WindowLabel e)
    {
        // Width, wrapping and alignment are read only here. A positive Width fixes and centres the
        // label; zero or less leaves it unsized and stretched.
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
            // Compares references, not characters, so unchanged text skips the markup conversion;
            // an equal string in a new object is just converted again.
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
}

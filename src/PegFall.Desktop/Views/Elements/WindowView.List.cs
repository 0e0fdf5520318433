using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;
using XColor = Microsoft.Xna.Framework.Color;

namespace PegFall.Desktop.Views;

// A list element: its items stacked in a scroll viewer.
public sealed partial class WindowView
{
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

using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;

namespace PegFall.Desktop.Views;

// A column element: its items one above the other, left-aligned (a list row's title and subtitle).
public sealed partial class WindowView
{
    Widget BuildColumn(WindowColumn e, int width)
    {
        var stack = new VerticalStackPanel
        {
            Spacing = (int)e.Spacing,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Center,
        };
        foreach (var item in e.Items) stack.Widgets.Add(Build(item, width));
        return stack;
    }
}

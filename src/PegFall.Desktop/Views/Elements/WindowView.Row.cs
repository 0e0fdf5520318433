using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;

namespace PegFall.Desktop.Views;

// A row element: its items side by side.
public sealed partial class WindowView
{
    Widget BuildRow(WindowRow e, int width)
    {
        // the gap is each later item's own margin, so a hidden item (one half of a switch) leaves no gap behind
        var grid = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch };
        var anyLabel = e.Items.Any(i => i is WindowLabel or WindowColumn);
        // pictures, fixed-width labels and fixed-width buttons keep their size; texts (a column of them too) share
        // what is left, or, in a row without texts, whatever has no width of its own
        var grows = e.Items.Select(item => item switch
        {
            WindowImage => false,
            WindowButton b => !anyLabel && b.Width <= 0f,
            _ => !anyLabel || Grows(item),
        }).ToList();
        // nothing to take the room left (a pair of buttons): the row sits in the middle
        if (!grows.Contains(true)) grid.HorizontalAlignment = HorizontalAlignment.Center;
        for (var i = 0; i < e.Items.Count; i++)
        {
            var item = e.Items[i];
            grid.ColumnsProportions.Add(new Proportion(grows[i] ? ProportionType.Fill : ProportionType.Auto));
            var w = Build(item, width / Math.Max(1, e.Items.Count));
            if (i > 0) w.Margin = new Thickness((int)e.Spacing, w.Margin.Top, w.Margin.Right, w.Margin.Bottom);
            Grid.SetColumn(w, i);
            grid.Widgets.Add(w);
        }
        return grid;
    }

    static bool Grows(WindowElement e) => e is WindowLabel { Width: <= 0f } or WindowColumn;
}

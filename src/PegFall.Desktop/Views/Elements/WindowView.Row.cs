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
        for (var i = 0; i < e.Items.Count; i++)
        {
            var item = e.Items[i];
            // pictures and fixed-width labels keep their size; texts (a column of them too) share what is left
            var grows = item is not WindowImage && (!anyLabel || Grows(item));
            grid.ColumnsProportions.Add(new Proportion(grows ? ProportionType.Fill : ProportionType.Auto));
            var w = Build(item, width / Math.Max(1, e.Items.Count));
            if (i > 0) w.Margin = new Thickness((int)e.Spacing, w.Margin.Top, w.Margin.Right, w.Margin.Bottom);
            Grid.SetColumn(w, i);
            grid.Widgets.Add(w);
        }
        return grid;
    }

    static bool Grows(WindowElement e) => e is WindowLabel { Width: <= 0f } or WindowColumn;
}

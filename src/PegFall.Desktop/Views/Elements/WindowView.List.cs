using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;
using XColor = Microsoft.Xna.Framework.Color;

namespace PegFall.Desktop.Views;

// A list element: its items stacked in a scroll viewer. When the items change only the list is rebuilt: rows
// still there keep their widgets in place (and so their focus), new rows are built, and the scroll offset is kept.
public sealed partial class WindowView
{
    /// <summary>Times a list rebuilt its rows in this process (the window around it stays).</summary>
    public static long ListRebuilds { get; private set; }

    const int ScrollBarLane = 18;

    Widget BuildList(WindowList e, int width)
    {
        // the rows keep clear of the scroll bar's lane: a row that asks for the whole width (fixed buttons at its
        // right end) would otherwise run under the bar and lose its last button's edge
        var stack = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch, Margin = new Thickness(0, 0, ScrollBarLane, 0) };
        var scroll = new ScrollViewer
        {
            Content = stack,
            ShowHorizontalScrollBar = false,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Background = _style.Flat(new XColor(244, 247, 253), 16),
            Padding = new Thickness(8),
        };
        var rows = new Dictionary<WindowElement, (Widget Widget, List<Action> Syncs)>(ReferenceEqualityComparer.Instance);
        var signature = 0;
        var fills = e.Height <= 0f;
        if (fills)
        {
            // the room the window leaves (a full-screen window's body stretches it)
            scroll.VerticalAlignment = VerticalAlignment.Stretch;
            StackPanel.SetProportionType(scroll, ProportionType.Fill);
        }

        void Rebuild()
        {
            var keep = scroll.ScrollPosition;
            var outer = _syncs;
            var fresh = new Dictionary<WindowElement, (Widget, List<Action>)>(ReferenceEqualityComparer.Instance);
            var order = new List<Widget>(e.Items.Count);
            foreach (var item in e.Items)
            {
                if (fresh.ContainsKey(item)) continue; // one element shown once
                if (!rows.TryGetValue(item, out var row))
                {
                    _syncs = new List<Action>();
                    row = (Build(item, width - 16 - ScrollBarLane), _syncs);
                    _syncs = outer;
                }
                fresh[item] = row;
                order.Add(row.Widget);
            }
            // rows that stay are left in the widget tree (taking one out would drop its keyboard focus); only
            // rows gone are removed and new ones put in their places
            var staying = new HashSet<Widget>(order);
            for (var i = stack.Widgets.Count - 1; i >= 0; i--)
                if (!staying.Contains(stack.Widgets[i])) stack.Widgets.RemoveAt(i);
            for (var i = 0; i < order.Count; i++)
            {
                if (i < stack.Widgets.Count && stack.Widgets[i] == order[i]) continue;
                stack.Widgets.Remove(order[i]); // a row that moved: it goes to its new place
                stack.Widgets.Insert(i, order[i]);
            }
            rows = fresh;
            scroll.ScrollPosition = keep;
            ListRebuilds++;
        }

        Rebuild();
        ListRebuilds--; // the first build is the window's, not a rebuild
        signature = SignatureOf(e);
        var scrolledOnce = false;
        _syncs.Add(() =>
        {
            var now = SignatureOf(e);
            if (now != signature)
            {
                signature = now;
                Rebuild();
            }
            if (!fills) scroll.Height = (int)e.Height;
            stack.MinHeight = e.ContentHeight is { } h ? (int)h : null;
            foreach (var row in rows.Values)
                foreach (var sync in row.Syncs) sync();
            // the layout is only known after the first drawn frame: a request waits for it
            if (e.ScrollRequest is { } want && (scrolledOnce || scroll.ScrollMaximum.Y > 0))
            {
                e.ScrollRequest = null;
                scroll.ScrollPosition = new Point(0, (int)Math.Clamp(want, 0f, Math.Max(0, scroll.ScrollMaximum.Y)));
            }
            scrolledOnce = true;
            e.ScrollOffset = scroll.ScrollPosition.Y;
            e.ScrollRange = Math.Max(0, scroll.ScrollMaximum.Y);
        });
        return scroll;
    }
}

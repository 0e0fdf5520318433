/*
 * Builds a window's widget tree: a frame panel holding the card with the window's elements, then
 * the title ribbon and the close button where the window has them. Children are added back to
 * front, since later ones are drawn over earlier ones. Placement, accent and the presence of a
 * title or close button are read once during the build; of the frame's own parts only the title
 * text is followed afterwards, through the actions put in _syncs.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;

namespace PegFall.Desktop.Views;

// The window's frame: title ribbon, card and close button. A full-screen window's card is the whole screen, its
// ribbon on top, and a list in it with no height of its own takes the room the other elements leave.
public sealed partial class WindowView
{
    static readonly (int X, int Y)[] TitleOutline = [(-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1)];
    /// <summary>Text on dark: the outline colour of the house style.</summary>
    static readonly Color TitleInk = new(0x1B, 0x14, 0x46);

    Panel BuildFrame()
    {
        var w = Window;
        var full = w.Placement == WindowPlacement.FullScreen;
        var width = full ? Letterbox.VirtualWidth : (int)w.Width;
        var hasTitle = !string.IsNullOrEmpty(w.Title);
        // Without a fixed height the frame grows with its content. It starts at opacity 0, so
        // nothing shows until the opacity is raised after the build.
        var frame = new Panel
        {
            Width = width,
            Height = full ? Letterbox.VirtualHeight : null,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = w.Placement switch
            {
                WindowPlacement.Top => VerticalAlignment.Top,
                WindowPlacement.Bottom => VerticalAlignment.Bottom,
                _ => VerticalAlignment.Center,
            },
            Margin = w.Placement switch
            {
                WindowPlacement.Top => new Thickness(0, 124, 0, 0),
                WindowPlacement.Bottom => new Thickness(0, 0, 0, 28),
                WindowPlacement.FullScreen => new Thickness(0),
                _ => new Thickness(0, 0, 0, 20),
            },
            TransformOrigin = new Vector2(0.5f, 0.5f),
            Opacity = 0f,
        };

        // With a title the content starts RibbonHeight + 22 below the frame's top in both layouts:
        // a normal card is itself moved down by RibbonOverlap and pads the rest, while a
        // full-screen card begins at the top and pads all of it.
        var body = new VerticalStackPanel
        {
            Spacing = 14,
            Background = full ? _style.Flat(HouseStyle.Card, 1) : _style.CardBrush(28),
            Padding = new Thickness(24, hasTitle ? RibbonHeight - RibbonOverlap + 22 + (full ? RibbonOverlap : 0) : 24, 24, 24),
            Margin = new Thickness(0, hasTitle && !full ? RibbonOverlap : 0, 0, 0),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = full ? VerticalAlignment.Stretch : VerticalAlignment.Top,
        };
        // The 48 is the card's left and right padding of 24 each.
        foreach (var e in w.Elements) body.Widgets.Add(Build(e, width - 48));
        frame.Widgets.Add(body);

        if (hasTitle)
        {
            var accent = HouseStyle.ToneColor(w.Accent);
            var ribbon = new Panel
            {
                Width = Math.Min(width - 70, 360),
                Height = RibbonHeight,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Top,
                Background = _style.Raised(accent, 24, 5),
            };
            // the title in the rounded display face with a dark outline, like the numbers on the board: eight dark
            // copies a couple of pixels out around the white one
            var font = _style.Fonts.Display(30);
            foreach (var (dx, dy) in TitleOutline)
            {
                // A margin on one side moves a centred caption by half its size: (1, 0) gives a
                // left margin of 4 and so a shift of 2 pixels to the right.
                var edge = WhiteCaption(28, w.Title, new Thickness(Math.Max(0, dx) * 4, Math.Max(0, dy) * 4, Math.Max(0, -dx) * 4, Math.Max(0, -dy) * 4));
                edge.Font = font;
                edge.TextColor = TitleInk;
                ribbon.Widgets.Add(edge);
                // Each dark copy needs its own sync, or a changed title would keep the old text as
                // its outline.
                _syncs.Add(() => SetText(edge, w.Title));
            }
            var title = WhiteCaption(28, w.Title);
            title.Font = font;
            ribbon.Widgets.Add(title);
            frame.Widgets.Add(ribbon);
            _syncs.Add(() => SetText(title, w.Title));
        }

        if (w.ShowCloseButton)
        {
            var red = HouseStyle.ToneColor(WindowTone.Danger);
            // On a normal window the negative right margin lets the button stick out 8 pixels past
            // the frame, and under a title it starts 14 pixels above the card's top edge; on a
            // full screen it stays inside.
            var close = new Button
            {
                Width = 44,
                Height = 44,
                HorizontalAlignment = HorizontalAlignment.Right,
                VerticalAlignment = VerticalAlignment.Top,
                Margin = full ? new Thickness(0, 7, 10, 0) : new Thickness(0, hasTitle ? RibbonOverlap - 14 : 10, -8, 0),
                Background = _style.Raised(red, 22, 3),
                OverBackground = _style.Raised(HouseStyle.Lighter(red), 22, 3),
                PressedBackground = _style.Fill(HouseStyle.Darker(red), 22),
                Content = WhiteCaption(30, "×", new Thickness(0, -3, 0, 0)),
                Id = "close",
            };
            close.Click += (_, _) => _queue(w.Close);
            frame.Widgets.Add(close);
        }
        return frame;
    }
}

using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;
using XColor = Microsoft.Xna.Framework.Color;

namespace PegFall.Desktop.Views;

// A picture element: a tinted rounded block that can also show a fill amount and a caption.
public sealed partial class WindowView
{
    Widget BuildImage(WindowImage e)
    {
        var radius = e.Round ? (int)(Math.Min(e.Width, e.Height) / 2f) : 14;
        var frame = new Panel
        {
            Width = (int)e.Width,
            Height = (int)e.Height,
            HorizontalAlignment = HorizontalAlignment.Center,
        };
        var fill = new Panel { HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Stretch };
        var caption = WhiteCaption(Math.Clamp(e.Height * 0.3f, 14f, 30f));
        frame.Widgets.Add(fill);
        frame.Widgets.Add(caption);
        var shownFill = XColor.Transparent;
        var shownTrack = XColor.Transparent;
        _syncs.Add(() =>
        {
            // a named picture is drawn as its tint: the windows use flat colour art
            var colour = HouseStyle.FromEngine(e.Sprite != null ? e.Sprite.Tint : e.Color);
            if (colour != shownFill)
            {
                shownFill = colour;
                fill.Background = _style.Raised(colour, radius, 3);
            }
            var track = HouseStyle.FromEngine(e.Track);
            if (track != shownTrack)
            {
                shownTrack = track;
                frame.Background = e.FillAmount < 1f ? _style.Fill(track, radius) : null;
            }
            var share = Math.Clamp(e.FillAmount, 0f, 1f);
            fill.Width = (int)MathF.Round(e.Width * share);
            fill.Visible = share > 0f;
            SetText(caption, e.Caption ?? "");
        });
        return frame;
    }
}

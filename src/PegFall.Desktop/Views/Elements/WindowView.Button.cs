using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;
using XColor = Microsoft.Xna.Framework.Color;

namespace PegFall.Desktop.Views;

// A button element: a raised pill in its tone, greyed while not interactable.
public sealed partial class WindowView
{
    Widget BuildButton(WindowButton e)
    {
        var caption = WhiteCaption(24, e.Text);
        var button = new Button
        {
            Content = caption,
            Height = ButtonHeight,
            HorizontalAlignment = e.Width > 0 ? HorizontalAlignment.Center : HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Center,
            Width = e.Width > 0 ? (int)e.Width : null,
            Padding = new Thickness(18, 0),
        };
        var tone = (WindowTone)(-1);
        _syncs.Add(() =>
        {
            SetText(caption, e.Text);
            if (tone != e.Tone)
            {
                tone = e.Tone;
                var c = HouseStyle.ToneColor(tone);
                button.Background = _style.Raised(c, 22, 4);
                button.OverBackground = _style.Raised(HouseStyle.Lighter(c), 22, 4);
                button.PressedBackground = _style.Fill(HouseStyle.Darker(c), 22);
                button.DisabledBackground = _style.Fill(HouseStyle.Lighter(HouseStyle.ToneColor(WindowTone.Muted), 0.35f), 22);
            }
            button.Enabled = e.Interactable;
            caption.TextColor = e.Interactable ? XColor.White : new XColor(245, 247, 252);
        });
        button.Click += (_, _) => _queue(e.Press);
        return button;
    }
}

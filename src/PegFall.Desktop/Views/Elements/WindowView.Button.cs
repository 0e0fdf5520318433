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
            Padding = new Thickness(ButtonPadding, 0),
        };
        var tone = (WindowTone)(-1);
        string? fitted = null;
        var fittedWidth = 0;
        _syncs.Add(() =>
        {
            SetText(caption, e.Text);
            // a caption longer than its fixed-width button's padded inside takes some of the padding, and if that
            // is not enough is set smaller, rather than running off the inside's right edge and out of the button
            var width = button.Bounds.Width > 0 ? button.Bounds.Width : (int)e.Width;
            if (e.Width > 0 && (!ReferenceEquals(fitted, e.Text) || width != fittedWidth))
            {
                fitted = e.Text;
                fittedWidth = width;
                var (font, textWidth) = FittedFont(e.Text, width - 2 * TightPadding);
                caption.Font = font;
                var pad = Math.Clamp((width - textWidth) / 2, TightPadding, ButtonPadding);
                button.Padding = new Thickness(pad, 0);
            }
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

    const int ButtonPadding = 18;
    const int TightPadding = 8;

    /// <summary>The bold caption font, 24 pixels or as much smaller (down to 13) as the text needs to fit the room; and the text's width in it.</summary>
    (FontStashSharp.SpriteFontBase Font, int Width) FittedFont(string text, int room)
    {
        // colour and size tags take no room
        var plain = System.Text.RegularExpressions.Regex.Replace(text ?? "", "<[^>]*>", "");
        FontStashSharp.SpriteFontBase font = null!;
        var measured = 0;
        for (var size = 24; size >= 13; size--)
        {
            font = _style.Fonts.Get(size, bold: true);
            measured = (int)MathF.Ceiling(font.MeasureString(plain).X);
            if (measured <= room) break;
        }
        return (font, measured);
    }
}

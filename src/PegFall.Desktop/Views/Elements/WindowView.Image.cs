using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;
using XColor = Microsoft.Xna.Framework.Color;

namespace PegFall.Desktop.Views;

// A picture element: a tinted rounded block that can also show a fill amount and a caption; a picture the game
// downloaded, or one of the art named by the sprite, is drawn as itself.
public sealed partial class WindowView
{
    // one texture per downloaded picture and registration, shared by every window
    static readonly Dictionary<string, (int Version, Texture2D Texture)> DownloadedTextures = new(StringComparer.Ordinal);

    static int _removalsSeen;

    const int GlowSteps = 12;

    /// <summary>Textures made for downloaded pictures and not yet released.</summary>
    public static int DownloadedTexturesAlive => DownloadedTextures.Count;

    /// <summary>Lets go of the textures of pictures the game has forgotten (a closed video, an evicted icon).</summary>
    internal static void ReleaseForgottenPictures()
    {
        if (_removalsSeen == DownloadedPictures.Removals) return;
        _removalsSeen = DownloadedPictures.Removals;
        List<string>? gone = null;
        foreach (var name in DownloadedTextures.Keys)
            if (!DownloadedPictures.Contains(name)) (gone ??= new()).Add(name);
        if (gone == null) return;
        foreach (var name in gone)
        {
            DownloadedTextures[name].Texture.Dispose();
            DownloadedTextures.Remove(name);
        }
    }

    /// <summary>The texture of a downloaded picture (windows and the board share it), or null while it is not there.</summary>
    internal static Texture2D? DownloadedTexture(string name)
    {
        ReleaseForgottenPictures();
        if (!DownloadedPictures.TryGet(name, out var picture, out var version)) return null;
        if (DownloadedTextures.TryGetValue(name, out var known) && known.Version == version) return known.Texture;
        var pixels = (byte[])picture.Rgba.Clone();
        // the sprite batch blends premultiplied colour
        for (var i = 0; i + 3 < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            pixels[i] = (byte)(pixels[i] * a / 255);
            pixels[i + 1] = (byte)(pixels[i + 1] * a / 255);
            pixels[i + 2] = (byte)(pixels[i + 2] * a / 255);
        }
        var texture = new Texture2D(Myra.MyraEnvironment.GraphicsDevice, picture.Width, picture.Height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        known.Texture?.Dispose();
        DownloadedTextures[name] = (version, texture);
        return texture;
    }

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
        // the level-up glow over the whole element, in a few steps so a fading glow makes few brushes
        var glow = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Visible = false };
        frame.Widgets.Add(fill);
        frame.Widgets.Add(glow);
        frame.Widgets.Add(caption);
        var shownFill = XColor.Transparent;
        var shownTrack = XColor.Transparent;
        var shownGlow = 0;
        Texture2D? shownPicture = null;
        _syncs.Add(() =>
        {
            var glowStep = (int)MathF.Round(Math.Clamp(e.Flash, 0f, 1f) * GlowSteps);
            if (glowStep != shownGlow)
            {
                shownGlow = glowStep;
                glow.Visible = glowStep > 0;
                glow.Background = glowStep > 0 ? _style.Glow(radius, 0.85f * glowStep / GlowSteps) : null;
            }
            // a downloaded picture, or a picture of the art by its name (drawn untinted)
            if (e.Sprite is { } sprite
                && (sprite.Name.StartsWith(DownloadedPictures.Prefix, StringComparison.Ordinal) ? DownloadedTexture(sprite.Name) : _style.Named(sprite.Name, (int)e.Width, (int)e.Height)) is { } picture)
            {
                if (picture != shownPicture)
                {
                    shownPicture = picture;
                    fill.Background = new TextureRegion(picture);
                    shownFill = XColor.Transparent;
                    shownTrack = XColor.Transparent;
                }
                fill.Width = (int)e.Width;
                fill.Visible = true;
                frame.Background = null;
                SetText(caption, e.Caption ?? "");
                return;
            }
            shownPicture = null;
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

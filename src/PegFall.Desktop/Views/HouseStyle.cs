using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using PegFall.Desktop.Art;
using PegFall.Desktop.Rendering;
using PegFall.Game.Shell.Windows;
using XColor = Microsoft.Xna.Framework.Color;

namespace PegFall.Desktop.Views;

/// <summary>
/// The windows' look: bright rounded cards with a gold frame, a coloured title ribbon, chunky glossy buttons with a
/// lip, and the game's type faces. Cards and buttons are sliced pictures from content/art, rasterised once at twice
/// their size so they stay sharp in a large window; without the art, rounded masks tinted per use stand in.
/// </summary>
public sealed class HouseStyle : IDisposable
{
    public const string CardPicture = "ui/card";
    public const string TrackPicture = "ui/track";
    public const string KnobPicture = "ui/knob";

    /// <summary>The button picture of each tone.</summary>
    public static string ButtonPicture(WindowTone tone) => tone switch
    {
        WindowTone.Good => "ui/button-green",
        WindowTone.Danger => "ui/button-red",
        WindowTone.Warning => "ui/button-gold",
        WindowTone.Muted => "ui/button-grey",
        _ => "ui/button-blue",
    };

    /// <summary>Every picture the windows draw.</summary>
    public static IEnumerable<string> Pictures =>
        new[] { CardPicture, TrackPicture, KnobPicture }.Concat(Enum.GetValues<WindowTone>().Select(ButtonPicture)).Distinct();

    /// <summary>The pictures the windows are drawn with (set by the host before the first window).</summary>
    public static ArtLibrary? Library { get; set; }

    readonly Dictionary<string, Texture2D> _pictures = new();
    readonly Dictionary<(string, int, int), Texture2D?> _named = new();
    readonly ArtLibrary? _library;

    /// <summary>
    /// A picture of the art named <paramref name="name"/> rasterised for <paramref name="width"/>×<paramref name="height"/>
    /// layout pixels, made once; null when the art has no such picture.
    /// </summary>
    public Texture2D? Named(string name, int width, int height)
    {
        var key = (name, width, height);
        if (_named.TryGetValue(key, out var known)) return known;
        Texture2D? tex = null;
        var library = _library ?? Library;
        if (library != null && library.Contains(name) && width > 0 && height > 0)
        {
            var (w, h) = ((int)MathF.Ceiling(width * PictureScale), (int)MathF.Ceiling(height * PictureScale));
            tex = new Texture2D(_gd, w, h, false, SurfaceFormat.Color);
            tex.SetData(ArtLibrary.Rasterise(library[name], w, h));
            _textures.Add(tex);
        }
        _named[key] = tex;
        return tex;
    }

    /// <summary>Raster pixels per layout pixel of the windows' pictures (a 1080×1920 window draws at twice the layout).</summary>
    public const float PictureScale = 2f;

    public static readonly XColor Ink = new(33, 43, 84);
    public static readonly XColor SoftInk = new(104, 114, 148);
    public static readonly XColor Card = new(255, 255, 255);
    public static readonly XColor CardEdge = new(214, 224, 245);
    public static readonly XColor Dim = new XColor(10, 16, 40) * 0.55f;
    public static readonly XColor Shadow = new XColor(8, 12, 34) * 0.28f;
    public static readonly XColor Track = new(226, 232, 244);

    readonly Dictionary<int, NinePatchRegion> _rounds = new();
    readonly List<Texture2D> _textures = new();
    readonly GraphicsDevice _gd;

    public HouseStyle(GraphicsDevice gd, Fonts fonts, ArtLibrary? library = null)
    {
        _gd = gd;
        Fonts = fonts;
        library ??= Library;
        _library = library;
        if (library == null) return;
        foreach (var name in Pictures)
        {
            if (!library.Contains(name)) continue;
            var e = library[name];
            var (w, h) = ArtLibrary.RasterSize(e, PictureScale);
            var tex = new Texture2D(gd, w, h, false, SurfaceFormat.Color);
            tex.SetData(ArtLibrary.Rasterise(e, w, h));
            _textures.Add(tex);
            _pictures[name] = tex;
        }
    }

    /// <summary>A picture sliced so its corners keep <paramref name="border"/> layout pixels; null without the art.</summary>
    SlicedPicture? Sliced(string name, int border) =>
        _pictures.TryGetValue(name, out var tex) ? new SlicedPicture(tex, border, PictureScale) : null;

    /// <summary>The tone whose colour is nearest to <paramref name="c"/> (buttons are asked for by colour).</summary>
    static WindowTone NearestTone(XColor c)
    {
        var best = WindowTone.Primary;
        var bestD = int.MaxValue;
        foreach (var t in Enum.GetValues<WindowTone>())
        {
            var k = ToneColor(t);
            var d = (k.R - c.R) * (k.R - c.R) + (k.G - c.G) * (k.G - c.G) + (k.B - c.B) * (k.B - c.B);
            if (d < bestD)
            {
                bestD = d;
                best = t;
            }
        }
        return best;
    }

    public Fonts Fonts { get; }

    public static XColor ToneColor(WindowTone tone) => tone switch
    {
        WindowTone.Good => new XColor(38, 194, 129),
        WindowTone.Warning => new XColor(255, 152, 0),
        WindowTone.Danger => new XColor(239, 83, 80),
        WindowTone.Muted => new XColor(144, 156, 184),
        _ => new XColor(66, 133, 244),
    };

    public static XColor Lighter(XColor c, float k = 0.18f) => XColor.Lerp(c, XColor.White, k);
    public static XColor Darker(XColor c, float k = 0.18f) => XColor.Lerp(c, XColor.Black, k);

    public static XColor FromEngine(PegFall.Engine.Color c) => new XColor(c.R, c.G, c.B) * c.A;

    /// <summary>A white rounded mask of the given corner radius, as a nine-patch (premultiplied, edges smoothed).</summary>
    public NinePatchRegion Round(int radius)
    {
        radius = Math.Clamp(radius, 2, 64);
        if (_rounds.TryGetValue(radius, out var region)) return region;
        var size = radius * 2 + 2;
        var data = new XColor[size * size];
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // distance to the rounded rectangle's edge, through the pixel's centre
                var dx = Math.Max(Math.Abs(x + 0.5f - c) - 1f, 0f);
                var dy = Math.Max(Math.Abs(y + 0.5f - c) - 1f, 0f);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                data[y * size + x] = new XColor(a, a, a, a);
            }
        var tex = new Texture2D(_gd, size, size);
        tex.SetData(data);
        _textures.Add(tex);
        region = new NinePatchRegion(tex, new Rectangle(0, 0, size, size), new Thickness(radius));
        _rounds[radius] = region;
        return region;
    }

    /// <summary>A flat rounded fill; with the art, a pressed-in button of the nearest tone.</summary>
    public IBrush Fill(XColor color, int radius)
    {
        if (Sliced(ButtonPicture(NearestTone(color)), 16) is { } pressed)
            return new PictureBrush(pressed, Multiply(XColor.White, 0.82f), sink: 2);
        return new RoundBrush(Round(radius), color);
    }

    /// <summary>
    /// A flat rounded fill of exactly this colour, for a ground (a list's, a full-screen window's): never a button
    /// picture, whose glossy top would lie as a lighter band behind whatever stands on it.
    /// </summary>
    public IBrush Flat(XColor color, int radius) => new RoundBrush(Round(radius), color);

    /// <summary>A raised button (lighter top, darker lip) of the tone nearest to the colour; a lighter colour draws it brighter.</summary>
    public IBrush Raised(XColor color, int radius, int drop = 4)
    {
        var tone = NearestTone(color);
        if (Sliced(ButtonPicture(tone), 16) is { } button)
        {
            var hover = color.R + color.G + color.B > ToneColor(tone).R + ToneColor(tone).G + ToneColor(tone).B + 12;
            return new PictureBrush(button, hover ? XColor.White : Multiply(XColor.White, 0.94f));
        }
        return new RoundBrush(Round(radius), color, Darker(color, 0.28f), drop);
    }

    /// <summary>Warm light laid over an element (a level-up glow), premultiplied, so it brightens what is under it.</summary>
    public IBrush Glow(int radius, float strength) => new RoundBrush(Round(radius), new XColor(255, 244, 200) * Math.Clamp(strength, 0f, 1f));

    /// <summary>A slider's track: a sunken rounded groove <paramref name="thickness"/> pixels high across the middle of its box.</summary>
    public IBrush TrackBrush(int thickness) =>
        Sliced(TrackPicture, 11) is { } track ? new CentredBrush(new PictureBrush(track, XColor.White), thickness) : new TrackBrush(Round(6), Track, thickness);

    /// <summary>A slider's knob: a glossy ball, brighter when hovered, sunk a little when pressed.</summary>
    public IBrush Knob(XColor color, bool pressed)
    {
        if (Sliced(KnobPicture, 17) is not { } knob) return pressed ? Fill(color, 17) : Raised(color, 17, 3);
        var tone = ToneColor(WindowTone.Primary);
        var hover = color.R + color.G + color.B > tone.R + tone.G + tone.B + 12;
        return new PictureBrush(knob, pressed ? Multiply(XColor.White, 0.82f) : hover ? XColor.White : Multiply(XColor.White, 0.94f), sink: pressed ? 2 : 0);
    }

    public IBrush CardBrush(int radius) =>
        Sliced(CardPicture, 30) is { } card ? new PictureBrush(card, XColor.White) : new RoundBrush(Round(radius), Card, Shadow, 8, grow: 3);

    static XColor Multiply(XColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    public void Dispose()
    {
        foreach (var t in _textures) t.Dispose();
        _textures.Clear();
        _rounds.Clear();
    }
}

/// <summary>A rounded fill, with an optional darker copy under it as a drop (a button's edge or a card's shadow).</summary>
public sealed class RoundBrush : IBrush
{
    readonly NinePatchRegion _region;
    readonly XColor _fill;
    readonly XColor? _drop;
    readonly int _dropBy;
    readonly int _grow;

    public RoundBrush(NinePatchRegion region, XColor fill, XColor? drop = null, int dropBy = 0, int grow = 0)
    {
        _region = region;
        _fill = fill;
        _drop = drop;
        _dropBy = dropBy;
        _grow = grow;
    }

    public XColor Color => _fill;

    public void Draw(RenderContext context, Rectangle dest, XColor color)
    {
        if (_drop is { } d)
        {
            var under = new Rectangle(dest.X - _grow, dest.Y + _dropBy - _grow, dest.Width + 2 * _grow, dest.Height + 2 * _grow);
            _region.Draw(context, under, Multiply(d, color));
        }
        _region.Draw(context, dest, Multiply(_fill, color));
    }

    static XColor Multiply(XColor a, XColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

/// <summary>
/// A picture rasterised at <see cref="Scale"/> raster pixels per layout pixel, drawn in nine pieces: corners of
/// <see cref="Border"/> layout pixels keep their size, edges and middle stretch.
/// </summary>
public sealed record SlicedPicture(Texture2D Texture, int Border, float Scale)
{
    public void Draw(RenderContext context, Rectangle dest, XColor color)
    {
        var b = Math.Min(Border, Math.Min(dest.Width, dest.Height) / 2);
        var sb = Math.Clamp((int)MathF.Round(Border * Scale), 1, Math.Min(Texture.Width, Texture.Height) / 2);
        Span<int> dx = [dest.X, dest.X + b, dest.Right - b, dest.Right];
        Span<int> dy = [dest.Y, dest.Y + b, dest.Bottom - b, dest.Bottom];
        Span<int> sx = [0, sb, Texture.Width - sb, Texture.Width];
        Span<int> sy = [0, sb, Texture.Height - sb, Texture.Height];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var to = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                var from = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                if (to.Width > 0 && to.Height > 0 && from.Width > 0 && from.Height > 0) context.Draw(Texture, to, from, color);
            }
    }
}

/// <summary>A sliced picture stretched over the widget, tinted; a pressed one sits a little lower.</summary>
public sealed class PictureBrush : IBrush
{
    readonly SlicedPicture _picture;
    readonly XColor _tint;
    readonly int _sink;

    public PictureBrush(SlicedPicture picture, XColor tint, int sink = 0)
    {
        _picture = picture;
        _tint = tint;
        _sink = sink;
    }

    public void Draw(RenderContext context, Rectangle dest, XColor color)
    {
        var tint = new XColor((byte)(_tint.R * color.R / 255), (byte)(_tint.G * color.G / 255), (byte)(_tint.B * color.B / 255), (byte)(_tint.A * color.A / 255));
        _picture.Draw(context, new Rectangle(dest.X, dest.Y + _sink, dest.Width, dest.Height), tint);
    }
}

/// <summary>Another brush drawn as a strip <c>thickness</c> pixels high across the middle of the box.</summary>
public sealed class CentredBrush(IBrush inner, int thickness) : IBrush
{
    public void Draw(RenderContext context, Rectangle dest, XColor color) =>
        inner.Draw(context, new Rectangle(dest.X, dest.Y + (dest.Height - thickness) / 2, dest.Width, thickness), color);
}

/// <summary>A rounded bar drawn as a thinner strip across the middle of its box (a slider's track).</summary>
public sealed class TrackBrush : IBrush
{
    readonly NinePatchRegion _region;
    readonly XColor _fill;
    readonly int _thickness;

    public TrackBrush(NinePatchRegion region, XColor fill, int thickness)
    {
        _region = region;
        _fill = fill;
        _thickness = thickness;
    }

    public void Draw(RenderContext context, Rectangle dest, XColor color)
    {
        var y = dest.Y + (dest.Height - _thickness) / 2;
        _region.Draw(context, new Rectangle(dest.X, y, dest.Width, _thickness), _fill);
    }
}

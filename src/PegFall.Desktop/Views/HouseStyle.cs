using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using PegFall.Desktop.Rendering;
using PegFall.Game.Shell.Windows;
using XColor = Microsoft.Xna.Framework.Color;

namespace PegFall.Desktop.Views;

/// <summary>
/// The windows' look: bright rounded cards with a coloured title ribbon, chunky rounded buttons and the game's two
/// type faces. Rounded shapes are nine-patches of a mask drawn once at start, tinted per use.
/// </summary>
public sealed class HouseStyle : IDisposable
{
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

    public HouseStyle(GraphicsDevice gd, Fonts fonts)
    {
        _gd = gd;
        Fonts = fonts;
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

    public IBrush Fill(XColor color, int radius) => new RoundBrush(Round(radius), color);

    public IBrush Raised(XColor color, int radius, int drop = 4) => new RoundBrush(Round(radius), color, Darker(color, 0.28f), drop);

    public IBrush CardBrush(int radius) => new RoundBrush(Round(radius), Card, Shadow, 8, grow: 3);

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

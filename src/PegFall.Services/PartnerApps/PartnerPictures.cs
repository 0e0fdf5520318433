using System.IO.Compression;

namespace PegFall.Services.PartnerApps;

/// <summary>
/// Draws a partner game's icon and landscape picture from its colours and shape, and writes them as PNG. Made on
/// request and kept, so no picture files ship with the services.
/// </summary>
public static class PartnerPictures
{
    public const int IconSize = 128;
    public const int LandscapeWidth = 480;
    public const int LandscapeHeight = 270;

    static readonly Dictionary<string, byte[]> Cache = new();

    public static byte[] Icon(CatalogueApp app) => Cached("icon:" + app.PackageName, () => Draw(app, IconSize, IconSize, landscape: false));

    public static byte[] Landscape(CatalogueApp app) => Cached("land:" + app.PackageName, () => Draw(app, LandscapeWidth, LandscapeHeight, landscape: true));

    static byte[] Cached(string key, Func<byte[]> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var png)) Cache[key] = png = make();
            return png;
        }
    }

    static byte[] Draw(CatalogueApp app, int w, int h, bool landscape)
    {
        var rgba = new byte[w * h * 4];
        var (br, bg, bb) = Split(app.Colour);
        var (ar, ag, ab) = Split(app.Accent);
        var min = Math.Min(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // background: the colour, darker towards the bottom, with soft diagonal bands
                var shade = 1.0 - 0.35 * y / h;
                var band = ((x + y) / (min / 6)) % 2 == 0 ? 1.0 : 0.9;
                double r = br * shade * band, g = bg * shade * band, b = bb * shade * band;
                // the game's sign: a shape in the accent colour, in the middle (and twice more on the landscape)
                var inside = Inside(app.Shape, x, y, w / 2.0, h / 2.0, min * 0.3);
                if (landscape) inside |= Inside(app.Shape, x, y, w * 0.17, h * 0.7, min * 0.12) || Inside(app.Shape, x, y, w * 0.83, h * 0.3, min * 0.12);
                if (inside)
                {
                    r = ar;
                    g = ag;
                    b = ab;
                }
                var i = (y * w + x) * 4;
                rgba[i] = (byte)Math.Clamp(r, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(g, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(b, 0, 255);
                rgba[i + 3] = 255;
            }
        }
        return Png.Encode(w, h, rgba);
    }

    static bool Inside(int shape, int x, int y, double cx, double cy, double r)
    {
        double dx = x - cx, dy = y - cy;
        return shape switch
        {
            0 => dx * dx + dy * dy <= r * r,
            1 => Math.Abs(dx) + Math.Abs(dy) <= r,
            2 => Math.Abs(dx) <= r * 0.8 && Math.Abs(dy) <= r * 0.8,
            _ => dy <= r * 0.7 && dy >= -r && Math.Abs(dx) <= (dy + r) * 0.6,
        };
    }

    static (double, double, double) Split(uint argb) => ((argb >> 16) & 0xFF, (argb >> 8) & 0xFF, argb & 0xFF);
}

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

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT chunk, no filtering.</summary>
public static class Png
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        using var outStream = new MemoryStream();
        outStream.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(outStream, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(outStream, "IDAT", raw.ToArray());
        }
        Chunk(outStream, "IEND", Array.Empty<byte>());
        return outStream.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var c = new byte[4];
        WriteBigEndian(c, 0, crc ^ 0xFFFFFFFFu);
        s.Write(c);
    }

    static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

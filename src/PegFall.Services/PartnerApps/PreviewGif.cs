namespace PegFall.Services.PartnerApps;

/// <summary>
/// A partner game's moving preview: a short looping GIF drawn from its two colours (a bright ball bouncing over a
/// striped field that scrolls), made on request and kept. Written with a palette of 16 colours and plain LZW codes.
/// </summary>
public static class PreviewGif
{
    public const int Width = 192;
    public const int Height = 108;
    public const int Frames = 12;
    /// <summary>Hundredths of a second per frame.</summary>
    public const int FrameDelay = 8;

    static readonly Dictionary<string, byte[]> Cache = new();

    public static byte[] For(string key, uint colour, uint accent)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var gif)) Cache[key] = gif = Draw(colour, accent);
            return gif;
        }
    }

    /// <summary>The preview of a game whose colours are <paramref name="colour"/> and <paramref name="accent"/> (0xAARRGGBB).</summary>
    public static byte[] Draw(uint colour, uint accent)
    {
        // palette: 0–7 the base colour from dark to light, 8–13 the accent likewise, 14 white, 15 near black
        var palette = new byte[16 * 3];
        for (var i = 0; i < 8; i++) Put(palette, i, Shade(colour, 0.45 + 0.1 * i));
        for (var i = 0; i < 6; i++) Put(palette, 8 + i, Shade(accent, 0.6 + 0.12 * i));
        Put(palette, 14, (255, 255, 255));
        Put(palette, 15, (20, 18, 40));

        using var gif = new MemoryStream();
        void B(params byte[] b) => gif.Write(b);
        void U16(int v) => B((byte)v, (byte)(v >> 8));
        B("GIF89a"u8.ToArray());
        U16(Width);
        U16(Height);
        B(0xF3, 0, 0); // global table of 16 colours
        gif.Write(palette);
        // loop for ever
        B(0x21, 0xFF, 0x0B);
        B("NETSCAPE2.0"u8.ToArray());
        B(0x03, 0x01, 0x00, 0x00, 0x00);

        var pixels = new byte[Width * Height];
        for (var f = 0; f < Frames; f++)
        {
            Frame(pixels, f);
            B(0x21, 0xF9, 0x04, 0x00);
            U16(FrameDelay);
            B(0x00, 0x00);
            B(0x2C);
            U16(0);
            U16(0);
            U16(Width);
            U16(Height);
            B(0x00);
            WriteLzw(gif, pixels, 4);
        }
        B(0x3B);
        return gif.ToArray();
    }

    static void Frame(byte[] px, int f)
    {
        var t = f / (double)Frames;
        // the ball: across once a loop, bouncing twice
        var bx = 20 + (Width - 40) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * t));
        var by = Height - 24 - Math.Abs(Math.Sin(2 * Math.PI * t * 2)) * (Height - 48);
        const double r = 13;
        var shift = (int)(t * 24);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // field: diagonal stripes scrolling left, lighter towards the top
                var stripe = ((x + y + shift) / 12) % 2;
                var level = 6 - y * 5 / Height - stripe;
                byte c = (byte)Math.Clamp(level, 0, 7);
                if (y > Height - 12) c = 15; // the ground
                var dx = x - bx;
                var dy = y - by;
                var d = dx * dx + dy * dy;
                if (d <= r * r)
                {
                    // lit from the top left
                    var light = 1.0 - ((dx + r * 0.5) * (dx + r * 0.5) + (dy + r * 0.5) * (dy + r * 0.5)) / (r * r * 2.2);
                    c = (byte)(8 + Math.Clamp((int)(light * 6), 0, 5));
                    if ((dx + r * 0.4) * (dx + r * 0.4) + (dy + r * 0.4) * (dy + r * 0.4) < 9) c = 14;
                }
                px[y * Width + x] = c;
            }
        }
    }

    /// <summary>
    /// LZW in its simplest valid form: codes of a fixed width (min code size + 1), a clear code before the table
    /// would need a wider one. Larger than a full encoder's output, and every decoder reads it.
    /// </summary>
    static void WriteLzw(Stream output, byte[] indices, int minCodeSize)
    {
        output.WriteByte((byte)minCodeSize);
        var clear = 1 << minCodeSize;
        var end = clear + 1;
        var width = minCodeSize + 1;
        var room = (1 << width) - clear - 2 - 1; // codes the decoder adds before it would widen
        var bits = new List<byte>();
        int acc = 0, nbits = 0;
        void Code(int code)
        {
            acc |= code << nbits;
            nbits += width;
            while (nbits >= 8)
            {
                bits.Add((byte)acc);
                acc >>= 8;
                nbits -= 8;
            }
        }
        Code(clear);
        var sinceClear = 0;
        foreach (var i in indices)
        {
            if (sinceClear == room)
            {
                Code(clear);
                sinceClear = 0;
            }
            Code(i);
            sinceClear++;
        }
        Code(end);
        if (nbits > 0) bits.Add((byte)acc);
        for (var i = 0; i < bits.Count; i += 255)
        {
            var n = Math.Min(255, bits.Count - i);
            output.WriteByte((byte)n);
            for (var k = 0; k < n; k++) output.WriteByte(bits[i + k]);
        }
        output.WriteByte(0);
    }

    static (byte, byte, byte) Shade(uint argb, double k) =>
        ((byte)Math.Clamp(((argb >> 16) & 0xFF) * k, 0, 255), (byte)Math.Clamp(((argb >> 8) & 0xFF) * k, 0, 255), (byte)Math.Clamp((argb & 0xFF) * k, 0, 255));

    static void Put(byte[] palette, int i, (byte R, byte G, byte B) c)
    {
        palette[i * 3] = c.R;
        palette[i * 3 + 1] = c.G;
        palette[i * 3 + 2] = c.B;
    }
}

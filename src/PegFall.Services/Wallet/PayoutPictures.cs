using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace PegFall.Services.Wallet;

/// <summary>
/// The payout options' pictures, drawn by the service itself and served as PNG: a glossy rounded piece in the
/// option's colour (light from the top left, darker rim, outline, highlight, drop shadow) with a white symbol
/// outlined in the piece's darkest shade. Each picture is drawn once and kept.
/// </summary>
public static class PayoutPictures
{
    public const int Size = 128;
    public static readonly string[] Symbols = { "giftcard", "bank", "heart" };

    static readonly Dictionary<string, byte[]> Drawn = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    /// <summary>The PNG of a symbol in a colour ("#RRGGBB"); null for an unknown symbol or colour.</summary>
    public static byte[]? Png(string symbol, string colour)
    {
        if (Array.IndexOf(Symbols, symbol) < 0 || !TryColour(colour, out var baseColour)) return null;
        var key = symbol + colour;
        lock (Gate)
        {
            if (Drawn.TryGetValue(key, out var png)) return png;
            png = PegFall.Services.Png.Encode(Size, Size, Draw(symbol, baseColour));
            Drawn[key] = png;
            return png;
        }
    }

    public static bool TryColour(string text, out Vector3 colour)
    {
        colour = default;
        if (text is not { Length: 7 } || text[0] != '#' ||
            !int.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        colour = new Vector3((v >> 16) & 255, (v >> 8) & 255, v & 255) / 255f;
        return true;
    }

    // ---- drawing: signed distances in pixels, negative inside ----

    static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>A heart with its tip at the bottom, about <paramref name="s"/> pixels tall, centred on <paramref name="c"/>.</summary>
    static float Heart(Vector2 p, Vector2 c, float s)
    {
        var q = new Vector2(MathF.Abs(p.X - c.X) / s, (c.Y - p.Y) / s + 0.55f);
        if (q.X + q.Y > 1f) return ((q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f) * s;
        var a = (q - new Vector2(0f, 1f)).LengthSquared();
        var b = (q - 0.5f * MathF.Max(q.X + q.Y, 0f) * Vector2.One).LengthSquared();
        return MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y) * s;
    }

    static float Symbol(string symbol, Vector2 p)
    {
        var c = new Vector2(Size / 2f, Size / 2f + 2f);
        switch (symbol)
        {
            case "giftcard":
            {
                var card = RoundBox(p, c, new Vector2(34f, 23f), 6f);
                var hole = MathF.Max(-RoundBox(p, c + new Vector2(-10f, 0f), new Vector2(3f, 30f), 0f), -RoundBox(p, c + new Vector2(0f, -4f), new Vector2(40f, 3f), 0f));
                var bow = MathF.Min(Circle(p, c + new Vector2(-16f, -27f), 7f), Circle(p, c + new Vector2(-4f, -27f), 7f));
                return MathF.Min(MathF.Max(card, hole), bow);
            }
            case "bank":
            {
                var roofTop = c + new Vector2(0f, -34f);
                // a triangle roof: inside when below both slopes and above the eaves
                var dx = MathF.Abs(p.X - roofTop.X);
                var roof = MathF.Max((dx * 0.55f - (p.Y - roofTop.Y)) * 0.87f, p.Y - (roofTop.Y + 20f));
                roof = MathF.Max(roof, dx - 40f);
                var beam = RoundBox(p, c + new Vector2(0f, 28f), new Vector2(38f, 5f), 2f);
                var cols = float.MaxValue;
                for (var i = -1.5f; i <= 1.5f; i += 1f) cols = MathF.Min(cols, RoundBox(p, c + new Vector2(i * 20f, 4f), new Vector2(5f, 16f), 1.5f));
                return MathF.Min(MathF.Min(roof, beam), cols);
            }
            default:
                return Heart(p, c + new Vector2(0f, 2f), 56f);
        }
    }

    static byte[] Draw(string symbol, Vector3 baseColour)
    {
        var light = Vector3.Lerp(baseColour, Vector3.One, 0.55f);
        var dark = baseColour * 0.45f;
        var rgba = new byte[Size * Size * 4];
        var centre = new Vector2(Size / 2f, Size / 2f);
        var half = new Vector2(Size * 0.42f);
        var radius = Size * 0.2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // drop shadow, down and to the right
                var shadowD = RoundBox(p, centre + new Vector2(Size * 0.06f), half, radius);
                var shadowA = Math.Clamp(0.5f - shadowD / (Size * 0.05f), 0f, 1f) * 0.4f;
                var colour = Vector3.Zero;
                var alpha = shadowA;
                var pieceD = RoundBox(p, centre, half, radius);
                var cover = Math.Clamp(0.5f - pieceD, 0f, 1f);
                if (cover > 0f)
                {
                    // radial gradient, light near 35 % / 30 %
                    var t = Math.Clamp((p - new Vector2(Size * 0.35f, Size * 0.3f)).Length() / (Size * 0.75f), 0f, 1f);
                    var body = t < 0.5f ? Vector3.Lerp(light, baseColour, t * 2f) : Vector3.Lerp(baseColour, baseColour * 0.7f, (t - 0.5f) * 2f);
                    // outline
                    if (pieceD > -2.5f) body = Vector3.Lerp(body, dark, Math.Clamp(1f - (-pieceD - 1.5f), 0f, 1f));
                    // specular highlight at the upper left
                    var h = Math.Clamp(1f - (p - new Vector2(Size * 0.3f, Size * 0.24f)).Length() / (Size * 0.16f), 0f, 1f);
                    body = Vector3.Lerp(body, Vector3.One, h * h * 0.6f);
                    // symbol: white with an outline of the darkest shade
                    var s = Symbol(symbol, p);
                    var outline = Math.Clamp(0.5f - (s - 3f), 0f, 1f);
                    var fill = Math.Clamp(0.5f - s, 0f, 1f);
                    body = Vector3.Lerp(body, dark, outline);
                    body = Vector3.Lerp(body, Vector3.One, fill);
                    colour = body;
                    alpha = cover + shadowA * (1f - cover);
                    colour *= cover / MathF.Max(alpha, 1e-4f);
                }
                var o = (y * Size + x) * 4;
                rgba[o] = (byte)Math.Clamp(colour.X * 255f + 0.5f, 0f, 255f);
                rgba[o + 1] = (byte)Math.Clamp(colour.Y * 255f + 0.5f, 0f, 255f);
                rgba[o + 2] = (byte)Math.Clamp(colour.Z * 255f + 0.5f, 0f, 255f);
                rgba[o + 3] = (byte)Math.Clamp(alpha * 255f + 0.5f, 0f, 255f);
            }
        }
        return rgba;
    }
}

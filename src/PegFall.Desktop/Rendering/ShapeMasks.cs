using System.Numerics;
using PegFall.Engine.Rendering;

namespace PegFall.Desktop.Rendering;

/// <summary>
/// Coverage masks (0..255 per pixel, row by row from the top) of the shapes the board uses, drawn analytically so
/// that every size, including each mip level, has clean anti-aliased edges. The shape fills the square.
/// </summary>
public static class ShapeMasks
{
    /// <summary>Inner radius of a ring as a share of its outer radius.</summary>
    public const float RingInner = 0.72f;

    public static byte[] Make(Shape shape, int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
        var mask = new byte[size * size];
        switch (shape)
        {
            case Shape.Circle:
            case Shape.RoundedBox: // the rounded box takes its corners from the circle
                Radial(mask, size, 1f, 0f);
                break;
            case Shape.Ring:
                Radial(mask, size, 1f, RingInner);
                break;
            case Shape.Box:
                Array.Fill(mask, (byte)255);
                break;
            case Shape.Diamond:
                Polygon(mask, size, [new(0.5f, 0f), new(1f, 0.5f), new(0.5f, 1f), new(0f, 0.5f)]);
                break;
            case Shape.Triangle:
                Polygon(mask, size, [new(0.5f, 0f), new(1f, 1f), new(0f, 1f)]);
                break;
            case Shape.Star:
                Polygon(mask, size, StarPoints(5, 0.5f, 0.5f * 0.45f));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, null);
        }
        return mask;
    }

    // Exact coverage from the distance to the edge, one pixel of blur.
    static void Radial(byte[] mask, int size, float outer, float inner)
    {
        var r = size / 2f;
        var ro = r * outer;
        var ri = r * inner;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var cover = Math.Clamp(ro - d + 0.5f, 0f, 1f);
                if (inner > 0f) cover = Math.Min(cover, Math.Clamp(d - ri + 0.5f, 0f, 1f));
                mask[y * size + x] = (byte)MathF.Round(cover * 255f);
            }
    }

    // 4×4 samples per pixel against a polygon given in 0..1 square coordinates (y down).
    static void Polygon(byte[] mask, int size, Vector2[] points)
    {
        const int n = 4;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < n; sy++)
                    for (var sx = 0; sx < n; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size);
                        if (Inside(points, p)) hits++;
                    }
                mask[y * size + x] = (byte)(hits * 255 / (n * n));
            }
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static Vector2[] StarPoints(int tips, float outer, float inner)
    {
        var pts = new Vector2[tips * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var radius = i % 2 == 0 ? outer : inner;
            var angle = -MathF.PI / 2f + i * MathF.PI / tips; // first tip straight up
            pts[i] = new Vector2(0.5f + radius * MathF.Cos(angle), 0.5f + radius * MathF.Sin(angle));
        }
        return pts;
    }
}

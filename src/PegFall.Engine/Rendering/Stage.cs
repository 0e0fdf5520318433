namespace PegFall.Engine.Rendering;

/// <summary>
/// A picture of its own for content that moves inside a window (a wheel, reels, balls, a video). The objects below
/// this one are not drawn on the board: the host draws them, before the windows, into a
/// <see cref="PixelWidth"/> × <see cref="PixelHeight"/> picture whose middle shows <see cref="Centre"/> (a point
/// relative to this object, world units, y up) at <see cref="PixelsPerUnit"/>. Anything outside the picture is
/// clipped. A window shows the picture with a WindowStage element.
/// </summary>
public sealed class Stage : Component
{
    public int PixelWidth = 256;
    public int PixelHeight = 256;
    public Vector2 Centre;
    /// <summary>The stage's scale: pixels of the picture per world unit.</summary>
    public float PixelsPerUnit = 60f;
    /// <summary>What fills the picture before its objects are drawn (clear by default: the window shows through).</summary>
    public Color Background = Color.FromRgb(0, 0, 0, 0);

    /// <summary>A world point's place in the picture (pixels, x right, y down, origin top-left).</summary>
    public Vector2 WorldToPixel(Vector2 world)
    {
        var c = GameObject.Position + Centre;
        return new Vector2(PixelWidth / 2f + (world.X - c.X) * PixelsPerUnit, PixelHeight / 2f - (world.Y - c.Y) * PixelsPerUnit);
    }

    /// <summary>The world point at a pixel of the picture.</summary>
    public Vector2 PixelToWorld(Vector2 pixel)
    {
        var c = GameObject.Position + Centre;
        return new Vector2(c.X + (pixel.X - PixelWidth / 2f) / PixelsPerUnit, c.Y - (pixel.Y - PixelHeight / 2f) / PixelsPerUnit);
    }
}

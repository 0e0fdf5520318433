using PegFall.Engine.Rendering;

namespace PegFall.Desktop;

/// <summary>
/// Where the 540×960 virtual screen sits in a window of any size: scaled as large as fits without distortion,
/// centred, with bars on the two remaining sides.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int VirtualWidth = Camera.ViewWidth;
    public const int VirtualHeight = Camera.ViewHeight;

    public float Scale => Width / (float)VirtualWidth;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0);
        var scale = Math.Min(windowWidth / (float)VirtualWidth, windowHeight / (float)VirtualHeight);
        var w = Math.Max(1, (int)MathF.Round(VirtualWidth * scale));
        var h = Math.Max(1, (int)MathF.Round(VirtualHeight * scale));
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window pixel on the virtual screen (may fall outside it, on the bars).</summary>
    public System.Numerics.Vector2 ToVirtual(float windowX, float windowY)
    {
        if (Width <= 0 || Height <= 0) return default;
        return new System.Numerics.Vector2(
            (windowX - X) * VirtualWidth / Width,
            (windowY - Y) * VirtualHeight / Height);
    }

    /// <summary>
    /// The window's first size: the virtual screen at one to one, or smaller where that would not fit in nine
    /// tenths of the display (a 768-pixel laptop screen), keeping the portrait shape.
    /// </summary>
    public static (int Width, int Height) StartSize(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return (VirtualWidth, VirtualHeight);
        var scale = Math.Min(1f, Math.Min(displayWidth * 0.9f / VirtualWidth, displayHeight * 0.9f / VirtualHeight));
        return ((int)MathF.Round(VirtualWidth * scale), (int)MathF.Round(VirtualHeight * scale));
    }

    public static bool OnScreen(System.Numerics.Vector2 virtualPoint) =>
        virtualPoint.X >= 0 && virtualPoint.Y >= 0 && virtualPoint.X < VirtualWidth && virtualPoint.Y < VirtualHeight;
}

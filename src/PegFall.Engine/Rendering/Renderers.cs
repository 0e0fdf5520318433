using System.Numerics;

namespace PegFall.Engine.Rendering;

public enum Shape
{
    Circle,
    Box,
    RoundedBox,
    Ring,
    Diamond,
    Triangle,
    Star,
}

/// <summary>
/// Says what an object looks like in the world. The host draws it at the object's world position;
/// sizes are in world units, y points up.
/// </summary>
public sealed class ShapeRenderer : Component
{
    public Shape Shape = Shape.Circle;
    public Vector2 Size = Vector2.One;
    public Color Fill = Color.White;
    public Color Outline = Color.Clear;
    public float OutlineWidth;
    public int Layer;
    public bool Visible = true;
    public float Opacity = 1f;
    /// <summary>Short text drawn centred on the shape (a symbol or a prize label).</summary>
    public string? Label;
    public Color LabelColor = Color.White;
    /// <summary>Label height in world units.</summary>
    public float LabelSize = 0.3f;
    /// <summary>Fraction of the shape drawn as a gauge arc/bar (0 = none), for charge meters.</summary>
    public float Gauge;
    public Color GaugeColor = Color.White;
}

/// <summary>World-space text, for floating numbers and board captions.</summary>
public sealed class TextRenderer : Component
{
    public string Text = "";
    public Color Color = Color.White;
    public float Size = 0.4f;
    public int Layer = 10;
    public bool Visible = true;
    public float Opacity = 1f;
}

/// <summary>Converts between screen pixels of the virtual screen and world units.</summary>
public sealed class Camera : Component
{
    public const int ViewWidth = 540;
    public const int ViewHeight = 960;

    /// <summary>World point shown at the centre of the view.</summary>
    public Vector2 Center = Vector2.Zero;
    public float PixelsPerUnit = 60f;
    public Color Background = Color.FromRgb(40, 120, 200);
    /// <summary>Offset added when drawing, for camera shake; does not change picking.</summary>
    public Vector2 ShakeOffset;

    public static Camera? Main { get; set; }

    /// <summary>Screen pixel (x right, y down) to world point (y up).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) =>
        new(Center.X + (screen.X - ViewWidth / 2f) / PixelsPerUnit,
            Center.Y - (screen.Y - ViewHeight / 2f) / PixelsPerUnit);

    public Vector2 WorldToScreen(Vector2 world) =>
        new(ViewWidth / 2f + (world.X - Center.X + ShakeOffset.X) * PixelsPerUnit,
            ViewHeight / 2f - (world.Y - Center.Y + ShakeOffset.Y) * PixelsPerUnit);

    protected internal override void OnEnable()
    {
        Main ??= this;
    }

    protected internal override void OnDisable()
    {
        if (Main != this) return;
        // hand over to another live camera, e.g. the gameplay's when the loading scene's goes
        Main = Runtime.Current?.FindAll<Camera>().FirstOrDefault(c => c != this && c.ActiveAndEnabled);
    }
}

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
    /// <summary>
    /// Name of a picture from the content's art folder (its path there without ".svg", e.g. "pegs/token"). When set,
    /// the picture is drawn over <see cref="Size"/> instead of the shape, faded by <see cref="Opacity"/>.
    /// </summary>
    public string? Picture;
    /// <summary>The picture already shows <see cref="Label"/> (a peg's symbol): the label stays as its name, not drawn again.</summary>
    public bool LabelInPicture;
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
    /// <summary>Drawn in the display face (bold, rounded, outlined) that reads over the board.</summary>
    public bool Display;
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

/// <summary>
/// Keeps where its object has been over the last few frames, so the host can draw a fading trail behind it.
/// </summary>
public sealed class Trail : Component
{
    public const int MaxPoints = 16;

    /// <summary>Points kept (at most <see cref="MaxPoints"/>), one a frame.</summary>
    public int Length = 8;
    /// <summary>Picture drawn at each point, shrinking and fading towards the tail.</summary>
    public string Picture = "board/trail";
    /// <summary>Size of the head of the trail, world units.</summary>
    public float Width = 0.4f;
    public int Layer = 4;

    Vector2[] _points = new Vector2[MaxPoints];
    int _head;
    int _count;

    /// <summary>Points kept so far.</summary>
    public int Count => _count;

    /// <summary>The <paramref name="age"/>-th newest point (0 = this frame's).</summary>
    public Vector2 Point(int age) => _points[(_head - 1 - age + MaxPoints * 2) % MaxPoints];

    public override Component Clone()
    {
        var copy = (Trail)base.Clone();
        copy._points = new Vector2[MaxPoints]; // each copy keeps its own path
        copy._count = 0;
        return copy;
    }

    /// <summary>Forgets the points (a pooled object put somewhere new).</summary>
    public void Clear() => _count = 0;

    protected internal override void OnEnable() => Clear();

    protected internal override void OnUpdate()
    {
        if (!Motion.Extra)
        {
            _count = 0;
            return;
        }
        var length = Math.Clamp(Length, 1, MaxPoints);
        _points[_head] = GameObject.Position;
        _head = (_head + 1) % MaxPoints;
        _count = Math.Min(_count + 1, length);
    }
}

/// <summary>
/// How much motion the host adds on top of the art: the graphics setting turns it down on slow machines, keeping the
/// pictures but dropping trails, flashes, sparks and flying coins.
/// </summary>
public static class Motion
{
    /// <summary>Whether the extra motion is drawn.</summary>
    public static bool Extra { get; set; } = true;

    static Motion() => ClassState.OnReset(() => Extra = true);
}

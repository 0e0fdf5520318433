namespace PegFall.Engine.Ui;

/// <summary>A rectangle on the 540×960 virtual screen, in pixels, origin top-left.</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}

/// <summary>
/// Scale, then offset, as groups hand it down to what is below them: a point p of the layout is drawn (and hit) at
/// p × <see cref="Scale"/> + <see cref="Offset"/>.
/// </summary>
public readonly record struct UiTransform(float Scale, System.Numerics.Vector2 Offset)
{
    public static readonly UiTransform Identity = new(1f, System.Numerics.Vector2.Zero);

    public System.Numerics.Vector2 Apply(System.Numerics.Vector2 p) => p * Scale + Offset;

    public UiRect Apply(UiRect r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.W * Scale, r.H * Scale);

    /// <summary>This transform with a group's own inside it (the group's children see both).</summary>
    public UiTransform Then(UiGroup g)
    {
        if (g.Scale == 1f && g.Offset == System.Numerics.Vector2.Zero) return this;
        var inner = g.Pivot * (1f - g.Scale) + g.Offset;
        return new UiTransform(Scale * g.Scale, Offset + inner * Scale);
    }

    /// <summary>What the live groups on an object and its ancestors do to its screen elements.</summary>
    public static UiTransform Of(SceneObject obj)
    {
        var t = obj.Parent is { } parent ? Of(parent) : Identity;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiGroup { ActiveAndEnabled: true } g) t = t.Then(g);
        return t;
    }
}

/// <summary>
/// A group of screen elements: this object and everything below it. Its opacity, offset and scale are inherited by
/// every image, text and button below it, for drawing and pointer hits alike, so moving or pulsing a group never
/// rewrites its children's rectangles.
/// </summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
    /// <summary>Pixels the group is moved by (a banner sliding in).</summary>
    public System.Numerics.Vector2 Offset;
    /// <summary>Size of the group about <see cref="Pivot"/> (a pulse): 1 is as laid out.</summary>
    public float Scale = 1f;
    /// <summary>The screen point that stays put when the group scales.</summary>
    public System.Numerics.Vector2 Pivot;
    /// <summary>Whether the group swallows pointer presses inside it (so they never reach the board).</summary>
    public bool BlocksPointer = true;
    /// <summary>
    /// Drawing rank of the group and everything below it, over the layers: a higher order is drawn above every lower
    /// one whatever their layers. A positive order also lifts it above the window widgets (a loading overlay).
    /// 0 = take the order of the group above.
    /// </summary>
    public int SortingOrder;
}

/// <summary>A filled panel or bar on the screen.</summary>
public sealed class UiImage : Component
{
    public UiRect Rect;
    public Color Color = Color.White;
    /// <summary>0..1, the share drawn from the left edge (a progress bar).</summary>
    public float FillAmount = 1f;
    public float CornerRadius;
    public int Layer;
    public bool Visible = true;
    public Sprite? Sprite;
    /// <summary>
    /// Name of a picture from the content's art folder, drawn over <see cref="Rect"/> (tinted by <see cref="Color"/>)
    /// instead of a flat panel. With <see cref="Slice"/> above 0 its corners keep their size and only the middle stretches.
    /// </summary>
    public string? Picture;
    /// <summary>Width of a picture's fixed border on each side, in screen pixels (0 = stretch the whole picture).</summary>
    public float Slice;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text made only when it is read: a counter that changes many times a frame is then formatted once, when it
/// is drawn, instead of at every change.
/// </summary>
public interface ITextSource
{
    string Text { get; }
}

/// <summary>A line of text on the screen.</summary>
public sealed class UiText : Component
{
    string _text = "";
    ITextSource? _source;

    public UiRect Rect;

    /// <summary>The shown text; setting one replaces a source given to <see cref="ShowFrom"/>.</summary>
    public string Text
    {
        get => _source?.Text ?? _text;
        set
        {
            _text = value;
            _source = null;
        }
    }

    /// <summary>Shows what <paramref name="source"/> says, read each time the text is.</summary>
    public void ShowFrom(ITextSource source) => _source = source;

    /// <summary>A copy shows the text as it stands; the source stays with the original.</summary>
    public override Component Clone()
    {
        var copy = (UiText)base.Clone();
        copy._text = Text;
        copy._source = null;
        return copy;
    }

    public Color Color = Color.White;
    public float Size = 24f;
    public TextAlign Align = TextAlign.Center;
    public int Layer = 1;
    /// <summary>Drawn in the display face (bold, rounded, outlined), for numbers and titles.</summary>
    public bool Display;
    public bool Visible = true;
}

/// <summary>A pressable area on the screen; the host calls <see cref="Press"/> when clicked.</summary>
public sealed class UiButton : Component
{
    public UiRect Rect;
    public bool Interactable = true;
    public Action? OnClick;

    public void Press()
    {
        if (Interactable && ActiveAndEnabled) OnClick?.Invoke();
    }
}

namespace PegFall.Engine.Ui;

/// <summary>A rectangle on the 540×960 virtual screen, in pixels, origin top-left.</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}

/// <summary>Opacity of a group of screen elements: this object and everything below it.</summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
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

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

/// <summary>A line of text on the screen.</summary>
public sealed class UiText : Component
{
    public UiRect Rect;
    public string Text = "";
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

using PegFall.Engine.Ui;

namespace PegFall.Game.Shell.Windows;

/// <summary>How an element is coloured: the view maps each to the house palette.</summary>
public enum WindowTone
{
    Primary,
    Good,
    Warning,
    Danger,
    Muted,
}

/// <summary>
/// One piece of a window's content. Elements are plain state: the game writes them, the view reads them every frame
/// and reports the player's input back through their methods.
/// </summary>
public abstract class WindowElement
{
    public bool Visible = true;
    /// <summary>A name to find the element by (tests, the code that fills the window).</summary>
    public string? Id;
    /// <summary>Where the view last laid the element out, in virtual pixels (empty until drawn; tests and clicks read it).</summary>
    public UiRect ShownRect;

    /// <summary>A copy of its own (a group copies its items too); callbacks still point where the original's did.</summary>
    public virtual WindowElement Copy() => (WindowElement)MemberwiseClone();
}

/// <summary>An element that holds others: a row, a column or a list.</summary>
public abstract class WindowGroup : WindowElement
{
    public List<WindowElement> Items = new();

    public override WindowElement Copy()
    {
        var copy = (WindowGroup)base.Copy();
        copy.Items = Items.ConvertAll(e => e.Copy());
        return copy;
    }
}

public sealed class WindowLabel : WindowElement
{
    string _text = "";
    Func<string>? _later;

    public string Text
    {
        get
        {
            if (_later != null)
            {
                _text = _later();
                _later = null;
            }
            return _text;
        }
        set
        {
            _text = value;
            _later = null;
        }
    }

    /// <summary>
    /// The text is made by <paramref name="make"/> when it is next read: a figure that changes on every strike,
    /// on a window that is closed, costs nothing until the window shows it.
    /// </summary>
    public void SetLater(Func<string> make) => _later = make;

    /// <summary>Type size in virtual pixels.</summary>
    public float Size = 22f;
    public bool Bold;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Null: the house text colour.</summary>
    public Color? Color;
    /// <summary>0: as wide as its place; otherwise a fixed width in virtual pixels (columns of a row).</summary>
    public float Width;
}

public sealed class WindowButton : WindowElement
{
    public string Text = "";
    public Action? OnClick;
    public bool Interactable = true;
    public WindowTone Tone = WindowTone.Primary;
    /// <summary>0: as wide as the window; otherwise a fixed width in virtual pixels.</summary>
    public float Width;

    /// <summary>The player pressed it; nothing happens while it is hidden or switched off.</summary>
    public void Press()
    {
        if (Visible && Interactable) OnClick?.Invoke();
    }
}

/// <summary>An on/off switch with a caption.</summary>
public sealed class WindowToggle : WindowElement
{
    public string Label = "";
    public bool IsOn;
    public Action<bool>? OnChanged;

    /// <summary>The player flipped it.</summary>
    public void Set(bool on)
    {
        if (IsOn == on) return;
        IsOn = on;
        OnChanged?.Invoke(on);
    }
}

/// <summary>A horizontal slider with a caption; with <see cref="StepNames"/> each whole value has a name.</summary>
public sealed class WindowSlider : WindowElement
{
    public string Label = "";
    public float Min;
    public float Max = 1f;
    public float Value;
    public bool WholeNumbers;
    public string[]? StepNames;
    public Action<float>? OnChanged;

    /// <summary>The player moved it (clamped, and snapped to whole numbers when asked).</summary>
    public void Set(float value)
    {
        var v = Math.Clamp(value, Min, Max);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == Value) return;
        Value = v;
        OnChanged?.Invoke(v);
    }

    /// <summary>What is shown beside the caption.</summary>
    public string ValueText =>
        StepNames is { Length: > 0 } names && WholeNumbers && (int)Value - (int)Min is var i && i >= 0 && i < names.Length
            ? names[i]
            : Value.ToString(WholeNumbers ? "0" : "0.##", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A one-line text field.</summary>
public sealed class WindowTextBox : WindowElement
{
    public string Label = "";
    public string Text = "";
    public string Placeholder = "";
    public int MaxLength = 80;
    public bool Interactable = true;
    public Action<string>? OnChanged;
    /// <summary>Enter pressed in the field.</summary>
    public Action<string>? OnSubmit;

    public void SetText(string text)
    {
        var t = text.Length > MaxLength ? text[..MaxLength] : text;
        if (t == Text) return;
        Text = t;
        OnChanged?.Invoke(t);
    }

    public void Submit() => OnSubmit?.Invoke(Text);
}

/// <summary>A picture or a bar: a named sprite or a plain colour, with a share filled from the left.</summary>
public sealed class WindowImage : WindowElement
{
    public Sprite? Sprite;
    public Color Color = Color.FromRgb(255, 193, 7);
    /// <summary>Colour of the unfilled part (a track behind a bar).</summary>
    public Color Track = Color.FromRgb(225, 230, 240);
    public float FillAmount = 1f;
    public float Width = 64f;
    public float Height = 64f;
    /// <summary>Text drawn over the picture.</summary>
    public string? Caption;
    public bool Round;
    /// <summary>Light over the image, 0 (none) to 1: a level-up glow.</summary>
    public float Flash;
}

/// <summary>
/// Elements side by side. A label (or a column) takes the room left over; the rest keep their own width. An
/// [icon | title and subtitle | button] row is a row of an image, a <see cref="WindowColumn"/> and a button.
/// </summary>
public sealed class WindowRow : WindowGroup
{
    public float Spacing = 10f;

    public WindowRow(params WindowElement[] items) => Items.AddRange(items);
}

/// <summary>Elements one above the other, left-aligned: the title and subtitle of a list row.</summary>
public sealed class WindowColumn : WindowGroup
{
    public float Spacing = 2f;

    public WindowColumn(params WindowElement[] items) => Items.AddRange(items);
}

/// <summary>
/// A scrolling list of rows. Changing <see cref="Items"/> rebuilds only the list: the window stays as it is, the
/// rows still there keep their widgets (and focus), and the scroll offset stays where the player left it.
/// </summary>
public sealed class WindowList : WindowGroup
{
    /// <summary>Visible height in virtual pixels; the rest scrolls. 0 in a full-screen window: the room left.</summary>
    public float Height = 320f;
    /// <summary>Least height of the scrolled content, when the list is to leave room below its rows.</summary>
    public float? ContentHeight;
    /// <summary>How far the list is scrolled, in pixels from the top (the view keeps it up to date).</summary>
    public float ScrollOffset;
    /// <summary>How far it can scroll (content height less visible height; the view keeps it up to date).</summary>
    public float ScrollRange;
    /// <summary>A scroll asked for by the game, taken by the view on its next frame.</summary>
    public float? ScrollRequest;

    /// <summary>Scrolls to <paramref name="offset"/> pixels from the top on the next drawn frame.</summary>
    public void ScrollTo(float offset) => ScrollRequest = Math.Max(0f, offset);
}

/// <summary>
/// Shows a <see cref="Engine.Rendering.Stage"/>'s picture: what moves inside a window (a wheel, reels, balls) is
/// drawn in the window's own layer, clipped to the stage, under any window shown above. 0 for a size: the stage's
/// own pixel size.
/// </summary>
public sealed class WindowStage : WindowElement
{
    public Engine.Rendering.Stage? Stage;
    public float Width;
    public float Height;

    /// <summary>A point of the virtual screen as a pixel of the stage's picture (through where it was shown).</summary>
    public Vector2 ToStage(Vector2 screen)
    {
        if (Stage == null || ShownRect.W <= 0f || ShownRect.H <= 0f) return screen;
        return new Vector2((screen.X - ShownRect.X) * Stage.PixelWidth / ShownRect.W, (screen.Y - ShownRect.Y) * Stage.PixelHeight / ShownRect.H);
    }
}

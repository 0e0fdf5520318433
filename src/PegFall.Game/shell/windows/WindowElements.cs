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
}

public sealed class WindowLabel : WindowElement
{
    public string Text = "";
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
}

/// <summary>Elements side by side.</summary>
public sealed class WindowRow : WindowElement
{
    public List<WindowElement> Items = new();
    public float Spacing = 10f;

    public WindowRow(params WindowElement[] items) => Items.AddRange(items);
}

/// <summary>A scrolling list of rows.</summary>
public sealed class WindowList : WindowElement
{
    public List<WindowElement> Items = new();
    /// <summary>Visible height in virtual pixels; the rest scrolls.</summary>
    public float Height = 320f;
    /// <summary>Least height of the scrolled content, when the list is to leave room below its rows.</summary>
    public float? ContentHeight;
}

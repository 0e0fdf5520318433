using PegFall.Engine;
using PegFall.Game.Shell;

namespace PegFall.Desktop.DevPanel;

/// <summary>
/// Finds the game's <see cref="DeveloperPanel"/> and hands the view what it shows: whether it is open, one row per
/// slider (text, range, value), and the way back for a slider the player moves. Looks for the panel at most twice
/// a second while there is none (the gameplay scene loads after the first frames).
/// </summary>
public sealed class DeveloperPanelBinding
{
    const int FramesBetweenSearches = 30;

    DeveloperPanel? _panel;
    int _cooldown;

    public DeveloperPanel? Panel => _panel;

    public bool IsOpen => _panel is { ActiveAndEnabled: true, IsOpen: true };

    /// <summary>Follows the panel as scenes come and go; true when it changed and the rows must be rebuilt.</summary>
    public bool Refresh(Runtime runtime)
    {
        var changed = false;
        if (_panel != null && (_panel.IsDestroyed || _panel.GameObject.IsDestroyed))
        {
            _panel = null;
            _cooldown = 0;
            changed = true;
        }
        if (_panel == null && --_cooldown <= 0)
        {
            _cooldown = FramesBetweenSearches;
            var found = runtime.FindAll<DeveloperPanel>(includeInactive: true);
            if (found.Count > 0)
            {
                _panel = found[0];
                changed = true;
            }
        }
        return changed;
    }

    public int RowCount => _panel?.Sliders.Count ?? 0;

    public TestSlider Row(int index) => _panel!.Sliders[index];

    /// <summary>What a row's caption says: the slider's name and its value as the game formats it.</summary>
    public static string Caption(TestSlider slider) => slider.Label + ": " + slider.myNumber;

    public int ButtonCount => _panel?.Buttons.Count ?? 0;

    public DeveloperButton Button(int index) => _panel!.Buttons[index];

    readonly Queue<string> _pressed = new();

    /// <summary>
    /// The player pressed a control. It runs at the next <see cref="RunPressed"/>, in the frame's update: a click
    /// arrives while the widgets are drawn, and a reset must not reload the scene in the middle of a draw.
    /// </summary>
    public void Pressed(int index)
    {
        if (_panel == null || index < 0 || index >= _panel.Buttons.Count) return;
        _pressed.Enqueue(_panel.Buttons[index].Name);
    }

    /// <summary>Runs the controls pressed since the last call, in order.</summary>
    public void RunPressed()
    {
        while (_pressed.TryDequeue(out var name))
            if (_panel is { IsDestroyed: false } panel) panel.Press(name);
    }

    /// <summary>The player moved a row's slider.</summary>
    public void Moved(int index, float value)
    {
        if (_panel == null || index < 0 || index >= _panel.Sliders.Count) return;
        _panel.Sliders[index].SetValue(value);
    }
}

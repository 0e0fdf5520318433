namespace PegFall.Game.Shell;

/// <summary>The developer tuning panel: its sliders, shown and hidden with F1.</summary>
public sealed class DeveloperPanel : Component
{
    public const string ToggleKey = "F1";

    readonly List<TestSlider> _sliders = new();

    public bool IsOpen { get; set; }

    /// <summary>The panel's sliders in child order.</summary>
    public IReadOnlyList<TestSlider> Sliders => _sliders;

    protected override void OnCreate()
    {
        _sliders.Clear();
        _sliders.AddRange(GameObject.GetComponentsInChildren<TestSlider>(includeInactive: true));
    }

    protected override void OnUpdate()
    {
        if (Input.KeysDown.Contains(ToggleKey)) IsOpen = !IsOpen;
    }
}

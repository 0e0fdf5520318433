namespace PegFall.Game.Shell;

/// <summary>A developer control: what it is called, what it says about its state, and what pressing it does.</summary>
public sealed record DeveloperButton(string Name, Action Press, Func<string?>? State = null)
{
    /// <summary>The name, with the state after it when there is one ("ToggleAds: on").</summary>
    public string Caption => State?.Invoke() is { } s ? $"{Name}: {s}" : Name;
}

/// <summary>The developer tuning panel: its sliders and its controls, shown and hidden with F1.</summary>
public sealed class DeveloperPanel : Component
{
    public const string ToggleKey = "F1";

    readonly List<TestSlider> _sliders = new();
    readonly List<DeveloperButton> _buttons = new();

    public bool IsOpen { get; set; }

    /// <summary>The panel's sliders in child order.</summary>
    public IReadOnlyList<TestSlider> Sliders => _sliders;

    /// <summary>The panel's controls in the order they are shown.</summary>
    public IReadOnlyList<DeveloperButton> Buttons => _buttons;

    protected override void OnCreate()
    {
        _sliders.Clear();
        _sliders.AddRange(GameObject.GetComponentsInChildren<TestSlider>(includeInactive: true));
        _buttons.Clear();
        _buttons.Add(new DeveloperButton("ResetGame", ResetGame));
        // the ads read this switch (GameManager.watchAdvertisements) before every video, interstitial and banner
        _buttons.Add(new DeveloperButton("ToggleAds", () => GameManager.Instance.ToggleAds(),
            () => GameManager.Instance.watchAdvertisements ? "on" : "off"));
        _buttons.Add(new DeveloperButton("AddPerk", () => GameManager.Instance.AddPerk()));
        _buttons.Add(new DeveloperButton("SendCachedData", () => GameManager.Instance.SendCachedData()));
    }

    /// <summary>Presses the control of that name; false when there is none.</summary>
    public bool Press(string name)
    {
        var button = _buttons.Find(b => b.Name == name);
        if (button == null) return false;
        GameLog.Info("Developer control: " + name);
        button.Press();
        return true;
    }

    static void ResetGame()
    {
        var save = Runtime.Current?.FindAll<SaveManager>().FirstOrDefault(s => !s.IsDestroyed);
        if (save == null) GameLog.Warn("ResetGame: there is no save manager in the scene");
        else save.ResetGame();
    }

    protected override void OnUpdate()
    {
        if (Input.KeysDown.Contains(ToggleKey)) IsOpen = !IsOpen;
    }
}

namespace PegFall.Game.Shell.Windows;

/// <summary>
/// Under --autoplay, presses one button of its window a moment after the window comes on top, once each time it is
/// shown, as a player would (before the autoplay closes the window): the refill pop-up's video button, say.
/// </summary>
public sealed class AutoplayPress : Component
{
    public string buttonId = "";
    public float afterSeconds = 0.8f;
    /// <summary>The button asks for a video: not pressed while the autoplay sits out videos.</summary>
    public bool asksForVideo;

    GameWindow? _window;
    float _onTopFor;
    bool _pressed;

    public int Presses { get; private set; }

    protected override void OnCreate() => _window = GetComponent<GameWindow>();

    protected override void OnEnable()
    {
        _onTopFor = 0f;
        _pressed = false;
    }

    protected override void OnUpdate()
    {
        if (_pressed || _window == null || GameHost.Current?.Options.Autoplay != true) return;
        if (GameWindow.Top != _window || AutoplayGate.AdInTheWay) return;
        if (asksForVideo && !AutoplayGate.TakesVideos) return;
        _onTopFor += Time.DeltaTime;
        if (_onTopFor < afterSeconds) return;
        _pressed = true;
        if (_window.Find<WindowButton>(buttonId) is not { Visible: true, Interactable: true } button) return;
        Presses++;
        GameLog.Info($"Autoplay pressed \"{button.Text}\" in {GameObject.Name}");
        button.Press();
    }
}

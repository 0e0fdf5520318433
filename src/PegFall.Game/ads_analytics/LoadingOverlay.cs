using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;

namespace PegFall.Game.AdsAnalytics;

/// <summary>
/// A dimmed screen with a turning ring of dots and "Loading…", over the board and its windows, that swallows every
/// press while it is up: shown while a video is asked for and the ad has not yet answered, in a run without the kit
/// (whose own overlay serves otherwise).
/// </summary>
public sealed class LoadingOverlay : Component
{
    public const int Order = 90;
    const int Dots = 8;

    readonly List<UiImage> _dots = new();
    SceneObject? _panel;
    float _angle;

    public bool IsShowing => _panel is { ActiveSelf: true };

    public static void ShowOverlay() => Find()?.Show();
    public static void HideOverlay() => Find()?.Hide();

    static LoadingOverlay? Find() => Runtime.Current?.FindAll<LoadingOverlay>().FirstOrDefault();

    public void Show() => _panel?.SetActive(true);
    public void Hide() => _panel?.SetActive(false);

    protected override void OnCreate()
    {
        _panel = GameObject.AddChild("Loading Overlay Panel");
        var group = _panel.AddComponent<UiGroup>();
        group.SortingOrder = Order;
        group.BlocksPointer = true;
        UiBuild.Image(_panel, new UiRect(0, 0, Camera.ViewWidth, Camera.ViewHeight), Color.FromRgb(10, 8, 40, 170), 0);
        for (var i = 0; i < Dots; i++)
        {
            var dot = UiBuild.Image(_panel.AddChild("Dot " + i), new UiRect(0, 0, 18, 18), Color.FromRgb(255, 224, 138), 1, cornerRadius: 9);
            _dots.Add(dot);
        }
        UiBuild.Text(_panel.AddChild("Text"), new UiRect(0, 560, Camera.ViewWidth, 40), "Loading…", 26f, Color.FromRgb(255, 255, 255), 2);
        Place();
        _panel.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!IsShowing) return;
        _angle += Time.UnscaledDeltaTime * 4f;
        Place();
    }

    void Place()
    {
        for (var i = 0; i < _dots.Count; i++)
        {
            var a = _angle + i * MathF.Tau / Dots;
            var x = Camera.ViewWidth / 2f + MathF.Cos(a) * 42f - 9f;
            var y = 480f + MathF.Sin(a) * 42f - 9f;
            _dots[i].Rect = new UiRect(x, y, 18, 18);
            _dots[i].Color = _dots[i].Color.WithAlpha(0.35f + 0.65f * i / (Dots - 1));
        }
    }
}

/// <summary>
/// What happens when a video fails for want of a connection: the game pauses behind the connection pop-up, through
/// the kit's connectivity checker. A run without the checker (the gameplay scene opened on its own) does the same
/// here, and the pop-up's retry closes it again once the connection answers.
/// </summary>
public static class ConnectivityFailure
{
    public static Action Handler = Default;

    static bool _waiting;

    static ConnectivityFailure() => ClassState.OnReset(() => { Handler = Default; _waiting = false; });

    public static void FailedToLoadInternet() => Handler();

    static void Default()
    {
        if (Runtime.Current?.FindAll<Kit.InternetConnectionChecker>().FirstOrDefault() is { } checker)
        {
            checker.FailedToLoadInternet();
            return;
        }
        GameLog.Info("Check internet");
        EventManager.TriggerEvent("Pause Game");
        EventManager.TriggerEvent("Check Internet Connection Popup Active", true);
        if (_waiting) return;
        _waiting = true;
        EventManager.StartListening("Check Internet Connection", Recheck);
    }

    static void Recheck()
    {
        if (!ShellServices.Connectivity.IsConnected)
        {
            EventManager.TriggerEvent("Check Internet Connection Popup Button State Updated", true);
            return;
        }
        _waiting = false;
        EventManager.StopListening("Check Internet Connection", Recheck);
        EventManager.TriggerEvent("Resume Game");
        EventManager.TriggerEvent("Check Internet Connection Popup Active", false);
        EventManager.TriggerEvent("Check Internet Connection Popup Button State Updated", true);
    }
}

/*
 * Shows the booster offer, its window and the running countdown as events report them. OnCreate
 * binds the events to widgets; enabling and disabling the component starts and stops those
 * bindings. The enter and exit events only change the animator's state, and OnUpdate reads that
 * state to slide the button's pieces. Presses go the other way: opening the window pauses the
 * game, closing or activating resumes it, and activating also tells ButtonBoostersManager to start
 * the video or the free grant.
 */
using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Boosters;

/// <summary>
/// The booster button that slides in at the right edge of the board, the booster window, and the countdown of the
/// running booster. It shows what the bus tells it.
/// </summary>
public sealed class BoostersUI : Component
{
    public const float SlideSeconds = 0.3f;

    public Animator? buttonAnimator;
    /// <summary>The button's pieces with where they sit when it is in.</summary>
    public readonly List<(UiImage? Image, UiText? Text, UiButton? Button, UiRect Home)> buttonParts = new();
    public float slideDistance = 90f;
    public UiText? buttonText;
    public UiText? buttonTimeText;
    public UiText? buttonIconText;
    public UiImage? buttonIcon;
    public UiImage? buttonRing;
    public GameWindow? window;
    public BoosterWindowType? windowType;
    public WindowLabel windowTitle = new() { Id = "title", Size = 28f, Bold = true };
    public WindowImage windowIcon = new() { Id = "icon", Width = 120f, Height = 120f, Round = true };
    public WindowLabel windowText = new() { Id = "description", Size = 19f };
    public WindowButton activateButton = new() { Id = "activate", Text = "Activate", Tone = WindowTone.Good };
    public bool playIcon;
    public SceneObject? countdown;
    public UiText? countdownTitle;
    public UiText? countdownText;
    public UiImage? countdownRing;
    public UiImage? countdownIcon;
    /// <summary>0 out, 1 in.</summary>
    public float slide;
    public int windowOpens;

    BusSubscriptions _bus = null!;

    /// <summary>
    /// The casts fix each payload type, which has to match what the sender passes. Widgets are
    /// tested for null because the builder fills them in after the component is added. Both bars
    /// map a share p to p * 0.86 + 0.07, so 1 fills 0.93, 0.5 stays 0.5 and 0 leaves 0.07.
    /// </summary>
    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Boosters Button Enter", () => buttonAnimator?.Play("booster_in"))
            .On("Boosters Button Exit", () => buttonAnimator?.Play("booster_out"))
            .On("Boosters Button Time Text Updated", (Action<int>)(n => { if (buttonTimeText != null) buttonTimeText.Text = CountTexts.Of(n); }))
            .On("Boosters Time Bar Updated", (Action<float>)(p => { if (buttonRing != null) buttonRing.FillAmount = p * 0.86f + 0.07f; }))
            .On("Boosters Button Text Updated", (Action<string>)(t => { if (buttonText != null) buttonText.Text = t.ToUpperInvariant(); }))
            .On("Button Boosters Icon Updated", (Action<Sprite>)(s => Paint(buttonIcon, buttonIconText, s)))
            .On("Button Boosters Window Icon Updated", (Action<Sprite>)(s => { windowIcon.Color = s.Tint; windowIcon.Caption = Symbol(s); }))
            .On("Button Boosters Window Title Text Updated", (Action<string>)(t => windowTitle.Text = t.ToUpperInvariant()))
            .On("Button Boosters Window Text Updated", (Action<string>)(t => windowText.Text = t.ToUpperInvariant()))
            .On("Set Booster Window Boostertype", (Action<int>)(t => { if (windowType != null) windowType.type = t; }))
            .On("Set Booster Play Icon Enable", (Action<bool>)SetPlayIcon)
            .On("Active Button Booster Count Down Timer Active", (Action<bool>)(on => countdown?.SetActive(on)))
            .On("Active Button Booster Count Down Icon Updated", (Action<Sprite>)(s => { if (countdownIcon != null) countdownIcon.Color = s.Tint; }))
            .On("Active Button Booster Title Text Updated", (Action<string>)(t => { if (countdownTitle != null) countdownTitle.Text = t; }))
            .On("Active Button Booster Count Down Text Updated", (Action<int>)(n => { if (countdownText != null) countdownText.Text = CountTexts.Of(n); }))
            .On("Active Button Booster Count Down Fill Bar Updated", (Action<float>)(p => { if (countdownRing != null) countdownRing.FillAmount = p * 0.86f + 0.07f; }));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    // the drawn icons: the booster's colour with its symbol, until pictures are named
    public static Dictionary<string, string> Symbols = new();

    /// <summary>
    /// A name that the scene builder did not register shows a star.
    /// </summary>
    static string Symbol(Sprite s) => Symbols.GetValueOrDefault(s.Name, "★");

    static void Paint(UiImage? image, UiText? text, Sprite s)
    {
        if (image != null) image.Color = s.Tint;
        if (text != null) text.Text = Symbol(s);
    }

    /// <summary>
    /// The manager sends true once a booster use is counted; until then the activation is free and
    /// the button says so.
    /// </summary>
    void SetPlayIcon(bool on)
    {
        playIcon = on;
        activateButton.Text = on ? "▶ Activate" : "Activate free";
    }

    public bool ButtonIn => buttonAnimator?.State == "booster_in";

    protected override void OnUpdate()
    {
        var target = ButtonIn ? 1f : 0f;
        var step = Time.UnscaledDeltaTime / SlideSeconds;
        // Moves at a constant rate and stops at the target: at 0.9 with a step of 0.2 it lands on
        // 1. Unscaled time keeps it moving when the time scale is 0.
        slide = slide < target ? Math.Min(target, slide + step) : Math.Max(target, slide - step);
        var dx = (1f - slide) * slideDistance;
        foreach (var (image, text, button, home) in buttonParts)
        {
            // Worked out from Home each frame, so offsets never add up: with a distance of 90,
            // slide 0 puts a piece 90 to the right and 0.5 puts it 45.
            var r = home with { X = home.X + dx };
            if (image != null) image.Rect = r;
            if (text != null) text.Rect = r;
            if (button != null)
            {
                button.Rect = r;
                // Presses count only once the button is practically in place, not on the way in or
                // out.
                button.Interactable = slide > 0.99f;
            }
        }
    }

    public void OpenBoostersWindow()
    {
        windowOpens++;
        // Each way out of the window has to send the matching "Resume Game", as CloseWindow and
        // VideoForButtonBooster do.
        EventManager.TriggerEvent("Pause Game", false);
        window?.Show();
    }

    public void CloseWindow()
    {
        window?.Hide();
        EventManager.TriggerEvent("Resume Game", false);
    }

    public void VideoForButtonBooster()
    {
        window?.Hide();
        // The manager picks between the free grant and a video, and ignores the press while a
        // video is still awaited; the window is closed and the game resumed either way.
        EventManager.TriggerEvent("Clicked Video For Button Booster");
        EventManager.TriggerEvent("Resume Game", false);
    }
}

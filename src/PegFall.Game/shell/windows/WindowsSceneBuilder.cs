/*
 * Creates the shell's window objects and wires them to the one UIManager. Build makes the UI root
 * and its manager first, because each window builder adds its window under that root, and most
 * store its controls in the manager's fields and point button callbacks back at the manager's
 * methods. The update prompt is the exception: it has its own UiManager, a different class whose
 * name differs only in case. The opener is added after the windows and takes its window name from
 * the host's options. The manager is returned so that other builders can reach the same root.
 */
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Platform.Device;

namespace PegFall.Game.Shell.Windows;

/// <summary>
/// The shell's windows: the pause manager, the UI root with its manager and the Escape key, the shared pop-ups, the
/// settings window, the update prompt and the --open helper. Every other subsystem builds its own windows in its own
/// folder (with <see cref="WindowBuild"/>, under the root the gameplay parts hand round). Windows are built hidden,
/// so none announces a closing it never opened.
/// </summary>
public static class WindowsSceneBuilder
{
    /// <summary>Builds the shell's windows; the returned manager's object is the UI root the other windows join.</summary>
    public static UIManager Build(Engine.Scene scene)
    {
        // Lives on its own object, outside the UI root.
        scene.Add("PauseManager").AddComponent<PauseManager>();

        var ui = scene.Add("UI");
        var manager = ui.AddComponent<UIManager>();
        ui.AddComponent<WindowKeys>();
        BuildErrorWindow(ui, manager);
        BuildNoConnectionPopup(ui, manager);
        BuildAutomaticTimePopup(ui, manager);
        BuildSettingsWindow(ui, manager);
        BuildUpdatePrompt(ui);

        var opener = scene.Add("Window Opener").AddComponent<WindowOpener>();
        // Without a host, or without the option, the name is null and the opener's OnStart does
        // nothing. The name has to be set before OnStart runs, as it is read there once.
        opener.windowName = GameHost.Current?.Options.OpenWindow;
        // The comparison with true is needed because a missing host gives null, which then counts
        // as no autoplay. The autoplay helper shares the opener's object and is handed the opener.
        if (GameHost.Current?.Options.Autoplay == true) opener.GameObject.AddComponent<AutoplayWindows>().opener = opener;
        return manager;
    }

    // ---- pop-ups ----

    public const string ErrorWindowName = "Error Window";
    /// <summary>
    /// Built without a window type, so WindowOpener finds it by object name and not by marker.
    /// Case, spaces and punctuation are dropped in the comparison: "no-connection popup" and this
    /// name both become "noconnectionpopup".
    /// </summary>
    public const string NoConnectionName = "No Connection Popup";
    public const string AutomaticTimeName = "Automatic Time Popup";
    /// <summary>
    /// WindowOpener reaches this window two ways: "Settings" matches the window type, while
    /// "Settings Window" matches no type and is found by this object name.
    /// </summary>
    public const string SettingsWindowName = "Settings Window";
    public const string UpdatePromptName = "Update Prompt";

    static void BuildErrorWindow(SceneObject ui, UIManager manager)
    {
        // The label starts without text and is handed to the manager, since the message is only
        // known when an error is shown.
        var w = WindowBuild.Window(ui, ErrorWindowName, "Oops!", TypeOfWindow.ErrorMessage);
        w.Accent = WindowTone.Danger;
        w.Width = 420f;
        manager.errorMessageText = w.Add(new WindowLabel { Id = "message", Size = 22f });
        w.Add(new WindowButton { Id = "ok", Text = "OK", Tone = WindowTone.Primary, OnClick = w.Hide });
        manager.windowErrorMessage = w.GameObject;
    }

    static void BuildNoConnectionPopup(SceneObject ui, UIManager manager)
    {
        var w = WindowBuild.Window(ui, NoConnectionName, "No connection", null);
        // With the close button off, the retry button is the only control in this window, and its
        // press goes to the manager instead of hiding the window directly.
        w.ShowCloseButton = false;
        w.Accent = WindowTone.Warning;
        w.Width = 420f;
        w.Add(new WindowLabel { Text = "We can't reach the internet.\nCheck your connection and try again.", Size = 21f });
        // Add returns the control it was given, so the button can be created, placed and stored in
        // one step; the same pattern is used for labels and the slider.
        manager.checkInternetConnectionPopupButton = w.Add(new WindowButton
        {
            Id = "retry",
            Text = "Try again",
            Tone = WindowTone.Good,
            OnClick = manager.CheckInternetButtonPressed,
        });
        manager.checkInternetConnectionPopup = w.GameObject;
    }

    static void BuildAutomaticTimePopup(SceneObject ui, UIManager manager)
    {
        var w = WindowBuild.Window(ui, AutomaticTimeName, "Check your clock", null);
        // This window gets neither a close button nor any other button. The manager receives its
        // object below and is the one to show or hide it.
        w.ShowCloseButton = false;
        w.Accent = WindowTone.Warning;
        w.Width = 420f;
        w.Add(new WindowLabel { Text = "PegFall needs your device's automatic date and time.", Size = 21f, Bold = true });
        w.Add(new WindowLabel { Text = "Switch it on in your system settings, then come back to the game.", Size = 19f });
        manager.automaticDateTimePopup = w.GameObject;
    }

    static void BuildSettingsWindow(SceneObject ui, UIManager manager)
    {
        var w = WindowBuild.Window(ui, SettingsWindowName, "Settings", TypeOfWindow.Settings);
        w.Width = 440f;
        // Each switch is a pair of buttons in one row, of which one starts hidden. The caption is
        // the present state and a press asks for the opposite: "ON" calls
        // EnableDisableSound(false), "OFF" calls it with true.
        manager.soundButtonOn = new WindowButton { Id = "sound on", Text = "ON", Tone = WindowTone.Good, Width = 120f, OnClick = () => manager.EnableDisableSound(false) };
        manager.soundButtonOff = new WindowButton { Id = "sound off", Text = "OFF", Tone = WindowTone.Muted, Width = 120f, Visible = false, OnClick = () => manager.EnableDisableSound(true) };
        manager.vibrationButtonOn = new WindowButton { Id = "vibration on", Text = "ON", Tone = WindowTone.Good, Width = 120f, OnClick = () => manager.EnableDisableVibration(false) };
        manager.vibrationButtonOff = new WindowButton { Id = "vibration off", Text = "OFF", Tone = WindowTone.Muted, Width = 120f, Visible = false, OnClick = () => manager.EnableDisableVibration(true) };
        // The buttons must already exist here, because the row takes the objects themselves and
        // not the manager's fields.
        w.Add(new WindowRow(new WindowLabel { Text = "Sound", Size = 24f, Align = TextAlign.Left }, manager.soundButtonOn, manager.soundButtonOff));
        w.Add(new WindowRow(new WindowLabel { Text = "Vibration", Size = 24f, Align = TextAlign.Left }, manager.vibrationButtonOn, manager.vibrationButtonOff));
        // Whole steps from 0 to 2 index the three step names, so 1 reads "Medium" and the starting
        // value 2 reads "High". Max must stay one less than the number of names. Initializers run
        // in order, so the range is set before the value and the handler is attached last.
        manager.graphicsPerformanceSlider = w.Add(new WindowSlider
        {
            Id = "graphics",
            Label = "Graphics",
            Min = 0f,
            Max = 2f,
            Value = 2f,
            WholeNumbers = true,
            StepNames = new[] { "Low", "Medium", "High" },
            OnChanged = manager.ChangeGraphicsQuality,
        });
        w.Add(new WindowLabel { Text = "Changes to graphics apply when you close this window.", Size = 15f, Color = Color.FromRgb(120, 130, 160) });
        // the legal pages open in the browser as the kit's own links do; support is the mail the payout window offers too
        w.Add(new WindowRow(
            new WindowButton { Id = "terms", Text = "Terms", Tone = WindowTone.Muted, Width = 190f, OnClick = () => OpenKitPage(c => c.OpenToS()) },
            new WindowButton { Id = "privacy", Text = "Privacy", Tone = WindowTone.Muted, Width = 190f, OnClick = () => OpenKitPage(c => c.OpenPrivacyPolicy()) }));
        w.Add(new WindowButton { Id = "support", Text = "Contact support", Tone = WindowTone.Primary, OnClick = Wallet.EmailSender.SendEmail });
    }

    /// <summary>
    /// Takes the page as a callback so that the kit is looked up at the moment of the press and not
    /// while the scene is built. Without a kit the press only writes a warning to the log.
    /// </summary>
    static void OpenKitPage(Action<Kit.EnvironmentConfig> open)
    {
        if (Kit.Veltra.Get() is { } kit) open(kit.ProductionConfig);
        else GameLog.Warn("No kit here: its pages are not opened");
    }

    static void BuildUpdatePrompt(SceneObject ui)
    {
        var w = WindowBuild.Window(ui, UpdatePromptName, "Updating PegFall", null);
        // Not modal and placed at the bottom, unlike the other windows here, which keep their
        // default placement.
        w.Modal = false;
        w.Placement = WindowPlacement.Bottom;
        w.Width = 480f;
        var status = w.Add(new WindowLabel { Id = "status", Text = UiManager.CheckingText, Size = 18f });

        // The service and its manager sit on an object of their own beside the window, so hiding
        // the window does not disable them.
        var prompt = ui.AddChild("Update Service");
        var service = prompt.AddComponent<DesktopInAppUpdate>();
        // The setting decides whether the desktop service reports an update; when it is absent the
        // answer is false.
        service.ReportUpdate = GameSettings.GetBool("inAppUpdateAvailable", false);
        var manager = prompt.AddComponent<UiManager>();
        manager.appUpdateManager = service;
        manager.statusText = status;
        manager.statusWindow = w.GameObject;
    }
}

using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Platform.Device;

namespace PegFall.Game.Shell.Windows;

/// <summary>The house colours of the heads-up display and the windows.</summary>
public static class HousePalette
{
    public static readonly Color NavyGlass = Color.FromRgb(24, 36, 84, 230);
    public static readonly Color Paper = Color.FromRgb(255, 255, 255);
    public static readonly Color Ink = Color.FromRgb(33, 43, 84);
    public static readonly Color Money = Color.FromRgb(46, 204, 113);
    public static readonly Color Token = Color.FromRgb(255, 186, 8);
    public static readonly Color Plinko = Color.FromRgb(236, 64, 122);
    public static readonly Color Sky = Color.FromRgb(79, 195, 247);
    public static readonly Color SoftWhite = Color.FromRgb(255, 255, 255, 215);
}

/// <summary>
/// Builds the pause manager, the heads-up display, the shared pop-ups, the settings window, the update prompt and
/// the --open helper, then the visual effects. Windows are built hidden, so none announces a closing it never opened.
/// </summary>
public static class WindowsSceneBuilder
{
    public static void Build(Engine.Scene scene)
    {
        scene.Add("PauseManager").AddComponent<PauseManager>();

        var ui = scene.Add("UI");
        var manager = ui.AddComponent<UIManager>();
        ui.AddComponent<WindowKeys>();
        BuildHud(ui, manager);
        BuildErrorWindow(ui, manager);
        BuildNoConnectionPopup(ui, manager);
        BuildAutomaticTimePopup(ui, manager);
        BuildPartyTimeTutorial(ui, manager);
        BuildSettingsWindow(ui, manager);
        BuildUpdatePrompt(ui);

        var opener = scene.Add("Window Opener").AddComponent<WindowOpener>();
        opener.windowName = GameHost.Current?.Options.OpenWindow;
        if (GameHost.Current?.Options.Autoplay == true) opener.GameObject.AddComponent<AutoplayWindows>().opener = opener;

        Effects.EffectsSceneBuilder.Build(scene);
    }

    // ---- heads-up display ----

    const float HudTop = 8f;

    static void BuildHud(SceneObject ui, UIManager manager)
    {
        var hud = ui.AddChild("HUD");
        hud.AddComponent<UiGroup>().BlocksPointer = true;
        var panel = UiBuild.Image(hud, new UiRect(6f, HudTop - 2f, 528f, 106f), Color.White, 100);
        panel.Picture = Art.Pictures.HudPanel;
        panel.Slice = 26f;

        manager.MoneyText = Counter(hud, "Money", 20f, Art.Pictures.MoneyIcon, "$", "MONEY", "0.00", out var moneyIcon);
        manager.TokensText = Counter(hud, "Tokens", 190f, Art.Pictures.TokenIcon, "★", "TOKENS", "0", out var tokenIcon);
        manager.AvailableBallsText = Counter(hud, "Plinkos", 360f, Art.Pictures.PlinkoIcon, "●", "PLINKOS", "0", out _);

        var flights = hud.AddChild("Coin Flights").AddComponent<Effects.CoinFlights>();
        flights.moneyTarget = moneyIcon;
        flights.tokenTarget = tokenIcon;
        flights.moneyCounter = manager.MoneyText.GameObject.Parent?.GetComponent<Animator>();
        flights.tokenCounter = manager.TokensText.GameObject.Parent?.GetComponent<Animator>();

        var settings = hud.AddChild("Settings Button");
        var settingsImage = UiBuild.Image(settings, new UiRect(20f, HudTop + 66f, 128f, 32f), Color.White, 101);
        settingsImage.Picture = Art.Pictures.BlueButton;
        settingsImage.Slice = 12f;
        UiBuild.Text(settings, new UiRect(20f, HudTop + 64f, 128f, 32f), "SETTINGS", 15f, HousePalette.Paper, 102).Display = true;
        var settingsButton = settings.AddComponent<UiButton>();
        settingsButton.Rect = settingsImage.Rect;

        var nextCaption = UiBuild.Text(hud.AddChild("Next Plinko Caption"), new UiRect(300f, HudTop + 70f, 120f, 24f), "next plinko in", 15f,
            HousePalette.SoftWhite, 102, TextAlign.Right);

        var next = UiBuild.Text(hud.AddChild("Next Plinko Text"), new UiRect(426f, HudTop + 68f, 96f, 28f), "00:00", 19f, HousePalette.Paper, 102, TextAlign.Left);
        next.Display = true;
        next.Visible = false;
        manager.nextPlinkoText = next;
        // the caption goes with the timer
        nextCaption.GameObject.AddComponent<FollowVisibility>().source = next;

        // the settings window is built later; the button finds it by name
        settingsButton.OnClick = () => ui.FindChild(SettingsWindowName)?.SetActive(true);
    }

    /// <summary>A counter pill: its object bounces on "Increase"; the returned text is the number.</summary>
    /// <remarks>The icon's picture carries its symbol; the symbol stays on it as an invisible name.</remarks>
    static UiText Counter(SceneObject hud, string name, float x, string iconPicture, string symbol, string caption, string initial, out UiImage iconImage)
    {
        const float y = HudTop + 8f, w = 156f, h = 54f;
        var pill = hud.AddChild(name + " Counter");
        var back = UiBuild.Image(pill, new UiRect(x, y, w, h), Color.White, 101);
        back.Picture = Art.Pictures.HudPill;
        back.Slice = 26f;
        pill.AddComponent<Animator>();
        pill.AddComponent<UiPulse>();

        var icon = pill.AddChild("Icon");
        iconImage = UiBuild.Image(icon, new UiRect(x - 4f, y - 2f, 56f, 56f), Color.White, 102);
        iconImage.Picture = iconPicture;
        var mark = UiBuild.Text(icon, iconImage.Rect, symbol, 22f, HousePalette.Paper, 103);
        mark.Visible = false;

        UiBuild.Text(pill.AddChild("Caption"), new UiRect(x + 50f, y + 4f, w - 58f, 16f), caption, 12f, Color.FromRgb(120, 130, 160), 102);
        var value = UiBuild.Text(pill.AddChild("Value"), new UiRect(x + 50f, y + 18f, w - 58f, 32f), initial, 24f, HousePalette.Paper, 102);
        value.Display = true;
        return value;
    }

    // ---- pop-ups ----

    public const string ErrorWindowName = "Error Window";
    public const string NoConnectionName = "No Connection Popup";
    public const string AutomaticTimeName = "Automatic Time Popup";
    public const string PartyTimeTutorialName = "Party Time Tutorial";
    public const string SettingsWindowName = "Settings Window";
    public const string UpdatePromptName = "Update Prompt";

    static GameWindow Window(SceneObject ui, string name, string title, TypeOfWindow? type)
    {
        var obj = ui.AddChild(name);
        obj.SetActive(false);
        var w = obj.AddComponent<GameWindow>();
        w.Title = title;
        if (type is { } t) obj.AddComponent<windowOpened>().typeOfWindow = t;
        return w;
    }

    static void BuildErrorWindow(SceneObject ui, UIManager manager)
    {
        var w = Window(ui, ErrorWindowName, "Oops!", TypeOfWindow.ErrorMessage);
        w.Accent = WindowTone.Danger;
        w.Width = 420f;
        manager.errorMessageText = w.Add(new WindowLabel { Id = "message", Size = 22f });
        w.Add(new WindowButton { Id = "ok", Text = "OK", Tone = WindowTone.Primary, OnClick = w.Hide });
        manager.windowErrorMessage = w.GameObject;
    }

    static void BuildNoConnectionPopup(SceneObject ui, UIManager manager)
    {
        var w = Window(ui, NoConnectionName, "No connection", null);
        w.ShowCloseButton = false;
        w.Accent = WindowTone.Warning;
        w.Width = 420f;
        w.Add(new WindowLabel { Text = "We can't reach the internet.\nCheck your connection and try again.", Size = 21f });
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
        var w = Window(ui, AutomaticTimeName, "Check your clock", null);
        w.ShowCloseButton = false;
        w.Accent = WindowTone.Warning;
        w.Width = 420f;
        w.Add(new WindowLabel { Text = "PegFall needs your device's automatic date and time.", Size = 21f, Bold = true });
        w.Add(new WindowLabel { Text = "Switch it on in your system settings, then come back to the game.", Size = 19f });
        manager.automaticDateTimePopup = w.GameObject;
    }

    static void BuildPartyTimeTutorial(SceneObject ui, UIManager manager)
    {
        var w = Window(ui, PartyTimeTutorialName, "Party Time!", TypeOfWindow.TutorialScreen);
        w.Accent = WindowTone.Warning;
        w.Add(new WindowImage { Caption = "PARTY", Color = HousePalette.Plinko, Width = 120f, Height = 120f, Round = true });
        w.Add(new WindowLabel { Text = "Keep your plinkos bouncing to fill the party meter.", Size = 21f, Bold = true });
        w.Add(new WindowLabel { Text = "When it's full, Party Time starts: for a little while every peg pays more!", Size = 19f });
        w.Add(new WindowButton { Id = "ok", Text = "Let's go!", Tone = WindowTone.Good, OnClick = w.Hide });
        manager.partyTimeTutorial = w.GameObject;
    }

    static void BuildSettingsWindow(SceneObject ui, UIManager manager)
    {
        var w = Window(ui, SettingsWindowName, "Settings", TypeOfWindow.Settings);
        w.Width = 440f;
        manager.soundButtonOn = new WindowButton { Id = "sound on", Text = "ON", Tone = WindowTone.Good, Width = 120f, OnClick = () => manager.EnableDisableSound(false) };
        manager.soundButtonOff = new WindowButton { Id = "sound off", Text = "OFF", Tone = WindowTone.Muted, Width = 120f, Visible = false, OnClick = () => manager.EnableDisableSound(true) };
        manager.vibrationButtonOn = new WindowButton { Id = "vibration on", Text = "ON", Tone = WindowTone.Good, Width = 120f, OnClick = () => manager.EnableDisableVibration(false) };
        manager.vibrationButtonOff = new WindowButton { Id = "vibration off", Text = "OFF", Tone = WindowTone.Muted, Width = 120f, Visible = false, OnClick = () => manager.EnableDisableVibration(true) };
        w.Add(new WindowRow(new WindowLabel { Text = "Sound", Size = 24f, Align = TextAlign.Left }, manager.soundButtonOn, manager.soundButtonOff));
        w.Add(new WindowRow(new WindowLabel { Text = "Vibration", Size = 24f, Align = TextAlign.Left }, manager.vibrationButtonOn, manager.vibrationButtonOff));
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
    }

    static void BuildUpdatePrompt(SceneObject ui)
    {
        var w = Window(ui, UpdatePromptName, "Updating PegFall", null);
        w.Modal = false;
        w.Placement = WindowPlacement.Bottom;
        w.Width = 480f;
        var status = w.Add(new WindowLabel { Id = "status", Text = UiManager.CheckingText, Size = 18f });

        var prompt = ui.AddChild("Update Service");
        var service = prompt.AddComponent<DesktopInAppUpdate>();
        service.ReportUpdate = GameSettings.GetBool("inAppUpdateAvailable", false);
        var manager = prompt.AddComponent<UiManager>();
        manager.appUpdateManager = service;
        manager.statusText = status;
        manager.statusWindow = w.GameObject;
    }
}

/// <summary>Shows its object's texts and images only while another text is shown.</summary>
public sealed class FollowVisibility : Component
{
    public UiText? source;

    protected override void OnUpdate()
    {
        if (source == null) return;
        var v = source.Visible;
        // every frame: the component list is walked by index, which makes no garbage
        var components = GameObject.Components;
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is UiText t) t.Visible = v;
            else if (components[k] is UiImage i) i.Visible = v;
        }
    }
}

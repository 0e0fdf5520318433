using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Shell;

/// <summary>The heads-up display at the top of the screen, under the UI root.</summary>
public static class HudBuilder
{
    const float HudTop = 8f;

    /// <summary>The top bar: the three counters, the settings button and the next-plinko timer.</summary>
    public static void Build(SceneObject ui, UIManager manager)
    {
        var hud = ui.AddChild("HUD");
        hud.AddComponent<UiGroup>().BlocksPointer = true;
        UiBuild.Image(hud, new UiRect(8f, HudTop, 524f, 100f), HousePalette.NavyGlass, 100, cornerRadius: 24f);

        manager.MoneyText = Counter(hud, "Money", 20f, HousePalette.Money, "$", "MONEY", "0.00");
        manager.TokensText = Counter(hud, "Tokens", 190f, HousePalette.Token, "★", "TOKENS", "0");
        manager.AvailableBallsText = Counter(hud, "Plinkos", 360f, HousePalette.Plinko, "●", "PLINKOS", "0");

        var settings = hud.AddChild("Settings Button");
        var settingsImage = UiBuild.Image(settings, new UiRect(20f, HudTop + 68f, 128f, 28f), HousePalette.Sky, 101, cornerRadius: 14f);
        UiBuild.Text(settings, settingsImage.Rect, "SETTINGS", 15f, HousePalette.Paper, 102);
        var settingsButton = settings.AddComponent<UiButton>();
        settingsButton.Rect = settingsImage.Rect;

        var nextCaption = UiBuild.Text(hud.AddChild("Next Plinko Caption"), new UiRect(296f, HudTop + 71f, 84f, 24f), "next plinko in", 12f,
            HousePalette.SoftWhite, 102, TextAlign.Right);

        var next = UiBuild.Text(hud.AddChild("Next Plinko Text"), new UiRect(382f, HudTop + 68f, 52f, 28f), "00:00", 17f, HousePalette.Paper, 102, TextAlign.Left);
        next.Visible = false;
        manager.nextPlinkoText = next;
        // the caption goes with the timer
        nextCaption.GameObject.AddComponent<FollowVisibility>().source = next;

        // the settings window is built later; the button finds it by name
        settingsButton.OnClick = () => ui.FindChild(Windows.WindowsSceneBuilder.SettingsWindowName)?.SetActive(true);
    }

    /// <summary>A counter pill: its object bounces on "Increase"; the returned text is the number.</summary>
    static UiText Counter(SceneObject hud, string name, float x, Color color, string symbol, string caption, string initial)
    {
        const float y = HudTop + 10f, w = 156f, h = 52f;
        var pill = hud.AddChild(name + " Counter");
        UiBuild.Image(pill, new UiRect(x, y, w, h), HousePalette.Paper, 101, cornerRadius: h / 2f);
        pill.AddComponent<Animator>();
        // the bounce is the group's scale: the pill's parts keep their rectangles
        pill.AddComponent<UiGroup>().BlocksPointer = false;
        pill.AddComponent<UiPulse>();

        var icon = pill.AddChild("Icon");
        var iconImage = UiBuild.Image(icon, new UiRect(x + 6f, y + 6f, 40f, 40f), color, 102, cornerRadius: 20f);
        UiBuild.Text(icon, iconImage.Rect, symbol, 22f, HousePalette.Paper, 103);

        UiBuild.Text(pill.AddChild("Caption"), new UiRect(x + 50f, y + 3f, w - 58f, 16f), caption, 12f, Color.FromRgb(120, 130, 160), 102);
        return UiBuild.Text(pill.AddChild("Value"), new UiRect(x + 50f, y + 17f, w - 58f, 32f), initial, 26f, HousePalette.Ink, 102);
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

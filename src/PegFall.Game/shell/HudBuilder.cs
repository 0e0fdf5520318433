using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Shell;

/// <summary>The heads-up display at the top of the screen, under the UI root.</summary>
public static class HudBuilder
{
    const float HudTop = 8f;

    /// <summary>The top bar's two lines, in view pixels. The first holds the three counters and the coin balance
    /// at its right end; the second the settings button, the XP bar, the next-plinko timer and the feature row
    /// (<see cref="HudRow"/>), left to right without overlaps.</summary>
    public const float CounterWidth = 136f, CounterStep = 142f, CounterLeft = 18f;
    public static readonly UiRect CoinBalanceRect = new(CounterLeft + 3 * CounterStep + 2f, HudTop + 14f, 80f, 42f);
    public const float LineTwoY = HudTop + 68f, LineTwoHeight = 30f;
    public static readonly UiRect SettingsRect = new(12f, LineTwoY - 3f, 36f, 36f);
    /// <summary>The level badge and the XP track (the XP particles fly to its fill).</summary>
    public static readonly UiRect XpRect = new(156f, LineTwoY, 138f, LineTwoHeight);
    /// <summary>The next-plinko timer: a small plinko picture and the time, so the feature row gets the rest.</summary>
    public static readonly UiRect NextCaptionRect = new(298f, LineTwoY + 4f, 22f, 22f);
    public static readonly UiRect NextTimeRect = new(322f, LineTwoY, 56f, LineTwoHeight);
    /// <summary>The feature row's two stretches: between the settings button and the XP bar, and after the timer.</summary>
    public static readonly UiRect[] FeatureRowAreas = [new(52f, LineTwoY, 100f, LineTwoHeight), new(380f, LineTwoY, 146f, LineTwoHeight)];

    /// <summary>The top bar: the three counters, the settings button and the next-plinko timer.</summary>
    public static void Build(SceneObject ui, UIManager manager)
    {
        var hud = ui.AddChild("HUD");
        hud.AddComponent<UiGroup>().BlocksPointer = true;
        var panel = UiBuild.Image(hud, new UiRect(6f, HudTop - 2f, 528f, 106f), Color.White, 100);
        panel.Picture = Art.Pictures.HudPanel;
        panel.Slice = 26f;

        manager.MoneyText = Counter(hud, "Money", CounterLeft, Art.Pictures.MoneyIcon, "$", "MONEY", "0.00", out var moneyIcon);
        manager.TokensText = Counter(hud, "Tokens", CounterLeft + CounterStep, Art.Pictures.TokenIcon, "★", "TOKENS", "0", out var tokenIcon);
        manager.AvailableBallsText = Counter(hud, "Plinkos", CounterLeft + 2 * CounterStep, Art.Pictures.PlinkoIcon, "●", "PLINKOS", "0", out _);

        // beside the top bar, not in it: the bar blocks presses over all its images, and coins on their way up
        // from the board would take the board's presses with them
        var flights = ui.AddChild("Coin Flights").AddComponent<Effects.CoinFlights>();
        flights.moneyTarget = moneyIcon;
        flights.tokenTarget = tokenIcon;
        flights.moneyCounter = manager.MoneyText.GameObject.Parent?.GetComponent<Animator>();
        flights.tokenCounter = manager.TokensText.GameObject.Parent?.GetComponent<Animator>();

        var settings = hud.AddChild("Settings Button");
        var settingsImage = UiBuild.Image(settings, SettingsRect, Color.White, 101);
        settingsImage.Picture = Art.Pictures.SettingsIcon;
        // the cog carries the meaning; the word stays as the button's invisible name
        UiBuild.Text(settings, SettingsRect, "SETTINGS", 15f, HousePalette.Paper, 102).Visible = false;
        var settingsButton = settings.AddComponent<UiButton>();
        settingsButton.Rect = settingsImage.Rect;

        var nextCaption = UiBuild.Image(hud.AddChild("Next Plinko Caption"), NextCaptionRect, Color.White, 102);
        nextCaption.Picture = Art.Pictures.PlinkoIcon;

        var next = UiBuild.Text(hud.AddChild("Next Plinko Text"), NextTimeRect, "00:00", 15f, HousePalette.Paper, 102, TextAlign.Left);
        next.Display = true;
        next.Visible = false;
        manager.nextPlinkoText = next;
        // the caption goes with the timer
        nextCaption.GameObject.AddComponent<FollowVisibility>().source = next;

        // the settings window is built later; the button finds it by name
        settingsButton.OnClick = () => ui.FindChild(Windows.WindowsSceneBuilder.SettingsWindowName)?.SetActive(true);
    }

    /// <summary>A counter pill: its object bounces on "Increase"; the returned text is the number.</summary>
    /// <remarks>The icon's picture carries its symbol; the symbol stays on it as an invisible name.</remarks>
    static UiText Counter(SceneObject hud, string name, float x, string iconPicture, string symbol, string caption, string initial, out UiImage iconImage)
    {
        const float y = HudTop + 8f, w = CounterWidth, h = 54f;
        var pill = hud.AddChild(name + " Counter");
        var back = UiBuild.Image(pill, new UiRect(x, y, w, h), Color.White, 101);
        back.Picture = Art.Pictures.HudPill;
        back.Slice = 26f;
        pill.AddComponent<Animator>();
        // the bounce is the group's scale: the pill's parts keep their rectangles
        pill.AddComponent<UiGroup>().BlocksPointer = false;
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

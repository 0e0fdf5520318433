using System.Globalization;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Progression;

/// <summary>One perk's row: icon, name and effect, level, the bar of points, upgrade and info buttons.</summary>
public sealed class PerkUISlot
{
    public PerkTypes perkSlotType;
    public readonly WindowImage icon = new() { Width = 44f, Height = 44f, Round = true, Color = HousePalette.Plinko };
    public readonly WindowLabel perkDescription = new() { Text = "", Size = 15f, Bold = true, Align = TextAlign.Left };
    public readonly WindowLabel currentLevel = new() { Text = "", Size = 13f, Align = TextAlign.Left };
    public readonly WindowLabel nextLevel = new() { Text = "", Size = 13f, Align = TextAlign.Left };
    public readonly WindowLabel currentPoints = new() { Text = "", Size = 13f };
    public readonly WindowImage fillBar = new() { Width = 170f, Height = 10f, FillAmount = 0f, Color = HousePalette.Token };
    public readonly WindowButton perkUpgradeButton = new() { Text = "+", Width = 52f, Tone = WindowTone.Good };
    public readonly WindowButton infoButton = new() { Text = "?", Width = 40f };
    public readonly WindowRow row;

    public PerkUISlot(PerkTypes type)
    {
        perkSlotType = type;
        perkUpgradeButton.Id = "upgrade " + type;
        infoButton.Id = "info " + type;
        perkUpgradeButton.OnClick = () => EventManager.TriggerEvent("Perk Upgrade Attempt", (object)perkSlotType);
        infoButton.OnClick = () => EventManager.TriggerEvent("Perk Info Button Clicked", (object)perkSlotType);
        row = new WindowRow(icon, new WindowColumn(perkDescription, currentLevel, nextLevel, fillBar, currentPoints), perkUpgradeButton, infoButton)
        {
            Id = "perk " + type, Spacing = 6f,
        };
    }

    public void ShowData(PerkSO perk, PerkManager manager)
    {
        perkDescription.Text = perk.name;
        icon.Caption = perk.name.Length > 0 ? perk.name[..1] : "?";
        icon.Sprite = string.IsNullOrEmpty(perk.icon) ? null : new Engine.Sprite(perk.icon, icon.Color);
        ShowProgress(perk, manager);
    }

    /// <summary>Level, next level (or MAX), bar and points, as the perk stands.</summary>
    public void ShowProgress(PerkSO perk, PerkManager manager)
    {
        var now = manager.ShownBenefit(perk, perk.level);
        currentLevel.Text = "Lv " + perk.level.ToString(CultureInfo.InvariantCulture) + ": " + Stage(now, perk.type);
        if (perk.maxLevelReached)
        {
            nextLevel.Text = "MAX";
            fillBar.FillAmount = 1f;
            currentPoints.Text = perk.points + "/" + perk.points;
            perkUpgradeButton.Interactable = false;
            return;
        }
        var cost = perk.GetNextLevelCost();
        nextLevel.Text = "→ Lv " + (perk.level + 1).ToString(CultureInfo.InvariantCulture) + ": " + Stage(manager.ShownBenefit(perk, perk.level + 1), perk.type);
        fillBar.FillAmount = Math.Clamp((float)perk.points / cost, 0f, 1f);
        currentPoints.Text = perk.points.ToString(CultureInfo.InvariantCulture) + "/" + cost.ToString(CultureInfo.InvariantCulture);
        perkUpgradeButton.Interactable = true;
    }

    public static string Stage(double benefit, PerkTypes type) => benefit.ToString("#0.##", CultureInfo.InvariantCulture) + PerkSO.Unit(type);
}

/// <summary>
/// The perks window's state: the power-up count, a row per perk, the stage panel of one perk; it routes the perk
/// events to the rows.
/// </summary>
public sealed class PerksUIManager : Component
{
    public PerkManager? manager;
    public List<PerkUISlot> slots = new();
    public readonly WindowLabel powerUpsText = new() { Id = "powerups", Text = "Power-ups: 0", Size = 19f, Bold = true };
    public GameWindow? infoPanel;
    public readonly WindowLabel infoTitle = new() { Id = "info title", Text = "", Size = 22f, Bold = true };
    public readonly WindowLabel infoDescription = new() { Id = "info description", Text = "", Size = 15f };
    public readonly WindowList stagesList = new() { Id = "stages", Height = 420f };

    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Powerups Count Text Updated", (Action<int>)(n => powerUpsText.Text = "Power-ups: " + n.ToString(CultureInfo.InvariantCulture)))
            .On("Perks Data Updated", (Action<object>)(o => Route(o, (s, p) => s.ShowData(p, manager!))))
            .On("Perks Effect Updated", (Action<object>)(o => Route(o, (s, p) => s.ShowProgress(p, manager!))))
            .On("Perk Points Updated", (Action<object>)(o => Route(o, (s, p) => s.ShowProgress(p, manager!))))
            .On("Perk Info Button Clicked", (Action<object>)(o =>
            {
                if (o is PerkTypes t && manager?.Find(t) is { } p) UpdatePerkInfoPanel(p);
            }));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    void Route(object o, Action<PerkUISlot, PerkSO> show)
    {
        if (o is not PerkTypes t || manager?.Find(t) is not { } perk) return;
        var slot = slots.FirstOrDefault(s => s.perkSlotType == t);
        if (slot != null) show(slot, perk);
    }

    /// <summary>Every stage of the perk: its cost, its benefit, a check on the levels passed, the current one marked.</summary>
    public void UpdatePerkInfoPanel(PerkSO perk)
    {
        infoTitle.Text = perk.name;
        infoDescription.Text = perk.description;
        var rows = new List<WindowElement>();
        for (var i = 0; i < perk.MaxLevel; i++)
        {
            var passed = i < perk.level - 1;
            var current = i == perk.level - 1;
            var text = $"Stage {i + 1}: {PerkUISlot.Stage(manager!.ShownBenefit(perk, i + 1), perk.type)}   cost {perk.cost[i + 1].ToString("#0.##", CultureInfo.InvariantCulture)}x";
            rows.Add(new WindowLabel
            {
                Id = "stage " + i,
                Text = (passed ? "✓ " : current ? "▶ " : "") + text,
                Size = 15f,
                Bold = current,
                Color = passed ? Engine.Color.FromRgb(33, 43, 84, 178) : null,
            });
        }
        stagesList.Items = rows;
        infoPanel?.Show();
    }
}

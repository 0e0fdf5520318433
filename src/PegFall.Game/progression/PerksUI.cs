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
    /// <summary>How much of the bar fills per second while it moves.</summary>
    public float fillBarRate = 1.6f;
    /// <summary>The glow that plays over the icon and the bar when the perk levels up.</summary>
    public readonly LevelUpFlash levelUpParticle = new();

    // the one running progress animation (a new one replaces it)
    ProgressRun? _run;

    /// <summary>How long a full bar shows before a level-up resets it.</summary>
    public float fullBarHold = 0.15f;

    sealed record ProgressRun(PerkSO Perk, PerkManager Manager, bool Bar, bool Level, float Target)
    {
        public bool Arrived;
        public float Held;
    }

    /// <summary>An animation is moving the bar or about to show the new level.</summary>
    public bool Animating => _run != null;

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

    /// <summary>Name and icon (its initial stands in while there is no picture).</summary>
    public void ShowData(PerkSO perk)
    {
        perkDescription.Text = perk.name;
        icon.Sprite = string.IsNullOrEmpty(perk.icon) ? null : new Engine.Sprite(perk.icon, icon.Color);
        icon.Caption = icon.Sprite != null ? null : perk.name.Length > 0 ? perk.name[..1] : "?";
    }

    /// <summary>
    /// Shows the perk's progress. A slot in view animates: the bar moves to its target (full first when the level
    /// changed, so it fills up before it resets), then the new level shows with the level-up glow and a big
    /// vibration; the upgrade button waits meanwhile. A slot out of view is set at once.
    /// </summary>
    public void UpdatePerkProgress(bool updateFillBar, bool updateLevel, PerkSO perk, PerkManager manager, bool visible)
    {
        if (!visible)
        {
            _run = null;
            ShowProgress(perk, manager);
            return;
        }
        // a level-up still to show when a new animation takes over shows now, or its level would never be written
        if (_run is { Level: true } replaced)
        {
            ShowProgress(replaced.Perk, replaced.Manager);
            levelUpParticle.Play();
        }
        var cost = perk.GetNextLevelCost();
        var target = perk.maxLevelReached || updateLevel ? 1f : Math.Clamp((float)perk.points / cost, 0f, 1f);
        perkUpgradeButton.Interactable = false;
        if (updateFillBar)
        {
            var done = updateLevel ? perk.cost[perk.level] : perk.points;
            var of = updateLevel ? perk.cost[perk.level] : cost;
            currentPoints.Text = done.ToString(CultureInfo.InvariantCulture) + "/" + of.ToString(CultureInfo.InvariantCulture);
        }
        _run = new ProgressRun(perk, manager, updateFillBar, updateLevel, target);
        Tick(0f);
    }

    /// <summary>One frame of the running animation and of the level-up glow.</summary>
    public void Tick(float dt)
    {
        levelUpParticle.Tick(dt);
        icon.Flash = fillBar.Flash = levelUpParticle.Strength;
        if (_run is not { } run) return;
        if (run.Bar && !run.Arrived)
        {
            if (!BarReached(run.Target, dt)) return;
            run.Arrived = true;
            // the full bar stays a moment, so the eye sees it fill before the new level resets it
            if (run.Level) return;
        }
        if (run.Level && run.Bar && (run.Held += dt) < fullBarHold) return;
        _run = null;
        if (run.Level)
        {
            fillBar.FillAmount = 0f;
            ShowProgress(run.Perk, run.Manager);
            // the points of the new level start at none
            if (!run.Perk.maxLevelReached) currentPoints.Text = "0/" + run.Perk.GetNextLevelCost().ToString(CultureInfo.InvariantCulture);
            else
            {
                fillBar.FillAmount = 1f;
                currentPoints.Text = "0/0";
            }
            levelUpParticle.Play();
            icon.Flash = fillBar.Flash = levelUpParticle.Strength;
            Vibration.BigVibrate();
        }
        // at the top level the button stays off, as it is for a slot set at once
        perkUpgradeButton.Interactable = !run.Perk.maxLevelReached;
    }

    bool BarReached(float target, float dt)
    {
        var fill = fillBar.FillAmount;
        var step = fillBarRate * dt;
        fill = fill < target ? Math.Min(target, fill + step) : Math.Max(target, fill - step);
        if (Math.Abs(fill - target) <= 0.01f) fill = target;
        fillBar.FillAmount = fill;
        return fill == target;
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

/// <summary>A short glow that fades out; the window draws it as light over the slot's icon and bar.</summary>
public sealed class LevelUpFlash
{
    public float seconds = 0.7f;
    float _left;

    /// <summary>How many times it has played.</summary>
    public int Plays { get; private set; }

    /// <summary>0 when still, 1 at its start, fading out on a curve that lingers a little at the top.</summary>
    public float Strength => _left <= 0f ? 0f : MathF.Sqrt(_left / seconds);

    public void Play()
    {
        _left = seconds;
        Plays++;
    }

    public void Tick(float dt) => _left = Math.Max(0f, _left - dt);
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
    /// <summary>The perks window: its slots animate while it is shown and are set at once otherwise.</summary>
    public GameWindow? window;

    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Powerups Count Text Updated", (Action<int>)(n => powerUpsText.Text = "Power-ups: " + n.ToString(CultureInfo.InvariantCulture)))
            .On("Perks Data Updated", (Action<object>)(o => Route(o, (s, p) =>
            {
                s.ShowData(p);
                s.UpdatePerkProgress(true, true, p, manager!, Visible);
            })))
            .On("Perks Effect Updated", (Action<object>)(o => Route(o, (s, p) => s.UpdatePerkProgress(true, true, p, manager!, Visible))))
            .On("Perk Points Updated", (Action<object>)(o => Route(o, (s, p) => s.UpdatePerkProgress(true, false, p, manager!, Visible))))
            .On("Perk Info Button Clicked", (Action<object>)(o =>
            {
                if (o is PerkTypes t && manager?.Find(t) is { } p) UpdatePerkInfoPanel(p);
            }));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    bool Visible => window is { IsShown: true };

    // here rather than in the window, so an animation carries on when the window closes
    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        foreach (var s in slots) s.Tick(dt);
    }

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

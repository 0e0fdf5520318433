/*
 * Assembles the perk feature in two passes. Build creates the manager, gives it its own copy of
 * the perk data and references to the objects the perks act on, and prepares a UI component with
 * one slot per perk. BuildWindows looks that UI object up by name, so it has to run after Build on
 * the same scene; it lays the slot rows, the slot ring and the stage panel into two windows that
 * start inactive. Rows and ring badges both follow the order of the manager's perks array.
 */
using PegFall.Engine.Rendering;
using PegFall.Game.Board;
using PegFall.Game.Content;
using PegFall.Game.Minigames;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Progression;

/// <summary>The perks: the manager wired to what each perk changes, the window with the slot ring and a row per perk, and the stage panel.</summary>
public static class PerksSceneBuilder
{
    public const string WindowName = "Perks Window";
    public const string InfoPanelName = "Perk Info Panel";
    public static readonly Vector2 RingPlace = new(140f, 0f);

    public static PerkManager Build(Engine.Scene scene, BoardParts board, SlotsManager slots, Boosters.FeverTime fever, FortuneWheelManager wheel,
        MissionsManager missions) => Build(scene, board, slots, fever, wheel, missions, GameContent.Current);

    public static PerkManager Build(Engine.Scene scene, BoardParts board, SlotsManager slots, Boosters.FeverTime fever, FortuneWheelManager wheel,
        MissionsManager missions, GameContent content)
    {
        var cfg = content.Get<PerksContent>();
        var manager = scene.Add("Perks").AddComponent<PerkManager>();
        // a run's own copies: levels and points are state, not content
        var json = System.Text.Json.JsonSerializer.Serialize(cfg.perks, JsonContent.Options);
        // Writing and reading with the same options makes a deep copy: these are new PerkSO
        // objects, so raising a level on them leaves cfg.perks as loaded.
        manager.perks = System.Text.Json.JsonSerializer.Deserialize<PerkSO[]>(json, JsonContent.Options)!;
        manager.maxRepeatChance = cfg.maxRepeatChance;
        manager.minSlotRingSpeed = cfg.minSlotRingSpeed;
        manager.pegs = board.Pegs;
        manager.bottles = board.Bottles;
        manager.slots = slots;
        manager.feverTime = fever;
        manager.wheel = wheel;
        manager.missions = missions;
        var ui = scene.Add("Perks UI").AddComponent<PerksUIManager>();
        ui.manager = manager;
        // PerksUIManager routes an event to the first slot whose type matches, so each perk needs
        // a type of its own to have its row updated.
        ui.slots = manager.perks.Select(p => new PerkUISlot(p.type)).ToList();
        return manager;
    }

    public static PerksUIManager BuildWindows(Engine.Scene scene, PerkManager manager)
    {
        // Throws a null reference if Build has not added this object yet.
        var ui = scene.Find("Perks UI")!.GetComponent<PerksUIManager>()!;
        var obj = scene.Add(WindowName);
        obj.SetActive(false);
        var w = obj.AddComponent<GameWindow>();
        obj.AddComponent<windowOpened>().typeOfWindow = TypeOfWindow.Perks;
        w.Title = "Perks";
        w.Accent = WindowTone.Warning;
        w.Width = 520f;
        // The UI manager asks this window whether it is shown; without it, rows would be set at
        // once and not animate.
        ui.window = w;
        w.Add(new WindowStage { Id = "slot ring", Stage = Ring(scene, manager) });
        // The window holds the UI manager's own label, so a new count written there shows here
        // with no further wiring.
        w.Add(ui.powerUpsText);
        var list = w.Add(new WindowList { Id = "perks", Height = 460f });
        foreach (var s in ui.slots) list.Items.Add(s.row);

        var info = scene.Add(InfoPanelName);
        info.SetActive(false);
        var panel = info.AddComponent<GameWindow>();
        panel.Title = "Perk stages";
        panel.Width = 440f;
        panel.Add(ui.infoTitle);
        panel.Add(ui.infoDescription);
        panel.Add(ui.stagesList);
        ui.infoPanel = panel;
        FortuneWheelSceneBuilder.HudButton(scene, 3, "PERKS", WindowName, "icons/perks");
        return ui;
    }

    /// <summary>The slot ring: a ring of the eight perks' badges, turning at the speed the slot-ring perk sets.</summary>
    static Stage Ring(Engine.Scene scene, PerkManager manager)
    {
        var stageObj = scene.Add("Slot Ring Stage");
        stageObj.Position = RingPlace;
        var stage = stageObj.AddComponent<Stage>();
        stage.PixelWidth = 460;
        stage.PixelHeight = 150;
        // Sizes below are in units of 40 pixels, so a 0.7 badge is 28 pixels across.
        stage.PixelsPerUnit = 40f;
        var ring = stageObj.AddChild("Slot Ring");
        ring.LocalPosition = Vector2.Zero;
        ring.Tag = "SlotRing";
        var animator = ring.AddComponent<Animator>();
        animator.SetFloat("SpeedMultiplier", 2f);
        ring.AddComponent<SlotRingTurner>().animator = animator;
        var band = ring.AddComponent<ShapeRenderer>();
        band.Shape = Shape.Ring;
        // Twice the 1.6 at which the badges are placed, which puts their centres on the band;
        // change both together.
        band.Size = new Vector2(3.2f);
        band.Fill = Color.FromRgb(255, 200, 60);
        band.Layer = 0;
        Color[] colors = [HousePalette.Token, HousePalette.Plinko, HousePalette.Sky, HousePalette.Money];
        for (var i = 0; i < manager.perks.Length; i++)
        {
            // Equal shares of a full turn: with eight perks each step is 45 degrees, and badge 2
            // lands at (0, 1.6).
            var a = MathF.Tau * i / manager.perks.Length;
            var badge = ring.AddChild("Badge " + i);
            badge.LocalPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.6f;
            var r = badge.AddComponent<ShapeRenderer>();
            r.Picture = string.IsNullOrEmpty(manager.perks[i].icon) ? null : manager.perks[i].icon;
            r.LabelInPicture = r.Picture != null;
            r.Shape = Shape.Circle;
            r.Size = new Vector2(0.7f);
            r.Fill = colors[i % colors.Length];
            r.Outline = Color.White;
            r.OutlineWidth = 0.05f;
            // Slicing an empty name would throw, hence the length check.
            r.Label = manager.perks[i].name.Length > 0 ? manager.perks[i].name[..1] : "?";
            r.LabelColor = HousePalette.Ink;
            r.LabelSize = 0.35f;
            r.Layer = 1;
        }
        // A child of the stage and not of the ring, so turning the ring leaves the hub still.
        var hub = stageObj.AddChild("Hub");
        hub.LocalPosition = Vector2.Zero;
        var h = hub.AddComponent<ShapeRenderer>();
        h.Picture = Art.Pictures.Perks;
        h.Shape = Shape.Star;
        h.Size = new Vector2(1.1f);
        h.Fill = HousePalette.Plinko;
        h.Outline = Color.White;
        h.OutlineWidth = 0.05f;
        h.Layer = 2;
        return stage;
    }
}

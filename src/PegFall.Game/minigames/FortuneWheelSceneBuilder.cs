using PegFall.Engine.Rendering;
using PegFall.Game.Content;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>The fortune wheel: its rules, the turning wheel and the window with the prize pop-up.</summary>
public static class FortuneWheelSceneBuilder
{
    public const string WindowName = "Fortune Wheel Window";
    public const string PrizePopupName = "Fortune Wheel Prize Popup";
    /// <summary>Where the wheel's objects sit in the world: far beside the board, so the board never draws them.</summary>
    public static readonly Vector2 WheelPlace = new(100f, 0f);
    public const int StagePixels = 300;
    public const float StagePixelsPerUnit = 44f;
    /// <summary>The wheel's outer size in its world units (the ring's inner edge is at 0.855 of its radius).</summary>
    public const float WheelDiameter = 6.6f;

    public static FortuneWheelManager Build(Engine.Scene scene) => Build(scene, GameContent.Current);

    public static FortuneWheelManager Build(Engine.Scene scene, GameContent content)
    {
        var cfg = content.Get<FortuneWheelContent>();
        var root = scene.Add("Fortune Wheel");
        var manager = root.AddComponent<FortuneWheelManager>();
        manager.dailyWheelPrizeChanceTable = content.Prizes<FortuneWheelPrizeChanceTable>(ChanceFiles.Wheel, "dailyWheelPrizeChanceTable");
        manager.premiumWheelPrizeChanceTable = content.Prizes<FortuneWheelPrizeChanceTable>(ChanceFiles.Wheel, "premiumWheelPrizeChanceTable");
        manager.maxNumberOfDailyAds = cfg.maxNumberOfDailyAds;
        manager.spinTreatValue = cfg.spinTreatValue;
        manager.maxNumberOfSpinsForSpinTreats = cfg.maxNumberOfSpinsForSpinTreats;
        manager.singleSpinPriceinTokens = cfg.singleSpinPriceinTokens;
        manager.numberOfAwardedSpinsPerWatchedAd = cfg.numberOfAwardedSpinsPerWatchedAd;

        manager.dailyFortuneWheelSpinner = Wheel(root, "Daily Wheel", TypesOfFortuneWheel.daily, manager, cfg, WheelPlace, out var daily);
        manager.dailyFortuneWheelIntializer = daily;
        // the premium wheel is laid out like the daily one but never shown (see FortuneWheelManager.SpinPremiumWheel)
        var premium = Wheel(root, "Premium Wheel", TypesOfFortuneWheel.premium, manager, cfg, WheelPlace + new Vector2(20f, 0f), out _);
        premium.GameObject.SetActive(false);
        manager.premiumFortuneWheelSpinner = premium;
        return manager;
    }

    static FortuneWheelSpinner Wheel(SceneObject root, string name, TypesOfFortuneWheel type, FortuneWheelManager manager, FortuneWheelContent cfg,
        Vector2 place, out FortuneWheelInitializer initializer)
    {
        var stageObj = root.AddChild(name);
        stageObj.Position = place;
        // the wheel is drawn in the window, into a picture of its own
        var stage = stageObj.AddComponent<Stage>();
        stage.PixelWidth = StagePixels;
        stage.PixelHeight = StagePixels;
        stage.PixelsPerUnit = StagePixelsPerUnit;
        var wheel = stageObj.AddChild("Wheel");
        wheel.LocalPosition = Vector2.Zero;
        // the face behind the wedges, then (above them) the ring of bulbs, the hub and the pointer
        var face = stageObj.AddChild("Face");
        face.LocalPosition = Vector2.Zero;
        var back = face.AddComponent<ShapeRenderer>();
        back.Picture = Art.Pictures.WheelBack;
        back.Shape = Shape.Circle;
        back.Size = new Vector2(WheelDiameter);
        back.Fill = Color.FromRgb(120, 30, 60);
        back.Outline = Color.FromRgb(255, 200, 60);
        back.OutlineWidth = 0.12f;
        back.Layer = 0;
        var rim = stageObj.AddChild("Rim");
        rim.LocalPosition = Vector2.Zero;
        var ring = rim.AddComponent<ShapeRenderer>();
        ring.Picture = Art.Pictures.WheelRim;
        ring.Shape = Shape.Ring;
        ring.Size = new Vector2(WheelDiameter);
        ring.Fill = Color.Clear;
        ring.Layer = 4;
        var centre = stageObj.AddChild("Centre");
        centre.LocalPosition = Vector2.Zero;
        var c = centre.AddComponent<ShapeRenderer>();
        c.Picture = Art.Pictures.WheelHub;
        c.Shape = Shape.Circle;
        c.Size = new Vector2(1.1f);
        c.Fill = Color.White;
        c.Outline = HousePalette.Ink;
        c.OutlineWidth = 0.06f;
        c.Layer = 5;
        var pointer = stageObj.AddChild("Pointer");
        // its tip reaches over the ring onto the top wedge
        pointer.LocalPosition = new Vector2(0f, 3.1f);
        var tip = pointer.AddComponent<ShapeRenderer>();
        tip.Picture = Art.Pictures.WheelPointer;
        tip.Shape = Shape.Diamond; // without the art: a diamond points down as well as up
        tip.Size = new Vector2(0.9f);
        tip.Fill = HousePalette.Ink;
        tip.Outline = Color.White;
        tip.OutlineWidth = 0.05f;
        tip.Layer = 6;

        var spinner = stageObj.AddComponent<FortuneWheelSpinner>();
        spinner.spinDuration = cfg.spinDuration;
        spinner.minNumberOfCycles = cfg.minNumberOfCycles;
        spinner.maxNumberOfCycles = cfg.maxNumberOfCycles;
        spinner.fortuneWheelSpinner = wheel;
        initializer = stageObj.AddComponent<FortuneWheelInitializer>();
        initializer.spinner = spinner;
        initializer.fortuneWheelSpinner = wheel;
        initializer.fortuneWheelManager = manager;
        initializer.typeOfFortuneWheel = type;
        initializer.slots = cfg.slots;
        spinner.initializer = initializer;
        return spinner;
    }

    /// <summary>The window and its prize pop-up, built with the other windows.</summary>
    public static FortuneWheelUI BuildWindows(Engine.Scene scene, FortuneWheelManager manager)
    {
        var obj = scene.Add(WindowName);
        obj.SetActive(false);
        var w = obj.AddComponent<GameWindow>();
        obj.AddComponent<windowOpened>().typeOfWindow = TypeOfWindow.FortuneWheel;
        w.Title = "Fortune Wheel";
        w.Accent = WindowTone.Warning;
        w.Width = 480f;
        // the window's state listens while the window is hidden too, so it opens up to date
        var ui = scene.Add("Fortune Wheel UI").AddComponent<FortuneWheelUI>();
        ui.window = w;
        w.Add(new WindowLabel { Text = "Spin the wheel for a prize!", Size = 20f, Bold = true });
        AddWheelView(w, manager);
        w.Add(ui.spinButton);
        w.Add(ui.videoButton);
        w.Add(ui.unavailableButton);
        w.Add(ui.availableText);
        w.Add(ui.watchedText);
        ui.payForSpinButton.Text = $"SPIN FOR {manager.singleSpinPriceinTokens} TOKENS";
        w.Add(ui.payForSpinButton);
        w.Add(new WindowRow(ui.treatText, ui.treatBar) { Id = "treat row" });
        ui.treatButton.Text = $"BONUS: {manager.spinTreatValue} TOKENS";
        w.Add(ui.treatButton);
        w.Add(ui.premiumSpinButton);
        w.Add(ui.balances);

        var popObj = scene.Add(PrizePopupName);
        popObj.SetActive(false);
        var pop = popObj.AddComponent<GameWindow>();
        pop.Title = "You won!";
        pop.Width = 360f;
        pop.Accent = WindowTone.Good;
        pop.ShowCloseButton = false; // a prize is paid when it is collected
        // at the bottom, so the stopped wheel shows above it
        pop.Placement = WindowPlacement.Bottom;
        pop.Add(ui.popupIcon);
        pop.Add(ui.popupText);
        pop.Add(new WindowButton { Id = "collect", Text = "Collect", Tone = WindowTone.Good, OnClick = () => EventManager.TriggerEvent("Award Fortune Wheel Prizes") });
        ui.prizePopup = pop;
        // --open: over the wheel, as a spin that stopped at the prize under the pointer shows it (nothing paid)
        WindowOpener.Register(PrizePopupName, () =>
        {
            obj.SetActive(true);
            manager.PreviewPrizeWindow();
            return popObj;
        });
        HudButton(scene, 0, "WHEEL", WindowName, Art.Pictures.Wheel);
        return ui;
    }

    /// <summary>A button of the top bar's feature row that shows a window; slots order the row from the left.</summary>
    public static void HudButton(Engine.Scene scene, int slot, string label, string windowName, string? picture = null) =>
        HudRow.Of(scene).Add(scene, slot, label, picture, () => scene.Find(windowName)?.SetActive(true));

    /// <summary>The turning wheel in the window.</summary>
    static void AddWheelView(GameWindow w, FortuneWheelManager manager)
    {
        var stage = manager.dailyFortuneWheelSpinner?.GameObject.GetComponent<Stage>();
        if (stage != null) w.Add(new WindowStage { Id = "wheel", Stage = stage });
    }
}

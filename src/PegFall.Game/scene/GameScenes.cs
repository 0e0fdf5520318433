using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;

namespace PegFall.Game.Scene;

/// <summary>The game's scenes by build number: 0 is the loading scene the engine opens first, 1 the gameplay.</summary>
public static class GameScenes
{
    public const int Loading = 0;
    public const int Gameplay = 1;

    /// <summary>Registers both scenes with the runtime.</summary>
    public static void Install(Runtime runtime)
    {
        PegFall.Platform.Device.GameTimeClock.InstallFrom(GameHost.Current?.Options);
        runtime.Scenes.Register(Loading, "Loading", LoadingSceneBuilder.Build);
        runtime.Scenes.Register(Gameplay, "Gameplay", GameplaySceneBuilder.Build);
    }
}

/// <summary>
/// The loading scene: the board's field with the title, a glowing badge of the board in miniature, a big rounded
/// progress bar and "Loading…", all under one overlay whose opacity fades in and out.
/// </summary>
public static class LoadingSceneBuilder
{
    public static readonly Color Background = Color.FromRgb(0x16, 0x12, 0x4A);

    public static IEnumerable<float> Build(Engine.Scene scene)
    {
        // the kit's root comes with the first scene and stays for the whole run
        Kit.KitSceneBuilder.BuildRoot(scene);
        var camObj = scene.Add("Loading Camera");
        camObj.AddComponent<Camera>().Background = Background;

        var overlay = scene.Add("Loading Overlay");
        var overlayGroup = overlay.AddComponent<UiGroup>();
        overlayGroup.Alpha = 0f;
        overlayGroup.SortingOrder = 100; // over the gameplay scene and its windows, which load behind it
        var fade = overlay.AddComponent<LoadingScreenFade>();

        var back = Image(overlay, "Background", new UiRect(0, 0, Camera.ViewWidth, Camera.ViewHeight), Color.White, 0);
        back.Picture = Art.Pictures.Field;
        // the board in miniature, glowing, with a plinko on its way in
        var badge = Image(overlay, "Badge", new UiRect(90, 330, 360, 360), Color.White, 1);
        badge.Picture = Art.Pictures.LoadingBadge;
        UiBuild.Text(overlay.AddChild("Title"), new UiRect(0, 200, Camera.ViewWidth, 110), "PegFall", 84f, Color.FromRgb(255, 224, 138), 3).Display = true;

        var barBack = Image(overlay, "Loading Bar Back", new UiRect(60, 720, 420, 44), Color.White, 1);
        barBack.Picture = Art.Pictures.LoadingBarBack;
        barBack.Slice = 20f;
        var bar = Image(overlay, "Loading Bar", new UiRect(66, 726, 408, 32), Color.White, 2);
        bar.Picture = Art.Pictures.LoadingBarFill;
        bar.Slice = 15f;
        bar.FillAmount = 0f;
        UiBuild.Text(overlay.AddChild("Loading Text"), new UiRect(0, 780, Camera.ViewWidth, 36), "Loading…", 26f, Color.FromRgb(230, 224, 255), 3).Display = true;

        var screen = scene.Add("Loading Screen").AddComponent<LoadingScreen>();
        screen.loadingBar = bar;
        screen.loadingScreenFade = fade;
        screen.sceneObjects.Add(overlay);
        screen.sceneObjects.Add(camObj);
        yield break;
    }

    static UiImage Image(SceneObject parent, string name, UiRect rect, Color color, int layer, float radius = 0f) =>
        UiBuild.Image(parent.AddChild(name), rect, color, layer, radius);
}

/// <summary>
/// Builds the gameplay scene. The bus comes first so that every manager enabled after it can subscribe; each
/// subsystem adds its own objects through one call here.
/// </summary>
public static class GameplaySceneBuilder
{
    public static IEnumerable<float> Build(Engine.Scene scene)
    {
        scene.Add("EventManager").AddComponent<EventManager>();
        var cam = scene.Add("Main Camera").AddComponent<Camera>();
        cam.Background = Board.BoardBuilder.FieldColour;
        ShellSceneBuilder.Build(scene);
        Economy.EconomySceneBuilder.Build(scene);
        AdsAnalytics.AnalyticsSceneBuilder.Build(scene);
        AdsAnalytics.AdsSceneBuilder.Build(scene);
        AudioAndTimeSetup.Build(scene);
        var board = Board.BoardBuilder.Build(scene);
        var slots = Minigames.SlotsSceneBuilder.Build(scene, board);
        var fever = Boosters.TimedEffectsSceneBuilder.Build(scene, board);
        var fruits = Board.FruitsSceneBuilder.Build(scene, board, fever);
        Board.BalloonsSceneBuilder.Build(scene, board);
        var levels = Progression.ProgressionSceneBuilder.Build(scene);
        Boosters.BoostersSceneBuilder.Build(scene, board, slots);
        var wheel = Minigames.FortuneWheelSceneBuilder.Build(scene);
        var lotto = Minigames.LottoSceneBuilder.Build(scene);
        var missions = Progression.MissionsSceneBuilder.Build(scene);
        var perks = Progression.PerksSceneBuilder.Build(scene, board, slots, fever, wheel, missions);
        yield return 0.5f;
        // the shell's windows first (the UI root and its manager), then the heads-up display and each subsystem's own
        var parts = new GameplayParts(scene, Shell.Windows.WindowsSceneBuilder.Build(scene), board, slots, levels);
        HudBuilder.Build(parts.UiRoot, parts.Ui);
        Wallet.WalletSceneBuilder.BuildHud(parts.UiRoot);
        Wallet.WalletSceneBuilder.BuildProgressWindow(parts.UiRoot);
        Boosters.BoosterWindows.Build(parts);
        Progression.ProgressionSceneBuilder.BuildWindows(parts);
        Boosters.TimedEffectsSceneBuilder.BuildWindows(scene);
        Board.FruitsSceneBuilder.BuildWindows(scene, fruits);
        var balloonOffer = Board.BalloonsSceneBuilder.BuildWindows(scene);
        if (GameHost.Current?.Options.Autoplay == true)
        {
            var auto = scene.Add("Autoplay Balloons").AddComponent<Board.AutoplayBalloons>();
            auto.balloons = scene.Find("Balloon Managers")?.GetComponent<Board.BalloonManager>();
            auto.touch = scene.Find("Balloon Managers")?.GetComponent<Board.BallonTouched>();
            auto.offer = balloonOffer;
        }
        Boosters.BoostersSceneBuilder.BuildWindows(scene);
        scene.Add("Play Summary").AddComponent<PlaySummary>();
        if (GameHost.Current?.Options.Autoplay == true)
        {
            var auto = scene.Add("Autoplay Offers").AddComponent<Boosters.AutoplayOffers>();
            auto.boosters = scene.Find("Button Boosters")?.GetComponent<Boosters.BoostersUI>();
            auto.extraSlot = scene.Find("Slot Machine")?.GetComponent<Minigames.ExtraSlotUI>();
            auto.multiplierWindow = scene.Find(Boosters.TimedEffectsSceneBuilder.MultiplierWindowName)?.GetComponent<Boosters.MultiplierWindowUI>();
            auto.multiplier = scene.Find("Timed Effects")?.FindChild("Score Multiplier")?.GetComponent<Boosters.ScoreMultiplierManager>();
        }
        Boosters.RefillSceneBuilder.Build(scene);
        Minigames.FortuneWheelSceneBuilder.BuildWindows(scene, wheel);
        Minigames.LottoSceneBuilder.BuildWindows(scene, lotto);
        Progression.MissionsSceneBuilder.BuildWindows(scene);
        var perksUI = Progression.PerksSceneBuilder.BuildWindows(scene, perks);
        if (GameHost.Current?.Options.Autoplay == true)
        {
            var features = scene.Add("Autoplay Features").AddComponent<Minigames.AutoplayFeatures>();
            features.wheelUI = scene.Find("Fortune Wheel UI")?.GetComponent<Minigames.FortuneWheelUI>();
            features.lottoUI = scene.Find("Lotto UI")?.GetComponent<Minigames.LottoUIManager>();
            features.missionsUI = scene.Find("Daily Missions UI")?.GetComponent<Progression.MissionsUIManager>();
            features.inventory = scene.Find(Board.FruitsSceneBuilder.FruitWindowName)?.GetComponent<Progression.InventoryUI>();
            // the draw is watched to its prize
            if (features.lottoUI?.window is { } lottoWindow)
                lottoWindow.GameObject.AddComponent<Shell.Windows.AutoplayKeepsOpen>().While = () => Minigames.LottoManager.Instance.lottoAnimInProgress;
        }
        Progression.TutorialSceneBuilder.Build(scene);
        Effects.SceneryBuilder.Build(scene);
        Effects.EffectsSceneBuilder.Build(scene);
        Kit.KitSceneBuilder.Build(scene);
        if (GameHost.Current?.Options.Autoplay == true)
        {
            // the kit's onboarding (first reached through a balloon) is accepted as a willing player would
            foreach (var (name, button) in new[] { (Kit.KitDialogBuilder.TermsName, "accept"), (Kit.KitDialogBuilder.UsageName, "allow"), (Kit.KitSceneBuilder.UsageAccessName, "allow"), (Kit.KitDialogBuilder.WelcomeName, "grant") })
                if (scene.Find(name) is { } dialog && dialog.GetComponent<Shell.Windows.AutoplayPress>() == null)
                    dialog.AddComponent<Shell.Windows.AutoplayPress>().buttonId = button;
        }
        Offerwall.OfferwallSceneBuilder.Build(scene, parts.Ui);
        // the onboarding's last step shows the offerwall, which has no close button: a curious player looks
        if (GameHost.Current?.Options.Autoplay == true && scene.Find(Offerwall.OfferwallSceneBuilder.OnboardingName) is { } onboarding)
            onboarding.AddComponent<Shell.Windows.AutoplayPress>().buttonId = "show";
        if (GameHost.Current?.Options.Autoplay == true) scene.Add("Autoplay Partner").AddComponent<Offerwall.AutoplayPartner>();
        // restoring runs from OnStart, after every manager above has been enabled and subscribed
        scene.Add("SaveManager").AddComponent<SaveManager>();
    }
}

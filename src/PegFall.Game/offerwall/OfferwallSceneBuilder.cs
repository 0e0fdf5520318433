/*
 * Builds the partner-app windows and game cards under one "Offerwall" scene object and wires their
 * buttons, fields and components together. Build makes the windows first, then hooks them into the
 * kit, the heads-up display and the WindowOpener, so every later request finds its window already
 * there. Most requests pass through Open, which looks the window up by name and either shows it or
 * starts the onboarding walk and waits for its end. Game cards and their install pop-up are driven
 * by components on the root object itself, so these keep running while the windows are hidden.
 */
using PegFall.Engine.Rendering;
using PegFall.Game.Art;
using PegFall.Engine.Ui;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Offerwall;

/// <summary>
/// The partner-app windows of the gameplay scene: the kit's offerwall (with its reward rules) opened from the
/// heads-up display, the offerwall window's game cards and their install pop-up, the usage wallet and the app
/// recommendation dialog.
/// </summary>
public static class OfferwallSceneBuilder
{
    /// <summary>
    /// The window names are the child names Open searches for under the root, and most are also
    /// WindowOpener keys. Changing a value therefore changes the name that outside callers must
    /// use.
    /// </summary>
    public const string ScreenName = "Offerwall Screen";
    public const string GameCardsName = "Offer Wall Window";
    public const string InstallPopupName = "Install Game Popup";
    public const string UsageWalletName = "Usage Wallet";
    public const string RecommendationName = "App Recommendation Dialog";
    /// <summary>
    /// An opener key only: it drops a card onto the board instead of showing a window, so it does
    /// not go through Open or its consent check.
    /// </summary>
    public const string GameCardName = "Game Card";
    public const string OnboardingName = "Onboarding Offerwall";
    /// <summary>How long the recommended app's preview plays before the dialog goes by itself.</summary>
    public const float RecommendationPreviewSeconds = 30f;

    /// <summary>
    /// Call it once the kit is in the scene. The "Kit" object and Veltra.Get() are looked up only
    /// here, and if either is missing its hookup is skipped without an error.
    /// </summary>
    public static void Build(Engine.Scene scene, UIManager ui)
    {
        var root = scene.Add("Offerwall");
        var screen = BuildScreen(root);
        BuildGameCards(root, ui);
        BuildInstallPopup(root);
        BuildUsageWallet(root);
        BuildRecommendation(root);
        var onboarding = BuildOnboarding(root);
        // the kit's onboarding walk ends with it (once a run)
        if (scene.Find("Kit")?.GetComponent<KitDialogsHookup>() is { } hookup)
            hookup.Onboarding = hookup.Onboarding.Append(onboarding).ToArray();
        // in the top bar's feature row, after the other features
        HudRow.Of(scene).Add(scene, 10, "EARN", Art.Pictures.Partner, () => Open(root, ScreenName));

        // Hands the kit the DialogBase that BuildScreen put on the offerwall window, so the kit
        // and Open show the same dialog.
        if (Veltra.Get() is { } kit) kit.Offerwall = screen.GetComponent<DialogBase>();
        foreach (var name in new[] { ScreenName, GameCardsName, UsageWalletName, RecommendationName })
        {
            var n = name;
            WindowOpener.Register(n, () => Open(root, n));
        }
        // the pop-up is a game card's INSTALL: with no card on screen the cards are opened first, then one is pressed
        WindowOpener.Register(InstallPopupName, () =>
        {
            var manager = root.GetComponent<OfferWallManager>();
            if (manager == null) return null;
            if (!manager.gameCardSlots.Any(s => s.Shown))
            {
                // The returned object tells what happened: the cards window itself when it was
                // shown, or the kit's main canvas when the onboarding was started. In the second
                // case no press is scheduled, and only the cards come up after the walk.
                var cards = Open(root, GameCardsName);
                // a new player is walked through the onboarding first: that is what shows
                if (cards != root.FindChild(GameCardsName)) return cards;
            }
            // The press happens later, once a slot is filled, so the pop-up object returned below
            // may not be showing yet.
            manager.StartCoroutine(PressInstallOnceShown(manager));
            return root.FindChild(InstallPopupName);
        });
    }

    static System.Collections.IEnumerator PressInstallOnceShown(OfferWallManager manager)
    {
        // Cards can arrive some time after their window opens, so the wait is limited to ten
        // seconds of real time: started at 42.0, it gives up at 52.0.
        var until = Time.RealTime + 10.0;
        while (!manager.gameCardSlots.Any(s => s.Shown) && Time.RealTime < until) yield return null;
        // Searches again because the loop also ends on the time limit. With still no card shown,
        // the result is null and nothing is pressed.
        manager.gameCardSlots.FirstOrDefault(s => s.Shown)?.installPartnerAppButton.Press();
    }

    /// <summary>
    /// Shows a partner window; a player without the consents goes through the onboarding first, and the window
    /// comes once the walk ends with them given.
    /// </summary>
    public static SceneObject? Open(SceneObject root, string name)
    {
        // Returns null for an unknown name, before any onboarding is started on its behalf.
        var obj = root.FindChild(name);
        if (obj == null) return null;
        // Both consents are needed: terms accepted but no usage permission still leads to the
        // onboarding. The recommendation dialog is exempt and shows at once.
        if (name != RecommendationName && (!Veltra.ToSAccepted || !Veltra.HasAppUsagePermission))
        {
            void AfterWalk()
            {
                // Unsubscribes first, so one request shows its window at most once and later walks
                // do not reopen it. The consents are then checked again, because the walk can end
                // without them.
                Events.Onboarding.onEnd -= AfterWalk;
                if (Veltra.ToSAccepted && Veltra.HasAppUsagePermission) ShowWindow(obj);
            }
            // Subscribed before the event is triggered, so that a walk ending right within the
            // trigger is not missed.
            Events.Onboarding.onEnd += AfterWalk;
            EventManager.TriggerEvent("Onboard Player");
            // The window is not up yet at this point, so the caller gets the kit's canvas, or the
            // window object if there is no kit.
            return Veltra.Get()?.UiMainCanvas ?? obj;
        }
        ShowWindow(obj);
        return obj;
    }

    static void ShowWindow(SceneObject obj)
    {
        // A window with a DialogBase has to be shown through it; one without is simply activated.
        if (obj.GetComponent<DialogBase>() is { } d) d.Show();
        else obj.SetActive(true);
    }

    static OfferwallScreen BuildScreen(SceneObject root)
    {
        var w = WindowBuild.FullScreen(root, ScreenName, "EARN COINS", TypeOfWindow.OfferWall);
        w.Accent = WindowTone.Good;
        // ShowWindow, Build and OfferwallScreen.Close all look for this component. Without it,
        // closing the screen would only deactivate the object.
        w.GameObject.AddComponent<DialogBase>();
        w.Add(new WindowLabel { Text = "Install a game and play it: every minute you play earns coins.", Size = 16f });
        w.Add(new WindowRow(
            new WindowButton { Id = "my games", Text = "MY GAMES", Tone = WindowTone.Primary, Width = 180f, OnClick = () => Open(root, GameCardsName) },
            new WindowLabel { Text = "", Width = 16f },
            new WindowButton { Id = "my coins", Text = "MY COINS", Tone = WindowTone.Primary, Width = 180f, OnClick = () => Open(root, UsageWalletName) }));
        var status = w.Add(new WindowLabel { Id = "status", Text = OfferwallScreen.LoadingText, Size = 17f });
        // Starts hidden; OfferwallScreen shows it only after a failed request for installed apps.
        // A failed offer request is retried without the player's help.
        var retry = w.Add(new WindowButton { Id = "retry", Text = "Try again", Tone = WindowTone.Primary, Visible = false });
        var list = w.Add(new WindowList { Id = "apps", Height = 0f });
        var screen = w.GameObject.AddComponent<OfferwallScreen>();
        retry.OnClick = screen.RetryInstalled;
        screen.Content = list;
        // The same list plays both roles: entries are added through Content, and ScrollArea is
        // what gets scrolled back to the top after a rebuild.
        screen.ScrollArea = list;
        screen.StatusText = status;
        screen.RetryButton = retry;
        // Called for each offer at every rebuild, with a fresh child object to fill. If this were
        // left null, RecreateUi would log an error and leave the list as it was.
        screen.PartnerAppPrototype = obj => PartnerAppWidget.Build(obj, withPreview: true);
        screen.InstalledAppPrototype = obj => PartnerAppWidget.Build(obj, withPreview: false);
        // the rule component comes after the screen: it hooks into it when created
        w.GameObject.AddComponent<ZOR_Offerwall>();
        return screen;
    }

    static void BuildGameCards(SceneObject root, UIManager ui)
    {
        var w = WindowBuild.FullScreen(root, GameCardsName, "PARTNER GAMES", TypeOfWindow.OfferWall);
        w.Add(new WindowLabel { Text = "Your games first, then new ones to try. Play to reach the next level!", Size = 16f });
        var list = w.Add(new WindowList { Id = "game cards", Height = 0f });
        // Sits on the root rather than on the window, because the install opener fetches it from
        // there and runs its waiting coroutine on it even before the cards window is open.
        var manager = root.AddComponent<OfferWallManager>();
        manager.window = w;
        manager.gamesList = list;
        manager.gameCardsSlotsParent = w.GameObject;
        manager.collectibleWorld = root;
        manager.gameCardTemplate = GameCardTemplate();
        root.AddComponent<GameCardDropper>();
        // --open Game Card: one at the top of the board's middle now, to look at (and to drop a plinko onto)
        WindowOpener.Register(GameCardName, () => manager.GenerateAGameCard(false, new Vector3(0f, 5.5f, 0f), root)?.GameObject);
        // The UI manager gets the same window and list as the card manager, with both of its menu
        // fields pointing to one list.
        ui.offerWallWindow = w.GameObject;
        ui.gamesMenuVerticalGroup = list;
        ui.offerwallGamesMenu = list;
    }

    /// <summary>A card that falls and bounces off the pegs like a plinko, a little lighter and livelier.</summary>
    public static GameCard GameCardTemplate()
    {
        // Made without a parent, so the template itself does not belong to the scene's tree; the
        // manager holds it as the pattern for its cards.
        var obj = new SceneObject("Game Card");
        var look = obj.AddComponent<ShapeRenderer>();
        look.Shape = Shape.RoundedBox;
        look.Picture = Pictures.GameCard;
        look.Size = new Vector2(0.7f, 0.7f);
        // the card shows its game by the game's icon; the name stays as the look's label
        look.LabelInPicture = true;
        look.LabelSize = 0.18f;
        look.Layer = 36;
        var icon = obj.AddChild(GameCard.IconName).AddComponent<ShapeRenderer>();
        icon.Shape = Shape.RoundedBox;
        icon.Picture = Pictures.Partner; // until the game's own icon has arrived
        // Smaller than the 0.7 card, which leaves a rim of 0.1 on each side, and one layer higher
        // than the card's own 36.
        icon.Size = new Vector2(0.5f, 0.5f);
        icon.Layer = 37;
        var collider = obj.AddComponent<Engine.Physics.CircleCollider>();
        // narrower than the gap between two pegs, as a plinko is, so that it never wedges between them
        collider.Radius = 0.2f;
        // The collider is 0.4 wide against a picture of 0.7, so the picture can overlap a peg by
        // up to 0.15 before the card bounces. Resizing the look does not change the collisions.
        collider.Material = new Engine.Physics.PhysicsMaterial("game card", bounciness: 0.45f);
        var rb = obj.AddComponent<Engine.Physics.Rigidbody>();
        rb.Kind = Engine.Physics.BodyKind.Dynamic;
        rb.Mass = 0.5f;
        rb.GravityScale = 0.6f;
        var card = obj.AddComponent<GameCard>();
        card.rb = rb;
        card.particles = obj.AddComponent<ParticleEmitter>();
        return card;
    }

    static void BuildInstallPopup(SceneObject root)
    {
        var w = WindowBuild.Window(root, InstallPopupName, "Install and earn");
        w.Width = 420f;
        w.Accent = WindowTone.Good;
        // the pop-up listens from its parent, which stays enabled: its events come before it shows
        var popup = root.AddComponent<InstallGamePopupUI>();
        popup.popUpObject = w.GameObject;
        popup.gameIcon = w.Add(new WindowImage { Id = "icon", Width = 112f, Height = 112f, Sprite = PartnerPictureCache.Placeholder });
        popup.appNameText = w.Add(new WindowLabel { Id = "name", Size = 24f, Bold = true });
        w.Add(new WindowLabel { Text = "Install it and earn up to", Size = 16f });
        popup.totalRewardsText = w.Add(new WindowLabel { Id = "reward", Size = 30f, Bold = true, Color = HousePalette.Money });
        popup.acceptButton = w.Add(new WindowButton { Id = "accept", Text = "Install", Tone = WindowTone.Good });
        popup.declineButton = w.Add(new WindowButton { Id = "decline", Text = "Not now", Tone = WindowTone.Muted, OnClick = popup.Decline });
        // Closing the window takes the same path as "Not now", so the pop-up component hears of
        // both.
        w.OnCloseRequested = popup.Decline;
    }

    static void BuildUsageWallet(SceneObject root)
    {
        var w = WindowBuild.FullScreen(root, UsageWalletName, "MY COINS");
        w.Accent = WindowTone.Good;
        w.Add(new WindowLabel { Text = "Coins left to cash out", Size = 16f });
        // Shows a placeholder until UsageWallet has an amount to put in this label.
        var coins = w.Add(new WindowLabel { Id = "coins", Text = "…", Size = 40f, Bold = true, Color = HousePalette.Money });
        w.Add(new WindowLabel { Text = "Earned in your partner games", Size = 16f, Bold = true });
        var list = w.Add(new WindowList { Id = "installed", Height = 0f });
        var wallet = w.GameObject.AddComponent<UsageWallet>();
        wallet.Content = list;
        wallet.ScrollArea = list;
        wallet.CoinAmount = coins;
        wallet.InstalledAppPrototype = UsageWalletAppWidget.Build;
        wallet.MoreAppsIcon = new WindowImage { Width = 56f, Height = 56f, Color = HousePalette.Token, Caption = "+" };
        // The entry for a wallet without games. Its button hides the wallet before opening the
        // offerwall, so the two full-screen windows do not overlap, and Open still applies the
        // consent check.
        wallet.MoreAppsPanel = new WindowRow(wallet.MoreAppsIcon,
            new WindowColumn(new WindowLabel { Text = "No partner games yet", Size = 18f, Bold = true, Align = TextAlign.Left },
                new WindowLabel { Text = "Install one from the offerwall to start earning.", Size = 14f, Align = TextAlign.Left }),
            new WindowButton { Text = "FIND GAMES", Width = 130f, Tone = WindowTone.Good, OnClick = () => { w.Hide(); Open(root, ScreenName); } }) { Id = UsageWallet.MoreAppsPanelName };
        list.Items.Add(wallet.MoreAppsPanel);
    }

    public static AppRecommendationDialog BuildRecommendation(SceneObject root)
    {
        var w = WindowBuild.Window(root, RecommendationName, "Recommended for you");
        w.Width = 480f;
        // Without this button, the "No thanks" button below is the way to decline, and it starts
        // hidden too.
        w.ShowCloseButton = false;
        w.Accent = WindowTone.Good;
        var dialog = w.GameObject.AddComponent<DialogBase>();
        var d = w.GameObject.AddComponent<AppRecommendationDialog>();
        d.Dialog = dialog;
        d.TitleText = w.Add(new WindowLabel { Id = "title", Size = 26f, Bold = true });
        var preview = w.Add(new WindowImage { Id = "picture", Width = 384f, Height = 216f, Sprite = PartnerPictureCache.Placeholder });
        // Same size as the still picture above it, so the layout keeps its height when one
        // replaces the other.
        var canvas = w.Add(new WindowImage { Id = "video", Width = 384f, Height = 216f, Visible = false });
        d.Loading = w.Add(new WindowLabel { Id = "loading", Text = "Loading preview…", Size = 15f });
        d.Video = preview;
        var player = w.GameObject.AddComponent<VeltraVideoPlayer>();
        player.previewImage = preview;
        player.videoCanvas = canvas;
        player.playFor = RecommendationPreviewSeconds;
        // Hides the still picture only once the video has really started; if it never does, the
        // picture stays.
        player.onVideoStarted = _ => preview.Visible = false;
        d.videoPlayer = player;
        d.AppIcon = new WindowImage { Id = "app icon", Width = 64f, Height = 64f, Sprite = PartnerPictureCache.Placeholder };
        d.InstalledAppText = new WindowLabel { Id = "app name", Size = 22f, Bold = true, Align = TextAlign.Left };
        d.ContentText = new WindowLabel { Id = "content", Size = 15f, Align = TextAlign.Left };
        d.Prize = new WindowLabel { Id = "prize", Size = 24f, Bold = true, Align = TextAlign.Left, Color = HousePalette.Money };
        w.Add(new WindowRow(d.AppIcon, new WindowColumn(d.InstalledAppText, d.ContentText, d.Prize)));
        d.MaxPrizeText = w.Add(new WindowLabel { Id = "max prize", Size = 14f });
        d.InstallButton = w.Add(new WindowButton { Id = "install", Text = "PLAY & EARN", Tone = WindowTone.Good });
        d.CountdownBar = w.Add(new WindowImage { Id = "countdown bar", Width = 400f, Height = 10f, FillAmount = 0f, Color = HousePalette.Sky });
        d.CountdownText = w.Add(new WindowLabel { Id = "countdown", Size = 16f });
        d.CloseButton = w.Add(new WindowButton { Id = "close", Text = "No thanks", Tone = WindowTone.Muted, Visible = false });
        // a press on the preview goes where the install button does
        canvas.Caption = null;
        // The handler is bound to the object VideoClick holds now, so that object must exist as
        // soon as the component is added, and replacing it later would not redirect this button.
        w.Add(new WindowButton { Id = "video press", Text = "▶ Watch in store", Tone = WindowTone.Primary, OnClick = d.VideoClick.Click });
        return d;
    }

    static SceneObject BuildOnboarding(SceneObject root)
    {
        var w = WindowBuild.Window(root, OnboardingName, "Partner games pay!");
        w.Width = 440f;
        w.ShowCloseButton = false;
        var dialog = w.GameObject.AddComponent<DialogBase>();
        // Its ShouldShow answers true only the first time it is asked, which keeps this dialog to
        // one appearance a run.
        w.GameObject.AddComponent<OnboardingOfferwallScreen>();
        w.Add(new WindowLabel { Text = "Play partner games and earn coins for every minute you play.", Size = 18f, Width = 400f });
        w.Add(new WindowButton { Id = "show", Text = "Show me", Tone = WindowTone.Good, OnClick = () =>
        {
            dialog.Close();
            Open(root, ScreenName);
        } });
        w.Add(new WindowButton { Id = "later", Text = "Later", Tone = WindowTone.Muted, OnClick = () => dialog.Close() });
        // Going back acts like "Later": the dialog closes and no offerwall is opened.
        dialog.OnNavigateBack = () => dialog.Close();
        return w.GameObject;
    }
}

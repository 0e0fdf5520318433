using PegFall.Game.Offerwall;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Native;
using PegFall.Platform.Network;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Kit;

/// <summary>The kit's objects: its root in the first scene, its services and dialogs in the gameplay scene.</summary>
public static class KitSceneBuilder
{
    public const string RootName = "Veltra";
    public const string UsageAccessName = "Usage Access Dialog";

    /// <summary>The kit object, made with the first scene; it survives the scene changes after it.</summary>
    public static Veltra BuildRoot(Engine.Scene scene)
    {
        var root = scene.Add(RootName);
        var kit = root.AddComponent<Veltra>();
        kit.ProductionConfig = EnvironmentConfig.FromSettings();
        kit.UiMainCanvas = root.AddChild("Veltra Canvas");
        KitResources.CreateToastStrip(kit.UiMainCanvas);
        UsePartnerService(kit.ProductionConfig.PartnerBaseUrl);
        Wallet.WalletSceneBuilder.BuildUnderKit(root, kit);
        return kit;
    }

    /// <summary>The connectivity checker, the reminders, the start-up component and the usage-access dialog.</summary>
    public static void Build(Engine.Scene scene)
    {
        var obj = scene.Add("Kit");
        obj.AddComponent<InternetConnectionChecker>();
        obj.AddComponent<PushNotificationsManager>();
        obj.AddComponent<TavaroSDKManager>();
        BuildUsageAccessDialog(obj);
        KitDialogBuilder.Build(obj);
        var session = PartnerPlaySession.Build(obj);
        var store = PartnerStorePage.Build(obj, session);
        // --open: the store page and the play session of a fetched partner game, as a click on it and Open lead to
        WindowOpener.Register(PartnerStorePage.WindowName, () =>
        {
            if (TavaroSDKManager.Instance.SampleApp(installed: false) is { } app) store.Open(app);
            else NoPartnerGames(store.Window);
            return store.GameObject;
        });
        WindowOpener.Register(PartnerPlaySession.WindowName, () =>
        {
            if (TavaroSDKManager.Instance.SampleApp(installed: true) is { } app) session.Begin(app);
            else NoPartnerGames(session.Window);
            return session.GameObject;
        });
        PartnerGamesWindow.Build(obj);
        BuildBonusPopUp(obj);
        // to look at the overlay: shown once the kit has started, since a successful start takes it down
        WindowOpener.Register(Veltra.LoadingOverlayResource, () =>
        {
            var kit = Veltra.Get();
            kit?.StartCoroutine(ShowOverlayWhenStarted(kit));
            return kit?.UiMainCanvas;
        });
    }

    /// <summary>The desktop partner-app SDK over the partner service at <paramref name="baseUrl"/>, when it is a usable address.</summary>
    static void UsePartnerService(string baseUrl)
    {
        if (string.IsNullOrWhiteSpace(baseUrl)) return;
        if (HttpClients.CheckAddress(baseUrl, out var address) is { } why)
        {
            GameLog.Warn($"partnerBaseUrl not used: {why}");
            return;
        }
        AdjoeSdkHelper.Use(new DesktopPartnerSdk(address!.AbsoluteUri));
    }

    /// <summary>The partner bonus: its manager and its pop-up ("+N" plinkos), over every window (the list it may come from is modal).</summary>
    static void BuildBonusPopUp(SceneObject parent)
    {
        var holder = parent.AddChild("Bonus Partner Game Coins");
        var manager = holder.AddComponent<BonusPartnerGameCoinsPopUpManager>();
        var w = WindowBuild.Window(holder, "Bonus Partner Popup", "Partner bonus!");
        w.ShowCloseButton = false;
        // it goes by itself once the game runs again: over a window that paused the game it must not take the
        // presses that window needs to be closed, or neither would ever go
        w.Modal = false;
        w.Width = 360f;
        w.Accent = WindowTone.Good;
        w.Add(new WindowLabel { Text = "You earned plinkos by playing a partner game", Size = 18f, Width = 320f });
        var text = w.Add(new WindowLabel { Id = "coins", Text = "0", Size = 44f, Bold = true });
        w.Add(new WindowLabel { Text = "plinkos", Size = 20f });
        var ui = holder.AddComponent<BonusPartnerGameCoinsPopUpUI>();
        ui.popUp = w.GameObject;
        ui.coinsGainedText = text;
        // --open: as a fetched partner game's next reward would be paid (nothing is)
        WindowOpener.Register(w.GameObject.Name, () =>
        {
            var app = TavaroSDKManager.Instance.SampleApp(installed: true);
            if ((app?.NextLevelReward ?? app?.RewardConfig.FirstOrDefault()) is { } reward) manager.Preview(reward.Value);
            else NoPartnerGames(w);
            return w.GameObject;
        });
    }

    /// <summary>Before the partner games are fetched (the player has not agreed to them) their windows show bare.</summary>
    static void NoPartnerGames(GameWindow w)
    {
        GameLog.Info("no partner games fetched yet: " + w.GameObject.Name + " shows bare");
        w.Show();
    }

    static System.Collections.IEnumerator ShowOverlayWhenStarted(Veltra kit)
    {
        yield return Engine.Timing.Wait.Until(() => Veltra.IsInitialized);
        kit.ShowLoadingOverlay();
    }

    /// <summary>The desktop's usage-access settings: the player allows or refuses, and the machine keeps the answer.</summary>
    static void BuildUsageAccessDialog(SceneObject parent)
    {
        var obj = parent.AddChild(UsageAccessName);
        obj.SetActive(false);
        var w = obj.AddComponent<GameWindow>();
        w.Title = "App usage access";
        w.Width = 440f;
        w.ShowCloseButton = false;
        w.Add(new WindowLabel { Text = "Let PegFall see how long you play partner games?", Size = 22f, Bold = true });
        w.Add(new WindowLabel { Text = "Play time in partner games earns coins. You can change this later.", Size = 18f });
        Action<bool>? pending = null;
        void Answer(bool allowed)
        {
            w.Hide();
            var a = pending;
            pending = null;
            a?.Invoke(allowed);
        }
        w.Add(new WindowButton { Id = "allow", Text = "Allow", Tone = WindowTone.Good, OnClick = () => Answer(true) });
        w.Add(new WindowButton { Id = "deny", Text = "Not now", Tone = WindowTone.Muted, OnClick = () => Answer(false) });
        DesktopMakerLibrary.Prompt = answer =>
        {
            // a second request while the dialog is up is refused at once; the first is still waiting
            if (pending != null)
            {
                answer(false);
                return;
            }
            pending = answer;
            w.Show();
        };
    }
}

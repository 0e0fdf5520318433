using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Native;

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
        Wallet.WalletSceneBuilder.BuildUnderKit(root, kit);
        return kit;
    }

    /// <summary>The connectivity checker, the reminders, the start-up component and the usage-access dialog.</summary>
    public static void Build(Engine.Scene scene)
    {
        var obj = scene.Add("Kit");
        obj.AddComponent<InternetConnectionChecker>();
        obj.AddComponent<PushNotificationsManager>();
        obj.AddComponent<KitStartup>();
        BuildUsageAccessDialog(obj);
        // to look at the overlay: shown once the kit has started, since a successful start takes it down
        WindowOpener.Register(Veltra.LoadingOverlayResource, () =>
        {
            var kit = Veltra.Get();
            kit?.StartCoroutine(ShowOverlayWhenStarted(kit));
            return kit?.UiMainCanvas;
        });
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

/*
 * Builds the dialogs as windows under one parent, ties their buttons to the dialog components and
 * makes them openable by name through WindowOpener. Build runs the factory methods, which share
 * Window for the common frame, then passes the results on: the update dialog to ForceUpdateModule,
 * the walk and the error dialogs to KitDialogsHookup, which copies them into the kit in its
 * OnCreate. Opening the partner games goes through the onboarding while a consent is missing, and
 * waits there for Events.Onboarding.onEnd.
 */
using PegFall.Game.Offerwall;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Kit;

/// <summary>
/// The kit's dialogs, made hidden in the gameplay scene: the onboarding walk (terms, usage access, welcome bonus),
/// rating, the generic and fatal error dialogs and the forced update dialog. Their texts are authored here.
/// </summary>
public static class KitDialogBuilder
{
    /// <summary>
    /// Each name serves twice: it is given to the window when it is built and matched against the
    /// parent's children when WindowOpener opens it.
    /// </summary>
    public const string TermsName = "Terms Of Service Dialog";
    public const string UsageName = "Usage Permission Dialog";
    public const string WelcomeName = "Welcome Bonus Dialog";
    public const string RatingName = "Rating Dialog";
    public const string GenericErrorName = "Generic Error Dialog";
    public const string FatalErrorName = "Fatal Error Dialog";
    public const string ForceUpdateName = "Force Update Dialog";

    public static void Build(SceneObject parent)
    {
        var terms = Terms(parent);
        var usage = Usage(parent);
        var welcome = Welcome(parent);
        Rating(parent);
        var generic = GenericError(parent);
        var fatal = FatalError(parent);
        var update = ForceUpdate(parent);
        parent.AddComponent<ForceUpdateModule>().ForceUpdateDialog = update;
        parent.AddComponent<RatingBox>();
        var hookup = parent.AddComponent<KitDialogsHookup>();
        // The welcome bonus comes last because its ShouldShow needs the usage access that the
        // second dialog asks for. The hookup reads these fields once, in OnCreate, so they must be
        // filled before that runs.
        hookup.Onboarding = new SceneObject?[] { terms.GameObject, usage.GameObject, welcome.GameObject };
        hookup.GeneralError = generic;
        hookup.FatalError = fatal;
        foreach (var name in new[] { TermsName, UsageName, WelcomeName, RatingName, GenericErrorName, FatalErrorName, ForceUpdateName })
        {
            var n = name;
            WindowOpener.Register(n, () =>
            {
                // Looked up at opening time among the parent's direct children; a name without a
                // match shows nothing and returns null.
                var obj = parent.Children.FirstOrDefault(c => c.Name == n);
                obj?.GetComponent<DialogBase>()?.Show();
                return obj;
            });
        }
        WindowOpener.Register(PartnerGamesWindow.WindowName, () => OpenPartnerGames(parent));
    }

    /// <summary>The partner games, or the onboarding first for a player who has not given the consents yet.</summary>
    static SceneObject? OpenPartnerGames(SceneObject parent)
    {
        var obj = parent.Children.FirstOrDefault(c => c.Name == PartnerGamesWindow.WindowName);
        if (!Veltra.ToSAccepted || !Veltra.HasAppUsagePermission)
        {
            // the list comes once the walk is over with the consents given
            void AfterWalk()
            {
                // Unhooked first, so one request is answered by one end of the walk. The consents
                // are read again because onEnd also follows a refusal: with the terms accepted but
                // "Later" pressed for usage access, the list stays closed.
                Events.Onboarding.onEnd -= AfterWalk;
                if (Veltra.ToSAccepted && Veltra.HasAppUsagePermission) obj?.SetActive(true);
            }
            // Hooked before the event is triggered, so a walk that ends inside that call is still
            // heard.
            Events.Onboarding.onEnd += AfterWalk;
            EventManager.TriggerEvent("Onboard Player");
            return Veltra.Get()?.UiMainCanvas;
        }
        obj?.SetActive(true);
        return obj;
    }

    /// <summary>
    /// The frame has no close button, so the way out is a dialog's own buttons or its
    /// OnNavigateBack. DialogBase goes on the window's object, where the error and update dialogs
    /// find it with GetComponent.
    /// </summary>
    static GameWindow Window(SceneObject parent, string name, string title, out DialogBase dialog)
    {
        var w = WindowBuild.Window(parent, name, title);
        w.ShowCloseButton = false;
        w.Width = 460f;
        dialog = w.GameObject.AddComponent<DialogBase>();
        return w;
    }

    static TermsOfServiceDialog Terms(SceneObject parent)
    {
        var w = Window(parent, TermsName, "Terms of service", out var dialog);
        w.Add(new WindowLabel { Text = "Earn coins by playing partner games. To take part, please accept our terms of service and privacy policy.", Size = 18f, Width = 420f });
        var links = w.GameObject.AddComponent<TextLinkHandler>();
        // OnClickedLink compares these ids literally, and the two buttons below press by position:
        // 0 is TOS, 1 is PrivacyPolicy. Reordering the entries without the indexes would open the
        // wrong page.
        links.Links.Add(("TOS", "Terms of service"));
        links.Links.Add(("PrivacyPolicy", "Privacy policy"));
        var c = w.GameObject.AddComponent<TermsOfServiceDialog>();
        c.Dialog = dialog;
        c.Links = links;
        w.Add(new WindowButton { Id = "link:TOS", Text = "Read the terms of service", Tone = WindowTone.Muted, OnClick = () => links.Press(0) });
        w.Add(new WindowButton { Id = "link:PrivacyPolicy", Text = "Read the privacy policy", Tone = WindowTone.Muted, OnClick = () => links.Press(1) });
        var accept = w.Add(new WindowButton { Id = "accept", Text = "Accept", Tone = WindowTone.Good, OnClick = c.OnAccept });
        var decline = w.Add(new WindowButton { Id = "decline", Text = "Decline", Tone = WindowTone.Muted, OnClick = c.OnDecline });
        dialog.BindButtons(accept, decline);
        // Going back counts as a refusal: OnDecline stores ToSAccepted as 0 and turns the offer
        // wall window off.
        dialog.OnNavigateBack = c.OnDecline;
        return c;
    }

    static UsagePermissionDialog Usage(SceneObject parent)
    {
        var w = Window(parent, UsageName, "Track your play time", out var dialog);
        w.Add(new WindowLabel { Text = "Partner games pay for the minutes you play. PegFall needs app usage access to count them.", Size = 18f, Width = 420f });
        var c = w.GameObject.AddComponent<UsagePermissionDialog>();
        c.Dialog = dialog;
        // a switch that flips between off and on: what the player is about to allow
        c.Granted = new Sprite("usage-granted", HousePalette.Money);
        c.Ungranted = new Sprite("usage-ungranted", Color.FromRgb(176, 186, 214));
        // Starting on Ungranted with "OFF" keeps picture and word in step before the first flip.
        // HandleImage then turns it to "ON" after about 1.5 s and back after about 3 s.
        c.Image = w.Add(new WindowImage { Id = "usage switch", Width = 96f, Height = 40f, Round = true, Sprite = c.Ungranted, Caption = "OFF" });
        var allow = w.Add(new WindowButton { Id = "allow", Text = "Give access", Tone = WindowTone.Good, OnClick = c.OnAllow });
        var later = w.Add(new WindowButton { Id = "later", Text = "Later", Tone = WindowTone.Muted, OnClick = c.Denied });
        dialog.BindButtons(allow, later);
        dialog.OnNavigateBack = c.Denied;
        return c;
    }

    static WelcomeBonusDialog Welcome(SceneObject parent)
    {
        var w = Window(parent, WelcomeName, "Welcome bonus!", out var dialog);
        w.Accent = WindowTone.Good;
        w.Add(new WindowLabel { Text = "You're all set. Here are free plinkos to start with.", Size = 19f, Width = 420f });
        // Fixed text, not read from the amount that is granted.
        w.Add(new WindowLabel { Text = "+10", Size = 52f, Bold = true });
        var c = w.GameObject.AddComponent<WelcomeBonusDialog>();
        c.Dialog = dialog;
        // Stays empty unless the wallet holds a bonus when the dialog is enabled; an amount of 1.5
        // then reads as the currency symbol and "1.50 waiting in your wallet".
        c.BonusText = w.Add(new WindowLabel { Id = "bonus", Text = "", Size = 18f });
        var take = w.Add(new WindowButton { Id = "grant", Text = "Collect", Tone = WindowTone.Good, OnClick = c.OnGrantBonus });
        // There is no second button, and going back is not bound here: WelcomeBonusDialog sets
        // OnNavigateBack in OnEnable and clears it in OnDisable.
        dialog.BindButtons(take, null);
        return c;
    }

    /// <summary>
    /// Returns nothing because the dialog is reached by name; RatingBox asks the store's review
    /// service instead of showing it.
    /// </summary>
    static void Rating(SceneObject parent)
    {
        var w = Window(parent, RatingName, "Enjoying PegFall?", out var dialog);
        w.Add(new WindowLabel { Text = "A rating helps us a lot.", Size = 19f });
        var c = w.GameObject.AddComponent<RatingDialog>();
        c.Dialog = dialog;
        var yes = w.Add(new WindowButton { Id = "agree", Text = "Rate now", Tone = WindowTone.Good, OnClick = c.OnAgree });
        var no = w.Add(new WindowButton { Id = "decline", Text = "Not now", Tone = WindowTone.Muted, OnClick = c.OnDecline });
        dialog.BindButtons(yes, no);
    }

    static SceneObject GenericError(SceneObject parent)
    {
        var w = Window(parent, GenericErrorName, "Something went wrong", out _);
        // the payout screen puts what went wrong into the detail line while it shows
        w.Add(new WindowLabel { Id = Wallet.WalletErrorDialog.DetailId, Text = "Please try again in a moment.", Size = 19f });
        var c = w.GameObject.AddComponent<GenericErrorDialog>();
        // Close hides the dialog before it invokes ToMainScreen; GenericErrorDialog binds going
        // back to the same method.
        w.Add(new WindowButton { Id = "ok", Text = "OK", OnClick = c.Close });
        return w.GameObject;
    }

    static SceneObject FatalError(SceneObject parent)
    {
        var w = Window(parent, FatalErrorName, "PegFall has to close", out _);
        w.Accent = WindowTone.Danger;
        w.Add(new WindowLabel { Text = "The partner service refused the request. Please restart the game.", Size = 19f, Width = 420f });
        var c = w.GameObject.AddComponent<FatalErrorDialog>();
        // Button and back both end in StorePages.QuitApp, so this dialog cannot be dismissed into
        // play.
        w.Add(new WindowButton { Id = "quit", Text = "Close the game", Tone = WindowTone.Danger, OnClick = c.Close });
        return w.GameObject;
    }

    static SceneObject ForceUpdate(SceneObject parent)
    {
        var w = Window(parent, ForceUpdateName, "Update needed", out _);
        w.Add(new WindowLabel { Text = "This version of PegFall is too old. Please update to keep playing.", Size = 19f, Width = 420f });
        var c = w.GameObject.AddComponent<ForceUpdateDialog>();
        // OnUpdateNow leaves the dialog up, so the game stays covered after the store page is
        // requested.
        w.Add(new WindowButton { Id = "update", Text = "Update now", Tone = WindowTone.Good, OnClick = c.OnUpdateNow });
        w.Add(new WindowButton { Id = "quit", Text = "Close", Tone = WindowTone.Muted, OnClick = c.Close });
        return w.GameObject;
    }
}

/// <summary>Hands the dialogs to the kit object once the scene is loaded (the kit may live in another scene).</summary>
public sealed class KitDialogsHookup : Component
{
    public SceneObject?[] Onboarding = Array.Empty<SceneObject?>();
    public SceneObject? GeneralError;
    public SceneObject? FatalError;

    protected override void OnCreate()
    {
        if (Veltra.Get() is not { } kit) return;
        // Emptied first, since a kit that outlives the scene would otherwise keep the earlier
        // dialogs: a second hookup would make six entries of three.
        kit.OnboardingDialogs.Clear();
        kit.OnboardingDialogs.AddRange(Onboarding);
        kit.GeneralError = GeneralError;
        kit.FatalError = FatalError;
    }
}

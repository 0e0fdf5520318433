/*
 * Assembles the wallet's windows in code and wires their buttons, labels and dialogs to the
 * components that run them. `BuildUnderKit` creates the manager, the screen and the dialogs first,
 * then links the dialogs to the screen and installs the face check that identity verification
 * uses. `BuildHud` and `BuildProgressWindow` work separately on the gameplay scene's UI object.
 * The private builders return the component that the caller still has to link, except for the
 * paused-payouts dialog, which needs no link here. `ReasonLine` keeps one label current after
 * building is done.
 */
using PegFall.Engine.Ui;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Wallet;

/// <summary>
/// The wallet's objects: under the kit root the wallet manager, the payout screen with its dialogs, the identity
/// check and the generic error dialog; in the gameplay scene the coin balance in the heads-up display and the
/// payout progress window.
/// </summary>
public static class WalletSceneBuilder
{
    public const string PayoutScreenName = "Payout Screen";
    public const string EmailDialogName = "Payout Email Dialog";
    public const string NotEnoughCoinsName = "Payout Not Enough Coins Dialog";
    public const string SuccessName = "Payout Success Dialog";
    public const string DisabledName = "Payouts Disabled Dialog";
    public const string GenericErrorName = "Generic Error Dialog";
    public const string VerificationName = "Identity Verification";
    /// <summary>
    /// Doubles as the key under which `BuildProgressWindow` registers its opener, so code that
    /// opens the window by name depends on this text.
    /// </summary>
    public const string ProgressWindowName = "Payout Progress";
    public const string FaceCheckOutcomeKey = "faceCheckOutcome";
    public const string VerificationFaultFileKey = "verificationFaultFile";

    /// <summary>What the payout screen and its dialogs are made of, for tests and the window host.</summary>
    public sealed record Parts(PayoutScreen Screen, PayoutEmailDialog Email, PayoutNotEnoughCoinsDialog NotEnough, PayoutSuccessDialog Success,
        IdentityVerificationModule Verification, WalletErrorDialog? Error);

    /// <summary>Builds the kit's wallet objects under <paramref name="root"/>, before the kit object looks for its screens.</summary>
    public static Parts BuildUnderKit(SceneObject root, Veltra kit)
    {
        // Sits on a child object of its own because `WalletManager.OnCreate` destroys its whole
        // game object when another live manager exists; on the root, that would take the kit's
        // other objects with it.
        root.AddChild("Wallet Manager").AddComponent<WalletManager>();
        // Stays null, as does `Parts.Error`, when the kit already has an error dialog; that one is
        // kept and no second one is built.
        WalletErrorDialog? error = null;
        if (kit.GeneralError == null)
        {
            error = BuildGenericError(root);
            kit.GeneralError = error.GameObject;
        }
        var screen = BuildScreen(root);
        var email = BuildEmailDialog(root);
        var notEnough = BuildNotEnoughCoins(root);
        var success = BuildSuccess(root);
        BuildDisabled(root);
        var verification = BuildVerification(root);
        // Adds nothing unless the tester setting names an option. It may come before the links
        // below because its coroutine first waits for the wallet to be initialized and for the kit
        // to have a payout screen.
        TesterPayout.AddIfSet(root);
        // The screen was built without its follow-up dialogs, so these three links must be made
        // before a payout can be processed.
        screen.EmailDialog = email;
        screen.NotEnoughCoinsDialog = notEnough;
        screen.SuccessDialog = success;
        ConfigureFaceCheck();
        return new Parts(screen, email, notEnough, success, verification, error);
    }

    /// <summary>The desktop face check: the outcome from the setting, or from the fault file while the game runs.</summary>
    static void ConfigureFaceCheck()
    {
        // Warnings go to the game log. An outcome name that does not parse leaves `Outcome` as the
        // class sets it and logs the accepted names.
        var check = new DesktopFaceVerification { Report = GameLog.Warn };
        var chosen = GameSettings.GetString(FaceCheckOutcomeKey, nameof(FaceCheckOutcome.Verified));
        if (DesktopFaceVerification.TryParse(chosen, out var outcome)) check.Outcome = outcome;
        else GameLog.Warn($"{FaceCheckOutcomeKey} \"{chosen}\" is not an outcome ({string.Join(", ", Enum.GetNames<FaceCheckOutcome>())}); the check passes");
        var file = GameSettings.GetString(VerificationFaultFileKey, "");
        // Picks the fault file in three steps: a non-blank setting wins and is made absolute
        // against the current directory; otherwise the default file name in the save directory is
        // used; without a save directory the path is null. With a blank setting and a data
        // directory of "/save", the result is "/save/" plus `FaultFileName`.
        check.FaultFile = !string.IsNullOrWhiteSpace(file) ? Path.GetFullPath(file)
            : SaveManager.DataDir is { } dir ? Path.Combine(dir, DesktopFaceVerification.FaultFileName) : null;
        // The check is static, so a later build replaces it for every verification module.
        IdentityVerificationModule.FaceCheck = check;
    }

    /// <summary>
    /// Creates the window and puts a `DialogBase` on the same object. Both are returned because
    /// callers add content to the window and hand the dialog to their own component's `Dialog`
    /// field.
    /// </summary>
    static (GameWindow Window, DialogBase Dialog) Dialog(SceneObject root, string name, string title, WindowTone accent, float width = 440f)
    {
        var w = WindowBuild.Window(root, name, title);
        w.Accent = accent;
        w.Width = width;
        return (w, w.GameObject.AddComponent<DialogBase>());
    }

    /// <summary>
    /// Makes a square, round picture from the "wallet/" sprites: "coins" at size 56 gives sprite
    /// "wallet/coins", 56 wide and 56 high. Each call returns a new element, so the same sprite can
    /// appear in several windows.
    /// </summary>
    static WindowImage Picture(string name, Color tint, float size = 96f) => new() { Sprite = new Sprite("wallet/" + name, tint), Width = size, Height = size, Round = true };

    /// <summary>
    /// Bypasses the `Dialog` helper, so no `DialogBase` is added here, and the OK button hides the
    /// window directly. The kit receives the game object, not this component.
    /// </summary>
    static WalletErrorDialog BuildGenericError(SceneObject root)
    {
        var w = WindowBuild.Window(root, GenericErrorName, "Oops!");
        w.Accent = WindowTone.Danger;
        w.Width = 440f;
        w.Add(Picture("error", Color.FromRgb(242, 71, 58), 80f));
        var dialog = w.GameObject.AddComponent<WalletErrorDialog>();
        // `Add` returns the element it was given, which lets the dialog keep the label and replace
        // the default text later.
        dialog.Detail = w.Add(new WindowLabel { Id = "detail", Text = WalletErrorDialog.DefaultDetail, Size = 20f });
        w.Add(new WindowButton { Id = "ok", Text = "OK", Tone = WindowTone.Primary, OnClick = w.Hide });
        return dialog;
    }

    /// <summary>
    /// The screen component and its `DialogBase` must share one object: `TesterPayout` takes the
    /// dialog the kit holds and gets the `PayoutScreen` from it with `GetComponent`, without a null
    /// check.
    /// </summary>
    static PayoutScreen BuildScreen(SceneObject root)
    {
        var w = WindowBuild.FullScreen(root, PayoutScreenName, "Cash out", TypeOfWindow.Payout);
        w.Accent = WindowTone.Good;
        var dialog = w.GameObject.AddComponent<DialogBase>();
        var screen = w.GameObject.AddComponent<PayoutScreen>();
        // The balance label is assigned to the screen while the row is being made, so the label on
        // display and the one the screen updates are the same object.
        w.Add(new WindowRow(
            Picture("coins", Color.FromRgb(245, 183, 0), 56f),
            screen.BalanceText = new WindowLabel { Id = "balance", Size = 30f, Bold = true, Align = TextAlign.Left }));
        w.Add(new WindowLabel { Text = "Choose how to cash out your coins", Size = 18f });
        screen.LoadingSpinner = w.Add(new WindowLabel { Id = "loading", Text = "Loading payout options…", Size = 20f });
        // Both fields point at one list, so whatever is changed through `Content` also changes
        // `ScrollArea`.
        screen.Content = screen.ScrollArea = w.Add(new WindowList { Id = "options", Height = 0f });
        w.Add(new WindowButton { Id = "support", Text = "Contact support", Tone = WindowTone.Muted, Width = 240f, OnClick = EmailSender.SendEmail });
        // A factory rather than a shared widget, since each payout option needs its own element.
        // The picture is set to 64 by 64 and not round on every new widget, before the screen
        // receives it.
        screen.PayoutWidgetTemplate = () =>
        {
            var widget = new PayoutWidget();
            widget.Image.Width = widget.Image.Height = 64f;
            widget.Image.Round = false;
            return widget;
        };
        return screen;
    }

    static PayoutEmailDialog BuildEmailDialog(SceneObject root)
    {
        var (w, dialog) = Dialog(root, EmailDialogName, "Your payout e-mail", WindowTone.Primary);
        var email = w.GameObject.AddComponent<PayoutEmailDialog>();
        email.Dialog = dialog;
        w.Add(Picture("email", Color.FromRgb(47, 140, 255), 80f));
        w.Add(new WindowLabel { Text = "Where should we send your payout?", Size = 20f });
        // Submitting from the text box and pressing Confirm run the same method, so both go
        // through the same handling. The submitted text is discarded here; the dialog has the box
        // itself in `EmailInput`.
        email.EmailInput = w.Add(new WindowTextBox { Id = "email", Placeholder = "you@example.com", MaxLength = 254, OnSubmit = _ => email.OnPositiveButtonClicked() });
        // Starts hidden, so the player sees no complaint before entering anything.
        email.InvalidEmailText = w.Add(new WindowLabel
        {
            Id = "invalid", Text = "That doesn't look like an e-mail address.", Size = 18f, Color = Color.FromRgb(242, 71, 58), Visible = false,
        });
        email.Button = w.Add(new WindowButton { Id = "confirm", Text = "Confirm", Tone = WindowTone.Good, OnClick = email.OnPositiveButtonClicked });
        w.Add(new WindowButton { Id = "back", Text = "Back", Tone = WindowTone.Muted, OnClick = email.OnNavigateBack });
        return email;
    }

    static PayoutNotEnoughCoinsDialog BuildNotEnoughCoins(SceneObject root)
    {
        var (w, dialog) = Dialog(root, NotEnoughCoinsName, "Not enough coins", WindowTone.Warning);
        var d = w.GameObject.AddComponent<PayoutNotEnoughCoinsDialog>();
        d.Dialog = dialog;
        w.Add(Picture("coins", Color.FromRgb(245, 183, 0), 80f));
        // Uses the shared text, so this dialog and a payout the service refuses with 402 tell the
        // player the same thing.
        w.Add(new WindowLabel { Text = PlayerMessages.NotEnoughCoins, Size = 20f });
        w.Add(new WindowLabel { Text = "Play partner games to earn more.", Size = 18f });
        w.Add(new WindowButton { Id = "ok", Text = "OK", Tone = WindowTone.Primary, OnClick = d.OnPositiveButtonClick });
        return d;
    }

    static PayoutSuccessDialog BuildSuccess(SceneObject root)
    {
        var (w, dialog) = Dialog(root, SuccessName, "Payout requested!", WindowTone.Good);
        var d = w.GameObject.AddComponent<PayoutSuccessDialog>();
        d.Dialog = dialog;
        w.Add(Picture("success", Color.FromRgb(45, 184, 75), 96f));
        w.Add(new WindowLabel { Text = "Your payout is on its way.", Size = 22f, Bold = true });
        w.Add(new WindowLabel { Text = "We'll send it to your payout e-mail address.", Size = 18f });
        w.Add(new WindowButton { Id = "ok", Text = "Great!", Tone = WindowTone.Good, OnClick = d.OnNavigateBack });
        return d;
    }

    /// <summary>
    /// Returns nothing and is absent from `Parts`: the component is reached through the scene, and
    /// its button closes it through `DisablePayoutDialog.Close`.
    /// </summary>
    static void BuildDisabled(SceneObject root)
    {
        var w = WindowBuild.Window(root, DisabledName, "Payouts paused");
        w.Accent = WindowTone.Warning;
        var d = w.GameObject.AddComponent<DisablePayoutDialog>();
        w.Add(Picture("paused", Color.FromRgb(123, 138, 166), 80f));
        w.Add(new WindowLabel { Text = "Payouts are paused for a while. Your coins are safe.", Size = 20f });
        w.Add(new WindowButton { Id = "ok", Text = "OK", Tone = WindowTone.Primary, OnClick = d.Close });
    }

    static IdentityVerificationModule BuildVerification(SceneObject root)
    {
        // The module gets an object of its own and the three dialogs are built under it, which
        // keeps the whole identity check in one branch of the scene.
        var obj = root.AddChild(VerificationName);
        var module = obj.AddComponent<IdentityVerificationModule>();

        var (mw, mainDialog) = Dialog(obj, "Identity Verification Dialog", "Quick identity check", WindowTone.Primary);
        var main = mw.GameObject.AddComponent<IdentityVerificationDialog>();
        // `TesterPayout` reads this link after `ProcessPayout`: if the dialog is shown, it calls
        // `OnClickedAccept`, the method the start button runs. Without the link its check would
        // not be accepted.
        main.Dialog = mainDialog;
        mw.Add(Picture("verify", Color.FromRgb(39, 212, 242), 96f));
        mw.Add(new WindowLabel { Text = "Before your first payout we check that it's really you.", Size = 20f });
        mw.Add(new WindowLabel { Text = "It takes a few seconds.", Size = 18f });
        mw.Add(new WindowButton { Id = "start", Text = "Start check", Tone = WindowTone.Good, OnClick = main.OnClickedAccept });
        mw.Add(new WindowButton { Id = "privacy", Text = "Privacy policy", Tone = WindowTone.Muted, OnClick = main.OnShowPrivacyPolicy });
        mw.Add(new WindowButton { Id = "cancel", Text = "Not now", Tone = WindowTone.Danger, OnClick = main.OnClickedCancel });

        var (ew, errorDialog) = Dialog(obj, "Identity Verification Error Dialog", "Check not passed", WindowTone.Danger);
        var error = ew.GameObject.AddComponent<IdentityVerificationErrorDialog>();
        error.Dialog = errorDialog;
        ew.Add(Picture("error", Color.FromRgb(242, 71, 58), 80f));
        // Created without text because the reason is known only after a failed check; the
        // `ReasonLine` bound next copies it in.
        var reason = ew.Add(new WindowLabel { Id = "reason", Size = 20f });
        ew.GameObject.AddComponent<ReasonLine>().Bind(error, reason);
        ew.Add(new WindowButton { Id = "retry", Text = "Try again", Tone = WindowTone.Primary, OnClick = error.OnTryAgain });
        // Back and the window's close request both run the dialog's own handler, so leaving either
        // way goes through the verification code. The success dialog below does the same.
        ew.OnBack = ew.OnCloseRequested = error.OnNavigateBack;

        var (sw, successDialog) = Dialog(obj, "Identity Verification Success Dialog", "You're verified!", WindowTone.Good);
        var success = sw.GameObject.AddComponent<IdentityVerificationSuccessDialog>();
        success.Dialog = successDialog;
        sw.Add(Picture("success", Color.FromRgb(45, 184, 75), 96f));
        sw.Add(new WindowLabel { Text = "Thanks! Your payout is being requested.", Size = 20f });
        sw.Add(new WindowButton { Id = "ok", Text = "Continue", Tone = WindowTone.Good, OnClick = success.OnAccept });
        sw.OnBack = sw.OnCloseRequested = success.OnNavigateBack;

        // The main dialog and the module must hold the same error and success instances, or one
        // would show a dialog that the other does not know.
        main.ErrorDialog = error;
        main.SuccessDialog = success;
        module.MainDialog = main;
        module.ErrorDialog = error;
        module.SuccessDialog = success;
        return module;
    }

    /// <summary>The coin balance in the heads-up display; a press opens the payout screen.</summary>
    public static MoneyDisplay BuildHud(SceneObject ui)
    {
        var obj = ui.AddChild("Coin Balance");
        obj.AddComponent<UiGroup>().BlocksPointer = true;
        // the right end of the bar's first line, beside the counters
        var rect = HudBuilder.CoinBalanceRect;
        // above every picture of the bar it sits on, or the bar's pointer block would take its presses
        var face = UiBuild.Image(obj, rect, Color.White, 104);
        face.Picture = Art.Pictures.GoldButton;
        face.Slice = 12f;
        var display = obj.AddComponent<MoneyDisplay>();
        // Drawn at 105, one above the face's 104, so the button picture does not cover the amount.
        // The text's Y is 3 less than the face's, with the same size.
        display.Text = UiBuild.Text(obj, new UiRect(rect.X, rect.Y - 3f, rect.W, rect.H), "", 18f, HousePalette.Paper, 105);
        display.Text.Display = true;
        var button = obj.AddComponent<UiButton>();
        // Shares the face's rectangle, so the area that takes presses matches the picture the
        // player sees.
        button.Rect = rect;
        // A press goes to the display first, and the payout screen opens from the display's own
        // `OnClick`. Adding with `+=` leaves room for further handlers on the same click.
        button.OnClick = display.Click;
        display.OnClick += display.ShowPayout;
        return display;
    }

    /// <summary>The payout progress window: three token bars and a money bar towards the payout marks.</summary>
    public static void BuildProgressWindow(SceneObject ui)
    {
        var w = WindowBuild.Window(ui, ProgressWindowName, "Payout progress", TypeOfWindow.PayoutMoney);
        w.Accent = WindowTone.Good;
        // Must exist before the bars are made, because its maximum values are read below for the
        // captions. They are read once, so changing a maximum afterwards does not update a
        // caption.
        var manager = w.GameObject.AddComponent<PayoutWindowManager>();
        var view = w.GameObject.AddComponent<PayoutUI>();
        // Bars start empty. These are functions because each row needs its own bar and label, not
        // one shared element.
        WindowImage Bar(Color c) => new() { Width = 400f, Height = 22f, Color = c, FillAmount = 0f };
        WindowLabel Line(string id) => new() { Id = id, Size = 18f };
        var token = Color.FromRgb(245, 183, 0);
        w.Add(new WindowLabel { Text = "Tokens", Size = 20f, Bold = true });
        // The number beside each maximum forms the label's id and picks the view's fields: the
        // second entry gives "tokens2" and fills the `Two` pair. A fourth entry would land in the
        // default case and overwrite the `Three` pair, so a new row needs its own fields and case.
        foreach (var (max, i) in new[] { (manager.tokenPayoutMax1, 1), (manager.tokenPayoutMax2, 2), (manager.tokenPayoutMax3, 3) })
        {
            var text = w.Add(Line("tokens" + i));
            var bar = w.Add(Bar(token));
            bar.Caption = PayoutUI.TokensTextOf(max);
            switch (i)
            {
                case 1: view.payoutWindowTokensTextOne = text; view.payoutWindowTokensFillBarOne = bar; break;
                case 2: view.payoutWindowTokensTextTwo = text; view.payoutWindowTokensFillBarTwo = bar; break;
                default: view.payoutWindowTokensTextThree = text; view.payoutWindowTokensFillBarThree = bar; break;
            }
        }
        w.Add(new WindowLabel { Text = "Money", Size = 20f, Bold = true });
        view.payoutWindowMoneyText = w.Add(Line("money"));
        view.payoutWindowMoneyFillBar = w.Add(Bar(Color.FromRgb(47, 191, 74)));
        // The caption shows the maximum, while the line above the bar is handed to the view as
        // `payoutWindowMoneyText`.
        view.payoutWindowMoneyFillBar.Caption = "$" + PayoutUI.MoneyTextOf(manager.moneyPayoutMax);
        w.Add(new WindowButton { Id = "support", Text = "Contact support", Tone = WindowTone.Muted, OnClick = EmailSender.SendEmail });
        WindowBuild.HideButton(w, "OK");
        // The opener captures the window built here and shows it again on each request, so opening
        // it repeatedly reuses one object and its view.
        WindowOpener.Register(ProgressWindowName, () =>
        {
            w.Show();
            return w.GameObject;
        });
    }
}

/// <summary>Copies the error dialog's reason into its line each time it is shown.</summary>
public sealed class ReasonLine : Component
{
    /// <summary>
    /// Null until `Bind` runs; `OnUpdate` does nothing while either field is null, so the component
    /// may be added first and bound afterwards.
    /// </summary>
    IdentityVerificationErrorDialog? _dialog;
    WindowLabel? _line;

    public void Bind(IdentityVerificationErrorDialog dialog, WindowLabel line)
    {
        _dialog = dialog;
        _line = line;
    }

    /// <summary>
    /// Compares on every update and writes only on a difference: when the reason changes from A to
    /// B, one update sets the label and later ones leave it alone. The dialog therefore needs no
    /// knowledge of the label.
    /// </summary>
    protected override void OnUpdate()
    {
        if (_dialog != null && _line != null && _line.Text != _dialog.Reason) _line.Text = _dialog.Reason;
    }
}

/*
 * Runs the identity check as a chain of dialogs. Show opens the explanation dialog; accepting it
 * calls StartVerification, which hands the face check one callback per outcome, and each callback
 * is moved to the main thread before it touches a dialog. HandleSuccess, HandleCancel and
 * HandleError then close the dialogs that no longer apply, and the first two raise their event at
 * once. OnCompleted and OnFailure come later, when the success or error dialog closes. The dialog
 * components hold only button handlers and links; the module subscribes to them while it is
 * enabled.
 */
using PegFall.Game.Kit;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Wallet;

/// <summary>
/// Joins the explanation, error and success dialogs around the partner-app SDK's face check and reports the
/// outcome through its events: <see cref="OnSuccess"/> (passed, or passed before), <see cref="OnCancel"/>,
/// <see cref="OnCompleted"/> (the success dialog closed), <see cref="OnFailure"/> (the error dialog closed).
/// </summary>
public sealed class IdentityVerificationModule : Component
{
    public event Action? OnCompleted;
    public event Action? OnSuccess;
    public event Action? OnFailure;
    public event Action? OnCancel;
    /// <summary>
    /// The dialogs, and the DialogBase inside each, must be assigned before this component is
    /// enabled, because OnEnable subscribes just once to what it finds. Any of them may be null;
    /// that step is then skipped.
    /// </summary>
    public IdentityVerificationDialog? MainDialog;
    public IdentityVerificationErrorDialog? ErrorDialog;
    public IdentityVerificationSuccessDialog? SuccessDialog;

    /// <summary>
    /// Static, so all modules share one face check; a class state reset puts the desktop one back.
    /// </summary>
    static IFaceVerification _faceCheck = new DesktopFaceVerification();

    static IdentityVerificationModule() => ClassState.OnReset(() => _faceCheck = new DesktopFaceVerification());

    /// <summary>The SDK's face check (the desktop stand-in unless a host or a test puts another).</summary>
    public static IFaceVerification FaceCheck
    {
        get => _faceCheck;
        // Setting null restores the desktop check, so the getter never returns null.
        set => _faceCheck = value ?? new DesktopFaceVerification();
    }

    /// <summary>How many face checks this module has started (for the developer panel and tests).</summary>
    public int ChecksStarted { get; private set; }

    protected override void OnStart()
    {
        MainDialog?.Dialog?.Close();
        ErrorDialog?.Dialog?.Close();
        SuccessDialog?.Dialog?.Close();
    }

    protected override void OnEnable()
    {
        if (SuccessDialog?.Dialog is { } s) s.OnClose += RaiseCompleted;
        if (ErrorDialog?.Dialog is { } e) e.OnClose += RaiseFailure;
        if (MainDialog != null)
        {
            MainDialog.OnAccept += StartVerification;
            MainDialog.OnCancel += HandleCancel;
        }
    }

    /// <summary>
    /// Mirrors OnEnable exactly, so that enabling again does not leave handlers attached twice. It
    /// works on the dialogs held now: swapping one while enabled would leave the handlers on the
    /// old one.
    /// </summary>
    protected override void OnDisable()
    {
        if (SuccessDialog?.Dialog is { } s) s.OnClose -= RaiseCompleted;
        if (ErrorDialog?.Dialog is { } e) e.OnClose -= RaiseFailure;
        if (MainDialog != null)
        {
            MainDialog.OnAccept -= StartVerification;
            MainDialog.OnCancel -= HandleCancel;
        }
    }

    void RaiseCompleted() => OnCompleted?.Invoke();
    void RaiseFailure() => OnFailure?.Invoke();

    /// <summary>
    /// Only shows the explanation; no check starts until the player accepts.
    /// </summary>
    public void Show()
    {
        Events.IdentityVerification.OnShown?.Invoke();
        MainDialog?.Dialog?.Show();
    }

    void StartVerification()
    {
        Events.IdentityVerification.OnVerificationStarted?.Invoke();
        ChecksStarted++;
        // Wraps a handler so that the face check may call it from any thread: the handler itself
        // is run through the dispatcher on the main thread.
        static Action Main(Action a) => () => Dispatcher.RunOnMainThread(a);
        // The callbacks are positional, so their order matters. The first two both mean success,
        // for a check passed now or passed before. The error texts are also the keys of PlayerText
        // and must match it letter for letter; the exception text matches none and gets the
        // general message.
        FaceCheck.FaceVerification(new FaceCheckCallbacks(
            Main(HandleSuccess),
            Main(HandleSuccess),
            Main(HandleCancel),
            Main(() => HandleError("adjoe sdk not initialized")),
            Main(() => HandleError("tos not accepted")),
            Main(() => HandleError("liveness check failed")),
            Main(() => HandleError("pending review")),
            Main(() => HandleError("max attempts reached")),
            e => Dispatcher.RunOnMainThread(() => HandleError(string.Format("verification: error {0}\n{1}", e.Message, e.InnerException?.ToString() ?? "")))));
    }

    void HandleSuccess()
    {
        Events.IdentityVerification.OnVerificationSuccessful?.Invoke();
        MainDialog?.Dialog?.Close();
        ErrorDialog?.Dialog?.Close();
        SuccessDialog?.Dialog?.Show();
        // Raised while the success dialog is still opening for the player; OnCompleted follows
        // only when that dialog closes.
        OnSuccess?.Invoke();
    }

    /// <summary>
    /// Reached both from the explanation dialog's cancel and from a cancel reported by the face
    /// check, so it closes all three dialogs whichever is open.
    /// </summary>
    void HandleCancel()
    {
        MainDialog?.Dialog?.Close();
        ErrorDialog?.Dialog?.Close();
        SuccessDialog?.Dialog?.Close();
        OnCancel?.Invoke();
    }

    void HandleError(string text)
    {
        // The log gets the full technical text, including any inner exception; the player only
        // sees the sentence chosen by PlayerText.
        Log.Error("verification failed:" + text);
        MainDialog?.Dialog?.Close();
        SuccessDialog?.Dialog?.Close();
        // Set before the dialog is shown, so the reason is in place when it appears. No event is
        // raised here: OnFailure waits for the error dialog to close.
        if (ErrorDialog != null) ErrorDialog.Reason = PlayerText(text);
        ErrorDialog?.Dialog?.Show();
    }

    /// <summary>What the error dialog tells the player for each failed check.</summary>
    static string PlayerText(string text) => text switch
    {
        "pending review" => "Your check is being reviewed. Please try again later.",
        "max attempts reached" => "Too many attempts. Please try again tomorrow.",
        "liveness check failed" => "We could not confirm it was you. Try again in good light.",
        "tos not accepted" => "Please accept the terms of service first.",
        "adjoe sdk not initialized" => "Verification is not ready yet. Please try again in a moment.",
        _ => "Verification did not work. Please try again later.",
    };
}

/// <summary>The explanation dialog that starts the check.</summary>
public sealed class IdentityVerificationDialog : Component
{
    /// <summary>
    /// Plain delegate fields, not events: add handlers with +=, because a simple assignment would
    /// drop the module's own.
    /// </summary>
    public Action? OnAccept;
    public Action? OnCancel;
    public IdentityVerificationErrorDialog? ErrorDialog;
    public IdentityVerificationSuccessDialog? SuccessDialog;
    public DialogBase? Dialog;
    /// <summary>
    /// Set once a GameWindow has been found and wired. Until then each enabling looks again.
    /// </summary>
    bool _backAttached;

    protected override void OnEnable()
    {
        if (Dialog == null) return;
        if (!_backAttached && Dialog.GetComponent<GameWindow>() is { } w)
        {
            // Going back and closing the window both count as cancelling, so the module hears of
            // them and raises its OnCancel.
            w.OnBack = w.OnCloseRequested = OnClickedCancel;
            _backAttached = true;
        }
        // Both result dialogs are moved to the place right after the explanation. The success
        // dialog is moved last to the same index, so it takes that place.
        var index = Dialog.GameObject.SiblingIndex;
        ErrorDialog?.GameObject.SetSiblingIndex(index + 1);
        SuccessDialog?.GameObject.SetSiblingIndex(index + 1);
        Events.IdentityVerification.OnShown?.Invoke();
    }

    public void OnClickedAccept() => OnAccept?.Invoke();

    public void OnClickedCancel() => OnCancel?.Invoke();

    /// <summary>
    /// Does nothing when there is no kit.
    /// </summary>
    public void OnShowPrivacyPolicy() => Veltra.Get()?.ProductionConfig.OpenPrivacyPolicy();
}

/// <summary>
/// Both handlers only close the dialog; the module listens to that close and raises OnFailure.
/// Trying again does not start a new check by itself.
/// </summary>
public sealed class IdentityVerificationErrorDialog : Component
{
    public DialogBase? Dialog;
    /// <summary>Why the check failed, in the player's words.</summary>
    public string Reason = "";

    public void OnTryAgain() => Dialog?.Close();

    public void OnNavigateBack() => Dialog?.Close();
}

/// <summary>
/// Both ways out close the dialog, and that close makes the module raise OnCompleted, so accepting
/// and going back end the same way.
/// </summary>
public sealed class IdentityVerificationSuccessDialog : Component
{
    public DialogBase? Dialog;

    public void OnAccept() => Dialog?.Close();

    public void OnNavigateBack() => Dialog?.Close();
}

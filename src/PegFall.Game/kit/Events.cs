/*
 * Holds the kit's hooks as static groups of nullable delegates and can wire them to the
 * attribution service. Kit code such as DialogBase invokes a hook, and a default handler builds an
 * event and passes it to Publish, directly or through Custom. Publish logs a failure instead of
 * throwing, so a reporting error does not break the screen that raised the hook. Each reset swaps
 * in new groups, after which the handlers, default ones included, have to be attached again.
 */
using PegFall.Game.Offerwall;
using PegFall.Platform.Attribution;

namespace PegFall.Game.Kit;

/// <summary>
/// The kit's notification hooks, one group per area. Kit screens invoke them at fixed moments (always on the main
/// thread); a host or the default wiring (<see cref="SetupDefaultEventLogging"/>) attaches handlers.
/// </summary>
public static class Events
{
    public const string PERMISSION_SHOWN_DECLINE = "usage_request_declined";
    /// <summary>
    /// The default handlers send these strings as event names, so editing a value changes what is
    /// reported, while renaming the constant does not.
    /// </summary>
    public const string WELCOME_BONUS_SHOWN = "registration_welcomebonus_shown";
    public const string WELCOME_BONUS_CLAIMED = "registration_welcomebonus_claimed";
    public const string APP_RESSOURCE_SOURCE = "app_ressource_source";
    public const string APP_RESSOURCE_SINK = "app_ressource_sink";
    public const string RATE_APP_SHOWN = "rating_dialog_shown";
    public const string RATE_APP_CLICKED = "rating_dialog_positive";
    public const string RATE_APP_CANCEL = "rating_dialog_negative";
    public const string PAYOUT_LANDING = "payout_page_shown";
    public const string PAYOUT_OPTION_CLICKED = "payout_option_clicked";
    public const string PAYOUT_REQUESTED = "payout_option_requested";
    public const string PERMISSION_MISSING = "usage_permission_missing";
    public const string VERIFICATION_SHOWN = "id_dialog_shown";
    public const string VERIFICATION_STARTED = "id_process_started";
    public const string VERIFICATION_SUCCESSFUL = "id_process_finished";

    /// <summary>
    /// Reach a group through Events each time; a reference kept across a reset points at an old
    /// group that kit code no longer invokes.
    /// </summary>
    public static SessionEvents Session = new();
    public static OfferwallEvents Offerwall = new();
    public static WelcomeBonusEvents WelcomeBonus = new();
    public static AppRecommendationEvents AppRecommendation = new();
    public static IdentityVerificationEvents IdentityVerification = new();
    public static TermsOfServiceEvents TermsOfService = new();
    public static UsagePermissionEvents UsagePermission = new();
    public static PayoutEvents Payout = new();
    public static RatingEvents Rating = new();
    public static DialogsEvents Dialogs = new();
    public static OnboardingEvents Onboarding = new();
    public static InitializationEvents Initialization = new();

    /// <summary>
    /// The field initializers run before this body, so the first groups exist by the time Reset is
    /// registered.
    /// </summary>
    static Events() => ClassState.OnReset(Reset);

    /// <summary>Fresh groups with no handlers (every new runtime).</summary>
    static void Reset()
    {
        // Replacing the group drops its handlers in one step. A group added to the fields above
        // needs a line here too, or its handlers would outlive the reset.
        Session = new();
        Offerwall = new();
        WelcomeBonus = new();
        AppRecommendation = new();
        IdentityVerification = new();
        TermsOfService = new();
        UsagePermission = new();
        Payout = new();
        Rating = new();
        Dialogs = new();
        Onboarding = new();
        Initialization = new();
    }

    /// <summary>
    /// Installs the default handlers, which report the funnel to the attribution service. It assigns: a handler set
    /// before on these hooks is replaced.
    /// </summary>
    public static void SetupDefaultEventLogging()
    {
        // An empty handler still replaces whatever was attached here. Hooks this method does not
        // mention, such as OnAppClosed, keep their handlers.
        Session.OnAppOpened = () => { };
        Offerwall.OnShown = () => Publish(AttributionEvent.ScreenShow("discover"));
        Offerwall.OnAppClicked = app => Publish(AttributionEvent.Ad(AttributionEventType.OfferwallAdClick, "adjoe", "adjoe", "discover", app.packageName));
        WelcomeBonus.OnShown = () => Custom(WELCOME_BONUS_SHOWN);
        // The claimed amount is not reported, only that a claim took place.
        WelcomeBonus.OnClaimed = _ => Custom(WELCOME_BONUS_CLAIMED);
        IdentityVerification.OnShown = () => Custom(VERIFICATION_SHOWN);
        IdentityVerification.OnVerificationStarted = () => Custom(VERIFICATION_STARTED);
        IdentityVerification.OnVerificationSuccessful = () => Custom(VERIFICATION_SUCCESSFUL);
        TermsOfService.OnShown = () =>
        {
            // The pattern also matches when there is no player yet. Someone who has accepted
            // before and opens the terms again is reported as seeing them, not as starting
            // registration.
            if (Veltra.Player is not { HasToSAccepted: true }) Publish(AttributionEvent.Standard(AttributionEventType.RegistrationProcessStart));
            Publish(AttributionEvent.Standard(AttributionEventType.RegistrationTermsShown));
        };
        TermsOfService.OnAccepted = () => Publish(AttributionEvent.Standard(AttributionEventType.RegistrationTermsAccepted));
        TermsOfService.OnDeclined = () => Publish(AttributionEvent.Standard(AttributionEventType.RegistrationTermsDeclined));
        UsagePermission.OnShown = () => Publish(AttributionEvent.Standard(AttributionEventType.UsageRequestShown));
        UsagePermission.OnAccepted = () => Publish(AttributionEvent.Standard(AttributionEventType.UsageRequestAccepted));
        UsagePermission.OnDeclined = () => Publish(AttributionEvent.Standard(AttributionEventType.UsageRequestDeclined));
        // Agreeing to the request and actually having the permission are separate hooks, reported
        // as separate events.
        UsagePermission.OnPermissionGiven = () => Publish(AttributionEvent.Standard(AttributionEventType.UsagePermissionGranted));
        UsagePermission.OnPermissionMissing = () => Custom(PERMISSION_MISSING);
        Payout.OnShown = () => Custom(PAYOUT_LANDING);
        Payout.OnClickedPayout = _ => Custom(PAYOUT_OPTION_CLICKED);
        // The "requested" name goes out on OnSuccessfulPayout; OnRequestedPayout gets no default
        // handler. The payout option itself is not sent.
        Payout.OnSuccessfulPayout = _ => Custom(PAYOUT_REQUESTED);
        Rating.OnShown = () => Custom(RATE_APP_SHOWN);
        Rating.OnAccepted = () => Custom(RATE_APP_CLICKED);
        Rating.OnDeclined = () => Custom(RATE_APP_CANCEL);
    }

    static void Custom(string name) => Publish(AttributionEvent.Custom(name));

    /// <summary>
    /// The event is built by the caller before the try begins, so only errors from publishing are
    /// caught and logged here.
    /// </summary>
    static void Publish(AttributionEvent e)
    {
        try
        {
            // Current is read on each call, so an SDK set after the handlers were installed is the
            // one used.
            AttributionSdk.Current.Publish(e);
        }
        catch (Exception ex)
        {
            Log.Error($"kit event {e.OutboxKind} not published", ex);
        }
    }
}

/// <summary>
/// As in the other groups, a hook is null until something is attached, so invoke it with "?.".
/// These are plain fields: "=" replaces the present handlers and "+=" adds to them.
/// </summary>
public sealed class SessionEvents
{
    public Action? OnAppOpened;
    public Action? OnAppSendToBackground;
    public Action? OnAppClosed;
}

public sealed class OfferwallEvents
{
    public Action? OnShown;
    public Action<IRewardedApp>? OnAppClicked;
}

public sealed class WelcomeBonusEvents
{
    public Action? OnShown;
    public Action<decimal>? OnClaimed;
}

/// <summary>
/// SetupDefaultEventLogging leaves this group alone, so it stays silent until a host attaches
/// handlers.
/// </summary>
public sealed class AppRecommendationEvents
{
    public Action<IRewardedApp>? OnShown;
    public Action<IRewardedApp>? OnClosed;
    public Action<IRewardedApp, int>? OnAppClicked;
    public Action<IRewardedApp>? OnVideoFinished;
}

public sealed class IdentityVerificationEvents
{
    public Action? OnShown;
    public Action? OnVerificationStarted;
    public Action? OnVerificationSuccessful;
}

public sealed class TermsOfServiceEvents
{
    public Action? OnShown;
    public Action? OnAccepted;
    public Action? OnDeclined;
}

public sealed class UsagePermissionEvents
{
    public Action? OnShown;
    public Action? OnAccepted;
    public Action? OnDeclined;
    public Action? OnPermissionGiven;
    public Action? OnPermissionMissing;
}

/// <summary>The payout hooks carry the payout option concerned (the payout service's record).</summary>
public sealed class PayoutEvents
{
    public Action? OnShown;
    /// <summary>
    /// Typed as object, so a handler that needs the option's details has to cast it.
    /// </summary>
    public Action<object>? OnClickedPayout;
    public Action<object>? OnNotEnoughCurrency;
    public Action<object>? OnRequestedPayout;
    public Action<object>? OnSuccessfulPayout;
}

public sealed class RatingEvents
{
    public Action? OnShown;
    public Action? OnAccepted;
    public Action? OnDeclined;
}

public sealed class DialogsEvents
{
    /// <summary>
    /// Raised from DialogBase.OnEnable once the dialog is counted, so activeDialogs already
    /// includes it.
    /// </summary>
    public Action<DialogBase>? OnShown;
    /// <summary>
    /// Raised by DialogBase.Close after the dialog is hidden and uncounted, and before its own
    /// OnClose. It fires even for a close without callbacks, but not when the dialog is already
    /// hidden.
    /// </summary>
    public Action<DialogBase>? OnClosed;
}

public sealed class OnboardingEvents
{
    public Action? onStart;
    public Action? onEnd;
    public Action<DialogBase>? onDialogShown;
}

/// <summary>
/// Neither hook carries a reason or a result, and the default wiring does not use them.
/// </summary>
public sealed class InitializationEvents
{
    public Action? onSuccess;
    public Action? onFailure;
}

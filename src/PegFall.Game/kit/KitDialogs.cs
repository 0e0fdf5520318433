using PegFall.Game.AdsAnalytics;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Kit;

/// <summary>The terms of service, shown until the partner-app service has the player's acceptance.</summary>
public sealed class TermsOfServiceDialog : Component, IOnboardingDialog
{
    public DialogBase Dialog = null!;
    public static Action? OnAccepted;
    public static Action? OnDeclined;
    public TextLinkHandler? Links;

    static TermsOfServiceDialog() => ClassState.OnReset(() =>
    {
        OnAccepted = null;
        OnDeclined = null;
    });

    public bool ShouldShow() => !Veltra.ToSAccepted;

    protected override void OnCreate()
    {
        Dialog ??= GetComponent<DialogBase>()!;
        if (Links != null) Links.OnClickedLink += OnClickedLink;
    }

    protected override void OnEnable()
    {
        Events.TermsOfService.OnShown?.Invoke();
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "ToS Shown");
        AdjoeSdkHelper.StartSession();
        AdjoeSdkHelper.SendEvent(1);
    }

    public void OnAccept()
    {
        AdjoeSdkHelper.SendEvent(2);
        if (AdjoeSdkHelper.Sdk is not { } sdk)
        {
            Refused("the partner-app SDK is not part of this build");
            return;
        }
        sdk.AcceptTerms(() => Dispatcher.RunOnMainThread(() =>
        {
            Events.TermsOfService.OnAccepted?.Invoke();
            if (Veltra.Player is { } p)
            {
                p.HasToSAccepted = true;
                p.Save();
            }
            EventManager.TriggerEvent("ToS Accepted");
            AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "ToS Accepted");
            Dialog.Close(false);
        }), message => Dispatcher.RunOnMainThread(() => Refused(message)));
    }

    void Refused(string message)
    {
        Log.Error("adjoe ToS failed with message: " + message);
        GameLog.Error("adjoe ToS failed with message: " + message);
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Player Tried To Accept ToS But Adjoe Failed");
        Veltra.Get()?.ShowFatalErrorDialog();
    }

    public void OnDecline()
    {
        Events.TermsOfService.OnDeclined?.Invoke();
        EventManager.TriggerEvent("Offer Wall Window Active", false);
        AdjoeSdkHelper.SendEvent(3);
        Engine.Storage.Prefs.SetInt("ToSAccepted", 0);
        Dialog.Close(false);
    }

    public void OnPositiveButtonClick() => Dialog.Close(false);

    public void OnClickedLink(string pName)
    {
        var c = Veltra.Get()?.ProductionConfig;
        if (c == null) return;
        if (pName == "TOS") EnvironmentConfig.OpenInBrowser(c.TermsOfServiceUrl);
        else if (pName == "PrivacyPolicy") EnvironmentConfig.OpenInBrowser(c.PrivacyPolicyUrl);
    }

    public void OpenTerms() => EnvironmentConfig.OpenInBrowser(Veltra.Config.TermsOfServiceUrl);
    public void OpenPrivacyPolicy() => EnvironmentConfig.OpenInBrowser(Veltra.Config.PrivacyPolicyUrl);
    public void OpenDataStatement() => EnvironmentConfig.OpenInBrowser(Veltra.Config.DataStatmentUrl);
    public void OpenCancellation() => EnvironmentConfig.OpenInBrowser(Veltra.Config.CancellationUrl);
}

/// <summary>Asks for app-usage access, which partner play time needs; shown until the machine has it.</summary>
public sealed class UsagePermissionDialog : Component, IOnboardingDialog
{
    public static Action? OnGranted;
    public static Action? OnDeclined;
    /// <summary>The two pictures the dialog's image swaps between, every <see cref="SwitchIntervalInS"/> seconds.</summary>
    public Sprite? Granted;
    public Sprite? Ungranted;
    public float SwitchIntervalInS = 1.5f;
    public WindowImage? Image;
    public DialogBase Dialog = null!;
    public StopWatch ImageSwitchTimer = new();

    static UsagePermissionDialog() => ClassState.OnReset(() =>
    {
        OnGranted = null;
        OnDeclined = null;
    });

    public bool ShouldShow()
    {
        var missing = !Veltra.HasAppUsagePermission;
        // granted once and taken away in the system settings since: reported, and asked again
        if (missing && Veltra.Player is { HasToSAccepted: true, HasGrantedUsagePermission: true })
            Events.UsagePermission.OnPermissionMissing?.Invoke();
        return missing;
    }

    protected override void OnCreate()
    {
        Dialog ??= GetComponent<DialogBase>()!;
        ImageSwitchTimer.Restart();
    }

    protected override void OnEnable()
    {
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Usage Permission Shown");
        Events.UsagePermission.OnShown?.Invoke();
    }

    protected override void OnUpdate() => HandleImage();

    public void HandleImage()
    {
        if (Image == null || !ImageSwitchTimer.Every(SwitchIntervalInS)) return;
        Image.Sprite = Image.Sprite == Granted ? Ungranted : Granted;
        // the picture is a plain pill: its word says which way the switch is
        Image.Caption = Image.Sprite == Granted ? "ON" : "OFF";
    }

    public void OnAllow()
    {
        if (AdjoeSdkHelper.Sdk is not { } sdk)
        {
            Dialog.Close(true);
            return;
        }
        sdk.RequestUsagePermission(true, () => Dispatcher.RunOnMainThread(() =>
        {
            AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Usage Permission Granted");
            AdjoeSdkHelper.SendEvent(4);
            AdjoeSdkHelper.EndSession();
            Events.UsagePermission.OnAccepted?.Invoke();
            Events.UsagePermission.OnPermissionGiven?.Invoke();
            OnGranted?.Invoke();
            if (Veltra.Player is { } p)
            {
                p.HasGrantedUsagePermission = true;
                p.Save();
            }
            EventManager.TriggerEvent("Usage Permission Accepted");
            Dialog.Close(false);
        }), _ => Dispatcher.RunOnMainThread(Denied));
    }

    /// <summary>Refused: the walk stops here (asking again at once would loop) and comes back at the next onboarding.</summary>
    public void Denied()
    {
        OnDeclined?.Invoke();
        AdjoeSdkHelper.SendEvent(5);
        Events.UsagePermission.OnDeclined?.Invoke();
        Events.UsagePermission.OnPermissionMissing?.Invoke();
        Dialog.Close(true);
        Events.Onboarding.onEnd?.Invoke();
    }
}

/// <summary>The welcome bonus: plinkos for a player who finished the onboarding, taken once.</summary>
public sealed class WelcomeBonusDialog : Component, IOnboardingDialog
{
    public const int ClaimedEventAmount = 3;
    public WindowLabel? BonusText;
    public DialogBase Dialog = null!;
    public object? Bonus;

    /// <summary>The wallet's waiting welcome bonus: whether there is one, and taking it (its amount).</summary>
    public static Func<bool> HasWalletBonus = DefaultHasWalletBonus;
    public static Func<decimal> ClaimWalletBonus = DefaultClaimWalletBonus;

    static WelcomeBonusDialog() => ClassState.OnReset(() =>
    {
        HasWalletBonus = DefaultHasWalletBonus;
        ClaimWalletBonus = DefaultClaimWalletBonus;
    });

    static bool DefaultHasWalletBonus() => Wallet.WalletManager.HasWelcomeBonus;

    static decimal DefaultClaimWalletBonus() => Wallet.WalletManager.ClaimWelcomeBonus();

    public bool ShouldShow()
    {
        var usage = Veltra.HasAppUsagePermission;
        var bonus = Veltra.Get()?.HasWelcomeBonus == true;
        GameLog.Info($"{usage} {bonus}");
        return usage && bonus;
    }

    protected override void OnCreate() => Dialog ??= GetComponent<DialogBase>()!;

    protected override void OnEnable()
    {
        Events.WelcomeBonus.OnShown?.Invoke();
        Dialog.OnNavigateBack = Back;
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Welcome Reward Shown");
        Events.WelcomeBonus.OnClaimed?.Invoke(ClaimedEventAmount);
        // the wallet's bonus is only shown here; it is taken when the player takes the plinkos
        if (BonusText != null && HasWalletBonus() && Veltra.Player is { } p)
            BonusText.Text = p.CurrencySymbol + string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:N2}",
                Math.Round(p.WelcomeBonus_Amount, 2, MidpointRounding.AwayFromZero)) + " waiting in your wallet";
    }

    protected override void OnDisable()
    {
        if (Dialog != null && Dialog.OnNavigateBack == Back) Dialog.OnNavigateBack = null;
    }

    public void OnGrantBonus()
    {
        var kit = Veltra.Get();
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Welcome Reward Granted");
        if (HasWalletBonus())
        {
            ClaimWalletBonus();
            Events.WelcomeBonus.OnClaimed?.Invoke(ClaimedEventAmount);
        }
        var already = Engine.Storage.Prefs.GetInt("Welcome Bonus Granted") == 1;
        Engine.Storage.Prefs.SetInt("Welcome Bonus Granted", 1);
        if (kit != null) kit.hasWelcomeBonus = false;
        // granted once for the install: a second press (another showing) pays nothing more
        if (!already) EventManager.TriggerEvent("Grant Welcome Bonus");
        Dialog.Close(false);
    }

    /// <summary>Back: nothing is paid or written; the dialog comes again at the next onboarding.</summary>
    public void Back()
    {
        Dialog.Close(true);
        Events.Onboarding.onEnd?.Invoke();
    }
}

/// <summary>Asks the player to rate the game.</summary>
public sealed class RatingDialog : Component
{
    public DialogBase Dialog = null!;

    protected override void OnCreate() => Dialog ??= GetComponent<DialogBase>()!;

    protected override void OnEnable()
    {
        Events.Rating.OnShown?.Invoke();
        Dialog.OnNavigateBack = () => Dialog.Close(false);
    }

    protected override void OnDisable()
    {
        if (Dialog != null) Dialog.OnNavigateBack = null;
    }

    public void OnAgree()
    {
        Events.Rating.OnAccepted?.Invoke();
        if (Veltra.Player is { } p)
        {
            p.HasRatedApp = true;
            p.Save();
        }
        Dialog.Close(false);
        StorePages.Open(StorePages.GameStorePage);
    }

    public void OnDecline()
    {
        Events.Rating.OnDeclined?.Invoke();
        Dialog.Close(false);
    }
}

/// <summary>Something went wrong; closing it takes the player back to the main screen.</summary>
public sealed class GenericErrorDialog : Component
{
    public static Action? ToMainScreen;

    static GenericErrorDialog() => ClassState.OnReset(() => ToMainScreen = null);

    protected override void OnCreate()
    {
        if (GetComponent<DialogBase>() is { } d) d.OnNavigateBack = Close;
    }

    public void Close()
    {
        GameObject.SetActive(false);
        ToMainScreen?.Invoke();
    }
}

/// <summary>Nothing can go on; its only way out quits the game.</summary>
public sealed class FatalErrorDialog : Component
{
    public static Action? ToMainScreen;

    static FatalErrorDialog() => ClassState.OnReset(() => ToMainScreen = null);

    protected override void OnCreate()
    {
        if (GetComponent<DialogBase>() is { } d) d.OnNavigateBack = Close;
    }

    public void Close() => StorePages.QuitApp("fatal error dialog closed");
}

/// <summary>The version is too old to play; update or quit.</summary>
public sealed class ForceUpdateDialog : Component
{
    protected override void OnCreate()
    {
        if (GetComponent<DialogBase>() is { } d) d.OnNavigateBack = Close;
    }

    public void OnUpdateNow() => StorePages.Open(StorePages.GameStorePage);

    public void Close() => StorePages.QuitApp("forced update dialog closed");
}

/// <summary>Store pages and quitting, the desktop's way: a store address is logged; quitting ends the run cleanly.</summary>
public static class StorePages
{
    public static string GameStorePage => "market://details?id=" + Platform.Native.VeltraNativeLibrary.ANDROID_PACKAGE;

    public static void Open(string address) => GameLog.Info("Store page: " + address);

    public static void QuitApp(string why)
    {
        GameLog.Info("Quitting: " + why);
        Runtime.Current?.RunQuitHooks();
    }
}

/// <summary>
/// The links of a dialog's text. A link pressed this frame (the pointer's button went down on it) is raised once
/// as <see cref="OnClickedLink"/> with its id, in the next update.
/// </summary>
public sealed class TextLinkHandler : Component
{
    public event Action<string>? OnClickedLink;
    public readonly List<(string Id, string Text)> Links = new();
    public readonly List<int> ClickedLinks = new();
    readonly List<int> _pressed = new();

    /// <summary>The window's link under the pointer went down.</summary>
    public void Press(int index) => _pressed.Add(index);

    protected override void OnUpdate()
    {
        ClickedLinks.Clear();
        ClickedLinks.AddRange(_pressed);
        _pressed.Clear();
        foreach (var i in ClickedLinks)
        {
            if (i >= 0 && i < Links.Count) OnClickedLink?.Invoke(Links[i].Id);
        }
    }
}

/// <summary>
/// Asks the store for a review at 3, 15 and 30 minutes of game time, at once after a triple seven ends, and a
/// minute after each partner reward.
/// </summary>
public sealed class RatingBox : Component
{
    public static readonly float[] ScheduleMinutes = { 3f, 15f, 30f };
    public const float AfterRewardSeconds = 60f;

    public Platform.Device.IInAppReviewService Review = new Platform.Device.DesktopInAppReview();
    BusSubscriptions _bus = null!;

    public int Requests { get; private set; }

    protected override void OnCreate() => _bus = new BusSubscriptions()
        .On("Three Sevens Ended", (Action)showRequest)
        .On("User Was Rewarded After Game", (Action)(() => StartCoroutine(After(AfterRewardSeconds))));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    protected override void OnStart()
    {
        foreach (var m in ScheduleMinutes) StartCoroutine(After(m * 60f));
    }

    System.Collections.IEnumerator After(float seconds)
    {
        yield return Engine.Timing.Wait.Seconds(seconds);
        showRequest();
    }

    public void showRequest()
    {
        Requests++;
        GameLog.Info("-- showing request reviews");
        Review.RequestReviewFlow((flow, error) => Dispatcher.RunOnMainThread(() =>
        {
            if (error is { } code || flow == null)
            {
                GameLog.Info("-- Review error: " + (error?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no flow"));
                return;
            }
            Review.LaunchReviewFlow(flow, ended => Dispatcher.RunOnMainThread(() =>
                GameLog.Info(ended is { } c ? "-- Review error: " + c.ToString(System.Globalization.CultureInfo.InvariantCulture) : "--ending request reviews")));
        }));
    }
}

/// <summary>
/// The forced update check, an initializer step: a version below the minimum shows the forced update dialog. The
/// minimum is -1, so every build passes today; the check stays for when it is raised.
/// </summary>
public sealed class ForceUpdateModule : Component
{
    public const int MinimumRequiredVersion = -1;
    public static ForceUpdateModule? instance;
    public static bool UpdateAvailable;
    public static int? AvailableVersion;
    public SceneObject? ForceUpdateDialog;

    static ForceUpdateModule() => ClassState.OnReset(() =>
    {
        instance = null;
        UpdateAvailable = false;
        AvailableVersion = null;
    });

    public static long CurrentVersion => Platform.Native.VeltraNativeLibrary.GetVersionCode();

    protected override void OnEnable() => instance = this;

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The store reports a newer version.</summary>
    public void OnUpdateAvailable(int versionCode)
    {
        AvailableVersion = versionCode;
        CheckAndHandleAppUpdate(null);
    }

    public void OnUpdateDownloaded() => UpdateAvailable = false;

    public void CheckAndHandleAppUpdate(Initializer? initializer) => Dispatcher.RunOnMainThread(() => Check(initializer, CurrentVersion));

    /// <summary>The check for a given version code (main thread).</summary>
    public void Check(Initializer? initializer, long current)
    {
        if (current >= MinimumRequiredVersion)
        {
            initializer?.Success();
            return;
        }
        UpdateAvailable = true;
        GameObject.SetSiblingIndex(int.MaxValue);
        ForceUpdateDialog?.SetActive(true);
        initializer?.Fail();
    }
}

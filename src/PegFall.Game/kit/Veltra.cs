using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Game.Shell;
using PegFall.Platform.Attribution;
using PegFall.Platform.Device;
using PegFall.Platform.Native;

namespace PegFall.Game.Kit;

/// <summary>
/// The reward kit's root object. Exactly one exists: it is made with the first scene and survives every scene
/// change (a later one destroys itself). It holds the kit's configuration, its player record, the loading overlay
/// and error dialogs, runs the start-up chain (<see cref="Init(PlayerBase, Action, Action)"/>) and walks the player
/// through the onboarding dialogs. Everything here runs on the main thread.
/// </summary>
public sealed class Veltra : Component
{
    /// <summary>Real seconds the device gets to tell its advertising id before the device step fails.</summary>
    public const float AdvertisingIdLimitSeconds = 5f;
    public const string LoadingOverlayResource = "Veltra Loading Overlay";
    public const string MissingInstanceMessage = "Couldn't init Tavaro because the instance is null. Place the kit's Veltra object in the first scene.";

    public EnvironmentConfig? SandboxConfig;
    public EnvironmentConfig ProductionConfig = new();
    public List<SceneObject?> OnboardingDialogs = new();
    public SceneObject? GeneralError;
    public SceneObject? FatalError;
    public SceneObject? loadingOverlay;
    public DialogBase? PayoutScreen;
    public DialogBase? Offerwall;
    public SceneObject? UiMainCanvas;
    public bool hasWelcomeBonus;

    static PlayerBase? _player;
    static bool _isInitialized;
    static bool _justTrackInitialized;
    static Veltra? _instance;
    static IPartnerAppSdk _partnerApps = new NoPartnerAppSdk();

    static Veltra() => ClassState.OnReset(() =>
    {
        _player = null;
        _isInitialized = false;
        _justTrackInitialized = false;
        _instance = null;
        _partnerApps = new NoPartnerAppSdk();
    });

    public static Veltra? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public static PlayerBase? Player
    {
        get => _player;
        set => _player = value;
    }

    public static bool IsInitialized => _isInitialized;

    public static bool justTrackInitialized => _justTrackInitialized;

    /// <summary>The partner-app SDK the kit starts and asks about consent.</summary>
    public static IPartnerAppSdk PartnerApps
    {
        get => _partnerApps;
        set => _partnerApps = value ?? new NoPartnerAppSdk();
    }

    public static EnvironmentConfig Config => Get()?.ProductionConfig ?? throw new InvalidOperationException("There is no kit object.");

    /// <summary>The kit object; searched in the loaded scenes when none is known yet.</summary>
    public static Veltra? Get()
    {
        if (Instance is { } known) return known;
        _instance = Runtime.Current?.FindAll<Veltra>(includeInactive: true).FirstOrDefault(v => !v.IsDestroyed);
        return _instance;
    }

    public static bool ToSAccepted => PartnerApps.IsInitialized ? PartnerApps.HasAcceptedTerms : Player?.HasToSAccepted == true;

    public static bool HasAppUsagePermission => PartnerApps.IsInitialized ? PartnerApps.HasUsagePermission : VeltraNativeLibrary.HasUsagePermissionGranted();

    /// <summary>True while the welcome bonus has not been granted ("Welcome Bonus Granted" is 0 or absent).</summary>
    public bool HasWelcomeBonus
    {
        get
        {
            hasWelcomeBonus = Engine.Storage.Prefs.GetInt("Welcome Bonus Granted") == 0;
            return hasWelcomeBonus;
        }
        set => hasWelcomeBonus = value;
    }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(GameObject);
            return;
        }
        // the frame rate follows the display already: the window host draws in step with its refresh
        _instance = this;
        HideLoadingOverlay();
        GameObject.DontDestroyOnLoad();
        Events.SetupDefaultEventLogging();
        if (ShellServices.KitConsent is NoKitConsent) ShellServices.KitConsent = new KitConsent();
        HandSettingsToClients();
        PayoutScreen = FindScreen<IPayoutScreen>();
        Offerwall = FindScreen<IOfferwallScreen>();
    }

    /// <summary>The first descendant (inactive ones too) carrying the marker; kept only when its object is a dialog.</summary>
    DialogBase? FindScreen<TMarker>() where TMarker : class
    {
        var screen = GameObject.GetComponentsInChildren<TMarker>(includeInactive: true).FirstOrDefault() as Component;
        return screen?.GetComponent<DialogBase>();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The wallet and payout clients get their keys, addresses and the app's id; the log shows them masked.</summary>
    void HandSettingsToClients()
    {
        var c = ProductionConfig;
        Wallet.WalletAPI.ApiKey = c.WalletApiKey;
        Wallet.WalletAPI.BaseUrl = c.WalletBaseUrl.TrimEnd('/');
        Wallet.WalletAPI.ClientId = c.ClientId;
        Wallet.PayoutAPI.ApiKey = c.PayoutApiKey;
        Wallet.PayoutAPI.BaseUrl = c.PayoutBaseUrl.TrimEnd('/');
        Wallet.PayoutAPI.ClientId = c.ClientId;
        Log.Debug($"wallet service {Describe(c.WalletBaseUrl)} (key {Shown(c.WalletApiKey)}), payout service {Describe(c.PayoutBaseUrl)} (key {Shown(c.PayoutApiKey)})");
    }

    static string Describe(string url) => url.Length == 0 ? "not set" : url;

    static string Shown(string key) => key.Length == 0 ? "not set" : Mask.Id(key);

    // ---- start-up ----

    public static void Init(Action? pOnSuccess, Action? pOnFailure) => Init(Player ?? DefaultPlayer.Loaded(), pOnSuccess, pOnFailure);

    public static void Init(PlayerBase pPlayer, Action? pOnSuccess, Action? pOnFailure)
    {
        var kit = Get();
        if (kit == null)
        {
            pOnFailure?.Invoke();
            Log.Error(MissingInstanceMessage);
            return;
        }
        Player = pPlayer;
        // the window host feeds pointer input to every scene; the kit needs no input object of its own
        var device = new Initializer(kit.ReadDeviceInfo);
        var partner = new Initializer(kit.InitAdjoeSDK);
        // with the partner-app step comes the wallet step: unscheduled, the welcome bonus and the balance would
        // never be fetched
        if (kit.ProductionConfig.InitializationMode == InitType.COMPLETE) device.ContinueWith(partner, new Initializer(kit.InitWalletApi));
        device.RunAsync(kit, () =>
        {
            if (!_isInitialized)
            {
                _isInitialized = true;
                Events.Session.OnAppOpened?.Invoke();
            }
            kit.HideLoadingOverlay();
            pOnSuccess?.Invoke();
            Events.Initialization.onSuccess?.Invoke();
        }, () =>
        {
            pOnFailure?.Invoke();
            Events.Initialization.onFailure?.Invoke();
        });
    }

    /// <summary>
    /// The device step: the advertising id, unless the player record has one. The device answers on its own
    /// thread; the answer is taken on the main thread. A device that does not answer within
    /// <see cref="AdvertisingIdLimitSeconds"/> fails the step rather than holding the start up.
    /// </summary>
    public void ReadDeviceInfo(Initializer init)
    {
        var player = Player!;
        if (!string.IsNullOrEmpty(player.Gaid))
        {
            init.Success();
            return;
        }
        var answered = false;
        var limit = StartCoroutine(AdvertisingIdLimit(init, () => answered, () => answered = true));
        DeviceServices.AdvertisingId.Request((id, _, error) => Dispatcher.RunOnMainThread(() =>
        {
            if (answered) return; // too late: the step has already failed
            answered = true;
            limit.Stop();
            player.Gaid = id ?? "";
            Log.Debug("GAID: " + Mask.Id(player.Gaid));
            if (string.IsNullOrEmpty(error))
            {
                init.Success();
            }
            else
            {
                Log.Error("Couldn't read device advertiser id: " + error);
                init.Fail();
            }
        }));
    }

    static IEnumerator AdvertisingIdLimit(Initializer init, Func<bool> answered, Action giveUp)
    {
        yield return Wait.RealSeconds(AdvertisingIdLimitSeconds);
        if (answered()) yield break;
        giveUp();
        Log.Error($"Couldn't read device advertiser id: no answer within {AdvertisingIdLimitSeconds:0.#} s");
        init.Fail();
    }

    /// <summary>The wallet step: the wallet manager asks for a waiting welcome bonus and starts fetching the balance.</summary>
    public void InitWalletApi(Initializer init)
    {
        if (string.IsNullOrEmpty(ProductionConfig.WalletApiKey))
        {
            Log.Debug("wallet api not initialized (no api key set)");
            init.Success();
            return;
        }
        Log.Debug("init wallet api");
        Wallet.WalletManager.Init(Player!, init.Success, e =>
        {
            Log.Error("tavaro backend init failed", e);
            init.Fail();
        });
    }

    /// <summary>The partner-app step: start the partner-app SDK with the player's ids.</summary>
    public void InitAdjoeSDK(Initializer init)
    {
        var sdk = PartnerApps;
        if (sdk.IsInitialized)
        {
            init.Success();
            return;
        }
        Log.Debug("init adjoe sdk");
        PegFall.Game.Offerwall.AdjoeSdkHelper.Initialize(
            () => Dispatcher.RunOnMainThread(() =>
            {
                sdk.SendUserEvent(12);
                GameLog.Info("adjoe SDK: initialized successfully");
                init.Success();
            }),
            message => Dispatcher.RunOnMainThread(() =>
            {
                InternetConnectionChecker.Instance.CheckInternet();
                Log.Error("partner-app SDK start failed: " + message);
                init.Fail();
            }));
    }

    /// <summary>The attribution SDK identified the install: the ids go into the player record.</summary>
    public static void InitJustTrack(AttributionIdentity response)
    {
        var player = Player ??= DefaultPlayer.Loaded();
        player.Uuid = response.UserId;
        player.Channel = response.Channel;
        player.Network = response.Network;
        player.Save();
        // the user id is masked: logs leave the machine with bug reports
        GameLog.Info("marketing SDK: initialized successfully (uuid: " + Mask.Id(player.Uuid) + ", subId1: " + player.Network + ", subId2: " + player.Channel + ")");
        _justTrackInitialized = true;
    }

    // ---- onboarding ----

    public static void ShowOnboarding()
    {
        Events.Onboarding.onStart?.Invoke();
        ContinueOnboarding();
    }

    public static void ContinueOnboarding()
    {
        var kit = Get();
        foreach (var entry in kit?.OnboardingDialogs ?? new List<SceneObject?>())
        {
            if (entry == null || entry.IsDestroyed) continue;
            if (entry.GetComponents<IOnboardingDialog>().FirstOrDefault() is { } asker && !asker.ShouldShow()) continue;
            var dialog = entry.GetComponent<DialogBase>();
            if (dialog == null)
            {
                Log.Error("Onboarding dialog `" + entry.Name + "` is missing component `DialogBase`!");
                continue;
            }
            dialog.OnClose -= ContinueOnboarding;
            dialog.OnClose += ContinueOnboarding;
            dialog.Show();
            Events.Onboarding.onDialogShown?.Invoke(dialog);
            return;
        }
        Events.Onboarding.onEnd?.Invoke();
    }

    // ---- overlay and error dialogs ----

    public void ShowLoadingOverlay()
    {
        if (loadingOverlay == null || loadingOverlay.IsDestroyed)
        {
            UiMainCanvas ??= GameObject.AddChild("Veltra Canvas");
            loadingOverlay = KitResources.CreateLoadingOverlay(UiMainCanvas);
        }
        loadingOverlay.SetSiblingIndex(int.MaxValue);
        loadingOverlay.SetActive(true);
    }

    public void HideLoadingOverlay()
    {
        if (loadingOverlay is { IsDestroyed: false }) loadingOverlay.SetActive(false);
    }

    public bool IsLoadingOverlayShown => loadingOverlay is { IsDestroyed: false, ActiveInHierarchy: true };

    public void ShowFatalErrorDialog()
    {
        FatalError?.SetActive(true);
        HideLoadingOverlay();
    }

    public void ShowGenericErrorDialog()
    {
        GeneralError?.SetActive(true);
        HideLoadingOverlay();
    }

    /// <summary>The start-up sequence's view of the kit's consent flags.</summary>
    sealed class KitConsent : IKitConsent
    {
        public bool ToSAccepted => Veltra.ToSAccepted;
        public bool HasAppUsagePermission => Veltra.HasAppUsagePermission;
    }
}

/// <summary>Starts the kit each time the app gains focus, with one player record kept for the process.</summary>
public sealed class DefaultInitializer : Component
{
    static PlayerBase? _player;

    static DefaultInitializer() => ClassState.OnReset(() => _player = null);

    protected override void OnStart() => Focused();

    protected override void OnAppPause(bool paused)
    {
        if (!paused) Focused();
    }

    void Focused()
    {
        _player ??= DefaultPlayer.Loaded();
        Veltra.Init(_player, Veltra.ShowOnboarding, () => Log.Error("Failed initializing veltra."));
    }
}

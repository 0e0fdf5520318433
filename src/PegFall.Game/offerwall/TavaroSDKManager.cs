using System.Collections;
using System.Globalization;
using PegFall.Engine.Timing;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Economy;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Attribution;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Offerwall;

/// <summary>
/// The game's bridge to the reward kit and the partner-app service: starts the kit once the install is identified,
/// walks the player through the onboarding, fetches and sorts the partner apps, and hands coins the partner service
/// credited since the last check to the game ("User Earned Partner Bonus Coins").
/// </summary>
public sealed class TavaroSDKManager : Singleton<TavaroSDKManager>
{
    /// <summary>Preference: partner coins already paid on this device (a whole number, kept as text).</summary>
    public const string PaidCoinsKey = "Partner Coins Paid";
    /// <summary>Preference (1): a fresh install's take-over of earlier coins has not happened yet.</summary>
    public const string TakeOverPendingKey = "Partner Take Over Pending";
    public const string FirstInstallDoneKey = "First Install Done";

    public List<IRewardedApp> offerApps = new();
    public List<IRewardedApp> installedApps = new();
    public List<IRewardedApp> uninstalledApps = new();
    public bool isLoadingInstalledOfferApps;
    public bool isLoadingUninstalledOfferApps;
    public bool playerClickedOnRedirectButton;
    public float rewardFactor = 1f;

    BusSubscriptions _bus = null!;
    Coroutine? _onboarding;
    bool _fetchRunning;
    bool _checkRunning;
    bool _kitFailed;

    public float RewardFactor => rewardFactor;

    /// <summary>Whether a fetch is under way (the resume path and the repeat start one only when none is).</summary>
    public bool IsFetching => _fetchRunning;

    public void ChangeRewardFactor(float toAddToFactor) => rewardFactor += toAddToFactor;

    // ---- the count of partner coins paid on this device ----

    /// <summary>What one partner coin is worth in the kit balance: the partner network pays the wallet a cent a coin.</summary>
    public const decimal CoinValue = 0.01m;

    /// <summary>The kit balance (money) that <paramref name="coins"/> partner coins stand for.</summary>
    public static decimal CoinsToMoney(long coins) => coins * CoinValue;

    /// <summary>
    /// Adds paid partner coins to the kit balance as money, then asks the wallet for its balance, which already
    /// holds them, so an earlier answer that counted them too is put right.
    /// </summary>
    public static void AddPaidCoinsToBalance(PlayerBase player, long coins)
    {
        player.Currency += CoinsToMoney(coins);
        player.Save();
        if (PegFall.Game.Wallet.WalletManager.Initialized) PegFall.Game.Wallet.WalletManager.TryUpdatingPlayerBalance();
    }

    /// <summary>
    /// Partner coins already paid (or taken over) on this device. The kit balance cannot serve: a payout lowers it
    /// and a wallet bonus raises it. Taken from the balance once, the first time it is read.
    /// </summary>
    public static long PartnerCoinsPaid
    {
        get
        {
            if (Engine.Storage.Prefs.HasKey(PaidCoinsKey))
                return long.TryParse(Engine.Storage.Prefs.GetString(PaidCoinsKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            // kept in memory until a payment, a take-over or the next save writes it
            return _paidFromBalance ??= (long)Math.Max(0m, Math.Floor(Veltra.Player?.Currency ?? 0m));
        }
    }

    static long? _paidFromBalance;

    static TavaroSDKManager() => ClassState.OnReset(() => _paidFromBalance = null);

    /// <summary>Counts <paramref name="coins"/> as paid.</summary>
    public static void RecordPartnerCoinsPaid(long coins)
    {
        if (coins <= 0) return;
        WritePaid(PartnerCoinsPaid + coins);
    }

    static void WritePaid(long value)
    {
        Engine.Storage.Prefs.SetString(PaidCoinsKey, value.ToString(CultureInfo.InvariantCulture));
        Engine.Storage.Prefs.Save();
    }

    /// <summary>The count taken from the balance is written with the game's saves.</summary>
    static void KeepPaidCount()
    {
        if (!Engine.Storage.Prefs.HasKey(PaidCoinsKey) && _paidFromBalance is { } v) WritePaid(v);
    }

    // ---- start-up ----

    protected override void OnCreate()
    {
        var player = new DefaultPlayer();
        Veltra.Player = player;
        player.Load();
        // taken from the balance now, before anything (a payout, a wallet bonus) changes it
        _paidFromBalance = null;
        _ = PartnerCoinsPaid;

        var attribution = AttributionSdk.Current;
        attribution.OnIdentified = identity => Dispatcher.RunOnMainThread(() => Veltra.InitJustTrack(identity));
        attribution.OnError = message => Dispatcher.RunOnMainThread(() =>
        {
            GameLog.Warn("The attribution SDK could not identify the install: " + message);
            InternetConnectionChecker.Instance.FailedToLoadInternet();
        });
        InternetConnectionChecker.OnStartupConnected = attribution.Initialize;
        _bus = new BusSubscriptions()
            .On("Update Offer Wall", (Action)UpdateOfferWall)
            .On("Onboard Player", (Action)OnboardPlayer)
            .On("No Saved Data", (Action)InitRewardsForThisDeviceIfAny);
        Events.Initialization.onFailure += KitFailed;
        StartCoroutine(StartWhenIdentified());
    }

    protected override void OnDestroy() => Events.Initialization.onFailure -= KitFailed;

    void KitFailed() => _kitFailed = true;

    protected override void OnEnable() => _bus.StartAll();

    protected override void OnDisable()
    {
        _bus.StopAll();
        AdjoeSdkHelper.EndSession();
    }

    static bool Quitting => Runtime.Current?.IsQuitting != false;

    static bool SdkReady => AdjoeSdkHelper.Sdk?.IsInitialized == true;

    static bool Onboarded => Veltra.ToSAccepted && Veltra.HasAppUsagePermission;

    IEnumerator StartWhenIdentified()
    {
        yield return Wait.Until(() => Veltra.justTrackInitialized);
        if (Veltra.Get() == null)
        {
            // a run that opened the gameplay scene first (a test of the board) has no kit object
            GameLog.Info("No kit object in this run; the kit is not started");
            yield break;
        }
        InitAdjoe();
    }

    public void UpdateOfferWall()
    {
        if (!Veltra.justTrackInitialized)
        {
            AttributionSdk.Current.RestartInitialization();
            return;
        }
        if (SdkReady) FetchOfferApps();
        else InitAdjoe();
    }

    public void InitAdjoe()
    {
        var kit = Veltra.Get();
        if (kit == null) return;
        _kitFailed = false;
        // only a player who took part waits for what follows (the fetch); for the others the kit starts unseen,
        // without an overlay that would hold the board at every start
        if (Onboarded) kit.ShowLoadingOverlay();
        Veltra.Init(() =>
        {
            GameLog.Info("Kit started");
            if (Onboarded)
            {
                AdjoeSdkHelper.StartSession();
                // with the partner SDK not started (tracking only) there is nothing to fetch; asking again would loop
                if (SdkReady) UpdateOfferWall();
            }
            kit.HideLoadingOverlay();
        }, () =>
        {
            kit.HideLoadingOverlay();
            GameLog.Warn("The kit did not start; it is tried again when the connection is back");
            FailedToInit();
        });
    }

    public void FailedToInit() => InternetConnectionChecker.Instance.CheckInternet();

    // ---- onboarding ----

    public void OnboardPlayer()
    {
        if (Veltra.Player?.HasToSAccepted == true && Veltra.HasAppUsagePermission) return;
        if (_onboarding is { IsRunning: true }) return;
        _onboarding = StartCoroutine(Onboarding());
    }

    IEnumerator Onboarding()
    {
        Log.Debug("Should show loading");
        var kit = Veltra.Get();
        if (kit == null) yield break;
        kit.ShowLoadingOverlay();
        var failed = false;
        var walkEnded = false;
        Action ended = () => walkEnded = true;
        Veltra.Init(() =>
        {
            Log.Debug("Should show onboard");
            kit.HideLoadingOverlay();
            Events.Onboarding.onEnd += ended;
            Veltra.ShowOnboarding();
        }, () =>
        {
            failed = true;
            kit.HideLoadingOverlay();
            FailedToInit();
        });
        // ends when the player is onboarded, or when nothing more can come of it: the kit failed, the walk ended
        // without the consents (the player refused one), or the game quits
        yield return Wait.Until(() => Onboarded || failed || walkEnded || Quitting);
        Events.Onboarding.onEnd -= ended;
        if (!Onboarded)
        {
            kit.HideLoadingOverlay();
            yield break;
        }
        AdjoeSdkHelper.StartSession();
        if (SdkReady) UpdateOfferWall();
    }

    public bool IsOnboarding => _onboarding is { IsRunning: true };

    // ---- fetch ----

    public void FetchOfferApps()
    {
        if (_fetchRunning) return;
        StartCoroutine(Fetch());
    }

    IEnumerator Fetch()
    {
        var sdk = AdjoeSdkHelper.Sdk;
        if (sdk == null || !sdk.IsInitialized)
        {
            yield return Wait.NextFrame;
            yield break;
        }
        _fetchRunning = true;
        var kit = Veltra.Get();
        kit?.ShowLoadingOverlay();
        bool ready = false, failed = false;
        var key = kit?.ProductionConfig.AdjoeSDKApiKey ?? "";
        sdk.Initialize(key, null, null, () => ready = true, _ => Dispatcher.RunOnMainThread(() =>
        {
            failed = true;
            FailedToInit();
        }));
        isLoadingInstalledOfferApps = true;
        isLoadingUninstalledOfferApps = true;
        yield return Wait.Until(() => ready || failed || Quitting);
        if (!ready)
        {
            // the SDK did not start again: this fetch ends here, leaving nothing loading and no overlay
            isLoadingInstalledOfferApps = false;
            isLoadingUninstalledOfferApps = false;
            kit?.HideLoadingOverlay();
            _fetchRunning = false;
            yield break;
        }
        sdk.PrepareWebView();
        var subIds = AdjoeSdkHelper.SubIdsOrEmpty;
        sdk.RequestPartnerApps(subIds, apps => Dispatcher.RunOnMainThread(() => OfferedAppsArrived(apps)),
            m => Dispatcher.RunOnMainThread(() => ListFailed(m, installed: false)));
        yield return Wait.Until(() => !isLoadingUninstalledOfferApps);
        sdk.RequestInstalledApps(subIds, apps => Dispatcher.RunOnMainThread(() => InstalledAppsArrived(apps)),
            m => Dispatcher.RunOnMainThread(() => ListFailed(m, installed: true)));
        yield return Wait.Until(() => !isLoadingInstalledOfferApps && !isLoadingUninstalledOfferApps);
        yield return Wait.NextFrame;

        SortByNextReward(uninstalledApps);
        SortByNextReward(installedApps);
        offerApps = installedApps.Concat(uninstalledApps).ToList();
        OnOfferAppsFetchedSuccessfully();
        CheckIfShouldReward();

        var economy = EconomyManager.Instance;
        if (economy.numberOfInstalledGames < installedApps.Count)
        {
            economy.numberOfInstalledGames = installedApps.Count;
            EventManager.TriggerEvent("New Partner App Installed");
            JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.NewAppInstalled);
        }
        if (installedApps.Count == 1 && Engine.Storage.Prefs.GetInt(FirstInstallDoneKey) == 0)
        {
            Engine.Storage.Prefs.SetInt(FirstInstallDoneKey, 1);
            AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "First Game Installed");
        }
        yield return Wait.Seconds(0.4f);
        _fetchRunning = false;
        if (playerClickedOnRedirectButton)
        {
            playerClickedOnRedirectButton = false;
            FetchOfferApps();
        }
        else
        {
            kit?.HideLoadingOverlay();
        }
    }

    void OfferedAppsArrived(IReadOnlyList<PartnerApp> apps)
    {
        uninstalledApps.Clear();
        foreach (var a in apps) uninstalledApps.Add(AdjoeOfferApp.From(a));
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "fetched {0} partner apps", apps.Count));
        if (offerApps.Count > 0) AdjoeSdkHelper.SendEvent(10);
        isLoadingUninstalledOfferApps = false;
    }

    void InstalledAppsArrived(IReadOnlyList<PartnerApp> apps)
    {
        installedApps.Clear();
        foreach (var a in apps)
        {
            if (a.NextLevelReward != null) installedApps.Add(AdjoeOfferApp.From(a));
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "fetched {0} partner apps", installedApps.Count));
        foreach (var a in installedApps) Log.Debug(a.name);
        if (offerApps.Count > 0) AdjoeSdkHelper.SendEvent(10);
        isLoadingInstalledOfferApps = false;
    }

    void ListFailed(string message, bool installed)
    {
        if (installed) isLoadingInstalledOfferApps = false;
        else isLoadingUninstalledOfferApps = false;
        Log.Error("failed to fetch adjoe campaigns: " + message);
        if (Veltra.HasAppUsagePermission && Veltra.ToSAccepted) FailedToInit();
    }

    /// <summary>Highest next-level value first; equal values keep the service's order; apps with no next level last.</summary>
    public static void SortByNextReward(List<IRewardedApp> apps)
    {
        var sorted = apps.Select((app, i) => (app, i))
            .OrderBy(x => x.app.nextLevelReward == null ? 1 : 0)
            .ThenByDescending(x => x.app.nextLevelReward?.Value ?? 0)
            .ThenBy(x => x.i)
            .Select(x => x.app)
            .ToList();
        apps.Clear();
        apps.AddRange(sorted);
    }

    /// <summary>A fetched partner game for a window looked at by name: an installed one first when <paramref name="installed"/>, else one not yet installed first.</summary>
    public PartnerApp? SampleApp(bool installed)
    {
        var apps = offerApps.OfType<AdjoeOfferApp>().Select(a => a.app).ToList();
        return apps.FirstOrDefault(a => (a.InstallDate != null) == installed) ?? apps.FirstOrDefault();
    }

    public void OnOfferAppsFetchedSuccessfully() => EventManager.TriggerEvent("Populate Unlocked Game Cards Offers");

    // ---- partner coins ----

    public void CheckIfShouldReward()
    {
        if (_checkRunning) return;
        StartCoroutine(CheckRewards());
    }

    /// <summary>Asks the service for the total earned; a failure counts as 0 (nothing is paid).</summary>
    IEnumerator AskTotal(Action<long> answer)
    {
        long total = 0;
        var done = false;
        var sdk = AdjoeSdkHelper.Sdk;
        if (sdk == null)
        {
            answer(0);
            yield break;
        }
        sdk.RequestRewards(t =>
        {
            total = t;
            done = true;
        }, _ =>
        {
            total = 0;
            done = true;
        });
        yield return Wait.Until(() => done || Quitting);
        answer(done ? Interlocked.Read(ref total) : 0);
    }

    IEnumerator CheckRewards()
    {
        _checkRunning = true;
        long total = 0;
        yield return AskTotal(t => total = t);
        _checkRunning = false;
        if (TakeOverPending)
        {
            // a fresh install whose take-over did not get through: what the service holds is taken over, not paid
            TakeOver(total);
            yield break;
        }
        var diff = total - PartnerCoinsPaid;
        if (diff <= 0 || diff > int.MaxValue) yield break;
        var pay = BonusPartnerGameCoinsPopUpManager.PlinkosFor(diff, rewardFactor);
        EventManager.TriggerEvent("User Earned Partner Bonus Coins", new[] { pay, (int)diff });
    }

    /// <summary>After "No Saved Data": coins credited to this device before are counted as paid, without paying them.</summary>
    public void InitRewardsForThisDeviceIfAny()
    {
        _takeOverPending = true;
        StartCoroutine(TakeOverSequence());
    }

    bool _takeOverPending;

    bool TakeOverPending => _takeOverPending || Engine.Storage.Prefs.GetInt(TakeOverPendingKey) == 1;

    IEnumerator TakeOverSequence()
    {
        _kitFailed = false;
        // ends when the game quits or the kit fails; the take-over is then kept pending for the next check, in
        // this run or the next one
        yield return Wait.Until(() => SdkReady || Quitting || _kitFailed);
        if (!SdkReady)
        {
            Engine.Storage.Prefs.SetInt(TakeOverPendingKey, 1);
            Engine.Storage.Prefs.Save();
            yield break;
        }
        long total = 0;
        yield return AskTotal(t => total = t);
        if (TakeOverPending) TakeOver(total);
    }

    protected override void OnAppQuit()
    {
        KeepPaidCount();
        if (_takeOverPending)
        {
            Engine.Storage.Prefs.SetInt(TakeOverPendingKey, 1);
            Engine.Storage.Prefs.Save();
        }
    }

    void TakeOver(long total)
    {
        _takeOverPending = false;
        var diff = total - PartnerCoinsPaid;
        if (diff > 0)
        {
            RecordPartnerCoinsPaid(diff);
            if (Veltra.Player is { } p) AddPaidCoinsToBalance(p, diff);
        }
        if (Engine.Storage.Prefs.HasKey(TakeOverPendingKey))
        {
            Engine.Storage.Prefs.DeleteKey(TakeOverPendingKey);
            Engine.Storage.Prefs.Save();
        }
    }

    // ---- resume ----

    protected override void OnAppPause(bool paused)
    {
        if (paused) KeepPaidCount();
        else RefreshOnResume();
    }

    /// <summary>Back in the game (from the background, or from a partner app): refresh the lists and the coins.</summary>
    public void RefreshOnResume()
    {
        if (isLoadingInstalledOfferApps || isLoadingUninstalledOfferApps || _fetchRunning) return;
        if (!SdkReady || !Veltra.HasAppUsagePermission || !Veltra.ToSAccepted) return;
        if (Veltra.Get() is not { } kit || kit.HasWelcomeBonus) return;
        FetchOfferApps();
    }
}

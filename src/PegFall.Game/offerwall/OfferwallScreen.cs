using System.Globalization;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Offerwall;

/// <summary>Called before the widgets are made; may trim or reorder both lists in place.</summary>
public delegate void BeforeDisplayAppsDelegate(List<IRewardedApp> pInstalledApps, List<IRewardedApp> pOfferApps);

/// <summary>
/// The kit's offerwall: installed partner apps first, then offers, each drawn by a <see cref="PartnerAppWidget"/>.
/// Both lists are fetched anew at every opening and when the game is back in front; the list is rebuilt in one
/// pass once both have settled. Hooks let a rule component trim the lists and change each widget's reward text.
/// A failed offer request shows the error dialog once and is then retried less and less often; a failed
/// installed-apps request leaves a retry button on the screen rather than an empty wall.
/// </summary>
public sealed class OfferwallScreen : Component, IOfferwallScreen
{
    public const float FirstRetrySeconds = 1f;
    public const float MaxRetrySeconds = 30f;
    public const string LoadingText = "Finding games for you…";
    public const string InstalledErrorText = "Your games could not be loaded.";

    public BeforeDisplayAppsDelegate? onBeforeDisplayApps;
    public Action<List<IRewardedApp>>? onInstalledAppsUpdated;
    public Action<List<IRewardedApp>>? onOfferAppsUpdated;
    public Action<int, int, PartnerAppWidget>? onInstalledWidgetCreated;
    public Action<int, int, PartnerAppWidget>? onOfferWidgetCreated;
    public Action<WindowList>? onPopulateSpecialOffers;
    public bool closeOnNavigateBack = true;
    public bool showInstalledApps = true;
    public WindowList? Content;
    /// <summary>Makes an offer's entry under the given object; null stands for a template without its widget.</summary>
    public Func<SceneObject, PartnerAppWidget?>? PartnerAppPrototype;
    public Func<SceneObject, PartnerAppWidget?>? InstalledAppPrototype;
    public WindowList? ScrollArea;
    /// <summary>The line above the list: loading, or why nothing is there.</summary>
    public WindowLabel? StatusText;
    public WindowButton? RetryButton;

    readonly List<IRewardedApp> offerApps = new();
    readonly List<IRewardedApp> installedApps = new();
    public bool isLoadingInstalledApps;
    public bool finishedLoadingInstalledApps;
    public bool isLoadingOfferApps;
    public bool finishedLoadingOfferApps;
    public StopWatch retryTimer = new();

    // back-off of failed offer requests: the wait doubles after each failure, and only the first failure of a run
    // of them tells the player
    float _retryWait = FirstRetrySeconds;
    int _offerFailures;
    bool _installedFailed;
    bool _rebuildNextFrame;
    int _opening;
    SceneObject? _entries;
    readonly List<SceneObject> _made = new();

    public IReadOnlyList<IRewardedApp> OfferApps => offerApps;
    public IReadOnlyList<IRewardedApp> InstalledApps => installedApps;
    public int OfferFailures => _offerFailures;
    public float RetryWait => _retryWait;
    public bool ShowsRetry => RetryButton?.Visible == true;
    /// <summary>The widgets on screen, in list order.</summary>
    public IEnumerable<PartnerAppWidget> Widgets => _made.Select(o => o.GetComponent<PartnerAppWidget>()).OfType<PartnerAppWidget>();

    GameWindow? Window => GetComponent<GameWindow>();

    protected override void OnCreate()
    {
        retryTimer.Restart();
        if (Window is { } w)
        {
            w.OnBack = () =>
            {
                if (closeOnNavigateBack) Close();
            };
            w.OnCloseRequested = Close;
        }
        _entries = GameObject.AddChild("Entries");
    }

    protected override void OnEnable()
    {
        AdjoeSdkHelper.StartSession();
        Events.Offerwall.OnShown?.Invoke();
        if (Veltra.Player is { } p)
        {
            p.GamePlayPaused = true;
            p.Save();
        }
        _opening++;
        ResetForOpening();
    }

    protected override void OnDisable() => AdjoeSdkHelper.EndSession();

    protected override void OnAppPause(bool paused)
    {
        // back in front: an app installed meanwhile shows up
        if (!paused && GameObject.ActiveInHierarchy) ResetForOpening();
    }

    void ResetForOpening()
    {
        finishedLoadingInstalledApps = false;
        finishedLoadingOfferApps = false;
        _offerFailures = 0;
        _retryWait = FirstRetrySeconds;
        _installedFailed = false;
        SetStatus(LoadingText, retry: false);
    }

    public void Close()
    {
        if (Veltra.Player is { } p)
        {
            p.GamePlayPaused = false;
            p.Save();
        }
        if (GetComponent<DialogBase>() is { } d) d.Close();
        else GameObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // the desktop's store page stands in for leaving the game for the store: coming back from it is coming
        // back to the game, so an app installed there shows up
        var store = StorePageShown();
        if (_storeWasShown && !store) ResetForOpening();
        _storeWasShown = store;
        if (_rebuildNextFrame)
        {
            _rebuildNextFrame = false;
            RecreateUi();
        }
        if (!retryTimer.Every(CurrentWait()) || !Veltra.PartnerApps.IsInitialized) return;
        if (!finishedLoadingInstalledApps && !isLoadingInstalledApps && !_installedFailed) FetchInstalledApps();
        if (!finishedLoadingOfferApps && !isLoadingOfferApps) FetchOfferApps();
    }

    bool _storeWasShown;

    internal static bool StorePageShown()
    {
        var shown = GameWindow.Shown;
        for (var i = 0; i < shown.Count; i++)
            if (shown[i].Name == PartnerStorePage.WindowName) return true;
        return false;
    }

    float CurrentWait() => _offerFailures == 0 ? FirstRetrySeconds : _retryWait;

    /// <summary>The retry button after an installed-apps error: asks again now.</summary>
    public void RetryInstalled()
    {
        _installedFailed = false;
        finishedLoadingInstalledApps = false;
        SetStatus(LoadingText, retry: false);
        FetchInstalledApps();
    }

    public void FetchInstalledApps()
    {
        if (!Veltra.PartnerApps.IsInitialized || AdjoeSdkHelper.Sdk is not { } sdk) return;
        isLoadingInstalledApps = true;
        var opening = _opening;
        sdk.RequestInstalledApps(AdjoeSdkHelper.SubIdsOrEmpty,
            apps => Dispatcher.RunOnMainThread(() =>
            {
                isLoadingInstalledApps = false;
                if (opening != _opening) return;
                installedApps.Clear();
                foreach (var a in apps) installedApps.Add(AdjoeOfferApp.From(a));
                onInstalledAppsUpdated?.Invoke(installedApps);
                finishedLoadingInstalledApps = true;
                CheckFinished();
            }),
            message => Dispatcher.RunOnMainThread(() =>
            {
                isLoadingInstalledApps = false;
                Log.Debug("failed to fetch installed adjoe apps: " + message);
                if (opening != _opening) return;
                // a wall without the player's own games would be wrong: say so and offer to ask again
                _installedFailed = true;
                SetStatus(InstalledErrorText, retry: true);
            }));
    }

    public void FetchOfferApps()
    {
        if (!Veltra.PartnerApps.IsInitialized || AdjoeSdkHelper.Sdk is not { } sdk) return;
        isLoadingOfferApps = true;
        sdk.PrepareWebView();
        var opening = _opening;
        sdk.RequestPartnerApps(AdjoeSdkHelper.SubIdsOrEmpty,
            apps => Dispatcher.RunOnMainThread(() =>
            {
                isLoadingOfferApps = false;
                if (opening != _opening) return;
                offerApps.Clear();
                foreach (var a in apps) offerApps.Add(AdjoeOfferApp.From(a));
                onOfferAppsUpdated?.Invoke(offerApps);
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "fetched {0} partner apps", offerApps.Count));
                if (offerApps.Count > 0) AdjoeSdkHelper.SendEvent(10);
                _offerFailures = 0;
                _retryWait = FirstRetrySeconds;
                finishedLoadingOfferApps = true;
                CheckFinished();
            }),
            message => Dispatcher.RunOnMainThread(() =>
            {
                isLoadingOfferApps = false;
                Log.Error("failed to fetch adjoe campaigns: " + message);
                if (opening != _opening) return;
                OfferRequestFailed();
            }));
    }

    /// <summary>The first failure of a run tells the player; each one doubles the wait before the next try.</summary>
    internal void OfferRequestFailed()
    {
        _offerFailures++;
        _retryWait = _offerFailures == 1 ? FirstRetrySeconds * 2 : Math.Min(MaxRetrySeconds, _retryWait * 2);
        retryTimer.Restart();
        if (_offerFailures == 1) Veltra.Get()?.ShowGenericErrorDialog();
        // an installed-apps error already on screen stays, with its button
        if (!_installedFailed) SetStatus("No games right now. Trying again…", retry: false);
    }

    void CheckFinished()
    {
        if (finishedLoadingInstalledApps && finishedLoadingOfferApps) _rebuildNextFrame = true;
    }

    public void RecreateUi()
    {
        if (PartnerAppPrototype == null)
        {
            Log.Error(Name + ".PartnerAppPrototype is null!");
            return;
        }
        onBeforeDisplayApps?.Invoke(installedApps, offerApps);
        foreach (var o in _made) SceneObject.Destroy(o);
        _made.Clear();
        Content?.Items.Clear();
        if (Content != null) onPopulateSpecialOffers?.Invoke(Content);
        var k = 0;
        if (showInstalledApps && InstalledAppPrototype != null)
        {
            for (var i = 0; i < installedApps.Count; i++)
            {
                var widget = Make(InstalledAppPrototype, "Installed " + i);
                if (widget == null) continue;
                widget.app = installedApps[i];
                onInstalledWidgetCreated?.Invoke(i, i, widget);
                k++;
            }
        }
        for (var j = 0; j < offerApps.Count; j++)
        {
            var widget = Make(PartnerAppPrototype, "Offer " + j);
            if (widget == null)
            {
                Log.Error(Name + ".PartnerAppPrototype does not contain a PartnerAppWidget component at root level!");
                return;
            }
            widget.app = offerApps[j];
            onOfferWidgetCreated?.Invoke(k + j, j, widget);
        }
        SetStatus(_made.Count == 0 ? "No partner games right now. Come back later!" : "", retry: false);
        ResetScrollbar();
    }

    PartnerAppWidget? Make(Func<SceneObject, PartnerAppWidget?> prototype, string name)
    {
        var obj = (_entries ?? GameObject).AddChild(name);
        var widget = prototype(obj);
        if (widget == null)
        {
            SceneObject.Destroy(obj);
            return null;
        }
        widget.list = ScrollArea ?? Content;
        _made.Add(obj);
        Content?.Items.Add(widget.Row);
        return widget;
    }

    public void ResetScrollbar() => ScrollArea?.ScrollTo(0f);

    void SetStatus(string text, bool retry)
    {
        if (StatusText != null)
        {
            StatusText.Text = text;
            StatusText.Visible = text.Length > 0;
        }
        if (RetryButton != null) RetryButton.Visible = retry;
    }
}

/// <summary>Tells the kit's onboarding, once a run, that the offerwall is there to be seen.</summary>
public sealed class OnboardingOfferwallScreen : Component, IOnboardingDialog
{
    public bool hasBeenAlreadyShown;

    public bool ShouldShow()
    {
        if (hasBeenAlreadyShown) return false;
        hasBeenAlreadyShown = true;
        return true;
    }
}

/// <summary>A special offer's entry: picture, title, description and a button. It has no behaviour of its own.</summary>
public sealed class SpecialOfferWidget : Component
{
    public WindowImage? image;
    public WindowButton? button;
    public WindowLabel? title;
    public WindowLabel? description;
    public WindowLabel? buttonText;
}

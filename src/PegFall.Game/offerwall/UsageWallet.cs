using System.Collections;
using System.Globalization;
using PegFall.Engine.Timing;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Offerwall;

/// <summary>
/// The installed partner apps with the money each has earned so far, and the player's balance less that money.
/// The list is fetched when the panel opens and when the game is back in front; a failed fetch says so once and
/// is asked again every <see cref="RetryGetInstalledAppsS"/> seconds while the panel stays open.
/// </summary>
public sealed class UsageWallet : Component
{
    public const float RetryGetInstalledAppsS = 3f;
    public const string MoreAppsPanelName = "MoreAppsPanel";

    public WindowList? Content;
    /// <summary>Makes an installed app's entry under the given object; null stands for a template without its widget.</summary>
    public Func<SceneObject, UsageWalletAppWidget?>? InstalledAppPrototype;
    public WindowLabel? CoinAmount;
    public WindowList? ScrollArea;
    public WindowImage? MoreAppsIcon;
    /// <summary>The entry shown while there are no apps (offers to find some).</summary>
    public WindowElement? MoreAppsPanel;
    /// <summary>The authored featured-app entry, which always stays.</summary>
    public WindowElement? FeaturedApp;

    public IReadOnlyList<PartnerApp> Apps = Array.Empty<PartnerApp>();
    public decimal accumulatedUsageWallet;
    public bool fetchFinish;

    readonly List<SceneObject> _made = new();
    Coroutine? _fetch;
    int _request;
    int _failuresShown;

    public IEnumerable<UsageWalletAppWidget> Widgets => _made.Select(o => o.GetComponent<UsageWalletAppWidget>()).OfType<UsageWalletAppWidget>();

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        StopCoroutine(_fetch);
        _fetch = null;
        _request++;
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused && GameObject.ActiveInHierarchy) Refresh();
    }

    void Refresh()
    {
        fetchFinish = false;
        _failuresShown = 0;
        StopCoroutine(_fetch);
        _fetch = StartCoroutine(FetchWhenReady());
    }

    IEnumerator FetchWhenReady()
    {
        yield return Wait.Until(() => Veltra.PartnerApps.IsInitialized);
        GetInstalledApps(null);
    }

    public void GetInstalledApps(Initializer? initializer)
    {
        if (AdjoeSdkHelper.Sdk is not { } sdk)
        {
            initializer?.Fail();
            return;
        }
        var request = ++_request;
        sdk.RequestInstalledApps(AdjoeSdkHelper.SubIdsOrEmpty,
            apps => Dispatcher.RunOnMainThread(() =>
            {
                if (request != _request) return;
                Apps = apps;
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "[INSTALLED APPS] Fetched {0}({1}) apps", apps.Count, Apps.Count));
                RecreateUi();
                initializer?.Success();
                fetchFinish = true;
            }),
            message => Dispatcher.RunOnMainThread(() =>
            {
                if (request != _request) return;
                Log.Error("failed to fetch installed apps: " + message);
                // told once per opening; the retries go on quietly
                if (_failuresShown++ == 0) Veltra.Get()?.ShowGenericErrorDialog();
                if (GameObject.ActiveInHierarchy) _fetch = StartCoroutine(RetryLater());
                initializer?.Fail();
                fetchFinish = true;
            }));
    }

    IEnumerator RetryLater()
    {
        yield return Wait.Seconds(RetryGetInstalledAppsS);
        GetInstalledApps(null);
    }

    /// <summary>
    /// Rebuilds the list and the money already earned in it. The sum is made afresh from this answer alone, so
    /// two answers arriving close together cannot count the apps twice.
    /// </summary>
    public void RecreateUi()
    {
        if (InstalledAppPrototype == null)
        {
            Log.Error(Name + ".PartnerAppPrototype is null!");
            return;
        }
        foreach (var o in _made) SceneObject.Destroy(o);
        _made.Clear();
        if (Content != null)
        {
            Content.Items.Clear();
            if (FeaturedApp != null) Content.Items.Add(FeaturedApp);
            if (MoreAppsPanel != null && Apps.Count == 0) Content.Items.Add(MoreAppsPanel);
        }
        var total = 0m;
        foreach (var a in Apps)
        {
            var app = AdjoeOfferApp.From(a);
            var obj = GameObject.AddChild("Installed " + app.packageName);
            var widget = InstalledAppPrototype(obj);
            _made.Add(obj);
            total += Money(app);
            if (widget == null)
            {
                Log.Error(Name + ".InstalledAppPrototype does not contain a InstalledAppWidget component at root level!");
                break;
            }
            Content?.Items.Add(widget.Row);
            widget.App = app;
        }
        accumulatedUsageWallet = total;
        ResetScrollbar();
    }

    /// <summary>The money an app has earned so far: its collected coins / 100, to the cent.</summary>
    public static decimal Money(IRewardedApp app) =>
        Math.Round(AdjoeSdkHelper.PartnerAppCollectedCoins(app.rewardConfig, app.nextLevelReward) / 100m, 2, MidpointRounding.AwayFromZero);

    public void ResetScrollbar() => ScrollArea?.ScrollTo(0f);

    protected override void OnUpdate()
    {
        if (!fetchFinish || CoinAmount == null) return;
        CoinAmount.Text = string.Format(CultureInfo.InvariantCulture, "{0:N2}", BalanceBesideApps(Veltra.Player?.Currency ?? 0m, accumulatedUsageWallet, TavaroSDKManager.PartnerCoinsPaid));
    }

    /// <summary>
    /// The kit balance without the money the installed apps earned. Only the part of it already paid into the
    /// balance is taken off: coins the partner bonus has yet to pay (it waits for the offerwall to close) are not
    /// in it, and a payout may have spent some of the balance.
    /// </summary>
    public static decimal BalanceBesideApps(decimal balance, decimal appsMoney, long coinsPaid)
    {
        var inBalance = Math.Min(appsMoney, TavaroSDKManager.CoinsToMoney(coinsPaid));
        return Math.Round(Math.Max(0m, balance - inBalance), 2, MidpointRounding.AwayFromZero);
    }

    public void GoToOfferwall() { }

    public void GoToLandingPage() { }
}

/// <summary>One installed partner app of the usage wallet: its icon and what it has earned.</summary>
public sealed class UsageWalletAppWidget : Component
{
    IRewardedApp? _app;

    public IRewardedApp? App
    {
        get => _app;
        set
        {
            _app = value;
            Redraw();
        }
    }

    public string overrideReward = "";
    public WindowLabel? Prize;
    public WindowImage? Image;
    public WindowLabel? Title;
    public WindowButton? OpenButton;
    public WindowGroup Row = new WindowColumn();
    PictureRequest? _icon;

    public static UsageWalletAppWidget Build(SceneObject obj)
    {
        var w = obj.AddComponent<UsageWalletAppWidget>();
        w.Image = new WindowImage { Id = "icon", Width = 64f, Height = 64f, Sprite = PartnerPictureCache.Placeholder };
        w.Title = new WindowLabel { Id = "name", Size = 19f, Bold = true, Align = Engine.Ui.TextAlign.Left };
        w.Prize = new WindowLabel { Id = "prize", Size = 18f, Bold = true, Align = Engine.Ui.TextAlign.Left, Color = HousePalette.Money };
        w.OpenButton = new WindowButton { Id = "open", Text = "PLAY", Width = 96f, Tone = WindowTone.Good, OnClick = w.OnOpenApp };
        var caption = new WindowLabel { Text = "earned so far", Size = 13f, Align = Engine.Ui.TextAlign.Left };
        w.Row = new WindowRow(w.Image, new WindowColumn(w.Title, w.Prize, caption), w.OpenButton);
        return w;
    }

    void Redraw()
    {
        if (_app is not { } a) return;
        if (Title != null) Title.Text = a.name;
        var request = _icon = PartnerPictureCache.Get(a.iconUrl);
        // the texts follow the icon, as the picture and its caption arrive together
        request.Then(r =>
        {
            if (_icon != r) return;
            if (Image != null) Image.Sprite = r.Sprite;
            if (Prize != null) Prize.Text = PrizeText();
        });
    }

    public string PrizeText()
    {
        if (overrideReward.Length > 0) return overrideReward;
        if (_app is not { } a) return "";
        return string.Format(CultureInfo.InvariantCulture, "{0:N2}", UsageWallet.Money(a));
    }

    public void OnOpenApp()
    {
        if (_app != null) PartnerAppWidget.OpenInstalled(_app);
    }
}

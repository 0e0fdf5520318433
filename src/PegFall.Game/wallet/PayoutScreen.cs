using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Wallet;

/// <summary>
/// Where the player cashes coins out: one widget per payout option; a choice is checked against the balance, the
/// payout e-mail address and identity verification, then requested once. After an accepted payout the balance is
/// fetched again and the success dialog shown — also when that fetch fails (the balance follows later), so an
/// error never invites a second payout of one that went through.
/// </summary>
public sealed class PayoutScreen : Component, IPayoutScreen
{
    public IdentityVerificationModule? IdentityVerificationModule;
    public PayoutEmailDialog? EmailDialog;
    public PayoutSuccessDialog? SuccessDialog;
    public PayoutNotEnoughCoinsDialog? NotEnoughCoinsDialog;
    public DialogBase? RateUs;
    public Func<PayoutWidget> PayoutWidgetTemplate = () => new PayoutWidget();
    public WindowList? Content;
    public WindowLabel? LoadingSpinner;
    public WindowList? ScrollArea;
    public PayoutWidget? LastClickedWidget;
    /// <summary>The balance line at the top of the screen.</summary>
    public WindowLabel? BalanceText;

    /// <summary>The placeholder picture of an option whose picture is loading or could not be fetched.</summary>
    public static readonly Color PlaceholderColor = Color.FromRgb(200, 206, 222);

    readonly List<PayoutWidget> _widgets = new();
    int _generation;
    bool _requestInFlight;

    /// <summary>The widgets of the list now, in order.</summary>
    public IReadOnlyList<PayoutWidget> Widgets => _widgets;

    /// <summary>True from the payout request until its answer is handled.</summary>
    public bool RequestInFlight => _requestInFlight;

    protected override void OnCreate()
    {
        IdentityVerificationModule = Runtime.Current?.FindAll<IdentityVerificationModule>(includeInactive: true).FirstOrDefault();
        var after = GameObject.SiblingIndex + 1;
        foreach (var c in new Component?[] { IdentityVerificationModule, EmailDialog, SuccessDialog, NotEnoughCoinsDialog })
        {
            if (c == null || c.GameObject.Parent != GameObject.Parent) continue;
            c.GameObject.SetSiblingIndex(after);
        }
        // the kit's rating dialog lives in the gameplay scene, found here since the screen is first shown after it loaded
        RateUs ??= Runtime.Current?.FindAll<DialogBase>(includeInactive: true).FirstOrDefault(d => d.GameObject.Name == KitDialogBuilder.RatingName);
        if (SuccessDialog?.Dialog is { } success) success.OnClose += ShowRateUs;
        if (GetComponent<GameWindow>() is { } w) w.OnBack = w.OnCloseRequested = () => GetComponent<DialogBase>()?.Close();
    }

    void ShowRateUs() => RateUs?.Show();

    protected override void OnEnable()
    {
        Events.Payout.OnShown?.Invoke();
        if (Veltra.Player is { } player)
        {
            player.GamePlayPaused = true;
            player.Save();
        }
        if (EmailDialog != null)
        {
            EmailDialog.OnEnteredValidEmail -= EmailFinished;
            EmailDialog.OnEnteredValidEmail += EmailFinished;
            EmailDialog.OnAbortAction -= EmailAborted;
            EmailDialog.OnAbortAction += EmailAborted;
            EmailDialog.Dialog?.Close();
        }
        if (IdentityVerificationModule != null) IdentityVerificationModule.OnSuccess += VerificationSucceeded;
        NotEnoughCoinsDialog?.Dialog?.Close();
        // coins credited since the last look show up while the screen is open
        if (WalletManager.Initialized) WalletManager.TryUpdatingPlayerBalance();
        FetchOptions();
    }

    protected override void OnDisable()
    {
        if (IdentityVerificationModule != null) IdentityVerificationModule.OnSuccess -= VerificationSucceeded;
        if (Veltra.Player is { } player) player.GamePlayPaused = false;
    }

    (decimal Currency, string Symbol)? _drawnFor;

    protected override void OnUpdate()
    {
        if (Veltra.Player is not { } player) return;
        // a balance that changed while the list is up redraws prices and buttons
        var now = (player.Currency, player.CurrencySymbol);
        if (_drawnFor == now) return;
        _drawnFor = now;
        foreach (var w in _widgets) w.Redraw();
        if (BalanceText != null) BalanceText.Text = "Coins: " + Tools.FormatCurrency(player.Currency, player.CurrencySymbol);
    }

    void FetchOptions()
    {
        var player = Veltra.Player;
        if (LoadingSpinner != null) LoadingSpinner.Visible = true;
        var generation = ++_generation;
        PayoutAPI.GetPayoutOptions(player?.Uuid ?? "", player?.Gaid ?? "", categories =>
        {
            if (generation == _generation && ActiveAndEnabled) OptionsArrived(categories, generation);
        }, e =>
        {
            if (generation != _generation) return;
            Log.Error("get payout options failed: " + e.Message);
            WalletErrorDialog.Show(PlayerMessages.For(e));
        });
    }

    /// <summary>
    /// Every option gets its widget at once, in category and option order, with a placeholder picture; each picture
    /// replaces its placeholder when it arrives. One that cannot be fetched keeps the placeholder, and the rest of
    /// the list is there either way.
    /// </summary>
    void OptionsArrived(PayoutCategory[] categories, int generation)
    {
        Content?.Items.Clear();
        _widgets.Clear();
        ScrollArea?.ScrollTo(0f);
        foreach (var category in categories)
        {
            foreach (var option in category?.Options ?? Array.Empty<PayoutOption>())
            {
                if (option == null) continue;
                var widget = PayoutWidgetTemplate();
                widget.Image.Sprite = null;
                widget.Image.Color = PlaceholderColor;
                widget.Image.Caption = "";
                Content?.Items.Add(widget.Row);
                _widgets.Add(widget);
                widget.PayoutOption = option;
                widget.OnClick += ProcessPayout;
                _drawnFor = null;
                StartCoroutine(LoadPicture(widget, option, generation));
            }
        }
        if (LoadingSpinner != null) LoadingSpinner.Visible = false;
    }

    IEnumerator LoadPicture(PayoutWidget widget, PayoutOption option, int generation)
    {
        Task<TextureSprite> download;
        try
        {
            download = PayoutAPI.HTTPDownloadPayoutImage(option);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            download = Task.FromException<TextureSprite>(e);
        }
        yield return Wait.Until(() => download.IsCompleted);
        if (generation != _generation) yield break;
        if (download.IsCompletedSuccessfully)
        {
            widget.Image.Sprite = DownloadedPictures.Register(option.ImagePath, download.Result.Texture);
            widget.Image.Color = Color.White;
            yield break;
        }
        var why = download.Exception?.InnerException?.Message ?? "cancelled";
        GameLog.Warn($"payout option picture not shown ({why}); a placeholder stands in");
        widget.Image.Caption = "?";
    }

    /// <summary>An option was chosen.</summary>
    public void ProcessPayout(PayoutWidget? widget)
    {
        if (widget?.PayoutOption is not { } option) return;
        if (_requestInFlight)
        {
            // one payout at a time: the first one's answer decides what the player sees
            Log.Debug("payout: a request is already on its way");
            return;
        }
        var player = Veltra.Player;
        if (player == null) return;
        if (player.Currency < option.Payout.Amount)
        {
            Events.Payout.OnClickedPayout?.Invoke(option);
            NotEnoughCoinsDialog?.Dialog?.Show();
            return;
        }
        LastClickedWidget = widget;
        widget.Interactable = false;
        if (EmailDialog != null && !Tools.IsValidEmailAddress(player.Email))
        {
            EmailDialog.Dialog?.Show();
            return;
        }
        if (IdentityVerificationModule != null)
        {
            IdentityVerificationModule.Show();
            return;
        }
        RequestPayout(option);
    }

    void EmailFinished()
    {
        var email = Veltra.Player?.Email;
        if (Tools.IsValidEmailAddress(email) && LastClickedWidget != null) ProcessPayout(LastClickedWidget);
        else if (LastClickedWidget == null) PayoutFailed(new InvalidOperationException("LastClickedWidget is null after Email-Dialog verification."));
        // the address itself stays out of the log
        else PayoutFailed(new InvalidOperationException("Player email is invalid after Email-Dialog verification: `" + Mask.Id(email) + "`"));
    }

    void EmailAborted()
    {
        if (LastClickedWidget != null) LastClickedWidget.Interactable = true;
        PayoutFailed(new InvalidOperationException("User didn't enter an email."), PlayerMessages.NoEmail);
    }

    void VerificationSucceeded()
    {
        if (LastClickedWidget?.PayoutOption is { } option) RequestPayout(option);
        else PayoutFailed(new InvalidOperationException("LastClickedWidget is null after Verification-Dialog verification."));
    }

    /// <summary>Sends the payout request, once: neither the client nor the screen ever sends it again.</summary>
    void RequestPayout(PayoutOption option)
    {
        if (_requestInFlight) return;
        var player = Veltra.Player!;
        _requestInFlight = true;
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "payout: requsting payout {0}", option.Units));
        Events.Payout.OnRequestedPayout?.Invoke(option);
        PayoutAPI.RequestPayout(option, player.Uuid, player.Gaid, player.Email ?? "", player.Network,
            accepted => Dispatcher.RunOnMainThread(() => Accepted(accepted)),
            e => Dispatcher.RunOnMainThread(() =>
            {
                _requestInFlight = false;
                PayoutFailed(e, PlayerMessages.ForPayout(e));
            }));
    }

    void Accepted(PayoutOption option)
    {
        _requestInFlight = false;
        LastClickedWidget = null;
        WalletManager.FetchBalance(_ =>
        {
            Events.Payout.OnRequestedPayout?.Invoke(option);
            ShowSuccess();
        }, e =>
        {
            // the payout went through: say so, and let the balance follow when the wallet answers again
            Log.Error("payout accepted, balance not refreshed: " + e.Message, e);
            ShowSuccess();
            WalletManager.TryUpdatingPlayerBalance();
        });
    }

    void ShowSuccess()
    {
        foreach (var w in _widgets) w.Redraw();
        SuccessDialog?.Dialog?.Show();
    }

    void PayoutFailed(Exception e, string? shown = null)
    {
        Log.Error("payout failed: " + e.Message);
        var text = shown ?? PlayerMessages.ForPayout(e);
        WalletErrorDialog.Show(text);
        if (text == PlayerMessages.UnknownOutcome)
        {
            // the service may have taken it: the button stays locked until the balance says what happened
            WalletManager.TryUpdatingPlayerBalance();
            return;
        }
        if (LastClickedWidget != null) LastClickedWidget.Interactable = true;
    }
}

/*
 * Runs a dialog that advertises one partner app. Enabling it starts two coroutines: a countdown
 * that holds back the close button, and a wait for the SDK that ends in a request for apps. The
 * reply is moved to the main thread, one app is picked at random and its texts, pictures and video
 * are filled in. A press on the video or the button leads out to the app and closes the dialog.
 * Replies can come after the dialog has gone, so each request remembers the value of _showing and
 * its result is dropped if that has changed.
 */
using System.Collections;
using System.Globalization;
using PegFall.Engine.Storage;
using PegFall.Engine.Timing;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Offerwall;

/// <summary>Turns a press on an element into an action.</summary>
public sealed class ClickHandler
{
    public event Action? onClick;

    public void Click() => onClick?.Invoke();

    /// <summary>
    /// Clears the whole list at once, since the handlers added by the dialog are lambdas that
    /// nobody keeps a reference to for removing them singly.
    /// </summary>
    public void RemoveAllListeners() => onClick = null;
}

/// <summary>
/// Recommends one partner app picked at random: its picture and moving preview, its name and what a minute of play
/// earns. The close button comes after a ten-second countdown; the preview and the install button take the
/// player to the app's store page.
/// </summary>
public sealed class AppRecommendationDialog : Component
{
    public const string PrefAppsClicked = "app_recommendation_app_clicked";
    public const int CountdownSeconds = 10;

    public VeltraVideoPlayer? videoPlayer;
    public WindowLabel? Loading;
    public WindowImage? CountdownBar;
    public WindowLabel? CountdownText;
    public WindowLabel? MaxPrizeText;
    public WindowButton? CloseButton;
    public WindowButton? InstallButton;
    public WindowImage? Video;
    public ClickHandler VideoClick = new();
    public WindowLabel? Prize;
    public WindowLabel? TitleText;
    public WindowLabel? ContentText;
    public WindowLabel? InstalledAppText;
    public WindowImage? AppIcon;
    public PartnerAppWidget? partnerAppWidget;
    public DialogBase? Dialog;
    /// <summary>
    /// Gates the back action alone; the close button is hidden instead. A failure, the end of the
    /// video or a press on the app closes the dialog even while this is false.
    /// </summary>
    public bool canClose;
    public IRewardedApp? app;

    Coroutine? _countdown;
    int _remaining;
    /// <summary>
    /// Stamp of the current showing, raised on enable and on disable. Opened it is 1, closed 2,
    /// reopened 3, so a reply that remembers 1 is ignored in the second showing.
    /// </summary>
    int _showing;
    PictureRequest? _landscape;
    PictureRequest? _icon;

    public static int NumAppsClicked
    {
        get => Prefs.GetInt(PrefAppsClicked);
        set
        {
            // Saved at once, so the count does not wait for a later save to be kept.
            Prefs.SetInt(PrefAppsClicked, value);
            Prefs.Save();
        }
    }

    public int Remaining => _remaining;

    protected override void OnEnable()
    {
        _showing++;
        Dialog ??= GetComponent<DialogBase>();
        if (Dialog != null)
        {
            // Paired with the removal in OnDisable; without that, Closed would run twice per close
            // after a reopening.
            Dialog.OnClose += Closed;
            Dialog.OnNavigateBack = () =>
            {
                if (canClose) Dialog.Close();
            };
        }
        if (CloseButton != null) CloseButton.OnClick = () => Dialog?.Close();
        Show(Loading, true);
        Show(CountdownText, true);
        // The amount is a fixed 5, shown as "$5.00" for a player whose symbol is "$", or "5.00"
        // without a player.
        if (MaxPrizeText != null) MaxPrizeText.Text = (Veltra.Player?.CurrencySymbol ?? "") + string.Format(CultureInfo.InvariantCulture, "{0:N2}", 5);
        // Two countdowns at once would both lower _remaining and finish early.
        StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown());
        AdjoeSdkHelper.Sdk?.PrepareWebView();
        // This coroutine is not kept for stopping; the stamp it takes at its start makes a
        // leftover one end without a request.
        StartCoroutine(FetchWhenReady());
    }

    public const float SdkWaitSeconds = 10f;

    /// <summary>Shown before the partner-app SDK has started (early in a run): the request waits for it a while.</summary>
    IEnumerator FetchWhenReady()
    {
        var showing = _showing;
        var waited = 0f;
        // Counts unscaled time, so a game paused through its time scale does not stretch the wait.
        // On timeout the request is still made, and a failure is then reported in the usual way.
        while (!Veltra.PartnerApps.IsInitialized && waited < SdkWaitSeconds)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (showing == _showing) FetchRecommendedCampaign();
    }

    protected override void OnDisable()
    {
        // Raised before the clean-up, so replies still on their way no longer match and touch
        // nothing.
        _showing++;
        StopCoroutine(_countdown);
        if (Dialog != null)
        {
            Dialog.OnClose -= Closed;
            Dialog.OnNavigateBack = null;
        }
        if (videoPlayer != null)
        {
            // Callbacks go before Stop, so nothing raised by stopping can reach a dialog that is
            // closing. This also covers late video errors, which carry no stamp check.
            videoPlayer.onVideoLoaded = null;
            videoPlayer.onVideoEnd = null;
            videoPlayer.onVideoError = null;
            videoPlayer.Stop();
        }
        VideoClick.RemoveAllListeners();
        if (InstallButton != null) InstallButton.OnClick = null;
        _landscape = _icon = null;
    }

    void Closed()
    {
        if (app != null) Events.AppRecommendation.OnClosed?.Invoke(app);
    }

    IEnumerator Countdown()
    {
        // Reset for every showing, because the component can be enabled again with the last
        // countdown's true still set.
        canClose = false;
        Show(CloseButton, false);
        _remaining = CountdownSeconds;
        if (CountdownBar != null)
        {
            CountdownBar.Visible = true;
            CountdownBar.FillAmount = 0f;
        }
        if (CountdownText != null) CountdownText.Text = _remaining.ToString(CultureInfo.InvariantCulture);
        while (_remaining > 0)
        {
            yield return Wait.Seconds(1f);
            _remaining--;
            if (CountdownText != null) CountdownText.Text = _remaining.ToString(CultureInfo.InvariantCulture);
            // The bar fills as the number falls: after 3 seconds 7 remain and the fill is 0.3.
            // Without the cast to float, 7 / 10 would be 0 and the bar would jump to full.
            if (CountdownBar != null) CountdownBar.FillAmount = 1f - _remaining / (float)CountdownSeconds;
        }
        canClose = true;
        Show(CountdownText, false);
        Show(CountdownBar, false);
        Show(CloseButton, true);
    }

    public void FetchRecommendedCampaign()
    {
        if (AdjoeSdkHelper.Sdk is not { } sdk)
        {
            Failed("failed to fetch adjoe campaigns: the partner-app SDK is not part of this build");
            return;
        }
        var showing = _showing;
        // The stamp is compared inside the dispatched action, when it runs on the main thread,
        // since the dialog may close between the reply and that moment.
        sdk.RequestPartnerApps(AdjoeSdkHelper.SubIdsOrEmpty,
            apps => Dispatcher.RunOnMainThread(() =>
            {
                if (showing != _showing) return;
                if (apps.Count == 0)
                {
                    Failed("adjoe response returned 0 apps to display");
                    return;
                }
                // The empty list has been turned away above, so the index is valid.
                app = AdjoeOfferApp.From(apps[Rng.Range(0, apps.Count)]);
                DisplayRecommendedApp(app);
                if (partnerAppWidget != null) partnerAppWidget.app = app;
            }),
            message => Dispatcher.RunOnMainThread(() =>
            {
                if (showing == _showing) Failed("failed to fetch adjoe campaigns: " + message);
            }));
    }

    /// <summary>
    /// The detailed text goes to the log alone; the player sees the generic error dialog, after
    /// this one has closed without waiting for the countdown.
    /// </summary>
    void Failed(string error)
    {
        Log.Error(error);
        Dialog?.Close();
        Veltra.Get()?.ShowGenericErrorDialog();
    }

    public void DisplayRecommendedApp(IRewardedApp pApp)
    {
        Events.AppRecommendation.OnShown?.Invoke(pApp);
        DisplayApp(pApp);
        if (TitleText != null) TitleText.Text = "<size=70>YOU PLAY, WE PAY!</size>";
        if (ContentText != null) ContentText.Text = "PLAY & EARN UP TO";
        if (InstalledAppText != null) InstalledAppText.Text = pApp.name;
        if (Prize != null) Prize.Text = PrizeText(pApp);
        // Handlers add up on VideoClick, so the old one is removed first, or a second app would
        // open both. The button's OnClick is assigned and replaces itself.
        VideoClick.RemoveAllListeners();
        VideoClick.onClick += () => SendToPlayStore(pApp, videoPlayer);
        if (InstallButton != null) InstallButton.OnClick = () => SendToPlayStore(pApp, videoPlayer);
    }

    /// <summary>"$ 0.25/min": the currency symbol, a space, what a minute of play earns, "/min".</summary>
    public static string PrizeText(IRewardedApp pApp)
    {
        // Only the first reward level counts: 50 coins for 120 seconds make 25 a minute, which is
        // 0.25. A level of 60 seconds or less counts whole, and a null or empty list gives 0.00.
        var perMinute = Math.Round(AdjoeSdkHelper.ConvertAdjoeRewardToCurrencyPerMinute(pApp.rewardConfig), 2, MidpointRounding.AwayFromZero);
        return (Veltra.Player?.CurrencySymbol ?? "") + " " + string.Format(CultureInfo.InvariantCulture, "{0:N2}", perMinute) + "/min";
    }

    /// <summary>
    /// Fills in what both variants share: pictures, video and the view event. Texts and press
    /// actions are left to the callers.
    /// </summary>
    public void DisplayApp(IRewardedApp pApp)
    {
        var showing = _showing;
        _landscape = PartnerPictureCache.Get(pApp.landscapeImageUrl);
        _landscape.Then(r =>
        {
            if (showing != _showing) return;
            if (Video != null) Video.Sprite = r.Sprite;
            // The icon is requested once the landscape picture has answered, and the stamp is
            // checked again because this is a second wait.
            _icon = PartnerPictureCache.Get(pApp.iconUrl);
            _icon.Then(i =>
            {
                if (showing == _showing && AppIcon != null) AppIcon.Sprite = i.Sprite;
            });
        });
        // The text "null" in any case, with or without spaces around it, counts as no video. The
        // canvas is then hidden and the loading label goes at once.
        if (AdjoeSdkHelper.IsAdjoeNullString(pApp.videoUrl))
        {
            if (videoPlayer != null) Show(videoPlayer.videoCanvas, false);
            Show(Loading, false);
        }
        else if (videoPlayer != null)
        {
            // Callbacks and autoPlay are set before Load, so a load that finishes or fails
            // immediately already finds them.
            videoPlayer.onVideoLoaded = _ => Show(Loading, false);
            videoPlayer.onVideoEnd = _ =>
            {
                if (app != null) Events.AppRecommendation.OnVideoFinished?.Invoke(app);
                videoPlayer.Stop();
                Dialog?.Close();
            };
            videoPlayer.onVideoError = (_, message) => Failed("failed to load video: " + message);
            videoPlayer.autoPlay = true;
            videoPlayer.Load(pApp.videoUrl);
        }
        var name = pApp.name;
        // A failed view event shows the error dialog but leaves the recommendation open, unlike
        // Failed. When the app is not an AdjoeOfferApp or there is no SDK, ExecuteView calls none
        // of these.
        AdjoeSdkHelper.ExecuteView(pApp,
            () => Dispatcher.RunOnMainThread(() => Log.Debug("executed view event for " + name)),
            _ => Dispatcher.RunOnMainThread(() =>
            {
                Log.Error("failed to execute view event for " + name);
                Veltra.Get()?.ShowGenericErrorDialog();
            }),
            null);
    }

    public void SendToPlayStore(IRewardedApp App, VeltraVideoPlayer? vp)
    {
        vp?.Pause();
        Events.AppRecommendation.OnAppClicked?.Invoke(App, NumAppsClicked);
        // No callbacks are passed, so the outcome of the click is not reported here and the dialog
        // closes without waiting for it.
        AdjoeSdkHelper.ExecuteClick(App, null, null, null);
        Dialog?.Close();
    }

    /// <summary>
    /// The installed-app variant (nothing in the game asks for it): an installed partner app, opened on the device
    /// by the same presses; with none installed, a recommendation as usual.
    /// </summary>
    public void TryFetchInstalledCampaign()
    {
        if (AdjoeSdkHelper.Sdk is not { } sdk) return;
        var showing = _showing;
        sdk.RequestInstalledApps(AdjoeSdkHelper.SubIdsOrEmpty,
            apps => Dispatcher.RunOnMainThread(() =>
            {
                if (showing != _showing) return;
                // With nothing installed, the normal request takes over and takes its own stamp.
                if (apps.Count == 0)
                {
                    FetchRecommendedCampaign();
                    return;
                }
                app = AdjoeOfferApp.From(apps[Rng.Range(0, apps.Count)]);
                DisplayInstalledApp(app);
            }),
            message => Dispatcher.RunOnMainThread(() =>
            {
                if (showing == _showing) Failed("failed to fetch installed campaigns: " + message);
            }));
    }

    /// <summary>
    /// DisplayApp runs first, then the button, texts and presses are set for opening the app on the
    /// device. OnShown is not raised in this variant.
    /// </summary>
    public void DisplayInstalledApp(IRewardedApp pApp)
    {
        DisplayApp(pApp);
        if (InstallButton != null)
        {
            InstallButton.Text = "CONTINUE NOW!";
            InstallButton.OnClick = () => OpenInstalled(pApp);
        }
        if (TitleText != null) TitleText.Text = "EARN MORE MONEY WITH:";
        if (InstalledAppText != null)
        {
            InstalledAppText.Text = pApp.name;
            InstalledAppText.Visible = true;
        }
        if (ContentText != null) ContentText.Text = "UP TO:";
        VideoClick.RemoveAllListeners();
        VideoClick.onClick += () => OpenInstalled(pApp);
    }

    /// <summary>
    /// Opens the app by its package name and sends no partner click, since the app is already on
    /// the device.
    /// </summary>
    void OpenInstalled(IRewardedApp pApp)
    {
        Tools.OpenApp(pApp.packageName);
        Dialog?.Close();
    }

    static void Show(WindowElement? e, bool on)
    {
        if (e != null) e.Visible = on;
    }
}

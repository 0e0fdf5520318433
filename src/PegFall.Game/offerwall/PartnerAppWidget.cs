using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Offerwall;

/// <summary>
/// One partner app of the offerwall: name, icon, preview and reward text, and the button that installs or opens it.
/// Its elements make one row of the screen's list; a not-installed app's view is reported once, when it is seen.
/// </summary>
public sealed class PartnerAppWidget : Component
{
    IRewardedApp? _app;

    /// <summary>The app shown; setting it redraws the widget.</summary>
    public IRewardedApp? app
    {
        get => _app;
        set
        {
            _app = value;
            UpdateUi();
        }
    }

    /// <summary>When not empty, shown instead of the widget's own reward text.</summary>
    public string overrideReward = "";
    public WindowLabel? Title;
    public WindowLabel? RewardText;
    public WindowLabel? Description;
    public WindowImage? iconImage;
    public VeltraVideoPlayer? videoPlayer;
    public WindowElement? playStoreBadge;
    public WindowButton? InstallButton;
    public bool IsViewEventTriggered;
    /// <summary>The widget's elements, as one entry of a list.</summary>
    public WindowGroup Row = new WindowColumn();
    /// <summary>The list it is shown in: it is seen when a corner of it lies inside the list's shown area.</summary>
    public WindowList? list;
    PictureRequest? _icon;

    /// <summary>Makes an entry: [icon | name, reward, description | button], the preview under it when asked for.</summary>
    public static PartnerAppWidget Build(SceneObject obj, bool withPreview)
    {
        var w = obj.AddComponent<PartnerAppWidget>();
        w.iconImage = new WindowImage { Id = "icon", Width = 76f, Height = 76f, Sprite = PartnerPictureCache.Placeholder };
        w.Title = new WindowLabel { Id = "title", Size = 21f, Bold = true, Align = Engine.Ui.TextAlign.Left, Width = 250f };
        w.RewardText = new WindowLabel { Id = "reward", Size = 19f, Bold = true, Align = Engine.Ui.TextAlign.Left, Color = HousePalette.Money, Width = 250f };
        w.Description = new WindowLabel { Id = "description", Size = 13f, Align = Engine.Ui.TextAlign.Left, Width = 250f };
        w.playStoreBadge = new WindowLabel { Id = "badge", Text = "NEW GAME", Size = 12f, Bold = true, Align = Engine.Ui.TextAlign.Left, Width = 250f, Color = HousePalette.Token };
        w.InstallButton = new WindowButton { Id = "install", Text = "GET", Width = 96f, Tone = WindowTone.Good, OnClick = w.OnClickInstall };
        var row = new WindowRow(w.iconImage, new WindowColumn(w.playStoreBadge, w.Title, w.RewardText, w.Description), w.InstallButton);
        if (!withPreview)
        {
            w.Row = row;
            return w;
        }
        var preview = new WindowImage { Id = "preview", Width = 320f, Height = 180f, Sprite = PartnerPictureCache.Placeholder };
        var canvas = new WindowImage { Id = "video", Width = 320f, Height = 180f, Visible = false };
        var loading = new WindowLabel { Id = "video loading", Text = "…", Size = 14f, Visible = false };
        w.Row = new WindowColumn(row, preview, canvas, loading) { Spacing = 6f };
        var player = obj.AddComponent<VeltraVideoPlayer>();
        player.previewImage = preview;
        player.videoCanvas = canvas;
        player.loading = loading;
        player.loop = true;
        // the preview takes the picture's place while it plays
        player.onVideoStarted = _ => preview.Visible = false;
        player.onVideoEnd = _ => preview.Visible = true;
        w.videoPlayer = player;
        return w;
    }

    public void UpdateUi()
    {
        if (_app is not { } a) return;
        if (Title != null) Title.Text = a.name;
        if (Description != null) Description.Text = a.description;
        if (iconImage != null)
        {
            var request = _icon = PartnerPictureCache.Get(a.iconUrl);
            request.Then(r =>
            {
                if (_icon == r && iconImage != null) iconImage.Sprite = r.Sprite;
            });
        }
        if (videoPlayer != null)
        {
            videoPlayer.SetPreviewImage(a.landscapeImageUrl);
            videoPlayer.Load(a.videoUrl);
        }
        if (playStoreBadge != null) playStoreBadge.Visible = !a.installed;
        if (InstallButton != null) InstallButton.Text = a.installed ? "PLAY" : "GET";
    }

    protected override void OnUpdate()
    {
        if (_app is not { } a) return;
        if (!a.installed) ReportView();
        if (RewardText != null) RewardText.Text = RewardLine();
    }

    /// <summary>The reward text: the rule's override, or what a minute of play earns.</summary>
    public string RewardLine()
    {
        if (overrideReward.Length > 0) return overrideReward;
        if (_app is not { } a) return "";
        var symbol = Veltra.Player?.CurrencySymbol ?? "";
        return Tools.FormatCurrency(AdjoeSdkHelper.ConvertAdjoeRewardToCurrencyPerMinute(a.rewardConfig), symbol);
    }

    void ReportView()
    {
        if (_app is not { } a || a.installed || IsViewEventTriggered || !IsVisible()) return;
        var name = a.name;
        AdjoeSdkHelper.ExecuteView(a,
            () => Dispatcher.RunOnMainThread(() => Log.Debug("Executed view event for " + name)),
            _ => Dispatcher.RunOnMainThread(() => Log.Debug("Cannot execute view event for " + name)),
            null);
        IsViewEventTriggered = true;
    }

    /// <summary>Whether a corner of the widget lies inside the shown list (and so on screen).</summary>
    public bool IsVisible()
    {
        var r = Row.ShownRect;
        if (r.W <= 0f || r.H <= 0f || !Row.Visible) return false;
        var area = list?.ShownRect is { W: > 0f } l ? l : new Engine.Ui.UiRect(0, 0, Engine.Rendering.Camera.ViewWidth, Engine.Rendering.Camera.ViewHeight);
        return area.Contains(new Vector2(r.X, r.Y)) || area.Contains(new Vector2(r.X + r.W, r.Y)) ||
               area.Contains(new Vector2(r.X, r.Y + r.H)) || area.Contains(new Vector2(r.X + r.W, r.Y + r.H));
    }

    /// <summary>
    /// Opens an installed app; one the machine does not know as installed (this run has not seen it installed)
    /// opens its store page, whose Open button starts it.
    /// </summary>
    public static void OpenInstalled(IRewardedApp a)
    {
        if (Tools.OpenApp(a.packageName)) return;
        if (a is AdjoeOfferApp offer && Platform.PartnerApps.PartnerAppSdk.StorePage is { } page) page(offer.app);
    }

    public void OnClickInstall()
    {
        if (_app is not { } a) return;
        if (a.installed)
        {
            OpenInstalled(a);
            return;
        }
        Events.Offerwall.OnAppClicked?.Invoke(a);
        AdjoeSdkHelper.ExecuteClick(a, null, null, null);
    }
}

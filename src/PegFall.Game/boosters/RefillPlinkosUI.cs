/*
 * Shows the daily refill offer and builds the scene objects behind it. RefillSceneBuilder creates
 * the manager, the window and the link, and fills four parallel lists with one entry per tier; on
 * start the link hands the pop-up to the plinko drops. ShowPopup first runs Refresh, which turns
 * the manager's count of today's uses into texts, bar fills and colours. The video button ends in
 * the manager's success or failure method and then hides the pop-up, so a changed count appears at
 * the next showing.
 */
using System.Globalization;
using PegFall.Engine.Ui;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Board;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Boosters;

/// <summary>
/// The refill pop-up shown when the player taps with no plinkos left: free plinkos for a video, with the day's tiers
/// as bars, and a way to the offerwall.
/// </summary>
public sealed class RefillPlinkosUI : Component, IRefillOffer
{
    public const string LimitTitle = "GET MORE PLINKOS TOMORROW";
    public const string LimitUses = "CAN'T WATCH MORE TODAY, COME BACK TOMORROW!";

    public GameWindow? popup;
    public List<WindowImage> fillBars = new();
    /// <summary>The bars' backgrounds: the track behind each fill.</summary>
    public List<WindowImage> bgBars = new();
    public List<WindowLabel> barsDescriptionsBot = new();
    public List<WindowLabel> barsDescriptionsTop = new();
    public WindowLabel? UsesDescription;
    public WindowLabel? PlinkosDescription;
    public RefillPlinkosManager? refillPlinkosManager;
    public WindowButton? watchAdsButton;
    public Color current = Color.FromRgb(255, 193, 7);
    public Color other = Color.FromRgb(255, 224, 138);
    public Color pink = Color.FromHex("#e5007e");
    public Color blue = Color.FromHex("#1D70b7");
    public Color gray = Color.FromRgb(150, 150, 160);
    public Color darkBrown = Color.FromRgb(92, 58, 30);
    public Color track = Color.FromRgb(225, 230, 240);
    /// <summary>
    /// Worked out from the manager's count at each Refresh, so it can lag behind that count between
    /// showings.
    /// </summary>
    public bool dailyVideosLimitMet;

    public bool IsShowing => popup is { IsShown: true };

    protected override void OnEnable() => Refresh();

    public void ShowPopup()
    {
        Refresh();
        popup?.Show();
    }

    public void HidePopup() => popup?.Hide();

    /// <summary>Texts, bars and the video button from the day's count.</summary>
    public void Refresh()
    {
        // Without a manager the texts and bars stay as they were, which covers an enable before
        // the wiring is done.
        if (refillPlinkosManager is not { } m) return;
        dailyVideosLimitMet = m.currentDailyUses >= m.maximumDailyUses;
        if (watchAdsButton != null) watchAdsButton.Interactable = !dailyVideosLimitMet;
        if (PlinkosDescription != null)
            PlinkosDescription.Text = dailyVideosLimitMet ? LimitTitle : "Get <color=#e5007e>" + m.GetPrize().ToString(CultureInfo.InvariantCulture) + "</color> Plinkos for FREE!";
        if (UsesDescription != null)
            UsesDescription.Text = dailyVideosLimitMet
                ? LimitUses
                : "Remaining chances today: <color=#1D70b7>" + (m.maximumDailyUses - m.currentDailyUses).ToString(CultureInfo.InvariantCulture) + "</color>";

        // Keeps the divisor at 1 or more when the setting is 0.
        var perBar = Math.Max(1, m.numberOfAdsPerLevel);
        var uses = m.currentDailyUses;
        var lastWithUse = -1;
        var inLast = 0;
        for (var i = 0; i < fillBars.Count; i++)
        {
            // With 5 per bar, 7 uses give 5, 2 and then 0: full, two fifths and empty, as the
            // clamp cuts off both the surplus and the negatives.
            var inBar = Math.Clamp(uses - i * perBar, 0, perBar);
            // a bar without uses is empty (a new day's count starts from nothing)
            fillBars[i].FillAmount = inBar / (float)perBar;
            // No break here, because later bars must still be emptied.
            if (inBar <= 0) continue;
            lastWithUse = i;
            inLast = inBar;
        }
        // The tier in progress. With 5 per bar, 0 uses give tier 0, 7 give tier 1, and 5 also give
        // tier 1 because a full bar moves on to the next. With 30 uses and six bars it is 6, past
        // the last label, so no bar is highlighted.
        var tier = lastWithUse < 0 ? 0 : lastWithUse + (inLast == 5 ? 1 : 0);
        for (var k = 0; k < barsDescriptionsBot.Count; k++)
        {
            var bot = barsDescriptionsBot[k];
            var top = k < barsDescriptionsTop.Count ? barsDescriptionsTop[k] : null;
            var bg = k < bgBars.Count ? bgBars[k] : null;
            // At 7 uses label 1 reads 7/10, while the others show just their end count: 5, 15, 20
            // and so on.
            if (k == tier)
            {
                bot.Text = uses.ToString(CultureInfo.InvariantCulture) + "/" + (5 * tier + 5).ToString(CultureInfo.InvariantCulture);
                bot.Color = blue;
                if (top != null) top.Color = pink;
                if (bg != null) bg.Track = track;
                if (k < fillBars.Count) fillBars[k].Color = current;
            }
            else
            {
                bot.Text = (5 * (k + 1)).ToString(CultureInfo.InvariantCulture);
                bot.Color = gray;
                if (top != null) top.Color = gray;
                if (bg != null) bg.Track = darkBrown;
                if (k < fillBars.Count) fillBars[k].Color = other;
            }
        }
    }

    /// <summary>The video button.</summary>
    public void PlayVideoForAds()
    {
        // Blocks a second press while a video is pending; Refresh at the next showing enables the
        // button again if uses are left.
        if (watchAdsButton != null) watchAdsButton.Interactable = false;
        // With ads off the prize is paid at once, and still counts towards the daily limit.
        if (!GameManager.Instance.watchAdvertisements)
        {
            WatchVideoAdSuccess();
            return;
        }
        IronSourceManager.ShowRewardedVideo(WatchVideoAdSuccess, RewardedVideoSource.Booster, FailedAd, FailedAd);
    }

    void WatchVideoAdSuccess()
    {
        refillPlinkosManager?.WatchVideoAdSuccess();
        HidePopup();
    }

    /// <summary>
    /// Pays nothing and counts no use, so a failed video does not cost one of the day's chances.
    /// </summary>
    void FailedAd()
    {
        refillPlinkosManager?.FailedAd();
        HidePopup();
    }

    /// <summary>The other button: to the offerwall.</summary>
    public void GetBallsButtonPressed()
    {
        EventManager.TriggerEvent("Offer Wall Window Active", true);
        HidePopup();
    }
}

/// <summary>The refill manager and its pop-up, wired to the plinko drop so an empty tap opens it.</summary>
public static class RefillSceneBuilder
{
    public const string WindowName = "Refill Plinkos Window";
    /// <summary>
    /// Six bars of 5 videos cover the manager's default limit of 30 uses.
    /// </summary>
    public const int Tiers = 6;

    public static void Build(Engine.Scene scene)
    {
        var root = scene.Add("Refill Plinkos");
        var manager = root.AddComponent<RefillPlinkosManager>();
        var link = root.AddComponent<RefillPopupLink>();

        var w = WindowBuild.Window(root, WindowName, "Out of plinkos!", TypeOfWindow.RefillPlinkos);
        var windowObj = w.GameObject;
        w.Accent = WindowTone.Warning;
        w.Width = 470f;
        var ui = windowObj.AddComponent<RefillPlinkosUI>();
        var press = windowObj.AddComponent<AutoplayPress>();
        // Must match the Id of the watch button added below.
        press.buttonId = "watch";
        press.asksForVideo = true;
        ui.popup = w;
        ui.refillPlinkosManager = manager;
        link.popup = ui;

        ui.PlinkosDescription = w.Add(new WindowLabel { Id = "plinkos", Size = 26f, Bold = true });
        var tops = new WindowRow { Spacing = 6f };
        var bars = new WindowRow { Spacing = 6f };
        var bots = new WindowRow { Spacing = 6f };
        for (var i = 0; i < Tiers; i++)
        {
            // The same sum as GetPrize after i full tiers: with the defaults +30, +35 and so on up
            // to +55. The manager's values are read once, at build time.
            var top = new WindowLabel { Id = "tier top " + i, Size = 17f, Bold = true, Width = 64f, Text = "+" + (manager.basePrize + manager.prizePerLevel * i).ToString(CultureInfo.InvariantCulture) };
            var bar = new WindowImage { Id = "tier bar " + i, Width = 64f, Height = 22f, FillAmount = 0f, Color = ui.other, Track = ui.track };
            var bot = new WindowLabel { Id = "tier label " + i, Size = 16f, Width = 64f };
            tops.Items.Add(top);
            bars.Items.Add(bar);
            bots.Items.Add(bot);
            ui.barsDescriptionsTop.Add(top);
            ui.fillBars.Add(bar);
            // One image serves as both fill and background: Refresh sets its Color through
            // fillBars and its Track through bgBars.
            ui.bgBars.Add(bar);
            ui.barsDescriptionsBot.Add(bot);
        }
        w.Add(tops);
        w.Add(bars);
        w.Add(bots);
        ui.UsesDescription = w.Add(new WindowLabel { Id = "uses", Size = 19f });
        ui.watchAdsButton = w.Add(new WindowButton { Id = "watch", Text = "▶  Watch a video", Tone = WindowTone.Good, OnClick = ui.PlayVideoForAds });
        w.Add(new WindowButton { Id = "more", Text = "Get more plinkos", Tone = WindowTone.Primary, OnClick = ui.GetBallsButtonPressed });
    }
}

/// <summary>Hands the pop-up (built hidden) to the plinko drop once the scene is up, so an empty tap opens it.</summary>
public sealed class RefillPopupLink : Component
{
    public RefillPlinkosUI? popup;

    protected override void OnStart()
    {
        if (popup == null) return;
        // Inactive drops are included, and a drop that already has a pop-up keeps it.
        foreach (var drop in Runtime.Require().FindAll<CreateNewPlinko>(includeInactive: true))
            drop.refillPlinkosUI ??= popup;
    }
}

using System.Collections;
using PegFall.Engine.Rendering;
using PegFall.Engine.Timing;
using PegFall.Engine.Ui;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Offerwall;

/// <summary>
/// Pays the partner coins the kit manager found: plinkos to the board, the coins to the kit balance (and to the
/// count of partner coins paid on this device), and a short pop-up with the amount. While the offerwall is open
/// the payment waits until it closes.
/// </summary>
public sealed class BonusPartnerGameCoinsPopUpManager : Component, IPausable
{
    public const float AfterOfferWallSeconds = 0.5f;
    public const float ShownSeconds = 3f;

    public Coroutine? waitForOfferWall;
    public bool offerWallOpen;
    public bool offerWallClosed;
    public bool paused;

    BusSubscriptions _bus = null!;

    protected override void OnCreate() => _bus = new BusSubscriptions()
        .On("User Earned Partner Bonus Coins", (Action<object>)OnEarned)
        .On("Offer Wall Opened", (Action)(() =>
        {
            offerWallOpen = true;
            offerWallClosed = false;
        }))
        .On("Offer Wall Closed", (Action)(() =>
        {
            offerWallOpen = false;
            offerWallClosed = true;
        }));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    void OnEarned(object payload)
    {
        if (payload is not int[] { Length: 2 } amounts)
        {
            GameLog.Warn("partner bonus with an unexpected payload; nothing paid");
            return;
        }
        int pay = amounts[0], record = amounts[1];
        if (offerWallOpen)
        {
            // the newer event covers every coin not yet recorded, so the earlier wait is dropped unpaid
            waitForOfferWall?.Stop();
            waitForOfferWall = StartCoroutine(PayAfterOfferWall(pay, record));
            return;
        }
        StartCoroutine(Pay(pay, record));
    }

    IEnumerator PayAfterOfferWall(int pay, int record)
    {
        yield return Wait.Until(() => offerWallClosed);
        offerWallClosed = false;
        yield return Wait.Seconds(AfterOfferWallSeconds);
        waitForOfferWall = null;
        yield return Pay(pay, record);
    }

    IEnumerator Pay(int pay, int record)
    {
        ShowAmount(pay);
        // counted first: a count still to be taken from the balance must not see these coins in it already
        TavaroSDKManager.RecordPartnerCoinsPaid(record);
        if (Veltra.Player is { } p) TavaroSDKManager.AddPaidCoinsToBalance(p, record);
        GameLog.Info($"partner bonus paid: {pay} plinkos, {record} coins");
        EventManager.TriggerEvent("User Was Rewarded After Game");
        EventManager.TriggerEvent("Increase Balls Available", pay);
        yield return HideLater();
    }

    static void ShowAmount(int pay)
    {
        EventManager.TriggerEvent("Bonus Partner Popup Coins Gained Text Updated", pay);
        EventManager.TriggerEvent("Bonus Partner Popup Active", true);
    }

    IEnumerator HideLater()
    {
        yield return Wait.While(() => paused);
        yield return Wait.Seconds(ShownSeconds);
        EventManager.TriggerEvent("Bonus Partner Popup Active", false);
    }

    /// <summary>The plinkos a payment of <paramref name="coins"/> partner coins brings: the coins after the reward factor, rounded up.</summary>
    public static int PlinkosFor(long coins, float rewardFactor) => (int)Math.Min(int.MaxValue, Math.Ceiling(rewardFactor * coins));

    /// <summary>
    /// The pop-up as a payment of <paramref name="coins"/> coins shows it, and away as it goes, with nothing paid or
    /// recorded: how it is looked at by name.
    /// </summary>
    public void Preview(long coins)
    {
        ShowAmount(PlinkosFor(coins, TavaroSDKManager.Instance.RewardFactor));
        StartCoroutine(HideLater());
    }

    public void Pause() => paused = true;
    public void Resume() => paused = false;
}

/// <summary>The partner bonus pop-up: shows the plinkos gained, then fades away.</summary>
public sealed class BonusPartnerGameCoinsPopUpUI : Component
{
    public const float BeforeDisappearSeconds = 1f;
    public const float DisappearSeconds = 1.6f;

    public Animator? animator;
    public SceneObject? popUp;
    public WindowLabel? coinsGainedText;
    BusSubscriptions _bus = null!;
    Coroutine? _hiding;

    protected override void OnCreate()
    {
        animator = popUp?.GetComponent<Animator>();
        _bus = new BusSubscriptions()
            .On("Bonus Partner Popup Active", (Action<bool>)Active)
            .On("Bonus Partner Popup Coins Gained Text Updated", (Action<int>)(n =>
            {
                if (coinsGainedText != null) coinsGainedText.Text = "+" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }));
    }

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    void Active(bool show)
    {
        if (show)
        {
            _hiding?.Stop();
            _hiding = null;
            popUp?.SetActive(true);
            if (popUp?.GetComponent<UiGroup>() is { } g) g.Alpha = 1f;
            return;
        }
        _hiding = StartCoroutine(Disappear());
    }

    IEnumerator Disappear()
    {
        yield return Wait.Seconds(BeforeDisappearSeconds);
        animator?.SetTrigger("Disappear");
        var group = popUp?.GetComponent<UiGroup>();
        for (float t = 0; t < DisappearSeconds; t += Time.DeltaTime)
        {
            if (group != null) group.Alpha = 1f - t / DisappearSeconds;
            yield return Wait.NextFrame;
        }
        popUp?.SetActive(false);
        if (group != null) group.Alpha = 1f;
        if (coinsGainedText != null) coinsGainedText.Text = "0";
    }
}

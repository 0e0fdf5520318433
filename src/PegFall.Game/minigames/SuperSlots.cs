using System.Globalization;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>
/// Counts finished spins; the eleventh opens the chest with the second machine for two minutes, during which each
/// queued spin runs both machines.
/// </summary>
public sealed class SuperSlotsManager : Component
{
    public const int SpinsBeforeSuper = 10;

    public bool SuperSlotActivated;
    public float timer;
    public float timeToDeactivate = 120f;
    public SlotsManager? slotsManager;
    public SecondSlotsAnimation? chestAnimationScript;
    public int slotsActivated;
    public int activationsThisRun;

    protected override void OnEnable() => EventManager.StartListening("Slots Ended", SlotEnded);
    protected override void OnDisable() => EventManager.StopListening("Slots Ended", SlotEnded);

    void SlotEnded()
    {
        if (SuperSlotActivated) return;
        slotsActivated++;
        if (slotsActivated > SpinsBeforeSuper) Activate();
        EventManager.TriggerEvent("Slots Ended Update Counter", slotsActivated);
    }

    void Activate()
    {
        chestAnimationScript?.Open();
        SuperSlotActivated = true;
        slotsManager?.SetSuperSlots(true);
        slotsActivated = 0;
        timer = timeToDeactivate;
        activationsThisRun++;
        EventManager.TriggerEvent("Super Slots Started");
    }

    // the timer runs in physics steps, paused game or not
    protected override void OnFixedUpdate()
    {
        if (!SuperSlotActivated) return;
        timer -= Time.FixedDeltaTime;
        EventManager.TriggerEvent("Superslots Timer Updated", timer);
        if (timer > 0f) return;
        SuperSlotActivated = false;
        slotsManager?.SetSuperSlots(false);
        chestAnimationScript?.Close();
        EventManager.TriggerEvent("Super Slots Ended");
    }

    /// <summary>The saved count comes back and is shown.</summary>
    public void RestoreCount(int count)
    {
        slotsActivated = count;
        EventManager.TriggerEvent("Slots Ended Update Counter", slotsActivated);
    }
}

/// <summary>The super-slot display: the spin counter out of ten, or while super mode runs its timer.</summary>
public sealed class SuperSlotsUI : Component
{
    public UiText? counterText;
    public UiText? timerText;
    public SceneObject? superMachine;
    int _shownSeconds = -1;

    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Slots Ended Update Counter", (Action<int>)(n => { if (counterText != null) counterText.Text = n.ToString(CultureInfo.InvariantCulture) + "/10"; }))
            .On("Superslots Timer Updated", (Action<float>)ShowTimer)
            .On("Super Slots Started", () => Show(true))
            .On("Super Slots Ended", () => Show(false));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    // raised every physics step: the text changes once a second
    void ShowTimer(float seconds)
    {
        var whole = (int)MathF.Ceiling(Math.Max(0f, seconds));
        if (timerText == null || whole == _shownSeconds) return;
        _shownSeconds = whole;
        timerText.Text = Clock(whole);
    }

    public static string Clock(float seconds) => TimeSpan.FromSeconds(Math.Max(0f, seconds)).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    void Show(bool super)
    {
        if (counterText != null) counterText.Visible = !super;
        if (timerText != null) timerText.Visible = super;
        superMachine?.SetActive(super);
    }
}

/// <summary>
/// The chest that holds the second machine. Opening swings the lid up; closing turns it back from wherever it is
/// to where it started, linearly over <see cref="timeToClose"/>.
/// </summary>
public sealed class SecondSlotsAnimation : Component
{
    public const float OpenAngle = -100f;

    public float timeToClose = 2f;
    /// <summary>The lid's angle in degrees; the host draws the lid over the second machine turned by it.</summary>
    public float rotation;
    public float startRotation;
    public UiImage? lid;
    public bool closing;
    float _closeFrom;
    float _t;

    protected override void OnCreate() => startRotation = rotation;

    public void Open()
    {
        closing = false;
        rotation = OpenAngle;
        Draw();
    }

    public void Close()
    {
        _closeFrom = rotation;
        _t = 0f;
        closing = true;
        if (timeToClose <= 0f) Finish();
    }

    protected override void OnUpdate()
    {
        if (!closing) return;
        _t += Time.DeltaTime;
        rotation = _closeFrom + (startRotation - _closeFrom) * Math.Min(1f, _t / timeToClose);
        if (_t >= timeToClose) Finish();
        Draw();
    }

    void Finish()
    {
        rotation = startRotation;
        closing = false;
        Draw();
    }

    // a lid that is up shows less of itself: its height follows the angle
    void Draw()
    {
        if (lid == null) return;
        lid.FillAmount = Math.Clamp(1f - rotation / OpenAngle, 0f, 1f);
        lid.Visible = lid.FillAmount > 0.01f;
    }
}

/// <summary>The extra-spin offer after a losing spin with nothing queued.</summary>
public sealed class ExtraSlotUI : Component
{
    public GameWindow? popup;

    protected override void OnEnable() => EventManager.StartListening("Extra Slot Chance Popup Active", Open);
    protected override void OnDisable() => EventManager.StopListening("Extra Slot Chance Popup Active", Open);

    public int offersShown;

    void Open()
    {
        offersShown++;
        popup?.Show();
    }

    public void Accept()
    {
        popup?.Hide();
        EventManager.TriggerEvent("Clicked Video For Extra Slot Chance");
    }

    public void Decline()
    {
        popup?.Hide();
        // a declined offer still plays a video, which grants nothing
        if (GameManager.Instance.watchAdvertisements) AdsAnalytics.IronSourceManager.ShowRewardedVideo(() => { }, AdsAnalytics.RewardedVideoSource.ExtraSlotChance);
    }
}

/// <summary>The queue display beside the machine: the number of spins waiting, while the machine runs.</summary>
public sealed class SlotsQueueUI : Component
{
    public UiText? queueText;

    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Slots Update Queued Slots Text", (Action<string>)(t => { if (queueText != null) queueText.Text = t; }))
            .On("Slots Queue Icon Active", (Action<bool>)(on => { if (queueText != null) queueText.Visible = on; }));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();
}

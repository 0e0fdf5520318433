using PegFall.Engine.Ui;
using PegFall.Game.Board;
using PegFall.Platform.Reminders;

namespace PegFall.Game.Kit;

/// <summary>
/// The app's toast component as the kit calls it: "CreateToast" shows a message after a delay, "CancelAllWork"
/// removes every pending one. On the desktop the toasts are planned in the data folder and drawn in the window.
/// </summary>
public static class ToastScheduler
{
    public static void CreateToast(string message, long delayInMilliSeconds) => DesktopReminders.Current.CreateToast(message, delayInMilliSeconds);

    public static void CancelAllWork() => DesktopReminders.Current.CancelAllWork();
}

/// <summary>Draws the toasts that fall due, one at a time, each for <see cref="showSeconds"/> of real time.</summary>
public sealed class ToastPresenter : Component
{
    public UiGroup? group;
    public UiImage? background;
    public UiText? text;
    public float showSeconds = 3.5f;
    public float fadeSeconds = 0.25f;

    readonly Queue<string> _waiting = new();
    double _shownAt = double.NegativeInfinity;
    string? _current;

    /// <summary>The toast on screen now, if any.</summary>
    public string? Current => _current;

    /// <summary>Toasts still to be drawn after the current one.</summary>
    public int Waiting => _waiting.Count;

    protected override void OnUpdate()
    {
        foreach (var t in DesktopReminders.Current.TakeDueToasts()) _waiting.Enqueue(t.Trim('\n'));
        var age = Time.RealTime - _shownAt;
        if (_current != null && age >= showSeconds)
        {
            _current = null;
        }
        if (_current == null && _waiting.Count > 0)
        {
            _current = _waiting.Dequeue();
            _shownAt = Time.RealTime;
            age = 0;
            if (text != null) text.Text = _current;
        }
        if (group == null) return;
        group.Alpha = _current == null ? 0f : (float)Math.Clamp(Math.Min(age, showSeconds - age) / fadeSeconds, 0, 1);
    }
}

/// <summary>One come-back reminder: its delay and texts.</summary>
public sealed record ReminderText(string Title, string Text, string Toast);

/// <summary>The come-back reminders, in the order they are planned.</summary>
public static class ComeBackReminders
{
    /// <summary>Reminders closer than this are not planned: the player is still about.</summary>
    public const float MinimumDelaySeconds = 10f;

    public static readonly ReminderText PlinkosFull = new("Your plinkos are refilled 💵💵💵", "Go and toss'em in Quenzo! 💰", "\nYour plinkos are refilled 💵💵💵\nGo and toss'em in Quenzo!💰\n");
    public static readonly ReminderText LottoReady = new("Lucky you!", "Lotto Results are here, You may have won!", "\nLucky you!\nLotto Results are here, You may have won!\n");
    public static readonly ReminderText OneDay = new("Party Time!", "Come back and have fun!!", "\nParty Time!\nCome back and have fun!!\n");
    public static readonly ReminderText ThreeDays = new("FREE PLINKOS ALERT!", "Use them and win big!!!", "\nFREE PLINKOS ALERT!\nUse them and win big!!!\n");
    public static readonly ReminderText SevenDays = new("PARTY TIME!", "Free plinkos waiting for you to win big prizes!!", "\nPARTY TIME!\nFree plinkos waiting for you to win big prizes!!\n");

    /// <summary>What to plan now: the plinkos and lotto reminders only when they are more than 10 s away.</summary>
    public static List<(ReminderText Text, double DelaySeconds)> Plan(double? plinkosFullIn, double? lottoDrawIn)
    {
        var list = new List<(ReminderText, double)>();
        if (plinkosFullIn is { } p && p > MinimumDelaySeconds) list.Add((PlinkosFull, p));
        if (lottoDrawIn is { } l && l > MinimumDelaySeconds) list.Add((LottoReady, l));
        list.Add((OneDay, 86400));
        list.Add((ThreeDays, 259200));
        list.Add((SevenDays, 604800));
        return list;
    }
}

/// <summary>Where the reminders ask how long until the plinkos are full and until the lotto draw.</summary>
public abstract class ReminderSchedulerBase : Component
{
    public AvailablePlinkosManager? plinkosManager;
    /// <summary>Seconds until the lotto draw; set by the lotto when the scene has one.</summary>
    public Func<double?>? lottoSecondsUntilDraw;

    protected override void OnCreate()
    {
        plinkosManager ??= Runtime.Current?.FindAll<AvailablePlinkosManager>().FirstOrDefault();
    }

    protected List<(ReminderText Text, double DelaySeconds)> CurrentPlan() =>
        ComeBackReminders.Plan(plinkosManager?.CalculateCoinRefillTime(), lottoSecondsUntilDraw?.Invoke());

    protected override void OnAppPause(bool paused)
    {
        if (paused) Schedule();
        else Clear();
    }

    // quitting is going away for good: the same reminders as for the background
    protected override void OnAppQuit() => Schedule();

    protected abstract void Schedule();
    protected abstract void Clear();
}

/// <summary>The reminders as system notifications on the channel "channel_id".</summary>
public sealed class PushNotificationsManager : ReminderSchedulerBase
{
    public const string ChannelId = "channel_id";

    protected override void OnStart()
    {
        DesktopReminders.Current.CancelAllNotifications();
        DesktopReminders.Current.RegisterChannel(ChannelId, "Default Channel", "Generic notifications", 3);
    }

    public void ScheduleNotification(string title, string text, string smallIcon, string largeIcon, double fireAfterSeconds) =>
        DesktopReminders.Current.ScheduleNotification(title, text, TimeSpan.FromSeconds(fireAfterSeconds));

    public void TestNotification() => ScheduleNotification("Test Notification 💵💵💵", "This is to test notifications 💰", "logo", "logo", 3);

    protected override void Schedule()
    {
        // going to the background and then quitting plans once, not twice
        Clear();
        foreach (var (text, delay) in CurrentPlan()) ScheduleNotification(text.Title, text.Text, "logo", "logo", delay);
    }

    protected override void Clear() => DesktopReminders.Current.CancelAllNotifications();
}

/// <summary>The reminders as toasts of the app's toast component.</summary>
public sealed class NativeToast : ReminderSchedulerBase
{
    protected override void OnCreate()
    {
        base.OnCreate();
        ToastScheduler.CancelAllWork();
    }

    public void ScheduleAToast(string message, long delayInMilliSeconds) => ToastScheduler.CreateToast(message, delayInMilliSeconds);

    protected override void Schedule()
    {
        Clear();
        try
        {
            foreach (var (text, delay) in CurrentPlan()) ScheduleAToast(text.Toast, (long)Math.Floor(delay) * 1000L);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException)
        {
            // a reminder that cannot be planned is not worth bothering the player about
        }
    }

    protected override void Clear() => ToastScheduler.CancelAllWork();
}

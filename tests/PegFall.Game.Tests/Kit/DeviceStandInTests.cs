/*
 * Exercises the desktop versions of device features: the usage access question, the advertising
 * id, and come-back reminders with their toasts. Callbacks from the first two arrive off the main
 * thread, and the tests run one host frame before reading what they recorded. Reminder tests pass
 * in a clock that they move by hand, so days go by without waiting, and reopen the same folder to
 * act as a later start. Prompt and DesktopReminders.Current are static hooks through which the
 * tests reach code that looks up its own service.
 */
using PegFall.Engine;
using PegFall.Engine.Storage;
using PegFall.Game.Kit;
using PegFall.Game.Tests.Shell;
using PegFall.Platform.Device;
using PegFall.Platform.Native;
using PegFall.Platform.Reminders;

namespace PegFall.Game.Tests.Kit;

public class NativeBridgeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_usage_settings_ask_the_player_keep_the_answer_and_call_back_once_off_the_main_thread(bool allow)
    {
        using var host = new TestHost();
        Action<bool>? answer = null;
        // Keeps the answer callback instead of calling it, so the test decides when the player
        // replies.
        DesktopMakerLibrary.Prompt = a => answer = a;
        Assert.False(VeltraNativeLibrary.HasUsagePermissionGranted());

        var outcomes = new List<(string What, bool OnMain)>();
        // Both callbacks run off the main thread, hence the lock around the list. Recording the
        // two in one list lets Assert.Single catch a second call or a call to both.
        VeltraNativeLibrary.ShowUsagePermissionSettings(
            () => { lock (outcomes) outcomes.Add(("granted", MainThread.IsMainThread)); },
            m => { lock (outcomes) outcomes.Add(("refused: " + m, MainThread.IsMainThread)); });
        Assert.NotNull(answer);
        answer!(allow);
        host.Host.RunFrame(); // waits for the library's answer
        Assert.Equal(allow ? "granted" : "refused: usage access was not granted", Assert.Single(outcomes).What);
        Assert.False(outcomes[0].OnMain);
        Assert.Equal(allow, VeltraNativeLibrary.HasUsagePermissionGranted());
        // The answer is also stored in Prefs as 1 or 0, which is how it can be kept beyond this
        // call.
        Assert.Equal(allow ? 1 : 0, Prefs.GetInt(DesktopMakerLibrary.UsageAccessKey));
    }

    [Fact]
    public void Without_a_dialog_the_settings_fail_and_the_build_and_machine_answer_the_rest()
    {
        using var host = new TestHost();
        string? failure = null;
        // The success callback writes a text that can't match the expected message, so a wrong
        // call fails the comparison below.
        VeltraNativeLibrary.ShowUsagePermissionSettings(() => failure = "success?", m => failure = m);
        host.Host.RunFrame();
        Assert.Equal("the usage access settings cannot be shown here", failure);
        Assert.Equal(1L, VeltraNativeLibrary.GetVersionCode()); // the build's default VersionCode
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, VeltraNativeLibrary.GetOSVersion());
        Assert.Equal("io.tavaro.pelmore.Pelmore", VeltraNativeLibrary.ANDROID_CLASS.ClassName);
        Assert.Throws<MissingMethodException>(() => VeltraNativeLibrary.ANDROID_CLASS.CallStatic<bool>("noSuchMethod"));
    }
}

public class AdvertisingIdTests
{
    [Fact]
    public void The_desktop_id_is_random_once_and_then_the_same_every_start_answered_off_the_main_thread()
    {
        var dir = Directory.CreateTempSubdirectory("pegfall-adid-").FullName;
        // Starts and disposes a whole host on the same folder, so a second call behaves like the
        // next start of the game and must find the id stored by the first.
        string Ask()
        {
            using var host = new GameHost(new HostOptions { DataDir = dir });
            string? id = null;
            // Starts as null so that a callback that never came fails Assert.False too, instead of
            // passing as false.
            bool? onMain = null;
            new DesktopAdvertisingId().Request((i, tracking, error) =>
            {
                Assert.True(tracking);
                Assert.Equal("", error);
                onMain = MainThread.IsMainThread;
                id = i;
            });
            host.RunFrame();
            Assert.False(onMain);
            return id!;
        }
        var first = Ask();
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, Ask());
    }
}

public class ReminderTests
{
    sealed class Clock
    {
        /// <summary>
        /// The reminders read this through a lambda on each look at the time, so assigning it moves
        /// their present moment.
        /// </summary>
        public DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>
    /// The limit is strict. In the second row a lotto delay of 10.0 is dropped along with a plinko
    /// delay of 0, while 10.5 in the third row stays. A null lotto delay gives no lotto reminder.
    /// </summary>
    [Theory]
    [InlineData(600.0, 120.0, new[] { "Your plinkos are refilled 💵💵💵", "Lucky you!", "Party Time!", "FREE PLINKOS ALERT!", "PARTY TIME!" })]
    [InlineData(0.0, 10.0, new[] { "Party Time!", "FREE PLINKOS ALERT!", "PARTY TIME!" })]
    [InlineData(10.5, null, new[] { "Your plinkos are refilled 💵💵💵", "Party Time!", "FREE PLINKOS ALERT!", "PARTY TIME!" })]
    public void The_plan_leaves_out_reminders_ten_seconds_or_less_away(double plinkos, double? lotto, string[] titles)
    {
        var plan = ComeBackReminders.Plan(plinkos, lotto);
        Assert.Equal(titles, plan.Select(p => p.Text.Title));
        // The last three are fixed at 1, 3 and 7 days in seconds, whatever the two arguments are.
        Assert.Equal(new[] { 86400.0, 259200.0, 604800.0 }, plan.TakeLast(3).Select(p => p.DelaySeconds));
    }

    [Fact]
    public void Planned_reminders_outlive_the_process_and_what_fell_due_is_shown_at_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("pegfall-reminders-").FullName;
        var clock = new Clock();
        var shown = new List<string>();
        // Disposing this instance stands for the end of the process; what it planned must then be
        // read back from dir.
        using (var first = new DesktopReminders(dir, () => clock.Now, (t, x) => shown.Add(t + "|" + x)))
        {
            first.ScheduleNotification("Party Time!", "Come back and have fun!!", TimeSpan.FromDays(1));
            first.ScheduleNotification("FREE PLINKOS ALERT!", "Use them and win big!!!", TimeSpan.FromDays(3));
            first.CreateToast("\nLucky you!\n", 60_000);
            Assert.Equal(3, first.Planned.Count);
        }
        // Two days on, the one day notification and the 60 second toast are due, and the three day
        // notification is not.
        clock.Now = clock.Now.AddDays(2);
        // a machine with notify-send: the due notification goes there; the due toast is drawn
        using (var second = new DesktopReminders(dir, () => clock.Now, (t, x) => shown.Add(t + "|" + x)))
        {
            Assert.Equal(new[] { "Party Time!|Come back and have fun!!" }, shown);
            Assert.Equal(new[] { "\nLucky you!\n" }, second.TakeDueToasts());
            // Taking the due toasts removes them, so a second call must not show the same toast
            // again.
            Assert.Empty(second.TakeDueToasts());
            Assert.Equal("FREE PLINKOS ALERT!", Assert.Single(second.Planned).Title);
        }
        // Four days after planning, so the three day notification is now due as well.
        clock.Now = clock.Now.AddDays(2);
        // without one: the notification becomes a toast of its title and text
        using var third = new DesktopReminders(dir, () => clock.Now, systemNotifications: false);
        Assert.False(third.HasSystemNotifications);
        Assert.Equal(new[] { "\nFREE PLINKOS ALERT!\nUse them and win big!!!\n" }, third.TakeDueToasts());
        Assert.Empty(third.Planned);
    }

    [Fact]
    public void Cancelling_removes_only_its_own_kind_and_a_negative_delay_is_refused()
    {
        var clock = new Clock();
        using var r = new DesktopReminders(null, () => clock.Now, (_, _) => { });
        r.ScheduleNotification("a", "b", TimeSpan.FromHours(1));
        r.CreateToast("t", 1000);
        // Removes the toast and leaves the notification; CancelAllNotifications below does the
        // reverse.
        r.CancelAllWork();
        Assert.Equal(new[] { Reminder.NotificationKind }, r.Planned.Select(p => p.Kind));
        // Adds a toast again so that both kinds are planned when the other cancel call runs.
        r.CreateToast("t", 1000);
        r.CancelAllNotifications();
        Assert.Equal(new[] { Reminder.ToastKind }, r.Planned.Select(p => p.Kind));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.CreateToast("x", -1));
    }

    [Fact]
    public void Going_to_the_background_plans_the_reminders_once_and_coming_back_cancels_them()
    {
        using var host = new TestHost();
        var clock = new Clock();
        var reminders = new DesktopReminders(null, () => clock.Now, (_, _) => { });
        // The manager in the scene is not handed the reminders, so it must be set here before the
        // scene is loaded.
        DesktopReminders.Current = reminders;
        host.LoadScene(0, s => s.Add("Notifications").AddComponent<PushNotificationsManager>());
        host.Host.RunFrame();
        host.Host.SetBackground(true);
        host.Runtime.RunQuitHooks(); // quitting from the background plans nothing twice
        // no plinko supply in this scene: the three day reminders only
        Assert.Equal(new[] { "Party Time!", "FREE PLINKOS ALERT!", "PARTY TIME!" }, reminders.Planned.Select(p => p.Title));
        Assert.Equal(clock.Now.AddDays(1), reminders.Planned[0].DueUtc);
        host.Host.SetBackground(false);
        Assert.Empty(reminders.Planned);
    }

    [Fact]
    public void The_presenter_draws_due_toasts_one_after_another()
    {
        using var host = new TestHost();
        var clock = new Clock();
        DesktopReminders.Current = new DesktopReminders(null, () => clock.Now, (_, _) => { });
        ToastPresenter presenter = null!;
        host.LoadScene(0, s => presenter = KitResources.CreateToastStrip(s.Add("Canvas")));
        // The clock stands still in this test: the two toasts with delay 0 are due at once, and
        // the third, 60 seconds away, never is.
        ToastScheduler.CreateToast("\nfirst\n", 0);
        ToastScheduler.CreateToast("second", 0);
        ToastScheduler.CreateToast("later", 60_000);
        host.Host.RunFrame();
        // The line breaks around "first" are trimmed, and only "second" waits, as "later" is not
        // yet due.
        Assert.Equal(("first", 1), (presenter.Current, presenter.Waiting));
        host.Host.RunSeconds(1);
        Assert.Equal("first", presenter.text!.Text);
        Assert.Equal(1f, presenter.group!.Alpha);
        // With the second already run, this ends about one second after the first toast's time is
        // up, while the second is showing.
        host.Host.RunSeconds(presenter.showSeconds);
        Assert.Equal(("second", 0), (presenter.Current, presenter.Waiting));
        host.Host.RunSeconds(presenter.showSeconds + 0.1);
        Assert.Null(presenter.Current);
        Assert.Equal(0f, presenter.group.Alpha);
    }
}

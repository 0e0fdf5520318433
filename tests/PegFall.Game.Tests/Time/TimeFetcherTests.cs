/*
 * Checks the game's clock: which time it takes, when a new day starts, how long the player was
 * away, and what happens when the device's automatic time setting is off. Most cases use Run,
 * which boots the game on a hand-set device clock and setting and records the clock's events. The
 * fetch cases store a server address, raise "Everything Loaded" to start the request, then run a
 * frame so the answer is taken on the main thread. The last groups test DateHeaderRequest by
 * itself, then a full boot of the gameplay scene.
 */
using System.Globalization;
using PegFall.Engine;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Audio;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.TrustedTime;

public class TimeFetcherTests
{
    /// <summary>
    /// Only stamps the parsed digits as UTC and shifts nothing, so expected values do not depend on
    /// the time zone of the machine running the tests.
    /// </summary>
    static DateTime Utc(string text) => DateTime.SpecifyKind(DateTime.Parse(text, CultureInfo.InvariantCulture), DateTimeKind.Utc);

    /// <summary>
    /// A booted game with a fake device clock starting at 2024-05-01 12:00 UTC and automatic time
    /// on; expected times in the tests are worked out from that start.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly AudioFixture F;
        public readonly ManualDeviceClock DeviceClock = new(new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero));
        public readonly FixedAutomaticTimeSetting Auto = new(true);
        public readonly List<string> Raised = new();

        public Run()
        {
            // The fakes are put in through beforeBoot, so the game finds them in place when it
            // boots.
            F = new AudioFixture(beforeBoot: () =>
            {
                DeviceServices.Clock = DeviceClock;
                DeviceServices.AutomaticTime = Auto;
            });
            // Attached after the fixture is built, so events raised while it was being built are
            // not in Raised. An event with a payload is stored as name and value, for example
            // "Automatic Date Time Popup Active True"; one without is stored by name alone.
            EventManager.Observer = (kind, name, payload) =>
            {
                if (name is "Date And Time Updated" or "Pause Game" or "Resume Game" or "Automatic Date Time Popup Active")
                    Raised.Add(payload == null ? name : $"{name} {payload}");
            };
        }

        public TimeFetcher Clock => F.Clock;
        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Device times are turned into UTC before the dates are compared. 05:00 on the 2nd at +14:00
    /// is 15:00 on the 1st in UTC, so no new day; 20:00 on the 1st at -12:00 is 08:00 on the 2nd,
    /// so a new day. 01:00 on May 1 at +02:00 is 23:00 on April 30, the very moment of the last
    /// close. The last row has the same day and month a year apart, so the year has to count.
    /// </summary>
    public static TheoryData<string, string, string, bool> Days => new()
    {
        // last close (UTC), device clock now, its offset from UTC, new day?
        { "2024-05-01 23:59:00", "2024-05-02 00:01:00", "+00:00", true },
        { "2024-05-01 00:01:00", "2024-05-01 23:59:00", "+00:00", false },
        // local date already the 2nd far east, still the 1st in UTC
        { "2024-05-01 10:00:00", "2024-05-02 05:00:00", "+14:00", false },
        // local date still the 1st far west, already the 2nd in UTC
        { "2024-05-01 10:00:00", "2024-05-01 20:00:00", "-12:00", true },
        { "2024-04-30 23:00:00", "2024-05-01 01:00:00", "+02:00", false },
        { "2023-05-01 10:00:00", "2024-05-01 10:00:00", "+00:00", true },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void A_new_day_begins_at_UTC_midnight_whatever_the_time_zone(string lastClose, string deviceLocal, string offset, bool newDay)
    {
        using var r = new Run();
        // TimeSpan.Parse does not accept a leading plus, so it is trimmed; a minus stays. The
        // parsed date has no kind, which lets DateTimeOffset pair it with any offset.
        r.DeviceClock.Now = new DateTimeOffset(DateTime.Parse(deviceLocal, CultureInfo.InvariantCulture), TimeSpan.Parse(offset.TrimStart('+'), CultureInfo.InvariantCulture));
        r.Clock.lastOpenedDate = Utc(lastClose);
        Assert.Equal(newDay, r.Clock.IsItANewDay());
    }

    [Fact]
    public void A_first_launch_is_a_new_day_with_no_time_away()
    {
        using var r = new Run();
        Assert.Null(r.Clock.lastOpenedDate);
        Assert.True(r.Clock.IsItANewDay());
        Assert.Equal(0, r.Clock.TimePassedSinceLastOpenInSeconds());
    }

    [Fact]
    public void Time_away_counts_from_the_last_close_then_from_the_last_trip_to_the_background()
    {
        using var r = new Run();
        // One hour before the fake clock's 12:00, hence 3600 seconds.
        r.Clock.lastOpenedDate = Utc("2024-05-01 11:00:00");
        Assert.Equal(3600, r.Clock.TimePassedSinceLastOpenInSeconds());

        // Going to the background stamps lastPausedDate with 12:00. After the return 90 seconds
        // later the time away counts from that stamp; counted from the 11:00 close it would be
        // 3690. The return also moves lastOpenedDate to 12:01:30.
        r.F.Host.SetBackground(true);
        Assert.Equal(Utc("2024-05-01 12:00:00"), r.Clock.lastPausedDate);
        r.DeviceClock.Advance(TimeSpan.FromSeconds(90));
        r.F.Host.SetBackground(false);
        Assert.Equal(90, r.Clock.TimePassedSinceLastOpenInSeconds());
        Assert.Equal(Utc("2024-05-01 12:01:30"), r.Clock.lastOpenedDate);
    }

    [Fact]
    public void A_clock_set_back_gives_no_negative_time_away()
    {
        using var r = new Run();
        // The last close lies an hour ahead of the device clock, a difference of -3600 seconds,
        // which has to come out as 0.
        r.Clock.lastOpenedDate = Utc("2024-05-01 13:00:00");
        Assert.Equal(0, r.Clock.TimePassedSinceLastOpenInSeconds());
    }

    /// <summary>
    /// Both kinds keep their digits; a local time is the one that gets converted, checked
    /// separately in the test.
    /// </summary>
    public static TheoryData<DateTimeKind, string> Kinds => new()
    {
        { DateTimeKind.Utc, "2024-05-01 23:30:00" },
        { DateTimeKind.Unspecified, "2024-05-01 23:30:00" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_saved_time_without_a_zone_is_taken_as_UTC(DateTimeKind kind, string expected)
    {
        using var r = new Run();
        r.Clock.lastOpenedDate = DateTime.SpecifyKind(DateTime.Parse("2024-05-01 23:30:00", CultureInfo.InvariantCulture), kind);
        Assert.Equal(DateTimeKind.Utc, r.Clock.lastOpenedDate!.Value.Kind);
        Assert.Equal(Utc(expected), r.Clock.lastOpenedDate);
        // The expected value is computed with ToUniversalTime, because the shift depends on the
        // time zone of the machine running the test.
        var local = new DateTime(2024, 5, 1, 23, 30, 0, DateTimeKind.Local);
        r.Clock.lastOpenedDate = local;
        Assert.Equal(local.ToUniversalTime(), r.Clock.lastOpenedDate);
    }

    [Fact]
    public void With_automatic_time_off_the_clock_stands_still_and_the_pop_up_comes()
    {
        using var r = new Run();
        r.Clock.lastOpenedDate = Utc("2024-04-30 08:00:00");
        r.Auto.IsAutomaticTimeOn = false;

        // With the setting off, the current time is the last opened date itself. That is why the
        // next two checks hold: the same date is no new day, and the difference is zero seconds.
        Assert.Equal(Utc("2024-04-30 08:00:00"), r.Clock.GetCurrentTimeInternal());
        Assert.False(r.Clock.IsItANewDay());
        Assert.Equal(0, r.Clock.TimePassedSinceLastOpenInSeconds());
        Assert.True(r.Clock.autoTimeDisabled);
        Assert.Contains("Automatic Date Time Popup Active True", r.Raised);
        Assert.Contains("Pause Game", r.Raised);
    }

    [Fact]
    public void With_automatic_time_off_the_pop_up_comes_once_a_start_and_once_a_return_however_often_the_game_saves()
    {
        using var game = new Tests.Save.SaveFixture();
        var auto = new FixedAutomaticTimeSetting(false);
        // The setting is already off when the game boots, so the first pop-up belongs to the start
        // and not to a later change.
        game.Launch(beforeBoot: () => DeviceServices.AutomaticTime = auto);
        // Counts events with no payload or with true. The event that hides the pop-up carries
        // false and must not count as another showing.
        int Raised(string name) => game.Raised.Count(r => r.Name == name && r.Payload is null or true);
        var savesBefore = SaveManager.SavesWritten;

        game.Host!.RunSeconds(190);   // three automatic saves, each reading the time
        Assert.True(SaveManager.SavesWritten - savesBefore >= 3);
        Assert.Equal(1, Raised("Automatic Date Time Popup Active"));
        Assert.Equal(1, Raised("Pause Game"));

        game.Host.SetBackground(true);
        game.Host.SetBackground(false);   // back, the setting still off: asked once more
        game.Host.RunSeconds(130);
        // Two in total: one from the start and one from the return. The saves in between read the
        // time again but add none.
        Assert.Equal(2, Raised("Automatic Date Time Popup Active"));
        Assert.True(game.One<UIManager>().automaticDateTimePopup!.ActiveSelf);

        // The setting is switched on first; the trip to the background and back then makes the
        // clock look at it again and hide the pop-up.
        auto.IsAutomaticTimeOn = true;
        game.Host.SetBackground(true);
        game.Host.SetBackground(false);
        Assert.False(game.One<UIManager>().automaticDateTimePopup!.ActiveSelf);
    }

    [Fact]
    public void Skipping_the_check_trusts_the_device_until_the_next_fetch()
    {
        using var r = new Run();
        r.Auto.IsAutomaticTimeOn = false;
        // After this call the check passes although the setting is off, and the device's 12:00 is
        // used. GetCurrentTime ends the exemption, so the last check fails again.
        r.Clock.StopAutoTimeCheck();
        Assert.True(r.Clock.CheckAutomaticTime());
        Assert.Equal(Utc("2024-05-01 12:00:00"), r.Clock.GetCurrentTimeInternal());
        r.Clock.GetCurrentTime();
        Assert.False(r.Clock.CheckAutomaticTime());
    }

    [Fact]
    public void Returning_with_automatic_time_back_on_takes_the_pop_up_down()
    {
        using var r = new Run();
        r.Auto.IsAutomaticTimeOn = false;
        r.F.Host.SetBackground(true);
        // Cleared after going away, so the list holds only what the return raises; with the
        // setting still off, that is nothing.
        r.Raised.Clear();
        r.F.Host.SetBackground(false);
        Assert.Empty(r.Raised);
        Assert.True(r.Clock.autoTimeDisabled);

        r.Auto.IsAutomaticTimeOn = true;
        r.DeviceClock.Advance(TimeSpan.FromMinutes(5));
        r.F.Host.SetBackground(true);
        r.Raised.Clear();
        r.F.Host.SetBackground(false);
        // The order is part of the check: the time is updated before the game resumes, and the
        // pop-up is taken down last.
        Assert.Equal(new[] { "Date And Time Updated", "Resume Game", "Automatic Date Time Popup Active False" }, r.Raised);
        Assert.False(r.Clock.autoTimeDisabled);
        Assert.Equal(Utc("2024-05-01 12:05:00"), r.Clock.lastOpenedDate);
    }

    /// <summary>
    /// Answers and NeverAnswers use the test's own server and differ in its handler; NoServer and
    /// NotSet change only the address given to the clock.
    /// </summary>
    public enum Server
    {
        Answers,
        NeverAnswers,
        NoServer,
        NotSet,
    }

    /// <summary>
    /// A server's answer wins whatever the setting says. Without an answer the device clock is used
    /// only when automatic time is on; otherwise no time is taken and the pop-up comes.
    /// </summary>
    public static TheoryData<Server, bool, string> Fetches => new()
    {
        { Server.Answers, true, "web" },
        { Server.Answers, false, "web" },
        { Server.NeverAnswers, true, "device" },
        { Server.NeverAnswers, false, "pop-up" },
        { Server.NoServer, true, "device" },
        { Server.NoServer, false, "pop-up" },
        { Server.NotSet, true, "device" },
    };

    [Theory]
    [MemberData(nameof(Fetches))]
    public void Loading_reads_the_Date_header_and_falls_back_to_a_trusted_device_clock(Server server, bool autoTime, string source)
    {
        using var web = new LoopbackServer(async ctx =>
        {
            if (server == Server.NeverAnswers)
            {
                // Returns without closing the response, so the client gets no reply even after the
                // delay.
                await Task.Delay(TimeSpan.FromSeconds(5));
                return;
            }
            // An empty 204 is enough, since the time is read from the Date header, which
            // HttpListener adds by itself.
            ctx.Response.StatusCode = 204;
            ctx.Response.Close();
        });
        using var r = new Run();
        // 04:05:06 at +03:00 is 01:05:06 UTC, the value the "device" case expects. The year 2001
        // keeps it from being mistaken for the server's real time.
        r.DeviceClock.Now = new DateTimeOffset(2001, 2, 3, 4, 5, 6, TimeSpan.FromHours(3));
        r.Auto.IsAutomaticTimeOn = autoTime;
        var url = server switch
        {
            Server.NoServer => "http://127.0.0.1:9/",
            Server.NotSet => "",
            _ => web.Url,
        };
        // Must be set before the event below, which starts the request.
        GameSettings.Set(TimeFetcher.TimeUrlKey, url);

        EventManager.TriggerEvent("Everything Loaded");
        // the answer is taken on the main thread at the next frame (the headless host waits for the request)
        r.F.Host.RunFrame();

        switch (source)
        {
            case "web":
                // the listener stamps its answers with the real time; the device clock is years off
                Assert.InRange(r.Clock.currentDateTime!.Value, DateTime.UtcNow.AddMinutes(-2), DateTime.UtcNow.AddMinutes(1));
                Assert.Equal(new[] { "Date And Time Updated" }, r.Raised);
                Assert.False(r.Clock.autoTimeDisabled);
                break;
            case "device":
                Assert.Equal(Utc("2001-02-03 01:05:06"), r.Clock.currentDateTime);
                Assert.Equal(new[] { "Date And Time Updated" }, r.Raised);
                break;
            default:
                // No time is made up when neither source can be used: currentDateTime stays null.
                // The kind check at the end therefore lets null through.
                Assert.Null(r.Clock.currentDateTime);
                Assert.True(r.Clock.autoTimeDisabled);
                Assert.Equal(new[] { "Pause Game", "Automatic Date Time Popup Active True" }, r.Raised);
                break;
        }
        Assert.Equal(DateTimeKind.Utc, r.Clock.currentDateTime?.Kind ?? DateTimeKind.Utc);
    }

    [Fact]
    public void Loading_does_not_wait_for_the_web_and_takes_its_time_when_it_comes()
    {
        // Declared before the server so that it is disposed after it; the handler may still be
        // waiting on it.
        using var answer = new ManualResetEventSlim();
        using var web = new LoopbackServer(async ctx =>
        {
            // The blocking wait runs on a pool thread and ends after five seconds at the latest,
            // so a failed assertion cannot hold the handler for good.
            await Task.Run(() => answer.Wait(TimeSpan.FromSeconds(5)));
            ctx.Response.StatusCode = 204;
            ctx.Response.Close();
        });
        using var r = new Run();
        r.DeviceClock.Now = new DateTimeOffset(2001, 2, 3, 4, 5, 6, TimeSpan.Zero);
        GameSettings.Set(TimeFetcher.TimeUrlKey, web.Url);

        EventManager.TriggerEvent("Everything Loaded");
        // back from the event while the server still holds its answer: nothing taken yet, not even the device's time
        Assert.False(answer.IsSet);
        Assert.Empty(r.Raised);
        // The request still counts as outstanding work, which is what the next frame waits for.
        Assert.Equal(1, MainThread.OutstandingWork);

        // Released before the frame is run; otherwise RunFrame would wait on a server that is
        // itself waiting for this signal.
        answer.Set();
        r.F.Host.RunFrame();
        Assert.Equal(new[] { "Date And Time Updated" }, r.Raised);
        Assert.InRange(r.Clock.currentDateTime!.Value, DateTime.UtcNow.AddMinutes(-2), DateTime.UtcNow.AddMinutes(1));
    }

    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://time.example.com/", true },
        { "https://127.0.0.1:5001/", true },
        { "http://127.0.0.1:5000/", true },
        { "http://localhost:5000/", true },
        { "http://[::1]:5000/", true },
        { "http://time.example.com/", false },
        { "ftp://time.example.com/", false },
        { "file:///etc/passwd", false },
        { "not a url", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_https_is_used_except_on_this_machine(string url, bool used)
    {
        // The two results exclude each other: an accepted address comes with a null reason, a
        // refused one with a reason and a null address.
        var reason = DateHeaderRequest.CheckAddress(url, out var address);
        Assert.Equal(used, address != null);
        Assert.Equal(used, reason == null);
    }

    /// <summary>
    /// The host decides as well as the error: a broken chain is refused for time.example.com and
    /// accepted for 127.0.0.1.
    /// </summary>
    public static TheoryData<string, System.Net.Security.SslPolicyErrors, bool> Certificates => new()
    {
        { "https://time.example.com/", System.Net.Security.SslPolicyErrors.None, true },
        { "https://time.example.com/", System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors, false },
        { "https://time.example.com/", System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch, false },
        { "https://127.0.0.1:5001/", System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors, true },
        { "https://localhost:5001/", System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch, true },
    };

    [Theory]
    [MemberData(nameof(Certificates))]
    public void Certificate_errors_are_forgiven_only_on_loopback(string url, System.Net.Security.SslPolicyErrors errors, bool accepted) =>
        Assert.Equal(accepted, DateHeaderRequest.AcceptCertificate(new Uri(url), errors));

    [Fact]
    public void A_server_that_never_answers_is_given_up_on()
    {
        using var web = new LoopbackServer(async ctx => await Task.Delay(TimeSpan.FromSeconds(10), CancellationToken.None));
        // Giving up is reported by a null time and a failure text, not by an exception. The
        // request count of 1 below shows that it is not tried again.
        var time = DateHeaderRequest.Fetch(web.Url, DateHeaderRequest.Timeout, out var failure);
        Assert.Null(time);
        Assert.Contains("no answer", failure);
        Assert.Equal(1, web.Requests);
    }

    [Fact]
    public void The_gameplay_scene_has_the_audio_manager_and_the_clock_after_loading()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-scene-" + Guid.NewGuid().ToString("N"));
        GameLog.ToStandardError = false;
        using (var host = new GameHost(new HostOptions { DataDir = dir, Seed = 3 }))
        {
            // Set before Boot, so the audio manager plays into the recorder when the scene starts
            // its music.
            Platform.Audio.AudioOutputs.Current = new RecordingAudioOutput();
            var updated = 0;
            host.Boot(Scene.GameScenes.Install, Scene.GameScenes.Gameplay);
            EventManager.StartListening("Date And Time Updated", () => updated++);
            Assert.True(host.RunUntil(() => SaveManager.everythingLoaded, 600));
            Assert.True(AudioManager.Instance.music!.IsPlaying);
            Assert.NotNull(TimeFetcher.Instance.currentDateTime);
            // Loading must update the time exactly once; a second update would mean a second fetch
            // or a repeated event.
            Assert.Equal(1, updated);
            Assert.Equal("AudioManager", AudioManager.Instance.GameObject.Name);
            Assert.Equal("TimeFetcher", TimeFetcher.Instance.GameObject.Name);
        }
        // Deleted only after the using block has disposed the host, which works in this folder.
        Directory.Delete(dir, true);
    }
}

/*
 * Follows the start-up chain behind Veltra.Init: the device step reads the advertising id, and
 * after a delay in real seconds the continuation runs or skips the partner SDK, depending on the
 * InitType. Start installs scripted device and partner services and counting callbacks, calls
 * Init, and returns them all with the kit. Each test then runs the kit's time and compares the
 * counts, the times and the log lines. The services and event hooks are static, so they must be in
 * place before Init is called.
 */
using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Kit;

public class InitializerChainTests
{
    /// <summary>
    /// Counts the callbacks given to Init apart from the global events, so a test can tell whether
    /// both were raised and how often. The times stay null until the matching callback has run.
    /// </summary>
    sealed class Outcome
    {
        public int Successes, Failures, InitSuccessEvents, InitFailureEvents, AppOpened;
        public double? SucceededAt, FailedAt;
    }

    /// <summary>
    /// The caller owns the returned kit and must dispose it. With the default arguments both
    /// services succeed and the player has no advertising id, so the device step has to ask for
    /// one.
    /// </summary>
    static (KitFixture Kit, ScriptedPartnerApps Partner, ScriptedAdvertisingId Device, Outcome Outcome) Start(
        InitType mode, AdvertisingIdScript device = AdvertisingIdScript.Succeed, PartnerAnswer partner = PartnerAnswer.Succeed, string gaid = "")
    {
        var kit = new KitFixture(mode);
        var partnerApps = new ScriptedPartnerApps { Answer = partner };
        Veltra.PartnerApps = partnerApps;
        var ids = new ScriptedAdvertisingId { Script = device };
        DeviceServices.AdvertisingId = ids;
        var outcome = new Outcome();
        Events.Initialization.onSuccess = () => outcome.InitSuccessEvents++;
        Events.Initialization.onFailure = () => outcome.InitFailureEvents++;
        Events.Session.OnAppOpened = () => outcome.AppOpened++;
        var player = new DefaultPlayer { Gaid = gaid, Uuid = "5c1d2e3f-0000-4000-8000-00000000abcd", Network = "organic", Channel = "desktop" };
        Veltra.Init(player, () =>
        {
            outcome.Successes++;
            // Taken from real time, which the tests compare directly with the delays, so it relies
            // on Init being called close to time zero.
            outcome.SucceededAt = Time.RealTime;
        }, () =>
        {
            outcome.Failures++;
            outcome.FailedAt = Time.RealTime;
        });
        return (kit, partnerApps, ids, outcome);
    }

    [Fact]
    public void Complete_runs_the_partner_step_two_real_seconds_after_the_device_step_and_then_succeeds()
    {
        var (kit, partner, _, o) = Start(InitType.COMPLETE);
        using (kit)
        {
            // Stops on either outcome, so a chain that fails shows up at once in the counts below
            // and not as a run that timed out.
            Assert.True(kit.RunUntil(() => o.Successes + o.Failures > 0));
            Assert.Equal((1, 0, 1, 0, 1), (o.Successes, o.Failures, o.InitSuccessEvents, o.InitFailureEvents, o.AppOpened));
            var started = Assert.Single(partner.StartedAtRealTime);
            // Measured when the partner SDK is started: not before the delay has passed, and at
            // most 0.2 seconds after it.
            Assert.InRange(started, Initializer.ContinuationDelaySeconds, Initializer.ContinuationDelaySeconds + 0.2);
            Assert.Equal(("key-for-tests", "5c1d2e3f-0000-4000-8000-00000000abcd", "organic", "desktop"), partner.LastStart);
            Assert.Equal(new[] { 12 }, partner.UserEvents);
            Assert.True(Veltra.IsInitialized);
            // The player passed in had an empty Gaid; the device step has filled it with the
            // scripted answer.
            Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", Veltra.Player!.Gaid);
            // the steps in order, and the id only masked
            var steps = kit.Lines.Where(l => (l.Contains("start-up step") || l.Contains("GAID") || l.Contains("adjoe")) && !l.Contains("InitWalletApi")).ToList();
            Assert.Equal(new[]
            {
                "debug start-up step ReadDeviceInfo: started",
                "debug GAID: 3840…",
                "debug start-up step ReadDeviceInfo: succeeded",
                "debug start-up step InitAdjoeSDK: started",
                "debug init adjoe sdk",
                "game adjoe SDK: initialized successfully",
                "debug start-up step InitAdjoeSDK: succeeded",
            }, steps);
            // Covers the whole log, not just the filtered steps: the id may appear only as its
            // first four characters.
            Assert.DoesNotContain(kit.Lines, l => l.Contains("38400000-8cf0", StringComparison.Ordinal));
            // the wallet step runs beside the partner step; without a wallet key it only says so
            var wallet = kit.Lines.Where(l => l.Contains("InitWalletApi") || l.Contains("wallet api")).ToList();
            Assert.Equal(new[]
            {
                "debug start-up step InitWalletApi: started",
                "debug wallet api not initialized (no api key set)",
                "debug start-up step InitWalletApi: succeeded",
            }, wallet);
        }
    }

    [Fact]
    public void Only_tracking_succeeds_two_seconds_after_the_device_step_without_starting_the_partner_sdk()
    {
        var (kit, partner, _, o) = Start(InitType.ONLY_TRACKING);
        using (kit)
        {
            Assert.True(kit.RunUntil(() => o.Successes + o.Failures > 0));
            Assert.Equal((1, 0), (o.Successes, o.Failures));
            Assert.InRange(o.SucceededAt!.Value, Initializer.ContinuationDelaySeconds, Initializer.ContinuationDelaySeconds + 0.2);
            // The delay applies in this mode too, but the continuation reports success without
            // touching the partner SDK.
            Assert.Empty(partner.StartedAtRealTime);
            Assert.Empty(partner.UserEvents);
        }
    }

    [Theory]
    [InlineData(InitType.COMPLETE)]
    [InlineData(InitType.ONLY_TRACKING)]
    public void A_failing_device_step_fails_the_chain_at_once_and_runs_no_continuation(InitType mode)
    {
        var (kit, partner, _, o) = Start(mode, device: AdvertisingIdScript.Fail);
        using (kit)
        {
            Assert.True(kit.RunUntil(() => o.Successes + o.Failures > 0));
            // The failure was reported already; running on would expose a continuation that had
            // been scheduled all the same.
            kit.RunSeconds(3); // long past the continuation delay
            Assert.Equal((0, 1, 0, 1, 0), (o.Successes, o.Failures, o.InitSuccessEvents, o.InitFailureEvents, o.AppOpened));
            // Far below the continuation delay, which shows that a failure is passed on without
            // waiting for it.
            Assert.True(o.FailedAt < 0.5);
            Assert.Empty(partner.StartedAtRealTime);
            Assert.False(Veltra.IsInitialized);
            Assert.True(kit.Logged("error Couldn't read device advertiser id: advertising id unavailable"));
        }
    }

    [Fact]
    public void A_failing_partner_step_does_not_change_the_outcome_of_the_chain()
    {
        var (kit, partner, _, o) = Start(InitType.COMPLETE, partner: PartnerAnswer.Fail);
        using (kit)
        {
            Assert.True(kit.RunUntil(() => o.Successes + o.Failures > 0));
            // The chain succeeds although the partner refused; the refusal is only logged, and no
            // user event is sent.
            Assert.Equal((1, 0), (o.Successes, o.Failures));
            Assert.Single(partner.StartedAtRealTime);
            Assert.Empty(partner.UserEvents);
            Assert.True(kit.Logged("error partner-app SDK start failed: partner service refused"));
        }
    }

    [Fact]
    public void Continuations_wait_real_seconds_even_with_game_time_frozen()
    {
        // With an id already known the device step has nothing to wait for, so the delay can be
        // timed from the start.
        var (kit, partner, _, o) = Start(InitType.COMPLETE, gaid: "known-gaid");
        using (kit)
        {
            Time.TimeScale = 0f;
            var frozenAt = Time.GameTime;
            // Stops 0.1 seconds short of the delay; the next run ends 0.1 seconds past it, so the
            // start is pinned between the two.
            kit.RunSeconds(Initializer.ContinuationDelaySeconds - 0.1);
            Assert.Empty(partner.StartedAtRealTime);
            kit.RunSeconds(0.2);
            Assert.Single(partner.StartedAtRealTime);
            Assert.True(kit.RunUntil(() => o.Successes > 0));
            // Exact equality is meant: with a time scale of 0, no game time at all may have been
            // added while the chain finished.
            Assert.Equal(frozenAt, Time.GameTime);
        }
    }

    [Fact]
    public void A_known_advertising_id_is_not_asked_for_again()
    {
        var (kit, _, device, o) = Start(InitType.ONLY_TRACKING, gaid: "known-gaid");
        using (kit)
        {
            Assert.True(kit.RunUntil(() => o.Successes > 0));
            // Counts the requests made to the device, so an id that was fetched and then thrown
            // away would be noticed as well.
            Assert.Equal(0, device.Requests);
            Assert.Equal("known-gaid", Veltra.Player!.Gaid);
        }
    }

    [Fact]
    public void A_device_that_never_answers_fails_the_step_when_the_time_limit_is_up()
    {
        var (kit, _, _, o) = Start(InitType.COMPLETE, device: AdvertisingIdScript.NeverAnswer);
        using (kit)
        {
            // Ends just before the limit, 4.9 seconds in, where the step must still be waiting and
            // not have failed early.
            kit.RunSeconds(Veltra.AdvertisingIdLimitSeconds - 0.1);
            Assert.Equal(0, o.Failures);
            Assert.True(kit.RunUntil(() => o.Failures > 0, 30));
            Assert.InRange(o.FailedAt!.Value, Veltra.AdvertisingIdLimitSeconds, Veltra.AdvertisingIdLimitSeconds + 0.2);
            Assert.Equal(0, o.Successes);
            Assert.True(kit.Logged("Couldn't read device advertiser id: no answer within 5 s"));
        }
    }

    [Fact]
    public void A_second_successful_init_reports_success_again_but_opens_the_session_once()
    {
        var (kit, partner, _, o) = Start(InitType.COMPLETE);
        using (kit)
        {
            Assert.True(kit.RunUntil(() => o.Successes > 0));
            // These callbacks replace the ones from Start for the second call, while the global
            // event hooks stay in place. That is why InitSuccessEvents reaches 2 as well, but
            // AppOpened stays at 1.
            Veltra.Init(Veltra.Player!, () => o.Successes++, () => o.Failures++);
            Assert.True(kit.RunUntil(() => o.Successes > 1));
            Assert.Equal((2, 0, 2, 1), (o.Successes, o.Failures, o.InitSuccessEvents, o.AppOpened));
            // the SDK was up already: no second start, no second app-open event
            Assert.Single(partner.StartedAtRealTime);
            Assert.Equal(new[] { 12 }, partner.UserEvents);
        }
    }

    [Fact]
    public void Without_a_kit_object_init_fails_at_once_with_the_message()
    {
        // A bare host without the kit fixture, so no kit instance exists when Init is called.
        using var host = new Shell.TestHost();
        var lines = new List<string>();
        Log.OnError = (m, _) => lines.Add(m);
        var failed = 0;
        // No frame is run after this, so the failure callback has to come from within the call
        // itself.
        Veltra.Init(new DefaultPlayer(), () => { }, () => failed++);
        // The handler is static; it is removed before the assertions so that it goes even if one
        // of them fails.
        Log.OnError = null;
        Assert.Equal(1, failed);
        Assert.StartsWith("Couldn't init Tavaro because the instance is null.", Assert.Single(lines));
    }
}

/*
 * Drives InternetConnectionChecker in a small scene against embedded local services, and breaks or
 * restores the probe page through fault rules. Start adds the faults, points the checker at the
 * services, loads the scene and records raised events in _raised; a test then runs host time and
 * reads the checker, the popup events and the board's paused flag. The checker's url and callback,
 * the probe limit, the log switch and the event observer are static, so they are shared with other
 * code in the process.
 */
using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Shell;
using PegFall.Services;

namespace PegFall.Game.Tests.Kit;

/// <summary>The connectivity checker against the real local services, with faults injected into the probe page.</summary>
public sealed class ConnectivityTests : IDisposable
{
    /// <summary>
    /// Shows whether a pause reached the scene: its flag changes only when something calls Pause or
    /// Resume on it.
    /// </summary>
    sealed class Pausable : Component, IPausable
    {
        public bool paused;
        public void Pause() => paused = true;
        public void Resume() => paused = false;
    }

    readonly RunningServices _services = LocalServices.StartEmbedded(null);
    readonly TestHost _host = new();
    readonly List<string> _raised = new();
    Pausable _board = null!;
    InternetConnectionChecker _checker = null!;
    int _startupConnected;

    public ConnectivityTests()
    {
        GameLog.ToStandardError = false;
        // A short limit keeps dropped or unanswered probes from slowing the run; the test with a
        // 600 second delay depends on it.
        ProbeRequest.Limit = TimeSpan.FromSeconds(1);
    }

    void Start(params FaultRule[] faults)
    {
        // Faults go in before the scene is loaded, so the checker's first probe already meets
        // them.
        foreach (var f in faults) _services.Faults.Add(f);
        InternetConnectionChecker.url = _services.BaseUrl + "/";
        InternetConnectionChecker.OnStartupConnected = () => _startupConnected++;
        _host.LoadScene(0, s =>
        {
            s.Add("EventManager").AddComponent<EventManager>();
            _board = s.Add("Board").AddComponent<Pausable>();
            s.Add("PauseManager").AddComponent<PauseManager>();
            _checker = s.Add("Checker").AddComponent<InternetConnectionChecker>();
            _checker.watchSeconds = 4f;
        });
        // Set after the scene is loaded, so events raised during loading are not recorded. An
        // event with a payload is stored as "name=payload", one without as the bare name.
        EventManager.Observer = (kind, name, payload) => _raised.Add(payload == null ? name : $"{name}={payload}");
    }

    GameHost Host => _host.Host;

    /// <summary>
    /// Evaluated anew on each use, so a later assertion sees the whole history of popup events and
    /// not only the newest one.
    /// </summary>
    IEnumerable<string> Popup => _raised.Where(r => r.StartsWith("Check Internet Connection Popup Active", StringComparison.Ordinal));

    [Fact]
    public void Services_that_answer_at_start_up_leave_the_game_connected_and_start_attribution()
    {
        Start();
        Host.RunSeconds(2.1);
        Assert.True(_checker.Connected);
        Assert.Equal(1, _startupConnected);
        Assert.Empty(Popup);
        Assert.False(_board.paused);
    }

    [Fact]
    public void A_probe_that_drops_at_start_up_shows_the_window_and_pauses_until_a_retry_gets_through()
    {
        Start(new FaultRule { Path = "/", Drop = true });
        Host.RunSeconds(2.1);
        Assert.False(_checker.Connected);
        Assert.Equal(0, _startupConnected);
        // Comparing the full list also proves that the popup was announced once and not repeated.
        Assert.Equal(new[] { "Check Internet Connection Popup Active=True" }, Popup);
        Assert.True(_board.paused);
        Host.RunSeconds(3.1); // the first re-check fails too
        Assert.True(_checker.PopupShown);

        _services.Faults.Clear();
        EventManager.TriggerEvent("Check Internet Connection"); // the window's retry button
        Host.RunSeconds(3.1);
        Assert.True(_checker.Connected);
        Assert.Equal(new[] { "Check Internet Connection Popup Active=True", "Check Internet Connection Popup Active=False" }, Popup);
        Assert.False(_board.paused);
        Assert.Contains("Update Offer Wall", _raised);
        Assert.Contains("Resume Game=True", _raised);
    }

    [Fact]
    public void Services_lost_mid_game_open_the_window_and_coming_back_closes_it_without_a_click()
    {
        Start();
        // Five seconds go past the 4 second watchSeconds, so the game is well under way before the
        // services are lost.
        Host.RunSeconds(5);
        Assert.False(_checker.PopupShown);

        _services.Faults.Add(new FaultRule { Path = "/", Drop = true });
        // One watch period, then the wait before the re-check, plus 0.2 seconds of slack for the
        // frames in which the result is handled.
        Host.RunSeconds(_checker.watchSeconds + InternetConnectionChecker.RecheckWaitSeconds + 0.2);
        Assert.True(_checker.PopupShown);
        Assert.True(_board.paused);

        _services.Faults.Clear();
        // No retry event is triggered here; the checker has to find the services again by itself.
        Assert.True(Host.RunUntil(() => !_checker.PopupShown, 60 * 20));
        Assert.False(_board.paused);
        Assert.True(_checker.Connected);
    }

    [Fact]
    public void A_probe_that_never_answers_holds_nothing_up()
    {
        Start(new FaultRule { Path = "/", DelayMs = 600_000 });
        // Measures real time. One answer would take 600 seconds, so the 8 second bound holds only
        // if requests are given up at the limit.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Host.RunSeconds(2.1);
        Assert.True(_checker.PopupShown);
        Host.RunSeconds(3.1);
        Assert.False(_checker.Connected);
        // each request gives up after its limit; the loop never waited longer than that at a time
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(8), $"took {watch.Elapsed}");
    }

    public void Dispose()
    {
        // Puts static settings back so that later tests in this process don't run with the one
        // second limit or a silent log.
        ProbeRequest.Limit = TimeSpan.FromSeconds(5);
        GameLog.ToStandardError = true;
        _host.Dispose();
        _services.Dispose();
    }
}

using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Network;

namespace PegFall.Game.Kit;

/// <summary>
/// Knows whether the services can be reached. At start-up it requests the probe page and gives it 2 s; without an
/// answer it shows the connection-check window and keeps re-checking at the player's request (each re-check gives
/// the probe 3 s). While the game runs it probes again every <see cref="watchSeconds"/> of real time, so a
/// connection lost mid-game brings the window up too. The window pauses the board until a probe answers; then it
/// closes, the board goes on and "Update Offer Wall" is raised. No wait depends on the probe ever answering.
/// </summary>
public sealed class InternetConnectionChecker : Singleton<InternetConnectionChecker>, IConnectivity
{
    /// <summary>Settings key of the probe page's address.</summary>
    public const string ProbeUrlKey = "probeUrl";
    /// <summary>Settings key of the seconds between two probes during play (0 switches the watch off).</summary>
    public const string WatchSecondsKey = "connectivityCheckSeconds";
    public const float StartupWaitSeconds = 2f;
    public const float RecheckWaitSeconds = 3f;

    public bool connected = true;
    public float watchSeconds = 10f;

    /// <summary>The probe page's address.</summary>
    public static string url = "";

    /// <summary>What to do once the start-up probe has answered: the attribution SDK's initialisation.</summary>
    public static Action? OnStartupConnected;

    bool _pausedForConnection;
    bool _popupShown;
    int _rechecks;
    BusSubscriptions _bus = null!;

    static InternetConnectionChecker() => ClassState.OnReset(() =>
    {
        url = "";
        OnStartupConnected = null;
    });

    public bool Connected => connected;
    public bool IsConnected => connected;
    public bool PopupShown => _popupShown;

    protected override void OnCreate()
    {
        if (url.Length == 0) url = GameSettings.GetString(ProbeUrlKey, "");
        watchSeconds = (float)GameSettings.GetNumber(WatchSecondsKey, watchSeconds);
        // a stand-in a test put there first stays
        if (ShellServices.Connectivity is AssumedConnectivity) ShellServices.Connectivity = this;
        _bus = new BusSubscriptions().On("Check Internet Connection", (Action)CheckInternet);
        if (url.Length == 0)
        {
            // nothing to ask: the game counts as online (the host always sets an address; bare test scenes do not)
            GameLog.Info("No probe address is set; the connection is not checked");
            StartCoroutine(StartupWithoutProbe());
            return;
        }
        StartCoroutine(StartupProbe());
        if (watchSeconds > 0) StartCoroutine(Watch());
    }

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    IEnumerator StartupWithoutProbe()
    {
        yield return Wait.Seconds(StartupWaitSeconds);
        OnStartupConnected?.Invoke();
    }

    IEnumerator StartupProbe()
    {
        var probe = ProbeRequest.Start(url);
        yield return Wait.Seconds(StartupWaitSeconds);
        if (probe.Answered)
        {
            connected = true;
            OnStartupConnected?.Invoke();
        }
        else
        {
            GameLog.Info($"The probe page did not answer at start-up ({probe.Failure ?? "no answer yet"})");
            connected = false;
            ShowPopup();
            StartCoroutine(Recheck());
        }
    }

    /// <summary>The attribution SDK could not reach its service.</summary>
    public void FailedToLoadInternet()
    {
        GameLog.Info("Check internet");
        if (url.Length == 0) return;
        ShowPopup();
        StartCoroutine(Recheck());
    }

    public void CheckInternet()
    {
        if (url.Length == 0) return;
        StartCoroutine(Recheck());
    }

    IEnumerator Recheck()
    {
        _rechecks++;
        EventManager.TriggerEvent("Check Internet Connection Popup Button State Updated", false);
        var probe = ProbeRequest.Start(url);
        yield return Wait.Seconds(RecheckWaitSeconds);
        _rechecks--;
        if (probe.Answered)
        {
            connected = true;
            HidePopup();
            EventManager.TriggerEvent("Check Internet Connection Popup Button State Updated", true);
            EventManager.TriggerEvent("Update Offer Wall");
        }
        else
        {
            connected = false;
            EventManager.TriggerEvent("Check Internet Connection Popup Button State Updated", true);
        }
    }

    /// <summary>
    /// While connected, a quiet probe now and then; one that gets no answer opens the window. While the window is
    /// up, a re-check now and then, so the window goes once the services are back even if nobody presses retry.
    /// </summary>
    IEnumerator Watch()
    {
        while (true)
        {
            yield return Wait.RealSeconds(watchSeconds);
            if (_popupShown)
            {
                if (_rechecks == 0) CheckInternet();
                continue;
            }
            if (!connected) continue;
            var probe = ProbeRequest.Start(url);
            yield return Wait.RealSeconds(RecheckWaitSeconds);
            if (probe.Answered || _popupShown) continue;
            GameLog.Info($"The probe page stopped answering ({probe.Failure ?? "no answer in time"})");
            connected = false;
            ShowPopup();
            StartCoroutine(Recheck());
        }
    }

    // The window pauses the board whichever way it opened; the pause is flagged as the internet's, so it neither
    // counts as a window nor is undone by one closing.
    void ShowPopup()
    {
        EventManager.TriggerEvent("Check Internet Connection Popup Active", true);
        if (!_popupShown) GameLog.Info("Connection-check window opened; the board is paused");
        _popupShown = true;
        if (_pausedForConnection) return;
        _pausedForConnection = true;
        EventManager.TriggerEvent("Pause Game", true);
    }

    void HidePopup()
    {
        if (_pausedForConnection)
        {
            _pausedForConnection = false;
            EventManager.TriggerEvent("Resume Game", true);
        }
        EventManager.TriggerEvent("Check Internet Connection Popup Active", false);
        if (_popupShown) GameLog.Info("Connection-check window closed; play goes on");
        _popupShown = false;
    }
}

/// <summary>
/// One request of the probe page, on a worker thread. <see cref="Answered"/> turns true when the page arrived with
/// at least one byte. The request gives up by itself after <see cref="Limit"/>, so none outlives its use for long.
/// </summary>
public sealed class ProbeRequest
{
    /// <summary>How long one request may take at most (a test may shorten it before the first request).</summary>
    public static TimeSpan Limit = TimeSpan.FromSeconds(5);

    static HttpClient? _client;
    static readonly object Gate = new();

    volatile bool _answered;
    volatile string? _failure;

    public bool Answered => _answered;
    public string? Failure => _failure;

    static HttpClient Client
    {
        get
        {
            lock (Gate) return _client ??= HttpClients.Create(Timeout.InfiniteTimeSpan);
        }
    }

    public static ProbeRequest Start(string url)
    {
        var probe = new ProbeRequest();
        if (HttpClients.CheckAddress(url, out var uri) is { } problem)
        {
            probe._failure = "probe address: " + problem;
            return probe;
        }
        // the headless host waits for the answer before its frames, so a loopback probe is in time there too
        var work = MainThread.BeginWork("the connectivity probe");
        var limit = Limit;
        _ = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(limit);
            try
            {
                var bytes = await Client.GetByteArrayAsync(uri, cts.Token);
                if (bytes.Length > 0) probe._answered = true;
                else probe._failure = "the probe page was empty";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                probe._failure = e is TaskCanceledException ? $"no answer within {limit.TotalSeconds:0.#} s" : e.Message;
            }
            finally
            {
                work.Dispose();
            }
        });
        return probe;
    }
}

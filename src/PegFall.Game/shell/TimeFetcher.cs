using System.Net.Http.Headers;
using System.Net.Security;
using PegFall.Platform.Device;
using PegFall.Platform.Network;

namespace PegFall.Game.Shell;

/// <summary>
/// The trusted clock. Days change at UTC midnight, whatever the device's time zone. Time-based features trust the
/// device clock only while its automatic date-and-time setting is on; otherwise they read the last known time and
/// the automatic-time pop-up asks for the setting (once a start and once a return, however often the time is read).
/// </summary>
public sealed class TimeFetcher : Singleton<TimeFetcher>
{
    /// <summary>Settings key of the address whose "Date" header is read (env PEGFALL_TIME_URL).</summary>
    public const string TimeUrlKey = "timeUrl";

    public DateTime? currentDateTime;
    public bool autoTimeDisabled;
    public bool dontCheckAutoTime;
    public DateTime? lastPausedDate;

    DateTime? _lastOpenedDate;
    // the pop-up is put up once a start and once a return: every save reads the time, and must not raise it anew
    bool _popupRaisedSinceReturn;

    /// <summary>The saved time of the last close, then of the last return from the background (UTC; empty on a first launch).</summary>
    public DateTime? lastOpenedDate
    {
        get => _lastOpenedDate;
        set => _lastOpenedDate = value is { } v ? AsUtc(v) : null;
    }

    /// <summary>Times without a zone (as read back from the save) are UTC; local times are converted.</summary>
    public static DateTime AsUtc(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t,
        DateTimeKind.Local => t.ToUniversalTime(),
        _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
    };

    static DateTime DeviceUtcNow => DeviceServices.Clock.Now.UtcDateTime;

    protected override void OnEnable() => EventManager.StartListening("Everything Loaded", GetCurrentTime);

    protected override void OnDisable() => EventManager.StopListening("Everything Loaded", GetCurrentTime);

    public bool CheckAutomaticTime() => dontCheckAutoTime || DeviceServices.AutomaticTime.IsAutomaticTimeOn;

    public void StopAutoTimeCheck() => dontCheckAutoTime = true;

    /// <summary>
    /// Reads the time from the web once after loading; falls back to the device clock when it can be trusted. The
    /// request runs on a worker and its answer is taken on the main thread when it comes: the restore at launch
    /// (which raises the event) does not wait up to a second for the network.
    /// </summary>
    public void GetCurrentTime()
    {
        dontCheckAutoTime = false;
        // a clock given for the run stands for all time, the web's included
        var url = DeviceServices.Clock is GameTimeClock ? null : GameSettings.GetString(TimeUrlKey);
        if (DateHeaderRequest.CheckAddress(url, out _) is { } unusable)
        {
            TakeFetched(null, unusable);
            return;
        }
        var work = MainThread.BeginWork("the trusted time");
        Task.Run(() =>
        {
            try
            {
                var fetched = DateHeaderRequest.Fetch(url, DateHeaderRequest.Timeout, out var failure);
                work.Post(() => TakeFetched(fetched, failure));
            }
            finally
            {
                work.Dispose();
            }
        });
    }

    /// <summary>What the fetch found, or why it found nothing: the web's time, else the device's while it is trusted, else the pop-up.</summary>
    void TakeFetched(DateTime? fetched, string? failure)
    {
        if (fetched is { } time)
        {
            currentDateTime = time;
            EventManager.TriggerEvent("Date And Time Updated");
            return;
        }
        GameLog.Info("Could not read the time from the web: " + failure);
        if (CheckAutomaticTime())
        {
            currentDateTime = DeviceUtcNow;
            EventManager.TriggerEvent("Date And Time Updated");
        }
        else
        {
            FailedToGetAutomaticTime();
        }
    }

    public void FailedToGetAutomaticTime()
    {
        _popupRaisedSinceReturn = true;
        autoTimeDisabled = true;
        EventManager.TriggerEvent("Pause Game");
        EventManager.TriggerEvent("Automatic Date Time Popup Active", true);
    }

    /// <summary>The device clock while it can be trusted; otherwise the last known time (empty on a first launch).</summary>
    public DateTime? GetCurrentTimeInternal()
    {
        if (CheckAutomaticTime())
        {
            currentDateTime = DeviceUtcNow;
        }
        else
        {
            currentDateTime = lastOpenedDate;
            if (!_popupRaisedSinceReturn) FailedToGetAutomaticTime();
        }
        return currentDateTime;
    }

    public bool IsItANewDay()
    {
        if (lastOpenedDate is not { } last) return true;
        var now = GetCurrentTimeInternal();
        return now == null || last.Date != now.Value.Date;
    }

    /// <summary>Seconds since the app last went to the background (or, before that, since it was last closed); 0 when unknown.</summary>
    public double TimePassedSinceLastOpenInSeconds()
    {
        var reference = lastPausedDate ?? lastOpenedDate;
        if (reference == null) return 0;
        if (GetCurrentTimeInternal() is not { } now) return 0;
        // a clock set back must not take away what was earned while away
        return Math.Max(0, (now - reference.Value).TotalSeconds);
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) lastPausedDate = GetCurrentTimeInternal();
        else
        {
            _popupRaisedSinceReturn = false;
            ReturnFromBackground();
        }
    }

    /// <summary>
    /// What a return to the game does: with the automatic setting on again, trust the device clock and take the
    /// pop-up down; while it is still off, nothing (the pop-up stays). The pop-up's own button may call it too.
    /// </summary>
    public void ReturnFromBackground()
    {
        if (!CheckAutomaticTime()) return;
        currentDateTime = DeviceUtcNow;
        EventManager.TriggerEvent("Date And Time Updated");
        lastOpenedDate = currentDateTime;
        EventManager.TriggerEvent("Resume Game");
        EventManager.TriggerEvent("Automatic Date Time Popup Active", false);
        autoTimeDisabled = false;
    }
}

/// <summary>The start-up sequence's view of the automatic-time switch: the trusted clock's own check.</summary>
public sealed class TrustedClockAutomaticTime : IAutomaticTimeSetting
{
    public bool IsAutomaticTimeOn => TimeFetcher.Instance.CheckAutomaticTime();
}

/// <summary>
/// Reads the "Date" header of a web address. The wait is bounded by <see cref="Timeout"/> however the network
/// behaves. Only https is used, except to this machine (loopback), where plain http and a self-signed certificate
/// are accepted for the local services.
/// </summary>
public static class DateHeaderRequest
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1);

    static HttpClient? _client;
    static readonly object Gate = new();

    static HttpClient Client
    {
        get
        {
            lock (Gate)
            {
                // not HttpClients.Create: a handler a test puts under the kit's clients does not answer for the clock
                return _client ??= new HttpClient(HttpClients.SafeHandler()) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            }
        }
    }

    /// <summary>Certificate errors are forgiven only for loopback addresses.</summary>
    public static bool AcceptCertificate(Uri? address, SslPolicyErrors errors) => HttpClients.AcceptCertificate(address, errors);

    /// <summary>Why an address is not used, or null when it is fine.</summary>
    public static string? CheckAddress(string? url, out Uri? address) => HttpClients.CheckAddress(url, out address, "time");

    /// <summary>The "Date" header as UTC, or null with the reason.</summary>
    public static DateTime? Fetch(string? url, TimeSpan timeout, out string? failure)
    {
        failure = CheckAddress(url, out var uri);
        if (uri == null) return null;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            var send = Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            if (!send.Wait(timeout))
            {
                cts.Cancel();
                failure = $"no answer within {timeout.TotalSeconds:0.#} s";
                return null;
            }
            using var response = send.Result;
            return ReadDate(response.Headers, out failure);
        }
        catch (AggregateException e) when (e.InnerException is OperationCanceledException)
        {
            failure = $"no answer within {timeout.TotalSeconds:0.#} s";
        }
        catch (AggregateException e)
        {
            failure = e.InnerException?.Message ?? e.Message;
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException)
        {
            failure = e.Message;
        }
        return null;
    }

    static DateTime? ReadDate(HttpResponseHeaders headers, out string? failure)
    {
        failure = null;
        if (headers.Date is { } date) return date.UtcDateTime;
        failure = "the answer has no Date header";
        return null;
    }
}

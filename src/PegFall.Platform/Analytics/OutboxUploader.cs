using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using PegFall.Engine;

namespace PegFall.Platform.Analytics;

/// <summary>
/// Passes the outbox's unsent events to an HTTP collector: POSTs them as JSON batches
/// (<c>{"events":[{"id","time","service","kind","fields"}…]}</c>, oldest first) and marks a batch sent when the
/// collector answers 2xx. A failed batch stays unsent and is tried again on the next pass, so the collector may see a
/// batch twice after a lost answer: it can tell by the event ids. Passes run off the main thread.
/// </summary>
public sealed class OutboxUploader : IDisposable
{
    readonly AnalyticsOutbox _outbox;
    readonly HttpClient _http;
    readonly bool _ownsClient;
    readonly int _batchSize;
    readonly object _gate = new();
    Task _running = Task.CompletedTask;
    bool _again;

    public OutboxUploader(AnalyticsOutbox outbox, Uri collector, HttpClient? http = null, int batchSize = 100)
    {
        _outbox = outbox;
        Collector = collector;
        _ownsClient = http == null;
        // a redirect is not followed: it could lead to an address the rules below refuse (plain http off this machine)
        _http = http ?? new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };
        _batchSize = Math.Max(1, batchSize);
    }

    public Uri Collector { get; }

    /// <summary>
    /// Reads a collector address: https anywhere, plain http only on loopback (analytics carry the install's ids, so
    /// they do not cross a network in the clear). Empty means no collector.
    /// </summary>
    public static bool TryParseCollector(string? url, out Uri? collector, out string? problem)
    {
        collector = null;
        problem = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            problem = "the analytics collector address is not an absolute address";
            return false;
        }
        var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && loopback))
        {
            problem = $"the analytics collector address ({uri.Scheme}://{uri.Host}) must use https (plain http only on this machine)";
            return false;
        }
        collector = uri;
        return true;
    }

    /// <summary>Starts a pass in the background; if one is running, it makes one more round when done.</summary>
    public Task Kick()
    {
        lock (_gate)
        {
            if (!_running.IsCompleted)
            {
                _again = true;
                return _running;
            }
            _running = Task.Run(RunPasses);
            return _running;
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the running pass and one last pass (used on quit).</summary>
    public void Drain(TimeSpan timeout)
    {
        try
        {
            Kick().Wait(timeout);
        }
        catch (AggregateException)
        {
            // a pass logs its own failures
        }
    }

    async Task RunPasses()
    {
        while (true)
        {
            await SendPendingAsync().ConfigureAwait(false);
            lock (_gate)
            {
                if (!_again) return;
                _again = false;
            }
        }
    }

    /// <summary>Sends every unsent event, batch by batch, until none is left or a batch fails; returns how many went.</summary>
    public async Task<int> SendPendingAsync()
    {
        var total = 0;
        while (true)
        {
            IReadOnlyList<OutboxEvent> batch;
            try
            {
                batch = _outbox.Events(unsentOnly: true, limit: _batchSize);
            }
            catch (ObjectDisposedException)
            {
                return total; // the run ended under us; the rows wait for the next launch
            }
            if (batch.Count == 0) return total;
            try
            {
                using var content = new StringContent(BatchJson(batch), Encoding.UTF8, "application/json");
                using var response = await _http.PostAsync(Collector, content).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    GameLog.Warn($"Analytics collector answered {(int)response.StatusCode}; {batch.Count} events stay in the outbox");
                    return total;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
            {
                GameLog.Warn($"Analytics collector not reached ({e.Message}); {batch.Count} events stay in the outbox");
                return total;
            }
            try
            {
                _outbox.MarkSent(batch.Select(e => e.Id).ToArray());
            }
            catch (ObjectDisposedException)
            {
                return total;
            }
            total += batch.Count;
        }
    }

    public static string BatchJson(IReadOnlyList<OutboxEvent> batch)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (var e in batch)
            {
                w.WriteStartObject();
                w.WriteNumber("id", e.Id);
                w.WriteString("time", e.Time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                w.WriteString("service", e.Service);
                w.WriteString("kind", e.Kind);
                w.WritePropertyName("fields");
                w.WriteRawValue(e.Fields);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Dispose()
    {
        if (_ownsClient) _http.Dispose();
    }
}

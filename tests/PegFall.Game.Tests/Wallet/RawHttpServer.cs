/*
 * Serves scripted answers on a loopback port and records what the client really sent, for tests
 * that must see raw headers and bodies. The constructor starts the listener and a background loop;
 * the loop hands each connection to Serve, which reads one request, records it, answers and
 * closes. Connections are served side by side, so the request list is shared between tasks and is
 * touched only under its lock. The answer fields should be set before the request they are meant
 * for.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PegFall.Game.Tests.Wallet;

/// <summary>One request as it came over the wire: the header lines in their order, and the body bytes.</summary>
sealed record RawRequest(string Method, string Path, IReadOnlyList<(string Name, string Value)> Headers, string Body)
{
    /// <summary>
    /// For an absent header FirstOrDefault yields an empty tuple, whose value is null.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>
/// A loopback HTTP/1.1 server that keeps every request exactly as sent (header order included) and answers each
/// with the scripted status and body; one request per connection.
/// </summary>
sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl reads back once the listener has
    /// started.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly List<RawRequest> _requests = new();
    readonly CancellationTokenSource _stop = new();

    public RawHttpServer(int status = 200, string body = "{}")
    {
        Status = status;
        Body = body;
        _listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>
    /// Read anew for each request, so a test can change it between calls. Script, when set, takes
    /// the place of these fields except Reason.
    /// </summary>
    public int Status;
    public string Body;
    public string Reason = "";
    /// <summary>When set, answers request n (from 0) with its own delay, status and body.</summary>
    public Func<int, (int DelayMs, int Status, string Body)>? Script;
    /// <summary>When set, the answer's body instead of <see cref="Body"/>.</summary>
    public byte[]? BodyBytes;

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<RawRequest> Requests
    {
        get
        {
            // Hands out a copy, so a caller can go through it while further requests come in.
            lock (_requests) return _requests.ToArray();
        }
    }

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Dispose makes this wait end with an exception, which is swallowed only once the
                // stop has been requested.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            // Not awaited, so a delayed answer does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd;
        // The blank line that ends the headers may be split over two reads, so the whole buffer is
        // searched again after each one.
        while ((headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray())) < 0)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0) return;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray()).Split("\r\n");
        var first = head[0].Split(' ');
        var headers = head.Skip(1).Select(l => (l[..l.IndexOf(':')], l[(l.IndexOf(':') + 1)..].Trim())).ToList();
        // A missing or unreadable length counts as 0, meaning no body.
        var length = int.TryParse(headers.FirstOrDefault(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Item2, out var l) ? l : 0;
        // The read that completed the headers may already have brought part of the body, which
        // starts after the four bytes of the blank line.
        var bodyBytes = buffer.Skip(headerEnd + 4).ToList();
        while (bodyBytes.Count < length)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0) break;
            bodyBytes.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        int index;
        lock (_requests)
        {
            // The index is taken under the same lock as the add, so request n for Script is also
            // entry n in Requests. Recording comes before answering, so a client that has its
            // answer finds its request listed.
            index = _requests.Count;
            _requests.Add(new RawRequest(first[0], first[1], headers, Encoding.UTF8.GetString(bodyBytes.ToArray())));
        }
        var (delay, status, text) = Script?.Invoke(index) ?? (0, Status, Body);
        if (delay > 0) await Task.Delay(delay);
        var body = Script != null ? Encoding.UTF8.GetBytes(text) : BodyBytes ?? Encoding.UTF8.GetBytes(Body);
        // The length counts encoded bytes and not characters, which differ as soon as the text
        // leaves ASCII.
        var answer = $"HTTP/1.1 {status} {Reason}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
        await stream.WriteAsync(body);
    }

    static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (var i = 0; i + pattern.Length <= data.Count; i++)
        {
            var match = true;
            for (var j = 0; j < pattern.Length && match; j++) match = data[i + j] == pattern[j];
            if (match) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so that the loop sees the stop request when its
        // accept fails.
        _stop.Cancel();
        _listener.Stop();
    }
}

/*
 * Gives tests a real HTTP server whose answers they control. The constructor finds a port, starts
 * the listener and leaves a background loop accepting requests; each request runs the handler on
 * its own task, so a handler that holds its answer does not keep the next request waiting. Dispose
 * cancels the token before it stops the listener, which is how the loop knows that its failed wait
 * means the end.
 */
using System.Net;
using System.Net.Sockets;

namespace PegFall.Game.Tests.TrustedTime;

/// <summary>A little web server on 127.0.0.1 with a free port; the handler writes each answer.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        // FreePort gives the port back before the listener takes it, so another process can get in
        // between. A failed start is caught for attempts 0 to 4 and no longer at attempt 5.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                Url = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await _listener.GetContextAsync();
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                catch (HttpListenerException)
                {
                    return;
                }
                _ = Task.Run(async () =>
                {
                    // Counted before the handler runs, so a request that is never answered counts
                    // too; handlers can overlap, hence the interlocked add.
                    Interlocked.Increment(ref _requests);
                    try
                    {
                        await handler(ctx);
                    }
                    catch (Exception)
                    {
                        // the client gave up
                    }
                });
            }
        });
    }

    int _requests;

    public string Url { get; } = "";
    public int Requests => Volatile.Read(ref _requests);
    public CancellationToken Stopping => _stop.Token;

    static int FreePort()
    {
        // Port 0 lets the system choose an unused port, which is read back after Start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}

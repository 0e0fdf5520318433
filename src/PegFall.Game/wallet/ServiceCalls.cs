using System.Net;
using System.Text;
using System.Text.Json;
using PegFall.Game.Kit;
using PegFall.Platform.Network;

namespace PegFall.Game.Wallet;

/// <summary>An error of the wallet or payout client; <see cref="Status"/> is set when the service answered.</summary>
public sealed class ServiceException : Exception
{
    public ServiceException(string message, Exception? inner = null, HttpStatusCode? status = null) : base(message, inner) => Status = status;

    public HttpStatusCode? Status { get; }
}

/// <summary>
/// What the wallet and payout clients share: the client, the time-out, JSON rules, the failed-answer error, the
/// send and the reading of an answer.
/// </summary>
public static class ServiceCalls
{
    static HttpClient? _client;
    static readonly object Gate = new();

    static ServiceCalls() => ClassState.OnReset(() =>
    {
        RequestTimeout = DefaultRequestTimeout;
        ResetClient();
    });

    /// <summary>A send that has no answer by then fails like any other send.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The time-out of clients made from now on (tests shorten it).</summary>
    public static TimeSpan RequestTimeout { get; internal set; } = DefaultRequestTimeout;

    /// <summary>
    /// The one client of every wallet and payout request, made on first use (checks TLS everywhere but loopback).
    /// Both services take the same time-out and every header is set a request, so one client serves both.
    /// </summary>
    public static HttpClient Client
    {
        get
        {
            lock (Gate) return _client ??= HttpClients.Create(RequestTimeout);
        }
    }

    /// <summary>Forgets the client, so the next request makes one with the handler and time-out in force then.</summary>
    internal static void ResetClient()
    {
        lock (Gate) _client = null;
    }

    /// <summary>Listed names, letter case ignored; unknown names ignored; compact output in declaration order.</summary>
    public static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    /// <summary>The status as its name in the standard list, or its number when it has none.</summary>
    public static string StatusName(HttpStatusCode code) =>
        Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static ServiceException ExceptionFromResponse(HttpResponseMessage pResponse, Exception? pInnerException = null) =>
        new($"failed processing response `{pResponse.RequestMessage?.RequestUri}`: {pResponse.ReasonPhrase} ({StatusName(pResponse.StatusCode)})",
            pInnerException, pResponse.StatusCode);

    public static ServiceException NoAnswer(string url, Exception inner) =>
        new($"no answer from `{url}`: {inner.Message}", inner);

    /// <summary>
    /// True, after handing <paramref name="onFailure"/> the error <paramref name="message"/>, when a required value is
    /// empty: at once on the calling thread, or posted to the main thread with <paramref name="onMainThread"/>.
    /// </summary>
    public static bool Refused(string? value, string message, Action<Exception> onFailure, bool onMainThread = false)
    {
        if (!string.IsNullOrEmpty(value)) return false;
        if (onMainThread) Dispatcher.RunOnMainThread(() => onFailure(new ServiceException(message)));
        else onFailure(new ServiceException(message));
        return true;
    }

    public static HttpContent JsonBody<T>(T body) =>
        new StringContent(JsonSerializer.Serialize(body, Json), Encoding.UTF8, "application/json");

    public static T Parse<T>(string text) => JsonSerializer.Deserialize<T>(text, Json) ?? throw new JsonException("the answer is empty (null)");

    /// <summary>What reading or parsing an answer's body may throw; anything else is a fault of ours.</summary>
    public static bool IsReadFailure(Exception e) =>
        e is JsonException or NotSupportedException or IOException or HttpRequestException or InvalidOperationException or OperationCanceledException;

    /// <summary>
    /// The plain answer: a success status is parsed and handed to <paramref name="onSuccess"/>, anything else
    /// (another status, a body that cannot be read or parsed) to <paramref name="onFailure"/>; either on the main
    /// thread. The error is made here, while the answer is still open.
    /// </summary>
    public static async Task ReadJson<T>(HttpResponseMessage response, Action<T> onSuccess, Action<Exception> onFailure)
    {
        if (!response.IsSuccessStatusCode)
        {
            var failed = ExceptionFromResponse(response);
            Dispatcher.RunOnMainThread(() => onFailure(failed));
            return;
        }
        T result;
        try
        {
            result = Parse<T>(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            var failed = ExceptionFromResponse(response, e);
            Dispatcher.RunOnMainThread(() => onFailure(failed));
            return;
        }
        Dispatcher.RunOnMainThread(() => onSuccess(result));
    }

    /// <summary>
    /// Sends on a worker and examines the answer there. <paramref name="noAnswer"/> gets the transport failure (no
    /// connection, an address that is not used, time-out); <paramref name="examine"/> gets every answer. The body
    /// is attached before the headers are added. The send is marked as outstanding work until both have returned,
    /// so the headless host waits for it.
    /// </summary>
    public static void Send(HttpClient client, HttpMethod method, string url, HttpContent? body, Action<HttpRequestMessage> addHeaders,
        string what, Func<HttpResponseMessage, Task> examine, Action<Exception> noAnswer)
    {
        var work = MainThread.BeginWork(what);
        Task.Run(async () =>
        {
            try
            {
                HttpResponseMessage response;
                try
                {
                    if (HttpClients.CheckAddress(url, out var uri) is { } problem)
                    {
                        body?.Dispose();
                        throw new HttpRequestException($"{problem} (`{url}`)");
                    }
                    using var request = new HttpRequestMessage(method, uri) { Content = body };
                    addHeaders(request);
                    response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or IOException)
                {
                    noAnswer(e);
                    return;
                }
                using (response) await examine(response).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                GameLog.Error($"{what}: the answer could not be handled: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                work.Dispose();
            }
        });
    }
}

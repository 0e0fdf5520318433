using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Network;

namespace PegFall.Game.Offerwall;

/// <summary>
/// One picture of a partner app asked for by address: a placeholder until it has arrived, then the picture, or the
/// placeholder for good when it failed. <see cref="Completed"/> runs once, on the main thread.
/// </summary>
public sealed class PictureRequest
{
    internal PictureRequest(string url) => Url = url;

    public string Url { get; }
    public bool isDone { get; internal set; }
    public bool isError { get; internal set; }
    public string? error { get; internal set; }
    /// <summary>What to show now: the picture once it is done, the placeholder before and after a failure.</summary>
    public Sprite Sprite { get; internal set; } = PartnerPictureCache.Placeholder;
    public DownloadedTexture? Texture { get; internal set; }
    internal event Action<PictureRequest>? Completed;

    /// <summary>Runs <paramref name="then"/> once the request has settled (at once if it already has).</summary>
    public void Then(Action<PictureRequest> then)
    {
        if (isDone || isError) then(this);
        else Completed += then;
    }

    internal void Settle()
    {
        var c = Completed;
        Completed = null;
        c?.Invoke(this);
    }
}

/// <summary>
/// The one cache of partner-app pictures (icons, landscape pictures): address → picture, at most
/// <see cref="Capacity"/> of them, the least recently asked for going first. Only https addresses (http on this
/// machine) are fetched, each within <see cref="Timeout"/> and <see cref="MaxBytes"/>; anything else, or a failure,
/// shows <see cref="Placeholder"/>. Main thread only.
/// </summary>
public static class PartnerPictureCache
{
    public const string KeyPrefix = "partner:";
    public static int Capacity = 48;
    public static long MaxBytes = 2 * 1024 * 1024;
    public static TimeSpan Timeout = TimeSpan.FromSeconds(8);

    /// <summary>A plain rounded tile in the house's muted colour: what a missing picture looks like.</summary>
    public static readonly Sprite Placeholder = new("partner-placeholder", Color.FromRgb(176, 186, 214));

    static readonly Dictionary<string, LinkedListNode<PictureRequest>> Entries = new(StringComparer.Ordinal);
    static readonly LinkedList<PictureRequest> Recent = new();
    static HttpClient? _client;
    static int _fetches;

    static PartnerPictureCache() => ClassState.OnReset(() =>
    {
        Entries.Clear();
        Recent.Clear();
        _client?.Dispose();
        _client = null;
        _fetches = 0;
        Capacity = 48;
        MaxBytes = 2 * 1024 * 1024;
        Timeout = TimeSpan.FromSeconds(8);
    });

    /// <summary>Pictures held (arrived or on their way).</summary>
    public static int Count => Entries.Count;

    /// <summary>Downloads started since the start (a picture asked for twice is fetched once).</summary>
    public static int Fetches => _fetches;

    /// <summary>The picture at <paramref name="url"/>: the cached one, or a new request for it.</summary>
    public static PictureRequest Get(string? url)
    {
        url ??= "";
        if (Entries.TryGetValue(url, out var node))
        {
            Recent.Remove(node);
            Recent.AddFirst(node);
            return node.Value;
        }
        var request = new PictureRequest(url);
        if (HttpClients.CheckAddress(url, out var address) is { } why)
        {
            // refused without asking anyone; not kept, so the cache holds only real pictures
            Fail(request, why);
            return request;
        }
        Entries[url] = Recent.AddFirst(request);
        Trim();
        Fetch(request, address!);
        return request;
    }

    static void Fetch(PictureRequest request, Uri address)
    {
        _fetches++;
        var client = Client;
        var limit = Timeout;
        var cap = MaxBytes;
        var work = MainThread.BeginWork("partner picture " + address);
        Task.Run(async () =>
        {
            DownloadedTexture? texture = null;
            string? failure = null;
            try
            {
                using var cancel = new CancellationTokenSource(limit);
                texture = await Download(client, address, cap, cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                failure = $"no answer within {limit.TotalSeconds:0} s";
            }
            catch (Exception e) when (e is HttpRequestException or InvalidDataException or IOException)
            {
                failure = e.Message;
            }
            // posted before the work ends, so a host waiting for the work finds the answer queued
            MainThread.Post(() => Arrived(request, texture, failure));
            work.Dispose();
        });
    }

    static async Task<DownloadedTexture> Download(HttpClient client, Uri address, long cap, CancellationToken cancel) =>
        Tools.DecodeImage(await FetchBytes(address, cap, cancel).ConfigureAwait(false), address.ToString());

    /// <summary>The body at <paramref name="address"/>, refused past <paramref name="cap"/> bytes (told or counted).</summary>
    internal static async Task<byte[]> FetchBytes(Uri address, long cap, CancellationToken cancel)
    {
        var client = Client;
        using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the server answered {(int)response.StatusCode}");
        if (response.Content.Headers.ContentLength is { } length && length > cap)
            throw new InvalidDataException($"the picture is {length} bytes, more than {cap}");
        return await Tools.ReadCapped(response.Content, cap, cancel, $"the picture is more than {cap} bytes").ConfigureAwait(false);
    }

    static readonly object ClientGate = new();

    static HttpClient Client
    {
        get
        {
            lock (ClientGate) return _client ??= HttpClients.Create(System.Threading.Timeout.InfiniteTimeSpan);
        }
    }

    static void Arrived(PictureRequest request, DownloadedTexture? texture, string? failure)
    {
        // evicted or reset while on its way: the picture is not registered, only the request settles
        var held = Entries.TryGetValue(request.Url, out var node) && node.Value == request;
        if (texture == null)
        {
            if (held)
            {
                Entries.Remove(request.Url);
                Recent.Remove(node!);
            }
            Fail(request, failure ?? "the picture could not be read");
            return;
        }
        request.Texture = texture;
        if (held) request.Sprite = DownloadedPictures.Register(KeyPrefix + request.Url, texture);
        request.isDone = true;
        request.Settle();
    }

    static void Fail(PictureRequest request, string why)
    {
        GameLog.Warn($"partner picture {request.Url}: {why}");
        request.error = why;
        request.isError = true;
        request.Sprite = Placeholder;
        request.Settle();
    }

    static void Trim()
    {
        while (Entries.Count > Math.Max(1, Capacity) && Recent.Last is { } oldest)
        {
            Recent.RemoveLast();
            Entries.Remove(oldest.Value.Url);
            DownloadedPictures.Remove(KeyPrefix + oldest.Value.Url);
        }
    }

    /// <summary>Forgets every picture (their textures go with them).</summary>
    public static void Clear()
    {
        foreach (var r in Recent) DownloadedPictures.Remove(KeyPrefix + r.Url);
        Entries.Clear();
        Recent.Clear();
    }
}

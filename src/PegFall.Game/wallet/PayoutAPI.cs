using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Platform.Native;
using PegFall.Platform.Network;

namespace PegFall.Game.Wallet;

/// <summary>
/// The kit's client of the payout service: the options, the payout request and the options' pictures. Options
/// answers reach the caller on the main thread; the payout request's answer on the worker that examined it (the
/// caller posts what touches state). A payout request is sent once and never again by this client.
/// </summary>
public static class PayoutAPI
{
    public const string OptionsPath = "/payout/v0/options";
    public const string RequestPath = "/payout/v0/request";
    public const string InvalidGaidMessage = "GAID is invalid.";
    public const string InvalidUuidMessage = "UUID is invalid.";
    public const string InvalidEmailMessage = "Email is invalid.";

    /// <summary>Largest option picture taken, in bytes and in pixels on either side.</summary>
    public const int MaxImageBytes = 1024 * 1024;
    public const int MaxImageSide = 1024;
    public static readonly TimeSpan ImageTimeout = TimeSpan.FromSeconds(10);

    static HttpClient? _imageClient;
    static readonly object Gate = new();

    public static string ApiKey = "";
    public static string BaseUrl = "";
    public static string ClientId = "";

    static PayoutAPI() => ClassState.OnReset(() =>
    {
        ApiKey = "";
        BaseUrl = "";
        ClientId = "";
        // each run makes its clients anew, with the handler and time-out in force then
        ResetClient();
    });

    /// <summary>The client of the options and payout requests, shared with the wallet client.</summary>
    public static HttpClient Client => ServiceCalls.Client;

    static HttpClient ImageClient
    {
        get
        {
            lock (Gate)
            {
                if (_imageClient != null) return _imageClient;
                var c = HttpClients.Create(ImageTimeout);
                c.MaxResponseContentBufferSize = MaxImageBytes;
                return _imageClient = c;
            }
        }
    }

    internal static void ResetClient()
    {
        ServiceCalls.ResetClient();
        lock (Gate) _imageClient = null;
    }

    public static ServiceException ExceptionFromResponse(HttpResponseMessage pResponse) => ServiceCalls.ExceptionFromResponse(pResponse);

    public static ServiceException ExceptionFromResponse(HttpResponseMessage pResponse, Exception pInnerException) =>
        ServiceCalls.ExceptionFromResponse(pResponse, pInnerException);

    /// <summary>The six headers, in the service's order.</summary>
    public static void AddHeaders(HttpRequestMessage pRequest, string pUuid, string pGaid)
    {
        pRequest.Headers.Add("X-ADVERTISER-ID", pGaid);
        pRequest.Headers.Add("X-CLIENT-ID", ClientId);
        pRequest.Headers.Add("X-CLIENT-TOKEN", ApiKey);
        pRequest.Headers.Add("X-CLIENT-VERSION", VeltraNativeLibrary.GetVersionCode().ToString(System.Globalization.CultureInfo.InvariantCulture));
        pRequest.Headers.Add("X-LOCALE", Tools.Get2LetterISOCodeFromSystemLanguage());
        pRequest.Headers.Add("X-USER-ID", pUuid);
    }

    public static void GetPayoutOptions(string pUuid, string pGaid, Action<PayoutCategory[]> pOnSuccess, Action<Exception> pOnFailure)
    {
        if (ServiceCalls.Refused(pGaid, InvalidGaidMessage, pOnFailure, onMainThread: true)) return;
        if (ServiceCalls.Refused(pUuid, InvalidUuidMessage, pOnFailure, onMainThread: true)) return;
        var url = BaseUrl + OptionsPath;
        ServiceCalls.Send(Client, HttpMethod.Get, url, null, r => AddHeaders(r, pUuid, pGaid), "payout options",
            response => ServiceCalls.ReadJson(response, pOnSuccess, pOnFailure),
            e => Dispatcher.RunOnMainThread(() => pOnFailure(ServiceCalls.NoAnswer(url, e))));
    }

    /// <summary>
    /// Asks for one payout. Validation failures come at once on the calling thread; the answer on a worker. The
    /// answer's body is not read.
    /// </summary>
    public static void RequestPayout(PayoutOption pPayoutOption, string pUuid, string pGaid, string pEmail, string pNetwork,
        Action<PayoutOption> pOnSuccess, Action<Exception> pOnFailure)
    {
        if (ServiceCalls.Refused(pEmail, InvalidEmailMessage, pOnFailure)) return;
        if (ServiceCalls.Refused(pUuid, InvalidUuidMessage, pOnFailure)) return;
        if (ServiceCalls.Refused(pGaid, InvalidGaidMessage, pOnFailure)) return;
        var url = BaseUrl + RequestPath;
        var body = ServiceCalls.JsonBody(new PayoutRequestBody { Mail = pEmail, CampaignType = pNetwork ?? "", Option = pPayoutOption.Id });
        ServiceCalls.Send(Client, HttpMethod.Post, url, body, r => AddHeaders(r, pUuid, pGaid), "payout request", response =>
        {
            try
            {
                if (response.IsSuccessStatusCode) pOnSuccess(pPayoutOption);
                else pOnFailure(ExceptionFromResponse(response));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                pOnFailure(ExceptionFromResponse(response, e));
            }
            return Task.CompletedTask;
        }, e => pOnFailure(ServiceCalls.NoAnswer(url, e)));
    }

    /// <summary>
    /// The option's picture, decoded, anchored at its lower-left corner. Only http(s) addresses (plain http on this
    /// machine only), at most <see cref="MaxImageBytes"/> and <see cref="MaxImageSide"/> pixels a side, within
    /// <see cref="ImageTimeout"/>; anything else fails the task.
    /// </summary>
    public static async Task<TextureSprite> HTTPDownloadPayoutImage(PayoutOption pPayoutOption)
    {
        var url = pPayoutOption.ImagePath;
        if (HttpClients.CheckAddress(url, out var uri) is { } problem) throw new ArgumentException($"picture not fetched: {problem}");
        var work = MainThread.BeginWork("payout picture");
        try
        {
            using var response = await ImageClient.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw ExceptionFromResponse(response);
            if (response.Content.Headers.ContentLength is > MaxImageBytes)
                throw new InvalidDataException($"picture too large: {response.Content.Headers.ContentLength} bytes");
            var bytes = await Tools.ReadCapped(response.Content, MaxImageBytes).ConfigureAwait(false);
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is { } i && (i.Width > MaxImageSide || i.Height > MaxImageSide))
                throw new InvalidDataException($"picture too large: {i.Width}x{i.Height}");
            var texture = Tools.DecodeImage(bytes, uri!.ToString());
            return new TextureSprite(texture, new Engine.Ui.UiRect(0, 0, texture.Width, texture.Height), Vector2.Zero);
        }
        finally
        {
            work.Dispose();
        }
    }
}

using System.Net.Security;

namespace PegFall.Platform.Network;

/// <summary>
/// Where the kit's HTTP clients are made: no redirects, https everywhere except this machine (loopback), where
/// plain http and a self-signed certificate are accepted for the local services. Tests replace
/// <see cref="HandlerFactory"/> to put a handler of their own under every client made afterwards.
/// </summary>
public static class HttpClients
{
    static HttpClients() => Engine.ClassState.OnReset(() => HandlerFactory = null);

    /// <summary>When set, makes the handler of every new client.</summary>
    public static Func<HttpMessageHandler>? HandlerFactory { get; set; }

    public static HttpClient Create(TimeSpan timeout)
    {
        var handler = HandlerFactory?.Invoke() ?? new HttpClientHandler
        {
            AllowAutoRedirect = false,
            ServerCertificateCustomValidationCallback = (req, _, _, errors) => AcceptCertificate(req.RequestUri, errors),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = timeout };
    }

    /// <summary>Certificate errors are forgiven only for loopback addresses.</summary>
    public static bool AcceptCertificate(Uri? address, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None || (address != null && address.IsLoopback);

    /// <summary>Why an address is not used, or null when it is fine (https, or http on loopback).</summary>
    public static string? CheckAddress(string? url, out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(url)) return "no address is set";
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return "not a web address";
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            address = uri;
            return null;
        }
        return uri.Scheme == Uri.UriSchemeHttp ? "plain http is only used on this machine; the address must be https" : "the address must be https";
    }
}

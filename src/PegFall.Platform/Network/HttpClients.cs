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

    public static HttpClient Create(TimeSpan timeout) =>
        new(HandlerFactory?.Invoke() ?? SafeHandler(), disposeHandler: true) { Timeout = timeout };

    /// <summary>The handler of a client no test replaces: no redirects, certificate errors forgiven on loopback only.</summary>
    public static HttpClientHandler SafeHandler() => new()
    {
        AllowAutoRedirect = false,
        ServerCertificateCustomValidationCallback = (req, _, _, errors) => AcceptCertificate(req.RequestUri, errors),
    };

    /// <summary>Certificate errors are forgiven only for loopback addresses.</summary>
    public static bool AcceptCertificate(Uri? address, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None || (address != null && address.IsLoopback);

    /// <summary>Why an address is not used, or null when it is fine (https, or http on loopback).</summary>
    public static string? CheckAddress(string? url, out Uri? address) => CheckAddress(url, out address, null);

    /// <summary>The same check; <paramref name="what"/> names the address in the reasons ("time": "no time address is set").</summary>
    public static string? CheckAddress(string? url, out Uri? address, string? what)
    {
        address = null;
        var noun = what == null ? "address" : what + " address";
        if (string.IsNullOrWhiteSpace(url)) return $"no {noun} is set";
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return what == null ? "not a web address" : $"the {noun} is not a web address";
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            address = uri;
            return null;
        }
        return uri.Scheme == Uri.UriSchemeHttp ? $"plain http is only used on this machine; the {noun} must be https" : $"the {noun} must be https";
    }
}

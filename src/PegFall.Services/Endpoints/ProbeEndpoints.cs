using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace PegFall.Services.Endpoints;

/// <summary>
/// The connectivity probe page ("/", also "/health"). Kestrel stamps every answer with a "Date" header, which is
/// what the trusted clock reads.
/// </summary>
public sealed class ProbeEndpoints : IEndpointGroup
{
    public const string ProbePath = "/";
    public const string ProbeBody = "ok";

    public void Map(WebApplication app, ServiceStore store)
    {
        app.MapMethods(ProbePath, new[] { "GET", "HEAD" }, () => Results.Text(ProbeBody));
        app.MapGet("/health", () => Results.Text(ProbeBody));
    }
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace PegFall.Services;

/// <summary>
/// The local stand-ins of the game's remote services, on loopback. Embedded in the game by default; run alone with
/// <c>dotnet run --project src/PegFall.Services -- --urls http://127.0.0.1:5080</c>.
/// </summary>
public static class LocalServices
{
    public static WebApplication Build(string[] args, string? url = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (url != null) builder.WebHost.UseUrls(url);
        var app = builder.Build();
        // connectivity probe; Kestrel stamps every answer with a "Date" header, which the trusted clock reads
        app.MapMethods("/", new[] { "GET", "HEAD" }, () => Results.Text("ok"));
        app.MapGet("/health", () => Results.Text("ok"));
        return app;
    }

    /// <summary>Starts the services on a free loopback port; returns the app and its base address.</summary>
    public static async Task<(WebApplication App, string BaseUrl)> StartEmbeddedAsync(CancellationToken ct = default)
    {
        var app = Build(Array.Empty<string>(), "http://127.0.0.1:0");
        await app.StartAsync(ct);
        var address = app.Urls.First();
        return (app, address.TrimEnd('/'));
    }
}

public static class Program
{
    public static async Task Main(string[] args)
    {
        var app = LocalServices.Build(args);
        await app.RunAsync();
    }
}

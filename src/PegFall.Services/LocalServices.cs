using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using PegFall.Services.Endpoints;

namespace PegFall.Services;

/// <summary>
/// The local stand-ins of the game's remote services, on loopback: every endpoint group over one store, behind the
/// fault table. Embedded in the game by default (<see cref="StartEmbedded"/>); run alone with
/// <c>dotnet run --project src/PegFall.Services -- --urls http://127.0.0.1:5080 --data-dir DIR</c>.
/// </summary>
public static class LocalServices
{
    /// <summary>Every service's endpoints; a new service adds its group here.</summary>
    public static IReadOnlyList<IEndpointGroup> Groups { get; } = new IEndpointGroup[]
    {
        new ProbeEndpoints(),
        new Wallet.WalletEndpoints(),
        new Wallet.PayoutEndpoints(),
        new PartnerAppEndpoints(),
    };

    /// <summary>
    /// Builds the app (not started). <paramref name="dataDir"/> null keeps the store in memory;
    /// <paramref name="credentials"/> null takes them from the environment or the build's settings.
    /// </summary>
    public static RunningServices Build(string[] args, string? dataDir, string? url = null, IEnumerable<FaultRule>? faults = null, bool embedded = false,
        Wallet.ServiceCredentials? credentials = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // the game's own start and quit log lines are enough; the host's would go to the game's standard output
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        // inside the game, Ctrl+C and the process's end belong to the game, which stops the services itself
        if (embedded) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (url != null) builder.WebHost.UseUrls(url);
        builder.Services.AddSingleton(credentials ?? Wallet.ServiceCredentials.FromEnvironment());
        var store = new ServiceStore(dataDir);
        var table = new FaultTable();
        foreach (var f in faults ?? Array.Empty<FaultRule>()) table.Add(f);
        var app = builder.Build();
        table.UseIn(app);
        table.MapAdmin(app);
        foreach (var group in Groups) group.Map(app, store);
        return new RunningServices(app, store, table);
    }

    /// <summary>Starts the services on 127.0.0.1 with a free port, keeping their state in <paramref name="dataDir"/>.</summary>
    public static RunningServices StartEmbedded(string? dataDir, IEnumerable<FaultRule>? faults = null, Wallet.ServiceCredentials? credentials = null)
    {
        var services = Build(Array.Empty<string>(), dataDir, "http://127.0.0.1:0", faults, embedded: true, credentials: credentials);
        services.Start();
        return services;
    }
}

sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>A built services app with its store and fault table; disposing it stops it.</summary>
public sealed class RunningServices : IDisposable
{
    bool _stopped;

    internal RunningServices(WebApplication app, ServiceStore store, FaultTable faults)
    {
        App = app;
        Store = store;
        Faults = faults;
    }

    public WebApplication App { get; }
    public ServiceStore Store { get; }
    public FaultTable Faults { get; }

    /// <summary>The address the services answer on, without a trailing slash ("http://127.0.0.1:41234").</summary>
    public string BaseUrl => App.Urls.First().TrimEnd('/');

    public void Start() => App.StartAsync().GetAwaiter().GetResult();

    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        try
        {
            App.StopAsync(TimeSpan.FromSeconds(2)).GetAwaiter().GetResult();
        }
        finally
        {
            ((IDisposable)App).Dispose();
            Store.Dispose();
        }
    }

    public void Dispose() => Stop();
}

public static class Program
{
    public const string Usage =
        """
        Usage: PegFall.Services [--urls URL] [--data-dir DIR] [--faults FILE]

          --urls URL       where to listen (default http://localhost:5000)
          --data-dir DIR   folder of services.db (default: the user's local app data folder/PegFall)
          --faults FILE    fault rules to start with (one JSON rule or an array of them)
        """;

    public static int Main(string[] args)
    {
        string? dataDir = null, faultsFile = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.Out.WriteLine(Usage);
                    return 0;
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                case "--faults" when i + 1 < args.Length:
                    faultsFile = args[++i];
                    break;
                case "--data-dir" or "--faults":
                    Console.Error.WriteLine($"PegFall.Services: {args[i]} needs a value\n\n{Usage}");
                    return 2;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        dataDir ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "PegFall");
        IReadOnlyList<FaultRule> faults;
        try
        {
            faults = faultsFile == null ? Array.Empty<FaultRule>() : FaultTable.ReadFile(faultsFile);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"PegFall.Services: the faults file could not be read: {e.Message}");
            return 1;
        }
        using var services = LocalServices.Build(rest.ToArray(), Path.GetFullPath(dataDir), faults: faults);
        if (services.Store.MovedAsideTo is { } kept)
            Console.Error.WriteLine($"PegFall.Services: {ServiceStore.FileName} could not be read ({services.Store.DamageReason}); it was kept as {Path.GetFileName(kept)} and a fresh one was started");
        services.App.Run();
        return 0;
    }
}

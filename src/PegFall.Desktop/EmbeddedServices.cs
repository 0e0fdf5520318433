using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Services;

namespace PegFall.Desktop;

/// <summary>
/// The local services inside the game. When a service address in the settings is empty (the default), the
/// services start on 127.0.0.1 with a free port before the loading screen, the empty addresses are pointed at
/// them, and they stop when the game has quit. Their address is also written to services.url in the data folder,
/// for testers who want to reach the admin endpoint.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    public const string UrlFile = "services.url";

    /// <summary>The settings that name a service address, and what each is pointed at (base + suffix).</summary>
    static readonly (string Key, string Suffix)[] Addresses =
    {
        (InternetConnectionChecker.ProbeUrlKey, "/"),
        (TimeFetcher.TimeUrlKey, "/"),
        (EnvironmentConfig.WalletBaseUrlKey, ""),
        (EnvironmentConfig.PayoutBaseUrlKey, ""),
        (EnvironmentConfig.PartnerBaseUrlKey, ""),
    };

    readonly RunningServices _services;
    readonly string _urlFile;
    bool _disposed;

    EmbeddedServices(RunningServices services, string urlFile)
    {
        _services = services;
        _urlFile = urlFile;
    }

    public string BaseUrl => _services.BaseUrl;
    public FaultTable Faults => _services.Faults;

    /// <summary>Starts the services when some address is empty; null when every address is set (or they could not start).</summary>
    public static EmbeddedServices? StartIfNeeded(string dataDir, IReadOnlyList<FaultRule> faults)
    {
        var empty = Addresses.Where(a => string.IsNullOrWhiteSpace(GameSettings.GetString(a.Key))).ToList();
        if (empty.Count == 0)
        {
            if (faults.Count > 0) GameLog.Warn("--faults applies to the embedded services; every service address is set, so none are embedded");
            return null;
        }
        RunningServices services;
        try
        {
            // the services know the game by the same id and tokens the game's settings give its clients
            var credentials = new PegFall.Services.Wallet.ServiceCredentials(
                GameSettings.GetString(EnvironmentConfig.ClientIdKey, ""),
                GameSettings.GetString(EnvironmentConfig.WalletApiKeyKey, ""),
                GameSettings.GetString(EnvironmentConfig.PayoutApiKeyKey, ""));
            services = LocalServices.StartEmbedded(dataDir, faults, credentials);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException)
        {
            GameLog.Error($"The local services could not start ({e.Message}); the game plays without them");
            return null;
        }
        if (services.Store.MovedAsideTo is { } kept)
            GameLog.Error($"{ServiceStore.FileName} could not be read ({services.Store.DamageReason}); it was kept as {Path.GetFileName(kept)} and a fresh one was started");
        var baseUrl = services.BaseUrl;
        foreach (var (key, suffix) in empty) GameSettings.Set(key, baseUrl + suffix);
        var urlFile = Path.Combine(dataDir, UrlFile);
        try
        {
            File.WriteAllText(urlFile, baseUrl + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Warn($"{UrlFile} could not be written: {e.Message}");
        }
        GameLog.Info($"Local services on {baseUrl} ({ServiceStore.FileName} in the data folder; {string.Join(", ", empty.Select(a => a.Key))} point at them)"
                     + (faults.Count > 0 ? $"; {faults.Count} fault rule(s) in force" : ""));
        return new EmbeddedServices(services, urlFile);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _services.Stop();
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException)
        {
            GameLog.Warn("The local services did not stop cleanly: " + e.Message);
        }
        try
        {
            File.Delete(_urlFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        GameLog.Info("Local services stopped");
    }
}

using System.Text.Json;

namespace PegFall.Services.Wallet;

/// <summary>
/// Who may call the wallet and payout services: the app's client id, and one token per service. The embedded
/// services take the game's own settings; run alone they read PEGFALL_CLIENT_ID, PEGFALL_WALLET_API_KEY and
/// PEGFALL_PAYOUT_API_KEY, or else the build's content/settings.json.
/// </summary>
public sealed record ServiceCredentials(string ClientId, string WalletToken, string PayoutToken)
{
    public const string SettingsFile = "settings.json";

    /// <summary>Whether the request's id and token are the configured ones (compared in constant time).</summary>
    public static bool Same(string? given, string expected)
    {
        if (string.IsNullOrEmpty(expected) || given == null) return false;
        var a = System.Text.Encoding.UTF8.GetBytes(given);
        var b = System.Text.Encoding.UTF8.GetBytes(expected);
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(a, b);
    }

    public static ServiceCredentials FromEnvironment()
    {
        var file = ReadSettingsFile();
        string Get(string env, string key) =>
            Environment.GetEnvironmentVariable(env) is { Length: > 0 } v ? v : file.TryGetValue(key, out var f) ? f : "";
        return new ServiceCredentials(
            Get("PEGFALL_CLIENT_ID", "clientId"),
            Get("PEGFALL_WALLET_API_KEY", "walletApiKey"),
            Get("PEGFALL_PAYOUT_API_KEY", "payoutApiKey"));
    }

    /// <summary>content/settings.json beside the program or in a folder above it (the repository when run from source).</summary>
    static Dictionary<string, string> ReadSettingsFile()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var contentDir = Environment.GetEnvironmentVariable("PEGFALL_CONTENT_DIR");
        string? path = contentDir is { Length: > 0 } ? Path.Combine(contentDir, SettingsFile) : null;
        if (path == null || !File.Exists(path))
        {
            path = null;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", SettingsFile);
                if (File.Exists(candidate))
                {
                    path = candidate;
                    break;
                }
            }
        }
        if (path == null) return found;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) found[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"PegFall.Services: {path} not read: {e.Message}");
        }
        return found;
    }
}

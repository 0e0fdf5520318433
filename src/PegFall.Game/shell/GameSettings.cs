using System.Text;
using System.Text.Json;

namespace PegFall.Game.Shell;

/// <summary>Where the authored data lives: PEGFALL_CONTENT_DIR, "content" beside the program, or the repository's.</summary>
public static class ContentPaths
{
    static string? _override;

    /// <summary>Set by tests and the host to use a given folder.</summary>
    public static string? Override
    {
        get => _override;
        set => _override = value;
    }

    public static string Root => _override ?? Find();

    public static string Find()
    {
        var env = Environment.GetEnvironmentVariable("PEGFALL_CONTENT_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (System.IO.File.Exists(Path.Combine(beside, "settings.json"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (System.IO.File.Exists(Path.Combine(c, "settings.json"))) return c;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (System.IO.File.Exists(Path.Combine(c, "settings.json"))) return c;
        }
        return beside;
    }

    public static string File(string name) => Path.Combine(Root, name);
}

/// <summary>
/// The build's settings (content/settings.json), each overridable by an environment variable named after the key:
/// saveKey → PEGFALL_SAVE_KEY.
/// </summary>
public static class GameSettings
{
    static Dictionary<string, JsonElement>? _values;
    // set by the local services on a worker while the content, on another, reads settings
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Overrides = new();

    static GameSettings() => ClassState.OnReset(() => { _values = null; });

    /// <summary>Test hook: a value that wins over the file and the environment for this process.</summary>
    public static void Set(string key, string? value)
    {
        if (value == null) Overrides.TryRemove(key, out _); else Overrides[key] = value;
    }

    public static string EnvName(string key)
    {
        var sb = new StringBuilder("PEGFALL_");
        for (var i = 0; i < key.Length; i++)
        {
            var ch = key[i];
            if (char.IsUpper(ch) && i > 0 && !char.IsUpper(key[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(ch));
        }
        return sb.ToString();
    }

    // filled aside and then published: the content is read on a worker while a new runtime may clear the settings
    static Dictionary<string, JsonElement> Values
    {
        get
        {
            if (_values is { } known) return known;
            var path = ContentPaths.File("settings.json");
            var values = new Dictionary<string, JsonElement>();
            if (!System.IO.File.Exists(path)) return _values = values;
            try
            {
                using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"{path} must hold one object of settings (\"key\": value), not a {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}.");
                foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{path} is not valid JSON: {e.Message}", e);
            }
            return _values = values;
        }
    }

    public static string? GetString(string key)
    {
        if (Overrides.TryGetValue(key, out var o)) return o;
        var env = Environment.GetEnvironmentVariable(EnvName(key));
        if (env != null) return env;
        return Values.TryGetValue(key, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()) : null;
    }

    public static string GetString(string key, string fallback) => GetString(key) is { Length: > 0 } s ? s : fallback;

    public static bool GetBool(string key, bool fallback) =>
        GetString(key) is { } s && bool.TryParse(s, out var b) ? b : fallback;

    /// <summary>The numeric settings with the range each must be in.</summary>
    public static readonly IReadOnlyList<(string Key, double Min, double Max)> NumberRanges =
    [
        ("saveIntervalSeconds", 1, 86_400),
        ("analyticsCacheOnStart", 0, 100_000),
        ("adVideoSeconds", 0.1, 600),
        ("adVideoSecondsAutoplay", 0.1, 600),
        ("adRequestTimeoutSeconds", 1, 3_600),
    ];

    /// <summary>
    /// Checks every setting the game reads as a number before anything starts; the message names the file (or the
    /// environment variable that overrides it), the key, the value and the range.
    /// </summary>
    public static void Validate()
    {
        _ = Values;
        foreach (var (key, min, max) in NumberRanges)
        {
            var text = GetString(key);
            if (text == null) continue;
            var where = Environment.GetEnvironmentVariable(EnvName(key)) != null && !Overrides.ContainsKey(key)
                ? $"the environment variable {EnvName(key)}"
                : ContentPaths.File("settings.json");
            if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                throw new InvalidDataException($"{where}: {key} is \"{text}\", not a number; it must be from {min} to {max}.");
            if (!(v >= min && v <= max))
                throw new InvalidDataException(FormattableString.Invariant($"{where}: {key} is {text}; it must be from {min} to {max}."));
        }
    }

    public static double GetNumber(string key, double fallback) =>
        GetString(key) is { } s && double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : fallback;
}

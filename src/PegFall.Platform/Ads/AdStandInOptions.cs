using System.Text.Json;

namespace PegFall.Platform.Ads;

/// <summary>What a tester makes the desktop ad SDK do.</summary>
public sealed record AdStandInOptions
{
    /// <summary>Whether a rewarded video is there to show; without one a show fails with <see cref="AdError.NoFill"/>.</summary>
    public bool VideosAvailable { get; init; } = true;
    /// <summary>When set, every rewarded video fails to show with this code.</summary>
    public int? ShowFailCode { get; init; }
    /// <summary>The video plays and goes away, but the SDK never reports its end (no ended, rewarded or closed).</summary>
    public bool VideoNeverEnds { get; init; }
    /// <summary>Length of the countdown of a video or an interstitial, in real seconds.</summary>
    public float VideoSeconds { get; init; } = 15f;
    /// <summary>Real seconds after which a video can be skipped, without its reward.</summary>
    public float SkipAfterSeconds { get; init; } = 5f;
    public bool InterstitialsAvailable { get; init; } = true;
    public bool BannerAvailable { get; init; } = true;
}

/// <summary>
/// The fault file: a JSON object whose members override the tester settings while the game runs, read again at every
/// show and load. Members: "videosAvailable" (bool), "showFailCode" (int, or null for none), "videoNeverEnds" (bool),
/// "videoSeconds" (number), "interstitialsAvailable" (bool), "bannerAvailable" (bool). A missing file changes
/// nothing; an unreadable one is ignored as a whole and reported.
/// </summary>
public static class AdFaultFile
{
    public const string DefaultName = "ad-faults.json";

    public static AdStandInOptions Apply(AdStandInOptions options, string? path, Action<string>? report = null)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return options;
        var settings = options;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                options = p.Name switch
                {
                    "videosAvailable" => options with { VideosAvailable = p.Value.GetBoolean() },
                    "showFailCode" => options with { ShowFailCode = p.Value.ValueKind == JsonValueKind.Null ? null : p.Value.GetInt32() },
                    "videoNeverEnds" => options with { VideoNeverEnds = p.Value.GetBoolean() },
                    "videoSeconds" => options with { VideoSeconds = Math.Max(0.1f, p.Value.GetSingle()) },
                    "interstitialsAvailable" => options with { InterstitialsAvailable = p.Value.GetBoolean() },
                    "bannerAvailable" => options with { BannerAvailable = p.Value.GetBoolean() },
                    _ => options,
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            report?.Invoke($"Ad fault file {path} ignored: {e.Message}");
            return settings;
        }
        return options;
    }
}

/// <summary>One of the invented partner games the simulated advertisements are for.</summary>
public sealed record PartnerGameAd(string Name, string Tagline, uint Sky, uint Ground, uint Hero);

public static class PartnerGameAds
{
    public static readonly IReadOnlyList<PartnerGameAd> All = new PartnerGameAd[]
    {
        new("Jelly Harbor", "Match the jellies, save the harbour!", 0x4FC3F7, 0x1E88E5, 0xFF5FB8),
        new("Tiny Tractor Tycoon", "Grow the biggest farm in the valley", 0xAEE571, 0x558B2F, 0xF2B233),
        new("Comet Cats", "Nine lives. Ninety planets.", 0x3A2E8F, 0x16124A, 0x27D4F2),
        new("Bubble Bakery", "Pop, bake and serve the sweetest treats", 0xFFC2E6, 0xB0226F, 0xFFF3B0),
        new("Rocket Raccoons", "Race to the moon in a trash-can rocket", 0xFF9A8F, 0x9E1E15, 0x7BEA6A),
    };
}

using System.Text.Json;
using PegFall.Engine;
using PegFall.Game.Scene;
using PegFall.Game.Shell;
using PegFall.Platform.Analytics;

namespace PegFall.Game.Tests.Analytics;

/// <summary>A headless host on a temporary data folder, with the outbox read back as one line per event.</summary>
public sealed class AnalyticsFixture : IDisposable
{
    readonly List<string> _log = new();

    public AnalyticsFixture(string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pegfall-analytics-" + Guid.NewGuid().ToString("N"));
        OwnsDir = dataDir == null;
        Host = new GameHost(new HostOptions { DataDir = DataDir, Seed = 1 });
        Host.Runtime.RethrowErrors = true;
        GameLog.LineWritten += OnLine;
    }

    public string DataDir { get; }
    bool OwnsDir { get; }
    public GameHost Host { get; }
    public IReadOnlyList<string> Log => _log;

    void OnLine(LogLevel level, string line)
    {
        lock (_log) _log.Add($"{level} {line}");
    }

    /// <summary>Boots a scene with the bus and the given objects only.</summary>
    public void BootScene(Action<Engine.Scene> build)
    {
        Host.Boot(rt => rt.Scenes.Register(0, "Test", scene =>
        {
            scene.Add("EventManager").AddComponent<EventManager>();
            build(scene);
            return Array.Empty<float>();
        }));
        Host.RunFrames(1);
    }

    public void BootGame() => Host.Boot(GameScenes.Install);

    /// <summary>The reported events, each as its kind followed by its field values ("resource Source Booster 3 BigBomb WatchedAd").</summary>
    public List<string> Events(string? service = null) =>
        AnalyticsOutbox.Current.Events().Where(e => service == null || e.Service == service).Select(Line).ToList();

    public static string Line(OutboxEvent e)
    {
        using var doc = JsonDocument.Parse(e.Fields);
        var values = doc.RootElement.EnumerateObject().Select(p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText());
        return string.Join(" ", new[] { e.Kind }.Concat(values));
    }

    public void Dispose()
    {
        GameLog.LineWritten -= OnLine;
        Host.Dispose();
        AnalyticsOutbox.Current.Dispose();
        if (OwnsDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }
}

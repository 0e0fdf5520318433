/*
 * Runs the gameplay scene without a window, in a temporary data folder of its own, and records
 * what EventManager reports so tests can check the order and amounts of raises. The constructor
 * boots the host, runs two frames, turns the tutorial off and then empties the list, so Raised
 * starts with what the test itself causes. Amounts picks one event's decimal payloads from that
 * list, and Steps turns them into differences.
 */
using PegFall.Engine;
using PegFall.Game.Economy;
using PegFall.Game.Scene;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Economy;

/// <summary>The real gameplay scene in a headless host, with every bus raise recorded.</summary>
internal sealed class EconomyRun : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-economy-" + Guid.NewGuid().ToString("N"));

    public EconomyRun(float timeScale = 1f)
    {
        GameLog.ToStandardError = false;
        Host = new GameHost(new HostOptions { DataDir = _dir, Seed = 7, TimeScale = timeScale, Headless = true });
        // Raised already exists here, because property initialisers run before the constructor
        // body.
        EventManager.Observer = (kind, name, payload) => Raised.Add((kind, name, payload));
        Host.Boot(GameScenes.Install, GameScenes.Gameplay);
        Host.RunFrames(2);
        TutorialOff.Apply(Host.Runtime);
        Economy = Runtime.Current!.FindAll<EconomyManager>().Single();
        Raised.Clear();
    }

    public GameHost Host { get; }
    public EconomyManager Economy { get; }
    public List<(string Kind, string Name, object? Payload)> Raised { get; } = new();

    /// <summary>The balances a balance event showed, in order.</summary>
    public List<decimal> Amounts(string name) =>
        Raised.Where(r => r.Name == name && r.Kind == "decimal").Select(r => (decimal)r.Payload!).ToList();

    /// <summary>The change each balance event made, from the balance before the first.</summary>
    public List<decimal> Steps(string name, decimal start)
    {
        // From a start of 1, shown balances of 1.5 and 2 give steps of 0.5 and 0.5; no matching
        // raise gives an empty list.
        var steps = new List<decimal>();
        var previous = start;
        foreach (var b in Amounts(name))
        {
            steps.Add(b - previous);
            previous = b;
        }
        return steps;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameLog.ToStandardError = true;
        // The host is disposed first so that it has let go of its files; an IOException leaves the
        // folder behind rather than failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

using System.Numerics;
using PegFall.Engine;
using PegFall.Game.Scene;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Windows;

/// <summary>
/// A headless game for one test: either a small scene of the test's own (with the bus first) or the real gameplay
/// scene. Every raise on the bus is recorded; warnings and errors of the log are kept.
/// </summary>
public sealed class TestWorld : IDisposable
{
    readonly string _dir;
    readonly Action<LogLevel, string> _onLine;

    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public List<(string Kind, string Name, object? Payload)> Raised { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();

    TestWorld(Action<Runtime> install, int firstScene, float frameSeconds, string? open, bool autoplay = false)
    {
        _dir = Path.Combine(Path.GetTempPath(), "pegfall-test-" + Guid.NewGuid().ToString("N"));
        GameLog.ToStandardError = false;
        Host = new GameHost(new HostOptions { DataDir = _dir, Seed = 7, FrameSeconds = frameSeconds, OpenWindow = open, Autoplay = autoplay });
        Runtime.RethrowErrors = true;
        _onLine = (level, line) =>
        {
            if (level == LogLevel.Warning) Warnings.Add(line);
            if (level == LogLevel.Error) Errors.Add(line);
        };
        GameLog.LineWritten += _onLine;
        EventManager.Observer = (kind, name, payload) => Raised.Add((kind, name, payload));
        Host.Boot(install, firstScene);
        Host.RunFrame();
        TutorialOff.Apply(Host.Runtime);
    }

    /// <summary>A scene built by the test; the bus is added before anything the test builds.</summary>
    public static TestWorld Of(Action<Engine.Scene> build, float frameSeconds = 1f / 60f, bool busFirst = true) =>
        new(rt => rt.Scenes.Register(0, "Test", s => Build(s, build, busFirst)), 0, frameSeconds, null);

    /// <summary>The real gameplay scene.</summary>
    public static TestWorld Gameplay(float frameSeconds = 1f / 60f, string? open = null, bool autoplay = false) =>
        new(GameScenes.Install, GameScenes.Gameplay, frameSeconds, open, autoplay);

    static IEnumerable<float> Build(Engine.Scene scene, Action<Engine.Scene> build, bool busFirst)
    {
        if (busFirst) scene.Add("EventManager").AddComponent<EventManager>();
        build(scene);
        yield break;
    }

    public T Find<T>(bool includeInactive = true) where T : class =>
        Runtime.FindAll<T>(includeInactive).FirstOrDefault() ?? throw new InvalidOperationException("No " + typeof(T).Name + " in the scene.");

    public SceneObject Object(string name) =>
        Runtime.Scenes.LoadedScenes.Select(s => s.Find(name)).FirstOrDefault(o => o != null) ?? throw new InvalidOperationException("No object " + name);

    /// <summary>Names raised since the mark, in order.</summary>
    public List<string> NamesSince(int mark) => Raised.Skip(mark).Select(r => r.Name).ToList();

    public void Dispose()
    {
        GameLog.LineWritten -= _onLine;
        EventManager.Observer = null;
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

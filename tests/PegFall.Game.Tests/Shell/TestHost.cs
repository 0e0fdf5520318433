using PegFall.Engine;

namespace PegFall.Game.Tests.Shell;

/// <summary>A headless host on a temporary data folder, removed afterwards.</summary>
sealed class TestHost : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-shell-" + Guid.NewGuid().ToString("N"));

    public TestHost(int seed = 1)
    {
        Host = new GameHost(new HostOptions { DataDir = _dir, Seed = seed });
        Host.Runtime.RethrowErrors = true;
    }

    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>A loaded scene made of whatever <paramref name="build"/> adds, under the given build number.</summary>
    public Engine.Scene LoadScene(int buildIndex, Action<Engine.Scene> build)
    {
        Runtime.Scenes.Register(buildIndex, "Scene " + buildIndex, s => Build(s, build));
        var op = Runtime.Scenes.LoadSceneAsync(buildIndex);
        Runtime.Step(1f / 60f);
        Assert.True(op.IsDone);
        Runtime.Scenes.SetActiveScene(op.Scene);
        return op.Scene;
    }

    static IEnumerable<float> Build(Engine.Scene scene, Action<Engine.Scene> build)
    {
        build(scene);
        yield break;
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // a log file still being closed; the temp folder is cleaned by the system
        }
    }
}

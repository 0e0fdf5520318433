namespace PegFall.Engine.Tests;

/// <summary>A fresh runtime with one loaded scene built by the test; hook errors are thrown into the test.</summary>
sealed class EngineFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public Runtime Runtime { get; }
    public Scene Scene { get; }

    public EngineFixture(Action<Scene>? build = null)
    {
        Runtime = new Runtime { RethrowErrors = true };
        Runtime.Scenes.Register(0, "Test", s => Build(s, build));
        Scene = Runtime.Scenes.LoadScene(0);
    }

    static IEnumerable<float> Build(Scene scene, Action<Scene>? build)
    {
        build?.Invoke(scene);
        yield break;
    }

    public void Frames(int n, float seconds = Frame)
    {
        for (var i = 0; i < n; i++) Runtime.Step(seconds);
    }

    /// <summary>Frames run until the condition held, or null if it did not within the limit.</summary>
    public int? FramesUntil(Func<bool> condition, int max = 2000)
    {
        for (var i = 0; i <= max; i++)
        {
            if (condition()) return i;
            Runtime.Step(Frame);
        }
        return null;
    }

    public void Dispose() => Runtime.Quit();
}

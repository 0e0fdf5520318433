using PegFall.Engine;

namespace PegFall.Desktop.Tests;

/// <summary>A bare engine with one loaded scene built by the test.</summary>
public sealed class SceneFixture
{
    public Runtime Runtime { get; } = new();
    public Scene Scene { get; }

    public SceneFixture(Action<Scene> build)
    {
        Runtime.Scenes.Register(0, "Test", s =>
        {
            build(s);
            return Array.Empty<float>();
        });
        Scene = Runtime.Scenes.LoadScene(0);
    }

    public void Frame() => Runtime.Step(1f / 60f);
}

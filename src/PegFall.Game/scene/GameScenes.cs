using PegFall.Engine.Rendering;
using PegFall.Game.Shell;

namespace PegFall.Game.Scene;

/// <summary>The game's scenes by build number: 0 is the loading scene the engine opens first, 1 the gameplay.</summary>
public static class GameScenes
{
    public const int Loading = 0;
    public const int Gameplay = 1;

    /// <summary>Registers both scenes with the runtime.</summary>
    public static void Install(Runtime runtime)
    {
        runtime.Scenes.Register(Loading, "Loading", LoadingSceneBuilder.Build);
        runtime.Scenes.Register(Gameplay, "Gameplay", GameplaySceneBuilder.Build);
    }
}

public static class LoadingSceneBuilder
{
    public static IEnumerable<float> Build(Engine.Scene scene)
    {
        var cam = scene.Add("Loading Camera").AddComponent<Camera>();
        cam.Background = Color.FromRgb(24, 40, 88);
        yield break;
    }
}

/// <summary>
/// Builds the gameplay scene. The bus comes first so that every manager enabled after it can subscribe; each
/// subsystem adds its own objects through one call here.
/// </summary>
public static class GameplaySceneBuilder
{
    public static IEnumerable<float> Build(Engine.Scene scene)
    {
        scene.Add("EventManager").AddComponent<EventManager>();
        var cam = scene.Add("Main Camera").AddComponent<Camera>();
        cam.Background = Color.FromRgb(64, 156, 220);
        AudioAndTimeSetup.Build(scene);
        yield return 0.5f;
        // restoring runs from OnStart, after every manager above has been enabled and subscribed
        scene.Add("SaveManager").AddComponent<SaveManager>();
    }
}

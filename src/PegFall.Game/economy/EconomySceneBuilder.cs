namespace PegFall.Game.Economy;

/// <summary>Adds the economy's objects to the gameplay scene.</summary>
public static class EconomySceneBuilder
{
    public static EconomyManager Build(Engine.Scene scene) =>
        scene.Add("EconomyManager").AddComponent<EconomyManager>();
}

namespace PegFall.Engine;

/// <summary>The one random source of a run; a seed makes a run reproducible.</summary>
public static class Rng
{
    static Random _shared = new();

    public static Random Shared => _shared;

    public static void Seed(int? seed) => _shared = seed.HasValue ? new Random(seed.Value) : new Random();

    /// <summary>Uniform float in [min, max).</summary>
    public static float Range(float min, float max) => min + (float)_shared.NextDouble() * (max - min);

    /// <summary>Uniform int in [min, max) — max excluded.</summary>
    public static int Range(int min, int max) => max <= min ? min : _shared.Next(min, max);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => (float)_shared.NextDouble();
}

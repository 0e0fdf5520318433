namespace PegFall.Game.Tests.Economy;

/// <summary>A random source that returns the given fractions in turn, to place r exactly.</summary>
internal sealed class FixedRandom(params double[] values) : Random
{
    int _next;

    public override double NextDouble() => values[_next++ % values.Length];
}

namespace PegFall.Game.Economy;

/// <summary>
/// The one drawing rule behind every weighted table: total the weights in table order, pick r uniformly in
/// [0, total], walk the entries and take the first whose weight is strictly greater than what is left of r.
/// </summary>
internal static class WeightedDraw
{
    /// <summary>
    /// Index of the drawn entry, or -1 when the walk ends without a choice (total 0, or r landed exactly on the
    /// total). Entries for which <paramref name="skip"/> holds take no part in the total or the walk.
    /// </summary>
    public static int Pick(IReadOnlyList<float> weights, int count, Func<int, bool>? skip, Random random, out float total)
    {
        total = 0f;
        for (var i = 0; i < count; i++)
            if (skip == null || !skip(i)) total += weights[i];

        var r = Uniform(random, total);
        for (var i = 0; i < count; i++)
        {
            if (skip != null && skip(i)) continue;
            var w = weights[i];
            if (r < w) return i;
            r -= w;
        }
        return -1;
    }

    /// <summary>Uniform float with 0 ≤ r ≤ max.</summary>
    public static float Uniform(Random random, float max) => max <= 0f ? 0f : (float)(random.NextDouble() * max);
}

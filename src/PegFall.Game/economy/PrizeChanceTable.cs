namespace PegFall.Game.Economy;

/// <summary>One weighted entry of a prize array: the outcome and its relative weight.</summary>
public class PrizeChanceTable<T> : IPrizeChance
{
    public T prize = default!;
    public float chance;

    public PrizeChanceTable() { }

    public PrizeChanceTable(T prize, float chance)
    {
        this.prize = prize;
        this.chance = chance;
    }

    Type IPrizeChance.PrizeType => typeof(T);

    void IPrizeChance.Set(object? value, float weight)
    {
        prize = (T)value!;
        chance = weight;
    }

    public override string ToString() => $"{prize} ({chance})";
}

/// <summary>What the content loader needs to fill any prize record without knowing its prize type.</summary>
public interface IPrizeChance
{
    Type PrizeType { get; }
    void Set(object? prize, float chance);
}

/// <summary>A weighted amount; when nothing can be drawn the calculator returns 1.2.</summary>
public class FloatPrizeChanceTable : PrizeChanceTable<float>
{
    public FloatPrizeChanceTable() { }
    public FloatPrizeChanceTable(float prize, float chance) : base(prize, chance) { }
}

/// <summary>
/// Draws from arrays of weighted prize records with the same rule as <see cref="ProbabilityTable{T}"/>. When the
/// walk ends without a choice it returns the default of the prize type (1.2 for amounts). Holds no state.
/// </summary>
public static class ProbabilityCalculator
{
    /// <summary>What a float prize array yields when nothing can be drawn.</summary>
    public const float FloatFallback = 1.2f;

    public static float GetWeightedProbablityPrize(IReadOnlyList<FloatPrizeChanceTable> table, Random? random = null) =>
        Draw(table, FloatFallback, random);

    /// <summary>
    /// Any record type. The fall-back is the default of <typeparamref name="T"/> (enumeration value 0, or nothing for
    /// a reference type), except for float tables, which fall back to 1.2.
    /// </summary>
    public static T GetWeightedProbablityPrize<T>(IReadOnlyList<PrizeChanceTable<T>> table, Random? random = null) =>
        Draw(table, typeof(T) == typeof(float) ? (T)(object)FloatFallback : default!, random);

    /// <summary>The draw with an explicit fall-back, for record types whose default is not what callers want.</summary>
    public static T Draw<T>(IReadOnlyList<PrizeChanceTable<T>> table, T fallback, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(table);
        var weights = new float[table.Count];
        for (var i = 0; i < weights.Length; i++) weights[i] = table[i].chance;
        var index = WeightedDraw.Pick(weights, weights.Length, null, random ?? Rng.Shared, out _);
        return index >= 0 ? table[index].prize : fallback;
    }
}

namespace PegFall.Game.Economy;

/// <summary>
/// A designer's weighted table: parallel lists of outcomes and their relative weights (they need not add up to
/// anything in particular). Drawn with <see cref="GenerateRandomChoice"/>.
/// </summary>
public class ProbabilityTable<T> : IWeightedTable where T : notnull
{
    /// <summary>Shown in configuration errors; the content loader sets it to "file / table".</summary>
    public string name = "";
    public List<T> choices = new();
    public List<float> probabilities = new();
    /// <summary>Total of the weights taken part in the last draw.</summary>
    public float sumProbabilities;

    public ProbabilityTable() { }

    public ProbabilityTable(IEnumerable<T> choices, IEnumerable<float> probabilities, string name = "")
    {
        this.choices = choices.ToList();
        this.probabilities = probabilities.ToList();
        this.name = name;
    }

    /// <summary>
    /// Draws one outcome, leaving out every entry whose outcome is in <paramref name="ignore"/>. When nothing can be
    /// drawn (all weights 0, all ignored, or r landed on the very end of the range) the first authored outcome is
    /// returned, even if it is ignored. <paramref name="random"/> defaults to the run's shared source.
    /// </summary>
    public T GenerateRandomChoice(IEnumerable<T>? ignore = null, Random? random = null)
    {
        if (choices.Count == 0)
            throw new InvalidOperationException($"Chance table {Label} has no choices to draw from.");
        if (choices.Count < probabilities.Count)
            throw new InvalidOperationException(
                $"Chance table {Label} has {probabilities.Count} weights for only {choices.Count} choices.");

        // weights missing at the end leave their choices undrawable
        var count = probabilities.Count;
        var skip = ignore == null ? null : Skip(ignore);

        var index = WeightedDraw.Pick(probabilities, count, skip, random ?? Rng.Shared, out sumProbabilities);
        return index >= 0 ? choices[index] : choices[0];
    }

    // apart from the draw, so that a draw with nothing to skip (a peg's rebirth, every few strikes) makes no closure
    Func<int, bool>? Skip(IEnumerable<T> ignore)
    {
        var ignored = ignore as ICollection<T> ?? ignore.ToList();
        if (ignored.Count == 0) return null;
        var cmp = EqualityComparer<T>.Default;
        return i => ignored.Any(x => cmp.Equals(x, choices[i]));
    }

    Type IWeightedTable.ChoiceType => typeof(T);

    void IWeightedTable.Fill(string tableName, IReadOnlyList<object> newChoices, IReadOnlyList<float> weights)
    {
        name = tableName;
        choices = newChoices.Cast<T>().ToList();
        probabilities = weights.ToList();
    }

    string Label => string.IsNullOrEmpty(name) ? GetType().Name : $"'{name}'";
}

/// <summary>What the content loader needs to fill any table asset without knowing its outcome type.</summary>
public interface IWeightedTable
{
    Type ChoiceType { get; }
    void Fill(string tableName, IReadOnlyList<object> choices, IReadOnlyList<float> weights);
}

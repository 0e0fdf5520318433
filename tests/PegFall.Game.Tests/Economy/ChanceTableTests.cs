/*
 * Checks weighted random choice in its two forms: ProbabilityTable, which takes a list of outcomes
 * to ignore, and the prize arrays drawn by ProbabilityCalculator. Seeded sources test the shares
 * over many draws, while FixedRandom pins the fraction so that a draw on a boundary has one known
 * result. The fallbacks differ when the walk picks nothing: a table returns its first choice, a
 * prize array a default that depends on the prize type. A broken table can be built and fails only
 * when it is drawn from.
 */
using PegFall.Engine;
using PegFall.Game.Economy;

namespace PegFall.Game.Tests.Economy;

public class ChanceTableTests
{
    public enum Fruit { Apple, Banana, Cherry, Date }

    /// <summary>
    /// The spread is widest for a 50 % share, where one standard deviation is sqrt(0.25 / 40 000) =
    /// 0.25 points, so the tolerance is still six of them.
    /// </summary>
    const int Draws = 40_000;
    // at 40 000 draws one standard deviation of a 25 % share is 0.22 points; 1.5 points is far outside chance
    const double Tolerance = 0.015;

    /// <summary>
    /// An expected share is the weight divided by the sum of the weights not ignored: 1, 3, 4, 0
    /// without Cherry leaves a total of 4, so Apple gets 1/4 and Banana 3/4.
    /// </summary>
    public static TheoryData<float[], Fruit[], double[]> Shares => new()
    {
        // weights, ignored, expected share of Apple, Banana, Cherry, Date
        { new[] { 1f, 1f, 2f, 0f }, new Fruit[0], new[] { 0.25, 0.25, 0.50, 0.0 } },
        { new[] { 1f, 1f, 2f, 0f }, new[] { Fruit.Cherry }, new[] { 0.50, 0.50, 0.0, 0.0 } },
        { new[] { 1f, 3f, 4f, 0f }, new[] { Fruit.Cherry }, new[] { 0.25, 0.75, 0.0, 0.0 } },
        { new[] { 10f, 30f, 0f, 60f }, new Fruit[0], new[] { 0.10, 0.30, 0.0, 0.60 } },
        { new[] { 0.5f, 0.5f, 0.5f, 0.5f }, new[] { Fruit.Apple, Fruit.Date }, new[] { 0.0, 0.5, 0.5, 0.0 } },
    };

    /// <summary>
    /// Weight i belongs to the i-th fruit, so two weights make a table of Apple and Banana only. A
    /// fifth weight would have no fruit, and the draw would throw.
    /// </summary>
    static ProbabilityTable<Fruit> Table(params float[] weights) =>
        new(Enum.GetValues<Fruit>().Take(weights.Length), weights, "test");

    [Theory, MemberData(nameof(Shares))]
    public void Table_draws_in_proportion_to_the_weights_left_after_ignoring(float[] weights, Fruit[] ignore, double[] expected)
    {
        var table = Table(weights);
        var random = new Random(1234);
        // Indexed by the enum's number, which runs from 0 to 3.
        var counts = new int[4];
        for (var i = 0; i < Draws; i++) counts[(int)table.GenerateRandomChoice(ignore, random)]++;

        for (var k = 0; k < 4; k++)
            Assert.InRange(counts[k] / (double)Draws, expected[k] - Tolerance, expected[k] + Tolerance);
        // After a draw, sumProbabilities holds the total that draw used, without the ignored
        // weights: 1, 1, 2, 0 without Cherry gives 2. The 4 is the number of decimals compared.
        Assert.Equal(weights.Where((_, i) => !ignore.Contains((Fruit)i)).Sum(), table.sumProbabilities, 4);
    }

    [Theory, MemberData(nameof(Shares))]
    public void Prize_array_draws_with_the_same_shares(float[] weights, Fruit[] ignore, double[] expected)
    {
        // prize arrays have no ignore list: leave the ignored entries out instead
        var table = weights.Select((w, i) => new PrizeChanceTable<Fruit>((Fruit)i, w))
            .Where(e => !ignore.Contains(e.prize)).ToArray();
        var random = new Random(99);
        var counts = new int[4];
        for (var i = 0; i < Draws; i++) counts[(int)ProbabilityCalculator.GetWeightedProbablityPrize(table, random)]++;

        for (var k = 0; k < 4; k++)
            Assert.InRange(counts[k] / (double)Draws, expected[k] - Tolerance, expected[k] + Tolerance);
    }

    /// <summary>
    /// The total leaves out ignored weights, and a row of zeros has total 0, so its fraction makes
    /// no difference. In the row 0, 2, 2 the draw r = 0 is not &lt; 0, which passes Apple, but it
    /// is &lt; 2, which picks Banana.
    /// </summary>
    public static TheoryData<float[], Fruit[], double, Fruit> ExactDraws => new()
    {
        // weights, ignored, uniform fraction (r = fraction × total), expected outcome
        { new[] { 1f, 1f }, new Fruit[0], 0.0, Fruit.Apple },
        { new[] { 1f, 1f }, new Fruit[0], 0.5, Fruit.Banana },       // r = 1 is not < 1: the boundary goes to the next entry
        { new[] { 1f, 1f }, new Fruit[0], 1.0, Fruit.Apple },        // r = total: the walk ends, first choice
        { new[] { 0f, 2f, 2f }, new Fruit[0], 0.0, Fruit.Banana },   // weight 0 is never chosen, not even at r = 0
        { new[] { 0f, 0f, 0f }, new Fruit[0], 0.3, Fruit.Apple },    // all zero: first choice
        { new[] { 1f, 2f, 3f }, new[] { Fruit.Apple, Fruit.Banana, Fruit.Cherry }, 0.3, Fruit.Apple }, // all ignored: first, although ignored
        { new[] { 1f, 2f, 3f }, new[] { Fruit.Apple }, 0.0, Fruit.Banana },
        { new[] { 1f, 2f, 3f }, new[] { Fruit.Banana }, 0.25, Fruit.Cherry }, // total 4, r = 1 falls past Apple into Cherry
    };

    [Theory, MemberData(nameof(ExactDraws))]
    public void Walk_uses_strict_less_than_and_falls_back_to_the_first_choice(float[] weights, Fruit[] ignore, double fraction, Fruit expected)
    {
        Assert.Equal(expected, Table(weights).GenerateRandomChoice(ignore, new FixedRandom(fraction)));
    }

    [Fact]
    public void An_outcome_listed_twice_is_skipped_in_both_places()
    {
        // Cherry holds 10 of the 12 weight units, so if only one of its places were skipped it
        // would still come up in 5 of 7 draws.
        var table = new ProbabilityTable<Fruit>(new[] { Fruit.Apple, Fruit.Cherry, Fruit.Banana, Fruit.Cherry }, new[] { 1f, 5f, 1f, 5f });
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
            Assert.NotEqual(Fruit.Cherry, table.GenerateRandomChoice(new[] { Fruit.Cherry }, random));
        // Only Apple and Banana count; with one Cherry left in, the sum would be 7.
        Assert.Equal(2f, table.sumProbabilities);
    }

    [Fact]
    public void Choices_without_a_weight_are_never_drawn()
    {
        // Fewer weights than choices is allowed, while the reverse makes the draw throw. A null
        // ignore list means nothing is ignored.
        var table = new ProbabilityTable<Fruit>(new[] { Fruit.Apple, Fruit.Banana, Fruit.Cherry }, new[] { 1f, 1f });
        var random = new Random(3);
        var seen = Enumerable.Range(0, 2000).Select(_ => table.GenerateRandomChoice(null, random)).Distinct().OrderBy(x => x);
        Assert.Equal(new[] { Fruit.Apple, Fruit.Banana }, seen);
    }

    public static TheoryData<Fruit[], float[], string> BrokenTables => new()
    {
        { new Fruit[0], new float[0], "no choices" },
        { new Fruit[0], new[] { 1f }, "no choices" },
        { new[] { Fruit.Apple }, new[] { 1f, 1f }, "2 weights for only 1 choices" },
    };

    [Theory, MemberData(nameof(BrokenTables))]
    public void A_broken_table_is_a_configuration_error_not_a_read_past_the_list(Fruit[] choices, float[] weights, string message)
    {
        // Built outside the Throws call, so the constructor has to accept the bad lists. The name
        // given here is what the message quotes, which tells a reader which table to correct.
        var table = new ProbabilityTable<Fruit>(choices, weights, "pegs / spawn");
        var e = Assert.Throws<InvalidOperationException>(() => table.GenerateRandomChoice(null, new Random(1)));
        Assert.Contains("'pegs / spawn'", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A reference type, so that the fallback to null is covered beside the enum and the floats.
    /// </summary>
    public sealed record Gift(string Name);

    [Fact]
    public void Prize_arrays_fall_back_to_the_default_of_their_type()
    {
        var zeroFloats = new[] { new FloatPrizeChanceTable(5f, 0f), new FloatPrizeChanceTable(9f, 0f) };
        var zeroFruits = new[] { new PrizeChanceTable<Fruit>(Fruit.Cherry, 0f) };
        var zeroGifts = new[] { new PrizeChanceTable<Gift>(new Gift("hat"), 0f) };
        var random = new Random(5);

        // Floats fall back to 1.2 and not to default(float), which is 0. That holds for both
        // element types and for an empty array.
        Assert.Equal(1.2f, ProbabilityCalculator.GetWeightedProbablityPrize(zeroFloats, random));
        Assert.Equal(1.2f, ProbabilityCalculator.GetWeightedProbablityPrize(Array.Empty<FloatPrizeChanceTable>(), random));
        Assert.Equal(1.2f, ProbabilityCalculator.GetWeightedProbablityPrize(new[] { new PrizeChanceTable<float>(3f, 0f) }, random));
        // Apple is the enum's zero value and is not in the array at all: the fallback does not
        // look at the listed prizes, unlike that of ProbabilityTable.
        Assert.Equal(Fruit.Apple, ProbabilityCalculator.GetWeightedProbablityPrize(zeroFruits, random));
        Assert.Null(ProbabilityCalculator.GetWeightedProbablityPrize(zeroGifts, random));
        // r exactly at the total also ends the walk without a choice
        Assert.Equal(1.2f, ProbabilityCalculator.GetWeightedProbablityPrize(new[] { new FloatPrizeChanceTable(5f, 2f) }, new FixedRandom(1.0)));
    }

    [Fact]
    public void Draws_use_the_runs_shared_source_when_none_is_given()
    {
        var table = Table(1f, 1f, 1f, 1f);
        // Seeding again with the same number must replay the same draws, which works only if the
        // table takes its numbers from Rng when no source is passed.
        Rng.Seed(42);
        var first = Enumerable.Range(0, 50).Select(_ => table.GenerateRandomChoice()).ToArray();
        Rng.Seed(42);
        var second = Enumerable.Range(0, 50).Select(_ => table.GenerateRandomChoice()).ToArray();
        Assert.Equal(first, second);
        // A source stuck on one value would also give two equal lists, so at least two different
        // fruits are required.
        Assert.True(first.Distinct().Count() > 1);
    }
}

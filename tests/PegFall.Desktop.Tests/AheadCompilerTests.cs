/*
 * Checks ahead-of-time compilation by counting the methods the JIT compiles during a call. Most
 * tests keep two like-built copies of some code, warm one through AheadCompiler or StartupWarmUp,
 * then run both through CompiledDuring and expect fewer compilations for the warmed one. The
 * copies use types of their own, since code compiled for one would otherwise be ready for the
 * other. A copy must not be called before its measurement, except where a test does so on purpose.
 * The remaining tests compile whole assemblies and check which types load a given text.
 */
using PegFall.Desktop;

namespace PegFall.Desktop.Tests;

public class AheadCompilerTests
{
    /// <summary>
    /// Two enums, because generic code over value types is compiled for each type separately: a
    /// look-up keyed by Suit leaves the one keyed by Colour uncompiled.
    /// </summary>
    public enum Suit { Hearts, Spades }
    public enum Colour { Red, Black }

    /// <summary>
    /// Card and Chip differ only in their enum, so List&lt;Card&gt; and List&lt;Chip&gt; need the
    /// same amount of work but share no compiled code.
    /// </summary>
    public readonly record struct Card(Suit Suit, int Rank);
    public readonly record struct Chip(Colour Colour, int Rank);

    // two copies of the same plain code calling instantiations over value types of their own: one is compiled ahead
    public static class Hand
    {
        public static int Total(List<Card> cards, Dictionary<Suit, int> bonus)
        {
            var total = 0;
            for (var i = 0; i < cards.Count; i++) total += cards[i].Rank + (bonus.TryGetValue(cards[i].Suit, out var b) ? b : 0);
            return total;
        }
    }

    /// <summary>
    /// Keep this body in step with Hand's; a difference between them would shift the counts that
    /// the test compares.
    /// </summary>
    public static class Stack
    {
        public static int Total(List<Chip> chips, Dictionary<Colour, int> bonus)
        {
            var total = 0;
            for (var i = 0; i < chips.Count; i++) total += chips[i].Rank + (bonus.TryGetValue(chips[i].Colour, out var b) ? b : 0);
            return total;
        }
    }

    /// <summary>
    /// Counts this thread's compilations only, so tests running in parallel don't disturb the
    /// number. The call must do its work synchronously on this thread, or it goes uncounted.
    /// </summary>
    static int CompiledDuring(Func<int> call, out int result)
    {
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        result = call();
        return (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }

    [Fact]
    public void Code_compiled_ahead_and_the_value_type_instantiations_it_calls_are_not_compiled_again_at_the_first_call()
    {
        // Both hands add up alike: 3 without a bonus, then 4 + 10 for the second item, 17 in all.
        var cards = new List<Card> { new(Suit.Hearts, 3), new(Suit.Spades, 4) };
        var cardBonus = new Dictionary<Suit, int> { [Suit.Spades] = 10 };
        var chips = new List<Chip> { new(Colour.Red, 3), new(Colour.Black, 4) };
        var chipBonus = new Dictionary<Colour, int> { [Colour.Black] = 10 };
        Assert.True(AheadCompiler.Compile([typeof(Hand)]) >= 4); // Total, the list's count and indexer, the look-up

        // The warmed copy runs first, so anything the two calls share is compiled at its expense
        // and can't flatter the result.
        var ahead = CompiledDuring(() => Hand.Total(cards, cardBonus), out var handTotal);
        var cold = CompiledDuring(() => Stack.Total(chips, chipBonus), out var stackTotal);

        Assert.Equal(17, handTotal);
        Assert.Equal(17, stackTotal);
        Assert.True(ahead <= cold - 4, $"{ahead} methods compiled at the first call of the warmed copy, {cold} at the cold one's");
    }

    public interface IScore { int Score(); }
    /// <summary>
    /// Each class has its own Steps, and so its own iterator class; calling a shared one would warm
    /// both. The steps 1 and 2 sum to 3.
    /// </summary>
    public sealed class Warm : IScore { public int Score() => Steps().Sum(); static IEnumerable<int> Steps() { yield return 1; yield return 2; } }
    public sealed class Cold : IScore { public int Score() => Steps().Sum(); static IEnumerable<int> Steps() { yield return 1; yield return 2; } }

    [Fact]
    public void Interface_implementations_and_coroutine_steps_called_through_their_interface_are_compiled_ahead_too()
    {
        IScore warm = new Warm(), cold = new Cold();
        // The iterator's code sits in a private nested class made by the C# compiler, hence the
        // NonPublic search, and it is handed over together with Warm itself.
        AheadCompiler.Compile(typeof(Warm).GetNestedTypes(System.Reflection.BindingFlags.NonPublic).Append(typeof(Warm)));

        var ahead = CompiledDuring(warm.Score, out var warmScore);
        var late = CompiledDuring(cold.Score, out var coldScore);

        Assert.Equal(3, warmScore);
        Assert.Equal(3, coldScore);
        // Score, the iterator's constructor, GetEnumerator, MoveNext, Current and Dispose
        Assert.True(ahead <= late - 4, $"{ahead} methods compiled at the first call of the warmed copy, {late} at the cold one's");
    }

    [Fact]
    public void The_game_assemblies_compile_without_a_fault()
    {
        // One type from each assembly serves to find it. The floor of 100 keeps a run that
        // compiles next to nothing from passing, and the assembly's name tells which one failed.
        foreach (var assembly in new[] { typeof(PegFall.Game.Shell.SaveManager).Assembly, typeof(PegFall.Engine.Runtime).Assembly, typeof(PegFall.Platform.Device.DeviceServices).Assembly })
            Assert.True(AheadCompiler.Compile(assembly) > 100, assembly.GetName().Name);
    }

    /// <summary>
    /// Being abstract, Part meets the "T : Part" constraint below but not "new()", so Make can't be
    /// built over it; Wheel meets both.
    /// </summary>
    public abstract class Part { public abstract int Size { get; } }
    public sealed class Wheel : Part { public override int Size => 4; }

    // two copies of a generic method that must make its argument, held to a class that cannot be made
    public static class Workshop { public static int Make<T>() where T : Part, new() => new T().Size + 1; }
    /// <summary>
    /// The cold twin of Workshop; with Wheel either one returns 4 + 1 = 5.
    /// </summary>
    public static class Garage { public static int Make<T>() where T : Part, new() => new T().Size + 1; }

    [Fact]
    public void A_generic_method_that_must_make_its_argument_is_compiled_ahead_with_a_class_that_can_be_made()
    {
        // Part comes before Wheel in the list, so a class that can't be the argument is on offer
        // alongside the one that can.
        AheadCompiler.Compile([typeof(Workshop), typeof(Part), typeof(Wheel)]);

        var ahead = CompiledDuring(Workshop.Make<Wheel>, out var made);
        var cold = CompiledDuring(Garage.Make<Wheel>, out var madeCold);

        Assert.Equal(5, made);
        Assert.Equal(5, madeCold);
        Assert.True(ahead < cold, $"{ahead} methods compiled at the first call of the warmed copy, {cold} at the cold one's");
    }

    // payload kinds of these tests alone: nothing else in the process raises them
    public delegate void Tally(Card card, decimal amount);
    /// <summary>
    /// Takes a Chip where Tally takes a Card, so the two delegate types have different signatures.
    /// </summary>
    public delegate void Count(Chip chip, decimal amount);

    [Fact]
    public void A_callback_type_raised_ahead_to_two_listeners_has_no_stub_left_to_compile_when_two_listen_and_hear_it()
    {
        // Has to run before any measurement, and for Tally alone, so that Count stays cold.
        StartupWarmUp.RaiseToTwoListeners(typeof(Tally));
        var tallied = 0m;
        var counted = 0m;
        Tally tally = (_, amount) => tallied += amount;
        Count count = (_, amount) => counted += amount;
        tally(default, 0m); // the listeners themselves compile here
        count(default, 0m);

        // the stub is made when the second listener joins, and run at the raise
        var ahead = CompiledDuring(() => { ((Tally)Delegate.Combine(tally, tally)!)(default, 2m); return 0; }, out _);
        // The same listener joined to itself hears the raise twice, so 2 is added two times and
        // the sum is 4; the earlier raise with 0 left no trace in it.
        var cold = CompiledDuring(() => { ((Count)Delegate.Combine(count, count)!)(default, 2m); return 0; }, out _);

        Assert.Equal(4m, tallied);
        Assert.Equal(4m, counted);
        Assert.True(ahead < cold, $"{ahead} methods compiled at the first raise of the warmed kind, {cold} at the cold one's");
    }

    public sealed class Listener { public string Hears() => "Everything Loaded"; }
    /// <summary>
    /// One text contains "Everything Loaded" and the other is a piece of it, so a match by
    /// substring in either direction would wrongly report this type.
    /// </summary>
    public sealed class Speaker { public string Says() => "Everything Loaded at last"; public Speaker() => Said = "Loaded"; public string Said; }

    [Theory]
    [InlineData(typeof(Listener), true)] // a method loads the text
    [InlineData(typeof(Speaker), false)] // texts that hold it or are part of it are other texts
    [InlineData(typeof(Card), false)] // compiler-made members only
    public void A_type_names_a_text_when_its_code_loads_exactly_that_text(Type type, bool names)
    {
        // One matching text from the set is enough: "Set Times Played" appears in none of the
        // three types, yet Listener must give true.
        Assert.Equal(names, AheadCompiler.NamesAny(type, new HashSet<string> { "Everything Loaded", "Set Times Played" }));
    }
}


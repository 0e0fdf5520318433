/*
 * Turns the JSON text of a chance file into named tables and rejects malformed ones with a
 * ContentException that says where the problem is. ChanceTableFile.Read parses the document, has
 * ChanceTableEntry.Parse check the shape of each table, then tries converting its outcomes if
 * ContentTypes finds their type. An entry keeps its outcomes as JSON nodes and converts them again
 * on each Outcomes call, so GameContent can build fresh tables from one cached file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PegFall.Game.Content;

/// <summary>
/// One authored chance-table file: an object of named tables. A table names what its outcomes are ("of") and holds
/// either parallel "choices" and "probabilities" or an array of "prizes", each {"prize", "chance"}. Members whose
/// names start with "_" are notes for designers.
/// </summary>
public sealed class ChanceTableFile
{
    /// <summary>
    /// Keyed by the authored name, with case significant. Read is what fills it, and never with
    /// zero tables.
    /// </summary>
    readonly Dictionary<string, ChanceTableEntry> _tables;

    ChanceTableFile(string path, Dictionary<string, ChanceTableEntry> tables)
    {
        Path = path;
        _tables = tables;
    }

    public string Path { get; }
    public IReadOnlyCollection<string> TableNames => _tables.Keys;
    /// <summary>Tables whose outcome type the game does not have yet; their outcomes are checked when first used.</summary>
    public IEnumerable<string> UncheckedTables => _tables.Values.Where(t => t.ResolvedType == null).Select(t => t.Name);

    /// <summary>
    /// Throws for an unknown name and lists the names the file has; call Has first where absence is
    /// an expected case.
    /// </summary>
    public ChanceTableEntry this[string table] =>
        _tables.TryGetValue(table, out var t) ? t
            : throw new ContentException(Path, table, $"no such table (the file has {string.Join(", ", _tables.Keys)}).");

    public bool Has(string table) => _tables.ContainsKey(table);

    public static ChanceTableFile Read(string path)
    {
        // Tested first so that a missing file gets the same kind of message as a malformed one.
        if (!File.Exists(path)) throw new ContentException(path, null, "the file is missing.");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), JsonContent.DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(path, null, $"not valid JSON{JsonContent.Where(e)}: {JsonContent.Reason(e)}", e);
        }

        // The elements are views into the document and can't be used once it is disposed. Parse
        // copies what it keeps into nodes and floats, so the entries outlive this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException(path, null, "the file must hold one object of named tables.");
            var tables = new Dictionary<string, ChanceTableEntry>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (JsonContent.IsNote(member.Name)) continue;
                // The parser hands over repeated members one by one; without this test the later
                // table would silently replace the earlier.
                if (tables.ContainsKey(member.Name))
                    throw new ContentException(path, member.Name, "the table is defined twice.");
                var entry = ChanceTableEntry.Parse(path, member.Name, member.Value);
                // Converting now makes a misspelt outcome stop the load instead of surfacing at
                // the first use of the table.
                entry.CheckOutcomes();
                tables[member.Name] = entry;
            }
            if (tables.Count == 0) throw new ContentException(path, null, "the file holds no tables.");
            return new ChanceTableFile(path, tables);
        }
    }
}

/// <summary>One table of a chance file, read but not yet turned into the game's types.</summary>
public sealed class ChanceTableEntry
{
    /// <summary>
    /// Matched with _weights by index. A null element is an authored JSON null.
    /// </summary>
    readonly JsonNode?[] _outcomes;
    readonly float[] _weights;

    ChanceTableEntry(string path, string name, string of, bool isPrizeArray, JsonNode?[] outcomes, float[] weights)
    {
        FilePath = path;
        Name = name;
        Of = of;
        IsPrizeArray = isPrizeArray;
        _outcomes = outcomes;
        _weights = weights;
        // Null when no type, or more than one, has this name. That isn't an error here: the table
        // is kept and shows up in UncheckedTables.
        ResolvedType = ContentTypes.Resolve(of);
    }

    public string FilePath { get; }
    public string Name { get; }
    /// <summary>The outcome type's name as authored, e.g. "StaticBallStates".</summary>
    public string Of { get; }
    /// <summary>
    /// GameContent.Table and GameContent.Prizes test this and refuse a table of the other form.
    /// </summary>
    public bool IsPrizeArray { get; }
    public Type? ResolvedType { get; }
    /// <summary>
    /// Counts weights, which can be fewer than the outcomes: 5 choices with 3 probabilities give 3
    /// here, but 5 items from Outcomes.
    /// </summary>
    public int Count => _weights.Length;
    public IReadOnlyList<float> Weights => _weights;

    /// <summary>The outcomes converted to <paramref name="type"/>, in authored order.</summary>
    public object?[] Outcomes(Type type)
    {
        // Compares names, so it also guards tables whose type was not resolved at load.
        if (!ContentTypes.Matches(Of, type))
            throw new ContentException(FilePath, Name, $"the table holds {Of}, but the game reads it as {ContentTypes.Describe(type)}.");
        // A pattern for the position shown in messages: index 2 gives "prizes[2].prize" or
        // "choices[2]".
        var what = IsPrizeArray ? "prizes[{0}].prize" : "choices[{0}]";
        var result = new object?[_outcomes.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var at = string.Format(what, i);
            try
            {
                // An authored null throws here for an enumeration or a number, but yields null for
                // a reference type, which the test after the catch reports.
                result[i] = _outcomes[i].Deserialize(type, JsonContent.Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                throw new ContentException(FilePath, Name, $"{at} {Quote(_outcomes[i])} is not a {Of}{ContentTypes.Hint(type)}.", e);
            }
            if (result[i] == null) throw new ContentException(FilePath, Name, $"{at} is empty.");
        }
        return result;
    }

    internal void CheckOutcomes()
    {
        // The converted array is dropped; the call matters for the exception it may throw.
        if (ResolvedType != null) Outcomes(ResolvedType);
    }

    static string Quote(JsonNode? node) => node?.ToJsonString() ?? "null";

    internal static ChanceTableEntry Parse(string path, string name, JsonElement table)
    {
        // Always throws, and the code below depends on that: after a failed test nothing further
        // runs. Array and Weight take it as a delegate under the same condition.
        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        void Fail(string problem) => throw new ContentException(path, name, problem);

        if (table.ValueKind != JsonValueKind.Object)
            Fail("a table must be an object with \"of\" and either \"choices\" + \"probabilities\" or \"prizes\".");

        string? of = null;
        JsonElement? choices = null, probabilities = null, prizes = null;
        foreach (var m in table.EnumerateObject())
        {
            switch (m.Name)
            {
                // An "of" that isn't a string becomes null, so the check after the loop reports it
                // together with a missing or blank one.
                case "of": of = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString() : null; break;
                case "choices": choices = m.Value; break;
                case "probabilities": probabilities = m.Value; break;
                case "prizes": prizes = m.Value; break;
                default:
                    if (!JsonContent.IsNote(m.Name))
                        Fail($"unknown member \"{m.Name}\" (a table has \"of\", \"choices\" and \"probabilities\", or \"of\" and \"prizes\").");
                    break;
            }
        }
        if (string.IsNullOrWhiteSpace(of)) Fail("\"of\" must name the outcome type, e.g. \"StaticBallStates\".");

        // Tests whether the member was present, not its value: "prizes": null still enters this
        // branch and then fails in Array as not being a list.
        if (prizes != null)
        {
            if (choices != null || probabilities != null) Fail("a table has either \"prizes\" or \"choices\" + \"probabilities\", not both.");
            var items = Array(prizes.Value, "prizes", Fail);
            var outcomes = new JsonNode?[items.Length];
            var weights = new float[items.Length];
            for (var i = 0; i < items.Length; i++)
            {
                var item = items[i];
                if (item.ValueKind != JsonValueKind.Object) Fail($"prizes[{i}] must be an object {{\"prize\": ..., \"chance\": ...}}.");
                JsonElement? prize = null, chance = null;
                foreach (var m in item.EnumerateObject())
                {
                    if (m.Name == "prize") prize = m.Value;
                    else if (m.Name == "chance") chance = m.Value;
                    else if (!JsonContent.IsNote(m.Name)) Fail($"prizes[{i}] has an unknown member \"{m.Name}\" (expected \"prize\" and \"chance\").");
                }
                if (prize == null) Fail($"prizes[{i}] has no \"prize\".");
                if (chance == null) Fail($"prizes[{i}] has no \"chance\".");
                // Designer notes inside the prize must go, because JsonContent.Options rejects
                // unknown members when the prize is converted.
                outcomes[i] = JsonContent.WithoutNotes(JsonNode.Parse(prize!.Value.GetRawText()));
                weights[i] = Weight(chance!.Value, $"prizes[{i}].chance", Fail);
            }
            return new ChanceTableEntry(path, name, of!, true, outcomes, weights);
        }

        if (choices == null) Fail("the table has no \"choices\" (or \"prizes\").");
        if (probabilities == null) Fail("the table has no \"probabilities\".");
        var c = Array(choices!.Value, "choices", Fail);
        var p = Array(probabilities!.Value, "probabilities", Fail);
        // fewer weights than choices is allowed: the choices without a weight are never drawn
        if (c.Length < p.Length)
            Fail($"\"choices\" has {c.Length} entries but \"probabilities\" has {p.Length}; every weight needs its choice.");
        // Sized by the weights, not the choices, so the surplus choices at the end have no weight
        // at their index.
        var w = new float[p.Length];
        for (var i = 0; i < p.Length; i++) w[i] = Weight(p[i], $"probabilities[{i}]", Fail);
        return new ChanceTableEntry(path, name, of!, false, c.Select(e => JsonNode.Parse(e.GetRawText())).ToArray(), w);
    }

    /// <summary>
    /// Returns at least one element. It relies on fail throwing, since EnumerateArray can't be
    /// called on another kind of value.
    /// </summary>
    static JsonElement[] Array(JsonElement e, string member, Action<string> fail)
    {
        if (e.ValueKind != JsonValueKind.Array) fail($"\"{member}\" must be a list.");
        var items = e.EnumerateArray().ToArray();
        if (items.Length == 0) fail($"\"{member}\" is empty; a table needs at least one entry.");
        return items;
    }

    static float Weight(JsonElement e, string at, Action<string> fail)
    {
        if (e.ValueKind != JsonValueKind.Number) fail($"{at} must be a number, not {e.GetRawText()}.");
        // The range is tested as a double before narrowing: 1e39 is a valid double but would
        // become infinity as a float. Zero is accepted.
        var v = e.GetDouble();
        if (double.IsNaN(v) || double.IsInfinity(v) || v > float.MaxValue) fail($"{at} {e.GetRawText()} is out of range.");
        if (v < 0) fail($"{at} is {e.GetRawText()}; weights must be 0 or more.");
        return (float)v;
    }
}

/// <summary>Finds the game type an authored "of" names.</summary>
internal static class ContentTypes
{
    /// <summary>
    /// The C# keywords differ from the runtime names (float is Single), so a lookup by type name
    /// would miss them.
    /// </summary>
    static readonly Dictionary<string, Type> Aliases = new()
    {
        ["float"] = typeof(float),
        ["int"] = typeof(int),
        ["string"] = typeof(string),
    };

    /// <summary>
    /// Built on the first lookup that isn't an alias, then kept, as scanning the assembly for every
    /// table would be wasteful.
    /// </summary>
    static Dictionary<string, Type>? _byName;

    public static Type? Resolve(string name)
    {
        if (Aliases.TryGetValue(name, out var alias)) return alias;
        // Keeps public, non-generic types of this assembly under their short names. A name shared
        // by two types is left out, so it resolves to null rather than to an arbitrary one of
        // them.
        _byName ??= typeof(ContentTypes).Assembly.GetTypes()
            .Where(t => (t.IsPublic || t.IsNestedPublic) && !t.IsGenericTypeDefinition)
            .GroupBy(t => t.Name)
            .Where(g => g.Count() == 1)
            .ToDictionary(g => g.Key, g => g.Single());
        return _byName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>
    /// Accepts the full name as well as the short one, whereas Resolve knows only short names and
    /// aliases. An alias matches its own type alone.
    /// </summary>
    public static bool Matches(string of, Type type) =>
        Aliases.TryGetValue(of, out var alias) ? alias == type : of == type.Name || of == type.FullName;

    /// <summary>
    /// Gives the authored spelling, "float" rather than "Single"; with no alias found the default
    /// pair has a null key and the type's name is used.
    /// </summary>
    public static string Describe(Type type) => Aliases.FirstOrDefault(a => a.Value == type).Key ?? type.Name;

    /// <summary>
    /// Lists the permitted names for an enumeration, and adds nothing to the message for other
    /// types.
    /// </summary>
    public static string Hint(Type type) =>
        type.IsEnum ? $" (one of {string.Join(", ", Enum.GetNames(type))})" : "";
}

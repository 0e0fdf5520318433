using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Content;

/// <summary>
/// The authored data of the game (chance tables, and the records other subsystems declare), read once at start from
/// the content folder and checked there, so that a broken file stops the start with one clear message instead of a
/// failure deep in a draw.
/// <para>Adding a file: declare a record type with <c>[ContentFile("board.json")]</c> (optionally
/// <see cref="IContentRecord"/> for its own checks) and read it with <c>GameContent.Current.Get&lt;BoardLayout&gt;()</c>.
/// Chance tables: add a table to a "chances-*.json" file and read it with <see cref="Table{TTable}"/> or
/// <see cref="Prizes{TRecord}"/>.</para>
/// </summary>
public sealed class GameContent
{
    /// <summary>Chance files every start needs; any other "chances-*.json" in the folder is read and checked too.</summary>
    public static readonly IReadOnlyList<string> RequiredChanceFiles =
    [
        ChanceFiles.Pegs, ChanceFiles.Bottles, ChanceFiles.Fruits, ChanceFiles.Boosters, ChanceFiles.Fever,
        ChanceFiles.Slot, ChanceFiles.Wheel, ChanceFiles.Lotto, ChanceFiles.Missions,
    ];

    static GameContent? _current;

    readonly Dictionary<string, ChanceTableFile> _chances = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> _records = new(StringComparer.Ordinal);

    GameContent(string directory) => Directory = directory;

    /// <summary>The content folder this was read from.</summary>
    public string Directory { get; }

    /// <summary>The loaded content; read from the default folder on first use when nothing was loaded.</summary>
    public static GameContent Current
    {
        get => _current ??= LoadDefault();
        set => _current = value;
    }

    public static bool IsLoaded => _current != null;

    /// <summary>The content being read, while its records are checked; otherwise null.</summary>
    [ThreadStatic] public static GameContent? ReadingNow;

    /// <summary>Reads and checks everything in <paramref name="contentDir"/> and makes it <see cref="Current"/>.</summary>
    public static GameContent Load(string contentDir)
    {
        var content = Read(contentDir);
        content.CheckCatalogue();
        _current = content;
        return content;
    }

    /// <summary>
    /// Loads from the folder the game finds by itself: PEGFALL_CONTENT_DIR, "content" beside the program, or the
    /// repository's content folder above the working directory.
    /// </summary>
    public static GameContent LoadDefault() => Load(ContentPaths.Root);

    /// <summary>Reads and checks a content folder without making it current.</summary>
    public static GameContent Read(string contentDir)
    {
        var dir = Path.GetFullPath(contentDir);
        if (!System.IO.Directory.Exists(dir))
            throw new ContentException(dir, null, "the content folder does not exist.");
        var content = new GameContent(dir);

        var chanceFiles = RequiredChanceFiles
            .Concat(System.IO.Directory.GetFiles(dir, "chances-*.json").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal))
            .Distinct();
        foreach (var file in chanceFiles) content.Chances(file);

        // a record's checks may look at the chance tables read above (a wheel's looks against its prizes)
        ReadingNow = content;
        try
        {
            foreach (var (type, file) in DeclaredRecords())
                content.Get(type, file);
        }
        finally
        {
            ReadingNow = null;
        }
        return content;
    }

    /// <summary>Every record type marked with <see cref="ContentFileAttribute"/> in the game.</summary>
    public static IEnumerable<(Type Type, string File)> DeclaredRecords() =>
        typeof(GameContent).Assembly.GetTypes()
            .Select(t => (Type: t, Attr: t.GetCustomAttribute<ContentFileAttribute>()))
            .Where(x => x.Attr != null)
            .Select(x => (x.Type, x.Attr!.File));

    public string PathOf(string file) => Path.Combine(Directory, file);

    /// <summary>Checks each chance file against the tables the game reads from it (<see cref="ChanceCatalogue"/>).</summary>
    public void CheckCatalogue()
    {
        foreach (var file in ChanceCatalogue.Files.Keys) ChanceCatalogue.Check(file, Chances(file));
    }

    // ---- chance tables ----

    public ChanceTableFile Chances(string file)
    {
        if (!_chances.TryGetValue(file, out var tables))
            _chances[file] = tables = ChanceTableFile.Read(PathOf(file));
        return tables;
    }

    /// <summary>
    /// A fresh copy of a choices-and-weights table as the given asset type, e.g.
    /// <c>Table&lt;StaticBallSpawnProbabilities&gt;(ChanceFiles.Pegs, "spawnProbabilities")</c>. Callers may change
    /// the copy (the fruit table is rewritten at run time) without touching anyone else's.
    /// </summary>
    public TTable Table<TTable>(string file, string table) where TTable : IWeightedTable, new()
    {
        var entry = Chances(file)[table];
        if (entry.IsPrizeArray)
            throw new ContentException(entry.FilePath, table, "the table holds \"prizes\", but the game reads it as \"choices\" and \"probabilities\".");
        var result = new TTable();
        var outcomes = entry.Outcomes(result.ChoiceType);
        result.Fill($"{file} / {table}", outcomes!, entry.Weights);
        return result;
    }

    /// <summary>A fresh copy of a prize array, e.g. <c>Prizes&lt;FloatPrizeChanceTable&gt;(file, "bonus")</c>.</summary>
    public TRecord[] Prizes<TRecord>(string file, string table) where TRecord : IPrizeChance, new()
    {
        var entry = Chances(file)[table];
        if (!entry.IsPrizeArray)
            throw new ContentException(entry.FilePath, table, "the table holds \"choices\" and \"probabilities\", but the game reads it as \"prizes\".");
        var prizeType = new TRecord().PrizeType;
        var outcomes = entry.Outcomes(prizeType);
        var result = new TRecord[outcomes.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new TRecord();
            result[i].Set(outcomes[i], entry.Weights[i]);
        }
        return result;
    }

    // ---- other records ----

    /// <summary>The record of the file its type declares with <see cref="ContentFileAttribute"/>.</summary>
    public T Get<T>() where T : class =>
        Get<T>(typeof(T).GetCustomAttribute<ContentFileAttribute>()?.File
               ?? throw new InvalidOperationException($"{typeof(T).Name} declares no content file."));

    /// <summary>The record read from <paramref name="file"/> (read and checked once, then shared).</summary>
    public T Get<T>(string file) where T : class => (T)Get(typeof(T), file);

    object Get(Type type, string file)
    {
        var key = type.FullName + "|" + file;
        if (_records.TryGetValue(key, out var cached)) return cached;
        var record = ReadRecord(type, PathOf(file));
        _records[key] = record;
        return record;
    }

    static object ReadRecord(Type type, string path)
    {
        if (!File.Exists(path)) throw new ContentException(path, null, "the file is missing.");
        object? record;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: JsonContent.DocumentOptions);
            record = JsonContent.WithoutNotes(node).Deserialize(type, JsonContent.Options);
        }
        catch (JsonException e)
        {
            throw new ContentException(path, JsonContent.TopMember(e.Path), $"not a valid {type.Name}{JsonContent.Where(e)}: {JsonContent.Reason(e)}", e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new ContentException(path, null, $"cannot be read as {type.Name}: {e.Message}", e);
        }
        if (record == null) throw new ContentException(path, null, "the file is empty (null).");
        if (record is IContentRecord checkable) checkable.Validate(new ContentCheck(path));
        return record;
    }
}

/// <summary>The chance-table files under content/.</summary>
public static class ChanceFiles
{
    public const string Pegs = "chances-pegs.json";
    public const string Bottles = "chances-bottles.json";
    public const string Fruits = "chances-fruits.json";
    public const string Boosters = "chances-boosters.json";
    public const string Fever = "chances-fever.json";
    public const string Slot = "chances-slot.json";
    public const string Wheel = "chances-wheel.json";
    public const string Lotto = "chances-lotto.json";
    public const string Missions = "chances-missions.json";
}

using System.Globalization;

namespace PegFall.Game.Content;

/// <summary>
/// Authored data that the game cannot use: a missing or malformed file, or a table that breaks the rules. The
/// message names the file and the table so that a designer can fix it without reading code.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? table, string problem, Exception? inner = null)
        : base(Compose(file, table, problem), inner)
    {
        File = file;
        Table = table;
        Problem = problem;
    }

    /// <summary>The file's full path.</summary>
    public string File { get; }
    /// <summary>The table (or top-level member) at fault; null when the whole file is.</summary>
    public string? Table { get; }
    public string Problem { get; }

    static string Compose(string file, string? table, string problem) =>
        table == null
            ? $"Bad content file {file}: {problem}"
            : $"Bad content file {file}, table \"{table}\": {problem}";
}

/// <summary>Marks a record type as the contents of one file under content/, loaded and checked at start-up.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentFileAttribute(string file) : Attribute
{
    public string File { get; } = file;
}

/// <summary>A content record that checks its own values after it has been read.</summary>
public interface IContentRecord
{
    void Validate(ContentCheck check);
}

/// <summary>Handed to <see cref="IContentRecord.Validate"/>: reports the first problem as a <see cref="ContentException"/>.</summary>
public sealed class ContentCheck(string file)
{
    public string File { get; } = file;

    public void Require(bool condition, string table, string problem)
    {
        if (!condition) throw new ContentException(File, table, problem);
    }

    public void Fail(string table, string problem) => throw new ContentException(File, table, problem);

    /// <summary>
    /// A number must lie from <paramref name="min"/> to <paramref name="max"/>; the message names the key (a dotted
    /// path such as "plinko.force"), the value and the range. Not-a-number fails too.
    /// </summary>
    public void Range(string key, double value, double min, double max) => Range(key, value >= min && value <= max, value.ToString("R", CultureInfo.InvariantCulture), min, max);

    /// <summary>As the other, with the value shown as authored (a float read from 3e38 is not shown as 2.9999999E+38).</summary>
    public void Range(string key, float value, double min, double max) => Range(key, value >= min && value <= max, value.ToString("R", CultureInfo.InvariantCulture), min, max);

    void Range(string key, bool within, string value, double min, double max)
    {
        if (within) return;
        var dot = key.IndexOf('.');
        throw new ContentException(File, dot < 0 ? key : key[..dot],
            FormattableString.Invariant($"{key} is {value}; it must be from {min:R} to {max:R}."));
    }
}

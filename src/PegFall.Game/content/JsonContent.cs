using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace PegFall.Game.Content;

/// <summary>How content files are read: comments and trailing commas allowed, enumerations by name only,
/// unknown members rejected so that a misspelt key is reported rather than silently ignored.</summary>
internal static class JsonContent
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Notes for designers ("_about" and any other member starting with "_") take no part in reading.</summary>
    public static bool IsNote(string member) => member.StartsWith('_');

    public static JsonNode? WithoutNotes(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).Where(IsNote).ToList()) obj.Remove(key);
                foreach (var p in obj) WithoutNotes(p.Value);
                break;
            case JsonArray arr:
                foreach (var item in arr) WithoutNotes(item);
                break;
        }
        return node;
    }

    /// <summary>The top-level member a JSON path points into, for the "table" part of a message.</summary>
    public static string? TopMember(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return null;
        var rest = path.StartsWith("$.") ? path[2..] : path.StartsWith("$['") ? path[3..] : path.TrimStart('$');
        var end = rest.IndexOfAny(['.', '[', '\'']);
        return end < 0 ? rest : rest[..end];
    }

    /// <summary>The reader's own words without its trailing "Path: … | LineNumber: …" part (<see cref="Where"/> says that).</summary>
    public static string Reason(JsonException e)
    {
        var m = e.Message;
        foreach (var tail in new[] { " Path: ", " LineNumber: " })
        {
            var at = m.IndexOf(tail, StringComparison.Ordinal);
            if (at > 0) m = m[..at];
        }
        return m.Trim();
    }

    public static string Where(JsonException e) =>
        e.LineNumber is { } line ? $" (line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1})" : "";
}

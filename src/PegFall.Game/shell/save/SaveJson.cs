using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace PegFall.Game.Shell.Save;

/// <summary>Reading and writing the saved documents as JSON text.</summary>
public static class SaveJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // NaN or infinity cannot be written (strict numbers): such a save fails and the previous file stays
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static string Write<T>(T document) => JsonSerializer.Serialize(document, Options);

    /// <summary>
    /// Parses a document. A member that holds null counts as missing, so its declared default stays.
    /// </summary>
    public static T Read<T>(string json) where T : new()
    {
        var node = JsonNode.Parse(json)
                   ?? throw new JsonException("The document is empty.");
        if (node is not JsonObject) throw new JsonException("The document is not a JSON object.");
        DropNulls(node);
        return node.Deserialize<T>(Options) ?? new T();
    }

    static void DropNulls(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Where(p => p.Value == null).Select(p => p.Key).ToList()) o.Remove(key);
                foreach (var p in o) DropNulls(p.Value!);
                break;
            case JsonArray a:
                foreach (var item in a)
                    if (item != null) DropNulls(item);
                break;
        }
    }

    /// <summary>Whether the file's text is plain JSON rather than ciphertext: it begins with the two characters {".</summary>
    public static bool LooksLikePlainJson(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        return bytes.Length >= 2 && bytes[0] == (byte)'{' && bytes[1] == (byte)'"';
    }
}

/// <summary>
/// The saved date-time text: month/day/year and 24-hour time with two-digit fields and a four-digit year, in the
/// invariant culture, always UTC ("01/01/0001 00:00:00" is the empty date).
/// </summary>
public static class SaveDateTime
{
    public const string Format = "MM/dd/yyyy HH:mm:ss";
    public const string Empty = "01/01/0001 00:00:00";

    public static string ToText(DateTime? time) =>
        (time ?? DateTime.MinValue).ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>The time, or null for the empty date, a missing text or one in another form.</summary>
    public static DateTime? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!DateTime.TryParseExact(text.Trim(), Format, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
            return null;
        return t == DateTime.MinValue ? null : DateTime.SpecifyKind(t, DateTimeKind.Utc);
    }
}

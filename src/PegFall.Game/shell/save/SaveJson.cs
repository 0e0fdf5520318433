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
    public static T Read<T>(string json) where T : new() => Read<T>(json, null);

    /// <summary>
    /// Parses a document; a number that its member cannot hold (too large, not finite, a fraction in a whole
    /// number, text in a number) makes that member damaged: it is left out, so it starts fresh, and its path is
    /// added to <paramref name="damaged"/>. The rest of the document is read as usual.
    /// </summary>
    public static T Read<T>(string json, List<string>? damaged) where T : new()
    {
        var node = JsonNode.Parse(json)
                   ?? throw new JsonException("The document is empty.");
        if (node is not JsonObject) throw new JsonException("The document is not a JSON object.");
        DropNulls(node);
        DropUnusableNumbers(node, typeof(T), typeof(T).Name, damaged ?? []);
        return node.Deserialize<T>(Options) ?? new T();
    }

    static void DropUnusableNumbers(JsonNode node, Type type, string path, List<string> damaged)
    {
        if (node is JsonObject obj)
        {
            foreach (var (name, value) in obj.ToList())
            {
                var field = type.GetField(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
                if (field == null || value == null) continue;
                var at = $"{path}.{name}";
                if (!Usable(value, field.FieldType, at, damaged))
                {
                    obj.Remove(name);
                    damaged.Add($"{at} ({Shorten(value.ToJsonString())}) starts fresh");
                }
            }
        }
    }

    /// <summary>Whether the value can stand in a member of <paramref name="type"/>; objects and lists are cleaned inside.</summary>
    static bool Usable(JsonNode value, Type type, string at, List<string> damaged)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        // text or the like where a number belongs is left to the reader (the whole file is then unreadable)
        if (IsNumber(type)) return value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || Fits(v.GetValue<JsonElement>(), type);
        if (type.IsArray && value is JsonArray list)
        {
            var element = type.GetElementType()!;
            // a list of numbers with one unusable number is unusable as a whole: its places mean something
            if (IsNumber(Nullable.GetUnderlyingType(element) ?? element))
                return list.All(item => item == null || Usable(item, element, at, damaged));
            var dropWhole = element.IsDefined(typeof(DroppedWholeWhenDamagedAttribute), false);
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not JsonObject item) continue;
                var before = damaged.Count;
                DropUnusableNumbers(item, element, $"{at}[{i}]", damaged);
                if (!dropWhole || damaged.Count == before) continue;
                damaged.RemoveRange(before, damaged.Count - before);
                damaged.Add($"{at}[{i}] ({Shorten(item.ToJsonString())}) is dropped");
                list[i] = null;
            }
            return true;
        }
        if (value is JsonObject inner && type.IsClass && type != typeof(string)) DropUnusableNumbers(inner, type, at, damaged);
        return true;
    }

    static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    static bool Fits(JsonElement e, Type t)
    {
        if (t == typeof(int)) return e.TryGetInt32(out _);
        if (t == typeof(long)) return e.TryGetInt64(out _);
        if (t == typeof(decimal)) return e.TryGetDecimal(out _);
        if (!e.TryGetDouble(out var d) || !double.IsFinite(d)) return false;
        return t != typeof(float) || Math.Abs(d) <= float.MaxValue;
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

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
/// A saved record that means nothing with one of its numbers missing (a plinko without its place): when a number
/// of it cannot be read, the whole record is left out of its list instead of that member starting fresh.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DroppedWholeWhenDamagedAttribute : Attribute;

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

    public const string DayFormat = "yyyy-MM-dd";

    public static string? DayText(DateTime? day) => day?.ToString(DayFormat, CultureInfo.InvariantCulture);

    public static DateTime? ParseDay(string? text) =>
        DateTime.TryParseExact(text?.Trim(), DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? DateTime.SpecifyKind(d.Date, DateTimeKind.Utc)
            : null;

    /// <summary>Older forms a time may have been written in: the phone's own text of a date and time.</summary>
    static readonly CultureInfo[] OldForms = [CultureInfo.GetCultureInfo("en-US"), CultureInfo.GetCultureInfo("en-GB"), CultureInfo.GetCultureInfo("de-DE")];

    /// <summary>
    /// A time in this file's form or, as older files have it, in a phone's general date-and-time text
    /// ("12/24/2026 8:00:00 PM"); read as UTC without a shift. Null when none of them fits.
    /// </summary>
    public static DateTime? ParseAnyForm(string? text)
    {
        if (Parse(text) is { } t) return t;
        if (string.IsNullOrWhiteSpace(text)) return null;
        var styles = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal;
        if (DateTime.TryParse(text.Trim(), CultureInfo.InvariantCulture, styles, out var inv)) return DateTime.SpecifyKind(inv, DateTimeKind.Utc);
        foreach (var culture in OldForms)
            if (DateTime.TryParse(text.Trim(), culture, styles, out var old)) return DateTime.SpecifyKind(old, DateTimeKind.Utc);
        return null;
    }
}

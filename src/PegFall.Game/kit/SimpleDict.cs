using System.Globalization;

namespace PegFall.Game.Kit;

/// <summary>
/// The kit's small string-keyed dictionary, kept as one preference value in its own text form:
/// "{key: value,key: value}" (no quotes, no escaping). Values read back from text are strings; the typed getters
/// convert them, reading the invariant form first and the device's own number format second.
/// </summary>
public sealed class SimpleDict
{
    public Dictionary<string, object> dict = new();

    public static SimpleDict FromJson(string? pJson)
    {
        var result = new SimpleDict();
        if (string.IsNullOrEmpty(pJson)) return result;
        var text = pJson.Replace("{", "").Replace("}", "").Trim();
        if (text.Length == 0) return result;
        foreach (var piece in text.Split(','))
        {
            var parts = piece.Split(':');
            if (parts.Length < 2) continue;
            var key = parts[0].Trim();
            if (result.dict.ContainsKey(key)) throw new FormatException($"the key `{key}` occurs twice");
            result.dict.Add(key, parts[1].Trim());
        }
        return result;
    }

    public string ToJson() => "{" + string.Join(",", dict.Select(kv => kv.Key + ": " + Text(kv.Value))) + "}";

    public override string ToString() => ToJson();

    public bool Contains(string pKey) => dict.ContainsKey(pKey);

    public object this[string key]
    {
        get => dict.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"no entry `{key}`");
        set => dict[key] = value;
    }

    public short GetShort(string key) => short.Parse(Number(key), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public int GetInt(string key) => int.Parse(Number(key), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public long GetLong(string key) => long.Parse(Number(key), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public float GetFloat(string key) => (float)PreferenceText.ReadDouble(Number(key));
    public double GetDouble(string key) => PreferenceText.ReadDouble(Number(key));
    public decimal GetDecimal(string key) => PreferenceText.ReadDecimal(Number(key));
    public string GetString(string key) => Text(this[key]);

    string Number(string key) => Text(this[key]);

    static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

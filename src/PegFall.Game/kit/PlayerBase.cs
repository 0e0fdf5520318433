using System.Reflection;
using PegFall.Engine.Storage;

namespace PegFall.Game.Kit;

/// <summary>
/// Tags a persisted property of the player record with its preference key and default. An int 0 default of a
/// decimal property is the decimal 0. With <see cref="_useDefaultConstructor"/> the default is a new empty value of
/// the property's type.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class FieldAttribute : Attribute
{
    public FieldAttribute(string key, object? defaultValue = null, bool useDefaultConstructor = false)
    {
        Key = key;
        _default = defaultValue;
        _useDefaultConstructor = useDefaultConstructor;
    }

    public string Key { get; }
    public object? _default { get; }
    public bool _useDefaultConstructor { get; }
}

/// <summary>
/// The kit's record of the player on this device. The ids live only in memory and are filled at start-up; the rest
/// is kept property by property in the preference store, under the keys of the <see cref="FieldAttribute"/> tags.
/// Setting a property does not save it: whoever sets a persisted one calls <see cref="Save"/>.
/// </summary>
public abstract class PlayerBase
{
    public string Gaid { get; set; } = "";
    public string Uuid { get; set; } = "";
    public string Network { get; set; } = "";
    public string Channel { get; set; } = "";
    public string CurrencySymbol { get; set; } = "";
    public bool GamePlayPaused { get; set; }

    [Field("Email", "")]
    public string? Email { get; set; } = "";

    [Field("Currency", 0)]
    public decimal Currency { get; set; }

    [Field("HasToSAccepted", false)]
    public bool HasToSAccepted { get; set; }

    [Field("HasRatedApp", false)]
    public bool HasRatedApp { get; set; }

    [Field("HasGrantedUsagePermission", false)]
    public bool HasGrantedUsagePermission { get; set; }

    // the key's name differs from the property's, and stays so: it is what the store holds
    [Field("WelcomeBonus_HasClaimed", false)]
    public bool WelcomeBonus_IsAvailable { get; set; }

    [Field("WelcomeBonus_Amount", 0)]
    public decimal WelcomeBonus_Amount { get; set; }

    List<(PropertyInfo Property, FieldAttribute Tag)>? _fields;

    /// <summary>The persisted properties in declaration order, found once.</summary>
    IReadOnlyList<(PropertyInfo Property, FieldAttribute Tag)> Fields => _fields ??= GetType()
        .GetProperties(BindingFlags.Instance | BindingFlags.Public)
        .Select(p => (Property: p, Tag: p.GetCustomAttribute<FieldAttribute>()))
        .Where(x => x.Tag != null)
        .OrderBy(x => x.Property.MetadataToken)
        .Select(x => (x.Property, x.Tag!))
        .ToList();

    /// <summary>The keys of the persisted properties, in declaration order.</summary>
    public IEnumerable<string> PersistedKeys => Fields.Select(f => f.Tag.Key);

    public void Load()
    {
        foreach (var (property, tag) in Fields)
        {
            var type = property.PropertyType;
            var fallback = DefaultOf(type, tag);
            object? value = fallback;
            var stored = Prefs.HasKey(tag.Key) ? StoredText(tag.Key) : null;
            try
            {
                if (!Supported(type))
                    Log.Error($"preference of type {type.Name} is not supported (`{tag.Key}`)");
                else if (Prefs.HasKey(tag.Key))
                    value = Read(type, tag.Key);
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
            {
                Log.Error($"couldn't read preference {tag.Key}=`{stored}`: {e.Message}");
                value = fallback;
            }
            property.SetValue(this, value);
        }
    }

    public void Save()
    {
        foreach (var (property, tag) in Fields)
        {
            var value = property.GetValue(this);
            if (value == null) continue; // a text with no value at all leaves what was stored
            switch (value)
            {
                case float f: Prefs.SetFloat(tag.Key, f); break;
                case int i: Prefs.SetInt(tag.Key, i); break;
                case string s: Prefs.SetString(tag.Key, s); break;
                case bool b: Prefs.SetInt(tag.Key, b ? 1 : 0); break;
                case decimal d: Prefs.SetString(tag.Key, PreferenceText.WriteDecimal(d)); break;
                case DateTime t: Prefs.SetString(tag.Key, PreferenceText.WriteDate(t)); break;
                case SimpleDict sd: Prefs.SetString(tag.Key, sd.ToJson()); break;
                case List<string> ls: Prefs.SetString(tag.Key, string.Join(",", ls)); break;
                case List<int> li: Prefs.SetString(tag.Key, string.Join(",", li.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture)))); break;
                default: throw new NotSupportedException($"preference of type {value.GetType().Name} is not supported (`{tag.Key}`)");
            }
        }
        Prefs.Save();
    }

    static readonly Type[] SupportedTypes =
    {
        typeof(float), typeof(int), typeof(string), typeof(bool), typeof(decimal), typeof(DateTime), typeof(SimpleDict),
        typeof(List<string>), typeof(List<int>),
    };

    static bool Supported(Type t) => SupportedTypes.Contains(t);

    static object? DefaultOf(Type type, FieldAttribute tag)
    {
        if (tag._useDefaultConstructor) return type == typeof(string) ? "" : Activator.CreateInstance(type);
        if (tag._default == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(SimpleDict) || type == typeof(List<string>) || type == typeof(List<int>)) return tag._default;
        return Convert.ChangeType(tag._default, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    static object Read(Type type, string key)
    {
        if (type == typeof(float)) return Prefs.GetFloat(key);
        if (type == typeof(int)) return Prefs.GetInt(key);
        if (type == typeof(string)) return Prefs.GetString(key);
        if (type == typeof(bool)) return Prefs.GetInt(key) > 0;
        var text = Prefs.GetString(key);
        if (type == typeof(decimal)) return PreferenceText.ReadDecimal(text);
        if (type == typeof(DateTime)) return PreferenceText.ReadDate(text);
        if (type == typeof(SimpleDict)) return SimpleDict.FromJson(text);
        if (type == typeof(List<string>)) return text.Split(',').ToList();
        return text.Split(',').Select(x => int.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToList();
    }

    static string StoredText(string key)
    {
        var s = Prefs.GetString(key, "\0");
        if (s != "\0") return s;
        var i = Prefs.GetInt(key, int.MinValue);
        if (i != int.MinValue) return i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Prefs.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The player record the kit uses; it adds nothing.</summary>
public sealed class DefaultPlayer : PlayerBase
{
    /// <summary>A new record, loaded from the preference store.</summary>
    public static DefaultPlayer Loaded()
    {
        var p = new DefaultPlayer();
        p.Load();
        return p;
    }
}

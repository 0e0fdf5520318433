using System.Text;

namespace PegFall.Game.Shell.Save;

/// <summary>A save key or IV setting that cannot be used; the game does not start with it.</summary>
public sealed class SaveKeyException : Exception
{
    public SaveKeyException(string message) : base(message) { }
}

/// <summary>
/// The AES key and IV of the save files: the settings "saveKey" and "saveIV" (content/settings.json, overridden by
/// PEGFALL_SAVE_KEY and PEGFALL_SAVE_IV), 16 ASCII characters each. Saves are readable only with the pair that
/// wrote them. The values never appear in a message or a log line.
/// </summary>
public sealed class SaveKeys
{
    public const string KeySetting = "saveKey";
    public const string IVSetting = "saveIV";
    public const int Length = 16;

    SaveKeys(string key, string iv)
    {
        this.key = key;
        IV = iv;
        key_bytes = Encoding.ASCII.GetBytes(key);
        IV_bytes = Encoding.ASCII.GetBytes(iv);
    }

    public readonly string key;
    public readonly string IV;
    public readonly byte[] key_bytes;
    public readonly byte[] IV_bytes;

    /// <summary>Reads and checks both settings; throws <see cref="SaveKeyException"/> naming what is wrong.</summary>
    public static SaveKeys FromSettings() =>
        new(Check(KeySetting, GameSettings.GetString(KeySetting)), Check(IVSetting, GameSettings.GetString(IVSetting)));

    public static SaveKeys From(string key, string iv) => new(Check(KeySetting, key), Check(IVSetting, iv));

    static string Check(string setting, string? value)
    {
        var where = $"the setting \"{setting}\" (content/settings.json, or the environment variable {GameSettings.EnvName(setting)})";
        if (string.IsNullOrEmpty(value))
            throw new SaveKeyException($"Save files cannot be opened: {where} is not set. It must be {Length} ASCII characters.");
        if (value.Length != Length)
            throw new SaveKeyException($"Save files cannot be opened: {where} has {value.Length} characters; it must have exactly {Length} ASCII characters.");
        if (value.Any(c => c > 0x7F))
            throw new SaveKeyException($"Save files cannot be opened: {where} holds characters outside ASCII; it must be {Length} ASCII characters.");
        return value;
    }

    public override string ToString() => "SaveKeys(hidden)";
}

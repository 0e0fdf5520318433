namespace PegFall.Platform.Device;

/// <summary>The device's automatic date-and-time setting; time-based features trust the clock only while it is on.</summary>
public interface IAutomaticTimeSetting
{
    bool IsAutomaticTimeOn { get; }
}

/// <summary>
/// The desktop stand-in: on unless the preference "Automatic Date Time" holds 0, or PEGFALL_AUTOMATIC_TIME says
/// false/0 (the environment wins), so the automatic-time pop-up can be tried on a desktop.
/// </summary>
public sealed class DesktopAutomaticTimeSetting : IAutomaticTimeSetting
{
    public const string PreferenceKey = "Automatic Date Time";
    public const string EnvironmentVariable = "PEGFALL_AUTOMATIC_TIME";

    public bool IsAutomaticTimeOn
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(env))
            {
                var v = env.Trim();
                if (bool.TryParse(v, out var b)) return b;
                if (int.TryParse(v, out var n)) return n != 0;
            }
            return !Engine.Storage.Prefs.Store.HasKey(PreferenceKey) || Engine.Storage.Prefs.Store.GetInt(PreferenceKey, 1) != 0;
        }
    }

    /// <summary>Switches the stand-in (kept in the preference store).</summary>
    public static void Set(bool on) => Engine.Storage.Prefs.Store.SetInt(PreferenceKey, on ? 1 : 0);
}

/// <summary>A switch that holds whatever it is told (tests, tools).</summary>
public sealed class FixedAutomaticTimeSetting(bool on) : IAutomaticTimeSetting
{
    public bool IsAutomaticTimeOn { get; set; } = on;
}

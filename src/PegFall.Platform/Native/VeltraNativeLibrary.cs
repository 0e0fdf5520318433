using System.Reflection;
using System.Runtime.InteropServices;
using PegFall.Engine;

namespace PegFall.Platform.Native;

/// <summary>
/// The bridge to the maker's own library. Each call goes to the class handle <see cref="ANDROID_CLASS"/>, made on
/// first use and kept for the process; on the desktop the handle's methods answer from the machine and the build
/// (<see cref="DesktopMakerLibrary"/>). Calls are made on the main thread and return at once, except the usage-access
/// settings, whose callback may come on another thread.
/// </summary>
public static class VeltraNativeLibrary
{
    public const string ANDROID_PACKAGE = "io.tavaro.pelmore";
    public const string ANDROID_CLASS_NAME = ANDROID_PACKAGE + ".Pelmore";
    public const string CALLBACK_INTERFACE = ANDROID_PACKAGE + ".UsagePermissionHandler$UsagePermissionCallback";

    static IMakerLibraryClass? _class;

    static VeltraNativeLibrary() => ClassState.OnReset(() => _class = null);

    /// <summary>The class handle; tests may put their own in place.</summary>
    public static IMakerLibraryClass ANDROID_CLASS
    {
        get => _class ??= new DesktopMakerLibrary();
        set => _class = value;
    }

    public static bool HasUsagePermissionGranted() => ANDROID_CLASS.CallStatic<bool>("hasUsagePermissionGranted");

    public static void ShowUsagePermissionSettings(Action pOnSuccess, Action<string> pOnFailure) =>
        ANDROID_CLASS.CallStatic("showUsagePermissionSettings", new UsagePermissionCallback(pOnSuccess, pOnFailure));

    public static string GetOSVersion() => ANDROID_CLASS.CallStatic<string>("getAndroidVersion");

    public static long GetVersionCode() => ANDROID_CLASS.CallStatic<long>("getVersionCode");
}

/// <summary>The callback the library calls once, with success or a failure message.</summary>
public sealed class UsagePermissionCallback
{
    public UsagePermissionCallback(Action onSuccess, Action<string> onFailure)
    {
        OnSuccess = onSuccess;
        OnFailure = onFailure;
    }

    public Action OnSuccess { get; }
    public Action<string> OnFailure { get; }

    /// <summary>The interface it stands for on the library's side.</summary>
    public string InterfaceName => VeltraNativeLibrary.CALLBACK_INTERFACE;

    public void onSuccess() => OnSuccess();
    public void onFailure(string message) => OnFailure(message);
}

/// <summary>A handle on the library's class: static calls by method name.</summary>
public interface IMakerLibraryClass
{
    string ClassName { get; }
    T CallStatic<T>(string method, params object[] args);
    void CallStatic(string method, params object[] args);
}

/// <summary>
/// Asks the player whether the game may see app usage (a dialog of the game's); answers true when allowed. Set by
/// the game when its window layer is up.
/// </summary>
public delegate void UsageAccessPrompt(Action<bool> answer);

/// <summary>
/// The library's class on the desktop. Usage access is a grant the player gives in a dialog and the machine keeps
/// in the preference store; the version code is the one the build was stamped with; the OS version is the machine's.
/// </summary>
public sealed class DesktopMakerLibrary : IMakerLibraryClass
{
    /// <summary>Preference (int 1) holding the player's grant.</summary>
    public const string UsageAccessKey = "usageAccessGranted";

    /// <summary>The dialog that asks the player; without one the settings cannot be shown.</summary>
    public static UsageAccessPrompt? Prompt { get; set; }

    static DesktopMakerLibrary() => ClassState.OnReset(() => Prompt = null);

    public string ClassName => VeltraNativeLibrary.ANDROID_CLASS_NAME;

    public T CallStatic<T>(string method, params object[] args)
    {
        object result = method switch
        {
            "hasUsagePermissionGranted" => Engine.Storage.Prefs.GetInt(UsageAccessKey) > 0,
            "getAndroidVersion" => RuntimeInformation.OSDescription,
            "getVersionCode" => VersionCode,
            _ => throw new MissingMethodException(ClassName, method),
        };
        return (T)result;
    }

    public void CallStatic(string method, params object[] args)
    {
        if (method != "showUsagePermissionSettings" || args is not [UsagePermissionCallback callback])
            throw new MissingMethodException(ClassName, method);
        if (Prompt is not { } prompt)
        {
            Answer(() => callback.onFailure("the usage access settings cannot be shown here"));
            return;
        }
        prompt(allowed =>
        {
            // the player answered in the game's dialog (main thread); the grant is kept before the library answers
            Engine.Storage.Prefs.SetInt(UsageAccessKey, allowed ? 1 : 0);
            Answer(allowed ? callback.onSuccess : () => callback.onFailure("usage access was not granted"));
        });
    }

    /// <summary>The library answers on a thread of its own, as the device's does.</summary>
    static void Answer(Action call) => MainThread.RunOnWorker("the usage access settings", call);

    /// <summary>The build's version code (the VersionCode build property, stamped into this assembly).</summary>
    public static long VersionCode
    {
        get
        {
            var text = typeof(DesktopMakerLibrary).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "VersionCode")?.Value;
            return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
    }
}

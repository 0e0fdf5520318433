using PegFall.Engine;
using PegFall.Engine.Storage;

namespace PegFall.Platform.Device;

/// <summary>The device's advertising id: the answer (id, tracking enabled, error text; empty error on success).</summary>
public delegate void AdvertisingIdAnswer(string advertisingId, bool trackingEnabled, string error);

/// <summary>Asks the device for its advertising id. The answer may come on any thread, once.</summary>
public interface IAdvertisingIdProvider
{
    void Request(AdvertisingIdAnswer answer);
}

/// <summary>
/// The desktop's advertising id: a random id made once and kept in the preference store, so it stays the same
/// from start to start. The store is read on the calling (main) thread; the answer comes on a worker thread, as a
/// device's does.
/// </summary>
public sealed class DesktopAdvertisingId : IAdvertisingIdProvider
{
    public const string PreferenceKey = "advertisingId";

    public void Request(AdvertisingIdAnswer answer)
    {
        var id = Prefs.GetString(PreferenceKey);
        if (!Guid.TryParse(id, out _))
        {
            id = Guid.NewGuid().ToString();
            Prefs.SetString(PreferenceKey, id);
        }
        MainThread.RunOnWorker("the advertising id", () => answer(id, true, ""));
    }
}

/// <summary>How the scripted advertising id answers.</summary>
public enum AdvertisingIdScript
{
    Succeed,
    Fail,
    NeverAnswer,
}

/// <summary>Test double: answers as scripted, on a worker thread.</summary>
public sealed class ScriptedAdvertisingId : IAdvertisingIdProvider
{
    public AdvertisingIdScript Script { get; set; } = AdvertisingIdScript.Succeed;
    public string IdToGive { get; set; } = "38400000-8cf0-11bd-b23e-10b96e40000d";
    public string ErrorToGive { get; set; } = "advertising id unavailable";
    public int Requests { get; private set; }

    public void Request(AdvertisingIdAnswer answer)
    {
        Requests++;
        if (Script == AdvertisingIdScript.NeverAnswer) return;
        var (id, error) = Script == AdvertisingIdScript.Succeed ? (IdToGive, "") : ("", ErrorToGive);
        MainThread.RunOnWorker("the scripted advertising id", () => answer(id, Script == AdvertisingIdScript.Succeed, error));
    }
}

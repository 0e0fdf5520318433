using System.Collections;
using PegFall.Engine.Timing;

namespace PegFall.Game.Shell.Windows;

/// <summary>
/// Opens one window by name once the game has loaded (the --open option), so any window can be looked at: a
/// window type's name ("Settings", "ErrorMessage") or a pop-up's object name ("No Connection Popup").
/// </summary>
public sealed class WindowOpener : Component
{
    public string? windowName;
    /// <summary>Game seconds to wait after loading, so the board is in play behind the window.</summary>
    public float delaySeconds = 2.5f;
    public const string SampleError = "Something went wrong. Please try again.";

    /// <summary>The window object the option showed.</summary>
    public SceneObject? OpenedObject { get; private set; }
    public bool Opened => OpenedObject != null;
    public GameWindow? OpenedWindow => OpenedObject?.GetComponent<GameWindow>();

    protected override void OnStart()
    {
        if (!string.IsNullOrWhiteSpace(windowName)) StartCoroutine(OpenWhenLoaded(windowName!));
    }

    IEnumerator OpenWhenLoaded(string name)
    {
        yield return Wait.Until(() => SaveManager.everythingLoaded);
        if (delaySeconds > 0f) yield return Wait.Seconds(delaySeconds);
        OpenedObject = Open(name);
    }

    static readonly Dictionary<string, (string Name, Func<SceneObject?> Show)> Others = new();

    static WindowOpener() => ClassState.OnReset(Others.Clear);

    /// <summary>Something that is not a window but can be looked at the same way (the kit's loading overlay).</summary>
    public static void Register(string name, Func<SceneObject?> show) => Others[Squash(name)] = (name, show);

    static string Squash(string s) => new(s.Where(char.IsLetterOrDigit).Select(char.ToLowerInvariant).ToArray());

    /// <summary>
    /// One name for every window and registered sight of the loaded scenes, each opening a different one: the
    /// registered names first, then the windows by object name ("Parent/Name" where two windows share a name).
    /// </summary>
    public static List<string> Names()
    {
        var rt = Runtime.Require();
        var names = new List<string>();
        var seen = new HashSet<string>();
        foreach (var (name, _) in Others.Values)
            if (seen.Add(Squash(name))) names.Add(name);
        var windows = rt.FindAll<GameWindow>(includeInactive: true);
        var shared = windows.GroupBy(w => Squash(w.GameObject.Name)).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        foreach (var w in windows)
        {
            var name = shared.Contains(Squash(w.GameObject.Name)) ? QualifiedName(w) : w.GameObject.Name;
            if (seen.Add(Squash(name))) names.Add(name);
        }
        return names;
    }

    static string QualifiedName(GameWindow w) => (w.GameObject.Parent?.Name ?? "") + "/" + w.GameObject.Name;

    static bool Named(GameWindow w, string wanted)
    {
        if (wanted.Contains('/'))
        {
            var cut = wanted.IndexOf('/');
            return Squash(w.GameObject.Parent?.Name ?? "") == Squash(wanted[..cut]) && Squash(w.GameObject.Name) == Squash(wanted[(cut + 1)..]);
        }
        var squashed = Squash(wanted);
        return Squash(w.GameObject.Name) == squashed || Squash(w.Title) == squashed;
    }

    /// <summary>Shows the named window; null (and a log line listing the names) when there is none.</summary>
    public static SceneObject? Open(string name)
    {
        var rt = Runtime.Require();
        var wanted = Squash(name);
        if (Others.TryGetValue(wanted, out var other))
        {
            GameLog.Info("Opened " + name);
            return other.Show();
        }
        foreach (var marker in rt.FindAll<windowOpened>(includeInactive: true))
        {
            if (Squash(marker.typeOfWindow.ToString()) != wanted) continue;
            if (marker.typeOfWindow == TypeOfWindow.ErrorMessage)
                EventManager.TriggerEvent("Error Popup", SampleError);
            marker.GameObject.SetActive(true);
            GameLog.Info("Opened window " + marker.typeOfWindow);
            return marker.GameObject;
        }
        foreach (var window in rt.FindAll<GameWindow>(includeInactive: true))
        {
            if (!Named(window, name)) continue;
            // the error window shows the message it is opened with: a sample one, as by its type
            if (window.GetComponent<windowOpened>()?.typeOfWindow == TypeOfWindow.ErrorMessage)
                EventManager.TriggerEvent("Error Popup", SampleError);
            window.Show();
            GameLog.Info("Opened window " + window.GameObject.Name);
            return window.GameObject;
        }
        var known = rt.FindAll<windowOpened>(true).Select(m => m.typeOfWindow.ToString()).Distinct().Concat(Names());
        GameLog.Warn($"No window named \"{name}\". Windows: {string.Join(", ", known)}");
        return null;
    }
}

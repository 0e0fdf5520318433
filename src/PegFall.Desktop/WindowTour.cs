using System.Collections;
using PegFall.Engine;
using PegFall.Engine.Timing;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Scene;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Ads;
using GameWindow = PegFall.Game.Shell.Windows.GameWindow;

namespace PegFall.Desktop;

/// <summary>
/// --gallery windows: the game itself, with every window and sight --open knows opened in turn, one at a time, each
/// for a moment over the board, after a walk through the partner onboarding as a willing new player (so the
/// partner windows show themselves). With --screenshot FILE each is also saved beside FILE as FILE-NN-name.png, so
/// one run pictures every window of the game. The summary's "galleryWindows" names what opened and what did not; the
/// game quits when the tour is over.
/// </summary>
public static class WindowTour
{
    public const string Page = "windows";

    public static void Install(Runtime runtime)
    {
        GameScenes.Install(runtime);
        runtime.Scenes.Register(GameScenes.Gameplay, "Gameplay", Build);
    }

    static IEnumerable<float> Build(Scene scene)
    {
        foreach (var step in GameplaySceneBuilder.Build(scene)) yield return step;
        scene.Add("Window Tour").AddComponent<WindowTourDriver>();
    }

    /// <summary>The picture of window number <paramref name="index"/> beside the run's screenshot.</summary>
    public static string ShotPath(string screenshot, int index, string name)
    {
        var full = Path.GetFullPath(screenshot);
        var stem = Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileNameWithoutExtension(full));
        var slug = new string(name.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray()).Trim('-');
        return $"{stem}-{index + 1:00}-{slug}.png"; // the onboarding's steps come before the windows, as 00
    }
}

/// <summary>Opens each window in turn, pictures it when asked, and closes it (and whatever came with it) before the next.</summary>
public sealed class WindowTourDriver : Component
{
    /// <summary>Game seconds after loading before the first window: the kit has started by then.</summary>
    public float startAfter = 4f;
    /// <summary>Game seconds each window stays up (its opening animation and any picture it fetches are done by then).</summary>
    public float secondsEach = 1.5f;

    readonly List<string> _opened = new(), _failed = new();
    int _count;

    /// <summary>Whether the tour is over.</summary>
    public bool Done { get; private set; }

    protected override void OnStart()
    {
        if (GameHost.Current is { } host) host.CollectSummary += s => s["galleryWindows"] = new Dictionary<string, object?>
        {
            ["windows"] = _count,
            ["opened"] = _opened.Count,
            ["notOpened"] = _failed.ToArray(),
        };
        StartCoroutine(Tour());
    }

    IEnumerator Tour()
    {
        yield return Wait.Until(() => SaveManager.everythingLoaded);
        yield return Wait.Seconds(startAfter);
        var screenshot = GameHost.Current?.Options.Screenshot;
        var pictures = screenshot != null && GameHost.Current?.Options.Headless == false;
        yield return WalkTheOnboarding(pictures ? screenshot : null);
        var names = WindowOpener.Names();
        _count = names.Count;
        GameLog.Info($"Window gallery: {names.Count} windows");
        for (var i = 0; i < names.Count; i++)
        {
            yield return CloseEverything();
            var shown = WindowOpener.Open(names[i]);
            yield return Wait.Seconds(secondsEach);
            if (shown is { ActiveInHierarchy: true }) _opened.Add(names[i]);
            else _failed.Add(names[i]);
            if (pictures)
            {
                FrameShots.Request(WindowTour.ShotPath(screenshot!, i, names[i]));
                yield return Wait.Until(() => !FrameShots.Pending);
            }
        }
        yield return CloseEverything();
        GameLog.Info($"Window gallery: {_opened.Count} of {names.Count} opened" + (_failed.Count > 0 ? "; not: " + string.Join(", ", _failed) : ""));
        Done = true;
        yield return Wait.Seconds(0.5f);
        // as a closed window would: the host quits at the next frame, the quit hooks and the summary as ever
        QuitSignal.Request();
    }

    /// <summary>
    /// The partner windows wait for the player's consents: the tour first opens the partner games as a new player
    /// and goes through the onboarding as a willing one (the first green button of each dialog on top), picturing
    /// each step beside the screenshot as FILE-00-N-name.png, so the partner windows after it show themselves.
    /// </summary>
    IEnumerator WalkTheOnboarding(string? screenshot)
    {
        WindowOpener.Open(Game.Offerwall.PartnerGamesWindow.WindowName);
        var until = Time.RealTime + 40.0;
        var step = 0;
        while (Time.RealTime < until)
        {
            yield return Wait.Seconds(secondsEach);
            var top = GameWindow.Top;
            if (top == null) continue;
            // the walk is over once a partner window is up
            if (top.GameObject.Name is Game.Offerwall.PartnerGamesWindow.WindowName or Game.Offerwall.OfferwallSceneBuilder.ScreenName) break;
            if (screenshot != null)
            {
                FrameShots.Request(WindowTour.ShotPath(screenshot, -1, $"{++step} {top.GameObject.Name}"));
                yield return Wait.Until(() => !FrameShots.Pending);
            }
            var yes = top.AllElements().OfType<WindowButton>().FirstOrDefault(b => b is { Visible: true, Interactable: true, Tone: WindowTone.Good });
            if (yes == null) break;
            GameLog.Info($"Window gallery: {top.GameObject.Name}: {yes.Text}");
            yes.Press();
        }
    }

    /// <summary>An advertisement skipped as soon as it lets itself be; every window down and the overlays away.</summary>
    static IEnumerator CloseEverything()
    {
        while (AdMediationSdk.HasCurrent && AdMediationSdk.Current is DesktopAdMediationSdk { Showing: { } ad })
        {
            ad.Skip();
            ad.Close();
            yield return null;
        }
        foreach (var w in GameWindow.Shown.ToList()) w.Hide();
        Game.Kit.Veltra.Get()?.HideLoadingOverlay();
        LoadingOverlay.HideOverlay();
        yield return null;
    }
}

/// <summary>Pictures of chosen frames, asked for by game-side code and written by the window after its next draw.</summary>
public static class FrameShots
{
    static string? _next;

    public static bool Pending => _next != null;

    public static void Request(string path) => _next = path;

    /// <summary>The window takes the request once it has drawn a frame.</summary>
    public static string? Take()
    {
        var path = _next;
        _next = null;
        return path;
    }
}

/*
 * Lets the player install, open and "play" partner games on the desktop, with play time counted by
 * a simulated session. A click in the games window goes through AdjoeSdkHelper, and
 * PartnerAppSdk.StorePage, which the store page sets to its own Open, brings up the page for one
 * app. Its button installs through IPartnerStore or opens through the app launcher, whose Opened
 * event hides the page and begins the session. The session reports its seconds to the same store
 * and on stopping makes TavaroSDKManager refresh. Both windows draw their images through one
 * shared picture cache. SDK answers hop to the main thread before they touch any window.
 */
using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Device;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Offerwall;

/// <summary>
/// The desktop's store page for a partner app, where a click on an offer leads: its picture, description and
/// reward levels, and Install (or Open, once installed). Installing marks it installed on the partner service;
/// opening starts a simulated play session.
/// </summary>
public sealed class PartnerStorePage : Component
{
    public const string WindowName = "Partner Store Page";

    /// <summary>
    /// Filled in by Build, not by a constructor, so the component works only when it is made
    /// through Build.
    /// </summary>
    GameWindow _window = null!;
    WindowImage _picture = null!;
    WindowLabel _name = null!, _description = null!, _rewards = null!, _status = null!;
    WindowButton _action = null!;

    /// <summary>
    /// Null until the first Open; until then Refresh and the action button do nothing.
    /// </summary>
    public PartnerApp? App { get; private set; }
    public PartnerPlaySession? Session;
    public GameWindow Window => _window;
    /// <summary>Install, or Open once installed.</summary>
    public WindowButton ActionButton => _action;

    public static PartnerStorePage Build(SceneObject parent, PartnerPlaySession session)
    {
        var w = WindowBuild.Window(parent, WindowName, "Partner game");
        w.Width = 480f;
        var page = w.GameObject.AddComponent<PartnerStorePage>();
        page._window = w;
        page.Session = session;
        page._picture = w.Add(new WindowImage { Id = "picture", Width = 440f, Height = 248f, Color = Color.FromRgb(120, 120, 140) });
        page._name = w.Add(new WindowLabel { Id = "name", Size = 26f, Bold = true });
        page._description = w.Add(new WindowLabel { Id = "description", Size = 17f, Width = 440f });
        page._rewards = w.Add(new WindowLabel { Id = "rewards", Size = 16f, Width = 440f });
        page._status = w.Add(new WindowLabel { Id = "status", Size = 16f, Color = Color.FromRgb(90, 90, 110) });
        page._action = w.Add(new WindowButton { Id = "install", Text = "Install", Tone = WindowTone.Good, OnClick = page.OnAction });
        // From here on, whoever calls StorePage lands in this page's Open. Both this hook and the
        // launcher's event are taken back in OnDestroy.
        PartnerAppSdk.StorePage = page.Open;
        if (DeviceServices.AppLauncher is DesktopAppLauncher launcher) launcher.Opened += page.OpenedApp;
        return page;
    }

    protected override void OnDestroy()
    {
        // Delegates compare by target and method, so this is true only while the hook still points
        // at this very page; a hook set since by another page is left alone.
        if (PartnerAppSdk.StorePage == Open) PartnerAppSdk.StorePage = null;
        if (DeviceServices.AppLauncher is DesktopAppLauncher launcher) launcher.Opened -= OpenedApp;
    }

    public bool IsInstalled => App?.InstallDate != null;

    /// <summary>Shows the page of <paramref name="app"/> (main thread).</summary>
    public void Open(PartnerApp app)
    {
        // An app the service already counts as installed may be unknown to the desktop launcher,
        // so the launcher is told here, before the Open button can ask it to start the package.
        App = app;
        if (app.InstallDate != null && DeviceServices.AppLauncher is DesktopAppLauncher l && DesktopAppLauncher.IsPackageName(app.PackageName))
            l.MarkInstalled(app.PackageName);
        // shown first: the picture's download runs as a timed sequence of this (then active) page
        _window.Show();
        Refresh();
    }

    /// <summary>
    /// Redraws the page from App alone. It also makes the button clickable again, which ends the
    /// disabled state that Install sets.
    /// </summary>
    void Refresh()
    {
        if (App is not { } app) return;
        _window.Title = app.Name;
        _name.Text = app.Name;
        _description.Text = app.Description;
        PartnerPictures.Show(this, _picture, app.LandscapeImageUrl, PictureColour(app.PackageName), app.Name);
        _rewards.Text = RewardLines(app);
        _status.Text = app.InstallDate != null ? "Installed" : "Free · earns coins while you play";
        _action.Text = app.InstallDate != null ? "Open" : "Install";
        _action.Interactable = true;
    }

    /// <summary>The reward levels, one a line: reached ones ticked.</summary>
    public static string RewardLines(PartnerApp app)
    {
        var lines = app.RewardConfig.Select(l =>
        {
            // A level counts as reached when it lies below the next one due. With level 3 next,
            // levels 1 and 2 are ticked and 3 and up get a bullet; with no next level all are
            // ticked. An app that is not installed has none ticked, even if its next level is
            // null.
            var reached = app.InstallDate != null && (app.NextLevelReward == null || l.Level < app.NextLevelReward.Level);
            return string.Format(CultureInfo.InvariantCulture, "{0} Level {1}: play {2} → {3} coins", reached ? "✓" : "•", l.Level, Duration(l.Seconds), l.Value);
        });
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Whole units only, with zero seconds left out after minutes: 45 gives "45 s", 120 gives "2
    /// min" and 90 gives "1 min 30 s".
    /// </summary>
    public static string Duration(long seconds) => seconds < 60
        ? seconds.ToString(CultureInfo.InvariantCulture) + " s"
        : seconds % 60 == 0 ? (seconds / 60).ToString(CultureInfo.InvariantCulture) + " min" : $"{seconds / 60} min {seconds % 60} s";

    public static Color PictureColour(string package)
    {
        // A hash worked out by hand, because string.GetHashCode differs from run to run and the
        // colour should stay the same for a package. Each channel takes its own base-150 digit and
        // lands in 80 to 229. For "a" the hash is 17 * 31 + 97 = 624, which gives red 80 + 24,
        // green 80 + 4 and blue 80 + 0.
        var h = (uint)package.Aggregate(17, (a, c) => a * 31 + c);
        return Color.FromRgb((byte)(80 + h % 150), (byte)(80 + (h / 150) % 150), (byte)(80 + (h / 22500) % 150));
    }

    void OnAction()
    {
        if (App is not { } app) return;
        if (app.InstallDate == null) Install(app);
        else if (!DeviceServices.AppLauncher.TryOpen(app.PackageName, out var error)) _status.Text = "Could not open: " + error;
    }

    void Install(PartnerApp app)
    {
        // Checked before the button is disabled, so this early return leaves it clickable.
        if (AdjoeSdkHelper.Sdk is not IPartnerStore store)
        {
            _status.Text = "Installing is not possible here";
            return;
        }
        // Blocks a second install while this one runs. Refresh enables the button again on
        // success, the failure callback does so otherwise.
        _action.Interactable = false;
        _status.Text = "Installing…";
        store.Install(app, installed => Dispatcher.RunOnMainThread(() =>
        {
            if (DeviceServices.AppLauncher is DesktopAppLauncher l) l.MarkInstalled(installed.PackageName);
            GameLog.Info("partner app installed: " + installed.Name);
            // The player may have moved on to another app's page in the meantime; App is then
            // kept, and Refresh redraws the page that is open now.
            if (App?.PackageName == installed.PackageName) App = installed;
            Refresh();
            // back in the game from the store: the lists pick the new install up
            var manager = TavaroSDKManager.Instance;
            // IsFetching is read before FetchOfferApps is called, so the flag tells whether a
            // fetch was already under way at that moment.
            manager.playerClickedOnRedirectButton = manager.IsFetching;
            manager.FetchOfferApps();
        }), message => Dispatcher.RunOnMainThread(() =>
        {
            _status.Text = "Install failed: " + message;
            _action.Interactable = true;
        }));
    }

    void OpenedApp(string package)
    {
        // The launcher names only a package, so an opening that is not for the app on this page
        // starts no session.
        if (App is not { } app || app.PackageName != package) return;
        _window.Hide();
        Session?.Begin(app);
    }
}

/// <summary>
/// A simulated session in a partner app: a small window with the play time. Every so often, and when the player
/// stops, the seconds played go to the partner service, which turns them into levels and coins; stopping is the
/// return to the game.
/// </summary>
public sealed class PartnerPlaySession : Component
{
    public const string WindowName = "Partner Play Session";
    /// <summary>
    /// Counted in play seconds, not real ones: at Speed 2 a report goes out about every 5 real
    /// seconds.
    /// </summary>
    public const float ReportEverySeconds = 10f;

    GameWindow _window = null!;
    WindowLabel _clock = null!, _next = null!;
    /// <summary>
    /// Play seconds since Begin, never reduced by a report; _unreported holds just the part not yet
    /// sent. Both keep fractions, so short frames add up correctly.
    /// </summary>
    double _played;
    double _unreported;

    public PartnerApp? App { get; private set; }
    /// <summary>Play seconds per real second (the "partnerPlaySpeed" setting).</summary>
    public float Speed = 1f;
    /// <summary>
    /// App stays set after a session ends, so it is the hidden window that stops the counting.
    /// </summary>
    public bool Playing => App != null && _window.IsShown;
    public double PlayedSeconds => _played;
    public GameWindow Window => _window;
    /// <summary>Play seconds of every session of this run, for the quit summary.</summary>
    public double PlayedThisRun { get; private set; }

    public static PartnerPlaySession Build(SceneObject parent)
    {
        var w = WindowBuild.Window(parent, WindowName, "Playing");
        w.Width = 400f;
        // With no close button, leaving goes through the stop button or OnBack. Both call Stop, so
        // the last seconds are reported and the game refreshes.
        w.ShowCloseButton = false;
        var s = w.GameObject.AddComponent<PartnerPlaySession>();
        s._window = w;
        s.Speed = ReadSpeed();
        s._clock = w.Add(new WindowLabel { Id = "clock", Size = 40f, Bold = true, Text = "00:00" });
        s._next = w.Add(new WindowLabel { Id = "next", Size = 17f, Width = 360f });
        w.Add(new WindowButton { Id = "stop", Text = "Back to PegFall", Tone = WindowTone.Primary, OnClick = s.Stop });
        w.OnBack = s.Stop;
        return s;
    }

    static float ReadSpeed()
    {
        var text = GameSettings.GetString(EnvironmentConfig.PartnerPlaySpeedKey, "1");
        // Text that is no number, NaN, or a value outside 0.1 to 3600 falls back to 1. The
        // invariant culture makes "2.5" read the same on every machine.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= 0.1f and <= 3600f ? v : 1f;
    }

    /// <summary>
    /// Restarts the session's two counters but leaves PlayedThisRun, which adds up over sessions.
    /// The labels are written before the window appears, so it never opens with the last session's
    /// time.
    /// </summary>
    public void Begin(PartnerApp app)
    {
        App = app;
        _played = 0;
        _unreported = 0;
        _window.Title = "Playing " + app.Name;
        Show();
        _window.Show();
    }

    void Show()
    {
        if (App is not { } app) return;
        // RemainingUntilNextReward is in milliseconds and counts from the start of the session, so
        // the time played is taken off here. With 300000 left and 65 s played, 300 - 65 = 235
        // shows as "3 min 55 s". It is held at 0 while the answer that brings the next level is
        // still due. Minutes do not roll into hours: 3725 s reads "62:05".
        var t = (long)_played;
        _clock.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t / 60, t % 60);
        _next.Text = app.NextLevelReward is { } n
            ? string.Format(CultureInfo.InvariantCulture, "Next: level {0} ({1} coins) in {2}", n.Level, n.Value,
                PartnerStorePage.Duration(Math.Max(0, app.RemainingUntilNextReward / 1000 - t)))
            : "Every level reached";
    }

    protected override void OnUpdate()
    {
        if (!Playing) return;
        var step = Time.UnscaledDeltaTime * Speed;
        _played += step;
        _unreported += step;
        PlayedThisRun += step;
        if (_unreported >= ReportEverySeconds) Report(null);
        Show();
    }

    /// <summary>Sends the unreported whole seconds; <paramref name="then"/> runs on the main thread after the answer.</summary>
    void Report(Action? then)
    {
        // Only whole seconds are sent and the fraction waits for the next report: 10.4 sends 10
        // and keeps 0.4.
        var seconds = (long)Math.Floor(_unreported);
        if (App is not { } app || seconds <= 0 || AdjoeSdkHelper.Sdk is not IPartnerStore store)
        {
            // With nothing to send or nobody to send it to, the callback still runs, at once, so
            // Stop gets its refresh either way.
            then?.Invoke();
            return;
        }
        // Taken off before the answer arrives, or the next frame would send the same seconds
        // again.
        _unreported -= seconds;
        store.ReportPlay(app, seconds, updated => Dispatcher.RunOnMainThread(() =>
        {
            // The service counts the remaining time from now, while Show counts from the session's
            // start, so the time played is added back. At 70 s played with 230000 ms left, 300000
            // is stored and Show gets 300 - 70 = 230 again. An answer for another package changes
            // nothing.
            if (App?.PackageName == updated.PackageName) App = App with { NextLevelReward = updated.NextLevelReward, RemainingUntilNextReward = updated.RemainingUntilNextReward + (long)(_played * 1000) };
            then?.Invoke();
        }), message => Dispatcher.RunOnMainThread(() =>
        {
            GameLog.Warn("partner play time not reported: " + message);
            then?.Invoke();
        }));
    }

    /// <summary>The player leaves the partner app: the rest of the time is reported, then the game refreshes.</summary>
    public void Stop()
    {
        if (!Playing) return;
        // Hiding first makes Playing false, so no more time is counted and a second Stop does
        // nothing. App stays set, as Report needs it.
        _window.Hide();
        GameLog.Info(string.Format(CultureInfo.InvariantCulture, "partner play session ended: {0} s in {1}", (long)_played, App!.Name));
        Report(() => TavaroSDKManager.Instance.RefreshOnResume());
    }
}

/// <summary>The partner games the kit manager fetched, each with a button that leads to its store page.</summary>
public sealed class PartnerGamesWindow : Component
{
    public const string WindowName = "Partner Games";

    GameWindow _window = null!;
    WindowList _list = null!;
    BusSubscriptions _bus = null!;

    public static PartnerGamesWindow Build(SceneObject parent)
    {
        var w = WindowBuild.Window(parent, WindowName, "Partner games");
        w.Width = 500f;
        var c = w.GameObject.AddComponent<PartnerGamesWindow>();
        c._window = w;
        w.Add(new WindowLabel { Text = "Play these games to earn coins and plinkos", Size = 18f });
        c._list = w.Add(new WindowList { Id = "apps", Height = 520f });
        // Rebuilds the list when this bus event is raised. The subscription is started in OnCreate
        // and stopped in OnDestroy, so a destroyed window is not filled.
        c._bus = new BusSubscriptions().On("Populate Unlocked Game Cards Offers", (Action)c.Fill);
        return c;
    }

    protected override void OnCreate() => _bus?.StartAll();
    protected override void OnDestroy() => _bus?.StopAll();

    protected override void OnEnable()
    {
        // Shows the offers already at hand straight away, then asks for new ones.
        Fill();
        TavaroSDKManager.Instance.FetchOfferApps();
    }

    void Fill()
    {
        _list.Items.Clear();
        foreach (var app in TavaroSDKManager.Instance.offerApps)
        {
            var reward = app.nextLevelReward is { } n ? $"{n.Value} coins next · {AdjoeSdkHelper.ConvertAdjoeRewardToCurrencyPerMinute(app.rewardConfig):0.00} a minute" : "all levels reached";
            var subtitle = (app.installed ? "Installed · " : "") + reward;
            var icon = new WindowImage { Width = 56f, Height = 56f, Round = true };
            PartnerPictures.Show(this, icon, app.iconUrl, PartnerStorePage.PictureColour(app.packageName), "");
            var captured = app;
            _list.Items.Add(WindowBuild.IconRow(icon, app.name, subtitle, new WindowButton
            {
                Id = "app:" + app.packageName, Text = app.installed ? "Play" : "Get", Width = 96f, Tone = WindowTone.Good,
                OnClick = () =>
                {
                    TavaroSDKManager.Instance.playerClickedOnRedirectButton = false;
                    AdjoeSdkHelper.ExecuteClick(captured, null, m => Dispatcher.RunOnMainThread(() => GameLog.Warn("partner click failed: " + m)), null);
                },
            }));
        }
        if (_list.Items.Count == 0) _list.Items.Add(new WindowLabel { Text = "No partner games yet", Size = 18f });
    }
}

/// <summary>
/// Partner pictures from the partner service, downloaded once per address and shown in window images; until one
/// has arrived (or when it cannot) a plain colour with a caption stands in.
/// </summary>
public static class PartnerPictures
{
    /// <summary>
    /// Keeps the task rather than its result, so images that ask for an address still on its way
    /// share one download. Sprites holds the pictures already registered.
    /// </summary>
    static readonly Dictionary<string, Task<DownloadedTexture>> Downloads = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);

    static PartnerPictures() => ClassState.OnReset(() =>
    {
        Downloads.Clear();
        Sprites.Clear();
    });

    public static void Show(Component owner, WindowImage image, string url, Color placeholder, string caption)
    {
        image.Sprite = null;
        image.Color = placeholder;
        image.Caption = caption;
        if (string.IsNullOrEmpty(url) || AdjoeSdkHelper.IsAdjoeNullString(url)) return;
        if (Sprites.TryGetValue(url, out var known))
        {
            Shown(image, known);
            return;
        }
        if (!Downloads.TryGetValue(url, out var task))
        {
            try
            {
                task = Tools.DownloadTextureAsync(url);
            }
            catch (ArgumentException e)
            {
                // An address refused by an exception becomes a failed task, so Apply handles it
                // like any other failed download: warned about, then forgotten.
                task = Task.FromException<DownloadedTexture>(e);
            }
            Downloads[url] = task;
        }
        owner.StartCoroutine(Apply(image, url, task));
    }

    static System.Collections.IEnumerator Apply(WindowImage image, string url, Task<DownloadedTexture> task)
    {
        // Waits across frames without blocking the game; task.Result below is read only after the
        // task has succeeded.
        yield return Engine.Timing.Wait.Until(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            // The task wraps its error in an AggregateException, so the inner message is the
            // useful one. A cancelled task has no exception at all.
            GameLog.Warn($"partner picture not shown ({task.Exception?.InnerException?.Message ?? "cancelled"})");
            Downloads.Remove(url); // asked again next time
            yield break;
        }
        // Several images may have waited for the same download; the first to get here registers
        // the sprite and the others reuse it.
        if (!Sprites.TryGetValue(url, out var sprite)) Sprites[url] = sprite = DownloadedPictures.Register("partner:" + url, task.Result);
        Shown(image, sprite);
    }

    static void Shown(WindowImage image, Sprite sprite)
    {
        image.Sprite = sprite;
        image.Color = Color.White;
        image.Caption = null;
    }
}

using PegFall.Engine.Storage;

namespace PegFall.Engine;

/// <summary>Settings of a run, from the command line or a test.</summary>
public sealed record HostOptions
{
    /// <summary>Saves, preferences and logs. Default: the user's local application data folder.</summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public float TimeScale { get; init; } = 1f;
    /// <summary>Seconds of one frame of the headless loop.</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public string? OpenWindow { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// When set, the moment (UTC) the device clock shows at the start of the run; it then runs on with game time,
    /// so that a run from a copy of a data folder sees the same time away every time.
    /// </summary>
    public DateTime? Clock { get; init; }
    /// <summary>The longest the headless loop waits, before a frame, for outstanding worker-thread work (<see cref="MainThread.BeginWork"/>).</summary>
    public double WorkWaitSeconds { get; init; } = 10;
    /// <summary>Anything else the game reads (name → value), e.g. "--dev" flags.</summary>
    public IReadOnlyDictionary<string, string> Extra { get; init; } = new Dictionary<string, string>();

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "PegFall");
}

/// <summary>
/// Runs the game loop with no window, sound device or GPU. Each frame advances a fake clock by a fixed step, so a
/// run goes as fast as the machine allows and the same seed gives the same run. The window host drives the same
/// loop with real frame times.
/// </summary>
public sealed class GameHost : IDisposable
{
    readonly Dictionary<string, object?> _summary = new();
    readonly DataFolder _folder;

    /// <summary>
    /// Takes the data folder (checked, and locked against a second copy of the game) and opens the log and the
    /// preferences in it. A folder that cannot be used throws <see cref="DataFolderException"/> before anything starts.
    /// </summary>
    public GameHost(HostOptions options)
    {
        Options = options;
        _folder = DataFolder.Open(options.DataDir ?? HostOptions.DefaultDataDir());
        DataDir = _folder.Path;
        try
        {
            GameLog.OpenFile(Path.Combine(_folder.LogsPath, "pegfall.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _folder.Dispose();
            throw new DataFolderException($"the log file in {_folder.LogsPath} cannot be opened ({e.Message}); choose another data folder with --data-dir.", e);
        }
        if (_folder.Warning != null) GameLog.Warn(_folder.Warning);
        Rng.Seed(options.Seed);
        Runtime = new Runtime();
        Time.TimeScale = options.TimeScale;
        Prefs.Store = Preferences.OpenOrReplace(Path.Combine(DataDir, "prefs.db"));
        Current = this;
    }

    public static GameHost? Current { get; private set; }

    public HostOptions Options { get; }
    public string DataDir { get; }
    public Runtime Runtime { get; }
    public bool InBackground { get; private set; }

    /// <summary>Filled on quit by whoever wants a figure in the run's summary line.</summary>
    public event Action<IDictionary<string, object?>>? CollectSummary;

    /// <summary>Registers the game's scenes and opens the first one.</summary>
    public void Boot(Action<Runtime> install, int firstScene = 0)
    {
        install(Runtime);
        var op = Runtime.Scenes.LoadSceneAsync(firstScene);
        while (!op.IsDone) Runtime.Scenes.AdvanceLoads();
        Runtime.Scenes.SetActiveScene(op.Scene);
    }

    /// <summary>
    /// True (the default) for the headless loop: before each frame it waits in real time while worker-thread work
    /// is outstanding, so answers land at the same frame every run. The window host, whose clock is real, turns it off.
    /// </summary>
    public bool WaitsForWork { get; set; } = true;

    public void RunFrame(float? realSeconds = null)
    {
        if (WaitsForWork && MainThread.OutstandingWork > 0) MainThread.WaitForWork(TimeSpan.FromSeconds(Options.WorkWaitSeconds));
        Runtime.Step(realSeconds ?? Options.FrameSeconds);
    }

    public void RunFrames(long n)
    {
        for (long i = 0; i < n && !Runtime.IsQuitting; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="realSeconds"/> of (fake) real time have passed.</summary>
    public void RunSeconds(double realSeconds)
    {
        var end = Time.RealTime + realSeconds - 1e-9;
        while (Time.RealTime < end && !Runtime.IsQuitting) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, long maxFrames = 100_000)
    {
        for (long i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void SetBackground(bool background)
    {
        if (InBackground == background) return;
        InBackground = background;
        Runtime.NotifyAppPause(background);
    }

    /// <summary>Runs the quit hooks and tears the scenes down; returns the summary of the run.</summary>
    public IDictionary<string, object?> Quit()
    {
        if (!Runtime.IsQuitting)
        {
            _summary["frames"] = Time.FrameCount;
            _summary["gameSeconds"] = Math.Round(Time.GameTime, 2);
            // the quit hooks (the last save among them) run before the figures are collected
            Runtime.RunQuitHooks();
            _summary["errors"] = Runtime.ErrorCount;
            CollectSummary?.Invoke(_summary);
            Runtime.Quit();
        }
        return _summary;
    }

    public void Dispose()
    {
        Quit();
        Prefs.Store.Dispose();
        Prefs.Store = new Preferences();
        GameLog.CloseFile();
        _folder.Dispose();
        if (Current == this) Current = null;
    }
}

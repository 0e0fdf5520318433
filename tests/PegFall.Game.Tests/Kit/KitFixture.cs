/*
 * Runs the kit in a headless host for tests and scripts the partner-app SDK it talks to. The
 * fixture builds the host first, then hooks the logs, then loads scene 0 with an event manager and
 * a configured kit object. Engine and game log lines end up in one list, each with a prefix naming
 * its source, and tests search that list. The log hooks are static, so a fixture must be disposed
 * before another run relies on them. The scripted SDK answers from a pool thread, so lines may
 * arrive off the test's thread.
 */
using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Shell;

namespace PegFall.Game.Tests.Kit;

/// <summary>A headless host with the bus and a kit object in a loaded scene; kit log lines are kept.</summary>
sealed class KitFixture : IDisposable
{
    readonly TestHost _host;
    readonly object _gate = new();
    readonly List<string> _lines = new();

    public KitFixture(InitType mode = InitType.COMPLETE, Action<Engine.Scene>? more = null)
    {
        _host = new TestHost();
        // after the host: every new run starts with no hooks
        Log.OnLog = m => Add("debug " + m);
        Log.OnError = (m, e) => Add("error " + m);
        GameLog.ToStandardError = false;
        GameLog.LineWritten += OnGameLog;
        Scene = _host.LoadScene(0, s =>
        {
            s.Add("EventManager").AddComponent<EventManager>();
            var root = s.Add("Veltra");
            Kit = root.AddComponent<Veltra>();
            Kit.ProductionConfig = new EnvironmentConfig { InitializationMode = mode, AdjoeSDKApiKey = "key-for-tests" };
            // Runs last, so objects added by a test come after the kit object and its
            // configuration.
            more?.Invoke(s);
        });
    }

    void OnGameLog(LogLevel level, string line) => Add("game " + line);

    void Add(string line)
    {
        lock (_gate) _lines.Add(line);
    }

    public Engine.Scene Scene { get; }
    public Veltra Kit { get; private set; } = null!;
    public GameHost Host => _host.Host;

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy made under the lock, so a test can enumerate it while another thread
            // still adds lines.
            lock (_gate) return _lines.ToArray();
        }
    }

    public bool Logged(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void RunSeconds(double s) => Host.RunSeconds(s);

    public bool RunUntil(Func<bool> condition, long maxFrames = 2000) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        // The hooks go before the host does, so lines logged while the host shuts down are not
        // collected.
        GameLog.LineWritten -= OnGameLog;
        GameLog.ToStandardError = true;
        Log.OnLog = null;
        Log.OnError = null;
        _host.Dispose();
    }
}

/// <summary>How the scripted partner-app SDK answers its start.</summary>
enum PartnerAnswer
{
    Succeed,
    Fail,
    Never,
}

/// <summary>Test double of the partner-app SDK: answers on a worker thread as scripted, records what it was asked.</summary>
sealed class ScriptedPartnerApps : IPartnerAppSdk
{
    public PartnerAnswer Answer = PartnerAnswer.Succeed;
    public bool IsInitialized { get; set; }
    public bool HasAcceptedTerms { get; set; }
    public bool HasUsagePermission { get; set; }
    public List<double> StartedAtRealTime { get; } = new();
    public List<int> UserEvents { get; } = new();
    /// <summary>
    /// Arguments of the latest start, or null while no start was asked for.
    /// </summary>
    public (string Key, string User, string Sub1, string Sub2)? LastStart;

    public void Initialize(string apiKey, string userId, string subId1, string subId2, Action onSuccess, Action<string> onFailure)
    {
        StartedAtRealTime.Add(Time.RealTime);
        LastStart = (apiKey, userId, subId1, subId2);
        // The request is already recorded here, but neither callback will run and no work is
        // opened.
        if (Answer == PartnerAnswer.Never) return;
        // Opened on the calling thread before queueing, so the work is pending by the time this
        // method returns; the finally block ends it even when a callback throws.
        var work = MainThread.BeginWork("scripted partner apps");
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                if (Answer == PartnerAnswer.Succeed)
                {
                    // Set before the callback, so code run by onSuccess already sees the SDK as
                    // initialized.
                    IsInitialized = true;
                    onSuccess();
                }
                else
                {
                    onFailure("partner service refused");
                }
            }
            finally
            {
                work.Dispose();
            }
        });
    }

    public void SendUserEvent(int userEvent) => UserEvents.Add(userEvent);
}

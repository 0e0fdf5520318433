using PegFall.Engine;
using PegFall.Game.Board;
using PegFall.Game.Scene;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Tests.Board;

/// <summary>A headless game on the gameplay scene with a fresh data folder, and the board's managers at hand.</summary>
internal sealed class BoardHost : IDisposable
{
    readonly string _dir;
    readonly bool _ownDir;
    public readonly List<(string Kind, string Name, object? Payload)> Raised = new();
    public readonly List<string> Errors = new();

    /// <param name="clock">Where the device clock starts (UTC); it runs on with game time.</param>
    /// <param name="dataDir">A data folder to reuse (kept afterwards); by default a fresh one that is removed.</param>
    /// <param name="tutorial">Keep the tutorial's screens; by default it is taken away, so that none pauses the board.</param>
    public BoardHost(int seed = 7, bool autoplay = false, float timeScale = 1f, string? dataDir = null, DateTime? clock = null, bool tutorial = false)
    {
        _ownDir = dataDir == null;
        _dir = dataDir ?? Path.Combine(Path.GetTempPath(), "pegfall-board-" + Guid.NewGuid().ToString("N"));
        GameLog.ToStandardError = false;
        GameLog.LineWritten += OnLine;
        Host = new GameHost(new HostOptions { DataDir = _dir, Seed = seed, Autoplay = autoplay, TimeScale = timeScale, Clock = clock });
        Host.Runtime.RethrowErrors = !autoplay;
        Host.Boot(GameScenes.Install, GameScenes.Gameplay);
        EventManager.Observer = (kind, name, payload) => Raised.Add((kind, name, payload));
        Host.RunFrame();
        if (!tutorial) TutorialOff.Apply(Host.Runtime);
        // the first launch greets the player with a window that pauses the board; close it as the player would
        foreach (var window in GameWindow.Shown.ToList()) window.Close();
        Host.RunFrame();
        var rt = Host.Runtime;
        Pegs = rt.FindAll<StaticBallsManager>().Single();
        Supply = rt.FindAll<AvailablePlinkosManager>().Single();
        Drop = rt.FindAll<CreateNewPlinko>().Single();
        Bottles = rt.FindAll<BottlesManager>().Single();
    }

    public GameHost Host { get; }
    public StaticBallsManager Pegs { get; }
    public AvailablePlinkosManager Supply { get; }
    public CreateNewPlinko Drop { get; }
    public BottlesManager Bottles { get; }

    public List<PlinkoBall> LivePlinkos => Drop.ballsParent!.GetComponentsInChildren<PlinkoBall>();

    /// <summary>
    /// Every peg, now and when redrawn, of <paramref name="pegs"/>, and bottles that pay 250 tokens only: a field that
    /// stays plain, where nothing adds plinkos or turns pegs into money pegs.
    /// </summary>
    public void PlainField(StaticBallStates pegs = StaticBallStates.Token)
    {
        Pegs.spawnProbabilities = Pegs.spawnProbabilities_70 = Pegs.spawnProbabilities_90 = PegFieldTests.Only(pegs);
        foreach (var b in Pegs.staticBalls) b.Initialize(pegs, false);
        var tokenPrize = new PegFall.Game.Economy.BottlePrizesProbabilities { choices = { BottlePrizeType.GiveTokens250 }, probabilities = { 1f } };
        Bottles.bottleProbabilities = Bottles.bottleProbabilities_70 = Bottles.bottleProbabilities_90 = Bottles.withoutMoney = tokenPrize;
        Bottles.InitializeBottleStatesRandomly();
    }

    public int Count(string name) => Raised.Count(r => r.Name == name);

    public IEnumerable<object?> Payloads(string name) => Raised.Where(r => r.Name == name).Select(r => r.Payload);

    void OnLine(LogLevel level, string line)
    {
        if (level == LogLevel.Error) Errors.Add(line);
    }

    public void Dispose()
    {
        GameLog.LineWritten -= OnLine;
        Host.Dispose();
        if (!_ownDir) return;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Tests.Partner;

/// <summary>
/// A headless host with the bus, the kit, the kit manager and the partner bonus, over the given partner-app SDK.
/// The data folder can be handed in, so a second fixture on it is the same install started again.
/// </summary>
sealed class PartnerFixture : IDisposable
{
    readonly bool _ownsDir;
    readonly List<int> _plinkos = new();

    /// <param name="olderBalance">the kit balance of an install from before the count of partner coins paid existed</param>
    public PartnerFixture(IPartnerSdk sdk, string? dataDir = null, bool dialogs = false, string uuid = "player-1", decimal? olderBalance = null)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pegfall-partner-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { DataDir = DataDir, Seed = 1, Headless = true });
        Host.Runtime.RethrowErrors = true;
        GameLog.ToStandardError = false;
        AdjoeSdkHelper.Use(sdk);
        Sdk = sdk;
        if (olderBalance is { } b) Engine.Storage.Prefs.SetString("Currency", PreferenceText.WriteDecimal(b));
        Host.Runtime.Scenes.Register(0, "Partner", s => Build(s, dialogs));
        var op = Host.Runtime.Scenes.LoadSceneAsync(0);
        Host.Runtime.Step(1f / 60f);
        Host.Runtime.Scenes.SetActiveScene(op.Scene);
        Veltra.Player!.Uuid = uuid;
        Veltra.Player.Network = "organic";
        Veltra.Player.Channel = "desktop";
        EventManager.StartListening("Increase Balls Available", (Action<int>)(n => _plinkos.Add(n)));
    }

    IEnumerable<float> Build(Engine.Scene s, bool dialogs)
    {
        s.Add("EventManager").AddComponent<EventManager>();
        Kit = s.Add("Veltra").AddComponent<Veltra>();
        Kit.ProductionConfig = new EnvironmentConfig { AdjoeSDKApiKey = "key-for-tests" };
        var obj = s.Add("Kit");
        Manager = obj.AddComponent<TavaroSDKManager>();
        obj.AddComponent<BonusPartnerGameCoinsPopUpManager>();
        if (dialogs) KitDialogBuilder.Build(obj);
        Objects = obj;
        yield break;
    }

    public GameHost Host { get; }
    public string DataDir { get; }
    public IPartnerSdk Sdk { get; }
    public Veltra Kit { get; private set; } = null!;
    public TavaroSDKManager Manager { get; private set; } = null!;
    public SceneObject Objects { get; private set; } = null!;

    /// <summary>Plinkos paid through "Increase Balls Available", one entry per payment.</summary>
    public IReadOnlyList<int> Plinkos => _plinkos;

    public bool RunUntil(Func<bool> condition, long maxFrames = 3000) => Host.RunUntil(condition, maxFrames);

    public void RunSeconds(double s) => Host.RunSeconds(s);

    /// <summary>Starts the partner-app SDK as the kit's start-up step does, and waits for it.</summary>
    public void StartSdk()
    {
        var done = false;
        AdjoeSdkHelper.Initialize(() => done = true, m => throw new Xunit.Sdk.XunitException("SDK start failed: " + m));
        Assert.True(RunUntil(() => done && Sdk.IsInitialized), "the SDK did not start");
    }

    /// <summary>Runs a coin check and the payment it leads to.</summary>
    public void Check()
    {
        Manager.CheckIfShouldReward();
        RunSeconds(0.5);
    }

    public void Dispose()
    {
        Host.Dispose();
        GameLog.ToStandardError = true;
        if (!_ownsDir) return;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

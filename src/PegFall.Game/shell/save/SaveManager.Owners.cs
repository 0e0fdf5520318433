using PegFall.Engine.Physics;
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Shell;

// The board, the economy, the plinko supply, the trusted clock and the sound switches: how their saved members are
// read from and written to the live state. Where the scene lacks an owner (a test scene, a stripped-down build),
// its placeholder carries the saved values over unchanged.
public sealed partial class SaveManager
{
    public StaticBallsManager? staticBallsManager;
    public EconomyManager? economyManager;
    public AvailablePlinkosManager? availablePlinkosManager;
    public BottlesManager? bottlesManager;
    public TimeFetcher? timeFetcher;
    public PauseManager? pauseManager;
    /// <summary>The template live plinkos are made from, and the parents of the pegs and of the live plinkos.</summary>
    public SceneObject? plinkoTemplate;
    public SceneObject? staticBallsParent;
    public SceneObject? plinkosParent;
    /// <summary>Sound switch (not among the managers above in the text, but the settings file is its state).</summary>
    public AudioManager? audioManager;

    /// <summary>The one live component of a type in the loaded scenes, or null (its placeholder then holds the state).</summary>
    static T? Find<T>() where T : Component => Runtime.Current?.FindAll<T>(includeInactive: true).FirstOrDefault(c => !c.IsDestroyed);

    void FindOwners()
    {
        staticBallsManager = Find<StaticBallsManager>();
        staticBallsParent = staticBallsManager?.staticBallsParent;
        var drop = Find<CreateNewPlinko>();
        plinkoTemplate = drop?.plinkoTemplate;
        plinkosParent = drop?.ballsParent;
        availablePlinkosManager = Find<AvailablePlinkosManager>();
        bottlesManager = Find<BottlesManager>();
        economyManager = Find<EconomyManager>();
        timeFetcher = Find<TimeFetcher>();
        pauseManager = Find<PauseManager>();
        audioManager = Find<AudioManager>();
    }

    // ---- pegs ----

    List<StaticBall> Pegs() =>
        staticBallsParent == null ? new List<StaticBall>() : staticBallsParent.Children.Select(c => c.GetComponent<StaticBall>()).OfType<StaticBall>().ToList();

    void RestoreBoard(BallState?[] states)
    {
        if (staticBallsManager == null)
        {
            placeholders.board.pegs = states.Select(s => s ?? new BallState()).ToList();
            return;
        }
        var pegs = Pegs();
        if (pegs.Count != states.Length) GameLog.Warn("Number of static balls in the scene doesn't match the loaded data");
        var n = Math.Min(pegs.Count, states.Length);
        for (var i = 0; i < n; i++)
        {
            var saved = states[i] ?? new BallState();
            pegs[i].timesBeingHit = saved.timesHit;
            pegs[i].Initialize((StaticBallStates)saved.state, emitParticles: false);
        }
        // pegs the save does not cover (the board grew) start as on a fresh board
        for (var i = n; i < pegs.Count; i++)
        {
            pegs[i].timesBeingHit = 0;
            pegs[i].Initialize(FreshPegState(pegs[i]), emitParticles: false);
        }
        if (pegs.Count > n) GameLog.Warn($"{pegs.Count - n} pegs beyond the saved board start fresh");
        staticBallsManager.InitializeStaticBalls(false);
    }

    StaticBallStates FreshPegState(StaticBall peg)
    {
        var drawn = staticBallsManager?.spawnProbabilitiesStart?.GenerateRandomChoice(null) ?? StaticBallStates.Token;
        return drawn == StaticBallStates.Blocker && peg.cornerBall ? StaticBallStates.Token : drawn;
    }

    void FillFreshBoard()
    {
        if (staticBallsManager != null) staticBallsManager.InitializeStaticBalls(true);
        else placeholders.board.pegs = new List<BallState>();
    }

    SerializableArrayOfBallState CapturePegs()
    {
        if (staticBallsManager == null)
            return new() { states = placeholders.board.pegs.Select(p => new BallState { state = p.state, timesHit = p.timesHit }).ToArray<BallState?>() };
        return new() { states = Pegs().Select(p => new BallState { state = (int)p.state, timesHit = p.timesBeingHit }).ToArray<BallState?>() };
    }

    // ---- plinkos in flight ----

    void RestorePlinkos(SerializablePlinko?[] plinkos)
    {
        if (plinkoTemplate == null || plinkosParent == null)
        {
            placeholders.board.plinkos = plinkos.Where(p => p != null).Select(p => p!).ToList();
            return;
        }
        foreach (var saved in plinkos)
        {
            if (saved == null) continue;
            var copy = SceneObject.Instantiate(plinkoTemplate, plinkosParent, new Vector2(At(saved.position, 0), At(saved.position, 1)));
            var ball = copy.GetComponent<PlinkoBall>();
            var body = ball?.rb ?? copy.GetComponent<Rigidbody>();
            if (body != null) body.Velocity = new Vector2(At(saved.velocity, 0), At(saved.velocity, 1));
            ball?.ChangeState((PlinkoStates)saved.state);
        }
    }

    static float At(float[]? xy, int i) => xy != null && i < xy.Length ? xy[i] : 0f;

    /// <summary>The live plinkos, or null when none is live (the member is then left out).</summary>
    SerializableListOfPlinkos? CapturePlinkos()
    {
        List<SerializablePlinko> live;
        if (plinkosParent == null) live = placeholders.board.plinkos;
        else
        {
            live = new List<SerializablePlinko>();
            foreach (var child in plinkosParent.Children)
            {
                if (child.IsDestroyed || child.GetComponent<PlinkoBall>() is not { } ball) continue;
                var p = child.Position;
                // a plinko frozen by an open window is saved with the speed it will fall on with
                var body = ball.rb ?? child.GetComponent<Rigidbody>();
                var v = body == null ? Vector2.Zero : pauseManager?.VelocityOf(body) ?? body.Velocity;
                live.Add(new SerializablePlinko { position = [p.X, p.Y], velocity = [v.X, v.Y], state = (int)ball.state });
            }
        }
        return live.Count == 0 ? null : new SerializableListOfPlinkos { Plinkos = live.ToArray<SerializablePlinko?>() };
    }

    // ---- bottles ----

    void RestoreBottles(int[] types, int[] fruits)
    {
        if (bottlesManager == null)
        {
            placeholders.board.bottleTypes = types.ToList();
            placeholders.board.bottleFruits = fruits.ToList();
            return;
        }
        var bottles = bottlesManager.bottles;
        if (types.Length != bottles.Length) GameLog.Warn("The number of bottles doesn't match with the saved data");
        for (var i = 0; i < bottles.Length; i++)
        {
            if (i < types.Length)
            {
                // a fruit prize keeps its saved fruit; one saved without a fruit draws one
                var hasFruit = i < fruits.Length;
                bottlesManager.SetBottle(bottles[i], (BottlePrizeType)types[i], hasFruit, hasFruit ? (FruitType)fruits[i] : FruitType.Apple);
            }
            else bottlesManager.SetBottle(bottles[i], bottlesManager.GenerateRandomType(), false, 0);
        }
        if (bottles.Length > types.Length) GameLog.Warn($"{bottles.Length - types.Length} bottles beyond the saved ones get a new prize");
    }

    void InitializeBottleStatesRandomly()
    {
        if (bottlesManager != null)
        {
            bottlesManager.InitializeBottleStatesRandomly();
            return;
        }
        placeholders.board.bottleTypes = new List<int>();
        placeholders.board.bottleFruits = new List<int>();
    }

    (int[] Types, int[] Fruits) CaptureBottles()
    {
        if (bottlesManager == null) return (placeholders.board.bottleTypes.ToArray(), placeholders.board.bottleFruits.ToArray());
        var bottles = bottlesManager.bottles;
        return (bottles.Select(b => (int)b.type).ToArray(),
            bottles.Select(b => b.type == BottlePrizeType.GiveCollectable ? (int)b.collectableType : 0).ToArray());
    }

    // ---- economy ----

    void RestoreEconomy(SerializableUserData u)
    {
        if (economyManager is { } e)
        {
            e.money = u.money;
            e.tokens = u.tokens;
            e.numberOfInstalledGames = u.numberOfInstalledGames;
            e.currentGameCards = u.currentFullGameCardSlots;
            return;
        }
        var p = placeholders.economy;
        p.money = u.money;
        p.tokens = u.tokens;
        p.numberOfInstalledGames = u.numberOfInstalledGames;
        p.currentGameCards = u.currentFullGameCardSlots;
    }

    void EconomyInitializeStartingConditions()
    {
        if (economyManager != null) economyManager.InitializeStartingConditions();
        else placeholders.economy.InitializeStartingConditions();
    }

    void CaptureEconomy(SerializableUserData u)
    {
        if (economyManager is { } e)
        {
            u.tokens = e.tokens;
            u.money = e.money;
            u.currentFullGameCardSlots = e.currentGameCards;
            u.numberOfInstalledGames = e.numberOfInstalledGames;
            return;
        }
        var p = placeholders.economy;
        u.tokens = p.tokens;
        u.money = p.money;
        u.currentFullGameCardSlots = p.currentGameCards;
        u.numberOfInstalledGames = p.numberOfInstalledGames;
    }

    void ResetEconomy()
    {
        EconomyInitializeStartingConditions();
        if (economyManager != null) economyManager.currentGameCards = 0;
        else placeholders.economy.currentGameCards = 0;
    }

    // ---- plinko supply ----

    void RestorePlinkoSupply(SerializableUserData u)
    {
        if (availablePlinkosManager != null)
        {
            availablePlinkosManager.ballsAvailable = u.availablePlinkos;
            availablePlinkosManager.timeCounter = u.timeForNextPlinko;
            return;
        }
        placeholders.plinkoSupply.ballsAvailable = u.availablePlinkos;
        placeholders.plinkoSupply.timeCounter = u.timeForNextPlinko;
    }

    void PlinkoSupplyInitializeStartingConditions()
    {
        if (availablePlinkosManager != null) availablePlinkosManager.InitializeStartingConditions();
        else placeholders.plinkoSupply.InitializeStartingConditions();
    }

    void CapturePlinkoSupply(SerializableUserData u)
    {
        u.availablePlinkos = availablePlinkosManager?.ballsAvailable ?? placeholders.plinkoSupply.ballsAvailable;
        u.timeForNextPlinko = availablePlinkosManager?.timeCounter ?? placeholders.plinkoSupply.timeCounter;
    }

    // ---- trusted clock ----

    void RestoreClock(DateTime? lastClosed)
    {
        if (timeFetcher != null) timeFetcher.lastOpenedDate = lastClosed;
        else placeholders.clock.lastOpenedDate = lastClosed;
    }

    DateTime? CurrentTrustedTime() => timeFetcher != null ? timeFetcher.GetCurrentTimeInternal() : placeholders.clock.GetCurrentTimeInternal();

    void ClearClock() => RestoreClock(null);

    // ---- sound and vibration ----

    bool SoundOff => audioManager?.audioOff ?? placeholders.sound.audioOff;
    static bool VibrationOff => Vibration.vibrationOff;

    void SetSoundOff()
    {
        if (audioManager != null) audioManager.DisableAllSound();
        else placeholders.sound.audioOff = true;
    }

    static void SetVibrationOff() => Vibration.vibrationOff = true;
}

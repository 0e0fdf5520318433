using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Shell;

// The board, the economy, the plinko supply, the trusted clock and the sound switches: how their saved members are
// read from and written to the live state.
public sealed partial class SaveManager
{
    public EconomyManager? economyManager;
    public StaticBallsManager? staticBallsManager;
    public AvailablePlinkosManager? availablePlinkosManager;
    public BottlesManager? bottlesManager;
    /// <summary>Makes the restored plinkos (its template, under its parent of live plinkos).</summary>
    public CreateNewPlinko? plinkoCreator;
    public TimeFetcher? timeFetcher;
    /// <summary>Sound switch (not among the managers above in the text, but the settings file is its state).</summary>
    public AudioManager? audioManager;

    /// <summary>The one live component of a type in the loaded scenes, or null (its placeholder then holds the state).</summary>
    static T? Find<T>() where T : Component => Runtime.Current?.FindAll<T>(includeInactive: true).FirstOrDefault(c => !c.IsDestroyed);

    void FindOwners()
    {
        economyManager = Find<EconomyManager>();
        staticBallsManager = Find<StaticBallsManager>();
        availablePlinkosManager = Find<AvailablePlinkosManager>();
        bottlesManager = Find<BottlesManager>();
        plinkoCreator = Find<CreateNewPlinko>();
        timeFetcher = Find<TimeFetcher>();
        audioManager = Find<AudioManager>();
    }

    // ---- pegs ----

    void RestoreBoard(BallState?[] states)
    {
        if (staticBallsManager is not { staticBallsParent: { } parent } pegs)
        {
            placeholders.board.pegs = states.Select(s => s ?? new BallState()).ToList();
            return;
        }
        var balls = parent.Children.Select(c => c.GetComponent<StaticBall>()).OfType<StaticBall>().ToList();
        if (balls.Count != states.Length) GameLog.Warn("Number of static balls in the scene doesn't match the loaded data");
        for (var i = 0; i < Math.Min(balls.Count, states.Length); i++)
        {
            var saved = states[i] ?? new BallState();
            balls[i].timesBeingHit = saved.timesHit;
            balls[i].Initialize((StaticBallStates)saved.state, emitParticles: false);
        }
        pegs.InitializeStaticBalls(false);
    }

    void FillFreshBoard()
    {
        if (staticBallsManager != null) staticBallsManager.InitializeStaticBalls(true);
        else placeholders.board.pegs = new List<BallState>();
    }

    SerializableArrayOfBallState CapturePegs() => new()
    {
        states = staticBallsManager != null
            ? staticBallsManager.staticBalls.Select(b => new BallState { state = (int)b.state, timesHit = b.timesBeingHit }).ToArray<BallState?>()
            : placeholders.board.pegs.Select(p => new BallState { state = p.state, timesHit = p.timesHit }).ToArray<BallState?>(),
    };

    // ---- plinkos in flight ----

    void RestorePlinkos(SerializablePlinko?[] plinkos)
    {
        var saved = plinkos.Where(p => p != null).Select(p => p!).ToList();
        if (plinkoCreator == null)
        {
            placeholders.board.plinkos = saved;
            return;
        }
        foreach (var p in saved)
        {
            var plinko = plinkoCreator.CreatePlinkoAtPoint(new Vector3(At(p.position, 0), At(p.position, 1), 0f));
            if (plinko == null) continue;
            if (plinko.rb != null) plinko.rb.Velocity = new Vector2(At(p.velocity, 0), At(p.velocity, 1));
            plinko.ChangeState((PlinkoStates)p.state);
        }
    }

    static float At(float[]? xy, int i) => xy != null && i < xy.Length ? xy[i] : 0f;

    /// <summary>The live plinkos, or null when none is live (the member is then left out).</summary>
    SerializableListOfPlinkos? CapturePlinkos()
    {
        var live = plinkoCreator?.ballsParent != null
            ? plinkoCreator.ballsParent.GetComponentsInChildren<PlinkoBall>().Select(b => new SerializablePlinko
            {
                position = [b.GameObject.Position.X, b.GameObject.Position.Y],
                velocity = b.rb == null ? [0f, 0f] : [b.rb.Velocity.X, b.rb.Velocity.Y],
                state = (int)b.state,
            }).ToList()
            : placeholders.board.plinkos;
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
        if (bottles.Length != types.Length) GameLog.Warn("The number of bottles doesn't match with the saved data");
        for (var i = 0; i < Math.Min(bottles.Length, types.Length); i++)
        {
            var type = (BottlePrizeType)types[i];
            var fruit = i < fruits.Length ? (FruitType)fruits[i] : FruitType.Apple;
            bottlesManager.SetBottle(bottles[i], type, type == BottlePrizeType.GiveCollectable, fruit);
        }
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

    (int[] Types, int[] Fruits) CaptureBottles() => bottlesManager != null
        ? (bottlesManager.bottles.Select(b => (int)b.type).ToArray(),
           bottlesManager.bottles.Select(b => b.type == BottlePrizeType.GiveCollectable ? (int)b.collectableType : 0).ToArray())
        : (placeholders.board.bottleTypes.ToArray(), placeholders.board.bottleFruits.ToArray());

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
        if (availablePlinkosManager is { } supply)
        {
            supply.ballsAvailable = u.availablePlinkos;
            supply.timeCounter = u.timeForNextPlinko;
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
        if (availablePlinkosManager is { } supply)
        {
            u.availablePlinkos = supply.ballsAvailable;
            u.timeForNextPlinko = supply.timeCounter;
            return;
        }
        u.availablePlinkos = placeholders.plinkoSupply.ballsAvailable;
        u.timeForNextPlinko = placeholders.plinkoSupply.timeCounter;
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

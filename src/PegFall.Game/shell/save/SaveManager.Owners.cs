using PegFall.Engine.Physics;
using PegFall.Game.Board;
using PegFall.Game.Boosters;
using PegFall.Game.Economy;
using PegFall.Game.Minigames;
using PegFall.Game.Progression;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Shell;

// The board, the economy, the plinko supply, the trusted clock, the sound switch and the refill's daily count: how their saved members are
// read from and written to the live state. All of them are part of the gameplay scene; the manager finds them when
// it restores and, without every one of them, neither restores nor saves.
public sealed partial class SaveManager
{
    public StaticBallsManager staticBallsManager = null!;
    public EconomyManager economyManager = null!;
    public AvailablePlinkosManager availablePlinkosManager = null!;
    public BottlesManager bottlesManager = null!;
    public TimeFetcher timeFetcher = null!;
    public AudioManager audioManager = null!;
    public LevelSystemManager levelSystemManager = null!;
    public SuperSlotsManager superSlotsManager = null!;
    public SlotsManager slotsManager = null!;
    public ScoreMultiplierManager multiplierManager = null!;
    public DiamondsManager diamondsManager = null!;
    public FruitCollectionManager fruitCollectionManager = null!;
    public ButtonBoostersManager buttonBoostersManager = null!;
    public RefillPlinkosManager refillPlinkosManager = null!;
    public FortuneWheelManager fortuneWheelManager = null!;
    public LottoManager lottoManager = null!;
    public MissionsManager missionsManager = null!;
    public MissionsUIManager missionsUIManager = null!;
    public PerkManager perkManager = null!;
    /// <summary>The template live plinkos are made from, and the parents of the pegs and of the live plinkos.</summary>
    public SceneObject plinkoTemplate = null!;
    public SceneObject staticBallsParent = null!;
    public SceneObject plinkosParent = null!;
    /// <summary>Keeps the speed of plinkos frozen by an open window; optional.</summary>
    public PauseManager? pauseManager;

    /// <summary>The one live component of a type in the loaded scenes, or null.</summary>
    static T? Find<T>() where T : Component => Runtime.Current?.FindFirst<T>(includeInactive: true, c => !c.IsDestroyed);

    /// <summary>The active offer walls the owners' walk found, for the restore that made it; null after it.</summary>
    List<Offerwall.OfferWallManager>? activeOfferWalls;

    /// <summary>Finds the owners of the saved state; the names of those the scene lacks.</summary>
    List<string> FindOwners()
    {
        var missing = new List<string>();
        // one walk of the scenes for all of them (a search each cost the restore a millisecond and a half)
        var live = new Dictionary<Type, Component>();
        var offerWalls = new List<Offerwall.OfferWallManager>();
        foreach (var c in Runtime.Current?.FindAll<Component>(includeInactive: true) ?? [])
        {
            if (c.IsDestroyed) continue;
            live.TryAdd(c.GetType(), c);
            if (c is Offerwall.OfferWallManager wall && c.GameObject?.ActiveInHierarchy == true) offerWalls.Add(wall);
        }
        activeOfferWalls = offerWalls;
        T? Find<T>() where T : Component => live.TryGetValue(typeof(T), out var c) ? (T)c : SaveManager.Find<T>();
        T Need<T>(T? found, string name) where T : class
        {
            if (found == null) missing.Add(name);
            return found!;
        }
        staticBallsManager = Need(Find<StaticBallsManager>(), nameof(StaticBallsManager));
        staticBallsParent = Need(staticBallsManager?.staticBallsParent, "the pegs' parent");
        var drop = Need(Find<CreateNewPlinko>(), nameof(CreateNewPlinko));
        plinkoTemplate = Need(drop?.plinkoTemplate, "the plinko template");
        plinkosParent = Need(drop?.ballsParent, "the plinkos' parent");
        availablePlinkosManager = Need(Find<AvailablePlinkosManager>(), nameof(AvailablePlinkosManager));
        bottlesManager = Need(Find<BottlesManager>(), nameof(BottlesManager));
        economyManager = Need(Find<EconomyManager>(), nameof(EconomyManager));
        timeFetcher = Need(Find<TimeFetcher>(), nameof(TimeFetcher));
        audioManager = Need(Find<AudioManager>(), nameof(AudioManager));
        levelSystemManager = Need(Find<LevelSystemManager>(), nameof(LevelSystemManager));
        superSlotsManager = Need(Find<SuperSlotsManager>(), nameof(SuperSlotsManager));
        slotsManager = Need(Find<SlotsManager>(), nameof(SlotsManager));
        multiplierManager = Need(Find<ScoreMultiplierManager>(), nameof(ScoreMultiplierManager));
        diamondsManager = Need(Find<DiamondsManager>(), nameof(DiamondsManager));
        fruitCollectionManager = Need(Find<FruitCollectionManager>(), nameof(FruitCollectionManager));
        buttonBoostersManager = Need(Find<ButtonBoostersManager>(), nameof(ButtonBoostersManager));
        refillPlinkosManager = Need(Find<RefillPlinkosManager>(), nameof(RefillPlinkosManager));
        fortuneWheelManager = Need(Find<FortuneWheelManager>(), nameof(FortuneWheelManager));
        lottoManager = Need(Find<LottoManager>(), nameof(LottoManager));
        missionsManager = Need(Find<MissionsManager>(), nameof(MissionsManager));
        missionsUIManager = Need(Find<MissionsUIManager>(), nameof(MissionsUIManager));
        perkManager = Need(Find<PerkManager>(), nameof(PerkManager));
        pauseManager = Find<PauseManager>();
        return missing;
    }

    // ---- pegs ----

    List<StaticBall> Pegs() => StaticBallsManager.PegsUnder(staticBallsParent);

    void RestoreBoard(BallState?[] states)
    {
        var pegs = Pegs();
        if (pegs.Count != states.Length) GameLog.Warn("Number of static balls in the scene doesn't match the loaded data");
        var n = Math.Min(pegs.Count, states.Length);
        for (var i = 0; i < n; i++)
        {
            var saved = states[i] ?? new BallState();
            if (!Enum.IsDefined((StaticBallStates)saved.state))
            {
                // an unknown state would leave a peg with no look and no rule
                GameLog.Warn($"Saved peg {i} has state {saved.state}, which no peg has; it starts fresh");
                pegs[i].timesBeingHit = 0;
                pegs[i].Initialize(FreshPegState(pegs[i]), emitParticles: false);
                continue;
            }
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
        var drawn = staticBallsManager.spawnProbabilitiesStart?.GenerateRandomChoice(null) ?? StaticBallStates.Token;
        return drawn == StaticBallStates.Blocker && peg.cornerBall ? StaticBallStates.Token : drawn;
    }

    void FillFreshBoard() => staticBallsManager.InitializeStaticBalls(true);

    SerializableArrayOfBallState CapturePegs() =>
        new() { states = Pegs().Select(p => new BallState { state = (int)p.state, timesHit = p.timesBeingHit }).ToArray<BallState?>() };

    // ---- plinkos in flight ----

    /// <summary>Most plinkos in flight a save brings back: what the board keeps moving at frame rate.</summary>
    public const int MaxRestoredPlinkos = 200;

    /// <summary>Fastest a restored plinko may move (world units a second); a faster one is slowed to it.</summary>
    public const float MaxRestoredSpeed = 40f;

    void RestorePlinkos(SerializablePlinko?[] plinkos)
    {
        var board = Content.GameContent.Current.Get<BoardLayout>();
        int restoredCount = 0, outside = 0, beyondCap = 0;
        for (var i = 0; i < plinkos.Length; i++)
        {
            var saved = plinkos[i];
            if (saved == null) continue;
            if (saved.position is not { Length: >= 2 } pos || !Inside(board, pos[0], pos[1]))
            {
                outside++;
                continue;
            }
            if (restoredCount == MaxRestoredPlinkos)
            {
                beyondCap++;
                continue;
            }
            restoredCount++;
            var state = (PlinkoStates)saved.state;
            if (!Enum.IsDefined(state))
            {
                GameLog.Warn($"Saved plinko {i} has state {saved.state}, which no plinko has; it falls on as a plain plinko");
                state = PlinkoStates.Normal;
            }
            var copy = SceneObject.Instantiate(plinkoTemplate, plinkosParent, new Vector2(At(saved.position, 0), At(saved.position, 1)));
            var ball = copy.GetComponent<PlinkoBall>();
            var body = ball?.rb ?? copy.GetComponent<Rigidbody>();
            var v = new Vector2(At(saved.velocity, 0), At(saved.velocity, 1));
            if (v.Length() > MaxRestoredSpeed) v = Vector2.Normalize(v) * MaxRestoredSpeed;
            if (body != null) body.Velocity = v;
            ball?.ChangeState(state);
        }
        if (outside > 0) GameLog.Warn($"{outside} saved plinkos in flight had no place on the board; they were dropped");
        if (beyondCap > 0) GameLog.Warn($"The save holds {restoredCount + beyondCap} plinkos in flight; the first {MaxRestoredPlinkos} were restored and {beyondCap} dropped");
    }

    /// <summary>Highest a restored plinko may be (world units); above it, it would fall for minutes.</summary>
    public const float MaxRestoredHeight = 1000f;

    /// <summary>Whether a saved position lies between the walls, above the bottom and not absurdly high.</summary>
    static bool Inside(BoardLayout board, float x, float y) =>
        float.IsFinite(x) && float.IsFinite(y) && Math.Abs(x) <= board.walls.halfWidth && y >= board.walls.bottom && y <= MaxRestoredHeight;

    static float At(float[]? xy, int i) => xy != null && i < xy.Length ? xy[i] : 0f;

    /// <summary>The live plinkos, or null when none is live (the member is then left out).</summary>
    SerializableListOfPlinkos? CapturePlinkos()
    {
        var live = new List<SerializablePlinko>();
        foreach (var child in plinkosParent.Children)
        {
            if (child.IsDestroyed || child.GetComponent<PlinkoBall>() is not { } ball) continue;
            var p = child.Position;
            // a plinko frozen by an open window is saved with the speed it will fall on with
            var body = ball.rb ?? child.GetComponent<Rigidbody>();
            var v = body == null ? Vector2.Zero : pauseManager?.VelocityOf(body) ?? body.Velocity;
            live.Add(new SerializablePlinko { position = [p.X, p.Y], velocity = [v.X, v.Y], state = (int)ball.state });
        }
        return live.Count == 0 ? null : new SerializableListOfPlinkos { Plinkos = live.ToArray<SerializablePlinko?>() };
    }

    // ---- bottles ----

    void RestoreBottles(int[] types, int[] fruits)
    {
        var bottles = bottlesManager.bottles;
        if (types.Length != bottles.Length) GameLog.Warn("The number of bottles doesn't match with the saved data");
        for (var i = 0; i < bottles.Length; i++)
        {
            if (i < types.Length && !Enum.IsDefined((BottlePrizeType)types[i]))
            {
                GameLog.Warn($"Saved bottle {i} holds prize {types[i]}, which no bottle has; it gets a new prize");
                bottlesManager.SetBottle(bottles[i], bottlesManager.GenerateRandomType(), false, 0);
            }
            else if (i < types.Length)
            {
                // a fruit prize keeps its saved fruit; one saved without a fruit (or with one there is not) draws one
                var hasFruit = i < fruits.Length && Enum.IsDefined((FruitType)fruits[i]);
                bottlesManager.SetBottle(bottles[i], (BottlePrizeType)types[i], hasFruit, hasFruit ? (FruitType)fruits[i] : FruitType.Apple);
            }
            else bottlesManager.SetBottle(bottles[i], bottlesManager.GenerateRandomType(), false, 0);
        }
        if (bottles.Length > types.Length) GameLog.Warn($"{bottles.Length - types.Length} bottles beyond the saved ones get a new prize");
    }

    void InitializeBottleStatesRandomly() => bottlesManager.InitializeBottleStatesRandomly();

    (int[] Types, int[] Fruits) CaptureBottles()
    {
        var bottles = bottlesManager.bottles;
        return (bottles.Select(b => (int)b.type).ToArray(),
            bottles.Select(b => b.type == BottlePrizeType.GiveCollectable ? (int)b.collectableType : 0).ToArray());
    }

    // ---- economy ----

    void RestoreEconomy(SerializableUserData u)
    {
        var e = economyManager;
        e.SetBalances(u.tokens, u.money);
        e.numberOfInstalledGames = u.numberOfInstalledGames;
        e.currentGameCards = u.currentFullGameCardSlots;
    }

    void EconomyInitializeStartingConditions() => economyManager.InitializeStartingConditions();

    void CaptureEconomy(SerializableUserData u)
    {
        var e = economyManager;
        // a prize still counting up on screen is the player's already: a save (or a crash after it) keeps it
        u.tokens = e.OwnedTokens;
        u.money = e.OwnedMoney;
        u.currentFullGameCardSlots = e.currentGameCards;
        u.numberOfInstalledGames = e.numberOfInstalledGames;
    }

    void ResetEconomy()
    {
        EconomyInitializeStartingConditions();
        economyManager.currentGameCards = 0;
    }

    // ---- plinko supply ----

    void RestorePlinkoSupply(SerializableUserData u)
    {
        var supply = availablePlinkosManager;
        supply.ballsAvailable = u.availablePlinkos;
        // the timer runs from the interval down to 0; a saved one outside that (or not a number) starts a full interval
        var interval = supply.secondsUntilNextPlinko;
        if (u.timeForNextPlinko >= 0 && u.timeForNextPlinko <= interval) supply.timeCounter = u.timeForNextPlinko;
        else
        {
            GameLog.Warn(FormattableString.Invariant($"The saved UserData.timeForNextPlinko is {u.timeForNextPlinko}, outside 0 to {interval}; it starts fresh at {interval}"));
            supply.timeCounter = interval;
        }
    }

    void PlinkoSupplyInitializeStartingConditions() => availablePlinkosManager.InitializeStartingConditions();

    void CapturePlinkoSupply(SerializableUserData u)
    {
        u.availablePlinkos = availablePlinkosManager.ballsAvailable;
        u.timeForNextPlinko = availablePlinkosManager.timeCounter;
    }

    // ---- trusted clock ----

    void RestoreClock(DateTime? lastClosed) => timeFetcher.lastOpenedDate = lastClosed;

    DateTime? CurrentTrustedTime() => timeFetcher.GetCurrentTimeInternal();

    void ClearClock() => RestoreClock(null);

    // ---- fortune wheel ----

    void RestoreWheel(SerializableUserData u)
    {
        var wheel = fortuneWheelManager;
        wheel.currentNumberOfSpinsForSpinTreats = u.currentNumberOfWatchedAdsForSpinTreats;
        wheel.numberOfDailyWatchedAds = u.numberOfDailyWatchedAds;
        wheel.numberOfAvailableSpins = u.numberOfAvailableSpins;
        // older files do not say when the wheel was last reset: the day the game was last closed stands for it
        wheel.lastDailyResetDay = SaveDateTime.ParseDay(u.fortuneWheelResetDay) ?? timeFetcher.lastOpenedDate?.Date;
        wheel.prizeCallbacks.Clear();
        wheel.prizeNames.Clear();
        wheel.pendingPrizes.Clear();
        foreach (var p in u.fortuneWheelPendingPrizes ?? [])
        {
            if (p == null || !Enum.IsDefined((FortuneWheelPrize)p.prizeType) || p.amount < 0)
            {
                GameLog.Warn("A saved fortune wheel prize is not one the wheel pays; it is dropped");
                continue;
            }
            wheel.QueuePrize(p.prizeType, p.amount);
        }
    }

    void CaptureWheel(SerializableUserData u)
    {
        var wheel = fortuneWheelManager;
        u.currentNumberOfWatchedAdsForSpinTreats = wheel.currentNumberOfSpinsForSpinTreats;
        u.numberOfDailyWatchedAds = wheel.numberOfDailyWatchedAds;
        u.numberOfAvailableSpins = wheel.numberOfAvailableSpins;
        u.fortuneWheelResetDay = SaveDateTime.DayText(wheel.lastDailyResetDay);
        u.fortuneWheelPendingPrizes = wheel.pendingPrizes.Count == 0 ? null
            : wheel.pendingPrizes.Select(p => new PendingWheelPrize { prizeType = p.prizeType, amount = p.amount }).ToArray<PendingWheelPrize?>();
    }

    // ---- lotto ----

    void RestoreLotto(SerializableLottoData l)
    {
        var lotto = lottoManager;
        lotto.ResetForNewGame();
        lotto.numbersLockedIn = l.numbersLockedIn;
        if (l.activePrizeNotClaimed)
        {
            lotto.activePrizeNotClaimed = true;
            lotto.winningSpecialNumber = l.winningSpecialNumber;
            if (l.winningSequence != null) lotto.winningSequence = l.winningSequence.ToList();
            if (l.activeLottoPrize is { } p)
                lotto.activeUnclaimedPrize = new LottoPrizeProperties((LottoPrize)p.prizeType, (ArtifactType)p.artifactType, p.count);
        }
        if (lotto.numbersLockedIn)
        {
            var locked = l.numbersInLockedSequence ?? [];
            var valid = locked.Length == LottoManager.TicketSize + 1
                && locked.Take(LottoManager.TicketSize).All(n => n is >= 0 and < LottoManager.MainNumbers)
                && locked.Take(LottoManager.TicketSize).Distinct().Count() == LottoManager.TicketSize
                && locked[LottoManager.TicketSize] is >= 0 and < LottoManager.SpecialNumbers;
            if (valid) RestoreTicket(lotto, locked);
            else
            {
                GameLog.Warn("The saved lotto ticket is not five numbers from 0 to 59 and one from 0 to 29; the ticket starts empty");
                lotto.numbersLockedIn = false;
            }
        }
        // the time is written in one invariant form; older files have the phone's own text of it
        if (l.lottoResultTime != null) lotto.lottoResultTime = SaveDateTime.ParseAnyForm(l.lottoResultTime);
    }

    static void RestoreTicket(LottoManager lotto, int[] locked)
    {
        var ticket = lotto.playerPickedSequence;
        ticket.numbersInLockedSequence = locked.ToList();
        foreach (var n in locked.Take(LottoManager.TicketSize))
        {
            lotto.mainPanel[n].shownOnPanel = false;
            ticket.numbersInSequence.Add(lotto.mainPanel[n]);
        }
        var special = lotto.specialPanel[locked[LottoManager.TicketSize]];
        special.shownOnPanel = false;
        special.isSpecial = true;
        ticket.specialNumber = special;
    }

    SerializableLottoData CaptureLotto()
    {
        var l = lottoManager;
        var prize = l.activeUnclaimedPrize;
        return new SerializableLottoData
        {
            activePrizeNotClaimed = l.activePrizeNotClaimed,
            winningSequence = l.winningSequence.Count > 0 ? l.winningSequence.ToArray() : null,
            activeLottoPrize = prize == null ? null : new SavedLottoPrize { prizeType = (int)prize.prizeType, artifactType = (int)prize.artifactType, count = prize.count },
            numbersLockedIn = l.numbersLockedIn,
            numbersInLockedSequence = l.playerPickedSequence.numbersInLockedSequence.ToArray(),
            lottoResultTime = SaveDateTime.ToText(l.lottoResultTime),
            winningSpecialNumber = l.winningSpecialNumber,
        };
    }

    // ---- daily missions ----

    void ResetAllMissions()
    {
        var m = missionsManager;
        foreach (var mission in m.allMissions) mission.Reset();
        m.completionMission.Reset();
        m.todaysMissions.Clear();
        m.alreadyPickedMissions.Clear();
    }

    static void Apply(MissionSO mission, SavedMissionProgress? p)
    {
        mission.currentCount = Math.Clamp(p?.currentCount ?? 0m, 0m, mission.count);
        mission.completed = p?.completed ?? false;
        mission.claimed = p?.claimed ?? false;
    }

    /// <summary>Descriptions name the authored missions; a day whose missions are not all found is picked anew.</summary>
    void RestoreMissions(SerializableDailyMissionsData d)
    {
        var m = missionsManager;
        ResetAllMissions();
        // loops rather than sequence operators: each of those over missions loaded types of its own at launch
        var picked = new List<MissionSO>();
        foreach (var description in d.alreadyPickedMissionsDescriptions ?? [])
            if (m.FindByDescription(description) is { } found) picked.Add(found);
        m.alreadyPickedMissions = picked;
        Apply(m.completionMission, d.completionMissionsProgress);
        var saved = d.todaysMissionsDesc ?? [];
        var todays = new List<MissionSO>(saved.Length);
        foreach (var description in saved)
        {
            if (m.FindByDescription(description) is not { } found)
            {
                GameLog.Warn("A saved daily mission is not among the authored ones; today's missions are picked anew");
                return;
            }
            todays.Add(found);
        }
        if (todays.Count == 0) return;
        var progress = d.missionsProgress ?? [];
        if (progress.Length != todays.Count)
            GameLog.Warn($"The number of today's missions ({todays.Count}) doesn't match the saved progress ({progress.Length}); the rest start fresh");
        m.todaysMissions = todays;
        for (var i = 0; i < m.todaysMissions.Count; i++) Apply(m.todaysMissions[i], i < progress.Length ? progress[i] : null);
    }

    SerializableDailyMissionsData CaptureMissions()
    {
        var m = missionsManager;
        static SavedMissionProgress Progress(MissionSO s) => new() { currentCount = s.currentCount, completed = s.completed, claimed = s.claimed };
        return new SerializableDailyMissionsData
        {
            todaysMissionsDesc = m.todaysMissions.Count > 0 ? m.todaysMissions.Select(t => (string?)t.description).ToArray() : null,
            alreadyPickedMissionsDescriptions = m.alreadyPickedMissions.Count > 0 ? m.alreadyPickedMissions.Select(t => (string?)t.description).ToArray() : null,
            completionMission = new EmptyMission(),
            completionMissionsProgress = Progress(m.completionMission),
            missionsProgress = m.todaysMissions.Select(t => (SavedMissionProgress?)Progress(t)).ToArray(),
        };
    }

    // ---- sound and vibration ----

    bool SoundOff => audioManager.audioOff;
    static bool VibrationOff => Vibration.vibrationOff;

    void SetSoundOff() => audioManager.DisableAllSound();

    static void SetVibrationOff() => Vibration.vibrationOff = true;
}

using PegFall.Game.Economy;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Shell;

// The board, the economy, the plinko supply, the trusted clock and the sound switches: how their saved members are
// read from and written to the live state.
public sealed partial class SaveManager
{
    public EconomyManager? economyManager;
    public TimeFetcher? timeFetcher;
    /// <summary>Sound switch (not among the managers above in the text, but the settings file is its state).</summary>
    public AudioManager? audioManager;

    /// <summary>The one live component of a type in the loaded scenes, or null (its placeholder then holds the state).</summary>
    static T? Find<T>() where T : Component => Runtime.Current?.FindAll<T>(includeInactive: true).FirstOrDefault(c => !c.IsDestroyed);

    void FindOwners()
    {
        economyManager = Find<EconomyManager>();
        timeFetcher = Find<TimeFetcher>();
        audioManager = Find<AudioManager>();
    }

    // ---- pegs ----

    void RestoreBoard(BallState?[] states)
    {
        placeholders.board.pegs = states.Select(s => s ?? new BallState()).ToList();
    }

    void FillFreshBoard() => placeholders.board.pegs = new List<BallState>();

    SerializableArrayOfBallState CapturePegs() =>
        new() { states = placeholders.board.pegs.Select(p => new BallState { state = p.state, timesHit = p.timesHit }).ToArray<BallState?>() };

    // ---- plinkos in flight ----

    void RestorePlinkos(SerializablePlinko?[] plinkos) =>
        placeholders.board.plinkos = plinkos.Where(p => p != null).Select(p => p!).ToList();

    /// <summary>The live plinkos, or null when none is live (the member is then left out).</summary>
    SerializableListOfPlinkos? CapturePlinkos() =>
        placeholders.board.plinkos.Count == 0 ? null : new SerializableListOfPlinkos { Plinkos = placeholders.board.plinkos.ToArray<SerializablePlinko?>() };

    // ---- bottles ----

    void RestoreBottles(int[] types, int[] fruits)
    {
        placeholders.board.bottleTypes = types.ToList();
        placeholders.board.bottleFruits = fruits.ToList();
    }

    void InitializeBottleStatesRandomly()
    {
        placeholders.board.bottleTypes = new List<int>();
        placeholders.board.bottleFruits = new List<int>();
    }

    (int[] Types, int[] Fruits) CaptureBottles() => (placeholders.board.bottleTypes.ToArray(), placeholders.board.bottleFruits.ToArray());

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
        placeholders.plinkoSupply.ballsAvailable = u.availablePlinkos;
        placeholders.plinkoSupply.timeCounter = u.timeForNextPlinko;
    }

    void PlinkoSupplyInitializeStartingConditions() => placeholders.plinkoSupply.InitializeStartingConditions();

    void CapturePlinkoSupply(SerializableUserData u)
    {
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

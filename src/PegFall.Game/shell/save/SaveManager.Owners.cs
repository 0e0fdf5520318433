using PegFall.Game.Shell.Save;

namespace PegFall.Game.Shell;

// The board, the economy, the plinko supply, the trusted clock and the sound switches: how their saved members are
// read from and written to the live state.
public sealed partial class SaveManager
{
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
        var e = placeholders.economy;
        e.money = u.money;
        e.tokens = u.tokens;
        e.numberOfInstalledGames = u.numberOfInstalledGames;
        e.currentGameCards = u.currentFullGameCardSlots;
    }

    void EconomyInitializeStartingConditions() => placeholders.economy.InitializeStartingConditions();

    void CaptureEconomy(SerializableUserData u)
    {
        var e = placeholders.economy;
        u.tokens = e.tokens;
        u.money = e.money;
        u.currentFullGameCardSlots = e.currentGameCards;
        u.numberOfInstalledGames = e.numberOfInstalledGames;
    }

    void ResetEconomy()
    {
        placeholders.economy.InitializeStartingConditions();
        placeholders.economy.currentGameCards = 0;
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

    void RestoreClock(DateTime? lastClosed) => placeholders.clock.lastOpenedDate = lastClosed;

    DateTime CurrentTrustedTime() => placeholders.clock.GetCurrentTimeInternal();

    void ClearClock() => placeholders.clock.lastOpenedDate = null;

    // ---- sound and vibration ----

    bool SoundOff => placeholders.sound.audioOff;
    bool VibrationOff => placeholders.sound.vibrationOff;
    void SetSoundOff() => placeholders.sound.audioOff = true;
    void SetVibrationOff() => placeholders.sound.vibrationOff = true;
}

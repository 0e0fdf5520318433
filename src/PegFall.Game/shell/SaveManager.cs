namespace PegFall.Game.Shell;

/// <summary>
/// Restores the saved game once when the gameplay scene starts and then tells every manager that the game is ready.
/// (First cut: no files yet — every launch is a new game.)
/// </summary>
public sealed class SaveManager : Component
{
    /// <summary>Set once restoring is complete; the loading screen waits on it.</summary>
    public static bool everythingLoaded;

    static SaveManager() => ClassState.OnReset(() => everythingLoaded = false);

    public int timesAppHasBeenPlayed;

    protected override void OnStart()
    {
        StartNewGame();
        EventManager.TriggerEvent("No Saved Data");
        EventManager.TriggerEvent("Everything Loaded");
        EventManager.TriggerEvent("Set Times Played", timesAppHasBeenPlayed);
        everythingLoaded = true;
        GameLog.Info("Everything loaded in: " + (GameHost.Current?.DataDir ?? "(memory)"));
    }

    /// <summary>A new game: a freshly drawn board, a full plinko supply and a prize in every bottle.</summary>
    static void StartNewGame()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        foreach (var pegs in rt.FindAll<Board.StaticBallsManager>()) pegs.InitializeStaticBalls(true);
        foreach (var supply in rt.FindAll<Board.AvailablePlinkosManager>()) supply.InitializeStartingConditions();
        foreach (var bottles in rt.FindAll<Board.BottlesManager>()) bottles.InitializeBottleStatesRandomly();
    }
}

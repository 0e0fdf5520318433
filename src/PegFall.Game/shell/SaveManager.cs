using PegFall.Engine.Storage;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Shell;

/// <summary>
/// Keeps the game across launches in two encrypted files in the data folder: the game data ("/data.json") and the
/// settings ("/settingsData.json"). It restores both once when the gameplay scene starts and then raises
/// "Everything Loaded", on which every other manager does its first initialisation. It writes both when the app
/// goes to the background, when it quits, and every minute of play, each time atomically with the previous file
/// kept as a backup. A file that cannot be read is kept aside and never stops the game from starting.
/// </summary>
public sealed partial class SaveManager : Component
{
    /// <summary>Set once restoring is complete; the loading screen waits on it.</summary>
    public static bool everythingLoaded;

    /// <summary>Data-file writes in this run (the "saves" figure of the quit summary).</summary>
    public static int SavesWritten { get; private set; }

    static GameHost? summaryHost;

    static SaveManager() => ClassState.OnReset(() =>
    {
        everythingLoaded = false;
        SavesWritten = 0;
        summaryHost = null;
    });

    public const string SettingsFileName = "/settingsData.json";

    /// <summary>The game data file, relative to the data folder.</summary>
    public string fileName = "/data.json";

    // the AES key and IV come from the settings when restoring starts; never logged
    public string key = "";
    public string IV = "";
    public byte[] key_bytes = [];
    public byte[] IV_bytes = [];

    /// <summary>Launches counted so far, restored from the save.</summary>
    public int timesAppHasBeenPlayed;

    /// <summary>Seconds of play between two automatic saves (setting "saveIntervalSeconds").</summary>
    public float autosaveSeconds = 60f;

    public const string IntervalSetting = "saveIntervalSeconds";


    /// <summary>Only a manager that has restored may write: an earlier write would replace the save with an empty game.</summary>
    bool restored;
    float playSinceSave;
    SaveFile? dataFile;
    SaveFile? settingsFile;

    /// <summary>The data folder (the host's); null when the game runs without one, and then nothing is stored.</summary>
    public static string? DataDir => GameHost.Current?.DataDir;

    public string? DataFilePath => DataDir == null ? null : Path.Combine(DataDir, fileName.TrimStart('/', '\\'));
    public string? SettingsFilePath => DataDir == null ? null : Path.Combine(DataDir, SettingsFileName.TrimStart('/', '\\'));

    protected override void OnCreate()
    {
        var interval = GameSettings.GetNumber(IntervalSetting, autosaveSeconds);
        // the start checks the range; a run without that check still never saves every frame
        autosaveSeconds = interval is >= 1 and <= 86_400 ? (float)interval : 60f;
        var host = GameHost.Current;
        if (host != null && summaryHost != host)
        {
            summaryHost = host;
            host.CollectSummary += s => s["saves"] = SavesWritten;
        }
    }

    protected override void OnStart() => Restore();

    protected override void OnUpdate()
    {
        if (!restored || autosaveSeconds <= 0f) return;
        playSinceSave += Time.UnscaledDeltaTime;
        if (playSinceSave >= autosaveSeconds) Save("autosave");
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) Save("background");
    }

    protected override void OnAppQuit() => Save("quit");

    // ---- keys and files ----

    void OpenFiles()
    {
        var keys = SaveKeys.FromSettings();
        key = keys.key;
        IV = keys.IV;
        key_bytes = keys.key_bytes;
        IV_bytes = keys.IV_bytes;
        if (DataDir == null)
        {
            dataFile = settingsFile = null;
            return;
        }
        dataFile = new SaveFile(DataFilePath!, keys);
        settingsFile = new SaveFile(SettingsFilePath!, keys);
    }

    /// <summary>Writes the game data and then the settings, if this manager has restored the game.</summary>
    public void Save(string reason = "asked")
    {
        if (!restored) return;
        playSinceSave = 0f;
        if (dataFile == null || settingsFile == null) return;
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var doc = GenerateJsonObject();
            SaveEncryptedData(doc);
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var u = doc.UserData!;
            GameLog.Info(FormattableString.Invariant(
                $"Game saved ({reason}) at {Time.RealTime:0.0} s of play: money {(double)u.money:0.00}, tokens {(double)u.tokens:0.##}, plinkos {u.availablePlinkos} (written in {ms:0.0} ms)"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // the first failure of a run of them is logged; the others are counted until a save works again
            if (failedSaves++ == 0)
                GameLog.Error($"Saving the game data failed; the previous file stays and each later save tries again: {e.GetType().Name}: {e.Message}");
            TellSaveFailed(e);
            return;
        }
        if (failedSaves > 0)
        {
            GameLog.Info($"The game saves again, after {failedSaves} saves that failed");
            failedSaves = 0;
            saveFailureTold = null;
        }
        SaveSettingsData();
    }

    /// <summary>The message the player got about failing saves, until a save works again (told once, not at every try).</summary>
    string? saveFailureTold;
    int failedSaves;

    /// <summary>Saves that failed since the last one that worked.</summary>
    public int FailedSavesInARow => failedSaves;

    public const string DiskFullMessage = "your progress can't be saved: the disk is full";

    void TellSaveFailed(Exception e)
    {
        if (saveFailureTold != null) return;
        saveFailureTold = AtomicFile.IsDiskFull(e)
            ? DiskFullMessage
            : $"your progress can't be saved: {e.Message}";
        GameLog.Warn("Told the player: " + saveFailureTold);
        // on quit nobody sees a pop-up any more: the log line above is what remains
        if (Runtime.Current is { IsQuitting: false }) EventManager.TriggerEvent(ErrorPopupEvent, saveFailureTold);
    }

    /// <summary>Encrypts the document's JSON text and replaces the data file.</summary>
    public void SaveEncryptedData(SerializableDataObject document)
    {
        if (dataFile == null) return;
        dataFile.Write(document);
        SavesWritten++;
    }

    public void SaveSettingsData()
    {
        if (settingsFile == null) return;
        var settings = new SerializableSettingsData { soundOn = !SoundOff, vibrationOn = !VibrationOff };
        try
        {
            settingsFile.Write(settings);
            GameLog.Info("------ Saving settings data: sound" + settings.soundOn + "  vibration: " + settings.vibrationOn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"Saving the settings failed; the previous file stays: {e.GetType().Name}: {e.Message}");
        }
    }

    // ---- reset ----

    /// <summary>Puts everything back to a new game, deletes the data file and the preferences, and restarts the scene.</summary>
    public void ResetGame()
    {
        restored = false; // nothing may write the old game back from here on
        ResetRunTimeState();
        if (DataFilePath is { } path) AtomicFile.DeleteWithBackup(path);
        Prefs.DeleteAll();
        var runtime = Runtime.Current;
        var scene = runtime?.Scenes.ActiveScene ?? GameObject.Scene;
        if (runtime != null && scene != null) runtime.Scenes.LoadScene(scene.BuildIndex);
    }
}

/*
 * Runs the game against its own temporary folder, so a test can launch, quit and launch again over
 * the same saves. Launch replaces any running host and empties the recordings, so Raised and Log
 * describe the current run, and Quit ends that run. The read and write helpers bypass the host and
 * use SaveFile with the key pair from the settings. The constructor subscribes to a static log
 * event, so an instance must be disposed.
 */
using PegFall.Engine;
using PegFall.Game.Scene;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Tests.Save;

/// <summary>A game run over one data folder: launch, play, quit, launch again, with the bus raises and log lines recorded.</summary>
public sealed class SaveFixture : IDisposable
{
    public SaveFixture()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "pegfall-save-" + Guid.NewGuid().ToString("N"));
        GameLog.LineWritten += OnLine;
    }

    public string DataDir { get; }
    public GameHost? Host { get; private set; }
    public List<(string Kind, string Name, object? Payload)> Raised { get; } = new();
    public List<string> Log { get; } = new();

    public string DataFile => Path.Combine(DataDir, "data.json");
    public string SettingsFile => Path.Combine(DataDir, "settingsData.json");
    public SaveManager Save => Host!.Runtime.FindAll<SaveManager>().Single();

    public static SaveKeys Keys => SaveKeys.FromSettings();

    /// <summary>Starts the game on the gameplay scene and runs its first frame (the restore).</summary>
    public GameHost Launch(int seed = 1, Action? beforeBoot = null, float timeScale = 1f)
    {
        // The old host is disposed before the lists are emptied, so whatever it raises or logs
        // while closing cannot pass for output of the new run.
        Host?.Dispose();
        Raised.Clear();
        Log.Clear();
        Host = new GameHost(new HostOptions { DataDir = DataDir, Seed = seed, TimeScale = timeScale });
        // Set before Boot, so that events raised while the scene starts are recorded too.
        EventManager.Observer = (kind, name, payload) => Raised.Add((kind, name, payload));
        beforeBoot?.Invoke();
        Host.Boot(GameScenes.Install, GameScenes.Gameplay);
        Host.RunFrames(1);
        TutorialOff.Apply(Host.Runtime);
        return Host;
    }

    /// <summary>Quits the running game (its quit hooks save) and returns the run's summary.</summary>
    public IDictionary<string, object?> Quit()
    {
        var summary = Host!.Quit();
        Host.Dispose();
        Host = null;
        return summary;
    }

    public List<string> Names => Raised.Select(r => r.Name).ToList();

    public T One<T>() where T : Component => Host!.Runtime.FindAll<T>(includeInactive: true).Single();

    public SerializableDataObject ReadData() => new SaveFile(DataFile, Keys).Parse<SerializableDataObject>(File.ReadAllBytes(DataFile));

    public void WriteData(SerializableDataObject doc) => new SaveFile(DataFile, Keys).Write(doc);

    public void WriteSettings(SerializableSettingsData doc) => new SaveFile(SettingsFile, Keys).Write(doc);

    void OnLine(LogLevel level, string line) => Log.Add(line);

    public void Dispose()
    {
        GameLog.LineWritten -= OnLine;
        Host?.Dispose();
        // The constructor only picks the folder's name. If nothing created it, Delete throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

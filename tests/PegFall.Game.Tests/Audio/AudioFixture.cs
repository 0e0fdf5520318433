/*
 * Boots a small game host for the audio tests, with a recording output in place of real sound. The
 * constructor installs that output, runs the caller's hook, boots the scene and runs one frame, so
 * a test starts with the managers in place. The manager properties read static singletons, so they
 * refer to the scene booted last.
 */
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Audio;

/// <summary>A headless run with the bus, a camera, the audio manager and the trusted clock, and nothing else.</summary>
public sealed class AudioFixture : IDisposable
{
    /// <summary>
    /// A new folder per fixture keeps data saved by one test from reaching the next.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-timesound-" + Guid.NewGuid().ToString("N"));

    public AudioFixture(int seed = 7, Action? beforeBoot = null)
    {
        GameLog.ToStandardError = false;
        Host = new GameHost(new HostOptions { DataDir = _dir, Seed = seed });
        Output = new RecordingAudioOutput();
        Platform.Audio.AudioOutputs.Current = Output;
        // Runs once the output is installed but before any component exists, the last moment for
        // settings that are read at boot.
        beforeBoot?.Invoke();
        Host.Boot(rt => rt.Scenes.Register(0, "Test", Build));
        Host.RunFrame();
    }

    static IEnumerable<float> Build(Engine.Scene scene)
    {
        scene.Add("EventManager").AddComponent<EventManager>();
        scene.Add("Main Camera").AddComponent<Camera>();
        AudioAndTimeSetup.Build(scene);
        yield break;
    }

    public GameHost Host { get; }
    public RecordingAudioOutput Output { get; }
    public AudioManager Audio => AudioManager.Instance;
    public TimeFetcher Clock => TimeFetcher.Instance;

    public void Dispose()
    {
        Host.Dispose();
        // The setting is static and would outlive this host, so a clock address set by one test is
        // cleared here.
        GameSettings.Set(TimeFetcher.TimeUrlKey, null);
        try
        {
            // An IOException, such as from a file still open, leaves the folder behind and does
            // not fail the test.
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}

using PegFall.Engine;
using PegFall.Platform.Audio;

namespace PegFall.Desktop.Audio;

/// <summary>Puts the sound device behind the game's audio output for this process, or leaves the game silent.</summary>
public static class DesktopAudio
{
    public static MonoGameAudioOutput? Output { get; private set; }

    /// <summary>Call once when the window opens. Without a sound device the game runs silent, with one log line.</summary>
    public static void Install()
    {
        if (Output != null) return;
        Game.Shell.Audio.SoundLibrary.Preload();
        Output = MonoGameAudioOutput.TryOpen(out var reason);
        if (Output == null)
        {
            GameLog.Info("No sound device; playing without sound (" + reason + ")");
            return;
        }
        AudioOutputs.Install(Output);
    }
}

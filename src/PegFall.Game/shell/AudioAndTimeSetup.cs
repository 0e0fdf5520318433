using PegFall.Game.Shell.Audio;

namespace PegFall.Game.Shell;

/// <summary>Puts the audio manager, with its synthesised clips, and the trusted clock into the gameplay scene.</summary>
public static class AudioAndTimeSetup
{
    public static void Build(Engine.Scene scene)
    {
        var library = SoundLibrary.Instance;
        var audio = scene.Add("AudioManager").AddComponent<AudioManager>();
        audio.sounds = library.Effects.OrderBy(e => e.Key).Select(e => new Sounds(e.Key, e.Value)).ToArray();
        audio.musicAudios = library.Music.ToArray();
        audio.PartyTimeAudio = library.PartyTime;
        scene.Add("TimeFetcher").AddComponent<TimeFetcher>();
    }
}

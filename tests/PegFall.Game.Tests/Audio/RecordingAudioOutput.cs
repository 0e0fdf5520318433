/*
 * Stands in for real audio output, keeping one-shots and voices in lists that tests read back.
 * Nothing is timed: a voice stays in its last state until the next call, so a clip never ends by
 * itself.
 */
using PegFall.Platform.Audio;

namespace PegFall.Game.Tests.Audio;

/// <summary>An output that writes down what it is asked to play.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public bool Enabled { get; set; } = true;
    public List<(string Clip, float Volume, float Pitch)> OneShots { get; } = new();
    public List<Voice> Voices { get; } = new();

    public void PlayOneShot(SoundClip clip, float volume, float pitch) => OneShots.Add((clip.Name, volume, pitch));

    public IAudioVoice CreateVoice()
    {
        var v = new Voice();
        Voices.Add(v);
        return v;
    }

    /// <summary>
    /// Keeps both a call history and the current state. The history shows order and repeats, which
    /// the state alone would hide. Volume and pitch changes made while playing go into the state
    /// only.
    /// </summary>
    public sealed class Voice : IAudioVoice
    {
        public List<string> Calls { get; } = new();
        public string? Clip { get; private set; }
        public bool Looping { get; private set; }
        public float Volume { get; private set; }
        public float Pitch { get; private set; }
        public bool Sounding { get; private set; }
        public bool Paused { get; private set; }

        /// <summary>
        /// Starting a clip clears a pause left from before.
        /// </summary>
        public void Play(SoundClip clip, bool loop, float volume, float pitch)
        {
            Calls.Add("play " + clip.Name);
            (Clip, Looping, Volume, Pitch, Sounding, Paused) = (clip.Name, loop, volume, pitch, true, false);
        }

        /// <summary>
        /// Clip and Looping keep their values, so a stopped voice can still be found by its clip
        /// name.
        /// </summary>
        public void Stop()
        {
            Calls.Add("stop");
            Sounding = false;
            Paused = false;
        }

        public void Pause()
        {
            Calls.Add("pause");
            Paused = true;
        }

        public void Resume()
        {
            Calls.Add("resume");
            Paused = false;
        }

        public void SetVolume(float volume) => Volume = volume;
        public void SetPitch(float pitch) => Pitch = pitch;
        public void Dispose() => Calls.Add("dispose");
    }
}

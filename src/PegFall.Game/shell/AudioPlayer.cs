using PegFall.Platform.Audio;

namespace PegFall.Game.Shell;

/// <summary>
/// Plays one clip at a time through the audio output, and holds what it is doing (clip, playing, paused, volume,
/// pitch, looping) so the game's rules can be checked without a sound device.
/// </summary>
public sealed class AudioPlayer : Component
{
    IAudioVoice? _voice;
    float _volume = 1f;
    float _pitch = 1f;
    double _startedAt;

    public SoundClip? Clip;
    public bool Loop;

    public bool IsPaused { get; private set; }

    /// <summary>True from Play until Stop, or until a clip that does not loop has run out.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (Loop || Clip == null || IsPaused) return true;
            return Time.RealTime - _startedAt < Clip.Seconds / Math.Max(0.01f, _pitch);
        }
    }

    bool _playing;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(_volume);
        }
    }

    /// <summary>Playback rate: 1 is normal, 2 an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            _voice?.SetPitch(value);
        }
    }

    IAudioVoice Voice => _voice ??= AudioOutputs.Current.CreateVoice();

    /// <summary>Starts the clip from the beginning (nothing without a clip).</summary>
    public void Play()
    {
        if (Clip == null) return;
        Voice.Play(Clip, Loop, _volume, _pitch);
        _playing = true;
        IsPaused = false;
        _startedAt = Time.RealTime;
    }

    public void Stop()
    {
        _voice?.Stop();
        _playing = false;
        IsPaused = false;
    }

    public void Pause()
    {
        if (!_playing || IsPaused) return;
        _voice?.Pause();
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        _voice?.Resume();
        IsPaused = false;
    }

    public override Component Clone()
    {
        var c = (AudioPlayer)base.Clone();
        c._voice = null;
        c._playing = false;
        c.IsPaused = false;
        return c;
    }

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
        _playing = false;
    }
}

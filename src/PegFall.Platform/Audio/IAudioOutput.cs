namespace PegFall.Platform.Audio;

/// <summary>
/// Where sound goes: the desktop's sound device, or nowhere (headless runs, machines without a device).
/// Calls come from the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Whether anything is heard; switching it off silences every voice without stopping it.</summary>
    bool Enabled { get; set; }

    /// <summary>Plays a clip once and forgets it.</summary>
    void PlayOneShot(SoundClip clip, float volume, float pitch);

    /// <summary>A voice that a player controls: one clip at a time, optionally looping.</summary>
    IAudioVoice CreateVoice();
}

public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the clip from the beginning.</summary>
    void Play(SoundClip clip, bool loop, float volume, float pitch);
    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float volume);
    void SetPitch(float pitch);
}

/// <summary>An output that hears nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool Enabled { get; set; } = true;
    public void PlayOneShot(SoundClip clip, float volume, float pitch) { }
    public IAudioVoice CreateVoice() => new SilentVoice();

    sealed class SilentVoice : IAudioVoice
    {
        public void Play(SoundClip clip, bool loop, float volume, float pitch) { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
        public void Dispose() { }
    }
}

/// <summary>
/// The output of the running game. The window host installs the device output once for the process; each new run
/// starts from it, and a test may set <see cref="Current"/> for its own run.
/// </summary>
public static class AudioOutputs
{
    static IAudioOutput? _installed;
    static IAudioOutput? _current;

    static AudioOutputs() => Engine.ClassState.OnReset(() => _current = null);

    /// <summary>The process-wide output (the host's sound device); silent when none was installed.</summary>
    public static void Install(IAudioOutput output)
    {
        _installed = output;
        _current = output;
    }

    public static IAudioOutput Current
    {
        get => _current ??= _installed ?? new SilentAudioOutput();
        set => _current = value;
    }
}

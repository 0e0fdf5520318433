using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using PegFall.Engine;
using PegFall.Platform.Audio;

namespace PegFall.Desktop.Audio;

/// <summary>
/// Plays the game's clips on the sound device through MonoGame. Each clip becomes a 16-bit sound effect the first
/// time it is played; looping players get an instance of their own. When the device fails while playing, the
/// output goes quiet for the rest of the run rather than taking the game down.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    readonly ConditionalWeakTable<SoundClip, SoundEffect> _effects = new();
    readonly List<SoundEffect> _made = new();
    readonly ShotLimiter _shots = new(MaxShotsInWindow, ShotWindowMs);
    bool _enabled = true;
    bool _broken;

    MonoGameAudioOutput() { }

    /// <summary>Opens the sound device; null with the reason when this machine has none.</summary>
    public static MonoGameAudioOutput? TryOpen(out string? reason)
    {
        try
        {
            // the first sound effect opens the device; a silent one proves it works. A machine without one makes
            // the system's sound library print its own complaints: the log line of the caller says it once
            using (QuietNativeErrors.Begin())
            using (var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono)) probe.Play(0f, 0f, 0f);
            SoundEffect.MasterVolume = 1f;
            reason = null;
            return new MonoGameAudioOutput();
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            reason = Describe(e);
            return null;
        }
    }

    static bool IsDeviceFailure(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException
            or EntryPointNotFoundException or BadImageFormatException
        || (e.InnerException != null && IsDeviceFailure(e.InnerException));

    static string Describe(Exception e)
    {
        while (e is TypeInitializationException { InnerException: { } inner }) e = inner;
        // the details it points at are the library's own lines, which are kept off the terminal
        var message = e.Message.Replace(", see console output for details", "", StringComparison.Ordinal);
        return $"{e.GetType().Name}: {message}";
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            Guard(() => SoundEffect.MasterVolume = value ? 1f : 0f);
        }
    }

    /// <summary>One-shots started within <see cref="ShotWindowMs"/> at most; a busy board drops the rest.</summary>
    public const int MaxShotsInWindow = 24;
    public const int ShotWindowMs = 100;

    public void PlayOneShot(SoundClip clip, float volume, float pitch)
    {
        // dozens of pegs struck in one moment sound no better than two dozen, and the device's voices must stay
        // free for the music and the looping effect
        if (_broken || !_shots.Take(Environment.TickCount64)) return;
        // a full instance pool also drops the sound (Play answers false)
        Guard(() => Effect(clip).Play(Math.Clamp(volume, 0f, 1f), ToOctaves(pitch), 0f));
    }

    public IAudioVoice CreateVoice() => new Voice(this);

    internal SoundEffect Effect(SoundClip clip)
    {
        if (_effects.TryGetValue(clip, out var e)) return e;
        e = new SoundEffect(ToPcm16(clip.Samples), clip.SampleRate, AudioChannels.Mono);
        _effects.Add(clip, e);
        _made.Add(e);
        return e;
    }

    /// <summary>Float samples to little-endian signed 16-bit.</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    /// <summary>A playback rate (2 = an octave up) as the device's pitch, in octaves from -1 to 1.</summary>
    public static float ToOctaves(float rate) => rate <= 0f ? -1f : Math.Clamp((float)Math.Log2(rate), -1f, 1f);

    internal void Guard(Action action)
    {
        if (_broken) return;
        try
        {
            action();
        }
        catch (InstancePlayLimitException)
        {
            // every voice of the device is busy: this sound is skipped, the next may play
        }
        catch (Exception e) when (IsDeviceFailure(e) || e is ArgumentException)
        {
            _broken = true;
            GameLog.Warn("Sound stopped working; the game goes on without it (" + Describe(e) + ")");
        }
    }

    public void Dispose()
    {
        foreach (var e in _made) e.Dispose();
        _made.Clear();
    }

    sealed class Voice(MonoGameAudioOutput output) : IAudioVoice
    {
        SoundEffectInstance? _instance;

        public void Play(SoundClip clip, bool loop, float volume, float pitch) => output.Guard(() =>
        {
            _instance?.Dispose();
            var i = output.Effect(clip).CreateInstance();
            i.IsLooped = loop;
            i.Volume = Math.Clamp(volume, 0f, 1f);
            i.Pitch = ToOctaves(pitch);
            i.Play();
            _instance = i;
        });

        public void Stop() => output.Guard(() => _instance?.Stop());
        public void Pause() => output.Guard(() => _instance?.Pause());
        public void Resume() => output.Guard(() => _instance?.Resume());

        public void SetVolume(float volume) => output.Guard(() =>
        {
            if (_instance != null) _instance.Volume = Math.Clamp(volume, 0f, 1f);
        });

        public void SetPitch(float pitch) => output.Guard(() =>
        {
            if (_instance != null) _instance.Pitch = ToOctaves(pitch);
        });

        public void Dispose()
        {
            _instance?.Dispose();
            _instance = null;
        }
    }
}

/// <summary>Lets at most a number of starts through in any window of time.</summary>
public sealed class ShotLimiter(int max, long windowMs)
{
    readonly Queue<long> _recent = new();

    public bool Take(long nowMs)
    {
        while (_recent.Count > 0 && nowMs - _recent.Peek() >= windowMs) _recent.Dequeue();
        if (_recent.Count >= max) return false;
        _recent.Enqueue(nowMs);
        return true;
    }
}

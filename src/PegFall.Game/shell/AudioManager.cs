using PegFall.Game.Shell.Windows;
using PegFall.Platform.Audio;

namespace PegFall.Game.Shell;

/// <summary>An authored pairing of a sound number with its clip.</summary>
public sealed record Sounds(SoundNames audioName, SoundClip audio);

/// <summary>
/// Plays the numbered sound effects, the background music and the one looping effect, all driven by the bus.
/// The players exist from the first "Everything Loaded"; settings calls before that only set the switch.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public Dictionary<SoundNames, SoundClip> soundsDict = new();
    public Sounds[] sounds = Array.Empty<Sounds>();
    public SoundClip[] musicAudios = Array.Empty<SoundClip>();
    public SoundClip? PartyTimeAudio;
    public AudioPlayer? music;
    public int musicTriggers;
    public bool audioOff;
    public AudioPlayer? loopingSound;
    public int musicNumber;
    public int soundHitNumber;

    /// <summary>Volume of the one-shot effects and the looping effect; the music bed sits under them at 0.05.</summary>
    public float effectsVolume = 0.3f;
    public const float MusicVolume = 0.05f;

    static IAudioOutput listener => AudioOutputs.Current;

    BusSubscriptions? _bus;

    BusSubscriptions Bus() => new BusSubscriptions()
        .On("Everything Loaded", Init)
        .On("Play Sound", (Action<int>)PlaySound)
        .On("Play Hit Sound", PlayHitSound)
        .On("Play Loop Sound", (Action<int>)PlayLoopSound)
        .On("Stop Loop Sound", StopLoopSound)
        .On("Change Speed Loop Sound", (Action<float>)ChangeSpeedLoopSound)
        .On("Pause Loop Sounds", PauseLoopSounds)
        .On("Unpause Loop Sounds", UnpauseLoopSounds)
        .On("Play Music", (Action<int>)PlayMusic)
        .On("Stop Music", StopMusic)
        .On("Fever Time Started", FeverTimeStarted)
        .On("Fever Time Ended", FeverTimeEnded);

    protected override void OnEnable() => (_bus ??= Bus()).StartAll();

    // everything heard is let go, so a manager switched off and on again does not hear twice
    protected override void OnDisable() => _bus?.StopAll();

    public void Init()
    {
        music ??= AddLoopingPlayer();
        if (soundsDict.Count == 0)
            foreach (var s in sounds)
                soundsDict[s.audioName] = s.audio;
        loopingSound ??= AddLoopingPlayer();
        loopingSound.Volume = effectsVolume;
        musicNumber = Rng.Range(0, musicAudios.Length);
        music.Volume = MusicVolume;
        music.Clip = musicAudios.Length > 0 ? musicAudios[musicNumber] : null;
        listener.Enabled = !audioOff;
        if (!audioOff) music.Play();
    }

    AudioPlayer AddLoopingPlayer()
    {
        var p = AddComponent<AudioPlayer>();
        p.Loop = true;
        return p;
    }

    public void PlaySound(int n)
    {
        if (audioOff) return;
        if (soundsDict.TryGetValue((SoundNames)n, out var clip)) PlayClipAtPoint(clip);
    }

    public void PlaySound(SoundNames name) => PlaySound((int)name);

    public void PlayHitSound()
    {
        if (audioOff) return;
        var name = soundHitNumber switch
        {
            0 => SoundNames.plinkoHit1,
            1 => SoundNames.plinkoHit2,
            _ => SoundNames.plinkoHit3,
        };
        if (!soundsDict.TryGetValue(name, out var clip)) return;
        PlayClipAtPoint(clip);
        soundHitNumber = (soundHitNumber + 1) % 3;
    }

    // one-shots sound at the board's centre; the board is flat, so there is nothing to place
    void PlayClipAtPoint(SoundClip clip) => listener.PlayOneShot(clip, effectsVolume, 1f);

    public void PlayLoopSound(int n)
    {
        if (audioOff || loopingSound == null) return;
        if (!soundsDict.TryGetValue((SoundNames)n, out var clip)) return;
        loopingSound.Clip = clip;
        loopingSound.Play();
    }

    public void StopLoopSound()
    {
        if (loopingSound == null) return;
        loopingSound.Stop();
        loopingSound.Pitch = 1f;
    }

    public void ChangeSpeedLoopSound(float pitch)
    {
        if (loopingSound != null) loopingSound.Pitch = pitch;
    }

    void PauseLoopSounds() => loopingSound?.Pause();

    void UnpauseLoopSounds() => loopingSound?.UnPause();

    public void PlayMusic(int n)
    {
        if (audioOff || music == null) return;
        if (!soundsDict.TryGetValue((SoundNames)n, out var clip))
        {
            GameLog.Warn($"Play Music: no sound number {n}");
            return;
        }
        musicTriggers++;
        music.Clip = clip;
        music.Play();
    }

    public void StopMusic()
    {
        musicTriggers--;
        music?.Stop();
    }

    void FeverTimeStarted()
    {
        if (audioOff || music == null || PartyTimeAudio == null) return;
        music.Clip = PartyTimeAudio;
        music.Play();
    }

    void FeverTimeEnded()
    {
        if (music == null || musicAudios.Length == 0) return;
        // with sound off nothing plays, but the track is put back so switching sound on later does not bring back
        // the fever music after fever time
        music.Clip = musicAudios[musicNumber];
        if (!audioOff) music.Play();
    }

    public void DisableAllSound()
    {
        audioOff = true;
        StopMusic();
        StopLoopSound();
        listener.Enabled = false;
    }

    public void EnableAllSound()
    {
        audioOff = false;
        music?.Play();
        listener.Enabled = true;
    }

    public void ResumeMusic() => music?.Play();

    // the players this manager paused when the game went to the background; a loop a window had paused stays so
    readonly List<AudioPlayer> _heldInBackground = new();

    /// <summary>Music and the looping effect hold while the game is in the background and go on where they were.</summary>
    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            foreach (var p in new[] { music, loopingSound })
            {
                if (p is not { IsPlaying: true, IsPaused: false }) continue;
                p.Pause();
                _heldInBackground.Add(p);
            }
            return;
        }
        if (!audioOff)
            foreach (var p in _heldInBackground) p.UnPause();
        _heldInBackground.Clear();
    }
}

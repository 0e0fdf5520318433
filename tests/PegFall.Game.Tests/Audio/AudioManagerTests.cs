/*
 * Drives the audio manager through bus events and reads the result at two levels: the manager's
 * own players, and the voices and one-shots written down by the recording output. Each test builds
 * its own fixture and, in nearly all cases, raises "Everything Loaded" first, because the music
 * player does not exist before that event. Sound on or off, fever time, background holds and
 * component toggling are then layered on top of that state.
 */
using PegFall.Engine;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// Flattens the state a sound event can alter into one string, so a single comparison shows
    /// whether anything changed. The null-conditional reads let it run before loading, when there
    /// is no music player.
    /// </summary>
    static string Snapshot(AudioFixture f)
    {
        var a = f.Audio;
        return $"shots={f.Output.OneShots.Count} music={a.music?.Clip?.Name}/{a.music?.IsPlaying} " +
               $"loop={a.loopingSound?.Clip?.Name}/{a.loopingSound?.IsPlaying} triggers={a.musicTriggers} hit={a.soundHitNumber}";
    }

    /// <summary>
    /// The triggers are wrapped in delegates because they must run later, once the test has booted
    /// its scene and taken the first snapshot.
    /// </summary>
    public static TheoryData<string, Action> SoundEvents => new()
    {
        { "Play Sound", () => EventManager.TriggerEvent("Play Sound", (int)SoundNames.pressButton) },
        { "Play Hit Sound", () => EventManager.TriggerEvent("Play Hit Sound") },
        { "Play Music", () => EventManager.TriggerEvent("Play Music", (int)SoundNames.partyTime) },
        { "Play Loop Sound", () => EventManager.TriggerEvent("Play Loop Sound", (int)SoundNames.spinningWheelStart) },
        { "Fever Time Started", () => EventManager.TriggerEvent("Fever Time Started") },
    };

    [Theory]
    [MemberData(nameof(SoundEvents))]
    public void With_sound_off_the_sound_events_change_nothing_and_with_sound_on_they_do(string name, Action raise)
    {
        // Both directions are checked in one test: the sound-on pass proves the event would have
        // changed the snapshot, so the sound-off pass can't succeed merely because the event does
        // nothing. Each pass boots its own fixture, so no state carries over.
        foreach (var off in new[] { true, false })
        {
            using var f = new AudioFixture();
            EventManager.TriggerEvent("Everything Loaded");
            if (off) f.Audio.DisableAllSound();
            var before = Snapshot(f);
            raise();
            var after = Snapshot(f);
            if (off) Assert.True(before == after, $"{name} with sound off: {before} -> {after}");
            else Assert.True(before != after, $"{name} with sound on changed nothing: {before}");
        }
    }

    /// <summary>
    /// Five hits with all clips present wrap after the third: 1, 2, 3, 1, 2. With the first clip
    /// missing the cycle can't leave its starting point, so nothing plays at all.
    /// </summary>
    public static TheoryData<SoundNames?, string[]> HitCycles => new()
    {
        { null, new[] { "plinkoHit1", "plinkoHit2", "plinkoHit3", "plinkoHit1", "plinkoHit2" } },
        // the cycle only moves on when the clip exists: a missing second clip holds it there
        { SoundNames.plinkoHit2, new[] { "plinkoHit1" } },
        { SoundNames.plinkoHit1, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(HitCycles))]
    public void Peg_hits_walk_the_three_hit_sounds(SoundNames? missing, string[] expected)
    {
        using var f = new AudioFixture();
        EventManager.TriggerEvent("Everything Loaded");
        // Removed after loading, so that the dictionary is already filled and the entry stays
        // gone.
        if (missing is { } m) f.Audio.soundsDict.Remove(m);
        for (var i = 0; i < 5; i++) EventManager.TriggerEvent("Play Hit Sound");
        Assert.Equal(expected, f.Output.OneShots.Select(s => s.Clip));
    }

    [Fact]
    public void Loading_starts_one_of_the_background_tracks_quietly_on_a_looping_player()
    {
        using var f = new AudioFixture();
        Assert.Null(f.Audio.music);
        EventManager.TriggerEvent("Everything Loaded");
        var a = f.Audio;
        // The unknown-number test depends on this count: it uses 23 as a number that has no sound.
        Assert.Equal(23, a.soundsDict.Count);
        Assert.InRange(a.musicNumber, 0, a.musicAudios.Length - 1);
        Assert.Same(a.musicAudios[a.musicNumber], a.music!.Clip);
        Assert.True(a.music.IsPlaying);
        // Looks up the voice by clip name to check what reached the output and not only what the
        // manager believes. Single also fails if two voices carry the same track.
        var voice = f.Output.Voices.Single(v => v.Clip == a.music.Clip!.Name);
        Assert.True(voice.Looping);
        Assert.Equal(AudioManager.MusicVolume, voice.Volume);
        Assert.False(a.loopingSound!.IsPlaying);
    }

    [Fact]
    public void Sound_switched_off_before_loading_keeps_the_music_silent_and_the_output_off()
    {
        using var f = new AudioFixture();
        // Sound goes off before the music player exists, so the choice has to be remembered and
        // applied when loading creates the player.
        f.Audio.DisableAllSound();
        EventManager.TriggerEvent("Everything Loaded");
        Assert.False(f.Audio.music!.IsPlaying);
        Assert.False(f.Output.Enabled);

        // The track was never started, yet switching sound on must start it, not just resume it.
        f.Audio.EnableAllSound();
        Assert.True(f.Audio.music.IsPlaying);
        Assert.True(f.Output.Enabled);
    }

    [Fact]
    public void The_music_track_is_drawn_from_the_seeded_random_source()
    {
        var picks = new List<int>();
        foreach (var seed in new[] { 1, 2, 3, 4, 5, 6, 7, 8 })
        {
            using var f = new AudioFixture(seed);
            EventManager.TriggerEvent("Everything Loaded");
            // Repeats the draw with a fresh Random of the same seed. The two agree only if the
            // track is the first number taken from the seeded source, so another draw placed ahead
            // of it would break this test.
            var again = new Random(seed).Next(0, f.Audio.musicAudios.Length);
            Assert.Equal(again, f.Audio.musicNumber);
            picks.Add(f.Audio.musicNumber);
        }
        // Guards against a pick that matches the expected number yet never varies with the seed.
        Assert.True(picks.Distinct().Count() > 1, "every seed picked the same track");
    }

    [Fact]
    public void Fever_time_swaps_to_the_party_track_and_back_to_the_chosen_track()
    {
        using var f = new AudioFixture();
        EventManager.TriggerEvent("Everything Loaded");
        // The clip chosen at load is kept by reference, so the return from fever is checked
        // against that very track, not just any background track.
        var track = f.Audio.music!.Clip;

        EventManager.TriggerEvent("Fever Time Started");
        Assert.Same(f.Audio.PartyTimeAudio, f.Audio.music.Clip);
        Assert.True(f.Audio.music.IsPlaying);

        EventManager.TriggerEvent("Fever Time Ended");
        Assert.Same(track, f.Audio.music.Clip);
        Assert.True(f.Audio.music.IsPlaying);
    }

    [Fact]
    public void Fever_ending_while_sound_is_off_puts_the_normal_track_back_for_later()
    {
        using var f = new AudioFixture();
        EventManager.TriggerEvent("Everything Loaded");
        var track = f.Audio.music!.Clip;
        EventManager.TriggerEvent("Fever Time Started");
        f.Audio.DisableAllSound();
        // The swap back has to happen even though nothing is audible. If it were skipped while
        // sound is off, the party track would come back when sound is enabled.
        EventManager.TriggerEvent("Fever Time Ended");
        Assert.False(f.Audio.music.IsPlaying);

        f.Audio.EnableAllSound();
        Assert.Same(track, f.Audio.music.Clip);
    }

    [Fact]
    public void The_looping_effect_follows_its_events()
    {
        using var f = new AudioFixture();
        EventManager.TriggerEvent("Everything Loaded");
        var loop = f.Audio.loopingSound!;

        EventManager.TriggerEvent("Play Loop Sound", (int)SoundNames.spinningWheelStart);
        Assert.Equal("spinningWheelStart", loop.Clip!.Name);
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Loop);

        // The speed is the pitch of the looping player. Stopping must put it back to 1, or the
        // next loop would start at 1.5.
        EventManager.TriggerEvent("Change Speed Loop Sound", 1.5f);
        Assert.Equal(1.5f, loop.Pitch);
        EventManager.TriggerEvent("Pause Loop Sounds");
        Assert.True(loop.IsPaused);
        EventManager.TriggerEvent("Unpause Loop Sounds");
        Assert.False(loop.IsPaused);

        EventManager.TriggerEvent("Stop Loop Sound");
        Assert.False(loop.IsPlaying);
        Assert.Equal(1f, loop.Pitch);
        // Found by its recorded play call, which stays in the history whatever the voice does
        // later.
        var voice = f.Output.Voices.Single(v => v.Calls.Contains("play spinningWheelStart"));
        // The speed change leaves no entry between play and pause, because the recording voice
        // stores a pitch without logging it. The list therefore proves that changing speed did not
        // restart the clip.
        Assert.Equal(new[] { "play spinningWheelStart", "pause", "resume", "stop" }, voice.Calls);
        Assert.Equal(1f, voice.Pitch);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_and_the_looping_sound_hold_in_the_background_and_go_on_on_return(bool loopPausedByWindow)
    {
        using var f = new AudioFixture();
        EventManager.TriggerEvent("Everything Loaded");
        EventManager.TriggerEvent("Play Loop Sound", (int)SoundNames.spinningWheelStart);
        // In the second case the loop is already paused before the game goes to the background, so
        // there are two separate reasons for it to be silent.
        if (loopPausedByWindow) EventManager.TriggerEvent("Pause Loop Sounds");
        var music = f.Output.Voices.Single(v => v.Clip == f.Audio.music!.Clip!.Name);
        var loop = f.Output.Voices.Single(v => v.Calls.Contains("play spinningWheelStart"));

        f.Host.SetBackground(true);
        Assert.True(music.Paused);
        Assert.True(loop.Paused);

        f.Host.SetBackground(false);
        Assert.False(music.Paused);
        // Cutting at the first space drops the clip name, so "play Party Time" becomes "play" and
        // the check holds for whichever track was drawn. Only the last three calls count, so
        // earlier ones don't matter.
        Assert.Equal(new[] { "play", "pause", "resume" }, music.Calls.Select(c => c.Split(' ')[0]).TakeLast(3));
        // a loop an open window holds stays held until the window lets it go
        Assert.Equal(loopPausedByWindow, loop.Paused);
        Assert.Equal(loopPausedByWindow, f.Audio.loopingSound!.IsPaused);
    }

    /// <summary>
    /// Two plays raise the count to 2 and one stop lowers it to 1. The music is silent at 1, so the
    /// count does not say whether something is playing.
    /// </summary>
    [Fact]
    public void Music_triggers_count_plays_and_stops()
    {
        using var f = new AudioFixture();
        EventManager.TriggerEvent("Everything Loaded");
        EventManager.TriggerEvent("Play Music", (int)SoundNames.partyTime);
        EventManager.TriggerEvent("Play Music", (int)SoundNames.Levelup);
        Assert.Equal(2, f.Audio.musicTriggers);
        Assert.Equal("Levelup", f.Audio.music!.Clip!.Name);
        EventManager.TriggerEvent("Stop Music");
        Assert.Equal(1, f.Audio.musicTriggers);
        Assert.False(f.Audio.music.IsPlaying);
    }

    [Fact]
    public void Unknown_sound_numbers_are_ignored()
    {
        using var f = new AudioFixture();
        EventManager.TriggerEvent("Everything Loaded");
        var before = Snapshot(f);
        // One number is tried per event: far above the range, below zero, and exactly one past the
        // last sound. None may throw or disturb what is playing.
        EventManager.TriggerEvent("Play Sound", 99);
        EventManager.TriggerEvent("Play Loop Sound", -1);
        EventManager.TriggerEvent("Play Music", 23);
        Assert.Equal(before, Snapshot(f));
    }

    [Fact]
    public void A_manager_switched_off_and_on_again_hears_each_event_once()
    {
        using var f = new AudioFixture();
        EventManager.TriggerEvent("Everything Loaded");
        // Deactivating the object must drop its listeners, so this hit is lost and not queued for
        // later.
        f.Audio.GameObject.SetActive(false);
        EventManager.TriggerEvent("Play Hit Sound");
        Assert.Empty(f.Output.OneShots);

        f.Audio.GameObject.SetActive(true);
        EventManager.TriggerEvent("Play Hit Sound");
        EventManager.TriggerEvent("Fever Time Started");
        Assert.Single(f.Output.OneShots);
        // A listener registered twice on reactivation would start the party track twice, which the
        // count of play calls reveals.
        Assert.Equal(1, f.Output.Voices.Single(v => v.Clip == "Party Time").Calls.Count(c => c == "play Party Time"));
    }

    [Fact]
    public void A_button_sound_raises_play_sound_with_its_number()
    {
        using var f = new AudioFixture();
        EventManager.TriggerEvent("Everything Loaded");
        var raised = new List<int>();
        // The cast picks the int-payload form of the event, the one the button raises.
        EventManager.StartListening("Play Sound", (Action<int>)raised.Add);
        var button = f.Audio.GameObject.AddComponent<PlaySound>();
        button.soundName = SoundNames.closeMenu;
        button.PlayThis();
        // The button sends the enum value of closeMenu, which is 1. The sound itself is played by
        // the manager hearing the same event, so this covers the path from button to output.
        Assert.Equal(new[] { 1 }, raised);
        Assert.Equal("closeMenu", f.Output.OneShots.Single().Clip);
    }
}

/*
 * Measures the samples of the game's sound library, looking clips up by name so that each failure
 * names its clip. The checks cover loudness, length, loop seams and the order of the peg-hit
 * pitches.
 */
using PegFall.Game.Shell;
using PegFall.Game.Shell.Audio;
using PegFall.Platform.Audio;

namespace PegFall.Game.Tests.Audio;

public class SoundLibraryTests
{
    /// <summary>
    /// Only names go into the theory data, and Find turns them back into clips. A new enum member
    /// or track joins these tests without further work.
    /// </summary>
    public static TheoryData<string> AllClips()
    {
        var d = new TheoryData<string>();
        foreach (var n in Enum.GetNames<SoundNames>()) d.Add(n);
        foreach (var m in SoundLibrary.Instance.Music) d.Add(m.Name);
        d.Add(SoundLibrary.Instance.PartyTime.Name);
        return d;
    }

    /// <summary>
    /// Single makes this a check as well: a name used twice, or an enum member without a clip of
    /// that name, throws.
    /// </summary>
    static SoundClip Find(string name) =>
        SoundLibrary.Instance.Effects.Values.Concat(SoundLibrary.Instance.Music).Append(SoundLibrary.Instance.PartyTime).Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_audible_and_never_clips(string name)
    {
        var clip = Find(name);
        Assert.Equal(Synth.Rate, clip.SampleRate);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f));
        var peak = clip.Samples.Max(Math.Abs);
        // The peak must be loud enough to hear yet stay below full scale, which leaves headroom.
        Assert.InRange(peak, 0.5f, 0.95f);
        // not a click: some body of sound
        var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{name} is too faint (rms {rms:0.000})");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void One_shots_are_short_and_tracks_are_long(string name)
    {
        var clip = Find(name);
        // Effects are named after enum members, so a name that does not parse as one is taken for
        // a music track.
        var isTrack = !Enum.TryParse<SoundNames>(name, out _);
        if (isTrack) Assert.InRange(clip.Seconds, 12, 25);
        else Assert.InRange(clip.Seconds, 0.02, 1.5);
    }

    public static TheoryData<string> Loops() => new() { "spinningWheelStart", "Sunny Pegs", "Marble Drift", "Bouncy Town", "Party Time" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Looping_clips_run_from_their_end_into_their_start_without_a_jump(string name)
    {
        var s = Find(name).Samples;
        var steps = new List<float>();
        for (var i = 1; i < s.Length; i++) steps.Add(Math.Abs(s[i] - s[i - 1]));
        steps.Sort();
        // The step that about 99.9% of neighbouring samples stay within: of 10,000 sorted steps it
        // is the one at index 9,990. The jump from last to first sample may be no larger, so the
        // seam hides among the clip's own movements.
        var typicalLargeStep = steps[(int)(steps.Count * 0.999)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typicalLargeStep, $"{name}: seam {Math.Abs(s[0] - s[^1])} vs {typicalLargeStep}");
    }

    [Fact]
    public void The_three_peg_hits_are_different_notes_rising()
    {
        var pitches = new[] { SoundNames.plinkoHit1, SoundNames.plinkoHit2, SoundNames.plinkoHit3 }
            .Select(n => ZeroCrossings(SoundLibrary.Instance.Effects[n].Samples, 0.05)).ToArray();
        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2], string.Join(", ", pitches));
    }

    static int ZeroCrossings(float[] s, double seconds)
    {
        var n = (int)(seconds * Synth.Rate);
        var count = 0;
        for (var i = 1; i < n; i++)
            if (s[i - 1] < 0 && s[i] >= 0) count++;
        return count;
    }
}

namespace PegFall.Game.Shell.Audio;

/// <summary>
/// The background loops: a bass line, soft chords, a mallet melody and light drums over a four-chord round, eight
/// bars each, rendered so the end runs into the start.
/// </summary>
public static class MusicTracks
{
    // chord roots (MIDI) and whether each is minor
    record struct Chord(int Root, bool Minor);

    public static float[] SunnyPegs() =>
        Render(112, new[] { new Chord(60, false), new Chord(67, false), new Chord(69, true), new Chord(65, false) }, seed: 11, melodyWave: Wave.Marimba, drive: false);

    public static float[] MarbleDrift() =>
        Render(96, new[] { new Chord(65, false), new Chord(62, true), new Chord(70, false), new Chord(72, false) }, seed: 23, melodyWave: Wave.Bell, drive: false);

    public static float[] BouncyTown() =>
        Render(124, new[] { new Chord(67, false), new Chord(64, true), new Chord(60, false), new Chord(62, false) }, seed: 37, melodyWave: Wave.Triangle, drive: false);

    /// <summary>Fever time: faster, with running arpeggios and a steady kick.</summary>
    public static float[] PartyTime() =>
        Render(140, new[] { new Chord(69, false), new Chord(66, true), new Chord(62, false), new Chord(64, false) }, seed: 53, melodyWave: Wave.SoftSquare, drive: true);

    static float[] Render(double bpm, Chord[] round, int seed, Wave melodyWave, bool drive)
    {
        const int bars = 8;
        var beat = 60.0 / bpm;
        var s = new Synth(bars * 4 * beat, wrap: true);
        var rng = new Random(seed);
        // the melody of bars 1-4 comes back in bars 5-8, ending on the root
        var motif = new List<(double Beat, double Len, int Midi)>();
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = round[bar % round.Length];
            var tones = ChordTones(chord, 12);
            double b = 0;
            while (b < 4)
            {
                var len = rng.Next(4) switch { 0 => 1.0, 1 => 1.0, 2 => 0.5, _ => b <= 2 ? 2.0 : 1.0 };
                if (b + len > 4) len = 4 - b;
                if (rng.Next(6) > 0) motif.Add((bar * 4 + b, len, tones[rng.Next(tones.Length)]));
                b += len;
            }
        }

        for (var bar = 0; bar < bars; bar++)
        {
            var chord = round[bar % round.Length];
            var t0 = bar * 4 * beat;
            // bass: root on 1 and 3, fifth on the "and" of 4
            s.Note(t0, beat * 1.8, chord.Root - 24, Wave.Triangle, 0.55f, 0.01, 0.6);
            s.Note(t0 + 2 * beat, beat * 1.3, chord.Root - 24, Wave.Triangle, 0.5f, 0.01, 0.5);
            s.Note(t0 + 3.5 * beat, beat * 0.5, chord.Root - 17, Wave.Triangle, 0.4f, 0.01, 0.3);
            // chords: a soft pad on each half bar
            foreach (var m in ChordTones(chord, 0))
            {
                s.Note(t0, beat * 1.9, m, Wave.SoftSquare, 0.07f, 0.04, 1.2);
                s.Note(t0 + 2 * beat, beat * 1.9, m, Wave.SoftSquare, 0.06f, 0.04, 1.2);
            }
            if (drive)
            {
                var tones = ChordTones(chord, 12);
                for (var i = 0; i < 16; i++) s.Note(t0 + i * beat / 4, beat / 4, tones[i % tones.Length] + (i / 8) * 12 - 12, Wave.Triangle, 0.12f, 0.002, 0.08);
            }
            // drums: kick on every beat in fever time, on 1 and 3 otherwise; hats on the off-beats
            for (var q = 0; q < 4; q++)
            {
                if (drive || q % 2 == 0) s.Tone(t0 + q * beat, 0.16, 130, 45, Wave.Sine, 0.6f, 0.002, 0.06);
                s.Noise(t0 + (q + 0.5) * beat, 0.05, 0.12f, 0.001, 0.012, 0.95, 0.95);
            }
            if (bar % 2 == 1) s.Noise(t0 + beat, 0.12, 0.16f, 0.001, 0.04, 0.6, 0.3).Noise(t0 + 3 * beat, 0.12, 0.16f, 0.001, 0.04, 0.6, 0.3);
        }

        foreach (var (b, len, midi) in motif)
        {
            foreach (var offset in new[] { 0.0, 16.0 })
            {
                var note = midi;
                // the very last note of the loop resolves to the root of the first chord
                if (offset > 0 && b + len >= 16) note = round[0].Root + 12;
                s.Note((b + offset) * beat, len * beat * 0.95, note, melodyWave, 0.3f, 0.004, melodyWave == Wave.SoftSquare ? 0.2 : 0.35);
            }
        }
        return s.Finish(0.9f);
    }

    static int[] ChordTones(Chord c, int up) =>
        new[] { c.Root + up, c.Root + (c.Minor ? 3 : 4) + up, c.Root + 7 + up };
}

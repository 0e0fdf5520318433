/*
 * Renders the game's effects and music into clips up front and serves them from one shared
 * instance. Preload forces that instance on a worker thread; code that reads Instance meanwhile
 * blocks until the build ends, and without a preload the first reader pays for the whole build.
 * The constructor queues one job per effect name and per music loop, runs them in parallel, then
 * publishes the results through its properties. MakeEffect turns a name into samples by chaining
 * calls on a fresh Synth and closing with Finish, while the loops come from MusicTracks.
 */
using PegFall.Platform.Audio;

namespace PegFall.Game.Shell.Audio;

/// <summary>
/// Every sound of the game, synthesised once per process from simple waves and envelopes (nothing is loaded from
/// disk). The clips are shared by every run; nobody writes to their samples.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>
    /// One thread runs the constructor and the rest wait for it. An exception from it is cached
    /// too, so a failed build is rethrown on every later access and not retried.
    /// </summary>
    static readonly Lazy<SoundLibrary> Shared = new(() => new SoundLibrary(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static SoundLibrary Instance => Shared.Value;

    /// <summary>Starts making the sounds on a worker thread, so the scene that needs them does not wait as long.</summary>
    public static void Preload() => _ = Task.Run(() => Shared.Value);

    SoundLibrary()
    {
        // every clip has its own synth and seed, so making them side by side gives the same sounds
        var names = Enum.GetValues<SoundNames>();
        // Jobs write to a plain array, one slot each, because Dictionary does not support
        // concurrent writes. Effects is filled from it on the constructing thread once the jobs
        // are over.
        var effects = new SoundClip[names.Length];
        var music = new SoundClip[3];
        SoundClip? party = null;
        var jobs = new List<Action>();
        for (var i = 0; i < names.Length; i++)
        {
            // The lambdas run after the loop has ended and would all share i, by then equal to
            // names.Length and out of range. The copy gives each job its own index.
            var k = i;
            jobs.Add(() => effects[k] = new SoundClip(names[k].ToString(), MakeEffect(names[k]), Synth.Rate));
        }
        // Fixed slots keep the track order the same whichever job finishes first.
        jobs.Add(() => music[0] = new SoundClip("Sunny Pegs", MusicTracks.SunnyPegs(), Synth.Rate));
        jobs.Add(() => music[1] = new SoundClip("Marble Drift", MusicTracks.MarbleDrift(), Synth.Rate));
        jobs.Add(() => music[2] = new SoundClip("Bouncy Town", MusicTracks.BouncyTown(), Synth.Rate));
        jobs.Add(() => party = new SoundClip("Party Time", MusicTracks.PartyTime(), Synth.Rate));
        // Returns only when all jobs have ended, and throws an AggregateException if any failed.
        // Past this line each slot and party are therefore set, which is what the null-forgiving
        // party! relies on.
        Parallel.Invoke(jobs.ToArray());
        for (var i = 0; i < names.Length; i++) Effects[names[i]] = effects[i];
        Music = music;
        PartyTime = party!;
    }

    public Dictionary<SoundNames, SoundClip> Effects { get; } = new();
    public SoundClip[] Music { get; }
    public SoundClip PartyTime { get; }

    // notes as MIDI numbers: 72 = C5
    static float[] MakeEffect(SoundNames name)
    {
        // Amplitudes in a chain only set the balance between its layers, as Finish rescales the
        // loudest sample to its argument, 0.9 by default. Without wrap, samples past the Synth's
        // length are dropped, so start plus duration has to fit: in closeMenu 0.07 + 0.13 just
        // fills 0.2.
        switch (name)
        {
            case SoundNames.createNewPlinko:
                return new Synth(0.16).Tone(0, 0.16, 420, 880, Wave.Sine, 0.8f, 0.004, 0.07).Finish(0.8f);
            case SoundNames.closeMenu:
                return new Synth(0.2).Note(0, 0.09, 76, Wave.Triangle, 0.7f, 0.003, 0.05).Note(0.07, 0.13, 69, Wave.Triangle, 0.7f, 0.003, 0.06).Finish();
            case SoundNames.pressButton:
                return new Synth(0.07).Tone(0, 0.07, 1100, 800, Wave.Sine, 0.9f, 0.001, 0.018).Finish(0.8f);
            case SoundNames.openMenu:
                return new Synth(0.2).Note(0, 0.09, 69, Wave.Triangle, 0.7f, 0.003, 0.05).Note(0.07, 0.13, 76, Wave.Triangle, 0.7f, 0.003, 0.06).Finish();
            case SoundNames.triggerSlots:
            {
                var s = new Synth(0.42);
                int[] up = { 72, 76, 79, 84 };
                // Starts are 0.075 s apart but notes last 0.16 s, so neighbours overlap. The last
                // runs from 0.225 to 0.385, inside the 0.42 s buffer.
                for (var i = 0; i < up.Length; i++) s.Note(i * 0.075, 0.16, up[i], Wave.SoftSquare, 0.5f, 0.003, 0.06);
                return s.Finish();
            }
            case SoundNames.resultSlots:
            {
                var s = new Synth(0.8);
                foreach (var m in new[] { 72, 76, 79 }) s.Note(0, 0.5, m, Wave.SoftSquare, 0.3f, 0.005, 0.2);
                s.Note(0.12, 0.68, 84, Wave.Bell, 0.6f, 0.002, 0.25);
                return s.Finish();
            }
            case SoundNames.plinkoSplash:
                return new Synth(0.32).Noise(0, 0.32, 1f, 0.005, 0.09, 0.6, 0.08).Tone(0, 0.12, 300, 120, Wave.Sine, 0.4f, 0.002, 0.04).Finish(0.7f);
            case SoundNames.partyTime:
            {
                var s = new Synth(1.3);
                int[] fanfare = { 67, 72, 76, 79, 76, 79, 84 };
                // Start times pair with fanfare by index, so both arrays need the same length. The
                // final note starts at 0.7 and is held for 0.6 s, reaching the buffer's end at
                // 1.3.
                double[] at = { 0, 0.1, 0.2, 0.3, 0.5, 0.6, 0.7 };
                for (var i = 0; i < fanfare.Length; i++) s.Note(at[i], i == fanfare.Length - 1 ? 0.6 : 0.16, fanfare[i], Wave.Saw, 0.4f, 0.005, i == fanfare.Length - 1 ? 0.3 : 0.08);
                s.Noise(0.7, 0.5, 0.25f, 0.002, 0.12, 0.9, 0.5);
                return s.Finish();
            }
            case SoundNames.boosterTriggered:
                return new Synth(0.55).Tone(0, 0.4, 300, 1200, Wave.Saw, 0.5f, 0.01, 0.25).Note(0.3, 0.25, 96, Wave.Bell, 0.4f, 0.002, 0.08).Finish();
            case SoundNames.spinningWheelStart:
            {
                // played on the looping player while the wheel turns: even ticks over a soft whirr, seamless
                var s = new Synth(0.5, wrap: true).Noise(0, 0.5, 0.25f, 0.0001, 0, 0.12, 0.12);
                // Dividing the loop's 0.5 s by the tick count puts ticks about 0.083 s apart. The
                // last starts near 0.417, leaving the same gap before the first one repeats.
                for (var i = 0; i < 6; i++) s.Tone(i * 0.5 / 6, 0.025, 2000, 1700, Wave.Sine, 0.5f, 0.001, 0.006);
                return s.Finish(0.7f);
            }
            case SoundNames.spinningWheelStop:
                return new Synth(0.6).Note(0, 0.6, 88, Wave.Bell, 0.8f, 0.002, 0.2).Note(0, 0.6, 81, Wave.Bell, 0.4f, 0.002, 0.2).Finish();
            case SoundNames.plinkoHit1:
                return Plink(84);
            case SoundNames.plinkoHit2:
                return Plink(88);
            case SoundNames.plinkoHit3:
                return Plink(91);
            case SoundNames.plinkoHitMoney:
                return new Synth(0.35).Note(0, 0.08, 83, Wave.SoftSquare, 0.5f, 0.001, 0.04).Note(0.07, 0.28, 88, Wave.Bell, 0.7f, 0.001, 0.1).Finish();
            case SoundNames.bottleActivated:
            {
                var s = new Synth(0.4).Tone(0, 0.09, 900, 300, Wave.Sine, 0.8f, 0.001, 0.03);
                // Each blip starts higher and glides further: 350 to 600 Hz, 440 to 720, then 530
                // to 840.
                for (var i = 0; i < 3; i++) s.Tone(0.12 + i * 0.08, 0.07, 350 + i * 90, 600 + i * 120, Wave.Sine, 0.4f, 0.004, 0.025);
                return s.Finish(0.8f);
            }
            case SoundNames.slotActivated:
            {
                var s = new Synth(0.3);
                // The remainder alternates the pitch between 79 and 84, giving 79, 84, 79, 84.
                for (var i = 0; i < 4; i++) s.Note(i * 0.06, 0.08, 79 + (i % 2) * 5, Wave.Marimba, 0.6f, 0.001, 0.03);
                return s.Finish();
            }
            case SoundNames.lottoResult:
            {
                var s = new Synth(1.0);
                int[] arp = { 72, 76, 79, 84, 88 };
                for (var i = 0; i < arp.Length; i++) s.Note(i * 0.09, 0.55, arp[i], Wave.Bell, 0.45f, 0.002, 0.2);
                return s.Finish();
            }
            case SoundNames.waterSplash:
                return new Synth(0.5).Noise(0, 0.5, 1f, 0.01, 0.14, 0.5, 0.05).Tone(0.02, 0.2, 500, 900, Wave.Sine, 0.15f, 0.01, 0.06).Finish(0.7f);
            case SoundNames.explosion:
                return new Synth(0.9).Noise(0, 0.9, 1f, 0.002, 0.22, 0.35, 0.02).Tone(0, 0.5, 110, 40, Wave.Sine, 0.9f, 0.002, 0.15).Finish(0.85f);
            case SoundNames.slotPart:
                return new Synth(0.06).Tone(0, 0.06, 1500, 1200, Wave.Triangle, 0.8f, 0.001, 0.012).Finish(0.7f);
            case SoundNames.click:
                return new Synth(0.035).Tone(0, 0.035, 2400, 1800, Wave.Sine, 0.8f, 0.0005, 0.006).Noise(0, 0.01, 0.3f, 0.0005, 0.003, 0.9, 0.9).Finish(0.7f);
            case SoundNames.Levelup:
            {
                var s = new Synth(1.2);
                int[] arp = { 60, 64, 67, 72, 76, 79, 84 };
                for (var i = 0; i < arp.Length; i++) s.Note(i * 0.07, 0.3, arp[i], Wave.SoftSquare, 0.35f, 0.003, 0.1);
                // The chord enters at 0.5, under the arpeggio's last notes, which ring until 0.72,
                // and ends with the buffer at 1.2.
                foreach (var m in new[] { 72, 76, 79, 84 }) s.Note(0.5, 0.7, m, Wave.Bell, 0.3f, 0.003, 0.3);
                return s.Finish();
            }
            default:
                // Reached by a SoundNames value with no case above. Since the constructor renders
                // all enum values, adding one without a case here makes the whole library fail to
                // build, not just that sound.
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    // a bright mallet note; the three peg hits walk up a major triad
    static float[] Plink(int midi) =>
        new Synth(0.22).Note(0, 0.22, midi, Wave.Marimba, 0.8f, 0.001, 0.06).Note(0, 0.05, midi + 12, Wave.Sine, 0.15f, 0.001, 0.01).Finish(0.8f);
}

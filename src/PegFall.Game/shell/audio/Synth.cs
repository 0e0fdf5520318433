namespace PegFall.Game.Shell.Audio;

public enum Wave
{
    Sine,
    Triangle,
    /// <summary>A rounded square: warm, without the fizz of a hard edge.</summary>
    SoftSquare,
    /// <summary>A saw from its first six harmonics.</summary>
    Saw,
    /// <summary>Sine with a quickly fading fourth partial: a mallet on wood.</summary>
    Marimba,
    /// <summary>Sine with inharmonic partials: a small bell.</summary>
    Bell,
}

/// <summary>
/// A mono buffer that tones and noise are mixed into. Times are seconds. With <see cref="Wrap"/> set, whatever
/// runs past the end continues at the start, so a track loops without a seam.
/// </summary>
public sealed class Synth
{
    public const int Rate = 22050;

    readonly float[] _buf;
    uint _noise = 0x9E3779B9u;

    public Synth(double seconds, bool wrap = false)
    {
        _buf = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
        Wrap = wrap;
    }

    public bool Wrap { get; }
    public int Length => _buf.Length;

    void Add(int i, float v)
    {
        if (i < _buf.Length) _buf[i] += v;
        else if (Wrap) _buf[i % _buf.Length] += v;
    }

    /// <summary>
    /// A tone gliding from <paramref name="f0"/> to <paramref name="f1"/> Hz (exponentially), rising over
    /// <paramref name="attack"/> and dying away with time constant <paramref name="decay"/> (0 = held), with a short
    /// fade at the end so it never clicks.
    /// </summary>
    public Synth Tone(double start, double duration, double f0, double f1, Wave wave, float amp, double attack = 0.005, double decay = 0)
    {
        var n = (int)(duration * Rate);
        var s0 = (int)(start * Rate);
        var fade = Math.Min(n / 4, (int)(0.012 * Rate));
        double phase = 0;
        // glide and decay advance by a constant factor per sample
        var fStep = Math.Pow(f1 / f0, 1.0 / Math.Max(1, n));
        var decayStep = decay > 0 ? Math.Exp(-1.0 / (decay * Rate)) : 1.0;
        var attackSamples = Math.Max(attack, 1e-4) * Rate;
        var f = f0;
        var fall = 1.0;
        for (var k = 0; k < n; k++)
        {
            phase += 2 * Math.PI * f / Rate;
            f *= fStep;
            var env = k < attackSamples ? k / attackSamples : 1.0;
            env *= fall;
            fall *= decayStep;
            if (k > n - fade) env *= (double)(n - k) / fade;
            Add(s0 + k, (float)(amp * env * Shape(wave, phase, (double)k / Rate)));
        }
        return this;
    }

    public Synth Note(double start, double duration, int midi, Wave wave, float amp, double attack = 0.005, double decay = 0) =>
        Tone(start, duration, Hz(midi), Hz(midi), wave, amp, attack, decay);

    /// <summary>
    /// Noise through a low-pass whose brightness goes from <paramref name="bright0"/> to <paramref name="bright1"/>
    /// (0..1), shaped like <see cref="Tone"/>.
    /// </summary>
    public Synth Noise(double start, double duration, float amp, double attack, double decay, double bright0, double bright1)
    {
        var n = (int)(duration * Rate);
        var s0 = (int)(start * Rate);
        var fade = Math.Min(n / 4, (int)(0.01 * Rate));
        double lp = 0;
        var decayStep = decay > 0 ? Math.Exp(-1.0 / (decay * Rate)) : 1.0;
        var attackSamples = Math.Max(attack, 1e-4) * Rate;
        var fall = 1.0;
        for (var k = 0; k < n; k++)
        {
            var a = bright0 + (bright1 - bright0) * k / n;
            lp += a * (NextNoise() - lp);
            var env = k < attackSamples ? k / attackSamples : 1.0;
            env *= fall;
            fall *= decayStep;
            if (k > n - fade) env *= (double)(n - k) / fade;
            Add(s0 + k, (float)(amp * env * lp));
        }
        return this;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>, with a soft limit against harsh peaks.</summary>
    public float[] Finish(float peak = 0.9f)
    {
        var max = 0f;
        foreach (var v in _buf) max = Math.Max(max, Math.Abs(v));
        if (max <= 0f) return _buf;
        var g = peak / max;
        for (var i = 0; i < _buf.Length; i++) _buf[i] *= g;
        return _buf;
    }

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    static double Shape(Wave wave, double p, double t) => wave switch
    {
        Wave.Sine => Math.Sin(p),
        Wave.Triangle => Triangle(p),
        Wave.SoftSquare => Math.Tanh(3 * Math.Sin(p)) * 0.8,
        Wave.Saw => (Math.Sin(p) + Math.Sin(2 * p) / 2 + Math.Sin(3 * p) / 3 + Math.Sin(4 * p) / 4 + Math.Sin(5 * p) / 5 + Math.Sin(6 * p) / 6) * 0.55,
        Wave.Marimba => Math.Sin(p) + 0.35 * Math.Exp(-t / 0.02) * Math.Sin(4 * p),
        Wave.Bell => Math.Sin(p) + 0.4 * Math.Exp(-t / 0.15) * Math.Sin(2.76 * p) + 0.2 * Math.Exp(-t / 0.06) * Math.Sin(5.4 * p),
        _ => 0,
    };

    static double Triangle(double p)
    {
        var x = p / (2 * Math.PI);
        x -= Math.Floor(x);
        return x < 0.25 ? 4 * x : x < 0.75 ? 2 - 4 * x : 4 * x - 4;
    }

    // a fixed xorshift: the same noise every launch, and none of the game's seeded draws are used
    double NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (double)uint.MaxValue * 2 - 1;
    }
}

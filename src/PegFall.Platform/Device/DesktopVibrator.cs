using PegFall.Engine;

namespace PegFall.Platform.Device;

/// <summary>
/// The desktop has no motor, so a vibration shakes the picture: each request becomes spans of real time during
/// which <see cref="CameraShake"/> jiggles the main camera.
/// </summary>
public sealed class DesktopVibrator : IVibrator
{
    /// <summary>A pattern that repeats is played this long at most; the desktop has no other way to stop it.</summary>
    public const double MaxRepeatSeconds = 10;

    readonly List<(double Start, double End)> _spans = new();

    /// <summary>Raised for every request with the spans (real-time seconds) it adds.</summary>
    public event Action<IReadOnlyList<(double Start, double End)>>? ShakeRequested;

    public bool HasVibrator() => true;

    public void Vibrate(long milliseconds) => Vibrate(new[] { 0L, milliseconds }, -1);

    public void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (repeat >= pattern.Length) throw new ArgumentOutOfRangeException(nameof(repeat));
        if (pattern.Any(d => d < 0)) throw new ArgumentOutOfRangeException(nameof(pattern), "durations cannot be negative");
        // a new request replaces the one playing, as a phone's vibrator does
        _spans.Clear();
        var now = Time.RealTime;
        var t = now;
        var added = new List<(double, double)>();
        var i = 0;
        while (i < pattern.Length)
        {
            var seconds = pattern[i] / 1000.0;
            if (i % 2 == 1 && seconds > 0) added.Add((t, t + seconds));
            t += seconds;
            i++;
            if (i == pattern.Length && repeat >= 0 && t - now < MaxRepeatSeconds && pattern.Skip(repeat).Any(d => d > 0)) i = repeat;
        }
        _spans.AddRange(added);
        if (added.Count == 0) return;
        CameraShake.Ensure();
        ShakeRequested?.Invoke(added);
    }

    public void Cancel() => _spans.Clear();

    /// <summary>Whether the picture should shake at this real time.</summary>
    public bool IsShakingAt(double realTime)
    {
        foreach (var (s, e) in _spans)
            if (realTime >= s && realTime < e) return true;
        return false;
    }

    /// <summary>The real time the last shake ends (0 when none is due).</summary>
    public double ShakeEnd => _spans.Count == 0 ? 0 : _spans[^1].End;
}

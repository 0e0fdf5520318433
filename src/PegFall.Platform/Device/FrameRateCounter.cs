namespace PegFall.Platform.Device;

/// <summary>Answers whether the game's frame rate holds at 25 and at 40 frames per second.</summary>
public interface IFrameRateCounter
{
    bool Sustains25 { get; }
    bool Sustains40 { get; }
}

/// <summary>
/// The desktop frame-rate counter: fed the real length of every frame, it keeps the last
/// <see cref="WindowSeconds"/> of them. A rate is sustained when the window is full and the frames in it came at
/// least that fast on average, without a single frame taking longer than four frames at that rate (a stall).
/// </summary>
public sealed class FrameRateCounter : IFrameRateCounter
{
    readonly Queue<float> _frames = new();
    double _sum;

    public float WindowSeconds { get; init; } = 1f;

    public void Sample(float realSeconds)
    {
        if (realSeconds <= 0f || float.IsNaN(realSeconds)) return;
        _frames.Enqueue(realSeconds);
        _sum += realSeconds;
        while (_frames.Count > 1 && _sum - _frames.Peek() >= WindowSeconds) _sum -= _frames.Dequeue();
    }

    /// <summary>Frames per second over the window; 0 until a window's worth has been seen.</summary>
    public double FramesPerSecond => _sum >= WindowSeconds * 0.999 ? _frames.Count / _sum : 0;

    public bool Sustains(double fps)
    {
        if (FramesPerSecond < fps) return false;
        var stall = 4.0 / fps;
        foreach (var f in _frames)
            if (f > stall) return false;
        return true;
    }

    public bool Sustains25 => Sustains(25);
    public bool Sustains40 => Sustains(40);
}

/// <summary>A counter a test sets.</summary>
public sealed class ScriptedFrameRateCounter : IFrameRateCounter
{
    public bool Sustains25 { get; set; } = true;
    public bool Sustains40 { get; set; } = true;
}

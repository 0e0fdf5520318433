namespace PegFall.Platform.Device;

/// <summary>The device's vibrator. Durations are milliseconds.</summary>
public interface IVibrator
{
    bool HasVibrator();
    void Vibrate(long milliseconds);
    /// <summary>
    /// Alternating pause and vibration durations, starting with a pause. <paramref name="repeat"/> is the index to
    /// repeat from, or -1 for once.
    /// </summary>
    void Vibrate(long[] pattern, int repeat);
    void Cancel();
}

using PegFall.Platform.Device;

namespace PegFall.Game.Shell;

/// <summary>Short device vibrations (class-wide), silent while the player has switched vibration off.</summary>
public static class Vibration
{
    public static bool vibrationOff;
    static IVibrator? vibrator;

    static Vibration() => ClassState.OnReset(() =>
    {
        vibrationOff = false;
        vibrator = null;
    });

    // fetched once per run, like the phone's vibrator service
    static IVibrator Vibrator => vibrator ??= DeviceServices.Vibrator;

    /// <summary>Pause, vibration, pause, … in milliseconds; played once by <see cref="LongVibratePattern"/>.</summary>
    public static readonly long[] LongPattern =
    {
        0, 30, 400, 50, 300, 100, 500, 100, 200, 100, 170, 30, 100, 50, 300, 100, 100, 100, 200, 100, 170, 30, 400, 50,
        300, 100, 500, 100, 200, 100, 370, 30, 100, 50, 100, 100, 200, 100, 200, 100, 370, 30, 400, 50, 300, 100, 500,
        100, 200, 100, 370,
    };

    /// <summary>Bucket passes and bottle catches; a failure is ignored (a tick too small to be missed).</summary>
    public static void SmallVibrate() => TryVibrate(30, logFailure: false);

    /// <summary>The start of fever time.</summary>
    public static void MediumVibrate() => TryVibrate(80, logFailure: true);

    /// <summary>A perk upgrade.</summary>
    public static void BigVibrate() => TryVibrate(120, logFailure: true);

    static void TryVibrate(long milliseconds, bool logFailure)
    {
        if (vibrationOff) return;
        try
        {
            Vibrate(milliseconds);
        }
        catch (Exception)
        {
            if (logFailure) GameLog.Info("Can't Vibrate");
        }
    }

    public static void LongVibratePattern()
    {
        if (vibrationOff) return;
        Vibrate(LongPattern, -1);
    }

    public static void Vibrate(long milliseconds) => Vibrator.Vibrate(milliseconds);

    public static void Vibrate(long[] pattern, int repeat) => Vibrator.Vibrate(pattern, repeat);

    public static void Cancel() => Vibrator.Cancel();

    public static bool HasVibrator() => Vibrator.HasVibrator();
}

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

    /// <summary>Bucket passes and bottle catches; a failure is ignored.</summary>
    public static void SmallVibrate()
    {
        if (vibrationOff) return;
        try
        {
            Vibrate(30);
        }
        catch (Exception)
        {
            // a tick too small to be missed
        }
    }

    /// <summary>The start of fever time.</summary>
    public static void MediumVibrate()
    {
        if (vibrationOff) return;
        try
        {
            Vibrate(80);
        }
        catch (Exception)
        {
            GameLog.Info("Can't Vibrate");
        }
    }

    /// <summary>A perk upgrade.</summary>
    public static void BigVibrate()
    {
        if (vibrationOff) return;
        try
        {
            Vibrate(120);
        }
        catch (Exception)
        {
            GameLog.Info("Can't Vibrate");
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

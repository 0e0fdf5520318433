namespace PegFall.Platform.Device;

/// <summary>
/// The device services of the running game, desktop stand-ins unless a test sets its own. Every new run starts
/// from fresh stand-ins, so set doubles after the run's host is created.
/// </summary>
public static class DeviceServices
{
    static IVibrator? _vibrator;
    static IAutomaticTimeSetting? _automaticTime;
    static IDeviceClock? _clock;
    static IAppLauncher? _appLauncher;
    static IAdvertisingIdProvider? _advertisingId;

    static DeviceServices() => Engine.ClassState.OnReset(() =>
    {
        _vibrator = null;
        _automaticTime = null;
        _clock = null;
        _appLauncher = null;
        _advertisingId = null;
    });

    public static IVibrator Vibrator
    {
        get => _vibrator ??= new DesktopVibrator();
        set => _vibrator = value;
    }

    public static IAutomaticTimeSetting AutomaticTime
    {
        get => _automaticTime ??= new DesktopAutomaticTimeSetting();
        set => _automaticTime = value;
    }

    public static IDeviceClock Clock
    {
        get => _clock ??= new SystemDeviceClock();
        set => _clock = value;
    }

    public static IAppLauncher AppLauncher
    {
        get => _appLauncher ??= new DesktopAppLauncher();
        set => _appLauncher = value;
    }

    public static IAdvertisingIdProvider AdvertisingId
    {
        get => _advertisingId ??= new DesktopAdvertisingId();
        set => _advertisingId = value;
    }
}

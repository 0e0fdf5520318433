namespace PegFall.Platform.Device;

/// <summary>The device's automatic date-and-time setting; time-based features trust the clock only while it is on.</summary>
public interface IAutomaticTimeSetting
{
    bool IsAutomaticTimeOn { get; }
}

/// <summary>A desktop takes its time from the operating system, which keeps it in sync: always on.</summary>
public sealed class DesktopAutomaticTimeSetting : IAutomaticTimeSetting
{
    public bool IsAutomaticTimeOn => true;
}

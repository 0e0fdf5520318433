namespace PegFall.Platform.Device;

/// <summary>The device's wall clock, in its own time zone.</summary>
public interface IDeviceClock
{
    DateTimeOffset Now { get; }
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTimeOffset Now => DateTimeOffset.Now;
}

/// <summary>A clock that shows what it is set to (tests).</summary>
public sealed class ManualDeviceClock(DateTimeOffset now) : IDeviceClock
{
    public DateTimeOffset Now { get; set; } = now;
    public void Advance(TimeSpan by) => Now += by;
}

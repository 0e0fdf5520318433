namespace PegFall.Platform.Device;

/// <summary>
/// A device clock that starts at a given moment and runs with game time: the same run shows the same times, however
/// fast the machine runs it or whenever it is started.
/// </summary>
public sealed class GameTimeClock(DateTime startUtc) : IDeviceClock
{
    readonly DateTime _start = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);

    public DateTimeOffset Now => new(_start.AddSeconds(Engine.Time.GameTime), TimeSpan.Zero);

    /// <summary>The clock of the running game: the one the host's options start, otherwise the device's own.</summary>
    public static void InstallFrom(Engine.HostOptions? options)
    {
        if (options?.Clock is { } start) DeviceServices.Clock = new GameTimeClock(start);
    }
}

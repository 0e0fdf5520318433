using System.Diagnostics;

namespace PegFall.Desktop;

/// <summary>When this process began, as the operating system saw it (before the runtime ran any of our code).</summary>
public static class StartClock
{
    public static readonly DateTime ProcessStartUtc = ReadStart();

    public static double SecondsSinceStart => (DateTime.UtcNow - ProcessStartUtc).TotalSeconds;

    static DateTime ReadStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }
}

using PegFall.Platform.Device;
using PegFall.Platform.Network;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Shell;

/// <summary>The kit's record of the player's consent, as far as start-up needs it.</summary>
public interface IKitConsent
{
    bool ToSAccepted { get; }
    bool HasAppUsagePermission { get; }
}

/// <summary>Before the kit is there nothing has been accepted.</summary>
public sealed class NoKitConsent : IKitConsent
{
    public bool ToSAccepted => false;
    public bool HasAppUsagePermission => false;
}

/// <summary>
/// What the start-up sequence asks of parts that come up later (partner-app SDK, connectivity checker, trusted
/// time, the kit). Each defaults to an answer that lets loading finish; the owning part puts itself here when it
/// is created. Reset to the defaults with every new runtime, so set them after the host exists.
/// </summary>
public static class ShellServices
{
    static ShellServices() => ClassState.OnReset(Reset);

    public static IPartnerAppSdkStatus PartnerAppSdk { get; set; } = new DesktopPartnerAppSdkStatus();
    public static IConnectivity Connectivity { get; set; } = new AssumedConnectivity();
    public static IAutomaticTimeSetting AutomaticTime { get; set; } = new TrustedClockAutomaticTime();
    public static IKitConsent KitConsent { get; set; } = new NoKitConsent();

    static void Reset()
    {
        PartnerAppSdk = new DesktopPartnerAppSdkStatus();
        Connectivity = new AssumedConnectivity();
        AutomaticTime = new TrustedClockAutomaticTime();
        KitConsent = new NoKitConsent();
    }
}

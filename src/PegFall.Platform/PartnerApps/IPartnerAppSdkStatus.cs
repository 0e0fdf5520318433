namespace PegFall.Platform.PartnerApps;

/// <summary>Whether the partner-app SDK has finished starting up.</summary>
public interface IPartnerAppSdkStatus
{
    bool IsInitialized { get; }
}

/// <summary>The desktop's simulated partner catalogue needs no start-up: it reports itself ready.</summary>
public sealed class DesktopPartnerAppSdkStatus : IPartnerAppSdkStatus
{
    public bool IsInitialized => true;
}

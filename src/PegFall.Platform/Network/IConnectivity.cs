namespace PegFall.Platform.Network;

/// <summary>The connectivity checker's last answer: whether the internet can be reached.</summary>
public interface IConnectivity
{
    bool IsConnected { get; }
}

/// <summary>Until a probe says otherwise the game assumes it is online.</summary>
public sealed class AssumedConnectivity : IConnectivity
{
    public bool IsConnected => true;
}

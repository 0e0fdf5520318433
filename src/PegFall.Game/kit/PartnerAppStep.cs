namespace PegFall.Game.Kit;

/// <summary>
/// What the kit's partner-app start-up step asks of the partner-app SDK. The SDK's facade puts itself in
/// <see cref="Veltra.PartnerApps"/>; until then the kit has <see cref="NoPartnerAppSdk"/>.
/// </summary>
public interface IPartnerAppSdk
{
    bool IsInitialized { get; }
    bool HasAcceptedTerms { get; }
    bool HasUsagePermission { get; }

    /// <summary>Starts the SDK; calls back exactly once, possibly on another thread.</summary>
    void Initialize(string apiKey, string userId, string subId1, string subId2, Action onSuccess, Action<string> onFailure);

    void SendUserEvent(int userEvent);
}

/// <summary>
/// The place of the partner-app SDK before it is part of the build: it never reports itself initialised, and its
/// start fails, at once, with a message saying so (and, as the SDK would, first when the player has no user id).
/// </summary>
public sealed class NoPartnerAppSdk : IPartnerAppSdk
{
    public const string Missing = "the partner-app SDK is not part of this build";

    public bool IsInitialized => false;
    public bool HasAcceptedTerms => false;
    public bool HasUsagePermission => false;

    public void Initialize(string apiKey, string userId, string subId1, string subId2, Action onSuccess, Action<string> onFailure) =>
        onFailure(string.IsNullOrEmpty(userId) ? "the player has no user id" : Missing);

    public void SendUserEvent(int userEvent) { }
}

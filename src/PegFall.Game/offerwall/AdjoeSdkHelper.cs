using PegFall.Game.Kit;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Offerwall;

/// <summary>
/// The game's one way to the partner-app SDK: start it, send clicks, views and user events, and the two reward
/// calculations the screens show. Main thread only.
/// </summary>
public static class AdjoeSdkHelper
{
    public const string NoUuidMessage = "player uuid is null or empty";
    public const string NoAppMessage = "no app to click";
    public const string NotAPartnerAppMessage = "the app is not one of the partner-app SDK's";

    public static bool SessionActive { get; private set; }

    static AdjoeSdkHelper() => ClassState.OnReset(() => SessionActive = false);

    /// <summary>The full SDK, when the build has one (the kit's view of it is <see cref="Veltra.PartnerApps"/>).</summary>
    public static IPartnerSdk? Sdk => PartnerAppSdk.Current;

    /// <summary>Makes <paramref name="sdk"/> the partner-app SDK of the game and of the kit.</summary>
    public static void Use(IPartnerSdk sdk)
    {
        PartnerAppSdk.Current = sdk;
        Veltra.PartnerApps = new KitPartnerSdk(sdk);
    }

    /// <summary>The player's network and channel, or none without a player.</summary>
    public static PartnerSubIds? SubIds => Veltra.Player is { } p ? new PartnerSubIds(p.Network, p.Channel) : null;

    internal static PartnerSubIds SubIdsOrEmpty => SubIds ?? new PartnerSubIds("", "");

    public static void Initialize(Action? pOnSuccess, Action<string>? pOnFailure)
    {
        var player = Veltra.Player;
        if (string.IsNullOrEmpty(player?.Uuid))
        {
            pOnFailure?.Invoke(NoUuidMessage);
            return;
        }
        var config = Veltra.Get()?.ProductionConfig ?? new EnvironmentConfig();
        Veltra.PartnerApps.Initialize(config.AdjoeSDKApiKey, player.Uuid, player.Network, player.Channel,
            () => pOnSuccess?.Invoke(), m => pOnFailure?.Invoke(m));
    }

    public static void SendEvent(int pEvent)
    {
        if (Sdk is { } sdk) sdk.SendUserEvent(pEvent, SubIds);
        else Veltra.PartnerApps.SendUserEvent(pEvent);
    }

    /// <summary>Sends "first impression" (13) once until <see cref="EndSession"/>.</summary>
    public static void StartSession()
    {
        if (SessionActive) return;
        SendEvent(13);
        SessionActive = true;
    }

    public static void EndSession() => SessionActive = false;

    public static bool IsAdjoeNullString(string? pValue) =>
        string.IsNullOrEmpty(pValue) || pValue.Trim().ToLowerInvariant() == "null";

    public static void ExecuteClick(IRewardedApp? app, Action? pOnSuccess, Action<string>? pOnError, Action? pOnAlreadyClicking)
    {
        if (app is AdjoeOfferApp offer && Sdk is { } sdk)
        {
            sdk.Click(offer.app, SubIdsOrEmpty, () => pOnSuccess?.Invoke(), m => pOnError?.Invoke(m), () => pOnAlreadyClicking?.Invoke());
            return;
        }
        GameLog.Info("it's null");
        // the caller is told: nothing will take the player to a store for this app
        pOnError?.Invoke(app == null ? NoAppMessage : NotAPartnerAppMessage);
    }

    public static void ExecuteView(IRewardedApp? app, Action? pOnSuccess, Action<string>? pOnError, Action? pOnAlreadyViewing)
    {
        if (app is AdjoeOfferApp offer && Sdk is { } sdk)
            sdk.View(offer.app, SubIdsOrEmpty, () => pOnSuccess?.Invoke(), m => pOnError?.Invoke(m), () => pOnAlreadyViewing?.Invoke());
    }

    /// <summary>What a minute of play earns, in the player's money, from the first reward level alone.</summary>
    public static decimal ConvertAdjoeRewardToCurrencyPerMinute(IReadOnlyList<PartnerRewardLevel>? config)
    {
        if (config == null || config.Count == 0) return 0m;
        var first = config[0];
        var coins = first.Seconds <= 60 ? first.Value : first.Value * 60.0 / first.Seconds;
        return Math.Round((decimal)coins / 100m, 2, MidpointRounding.AwayFromZero);
    }

    /// <summary>
    /// Coins an app has paid so far: the levels before the next one. With every level reached (no next level) it
    /// is all of them.
    /// </summary>
    public static int PartnerAppCollectedCoins(IReadOnlyList<PartnerRewardLevel>? rewardConfig, PartnerRewardLevel? nextLevel)
    {
        double sum = 0;
        foreach (var level in rewardConfig ?? Array.Empty<PartnerRewardLevel>())
        {
            if (nextLevel != null && level.Level >= nextLevel.Level) break;
            sum += level.Value;
        }
        return (int)Math.Floor(sum);
    }
}

/// <summary>The kit's view of the full SDK (start, consent, user events with the player's sub-ids).</summary>
sealed class KitPartnerSdk(IPartnerSdk sdk) : IPartnerAppSdk
{
    public IPartnerSdk Inner => sdk;
    public bool IsInitialized => sdk.IsInitialized;
    public bool HasAcceptedTerms => sdk.HasAcceptedTerms;
    public bool HasUsagePermission => sdk.HasUsagePermission;

    public void Initialize(string apiKey, string userId, string subId1, string subId2, Action onSuccess, Action<string> onFailure) =>
        sdk.Initialize(apiKey, userId, new PartnerSubIds(subId1, subId2), onSuccess, onFailure);

    public void SendUserEvent(int userEvent) => sdk.SendUserEvent(userEvent, AdjoeSdkHelper.SubIds);
}

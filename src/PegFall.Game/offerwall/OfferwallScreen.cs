namespace PegFall.Game.Offerwall;

/// <summary>Called before the widgets are made; may trim or reorder both lists in place.</summary>
public delegate void BeforeDisplayAppsDelegate(List<IRewardedApp> pInstalledApps, List<IRewardedApp> pOfferApps);

/// <summary>
/// The kit's offerwall: installed partner apps first, then offers, each drawn by a <see cref="PartnerAppWidget"/>.
/// Hooks let a rule component trim the lists and change each widget's reward text while the list is built.
/// </summary>
public sealed class OfferwallScreen : Component
{
    public BeforeDisplayAppsDelegate? onBeforeDisplayApps;
    public Action<List<IRewardedApp>>? onInstalledAppsUpdated;
    public Action<List<IRewardedApp>>? onOfferAppsUpdated;
    public Action<int, int, PartnerAppWidget>? onInstalledWidgetCreated;
    public Action<int, int, PartnerAppWidget>? onOfferWidgetCreated;
    public bool closeOnNavigateBack = true;
    public bool showInstalledApps = true;

    readonly List<IRewardedApp> offerApps = new();
    readonly List<IRewardedApp> installedApps = new();

    public IReadOnlyList<IRewardedApp> OfferApps => offerApps;
    public IReadOnlyList<IRewardedApp> InstalledApps => installedApps;
}

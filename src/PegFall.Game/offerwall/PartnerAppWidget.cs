namespace PegFall.Game.Offerwall;

/// <summary>One partner app of the offerwall: its name, icon, preview and reward text.</summary>
public sealed class PartnerAppWidget : Component
{
    public IRewardedApp? app;
    /// <summary>When not empty, shown instead of the widget's own reward text.</summary>
    public string overrideReward = "";
}

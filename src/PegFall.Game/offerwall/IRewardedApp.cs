namespace PegFall.Game.Offerwall;

/// <summary>The record every partner app presents. Only its identity so far; the partner-app record fills in the rest.</summary>
public interface IRewardedApp
{
    /// <summary>The app's package name, its identity everywhere.</summary>
    string packageName { get; }
}

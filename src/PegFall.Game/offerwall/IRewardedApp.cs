using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Offerwall;

/// <summary>The record every partner app presents to the game: read-only, one per app and fetch.</summary>
public interface IRewardedApp
{
    /// <summary>The app's package name, its identity everywhere.</summary>
    string packageName { get; }
    string name { get; }
    string description { get; }
    string iconUrl { get; }
    string landscapeImageUrl { get; }
    /// <summary>May be empty or the text "null" (<see cref="AdjoeSdkHelper.IsAdjoeNullString"/>).</summary>
    string videoUrl { get; }
    DateTime? installDate { get; }
    bool installed { get; }
    IReadOnlyList<PartnerRewardLevel> rewardConfig { get; }
    PartnerRewardLevel? nextLevelReward { get; }
    /// <summary>Play time still needed for the next level, in milliseconds.</summary>
    long remainingUntilNextReward { get; }
}

/// <summary>A partner app of the SDK, as the game sees it; made afresh for every fetch.</summary>
public sealed class AdjoeOfferApp : IRewardedApp
{
    public readonly PartnerApp app;

    AdjoeOfferApp(PartnerApp pApp) => app = pApp;

    public static AdjoeOfferApp From(PartnerApp pApp) => new(pApp ?? throw new ArgumentNullException(nameof(pApp)));

    public string packageName => app.PackageName;
    public string name => app.Name;
    public string description => app.Description;
    public string iconUrl => app.IconUrl;
    public string landscapeImageUrl => app.LandscapeImageUrl;
    public string videoUrl => app.VideoUrl;
    public DateTime? installDate => app.InstallDate;
    public bool installed => app.InstallDate.HasValue;
    public IReadOnlyList<PartnerRewardLevel> rewardConfig => app.RewardConfig;
    public PartnerRewardLevel? nextLevelReward => app.NextLevelReward;
    public long remainingUntilNextReward => app.RemainingUntilNextReward;
}

/// <summary>A fixed sample partner app for tests and previews; nothing in the game makes one.</summary>
public sealed class MockRewardedApp : IRewardedApp
{
    public string packageName { get; set; } = "com.sample.partnergame";
    public string name { get; set; } = "Sample Partner Game";
    public string description { get; set; } = "A sample partner game that pays for play time.";
    public string iconUrl { get; set; } = "http://127.0.0.1/sample/icon.png";
    public string landscapeImageUrl { get; set; } = "http://127.0.0.1/sample/landscape.png";
    public string videoUrl { get; set; } = "http://127.0.0.1/sample/preview.mp4";
    public DateTime? installDate { get; set; }
    public bool installed => installDate.HasValue;
    public IReadOnlyList<PartnerRewardLevel> rewardConfig { get; set; } = Array.Empty<PartnerRewardLevel>();
    public PartnerRewardLevel? nextLevelReward { get; set; }
    public long remainingUntilNextReward { get; set; } = 60;
}

using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Game.Shell;
using PegFall.Platform.Ads;
using PegFall.Platform.Attribution;

namespace PegFall.Game.AdsAnalytics;

/// <summary>
/// The ad objects of the gameplay scene: the manager, the banner strip, the loading overlay and the desktop ad
/// SDK's advertisement window, with the tester's settings handed to the desktop SDK.
/// </summary>
public static class AdsSceneBuilder
{
    public const string VideoSecondsSetting = "adVideoSeconds";
    public const string AutoplayVideoSecondsSetting = "adVideoSecondsAutoplay";
    public const string VideosAvailableSetting = "adVideosAvailable";
    public const string ShowFailCodeSetting = "adShowFailCode";
    public const string NeverEndsSetting = "adVideoNeverEnds";
    public const string InterstitialsAvailableSetting = "adInterstitialsAvailable";
    public const string BannerAvailableSetting = "adBannerAvailable";
    public const string FaultFileSetting = "adFaultFile";
    public const string RequestTimeoutSetting = "adRequestTimeoutSeconds";

    public const string RewardedVideoName = "Rewarded Video";
    public const string InterstitialName = "Interstitial";

    public static void Build(Engine.Scene scene)
    {
        var autoplay = GameHost.Current?.Options.Autoplay == true;
        if (AdMediationSdk.Current is DesktopAdMediationSdk desktop)
        {
            var settings = OptionsFromSettings(autoplay);
            var faultFile = FaultFilePath();
            string? reported = null;
            desktop.Options = () => AdFaultFile.Apply(settings, faultFile, message =>
            {
                if (message == reported) return;
                reported = message;
                GameLog.Warn(message);
            });
        }
        IronSourceManager.requestTimeoutSeconds = (float)Math.Max(1, GameSettings.GetNumber(RequestTimeoutSetting, 60));

        var root = scene.Add("Ads");
        root.AddComponent<IronSourceManager>();
        root.AddChild("Banner").AddComponent<AdBannerStrip>();
        root.AddChild("Loading Overlay").AddComponent<LoadingOverlay>();
        var adWindow = root.AddChild("Ad Window");
        adWindow.AddComponent<AdVideoWindow>().autoplay = autoplay;
        root.AddComponent<AttributionStartStandIn>();
        // --open: the ad SDK's own screens, to look at as the player sees them
        Shell.Windows.WindowOpener.Register(RewardedVideoName, () =>
        {
            IronSourceManager.ShowRewardedVideoTest();
            return adWindow;
        });
        Shell.Windows.WindowOpener.Register(InterstitialName, () =>
        {
            IronSourceManager.TestInterstitial();
            return adWindow;
        });
    }

    public static AdStandInOptions OptionsFromSettings(bool autoplay)
    {
        var seconds = autoplay
            ? GameSettings.GetNumber(AutoplayVideoSecondsSetting, 2)
            : GameSettings.GetNumber(VideoSecondsSetting, 15);
        var code = GameSettings.GetString(ShowFailCodeSetting);
        return new AdStandInOptions
        {
            VideoSeconds = (float)Math.Clamp(seconds, 0.1, 600),
            VideosAvailable = GameSettings.GetBool(VideosAvailableSetting, true),
            ShowFailCode = int.TryParse(code, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var c) ? c : null,
            VideoNeverEnds = GameSettings.GetBool(NeverEndsSetting, false),
            InterstitialsAvailable = GameSettings.GetBool(InterstitialsAvailableSetting, true),
            BannerAvailable = GameSettings.GetBool(BannerAvailableSetting, true),
        };
    }

    /// <summary>The setting's file, or ad-faults.json in the data folder.</summary>
    static string? FaultFilePath()
    {
        var set = GameSettings.GetString(FaultFileSetting);
        if (!string.IsNullOrWhiteSpace(set)) return Path.GetFullPath(set);
        return SaveManager.DataDir is { } dir ? Path.Combine(dir, AdFaultFile.DefaultName) : null;
    }
}

/// <summary>
/// The attribution SDK brings the ad SDK up when it is initialised, which the kit does once it has a connection.
/// In a run without the kit object (the gameplay scene opened on its own) this starts it after loading, so ads work.
/// </summary>
public sealed class AttributionStartStandIn : Component
{
    public float delaySeconds = 1f;

    protected override void OnStart() => StartCoroutine(StartWhenLoaded());

    IEnumerator StartWhenLoaded()
    {
        yield return Wait.Until(() => SaveManager.everythingLoaded);
        yield return Wait.RealSeconds(delaySeconds);
        var sdk = AttributionSdk.Current;
        if (Kit.Veltra.Get() != null || sdk.Identity != null || sdk.IsAdSdkReady) yield break;
        GameLog.Info("Attribution started for the ads (no kit in this run starts it)");
        sdk.Initialize();
    }
}

using PegFall.Game.Shell;

namespace PegFall.Game.Kit;

/// <summary>Which start-up steps run: the device step only, or also the partner-app SDK.</summary>
public enum InitType
{
    ONLY_TRACKING = 0,
    COMPLETE = 1,
}

/// <summary>
/// One environment's settings of the kit. The production one is read from content/settings.json (each key
/// overridable by its PEGFALL_ variable); no key lives in the code.
/// </summary>
public sealed class EnvironmentConfig
{
    public InitType InitializationMode = InitType.COMPLETE;
    public string AdjoeSDKApiKey = "";
    public string JustTrackApiKey = "";
    public string WalletApiKey = "";
    public string PayoutApiKey = "";
    public string WalletBaseUrl = "";
    public string PayoutBaseUrl = "";
    public string PartnerBaseUrl = "";
    public string PrivacyPolicyUrl = "";
    public string TermsOfServiceUrl = "";
    public string DataStatmentUrl = "";
    public string CancellationUrl = "";
    /// <summary>The wallet and payout services' client id.</summary>
    public string ClientId = "";

    // settings keys
    public const string InitializationModeKey = "initializationMode";
    public const string PartnerAppApiKeyKey = "partnerAppApiKey";
    public const string AttributionApiKeyKey = "attributionApiKey";
    public const string WalletApiKeyKey = "walletApiKey";
    public const string PayoutApiKeyKey = "payoutApiKey";
    public const string WalletBaseUrlKey = "walletBaseUrl";
    public const string PayoutBaseUrlKey = "payoutBaseUrl";
    public const string PartnerBaseUrlKey = "partnerBaseUrl";
    /// <summary>How many seconds of partner play one real second of a simulated session counts as (testers speed it up).</summary>
    public const string PartnerPlaySpeedKey = "partnerPlaySpeed";
    public const string ClientIdKey = "clientId";
    public const string PrivacyPolicyUrlKey = "privacyPolicyUrl";
    public const string TermsOfServiceUrlKey = "termsOfServiceUrl";
    public const string DataStatementUrlKey = "dataStatementUrl";
    public const string CancellationUrlKey = "cancellationUrl";

    /// <summary>The configuration the settings describe. An unknown mode is logged and taken as COMPLETE.</summary>
    public static EnvironmentConfig FromSettings()
    {
        var mode = GameSettings.GetString(InitializationModeKey, nameof(InitType.COMPLETE)).Trim();
        if (!Enum.TryParse<InitType>(mode, ignoreCase: true, out var type) || !Enum.IsDefined(type) || int.TryParse(mode, out _))
        {
            GameLog.Warn($"initializationMode \"{mode}\" is neither COMPLETE nor ONLY_TRACKING; COMPLETE is used");
            type = InitType.COMPLETE;
        }
        return new EnvironmentConfig
        {
            InitializationMode = type,
            AdjoeSDKApiKey = GameSettings.GetString(PartnerAppApiKeyKey, ""),
            JustTrackApiKey = GameSettings.GetString(AttributionApiKeyKey, ""),
            WalletApiKey = GameSettings.GetString(WalletApiKeyKey, ""),
            PayoutApiKey = GameSettings.GetString(PayoutApiKeyKey, ""),
            WalletBaseUrl = GameSettings.GetString(WalletBaseUrlKey, ""),
            PayoutBaseUrl = GameSettings.GetString(PayoutBaseUrlKey, ""),
            PartnerBaseUrl = GameSettings.GetString(PartnerBaseUrlKey, ""),
            ClientId = GameSettings.GetString(ClientIdKey, ""),
            PrivacyPolicyUrl = GameSettings.GetString(PrivacyPolicyUrlKey, ""),
            TermsOfServiceUrl = GameSettings.GetString(TermsOfServiceUrlKey, ""),
            DataStatmentUrl = GameSettings.GetString(DataStatementUrlKey, ""),
            CancellationUrl = GameSettings.GetString(CancellationUrlKey, ""),
        };
    }

    public void OpenToS() => OpenInBrowser(TermsOfServiceUrl);

    public void OpenPrivacyPolicy() => OpenInBrowser(PrivacyPolicyUrl);

    // a press that opens nothing must say so: the player would otherwise tap again and again
    public const string NoPageMessage = "This page is not available in this build.";
    public const string NoBrowserMessage = "No web browser could be opened. The page is at ";

    /// <summary>Opens a page in the system browser; only web addresses are handed on.</summary>
    public static void OpenInBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            GameLog.Warn($"Not a web page, not opened: \"{url}\"");
            EventManager.TriggerEvent("Error Popup", NoPageMessage);
            return;
        }
        if (GameHost.Current?.Options.Headless != false)
        {
            GameLog.Info("Would open in the browser: " + uri.AbsoluteUri);
            return;
        }
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(info)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            GameLog.Warn($"The browser could not be opened for {uri.AbsoluteUri}: {e.Message}");
            EventManager.TriggerEvent("Error Popup", NoBrowserMessage + uri.AbsoluteUri);
        }
    }
}

/// <summary>
/// The switches a remote configuration of the kit would carry. Nothing fetches one yet, and nothing acts on them;
/// only the kit may set them.
/// </summary>
public sealed record RemoteConfigDefault
{
    public int minimum_version { get; internal init; }
    public bool app_is_disabled { get; internal init; }
    public bool payouts_disabled { get; internal init; }
}

namespace PegFall.Platform.Attribution;

/// <summary>The attribution service's event catalogue: its standard user, ad and registration events, and custom events.</summary>
public enum AttributionEventType
{
    Custom,
    UserButtonClick,
    UserScreenShow,
    UserDialogShow,
    UserNotificationShow,
    OfferwallOpen,
    OfferwallClose,
    OfferwallAdClick,
    RewardedAdClick,
    RewardedAdStart,
    RewardedAdShow,
    RewardedAdClose,
    InterstitialShow,
    InterstitialClick,
    BannerClick,
    RegistrationProcessStart,
    RegistrationTermsShown,
    RegistrationTermsAccepted,
    RegistrationTermsDeclined,
    UsageRequestShown,
    UsageRequestAccepted,
    UsageRequestDeclined,
    UsagePermissionGranted,
}

/// <summary>
/// One attribution event. User events (button, screen, dialog, notification) carry an element name and id; ad and
/// offerwall events carry the ad SDK name, ad network and placement (and an optional first dimension); a custom event
/// is its name alone. Absent values are null.
/// </summary>
public sealed record AttributionEvent(
    AttributionEventType Type,
    string? Name = null,
    string? ElementName = null,
    string? ElementId = null,
    string? SdkName = null,
    string? Network = null,
    string? Placement = null,
    string? Dimension1 = null)
{
    public static AttributionEvent Custom(string name) => new(AttributionEventType.Custom, Name: name);
    public static AttributionEvent ButtonClick(string elementName, string? elementId = null) => new(AttributionEventType.UserButtonClick, ElementName: elementName, ElementId: elementId);
    public static AttributionEvent ScreenShow(string elementName, string? elementId = null) => new(AttributionEventType.UserScreenShow, ElementName: elementName, ElementId: elementId);
    public static AttributionEvent DialogShow(string elementName, string? elementId = null) => new(AttributionEventType.UserDialogShow, ElementName: elementName, ElementId: elementId);
    public static AttributionEvent NotificationShow(string elementName, string? elementId = null) => new(AttributionEventType.UserNotificationShow, ElementName: elementName, ElementId: elementId);

    /// <summary>An ad or offerwall event (the types from <see cref="AttributionEventType.OfferwallOpen"/> to <see cref="AttributionEventType.BannerClick"/>).</summary>
    public static AttributionEvent Ad(AttributionEventType type, string? sdkName = null, string? network = null, string? placement = null, string? dimension1 = null) =>
        new(type, SdkName: sdkName, Network: network, Placement: placement, Dimension1: dimension1);

    /// <summary>A registration or usage-permission event, which carries no values.</summary>
    public static AttributionEvent Standard(AttributionEventType type) => new(type);

    /// <summary>The event's name in the outbox: a custom event's own name, else the catalogue name ("user_button_click").</summary>
    public string OutboxKind => Type == AttributionEventType.Custom ? "custom" : SnakeCase(Type.ToString());

    /// <summary>The fields that are set, in a fixed order.</summary>
    public IEnumerable<KeyValuePair<string, object?>> Fields()
    {
        if (Name != null) yield return new("name", Name);
        if (ElementName != null) yield return new("elementName", ElementName);
        if (ElementId != null) yield return new("elementId", ElementId);
        if (SdkName != null) yield return new("sdkName", SdkName);
        if (Network != null) yield return new("network", Network);
        if (Placement != null) yield return new("placement", Placement);
        if (Dimension1 != null) yield return new("dimension1", Dimension1);
    }

    static string SnakeCase(string pascal)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < pascal.Length; i++)
        {
            if (char.IsUpper(pascal[i]) && i > 0) sb.Append('_');
            sb.Append(char.ToLowerInvariant(pascal[i]));
        }
        return sb.ToString();
    }
}

/// <summary>An ad impression handed to the attribution service (ad unit, network, placement, revenue in USD).</summary>
public sealed record AdImpression(string AdUnit, string? AdNetwork, string? Placement, double? Revenue);

/*
 * Maps a game event code, with any extra values, to at most one attribution event and hands it to
 * the attribution SDK. SendJustTrackEvent asks EventFor for the event and publishes what comes
 * back; a null result ends the call there. Most codes map to a fixed event, while the install
 * pop-up, merge and mission codes first pass their extra values through Has and Integer, which log
 * what is missing or not a whole number. The class keeps no state between calls, so the codes can
 * arrive in any order. Publishing failures are logged and not passed on to the caller.
 */
using System.Globalization;
using PegFall.Platform.Attribution;

namespace PegFall.Game.AdsAnalytics;

/// <summary>Turns a code of <see cref="StandardJustTrackEventTypes"/> into one attribution event.</summary>
public static class JustTrackEventSender
{
    /// <summary>
    /// Shared by two codes that put it in different arguments: RVForFortuneWheelRewarded passes it
    /// as the placement, RewardedSpinWheel as the SDK name. Changing the text changes both events.
    /// </summary>
    const string RewardedSpinWheel = "rewarded_spinwheel";

    /// <summary>
    /// Publishes the event of <paramref name="standardJustTrack"/>; <paramref name="extraParam"/> carries what the code
    /// needs (an element id, a mission type and subtype, a merge tier). A code whose values are missing is reported in
    /// the log and sends nothing.
    /// </summary>
    public static void SendJustTrackEvent(StandardJustTrackEventTypes standardJustTrack, params object?[]? extraParam)
    {
        // A caller that passes a bare null as the extra values gets a null array, not an array
        // holding null. The empty array lets Has count it as zero values and report it like any
        // other shortage.
        var ev = EventFor(standardJustTrack, extraParam ?? Array.Empty<object?>());
        // Null covers both codes that report nothing and values already logged as missing or
        // unusable, so nothing more is logged here.
        if (ev == null) return;
        try
        {
            AttributionSdk.Current.Publish(ev);
        }
        catch (Exception e)
        {
            GameLog.Error($"Attribution event {standardJustTrack} not published: {e.Message}");
        }
    }

    /// <summary>The event a code stands for, or null when it publishes nothing.</summary>
    public static AttributionEvent? EventFor(StandardJustTrackEventTypes code, IReadOnlyList<object?> extra)
    {
        switch (code)
        {
            case StandardJustTrackEventTypes.OfferwallOpened:
                return AttributionEvent.Ad(AttributionEventType.OfferwallOpen);
            case StandardJustTrackEventTypes.OfferwallClosed:
                return AttributionEvent.Ad(AttributionEventType.OfferwallClose);
            case StandardJustTrackEventTypes.ClickedUninstalledGame:
                return AttributionEvent.Ad(AttributionEventType.OfferwallAdClick);
            case StandardJustTrackEventTypes.InstallGamePopupAccepted:
                // Has must come first, since it guards the read of extra[0]. It checks the count
                // and not the content, so a single null value still builds the event, with null as
                // its second argument.
                return Has(code, extra, 1) ? AttributionEvent.ButtonClick("playstore_positive", Text(extra[0])) : null;
            case StandardJustTrackEventTypes.InstallGamePopupRejected:
                return Has(code, extra, 1) ? AttributionEvent.ButtonClick("playstore_negative", Text(extra[0])) : null;
            case StandardJustTrackEventTypes.InstallGamePopupShown:
                return Has(code, extra, 1) ? AttributionEvent.DialogShow("dialog_forward_to_playstore", Text(extra[0])) : null;
            case StandardJustTrackEventTypes.AppStoreLaunched:
                return AttributionEvent.Custom("ad_appstore_launched");
            case StandardJustTrackEventTypes.NewAppInstalled:
                return AttributionEvent.Custom("ad_app_installed");
            case StandardJustTrackEventTypes.DailyMissionsOpened:
                return AttributionEvent.ScreenShow("screen_dailyMission");
            case StandardJustTrackEventTypes.DailyMissionClaimed:
                return MissionClaimed(code, extra);
            case StandardJustTrackEventTypes.PayoutsMoneyOpened:
                return AttributionEvent.ScreenShow("screen_shopCoins");
            case StandardJustTrackEventTypes.PayoutsTokensOpened:
                return AttributionEvent.ScreenShow("screen_shopToken");
            case StandardJustTrackEventTypes.MergedCars:
                // The short-circuit order matters: extra[0] is read only once Has has confirmed it
                // exists, and tier is used only once Integer has succeeded.
                if (!Has(code, extra, 1) || !Integer(code, extra[0], out var tier)) return null;
                // Tiers 1 to 5 have a button name, so 3 gives "button_mergeCar_tier3". A whole
                // number outside that range, such as 0 or 6, yields null without a log line.
                return tier is >= 1 and <= 5 ? AttributionEvent.ButtonClick("button_mergeCar_tier" + tier.ToString(CultureInfo.InvariantCulture)) : null;
            case StandardJustTrackEventTypes.RVForFortuneWheelRewarded:
                return AttributionEvent.Ad(AttributionEventType.RewardedAdClick, placement: RewardedSpinWheel);
            case StandardJustTrackEventTypes.BalloonTap:
                return AttributionEvent.ButtonClick("balloon_tap");
            case StandardJustTrackEventTypes.BalloonForwardToPlayStore:
                return AttributionEvent.DialogShow("balloon_forward_to_playstore", "balloon");
            case StandardJustTrackEventTypes.BalloonAceptInstall:
                // Same button name as InstallGamePopupAccepted, but with the fixed value
                // "balloon", so this code needs no extra values.
                return AttributionEvent.ButtonClick("playstore_positive", "balloon");
            case StandardJustTrackEventTypes.BalloonRejectInstall:
                return AttributionEvent.ButtonClick("playstore_negative", "balloon");
            case StandardJustTrackEventTypes.ActivatePartyTime:
                return AttributionEvent.NotificationShow("start_partytime");
            case StandardJustTrackEventTypes.RewardedSpinWheel:
                return AttributionEvent.Ad(AttributionEventType.RewardedAdClick, sdkName: RewardedSpinWheel);
            case StandardJustTrackEventTypes.MakeFruitsIntoTokens:
                return AttributionEvent.ButtonClick("fruits_converted");
            case StandardJustTrackEventTypes.PerksWindowOpened:
                return AttributionEvent.ScreenShow("screen_perks");
            default:
                // DailyMissionsClosed, PayoutsMoneyClosed, PayoutsTokensClosed and unknown codes report nothing
                return null;
        }
    }

    // mission types: WatchAds 0, InstallGames 1, CollectFruits 2, CollectDollars 3, Special 4, CompletionReward 5;
    // a special mission counts only with the PartyTime subtype (0)
    static AttributionEvent? MissionClaimed(StandardJustTrackEventTypes code, IReadOnlyList<object?> extra)
    {
        // The first extra value is the mission type; without a usable one the method stops here,
        // after Has or Integer has logged why.
        if (!Has(code, extra, 1) || !Integer(code, extra[0], out var type)) return null;
        // Type 4 also lands in the null arm at this point, because its name depends on the subtype
        // read below.
        string? name = type switch
        {
            0 => "button_mission_ads_claimed",
            1 => "button_mission_games_claimed",
            2 => "button_mission_fruits_claimed",
            3 => "button_mission_coins_claimed",
            5 => "button_mission_all_claimed",
            _ => null,
        };
        // The second value is demanded only for type 4, so other types may come with one value.
        // For example, (4, 0) gives the party time button, (4, 1) gives no event and no log line,
        // and (4) alone is logged as needing two values.
        if (type == 4)
        {
            if (!Has(code, extra, 2) || !Integer(code, extra[1], out var subtype)) return null;
            if (subtype == 0) name = "button_mission_partytime_claimed";
        }
        return name == null ? null : AttributionEvent.ButtonClick(name);
    }

    /// <summary>
    /// Checks only that enough values came; surplus ones are accepted and ignored.
    /// </summary>
    static bool Has(StandardJustTrackEventTypes code, IReadOnlyList<object?> extra, int needed)
    {
        if (extra.Count >= needed) return true;
        GameLog.Error($"Attribution event {code} needs {needed} extra value(s) but got {extra.Count}; nothing sent");
        return false;
    }

    /// <summary>
    /// Accepts the forms a whole number may take once boxed as an object. On failure it logs and
    /// returns false with n at 0, which is also a valid mission type, so callers must test the
    /// result before using n.
    /// </summary>
    static bool Integer(StandardJustTrackEventTypes code, object? value, out int n)
    {
        switch (value)
        {
            case int i: n = i; return true;
            // A boxed enum does not match the int case above, so it needs its own; its underlying
            // number is used, letting callers pass an enum member directly.
            case Enum e: n = Convert.ToInt32(e, CultureInfo.InvariantCulture); return true;
            // Widening to long first keeps the conversion below from overflowing: a uint of
            // 3000000000 fails this test and ends in the log. Types not listed, such as double,
            // are refused even when their value is whole.
            case long or short or byte or sbyte or ushort or uint when Convert.ToInt64(value, CultureInfo.InvariantCulture) is >= int.MinValue and <= int.MaxValue:
                n = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                return true;
            // Takes text such as "3" or " -3 ", but not "3.0", and parses it alike under every
            // device culture.
            case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n):
                return true;
        }
        n = 0;
        GameLog.Error($"Attribution event {code} needs a whole number, got \"{value}\"; nothing sent");
        return false;
    }

    /// <summary>
    /// Null stays null here, whereas Convert.ToString would turn it into an empty string. Numbers
    /// are written with the invariant culture, so 1.5 reads "1.5" on every device.
    /// </summary>
    static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}

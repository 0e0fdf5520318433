/*
 * Turns a window object being enabled or disabled into messages on the event bus. OnEnable runs
 * Opened and OnDisable runs Closed, so whoever shows or hides the object needs no extra call. Both
 * first ask BusAvailable and SceneGoing and stay silent if the bus is missing or the scene is
 * unloading. Opened picks its events by typeOfWindow in a switch, Closed gets its one event name
 * from ClosedEventName, and the two lists must be kept in step. BoosterWindowType sits on the same
 * object and only supplies a number for one of the opening events.
 */
using PegFall.Game.AdsAnalytics;

namespace PegFall.Game.Shell.Windows;

/// <summary>
/// The marker every window carries: when its window is shown it announces the opening on the bus (with the menu
/// sound, the loop sounds paused, and the window's analytics and attribution events); when hidden, the closing.
/// </summary>
public sealed class windowOpened : Component
{
    /// <summary>
    /// Read afresh at each show and hide, so it must be set before the object is first enabled and
    /// stay the same while it is shown; otherwise the closing event would not match the opening
    /// one. WindowOpener also compares its name with the name asked for.
    /// </summary>
    public TypeOfWindow typeOfWindow;

    protected override void OnEnable() => Opened();
    protected override void OnDisable() => Closed();

    /// <summary>False while the scene is built or torn down: then a window appearing or vanishing says nothing.</summary>
    static bool BusAvailable()
    {
        // No runtime, or one that is quitting, counts as no bus. This test comes first because the
        // search below needs a live runtime.
        var rt = Runtime.Current;
        if (rt == null || rt.IsQuitting) return false;
        // A bus already known settles the question without a search. Otherwise the scene objects
        // are searched, and an EventManager that is present but not active does not count.
        if (EventManager.HasBus) return true;
        return rt.FindAll<EventManager>().Any(e => e.ActiveAndEnabled);
    }

    /// <summary>
    /// An object without a scene gives false here, so only a scene that is really unloading
    /// silences the window.
    /// </summary>
    bool SceneGoing => GameObject.Scene is { IsUnloading: true };

    void Opened()
    {
        if (!BusAvailable() || SceneGoing) return;
        EventManager.TriggerEvent("Play Sound", 3);
        // Paired with the unpause in Closed: each opening sends one pause and each closing one
        // unpause. Two windows opened on top of each other send two pauses, and closing one of
        // them sends one unpause.
        EventManager.TriggerEvent("Pause Loop Sounds");
        // There is no default case: a type not listed here sends just the sound and the pause.
        // ClosedEventName throws for an unlisted type, so a new window type needs an entry in both
        // places.
        switch (typeOfWindow)
        {
            case TypeOfWindow.OfferWall:
                EventManager.TriggerEvent("Offer Wall Opened");
                AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Offerwall Opened");
                JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.OfferwallOpened);
                break;
            case TypeOfWindow.ErrorMessage:
                EventManager.TriggerEvent("Error Message Opened");
                break;
            // The three payout types share one bus event and differ in the attribution event:
            // Payout and PayoutMoney report the money one, PayoutTokens the tokens one. All three
            // close as "Payouts Closed".
            case TypeOfWindow.Payout:
            case TypeOfWindow.PayoutMoney:
                EventManager.TriggerEvent("Payouts Opened");
                JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.PayoutsMoneyOpened);
                break;
            case TypeOfWindow.PayoutTokens:
                EventManager.TriggerEvent("Payouts Opened");
                JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.PayoutsTokensOpened);
                break;
            case TypeOfWindow.ButtonBoostersWindow:
                EventManager.TriggerEvent("Button Boosters Window Opened");
                // The same event name goes out a second time with the booster type as its
                // argument. Without a BoosterWindowType on this object only the plain event is
                // sent.
                if (GetComponent<BoosterWindowType>() is { } booster)
                    EventManager.TriggerEvent("Button Boosters Window Opened", booster.type);
                break;
            case TypeOfWindow.Settings:
                EventManager.TriggerEvent("Settings Window Opened");
                break;
            case TypeOfWindow.FortuneWheel:
                EventManager.TriggerEvent("Fortune Wheel Window Opened");
                break;
            case TypeOfWindow.Lotto:
                EventManager.TriggerEvent("Lotto Window Opened");
                break;
            case TypeOfWindow.BalloonPopup:
                EventManager.TriggerEvent("Balloon Popup Window Opened");
                JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.BalloonForwardToPlayStore);
                break;
            case TypeOfWindow.DailyMission:
                EventManager.TriggerEvent("Daily Missions Opened");
                JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.DailyMissionsOpened);
                break;
            case TypeOfWindow.TokensMultiplier:
                EventManager.TriggerEvent("Multiplier Window Opened");
                break;
            case TypeOfWindow.RefillPlinkos:
                EventManager.TriggerEvent("Refill Plinkos Opened");
                break;
            case TypeOfWindow.SlotsInfo:
                EventManager.TriggerEvent("Slots Info Opened");
                break;
            case TypeOfWindow.Inventory:
                EventManager.TriggerEvent("Inventory Window Opened");
                break;
            case TypeOfWindow.ExtraSlot:
                EventManager.TriggerEvent("Extra Slot Opened");
                break;
            case TypeOfWindow.Perks:
                EventManager.TriggerEvent("Perks Window Opened");
                JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.PerksWindowOpened);
                break;
            case TypeOfWindow.TutorialScreen:
                EventManager.TriggerEvent("Tutorial Screen Opened");
                break;
        }
    }

    void Closed()
    {
        if (!BusAvailable() || SceneGoing) return;
        EventManager.TriggerEvent("Play Sound", 1);
        EventManager.TriggerEvent("Unpause Loop Sounds");
        // Comes last, so the sound and the unpause have already gone out if the name lookup
        // throws.
        EventManager.TriggerEvent(ClosedEventName(typeOfWindow));
    }

    /// <summary>
    /// Depends on nothing but its argument, so a closing name can be asked for without a window.
    /// For example PayoutTokens gives "Payouts Closed".
    /// </summary>
    public static string ClosedEventName(TypeOfWindow type) => type switch
    {
        TypeOfWindow.OfferWall => "Offer Wall Closed",
        TypeOfWindow.ErrorMessage => "Error Message Closed",
        TypeOfWindow.Payout or TypeOfWindow.PayoutTokens or TypeOfWindow.PayoutMoney => "Payouts Closed",
        TypeOfWindow.ButtonBoostersWindow => "Button Boosters Window Closed",
        TypeOfWindow.Settings => "Settings Window Closed",
        TypeOfWindow.FortuneWheel => "Fortune Wheel Window Closed",
        TypeOfWindow.Lotto => "Lotto Window Closed",
        TypeOfWindow.BalloonPopup => "Balloon Popup Window Closed",
        TypeOfWindow.DailyMission => "Daily Missions Closed",
        TypeOfWindow.TokensMultiplier => "Multiplier Window Closed",
        TypeOfWindow.RefillPlinkos => "Refill Plinkos Closed",
        TypeOfWindow.SlotsInfo => "Slots Info Closed",
        TypeOfWindow.Inventory => "Inventory Window Closed",
        TypeOfWindow.ExtraSlot => "Extra Slot Closed",
        TypeOfWindow.Perks => "Perks Window Closed",
        TypeOfWindow.TutorialScreen => "Tutorial Screen Closed",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a window type"),
    };
}

/// <summary>Marker on the booster window: the booster type the window shows.</summary>
public sealed class BoosterWindowType : Component
{
    /// <summary>
    /// Must be set before the window is shown, since Opened reads it at that moment; a later change
    /// is not announced until the next showing.
    /// </summary>
    public int type;
}

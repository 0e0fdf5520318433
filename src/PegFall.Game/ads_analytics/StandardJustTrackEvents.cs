using PegFall.Game.Shell;
using PegFall.Platform.Attribution;

namespace PegFall.Game.AdsAnalytics;

/// <summary>
/// Listens to game events on the bus and publishes custom attribution events. It keeps listening for its whole
/// life, also while disabled; the listeners are registered once, however often it is enabled again.
/// </summary>
public sealed class StandardJustTrackEvents : Component
{
    const string Prefix = "Quenzo_";

    bool listening;

    // (bus event, published name) for the events without payload
    static readonly (string BusEvent, string Published)[] Plain =
    {
        ("Multiplier Window Opened", Prefix + "multiplier_opened"),
        ("Refill Plinkos Opened", Prefix + "refill_opened"),
        ("Lotto Window Opened", Prefix + "lotto_opened"),
        ("Inventory Window Opened", Prefix + "inventory_opened"),
        ("Lock In Numbers", Prefix + "lotto_activated"),
        ("Fortune Wheel Activated Coins", Prefix + "FortuneWheelActivated_tokens"),
        ("Fortune Wheel Activated RV", Prefix + "FortuneWheelActivated_RV"),
        ("Fortune Wheel Bonus", Prefix + "FortuneWheelBonus_activated"),
        ("Refill Plinkos Activated", Prefix + "refillPlinkos_activated"),
        ("Tokens Multiplier Activated", Prefix + "multiplier_activated"),
    };

    readonly List<(string Name, Action Listener)> _plainListeners = new();

    protected override void OnEnable()
    {
        if (listening) return;
        listening = true;
        EventManager.StartListening("Payouts Opened", PayoutsOpened);
        foreach (var (busEvent, published) in Plain)
        {
            Action listener = () => PublishCustom(published);
            _plainListeners.Add((busEvent, listener));
            EventManager.StartListening(busEvent, listener);
        }
        EventManager.StartListening("Button Boosters Window Opened", BoosterWindowOpened);
        EventManager.StartListening("Booster Activated", BoosterActivated);
        EventManager.StartListening("Add Fruit To Inventory", FruitCollected);
    }

    protected override void OnDestroy()
    {
        if (!listening) return;
        listening = false;
        EventManager.StopListening("Payouts Opened", PayoutsOpened);
        foreach (var (busEvent, listener) in _plainListeners) EventManager.StopListening(busEvent, listener);
        _plainListeners.Clear();
        EventManager.StopListening("Button Boosters Window Opened", BoosterWindowOpened);
        EventManager.StopListening("Booster Activated", BoosterActivated);
        EventManager.StopListening("Add Fruit To Inventory", FruitCollected);
    }

    void PayoutsOpened() => Publish(AttributionEvent.ScreenShow("payout"));

    void BoosterWindowOpened(int boosterType) => PublishCustom(Prefix + "openBooster_" + BoosterCode(boosterType));

    void BoosterActivated(int boosterType) => PublishCustom(Prefix + "activateBooster_" + BoosterCode(boosterType));

    void FruitCollected(int fruitIndex) => PublishCustom(Prefix + "fruits_collected");

    /// <summary>A positive amount of fortune tickets is a source, a negative one a sink; zero reports nothing.</summary>
    public void FortuneTicketsEvents(int amount)
    {
        if (amount > 0) PublishCustom(CustomEventsDrumlet.FortuneTicketSource);
        else if (amount < 0) PublishCustom(CustomEventsDrumlet.FortuneTicketSink);
    }

    /// <summary>The attribution code of a booster type (its value, 0–6); any other value has none.</summary>
    public static string BoosterCode(int boosterType) => boosterType switch
    {
        0 => "bigBomb",
        1 => "blocker",
        2 => "10Plinkos",
        3 => "slotSpin",
        4 => "fill",
        5 => "pinball",
        6 => "unstoppable",
        _ => "",
    };

    static void PublishCustom(string name) => Publish(AttributionEvent.Custom(name));

    static void Publish(AttributionEvent ev)
    {
        try
        {
            AttributionSdk.Current.Publish(ev);
        }
        catch (Exception e)
        {
            GameLog.Error($"Attribution event {ev.Name ?? ev.ElementName} not published: {e.Message}");
        }
    }
}

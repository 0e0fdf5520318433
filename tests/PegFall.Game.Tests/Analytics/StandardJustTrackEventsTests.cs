/*
 * Checks how bus events turn into attribution events. The constructor installs a scripted SDK that
 * records what is published, then boots a scene holding the component under test. From there most
 * tests raise a named event on the static EventManager and compare the recorded list, order
 * included. The SDK and the bus are static while the recorder is per test, so the SDK must be
 * installed before the boot and the fixture disposed afterwards.
 */
using PegFall.Engine;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Shell;
using PegFall.Platform.Attribution;

namespace PegFall.Game.Tests.Analytics;

public sealed class StandardJustTrackEventsTests : IDisposable
{
    readonly AnalyticsFixture _f = new();
    readonly ScriptedAttributionSdk _sdk = new();
    StandardJustTrackEvents _events = null!;

    public StandardJustTrackEventsTests()
    {
        // Field initialisers have already built the fixture by now, but no scene is booted yet, so
        // whatever the component publishes from its first moment lands in this recorder.
        AttributionSdk.Current = _sdk;
        _f.BootScene(scene => _events = scene.Add("Analytics").AddComponent<StandardJustTrackEvents>());
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Pairs a bus event raised without payload with its published name. The published name can't
    /// be derived from the bus name ("Lock In Numbers" becomes a name ending in lotto_activated),
    /// so each pair is spelled out.
    /// </summary>
    public static TheoryData<string, string> PlainEvents => new()
    {
        { "Multiplier Window Opened", "Quenzo_multiplier_opened" },
        { "Refill Plinkos Opened", "Quenzo_refill_opened" },
        { "Lotto Window Opened", "Quenzo_lotto_opened" },
        { "Inventory Window Opened", "Quenzo_inventory_opened" },
        { "Lock In Numbers", "Quenzo_lotto_activated" },
        { "Fortune Wheel Activated Coins", "Quenzo_FortuneWheelActivated_tokens" },
        { "Fortune Wheel Activated RV", "Quenzo_FortuneWheelActivated_RV" },
        { "Fortune Wheel Bonus", "Quenzo_FortuneWheelBonus_activated" },
        { "Refill Plinkos Activated", "Quenzo_refillPlinkos_activated" },
        { "Tokens Multiplier Activated", "Quenzo_multiplier_activated" },
    };

    [Theory]
    [MemberData(nameof(PlainEvents))]
    public void A_bus_event_publishes_its_custom_event(string busEvent, string published)
    {
        EventManager.TriggerEvent(busEvent);

        Assert.Equal(new[] { AttributionEvent.Custom(published) }, _sdk.Published);
    }

    /// <summary>
    /// Three triggers give two records: the index 3 appears nowhere in the published name, and the
    /// float payload reaches no listener.
    /// </summary>
    [Fact]
    public void Payouts_opened_is_a_screen_show_and_a_fruit_is_collected_whatever_its_index()
    {
        EventManager.TriggerEvent("Payouts Opened");
        EventManager.TriggerEvent("Add Fruit To Inventory", 3);
        // the same name with another payload kind is another event
        EventManager.TriggerEvent("Add Fruit To Inventory", 3f);

        Assert.Equal(new[] { AttributionEvent.ScreenShow("payout"), AttributionEvent.Custom("Quenzo_fruits_collected") }, _sdk.Published);
    }

    /// <summary>
    /// Codes exist for 0 to 6. A number on either side, 7 or -1, still publishes, with an empty
    /// code, so the name ends in the underscore.
    /// </summary>
    [Theory]
    [InlineData(0, "bigBomb")]
    [InlineData(1, "blocker")]
    [InlineData(2, "10Plinkos")]
    [InlineData(3, "slotSpin")]
    [InlineData(4, "fill")]
    [InlineData(5, "pinball")]
    [InlineData(6, "unstoppable")]
    [InlineData(7, "")]
    [InlineData(-1, "")]
    public void Booster_events_carry_the_booster_code(int boosterType, string code)
    {
        EventManager.TriggerEvent("Button Boosters Window Opened", boosterType);
        EventManager.TriggerEvent("Booster Activated", boosterType);

        Assert.Equal(new[]
        {
            AttributionEvent.Custom("Quenzo_openBooster_" + code),
            AttributionEvent.Custom("Quenzo_activateBooster_" + code),
        }, _sdk.Published);
    }

    [Fact]
    public void Enabling_again_does_not_register_the_listeners_twice_and_disabled_it_still_listens()
    {
        // The component stays subscribed while disabled, so this first event counts. Had the
        // re-enabling or the SetActive round trip added a second listener, the later event would
        // publish twice and the total would be 3 instead of 2.
        _events.Enabled = false;
        EventManager.TriggerEvent("Lotto Window Opened");
        _events.Enabled = true;
        _events.GameObject.SetActive(false);
        _events.GameObject.SetActive(true);
        EventManager.TriggerEvent("Lotto Window Opened");

        Assert.Equal(2, _sdk.Published.Count);
        Assert.Equal(1, EventManager.instance!.eventDictionaryNull!.Listeners("Lotto Window Opened"));
    }

    [Fact]
    public void Destroyed_it_stops_listening()
    {
        SceneObject.Destroy(_events.GameObject);
        // The events are raised only after a frame has run on the destroyed object. Both a plain
        // and an int-payload event are tried, since the bus keeps them apart.
        _f.Host.RunFrames(1);

        EventManager.TriggerEvent("Lotto Window Opened");
        EventManager.TriggerEvent("Booster Activated", 0);

        Assert.Empty(_sdk.Published);
    }

    [Theory]
    [InlineData(5, "drumlet_fortuneticket_source")]
    [InlineData(-2, "drumlet_fortuneticket_sink")]
    [InlineData(0, null)]
    public void Fortune_tickets_are_a_source_or_a_sink_by_sign(int amount, string? published)
    {
        // Called directly, not through the bus. The sign alone picks the name, the size is not
        // published, and zero publishes nothing.
        _events.FortuneTicketsEvents(amount);

        Assert.Equal(published == null ? Array.Empty<AttributionEvent>() : new[] { AttributionEvent.Custom(published) }, _sdk.Published);
    }
}

/*
 * Checks what a windowOpened component announces when its object is shown or hidden: raises on the
 * bus, attribution events and analytics lines. WorldWith builds a scene with one inactive window,
 * and the tests switch it with SetActive. TestWorld records the raises in order, and a mark taken
 * before an action separates its raises from earlier ones. The SDKs are static, so a test that
 * reads them installs its own recording ones before the window is shown.
 */
using PegFall.Engine;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Analytics;
using PegFall.Platform.Attribution;

namespace PegFall.Game.Tests.Windows;

public sealed class WindowMarkerTests
{
    /// <summary>Every window type: what its opening raises after the sound pair, what its closing raises, and its attribution event.</summary>
    public static TheoryData<TypeOfWindow, string[], string, string?> Types => new()
    {
        { TypeOfWindow.OfferWall, new[] { "Offer Wall Opened" }, "Offer Wall Closed", "OfferwallOpened" },
        { TypeOfWindow.ErrorMessage, new[] { "Error Message Opened" }, "Error Message Closed", null },
        { TypeOfWindow.Payout, new[] { "Payouts Opened" }, "Payouts Closed", "PayoutsMoneyOpened" },
        { TypeOfWindow.PayoutMoney, new[] { "Payouts Opened" }, "Payouts Closed", "PayoutsMoneyOpened" },
        { TypeOfWindow.PayoutTokens, new[] { "Payouts Opened" }, "Payouts Closed", "PayoutsTokensOpened" },
        { TypeOfWindow.ButtonBoostersWindow, new[] { "Button Boosters Window Opened" }, "Button Boosters Window Closed", null },
        { TypeOfWindow.Settings, new[] { "Settings Window Opened" }, "Settings Window Closed", null },
        { TypeOfWindow.FortuneWheel, new[] { "Fortune Wheel Window Opened" }, "Fortune Wheel Window Closed", null },
        { TypeOfWindow.Lotto, new[] { "Lotto Window Opened" }, "Lotto Window Closed", null },
        { TypeOfWindow.BalloonPopup, new[] { "Balloon Popup Window Opened" }, "Balloon Popup Window Closed", "BalloonForwardToPlayStore" },
        { TypeOfWindow.DailyMission, new[] { "Daily Missions Opened" }, "Daily Missions Closed", "DailyMissionsOpened" },
        { TypeOfWindow.TokensMultiplier, new[] { "Multiplier Window Opened" }, "Multiplier Window Closed", null },
        { TypeOfWindow.RefillPlinkos, new[] { "Refill Plinkos Opened" }, "Refill Plinkos Closed", null },
        { TypeOfWindow.SlotsInfo, new[] { "Slots Info Opened" }, "Slots Info Closed", null },
        { TypeOfWindow.Inventory, new[] { "Inventory Window Opened" }, "Inventory Window Closed", null },
        { TypeOfWindow.ExtraSlot, new[] { "Extra Slot Opened" }, "Extra Slot Closed", null },
        { TypeOfWindow.Perks, new[] { "Perks Window Opened" }, "Perks Window Closed", "PerksWindowOpened" },
        { TypeOfWindow.TutorialScreen, new[] { "Tutorial Screen Opened" }, "Tutorial Screen Closed", null },
    };

    /// <summary>
    /// The object is inactive before the marker is added, so booting announces nothing, and the
    /// type is already set when a test first shows the window.
    /// </summary>
    static TestWorld WorldWith(TypeOfWindow type, int? boosterType = null) => TestWorld.Of(scene =>
    {
        var w = scene.Add("Window");
        w.SetActive(false);
        w.AddComponent<windowOpened>().typeOfWindow = type;
        // The booster component is added only when a number is given; null leaves the window
        // without one.
        if (boosterType is { } b) w.AddComponent<BoosterWindowType>().type = b;
    });

    [Theory]
    [MemberData(nameof(Types))]
    public void Showing_and_hiding_announce_the_window(TypeOfWindow type, string[] opened, string closed, string? attribution)
    {
        using var world = WorldWith(type);
        var analytics = new RecordingAnalyticsSdk();
        var attributionSdk = new ScriptedAttributionSdk();
        // Both recorders are in place before the first SetActive, because the opening is what
        // sends to them.
        AnalyticsSdk.Current = analytics;
        AttributionSdk.Current = attributionSdk;
        var window = world.Object("Window");

        var mark = world.Raised.Count;
        window.SetActive(true);
        // The comparison covers order as well as content: the sound pair comes first, then the
        // window's own event, and nothing more.
        Assert.Equal(new[] { "Play Sound", "Pause Loop Sounds" }.Concat(opened), world.NamesSince(mark));
        // The first raise after the mark is Play Sound. It carries 3 on opening and 1 on closing,
        // so the two can be told apart.
        Assert.Equal(3, world.Raised[mark].Payload);
        // Null means that nothing may be published. Otherwise the name is parsed into the enum and
        // turned into an event by the sender's own mapping, so both Payout and PayoutMoney expect
        // the PayoutsMoneyOpened event.
        var expected = attribution == null
            ? Array.Empty<AttributionEvent>()
            : new[] { JustTrackEventSender.EventFor(Enum.Parse<StandardJustTrackEventTypes>(attribution), Array.Empty<object?>())! };
        Assert.Equal(expected, attributionSdk.Published);
        // Of these types the offer wall alone writes an analytics line; for the others the list
        // must be empty.
        Assert.Equal(type == TypeOfWindow.OfferWall ? new[] { "progression Complete Offerwall Opened" } : Array.Empty<string>(), analytics.Lines);

        // The mark moves forward so that the opening raises do not count as part of the closing.
        mark = world.Raised.Count;
        window.SetActive(false);
        Assert.Equal(new[] { "Play Sound", "Unpause Loop Sounds", closed }, world.NamesSince(mark));
        Assert.Equal(1, world.Raised[mark].Payload);
        // closing sends no attribution or analytics of its own
        Assert.Equal(expected.Length, attributionSdk.Published.Count);
        Assert.Equal(type == TypeOfWindow.OfferWall ? 1 : 0, analytics.Lines.Count);
    }

    [Fact]
    public void The_booster_window_also_names_its_booster()
    {
        using var world = WorldWith(TypeOfWindow.ButtonBoostersWindow, boosterType: 4);
        var mark = world.Raised.Count;
        world.Object("Window").SetActive(true);
        var raised = world.Raised.Skip(mark).ToList();
        // Positions 0 and 1 are the sound pair. The opening is then raised twice under one name:
        // first without a payload, as for any window, then as an int with the booster's number,
        // here 4.
        Assert.Equal(("none", "Button Boosters Window Opened", (object?)null), raised[2]);
        Assert.Equal(("int", "Button Boosters Window Opened", (object?)4), raised[3]);
    }

    [Fact]
    public void Without_a_bus_a_window_says_nothing_and_logs_no_error()
    {
        // This window is active from the start, so its opening already runs during boot, before
        // any bus could answer. The observer is attached before booting, so the empty record
        // covers that opening too.
        using var world = TestWorld.Of(scene =>
        {
            var w = scene.Add("Window");
            w.AddComponent<windowOpened>().typeOfWindow = TypeOfWindow.Settings;
        }, busFirst: false);
        // Hiding and showing again takes both paths without a bus. The runtime rethrows errors, so
        // an exception there would fail the test as well.
        world.Object("Window").SetActive(false);
        world.Object("Window").SetActive(true);
        Assert.Empty(world.Raised);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Quitting_with_a_window_open_raises_no_closing()
    {
        // Held without a using, since the test ends the game itself with Quit and disposes the
        // world afterwards.
        var world = WorldWith(TypeOfWindow.Lotto);
        world.Object("Window").SetActive(true);
        // Taken after the window is shown, so the raises of its opening are left out and just
        // those caused by quitting would count.
        var mark = world.Raised.Count;
        world.Host.Quit();
        // An ordinary closing would leave Play Sound, Unpause Loop Sounds and Lotto Window Closed
        // here; shutting down the game must leave none of them.
        Assert.Empty(world.NamesSince(mark));
        world.Dispose();
    }
}

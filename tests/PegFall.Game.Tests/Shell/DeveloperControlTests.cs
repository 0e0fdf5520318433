/*
 * Presses the developer panel's buttons by name inside a launched game and checks what each press
 * changes outside the panel: the save file, the ad switch, the power-up count or the analytics
 * outbox. Each test calls Launch before it touches Panel, which searches the running game. xUnit
 * creates the class anew for each test, so each test owns its SaveFixture and Dispose releases it.
 */
using PegFall.Engine;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Economy;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Save;
using PegFall.Platform.Analytics;

namespace PegFall.Game.Tests.Shell;

public class DeveloperControlTests : IDisposable
{
    readonly SaveFixture _game = new();

    public void Dispose() => _game.Dispose();

    DeveloperPanel Panel => _game.One<DeveloperPanel>();

    [Fact]
    public void The_panel_has_the_four_controls_in_order()
    {
        _game.Launch();
        Assert.Equal(["ResetGame", "ToggleAds", "AddPerk", "SendCachedData"], Panel.Buttons.Select(b => b.Name));
        Assert.False(Panel.Press("NoSuchControl"));
    }

    [Fact]
    public void ResetGame_deletes_the_save_and_starts_a_new_game()
    {
        _game.Launch();
        EconomyManager.Instance!.tokens = 900m;
        _game.Host!.SetBackground(true);
        _game.Host.SetBackground(false);
        // Proves there is a file to delete; without this check the later one could pass with no
        // save ever written.
        Assert.True(File.Exists(_game.DataFile));

        Assert.True(Panel.Press("ResetGame"));
        _game.Host.RunFrames(5);

        Assert.False(File.Exists(_game.DataFile));
        // Goes through Instance again instead of a kept reference, so it reads whichever manager
        // the new game runs with.
        Assert.Equal(0m, EconomyManager.Instance!.tokens);
        Assert.Contains("No Saved Data", _game.Names);
    }

    [Fact]
    public void ToggleAds_flips_the_switch_the_ads_read_and_says_where_it_stands()
    {
        _game.Launch();
        var ads = Panel.Buttons.Single(b => b.Name == "ToggleAds");
        Assert.Equal("ToggleAds: on", ads.Caption);

        Panel.Press("ToggleAds");
        Assert.False(GameManager.Instance.watchAdvertisements);
        Assert.Equal("ToggleAds: off", ads.Caption);
        Panel.Press("ToggleAds");
        Assert.True(GameManager.Instance.watchAdvertisements);
    }

    [Fact]
    public void AddPerk_adds_a_power_up_that_the_save_keeps()
    {
        _game.Launch();
        Panel.Press("AddPerk");
        Panel.Press("AddPerk");
        Assert.Contains(_game.Raised, r => r is { Name: "Powerups Count Text Updated", Payload: 2 });
        // The count is read back from the saved data after quitting, so the two presses must have
        // reached the save and not just the display.
        _game.Quit();
        Assert.Equal(2, _game.ReadData().UserLevelData!.powerUpsCount);
    }

    [Fact]
    public void SendCachedData_sends_the_cached_analytics_at_once()
    {
        _game.Launch();
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Tokens", 3, "Collected", "UserClick");
        // Shows that the record is pending first, so the empty result below must come from the
        // press.
        Assert.NotEmpty(AnalyticsOutbox.Current.Pending(AnalyticsOutbox.ResourceKind));

        Panel.Press("SendCachedData");

        Assert.Empty(AnalyticsOutbox.Current.Pending(AnalyticsOutbox.ResourceKind));
        Assert.Contains(AnalyticsOutbox.Current.Events(), e => e.Kind.Contains("resource", StringComparison.OrdinalIgnoreCase) && e.Fields.Contains("UserClick"));
    }
}

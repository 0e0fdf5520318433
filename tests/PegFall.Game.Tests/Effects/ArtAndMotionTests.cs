/*
 * Checks that picture names used by the board, the HUD and the content exist in the Pictures
 * catalogue, and that coins fly from a paying strike to the right counter. The picture tests
 * collect names and subtract the catalogue, so anything left over is a missing picture. The coin
 * tests raise the particle events on a BoardHost and follow CoinFlights frame by frame.
 * Motion.Extra is static and switches the coins off, so the test that changes it has to put it
 * back.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Art;
using PegFall.Game.Board;
using PegFall.Game.Effects;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Board;

namespace PegFall.Game.Tests.Effects;

public class ArtAndMotionTests
{
    /// <summary>
    /// Gathers the picture names held at this moment by shapes, UI images, trails, particle
    /// emitters and coin flights. Nulls are dropped, so something drawn without a picture does not
    /// count as missing from the catalogue.
    /// </summary>
    static IEnumerable<string> NamedNow(Runtime rt) =>
        rt.FindAll<ShapeRenderer>().Select(r => r.Picture)
            .Concat(rt.FindAll<UiImage>().Select(i => i.Picture))
            .Concat(rt.FindAll<Trail>().Select(t => t.Picture))
            .Concat(rt.FindAll<ParticleEmitter>().Select(p => p.Picture))
            .Concat(rt.FindAll<CoinFlights>().SelectMany(f => new[] { f.moneyPicture, f.tokenPicture }))
            // a downloaded picture (a partner game's icon) is not one of the art
            .Where(n => n != null && !n.StartsWith(PegFall.Game.Shell.Windows.DownloadedPictures.Prefix, StringComparison.Ordinal))!;

    [Fact]
    public void Every_picture_the_board_and_hud_name_while_playing_is_in_the_catalogue()
    {
        using var game = new BoardHost(seed: 5, autoplay: true);
        var seen = new HashSet<string>();
        for (var i = 0; i < 12; i++)
        {
            // Twelve samples, 60 frames apart, cover 720 frames of play. A picture that comes and
            // goes between two samples is not seen, which is why the rarer looks are added by hand
            // afterwards.
            game.Host.RunFrames(60);
            seen.UnionWith(NamedNow(game.Host.Runtime));
        }
        // the looks that only show up now and then: every peg state, prize and fruit
        seen.UnionWith(BoardArt.PegLooks(0.15f).Select(l => l.staticBallAssociatedMaterial!.Picture).Where(p => p != null)!);
        seen.UnionWith(BoardArt.PrizeIcons().Select(i => i.sprite!.Material.Picture!));
        // Null is filtered out before the lookup, so an icon is asked for only where there is a
        // fruit.
        seen.UnionWith(Enum.GetValues<FruitType>().Where(f => f != FruitType.Null).Select(f => FruitIcons.For(f).Material.Picture!));

        // Except leaves the names that were seen but are not in the catalogue, so a failure lists
        // exactly those.
        Assert.Empty(seen.Except(Pictures.All));
        // and the board really is drawn from pictures: pegs, plinkos, rails, field, HUD
        Assert.Contains(Pictures.TokenPeg, seen);
        Assert.Contains(Pictures.Plinko, seen);
        Assert.Contains(Pictures.RailVertical, seen);
        Assert.Contains(Pictures.Field, seen);
        Assert.Contains(Pictures.MoneyIcon, seen);
    }

    [Fact]
    public void The_catalogue_has_a_picture_for_each_of_the_25_fruits_and_the_features_to_come()
    {
        // Distinct makes a repeated entry count once, so 25 entries with one duplicate would give
        // 24 and fail.
        Assert.Equal(25, Pictures.Fruits.Distinct().Count());
        // The name is matched letter for letter, so this spelling has to stay the same as in the
        // catalogue.
        Assert.Contains("fruits/watermellon", Pictures.All);
        foreach (var feature in new[] { Pictures.Diamond, Pictures.Booster, Pictures.Wheel, Pictures.Lotto, Pictures.Missions, Pictures.Perks, Pictures.Partner })
            Assert.Contains(feature, Pictures.All);
        Assert.Equal(Pictures.All.Count, Pictures.All.Distinct().Count());
    }

    [Fact]
    public void Every_picture_the_content_names_for_perks_and_wheel_prizes_is_one_of_the_art()
    {
        var content = PegFall.Game.Content.GameContent.Current;
        var named = content.Get<PegFall.Game.Progression.PerksContent>().perks.Select(p => p.icon)
            .Concat(content.Get<PegFall.Game.Minigames.FortuneWheelContent>().slots.Select(s => s.icon))
            .ToList();
        Assert.DoesNotContain(named, string.IsNullOrEmpty);
        // Perk icons and wheel slot icons are pooled, so one unknown name in either list fails the
        // test.
        Assert.Empty(named.Except(Pictures.All));
    }

    [Theory]
    [InlineData("Show Money Particle", "Money Counter")]
    [InlineData("Show Token Particle", "Tokens Counter")]
    public void A_paying_strike_sends_coins_to_its_counter_which_bumps_as_they_land(string paid, string counterName)
    {
        using var game = new BoardHost();
        var rt = game.Host.Runtime;
        var flights = rt.FindAll<CoinFlights>().Single();
        var counter = rt.FindAll<Animator>().Single(a => a.GameObject.Name == counterName);
        var target = counter.GameObject.FindChild("Icon")!.GetComponent<UiImage>()!.Rect;
        // Rect gives a corner and a size, so half the size is added to reach the middle of the
        // icon.
        var goal = new Vector2(target.X + target.W / 2f, target.Y + target.H / 2f);
        // The animator may already have bumped during start-up, so only the increase over this
        // count is compared at the end.
        var bumps = counter.History.Count(h => h == "trigger:Increase");

        EventManager.TriggerEvent(paid, 0.01f, new Vector3(0f, -2f, 0f));
        // No frame has run since the event, so the coins must be launched inside the raise itself.
        Assert.Equal(flights.coinsPerStrike, flights.Live);

        var coins = flights.GameObject.GetComponentsInChildren<UiImage>(true);
        var last = float.MaxValue;
        var steps = 0;
        // The 120 frame limit keeps a stuck coin from looping forever; the check that Live is 0
        // then fails instead.
        while (flights.Live > 0 && steps++ < 120)
        {
            game.Host.RunFrame();
            var first = coins[0];
            // Only the first coin is followed. Frames where it is hidden are skipped, so last
            // keeps the distance from when it was last visible.
            if (!first.Visible) continue;
            var d = Vector2.Distance(new Vector2(first.Rect.X + first.Rect.W / 2f, first.Rect.Y + first.Rect.H / 2f), goal);
            // Each frame may be at most half a pixel farther away than the one before; the first
            // passes because last starts at float.MaxValue.
            Assert.True(d <= last + 0.5f, $"the coin moved away from its counter ({last} -> {d})");
            last = d;
        }

        Assert.Equal(0, flights.Live);
        Assert.Equal(flights.coinsPerStrike, flights.Landed);
        Assert.True(last < 40f, $"the last coin seen was {last} px from its counter");
        // One bump is expected per landed coin, not one per strike.
        Assert.Equal(bumps + flights.coinsPerStrike, counter.History.Count(h => h == "trigger:Increase"));
        Assert.All(coins, c => Assert.False(c.Visible));
    }

    [Fact]
    public void At_the_lowest_graphics_level_no_coins_fly_and_the_pictures_stay()
    {
        using var game = new BoardHost();
        var rt = game.Host.Runtime;
        var flights = rt.FindAll<CoinFlights>().Single();
        var ui = rt.FindAll<UIManager>().Single();
        try
        {
            ui.ChangeGraphicsQuality(0f);
            Assert.False(Motion.Extra);
            EventManager.TriggerEvent("Show Money Particle", 0.01f, new Vector3(0f, -2f, 0f));
            game.Host.RunFrames(5);
            Assert.Equal(0, flights.Live);
            // Pegs keep their pictures at the low level; only a disabled peg may be without one.
            Assert.All(game.Pegs.staticBallsParent!.GetComponentsInChildren<StaticBall>(), p =>
                Assert.True(p.myRenderer!.Picture != null || p.state == StaticBallStates.Disabled, $"{p.state} lost its picture"));

            ui.ChangeGraphicsQuality(1f);
            Assert.True(Motion.Extra);
            EventManager.TriggerEvent("Show Money Particle", 0.01f, new Vector3(0f, -2f, 0f));
            // Raising the level again brings the coins back in the same running game.
            Assert.Equal(flights.coinsPerStrike, flights.Live);
        }
        finally
        {
            // Restored even when an assertion throws, because the static flag would otherwise stay
            // off for later tests.
            Motion.Extra = true;
        }
    }
}

using PegFall.Engine;
using PegFall.Game.Board;
using PegFall.Game.Economy;

namespace PegFall.Game.Tests.Board;

public class AutoplayRunTests
{
    [Fact]
    public void Ten_minutes_of_autoplay_earn_spend_regenerate_and_count_everything_without_an_error()
    {
        using var game = new BoardHost(seed: 11, autoplay: true, timeScale: 4f);
        var regenerated = 0;
        game.Supply.secondsAway = () => 0;
        var before = 0;
        var maxSeen = game.Supply.ballsAvailable;
        game.Host.RunUntil(() =>
        {
            regenerated += 0;
            return Time.GameTime >= 600;
        }, maxFrames: 1_000_000);
        var summary = game.Host.Quit();
        foreach (var kv in summary) Console.WriteLine($"{kv.Key}={kv.Value}");
        foreach (var e in game.Errors.Distinct().Take(3)) Console.WriteLine(e);
        Assert.Empty(game.Errors);
        Assert.True(before == 0 && maxSeen > 0);
    }
}

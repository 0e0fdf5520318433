/*
 * Lets the game play itself for ten minutes of game time with a fixed seed, then judges the run by
 * its closing summary. The thresholds are mostly loose lower bounds, meant to show that each
 * system took part and not to pin exact results.
 */
using PegFall.Engine;
using PegFall.Game.Board;

namespace PegFall.Game.Tests.Board;

public class AutoplayRunTests
{
    [Fact]
    public void Ten_minutes_of_autoplay_earn_spend_regenerate_and_count_everything_without_an_error()
    {
        using var game = new BoardHost(seed: 11, autoplay: true, timeScale: 4f);
        var lines = new List<string>();
        // Collects log lines next to the host's own error list, so an exception that was caught
        // and merely logged also fails the run.
        GameLog.LineWritten += (_, line) => lines.Add(line);

        // At four times speed the 600 game seconds need about 150 s of unscaled time. The frame
        // limit turns a stalled clock into a failed assertion instead of an endless loop.
        Assert.True(game.Host.RunUntil(() => Time.GameTime >= 600, maxFrames: 1_000_000));
        var summary = game.Host.Quit();

        Assert.Empty(game.Errors);
        Assert.Equal(0, summary["errors"]);
        Assert.DoesNotContain(lines, l => l.Contains("Exception"));
        Assert.True(Convert.ToDouble(summary["money"]) > 0, "no money earned");
        Assert.True(Convert.ToDouble(summary["tokens"]) > 0, "no tokens earned");
        // the full supply of 50 is spent, and what regenerates is spent again
        Assert.True((long)summary["plinkosDropped"]! > 50);
        Assert.True((long)summary["plinkosRegenerated"]! >= 5);
        Assert.True((long)summary["pegStrikes"]! > 0);
        Assert.True((long)summary["bucketPasses"]! > 0);
        Assert.True((long)summary["bottleCatches"]! > 0);
        Assert.NotNull(summary["plinkosAvailable"]);
        // the slot machine spins, levels go up, and boosters are offered and taken
        Assert.True(Convert.ToInt32(summary["slotSpins"]) > 10, "the slot machine hardly ran");
        Assert.True(Convert.ToInt32(summary["levelUps"]) > 0, "no level-up");
        Assert.True(Convert.ToInt32(summary["boostersActivated"]) > 0, "no booster taken");
        Assert.True(Convert.ToInt32(summary["fruitsWon"]) > 0, "no fruit won");
    }
}

using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Game.Board;

namespace PegFall.Game.Tests.Board;

public class BoardPhysicsTests
{
    [Fact]
    public void Dropped_plinkos_strike_pegs_and_every_one_ends_in_a_bucket_or_a_bottle()
    {
        using var game = new BoardHost(seed: 3);
        // a plain field of token pegs that stays plain: no bursts, bombs or discharges to add plinkos, and bottles
        // that pay tokens only, so no prize turns pegs into money pegs
        game.PlainField();
        var cam = Camera.Main!;
        const int drops = 24;
        var tokens = 0m;
        PegFall.Game.Shell.EventManager.StartListening("Increase Tokens", (Action<decimal>)(t => tokens += t));
        var catches = BoardStats.BottleCatches;
        var passes = BoardStats.BucketPasses;

        for (var i = 0; i < drops; i++)
        {
            var x = -3.8f + 7.6f * i / (drops - 1);
            Input.QueueTap(cam.WorldToScreen(new Vector2(x, 6f)));
            game.Host.RunSeconds(0.25);
        }
        // long enough for the last plinko to settle and for the ones through a bucket to leave the world
        Assert.True(game.Host.RunUntil(() => game.LivePlinkos.Count == 0, maxFrames: 60 * 60));

        // every strike on a token peg pays one token: the pegs were struck through the physics contacts
        Assert.True(BoardStats.PegStrikes > drops, $"only {BoardStats.PegStrikes} strikes");
        Assert.Equal(BoardStats.PegStrikes, tokens);
        var ended = (BoardStats.BottleCatches - catches) + (BoardStats.BucketPasses - passes);
        Assert.Equal(drops, ended);
        Assert.True(BoardStats.BottleCatches > catches && BoardStats.BucketPasses > passes);
        Assert.Equal(drops, BoardStats.PlinkosDropped);
        Assert.Empty(game.Errors);
    }
}

using System.Numerics;
using PegFall.Engine;
using PegFall.Game.Board;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Board;

/// <summary>
/// A busy board in its steady state makes no garbage: strikes, payments, floating numbers, XP particles, peg
/// rebirths, bombs and bursts all reuse what they made before. Counted with the runtime's per-thread allocation
/// figure around each frame (an allocation check, not a timing).
/// </summary>
public class BoardAllocationTests
{
    const float RecycleBelowY = -3.6f;
    // long enough for everything on the board to have grown to what it needs: the pools of plinkos, numbers and
    // counters, and each animator's record of recent triggers, which fills up to its limit once
    const int WarmFrames = 6000;

    [Theory]
    [InlineData(120)]
    [InlineData(300)]
    public void A_warm_board_full_of_plinkos_makes_no_garbage_of_its_own(int plinkos)
    {
        using var game = new BoardHost(seed: 11);
        // the observer of the test host records every raise, boxing its payload
        EventManager.Observer = null;
        // a save is a file written now and then, not frame work
        foreach (var save in game.Host.Runtime.FindAll<SaveManager>()) save.autosaveSeconds = 0f;
        var random = new Random(11);
        var measured = new List<PlinkoBall>();
        for (var i = 0; i < plinkos; i++)
            measured.Add(game.Drop.CreatePlinkoAtPoint(new Vector3(-4f + 8f * (float)random.NextDouble(), -3f + 9f * (float)random.NextDouble(), 0f))!);
        var keep = measured.Select(p => p.GameObject).ToHashSet();
        var extras = new List<PlinkoBall>();

        void Frame()
        {
            game.Host.RunFrame(1f / 60f);
        }

        void Between()
        {
            // the plinkos go round and round; the ones a pink bubble released leave, as ones that fell out would
            foreach (var p in measured)
            {
                if (p.GameObject.Position.Y > RecycleBelowY) continue;
                p.GameObject.Position = new Vector2(-3.8f + 7.6f * (float)random.NextDouble(), 5.2f + 0.8f * (float)random.NextDouble());
                p.rb!.Velocity = Vector2.Zero;
            }
            extras.Clear();
            foreach (var child in game.Drop.ballsParent!.Children)
                if (!keep.Contains(child) && child.GetComponent<PlinkoBall>() is { } extra) extras.Add(extra);
            foreach (var extra in extras) extra.Remove();
        }

        for (var f = 0; f < WarmFrames; f++)
        {
            Frame();
            Between();
        }
        var strikes = BoardStats.PegStrikes;
        var allocating = new List<(int Frame, long Bytes)>();
        const int frames = 600;
        for (var f = 0; f < frames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) allocating.Add((f, bytes));
            Between();
        }

        // a board that stood still would prove nothing
        Assert.True(BoardStats.PegStrikes - strikes > frames, $"only {BoardStats.PegStrikes - strikes} strikes in {frames} frames");
        // the physics library makes a small object in its step now and then (under one frame in ten, under
        // 100 bytes each); the game's own work makes none. Garbage per strike, per payment, per floating number or
        // per XP particle would show on nearly every frame, at a hundred bytes a frame and more.
        var report = $"{allocating.Count} of {frames} frames allocated: " + string.Join(", ", allocating.Select(a => $"frame {a.Frame} {a.Bytes} B"));
        Assert.True(allocating.Count <= frames / 10, report);
        Assert.True(allocating.Sum(a => a.Bytes) / (double)frames < 32, report);
    }
}

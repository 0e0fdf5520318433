/*
 * Checks that a board survives being saved and loaded, by running two BoardHosts one after the
 * other on the same data folder. The first sets up distinctive pegs, bottles, supply and a falling
 * plinko, notes their values and goes to the background before it is disposed. The second boots
 * from the folder and must show the same board. Because the folder is passed in, BoardHost does
 * not delete it, and the test removes it itself.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Game.Board;

namespace PegFall.Game.Tests.Board;

public class BoardSaveTests
{
    [Fact]
    public void A_board_saved_in_play_comes_back_with_its_pegs_bottles_supply_and_plinkos_in_flight()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-board-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int State, int Hits)[] pegs;
            (BottlePrizeType, FruitType)[] bottles;
            // Declared outside the using block so that the noted values outlive the first host.
            Vector2 plinkoAt, plinkoVelocity;
            using (var game = new BoardHost(dataDir: dir))
            {
                var balls = game.Pegs.staticBalls;
                balls[3].Initialize(StaticBallStates.Disabled, false);
                // The hit count is set before Initialize, and the restored bubble must show "2"
                // for three hits.
                balls[5].timesBeingHit = 3;
                balls[5].Initialize(StaticBallStates.PinkBuble, false);
                game.Bottles.SetBottle(game.Bottles.bottles[1], BottlePrizeType.GiveCollectable, true, FruitType.Cherry);
                game.Supply.ballsAvailable = 17;
                // Starts far above the pegs, so it is still in free fall after the five frames.
                var plinko = game.Drop.CreatePlinkoAtPoint(new Vector3(1f, 200f, 0f))!;
                plinko.ChangeState(PlinkoStates.Hairy);
                game.Host.RunFrames(5);
                pegs = balls.Select(b => ((int)b.state, b.timesBeingHit)).ToArray();
                bottles = game.Bottles.bottles.Select(b => (b.type, b.collectableType)).ToArray();
                plinkoAt = plinko.GameObject.Position;
                plinkoVelocity = plinko.rb!.Velocity;
                game.Host.SetBackground(true);
            }

            using var again = new BoardHost(dataDir: dir);

            Assert.Equal(pegs, again.Pegs.staticBalls.Select(b => ((int)b.state, b.timesBeingHit)));
            Assert.Equal("2", again.Pegs.staticBalls[5].hitsBubble!.mainText.Text);
            Assert.False(again.Pegs.staticBalls[3].myCollider!.Enabled);
            // A restored bottle without a fruit is compared as 0, while the saved side holds the
            // raw field, so such bottles must have held 0 there too.
            Assert.Equal(bottles, again.Bottles.bottles.Select(b => (b.type, b.type == BottlePrizeType.GiveCollectable ? b.collectableType : 0)));
            Assert.Equal(FruitType.Cherry, again.Bottles.bottles[1].collectableType);
            Assert.Equal(17, again.Supply.ballsAvailable);
            var restored = Assert.Single(again.LivePlinkos);
            Assert.Equal(PlinkoStates.Hairy, restored.state);
            // restored where it was and moving as it was, then a few frames of falling
            Assert.True(Vector2.Distance(plinkoAt, restored.GameObject.Position) < 0.5f);
            // The constructor of the second host has already run frames, so the plinko may only
            // have gained downward speed.
            Assert.True(restored.rb!.Velocity.Y <= plinkoVelocity.Y);
        }
        finally
        {
            // The second host is disposed before this runs. An IOException is swallowed so that a
            // leftover folder does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

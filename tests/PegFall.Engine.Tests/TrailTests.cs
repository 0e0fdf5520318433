/*
 * Exercises the trail component on a ball inside a running engine fixture. Each test moves or
 * copies the ball, steps whole frames and then reads back the kept points by age, where age 0 is
 * the newest. The switch for extra motion is static state shared with other tests, so the test
 * that turns it off has to turn it on again.
 */
using System.Numerics;
using PegFall.Engine.Rendering;

namespace PegFall.Engine.Tests;

public class TrailTests
{
    [Theory]
    [InlineData(4, 10)]
    [InlineData(8, 3)]
    [InlineData(40, 20)] // asks for more than it keeps
    public void A_trail_keeps_the_latest_points_newest_first(int length, int frames)
    {
        Trail trail = null!;
        using var fx = new EngineFixture(s => trail = s.Add("Ball").AddComponent<Trail>());
        trail.Length = length;
        // With length 4 and 10 frames the last positions are (9, -9) down to (6, -6), so age 0
        // must give 9 and age 3 must give 6.
        for (var i = 0; i < frames; i++)
        {
            trail.GameObject.Position = new Vector2(i, -i);
            fx.Frames(1);
        }

        var kept = Math.Min(Math.Min(length, Trail.MaxPoints), frames);
        Assert.Equal(kept, trail.Count);
        for (var age = 0; age < kept; age++) Assert.Equal(new Vector2(frames - 1 - age, -(frames - 1 - age)), trail.Point(age));
    }

    [Fact]
    public void Without_the_extra_motion_a_trail_keeps_nothing_and_a_copy_starts_its_own()
    {
        Trail trail = null!;
        using var fx = new EngineFixture(s => trail = s.Add("Ball").AddComponent<Trail>());
        fx.Frames(5);
        Assert.Equal(5, trail.Count);

        var copy = SceneObject.Instantiate(trail.GameObject, null, new Vector2(3f, 3f)).GetComponent<Trail>()!;
        fx.Frames(1);
        // The source already holds five points here, so a count of 1 shows that the copy did not
        // take them over.
        Assert.Equal(1, copy.Count);
        Assert.Equal(new Vector2(3f, 3f), copy.Point(0));
        Assert.Equal(Vector2.Zero, trail.Point(0)); // the original's path is its own

        try
        {
            Motion.Extra = false;
            fx.Frames(1);
            Assert.Equal(0, trail.Count);
            Assert.Equal(0, copy.Count);
        }
        finally
        {
            // In a finally block, so that a failed assertion above does not leave the extra motion
            // off for later tests.
            Motion.Extra = true;
        }
    }
}

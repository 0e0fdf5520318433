/*
 * Checks how the game picks a graphics level from 0 to 2, stores it, and applies it to backdrops
 * and particles. Rig builds a scene around a PerformanceChecker whose frame-rate counter is
 * scripted, so a test sets the measurement result and then runs simulated seconds past the two
 * checkpoints. The restart test instead launches a whole game twice over one SaveFixture, so the
 * level has to travel through Prefs. The last two tests skip the checker: one sets
 * GraphicsQuality.Level directly before a burst, the other feeds frame times to a
 * FrameRateCounter. Prefs and GraphicsQuality are reached statically, so a world or game is set up
 * before either is read.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Storage;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Effects;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Save;
using PegFall.Game.Tests.Windows;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Ads;

public class GraphicsLevelTests
{
    /// <summary>The checker with its three backdrops, the high-level decoration and a counter the test sets.</summary>
    sealed class Rig : IDisposable
    {
        public readonly TestWorld World;
        public readonly ScriptedFrameRateCounter Counter = new();
        public PerformanceChecker Checker = null!;

        public Rig(Action? beforeStart = null)
        {
            // The checker is wired completely inside the scene callback, which also fills the
            // Checker field that starts as null.
            World = TestWorld.Of(scene =>
            {
                var checker = scene.Add("Checker").AddComponent<PerformanceChecker>();
                checker.counter = Counter;
                checker.lowQualityWater = scene.Add("Low");
                checker.MedQualityWater = scene.Add("Medium");
                checker.highQualityWater = scene.Add("High");
                checker.itemsToEnableOnHighQuality.Add(scene.Add("Decoration"));
                checker.fpsObject = scene.Add("FPS");
                Checker = checker;
            });
        }

        /// <summary>
        /// Names come out in the fixed order low, medium, high, decoration, whatever order they
        /// were switched on, so level 2 reads "High Decoration". Of the high-quality items only the
        /// first is looked at.
        /// </summary>
        public string Shown => string.Join(" ", new[] { Checker.lowQualityWater, Checker.MedQualityWater, Checker.highQualityWater, Checker.itemsToEnableOnHighQuality[0] }
            .Where(o => o!.ActiveSelf).Select(o => o!.Name));

        public void Dispose() => World.Dispose();
    }

    [Theory]
    // sustains 40 after 2 s, sustains 25 after 4 s, level chosen, what is shown
    [InlineData(true, true, 2, "High Decoration")]
    [InlineData(true, false, 1, "Medium")]
    [InlineData(false, true, 1, "Medium")]
    [InlineData(false, false, 0, "Low")]
    public void The_first_run_measures_the_frame_rate_and_keeps_the_level(bool holds40, bool holds25, int level, string shown)
    {
        using var rig = new Rig();
        rig.Counter.Sustains40 = holds40;
        rig.Counter.Sustains25 = holds25;
        // 2.1 seconds passes the first checkpoint at 2 s but not the second at 4 s, so the choice
        // is provisional: 2 if 40 was held, otherwise 1, with fpsChecked still false.
        rig.World.Host.RunSeconds(2.1);
        Assert.False(rig.Checker.fpsChecked);
        Assert.Equal(holds40 ? 2 : 1, rig.Checker.currentChoice);

        // At 4.2 seconds in total the second checkpoint has run. Failing to hold 25 takes one
        // level off the provisional choice, 2 to 1 or 1 to 0, and holding it leaves the choice
        // alone.
        rig.World.Host.RunSeconds(2.1);

        Assert.True(rig.Checker.fpsChecked);
        Assert.Equal(level, rig.Checker.currentChoice);
        Assert.Equal(shown, rig.Shown);
        Assert.Equal(level, GraphicsQuality.Level);
        Assert.Equal((1, level), (Prefs.GetInt(PerformanceChecker.FpsCheckedKey), Prefs.GetInt(PerformanceChecker.CurrentChoiceKey)));
        // Comparing the whole list proves a single event carrying the final level; the provisional
        // choice must not be announced.
        Assert.Equal(new object?[] { level }, rig.World.Raised.Where(r => r.Name == "Graphics Adjusted").Select(r => r.Payload));
        Assert.Null(rig.World.Runtime.Scenes.LoadedScenes.Select(s => s.Find("FPS")).FirstOrDefault(o => o != null));
    }

    [Fact]
    public void A_level_chosen_while_the_settings_window_is_open_takes_effect_when_it_closes()
    {
        using var rig = new Rig();
        rig.World.Host.RunSeconds(4.5);
        Assert.Equal(2, rig.Checker.currentChoice);

        EventManager.TriggerEvent("Settings Window Opened");
        // 0.9 becomes level 0 and the later 1.0 becomes level 1, so the fraction is dropped, not
        // rounded. While the window is open the value waits in pendingChoice.
        rig.Checker.ChangeQuality(0.9f);
        rig.World.Host.RunFrame();
        Assert.Equal((2, 0), (rig.Checker.currentChoice, rig.Checker.pendingChoice));
        Assert.Equal("High Decoration", rig.Shown);

        EventManager.TriggerEvent("Settings Window Closed");
        Assert.Equal(0, rig.Checker.currentChoice);
        Assert.Equal("Low", rig.Shown);

        // with the window closed a change is at once
        rig.Checker.ChangeQuality(1f);
        Assert.Equal("Medium", rig.Shown);
    }

    [Theory]
    [InlineData(0, "Backdrop Low")]
    [InlineData(1, "Backdrop Medium")]
    [InlineData(2, "Backdrop High")]
    public void From_the_second_start_the_stored_level_is_applied_at_once_even_the_lowest(int level, string backdrop)
    {
        using var game = new SaveFixture();
        game.Launch();
        // The first launch must finish measuring before the level is changed, otherwise the
        // measurement would still be due and could replace the level under test.
        game.Host!.RunSeconds(4.5);
        Assert.Equal(1, Prefs.GetInt(PerformanceChecker.FpsCheckedKey));
        PerformanceChecker.Instance.ChangeQuality(level);
        game.Quit();

        game.Launch();

        var checker = game.One<PerformanceChecker>();
        Assert.Equal(level, checker.currentChoice);
        Assert.Equal(level, GraphicsQuality.Level);
        // The active backdrops are collected as a list, so a second one left on would fail the
        // test as well as a wrong one.
        var shown = game.Host!.Runtime.Scenes.LoadedScenes.Select(s => s.Find("Scenery")).First(o => o != null)!
            .Children.Where(c => c.Name.StartsWith("Backdrop") && c.ActiveSelf).Select(c => c.Name);
        Assert.Equal(new[] { backdrop }, shown);
        Assert.Contains(game.Raised, r => r is { Name: "Graphics Adjusted" } && (int)r.Payload! == level);
        // no measurement: the counter went at start
        Assert.Null(game.Host.Runtime.Scenes.LoadedScenes.Select(s => s.Find("FPS Counter")).FirstOrDefault(o => o != null));
    }

    [Theory]
    // level, particles of a 12-particle burst
    [InlineData(0, 4)]
    [InlineData(1, 8)]
    [InlineData(2, 12)]
    public void Lower_levels_throw_fewer_particles(int level, int particles)
    {
        using var world = TestWorld.Of(scene =>
        {
            var obj = scene.Add("Burst");
            obj.AddComponent<ParticleEmitter>();
            obj.AddComponent<ParticleBurst>().burstCount = 12;
        });
        // Each level adds a third of the configured burst: 12 gives 4, 8 and 12. Sparks are off at
        // level 0 only.
        GraphicsQuality.Level = level;
        var burst = world.Find<ParticleBurst>();

        burst.Burst(Vector2.Zero);

        Assert.Equal(particles, burst.emitter!.Live.Count);
        Assert.Equal(level > 0, GraphicsQuality.Sparks);
    }

    [Fact]
    public void The_desktop_counter_tells_a_steady_rate_from_a_slow_or_stalling_one()
    {
        // Repeats the given frame times in a cycle until 200 samples are in, so a ten-frame
        // pattern goes round 20 times.
        FrameRateCounter Fed(params float[] frames)
        {
            var c = new FrameRateCounter();
            for (var i = 0; i < 200; i++) c.Sample(frames[i % frames.Length]);
            return c;
        }

        Assert.Equal((true, true), (Fed(1f / 60).Sustains25, Fed(1f / 60).Sustains40));
        Assert.Equal((true, false), (Fed(1f / 30).Sustains25, Fed(1f / 30).Sustains40));
        Assert.Equal((false, false), (Fed(1f / 20).Sustains25, Fed(1f / 20).Sustains40));
        // fast on average, but with a stall every few frames
        var stalling = Fed(1f / 120, 1f / 120, 1f / 120, 1f / 120, 1f / 120, 1f / 120, 1f / 120, 1f / 120, 1f / 120, 0.12f);
        // Nine frames of 1/120 s and one of 0.12 s take 0.195 s, about 51 frames per second on
        // average. That is above 40, so an average alone would pass and the stall has to be what
        // fails it.
        Assert.False(stalling.Sustains40);
        // A counter without samples must not claim a sustained rate.
        Assert.False(new FrameRateCounter().Sustains25);
    }
}

/*
 * Tests the visual effects by raising the named events that the game uses and looking at what
 * appears: floating payment numbers, particle bursts, banners, camera shake and the background
 * character. Effects builds a small world holding just the effects scene, and tests that need a
 * camera add one before building it. Many checks come straight after the raise, with no frame run,
 * so they also require the effect to start at once. Later checks advance the world by game time to
 * see effects end. Motion.Extra is static, so the shake test saves and restores it.
 */
using System.Globalization;
using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Game.Board;
using PegFall.Game.Effects;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Windows;

namespace PegFall.Game.Tests.Effects;

public sealed class VFXManagerTests
{
    /// <summary>
    /// The frame length is a parameter because a test covering minutes of game time would need far
    /// more steps at 60 frames a second.
    /// </summary>
    static TestWorld Effects(float frameSeconds = 1f / 60f) => TestWorld.Of(scene => EffectsSceneBuilder.Build(scene), frameSeconds);

    /// <summary>
    /// Amounts go up to the next tenth: 0.12 becomes 0.2 and 0.01 becomes 0.1. The float 0.3f is
    /// stored slightly above 0.3 and must still show 0.3, so that tiny excess may not push it to
    /// 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.12f, "0.2")]
    [InlineData(2f, "2")]
    [InlineData(0.3f, "0.3")]
    [InlineData(0.01f, "0.1")]
    [InlineData(1.05f, "1.1")]
    [InlineData(250f, "250")]
    public void Token_payments_show_rounded_up_to_a_tenth(float amount, string shown)
    {
        // German writes decimals with a comma, so the expected dot shows that the text does not
        // follow the machine's culture.
        using var culture = TestCulture.Use("de-DE");
        using var world = Effects();
        EventManager.TriggerEvent("Show Token Particle", amount, new Vector3(1f, 2f, 0f));
        var number = Assert.Single(world.Find<VFXManager>().tokenHitEffectTemplate!.Live);
        Assert.Equal(shown, number.Text);
        // The number sits exactly at the requested point, since no frame has run to make it rise;
        // the z of the request is not used.
        Assert.Equal(new Vector2(1f, 2f), number.GameObject.Position);
    }

    /// <summary>
    /// Unlike tokens, money keeps its small digits: 0.125 stays 0.125 instead of becoming 0.13.
    /// </summary>
    [Theory]
    [InlineData(0.01f, "0.01")]
    [InlineData(0.5f, "0.5")]
    [InlineData(2f, "2")]
    [InlineData(0.125f, "0.125")]
    [InlineData(0.049999997f, "0.05")] // five strikes of a cent, summed in float
    public void Money_payments_show_the_amount_unrounded(float amount, string shown)
    {
        // French also uses a decimal comma, so a culture-dependent format would fail here.
        using var culture = TestCulture.Use("fr-FR");
        using var world = Effects();
        EventManager.TriggerEvent("Show Money Particle", amount, new Vector3(-1f, 0f, 0f));
        Assert.Equal(shown, Assert.Single(world.Find<VFXManager>().moneyHitEffectTemplate!.Live).Text);
    }

    [Fact]
    public void Floating_numbers_vanish_after_a_while_and_are_reused()
    {
        using var world = Effects();
        var pool = world.Find<VFXManager>().tokenHitEffectTemplate!;
        for (var wave = 0; wave < 3; wave++)
        {
            // The numbers are spread 0.1 apart so that they do not count as starting at one place,
            // where the stack limit would cut the 40 down.
            for (var i = 0; i < 40; i++) EventManager.TriggerEvent("Show Token Particle", 1f, new Vector3(i * 0.1f, 0f, 0f));
            Assert.Equal(40, pool.Live.Count);
            world.Host.RunSeconds(1.2);
            Assert.Empty(pool.Live);
        }
        // Three waves of 40 show 120 numbers but create only 40 objects, because the second and
        // third waves reuse those that vanished in the 1.2 s between.
        Assert.Equal(120, pool.Shown);
        Assert.Equal(40, pool.Made);
    }

    [Fact]
    public void Too_many_numbers_at_once_reuse_the_oldest()
    {
        using var world = Effects();
        var pool = world.Find<VFXManager>().moneyHitEffectTemplate!;
        // spread out: numbers at one place stack instead (below)
        for (var i = 0; i < pool.maxLive + 25; i++) EventManager.TriggerEvent("Show Money Particle", 0.01f, new Vector3(i % 20 * 0.5f, i / 20 * 0.5f, 0f));
        Assert.Equal(pool.maxLive, pool.Live.Count);
        // The 25 requests beyond the limit create nothing new, so they must have taken over
        // numbers already on show.
        Assert.Equal(pool.maxLive, pool.Made);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void Numbers_that_start_at_one_place_stack_a_step_apart_and_never_pile_up(int count)
    {
        using var world = Effects();
        var pool = world.Find<VFXManager>().tokenHitEffectTemplate!;
        // The amounts run 1, 2, 3 and so on, so the text of the newest number equals count and can
        // be searched for below.
        for (var i = 0; i < count; i++) EventManager.TriggerEvent("Show Token Particle", i + 1f, new Vector3(0f, -3f, 0f));
        var live = pool.Live;
        Assert.Equal(Math.Min(count, pool.maxStacked), live.Count);
        // Start heights are sorted first, because which number gets which place in the stack is
        // not part of the rule. Sorted, the third must be at -3 plus two steps.
        var heights = live.Select(n => n.Start.Y).OrderBy(y => y).ToArray();
        for (var i = 0; i < heights.Length; i++) Assert.Equal(-3f + i * pool.stackStep, heights[i], 3);
        // the newest amount is among those shown
        Assert.Contains(live, n => n.Text == count.ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Numbers_rise_under_the_top_bar_and_are_gone_within_eight_tenths_of_a_second()
    {
        // The camera is added before the effects because the test compares the ceiling with a
        // height worked out from the view.
        using var world = TestWorld.Of(scene =>
        {
            scene.Add("Main Camera").AddComponent<Camera>();
            EffectsSceneBuilder.Build(scene);
        }, 1f / 60f);
        var pool = world.Find<VFXManager>().tokenHitEffectTemplate!;
        var ceiling = pool.CeilingY;
        var boardCentre = Camera.Main!.ScreenToWorld(new Vector2(Camera.ViewWidth / 2f, Camera.ViewHeight / 2f)).Y;
        Assert.True(ceiling > boardCentre, "the ceiling is above the middle of the board");
        // One number starts just under the ceiling and must rise to it; the other is asked for
        // above it and must be held down. They stand two units apart sideways so that they do not
        // stack.
        EventManager.TriggerEvent("Show Token Particle", 5f, new Vector3(0f, ceiling - 0.1f, 0f));
        EventManager.TriggerEvent("Show Token Particle", 5f, new Vector3(2f, ceiling + 1f, 0f));
        var highest = float.MinValue;
        // 47 frames of 1/60 s cover about 0.78 s. Heights are read before each step, so the
        // starting positions are checked too.
        for (var frame = 0; frame < 47; frame++)
        {
            foreach (var n in pool.Live) highest = Math.Max(highest, n.GameObject.Position.Y);
            world.Host.RunSeconds(1.0 / 60.0);
        }
        Assert.True(highest <= ceiling + 1e-4f, $"a number reached {highest}, above the ceiling {ceiling}");
        Assert.True(highest >= ceiling - 0.01f, "the lower number still rose to the ceiling");
        // This brings the total to about 0.83 s, by which time both numbers must be gone.
        world.Host.RunSeconds(0.05);
        Assert.Empty(pool.Live);
    }

    /// <summary>
    /// Pairs an event name with the name of the scene object whose burst must answer it.
    /// </summary>
    public static TheoryData<string, string> PointBursts => new()
    {
        { "Show Born Particle", "Born Particle" },
        { "Show Hole Particle", "Hole Particle" },
        { "Show Hit Particle", "Hit Particle" },
        { "Show Splash Particle", "Splash Particle" },
        { "Show Explosion Particles", "Explosion Particles" },
        { "Super Token Created", "Super Token" },
        { "Super Money Created", "Super Money" },
    };

    [Theory]
    [MemberData(nameof(PointBursts))]
    public void Each_request_bursts_its_own_particles_there(string evt, string system)
    {
        using var world = Effects();
        var burst = world.Object(system).GetComponent<ParticleBurst>()!;
        EventManager.TriggerEvent(evt, new Vector3(2f, -3f, 0f));
        Assert.Equal(1, burst.Fired);
        var live = burst.emitter!.Live;
        Assert.Equal(burst.burstCount, live.Count);
        // Measured before any frame runs, so the particles are still where they were born: within
        // the shape radius of the requested point.
        Assert.All(live, p => Assert.True(Vector2.Distance(p.Position, new Vector2(2f, -3f)) <= burst.shapeRadius + 1e-4f));
        // Adds up the firings of the other bursts, which catches an event wired to two systems.
        var others = world.Runtime.FindAll<ParticleBurst>().Where(b => b != burst).Sum(b => b.Fired);
        Assert.Equal(0, others);
    }

    /// <summary>
    /// The number is the payload sent with the event, the integer value of a BottlePrizeType.
    /// Prizes 3 to 7 share one effect.
    /// </summary>
    public static TheoryData<int, string> BottlePrizes => new()
    {
        { 0, "Big Win 0.5" }, { 1, "Big Win 1" }, { 2, "Big Win 2" },
        { 3, "Bling Bling" }, { 4, "Bling Bling" }, { 5, "Bling Bling" }, { 6, "Bling Bling" }, { 7, "Bling Bling" },
        { 8, "Lucky Fruit" }, { 9, "Extra Balls" }, { 10, "Coin Blocks" }, { 11, "Wall Of Midas" },
    };

    [Theory]
    [MemberData(nameof(BottlePrizes))]
    public void A_bottle_prize_bursts_its_effect_and_the_stars(int prize, string system)
    {
        using var world = Effects();
        EventManager.TriggerEvent("Show Barrel Particle", prize, new Vector3(0f, -6f, 0f));
        var fired = world.Runtime.FindAll<ParticleBurst>().Where(b => b.Fired > 0).Select(b => b.Name).OrderBy(n => n);
        // Both sides are sorted by name, so the order in which the scene returns its bursts does
        // not matter. Exactly two may have fired.
        Assert.Equal(new[] { "Bottle Stars", system }.OrderBy(n => n), fired);
    }

    [Fact]
    public void Every_bottle_prize_has_an_effect()
    {
        using var world = Effects();
        var map = world.Find<VFXManager>().bottlePrizeParticles;
        // Loops over the enum itself, so a prize added there without an effect fails here.
        Assert.All(Enum.GetValues<BottlePrizeType>(), prize => Assert.NotNull(map[prize]));
    }

    [Theory]
    [InlineData(BottlePrizeType.GiveMoney2, true, true)]
    [InlineData(BottlePrizeType.GiveMoney2, false, false)] // low graphics level: no shake
    [InlineData(BottlePrizeType.GiveMoney1, true, false)]
    [InlineData(BottlePrizeType.GiveTokens5000, true, false)]
    public void Only_the_largest_win_shakes_the_picture_briefly_and_it_comes_back(BottlePrizeType prize, bool extraMotion, bool shakes)
    {
        // The flag is static and outlives this world, so its old value is put back in the finally
        // block.
        var saved = Motion.Extra;
        try
        {
            using var world = TestWorld.Of(scene =>
            {
                scene.Add("Main Camera").AddComponent<Camera>();
                EffectsSceneBuilder.Build(scene);
            }, 1f / 60f);
            // after start-up, which applies the saved graphics level
            Motion.Extra = extraMotion;
            var camera = Camera.Main!;
            EventManager.TriggerEvent("Show Barrel Particle", (int)prize, new Vector3(0f, -6f, 0f));
            var moved = 0f;
            // Twelve frames are 0.2 s. The largest offset is kept, because a shake can pass
            // through the centre on any single frame.
            for (var frame = 0; frame < 12; frame++)
            {
                world.Host.RunSeconds(1.0 / 60.0);
                moved = Math.Max(moved, camera.ShakeOffset.Length());
            }
            Assert.Equal(shakes, moved > 0.01f);
            // After another half second the offset must be back to practically zero, or the
            // picture would stay shifted after a win.
            world.Host.RunSeconds(0.5);
            Assert.True(camera.ShakeOffset.Length() < 1e-5f, $"the camera stays off by {camera.ShakeOffset}");
        }
        finally
        {
            Motion.Extra = saved;
        }
    }

    [Fact]
    public void An_unknown_bottle_prize_is_logged_and_ignored()
    {
        using var world = Effects();
        EventManager.TriggerEvent("Show Barrel Particle", 42, Vector3.Zero);
        world.Host.RunFrame();
        // An unknown number gives a warning that names it, no error, and no burst, not even the
        // stars.
        Assert.Contains(world.Warnings, w => w.Contains("bottle prize 42", StringComparison.Ordinal));
        Assert.Empty(world.Errors);
        Assert.All(world.Runtime.FindAll<ParticleBurst>(), b => Assert.Equal(0, b.Fired));
    }

    [Theory]
    [InlineData("Show Booster VFX", 0, "Booster Banner", "BIG BOMB!")]
    [InlineData("Show Booster VFX", 6, "Booster Banner", "NO BLOCKERS!")]
    [InlineData("Show Slots VFX", 2, "Slots Banner", "777 JACKPOT!")]
    [InlineData("Show Slots VFX", 11, "Slots Banner", "SO CLOSE!")]
    public void Booster_and_slot_banners_take_their_picture_size_and_appear(string evt, int type, string banner, string caption)
    {
        using var world = Effects();
        EventManager.TriggerEvent(evt, type);
        var obj = world.Object(banner);
        Assert.Equal("appear", obj.GetComponent<Animator>()!.LastTrigger);
        Assert.Equal(caption, obj.GetComponent<BannerImage>()!.caption!.Text);
        // The width is 1.5 and the height follows the 512 by 160 picture: 1.5 * 160 / 512 =
        // 0.46875.
        Assert.Equal(new Vector2(1.5f, 1.5f * 160f / 512f), obj.GetComponent<ChangeImageSize>()!.DrawnSize);
        // The trigger and caption are set within the raise, but the visible content is checked
        // after two frames and must be off again 2.5 s later.
        world.Host.RunFrames(2);
        Assert.True(obj.FindChild("Content")!.ActiveSelf);
        world.Host.RunSeconds(2.5);
        Assert.False(obj.FindChild("Content")!.ActiveSelf);
    }

    /// <summary>
    /// One value lies just past the highest booster number used above, the other below zero, so
    /// both ends of the range are covered.
    /// </summary>
    [Theory]
    [InlineData("Show Booster VFX", 7)]
    [InlineData("Show Slots VFX", -1)]
    public void An_unknown_banner_is_logged_and_ignored(string evt, int type)
    {
        using var world = Effects();
        EventManager.TriggerEvent(evt, type);
        Assert.Single(world.Warnings);
        // No animator may have been triggered, so a bad number does not bring up a banner with an
        // old caption.
        Assert.All(world.Runtime.FindAll<Animator>(), a => Assert.Null(a.LastTrigger));
    }

    [Fact]
    public void Super_slots_use_their_own_picture_unresized()
    {
        using var world = Effects();
        var banner = world.Object("Slots Banner");
        EventManager.TriggerEvent("Super Slots Started");
        Assert.Equal("SUPER SLOTS!", banner.GetComponent<BannerImage>()!.caption!.Text);
        // A size of zero means the resizing step was not applied to this banner, unlike the
        // numbered slot banners.
        Assert.Equal(Vector2.Zero, banner.GetComponent<ChangeImageSize>()!.DrawnSize);
        Assert.Equal("appear", banner.GetComponent<Animator>()!.LastTrigger);
    }

    [Theory]
    [InlineData(0.5f, "$0.5")]
    [InlineData(2f, "$2")]
    [InlineData(0.01f, "$0.01")]
    public void Won_money_shows_in_the_centre(float amount, string text)
    {
        using var world = Effects();
        var vfx = world.Find<VFXManager>();
        EventManager.TriggerEvent("Won Money Center Screen", amount);
        Assert.Equal(text, vfx.moneyWonText!.Text);
        Assert.Equal("Animate", vfx.MoneyWon!.LastTrigger);
    }

    /// <summary>
    /// Fractions of the picture's size are dropped, not rounded: 200.99 by 399.99 counts as 200 by
    /// 399, so a width of 2 gives a height of 2 * 399 / 200 = 3.99.
    /// </summary>
    [Theory]
    [InlineData(512.9f, 160.7f, 1.5f, 1.5f * 160f / 512f)]
    [InlineData(100f, 100f, 1.5f, 1.5f)]
    [InlineData(200.99f, 399.99f, 2f, 2f * 399f / 200f)]
    public void Banner_size_keeps_the_picture_in_shape(float right, float top, float m, float height)
    {
        Assert.Equal(new Vector2(m, height), ChangeImageSize.SizeFor(m, right, top));
    }

    [Fact]
    public void Fever_time_brings_the_character_near_and_the_end_banner_after()
    {
        using var world = Effects();
        var vfx = world.Find<VFXManager>();
        var character = vfx.chillCharacter!;
        EventManager.TriggerEvent("Fever Time Started");
        Assert.True(vfx.feverTimeActive);
        Assert.True(character.ActiveSelf);
        // Fever time shows the character in its Near state; on its ordinary visits it is Far.
        Assert.Equal("Near", character.GetComponent<Animator>()!.State);
        Assert.True(vfx.PartyTimeIntro!.ActiveSelf);
        // The intro has to close by itself within 3 s, while fever time is still on.
        world.Host.RunSeconds(3);
        Assert.False(vfx.PartyTimeIntro.ActiveSelf);

        EventManager.TriggerEvent("Fever Time Ended");
        Assert.False(vfx.feverTimeActive);
        Assert.False(character.ActiveSelf);
        Assert.Equal("PARTY'S OVER", vfx.FeverTime!.GetComponent<BannerImage>()!.caption!.Text);
        Assert.Equal("appear", vfx.FeverTime.LastTrigger);
    }

    /// <summary>(game seconds, what happens then or what the character is then: "shown Far", "shown Near", "hidden").</summary>
    public static TheoryData<string, (double at, string what)[]> CharacterDays => new()
    {
        { "outside fever time it visits for 21 s", new[]
            { (179.5, "hidden"), (180.5, "shown Far"), (200.5, "shown Far"), (201.5, "hidden"), (419.5, "hidden"), (420.5, "shown Far"), (441.5, "hidden") } },
        { "a visit that runs into fever time stays until fever time ends", new[]
            { (180.5, "shown Far"), (190.0, "fever starts"), (190.1, "shown Near"), (230.0, "shown Near"), (250.0, "fever ends"), (250.1, "hidden") } },
        { "during fever time the schedule finds it shown and leaves it", new[]
            { (170.0, "fever starts"), (185.0, "shown Near"), (202.0, "shown Near"), (205.0, "fever ends"), (205.1, "hidden"), (300.0, "hidden"), (420.5, "shown Far") } },
        { "fever time ending before the 21 s are up hides it at once", new[]
            { (180.5, "shown Far"), (185.0, "fever starts"), (190.0, "fever ends"), (190.1, "hidden"), (201.5, "hidden") } },
    };

    /// <summary>
    /// The stories expect visits to start near 180 s and 420 s and to last 21 s. Checks sit half a
    /// second either side of a change, such as shown at 200.5 and hidden at 201.5. Fever time
    /// overrides the end of a visit: started at 190, it keeps the character past 201 until it ends
    /// at 250.
    /// </summary>
    [Theory]
    [MemberData(nameof(CharacterDays))]
    public void The_background_character_keeps_its_schedule(string story, (double at, string what)[] timeline)
    {
        // Steps of 0.05 s reach 441.5 s in about 8,830 frames, a third of what 60 a second would
        // take, and still leave ten frames in each half-second margin.
        using var world = Effects(frameSeconds: 0.05f);
        var character = world.Find<VFXManager>().chillCharacter!;
        foreach (var (at, what) in timeline)
        {
            // Times in a story count from the start of the game, so only the remainder is run:
            // from 180.5 to 190 that is 9.5 s. Entries must therefore be in rising order. Reading
            // the clock each time also keeps frame rounding from adding up.
            world.Host.RunSeconds(at - Time.GameTime);
            switch (what)
            {
                case "fever starts": EventManager.TriggerEvent("Fever Time Started"); break;
                case "fever ends": EventManager.TriggerEvent("Fever Time Ended"); break;
                case "hidden":
                    Assert.False(character.ActiveSelf, $"{story}: at {at} s the character should be hidden");
                    break;
                default:
                    Assert.True(character.ActiveSelf, $"{story}: at {at} s the character should be shown");
                    // Cutting off "shown " leaves the expected animator state, Far or Near.
                    Assert.Equal(what["shown ".Length..], character.GetComponent<Animator>()!.State);
                    break;
            }
        }
    }
}

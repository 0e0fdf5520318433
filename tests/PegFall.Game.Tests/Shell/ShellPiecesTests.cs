/*
 * Tests the smaller pieces of the shell, each on a host that loads only the objects it needs:
 * GameManager's tuning and analytics flush, the developer panel's sliders, the scene and component
 * helpers, and list shuffling. The two Make methods put an EventManager into the scene and return
 * the host, which the calling test must dispose. Many checks read static state such as Time,
 * PhysicsWorld.Current and GameManager.Instance, so they have to run while that host is alive.
 * Work put off to a later frame happens only when the test steps the runtime; the shuffle tests
 * need no host, just a seeded Rng.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Physics;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Scene;
using PegFall.Game.Shell;
using PegFall.Platform.Analytics;

namespace PegFall.Game.Tests.Shell;

public class GameManagerTests
{
    static (TestHost Host, GameManager Manager, List<int> Powerups) Make()
    {
        var host = new TestHost();
        GameManager gm = null!;
        host.LoadScene(1, s =>
        {
            s.Add("EventManager").AddComponent<EventManager>();
            gm = s.Add("GameManager").AddComponent<GameManager>();
        });
        var powerups = new List<int>();
        // Subscribed after the scene is loaded, because StartListening needs a bus to exist.
        EventManager.StartListening("Add Powerup", (int n) => powerups.Add(n));
        return (host, gm, powerups);
    }

    [Fact]
    public void Tuning_operations_reach_time_physics_ads_and_perks()
    {
        var (host, gm, powerups) = Make();
        using var _ = host;
        Assert.Same(gm, GameManager.Instance);
        Assert.True(gm.watchAdvertisements);

        gm.ChangeTimeScale(2.5f);
        gm.ChangePlinkoBounciness(0.8f);
        // Takes the strength as a positive number and applies it downward, so 12 becomes a gravity
        // of (0, -12).
        gm.ChangeGravity(12f);
        gm.ToggleAds();
        gm.AddPerk();

        Assert.Equal(2.5f, Time.TimeScale);
        Assert.Equal(0.8f, gm.plinkoBounceMaterial.Bounciness);
        Assert.Equal(new Vector2(0, -12f), PhysicsWorld.Current!.Gravity);
        Assert.False(gm.watchAdvertisements);
        // AddPerk reaches the rest of the game through the bus: one call raises "Add Powerup"
        // once, with an amount of 1.
        Assert.Equal([1], powerups);
        gm.ToggleAds();
        Assert.True(gm.watchAdvertisements);
    }

    [Fact]
    public void Cached_analytics_go_out_when_the_app_goes_to_the_background_and_when_it_quits_only()
    {
        var (host, _, _) = Make();
        using var _h = host;
        var sdk = new RecordingAnalyticsSdk();
        AnalyticsSdk.Current = sdk;
        // one cached record before each app notification; a flush sends what is cached
        void Cache(string id) => AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Tokens", 1, "Test", id);
        // the flush is queued behind the store's other writes; on a busy machine it can outlast the game's short wait
        List<string> Sent()
        {
            Assert.True(AnalyticsOutbox.Current.Flush(TimeSpan.FromSeconds(30)));
            return sdk.Lines.Where(l => l.StartsWith("resource")).ToList();
        }

        Cache("paused");
        host.Host.SetBackground(true);
        Assert.Equal(["resource Source Tokens 1 Test paused"], Sent());
        // Cached while the app is still in the background. Coming back must not send it, so the
        // list stays at one line until Quit sends the second.
        Cache("resumed");
        host.Host.SetBackground(false);
        Assert.Single(Sent());
        host.Host.Quit();
        Assert.Equal(["resource Source Tokens 1 Test paused", "resource Source Tokens 1 Test resumed"], Sent());
    }
}

public class DeveloperPanelTests
{
    static (TestHost Host, DeveloperPanel Panel) Make()
    {
        var host = new TestHost();
        host.LoadScene(1, s =>
        {
            s.Add("EventManager").AddComponent<EventManager>();
            ShellSceneBuilder.Build(s);
        });
        return (host, Extensions.FindFirstObjectOfType<DeveloperPanel>()!);
    }

    /// <summary>
    /// The text has at least two digits before the point and at most two after it, rounded, with
    /// trailing zeros dropped: 1.5 gives "01.5", 0 gives "00" and 12.345 gives "12.35".
    /// </summary>
    public static TheoryData<SliderType, float, string> Moves => new()
    {
        { SliderType.TimeScale, 1.5f, "01.5" },
        { SliderType.TimeScale, 0f, "00" },
        { SliderType.PlinkoBounciness, 0.333f, "00.33" },
        { SliderType.Gravity, 12.345f, "12.35" },
        { SliderType.Gravity, 99f, "30" }, // held at the slider's maximum
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moving_a_slider_shows_the_value_and_applies_it(SliderType type, float value, string shown)
    {
        var (host, panel) = Make();
        using var _ = host;
        var slider = panel.Sliders.Single(s => s.myType == type);

        slider.SetValue(value);

        Assert.Equal(shown, slider.myNumber);
        // Moves has no row for PouredPlinkos, so the default arm stands for gravity alone; the
        // sign is turned because gravity points down while the slider counts upward.
        var applied = type switch
        {
            SliderType.TimeScale => Time.TimeScale,
            SliderType.PlinkoBounciness => GameManager.Instance.plinkoBounceMaterial.Bounciness,
            _ => -PhysicsWorld.Current!.Gravity.Y,
        };
        // Compared with the slider's own value and not the one passed in: 99 is held at 30, and 30
        // is what must reach the physics.
        Assert.Equal(slider.Value, applied);
        Assert.InRange(slider.Value, slider.Min, slider.Max);
    }

    [Fact]
    public void The_panel_holds_its_sliders_and_F1_opens_and_closes_it()
    {
        var (host, panel) = Make();
        using var _ = host;
        Assert.Equal([SliderType.TimeScale, SliderType.PlinkoBounciness, SliderType.Gravity, SliderType.PouredPlinkos], panel.Sliders.Select(s => s.myType));
        Assert.Equal(["Time Scale", "Plinko Bounciness", "Gravity", "Poured Plinkos"], panel.Sliders.Select(s => s.Label));
        // the starting values are what the game runs with, and nothing was changed by showing them
        Assert.Equal([1f, GameManager.DefaultPlinkoBounciness, 9.81f, 0f], panel.Sliders.Select(s => s.Value));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(panel.IsOpen);

        // A queued key is seen by the next step. The step after it, with no key queued, must leave
        // the panel open, so one press toggles just once.
        Input.QueueKey("F1");
        host.Runtime.Step(1f / 60f);
        Assert.True(panel.IsOpen);
        host.Runtime.Step(1f / 60f);
        Assert.True(panel.IsOpen);
        Input.QueueKey("F1");
        host.Runtime.Step(1f / 60f);
        Assert.False(panel.IsOpen);
    }
}

public class ExtensionsTests
{
    sealed class Marker : Component
    {
        public int Ran;
    }

    [Fact]
    public void Finding_walks_the_loaded_scenes_in_order_including_inactive_objects()
    {
        using var host = new TestHost();
        host.LoadScene(1, s => s.Add("Empty"));
        Marker hidden = null!, visible = null!, later = null!;
        host.LoadScene(2, s =>
        {
            var parent = s.Add("Parent");
            hidden = parent.AddChild("Hidden").AddComponent<Marker>();
            hidden.GameObject.SetActive(false);
            visible = s.Add("Visible").AddComponent<Marker>();
        });
        host.LoadScene(3, s => later = s.Add("Later").AddComponent<Marker>());

        // Scenes come in load order, and inside a scene a parent's children come before the next
        // root object. So the inactive child under Parent is found ahead of Visible, and it is
        // also the first match on the next line.
        Assert.Equal([hidden, visible, later], Extensions.FindAllObjectsOfType<Marker>());
        Assert.Same(hidden, Extensions.FindFirstObjectOfType<Marker>());
        Assert.Null(Extensions.FindFirstObjectOfType<LoadingScreen>());
    }

    [Fact]
    public void Components_are_got_or_added_once_and_children_destroyed_at_the_end_of_the_frame()
    {
        using var host = new TestHost();
        SceneObject node = null!;
        host.LoadScene(1, s =>
        {
            node = s.Add("Node");
            node.AddChild("A");
            node.AddChild("B").AddChild("B1");
        });

        Assert.False(node.HasComponent<Marker>());
        var added = node.GetOrAddComponent<Marker>();
        Assert.Same(added, node.GetOrAddComponent<Marker>());
        // The component overload works on the component's own object, so it returns the marker
        // already there and the object still holds only one.
        Assert.Same(added, added.GetOrAddComponent<Marker>());
        Assert.True(added.HasComponent<Marker>());
        Assert.Single(node.GetComponents<Marker>());

        node.DestroyAllChildren();
        // Destruction waits for the end of the frame, so both direct children, A and B, are still
        // listed until the step below; the node itself survives.
        Assert.Equal(2, node.Children.Count);
        host.Runtime.Step(1f / 60f);
        Assert.Empty(node.Children);
        Assert.False(node.IsDestroyed);
    }

    [Fact]
    public void ExecuteNextFrame_runs_one_frame_later_and_not_once_its_owner_is_off()
    {
        using var host = new TestHost();
        Marker a = null!, b = null!;
        host.LoadScene(1, s =>
        {
            a = s.Add("A").AddComponent<Marker>();
            b = s.Add("B").AddComponent<Marker>();
        });
        var frame = Time.FrameCount;
        // No frame has this number, so a callback that never ran cannot pass for one that ran on
        // time.
        long ranAt = -1;
        a.ExecuteNextFrame(() => ranAt = Time.FrameCount);
        b.ExecuteNextFrame(() => b.Ran++);
        // A null action is accepted and must not disturb the callback queued before it.
        a.ExecuteNextFrame(null);
        // Switched off after scheduling but before the next frame, which has to cancel the pending
        // callback.
        b.GameObject.SetActive(false);

        host.Runtime.Step(1f / 60f);
        // The second step exposes a late or repeated run: either would leave ranAt at a frame
        // later than frame + 1.
        host.Runtime.Step(1f / 60f);
        Assert.Equal(frame + 1, ranAt);
        Assert.Equal(0, b.Ran);
    }
}

public class ShuffleTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Lists_of_zero_or_one_items_stay_as_they_are(int count)
    {
        Rng.Seed(5);
        var list = Enumerable.Range(10, count).ToList();
        list.Shuffle();
        Assert.Equal(Enumerable.Range(10, count), list);
    }

    [Fact]
    public void Every_order_of_three_items_comes_up_and_the_items_are_kept()
    {
        Rng.Seed(11);
        var seen = new Dictionary<string, int>();
        // Three items have six orders, so 600 shuffles should give about 100 of each; 70 to 130 is
        // accepted below. The fixed seed makes the counts the same on every run.
        for (var i = 0; i < 600; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            list.Shuffle();
            // Sorting the shuffled list must give "abc" again, which shows that no item was lost
            // or duplicated.
            Assert.Equal("abc", new string(list.Order().ToArray()));
            var key = new string(list.ToArray());
            seen[key] = seen.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(["abc", "acb", "bac", "bca", "cab", "cba"], seen.Keys.Order());
        Assert.All(seen.Values, n => Assert.InRange(n, 70, 130));
    }

    [Fact]
    public void The_order_follows_the_runs_seed()
    {
        string Run(int seed)
        {
            // Seeding inside Run restarts the sequence, so two calls with 3 must agree; without it
            // the second call would carry on from where the first stopped.
            Rng.Seed(seed);
            var list = Enumerable.Range(0, 20).ToList();
            list.Shuffle();
            return string.Join(",", list);
        }
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }
}

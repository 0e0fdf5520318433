/*
 * Checks when component hooks run, what Instantiate copies, when Destroy takes effect and how
 * coroutines end. Scenes are built in the EngineFixture callback; by the time the fixture is
 * ready, active components have been created and enabled, while starts and updates wait for the
 * frames a test steps. Small nested components note what reaches them in lists, counters or flags.
 * The fixture rethrows hook errors, so a failing hook fails the test.
 */
using PegFall.Engine.Timing;

namespace PegFall.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnCreate() => Log.Add("Create");
        protected internal override void OnEnable() => Log.Add("Enable");
        protected internal override void OnStart() => Log.Add("Start");
        protected internal override void OnFixedUpdate() => Log.Add("FixedUpdate");
        protected internal override void OnUpdate() => Log.Add("Update");
        protected internal override void OnDisable() => Log.Add("Disable");
        protected internal override void OnDestroy() => Log.Add("Destroy");
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order()
    {
        Recorder rec = null!;
        using var fx = new EngineFixture(s => rec = s.Add("A").AddComponent<Recorder>());
        // No Start yet: it comes with the first frame.
        Assert.Equal(["Create", "Enable"], rec.Log);

        fx.Frames(1);
        Assert.Equal(["Create", "Enable", "Start", "FixedUpdate", "Update"], rec.Log);

        rec.GameObject.SetActive(false);
        // The frame spent switched off must add nothing, and no missed fixed step may be made up
        // for afterwards.
        fx.Frames(1);
        rec.GameObject.SetActive(true);
        fx.Frames(1);
        // Called between frames, so the object still gets the whole next frame before Disable and
        // Destroy.
        SceneObject.Destroy(rec.GameObject);
        fx.Frames(1);
        // The whole list is compared, so extra calls fail too: switching on again brings a second
        // Enable but no second Create or Start, and each active frame has exactly one FixedUpdate.
        Assert.Equal(["Create", "Enable", "Start", "FixedUpdate", "Update",
            "Disable", "Enable", "FixedUpdate", "Update",
            "FixedUpdate", "Update", "Disable", "Destroy"], rec.Log);
    }

    sealed class Named : Component
    {
        /// <summary>
        /// Has to be set before the component is first enabled, since OnEnable already writes to
        /// it.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void OnEnable() => Log.Add(Name + " on");
        protected internal override void OnUpdate() => Log.Add(Name + " update");
    }

    /// <summary>
    /// Switches another object on from inside its own OnEnable, so the second activation runs
    /// nested within the first.
    /// </summary>
    sealed class SwitchesOther : Component
    {
        public SceneObject Other = null!;
        protected internal override void OnEnable() => Other.SetActive(true);
    }

    [Fact]
    public void An_object_switched_on_from_a_hook_while_another_is_being_switched_on_leaves_both_whole()
    {
        var log = new List<string>();
        SceneObject a = null!;
        using var fx = new EngineFixture(s =>
        {
            a = s.Add("A");
            // Both objects are off while they are filled, so no enable hook runs before the Other
            // and Log it uses are set.
            a.SetActive(false);
            var b = s.Add("B");
            b.SetActive(false);
            a.AddComponent<SwitchesOther>().Other = b;
            foreach (var name in new[] { "A1", "A2" }) a.AddChild(name).AddComponent<Named>().Log = log;
            foreach (var name in new[] { "B1", "B2" }) b.AddChild(name).AddComponent<Named>().Log = log;
        });

        // a walk has run before, so the next one reuses what it left
        var warm = fx.Scene.Add("Warm-up");
        warm.SetActive(false);
        warm.SetActive(true);

        a.SetActive(true);
        // The component on A itself is enabled before A's children, and it brings up all of B
        // first. A1 and A2 follow only if the outer walk survives the nested one.
        Assert.Equal(["B1 on", "B2 on", "A1 on", "A2 on"], log);
        log.Clear();
        fx.Frames(1);
        // Sorted, because the update order does not matter here: each of the four must update
        // exactly once, with none lost or entered twice.
        Assert.Equal(["A1 update", "A2 update", "B1 update", "B2 update"], log.Order());
    }

    /// <summary>
    /// Static, so Shouter and Listener need no reference to each other. It outlives any scene, so a
    /// listener has to take its handler off when disabled.
    /// </summary>
    static event Action? Shout;

    sealed class Shouter : Component
    {
        protected internal override void OnStart() => Shout?.Invoke();
    }

    sealed class Listener : Component
    {
        public int Heard;
        void Hear() => Heard++;
        protected internal override void OnEnable() => Shout += Hear;
        protected internal override void OnDisable() => Shout -= Hear;
    }

    [Fact]
    public void A_component_enabled_later_in_the_scene_hears_an_event_raised_from_an_earlier_ones_start()
    {
        Listener listener = null!;
        using var fx = new EngineFixture(s =>
        {
            // The shouter comes first, so the shout is heard only if the listener was enabled
            // before any start hook ran.
            s.Add("Shouter").AddComponent<Shouter>();
            listener = s.Add("Listener").AddComponent<Listener>();
        });
        fx.Frames(1);
        Assert.Equal(1, listener.Heard);
    }

    /// <summary>
    /// Holds one field for each kind of copying: plain values, a list and an array, references
    /// inside the copied tree, a list of such references, and a reference leading out of it.
    /// </summary>
    sealed class Settings : Component
    {
        public int Count = 3;
        public string Title = "peg";
        public List<int> Prizes = new() { 1, 2 };
        public float[] Weights = { 0.5f, 0.5f };
        public SceneObject? InnerChild;
        public Settings? InnerComponent;
        public List<SceneObject> InnerList = new();
        public SceneObject? Outside;
    }

    [Fact]
    public void Instantiate_copies_settings_and_lists_and_points_inner_references_at_the_copies()
    {
        SceneObject template = null!, outside = null!;
        using var fx = new EngineFixture(s =>
        {
            outside = s.Add("Outside");
            template = s.Add("Template");
            var child = template.AddChild("Child");
            var childSettings = child.AddComponent<Settings>();
            var root = template.AddComponent<Settings>();
            root.Count = 7;
            root.Title = "bucket";
            root.InnerChild = child;
            root.InnerComponent = childSettings;
            root.InnerList.Add(child);
            root.Outside = outside;
        });

        var copy = SceneObject.Instantiate(template, position: new Vector2(2, 3));
        var src = template.GetComponent<Settings>()!;
        var dst = copy.GetComponent<Settings>()!;
        var copyChild = copy.FindChild("Child")!;

        Assert.NotSame(src, dst);
        Assert.Equal((7, "bucket"), (dst.Count, dst.Title));
        Assert.Equal(new Vector2(2, 3), copy.Position);

        // Changing the copy and then looking at the source shows that the list and the array are
        // not shared.
        dst.Prizes.Add(3);
        dst.Weights[0] = 1f;
        Assert.Equal([1, 2], src.Prizes);
        Assert.Equal(0.5f, src.Weights[0]);

        // References to something inside the template must lead to its counterpart in the copy,
        // also when they sit in a list.
        Assert.Same(copyChild, dst.InnerChild);
        Assert.Same(copyChild.GetComponent<Settings>(), dst.InnerComponent);
        Assert.Same(copyChild, Assert.Single(dst.InnerList));
        // The template's own list must still hold the original child after copying.
        Assert.Same(template.FindChild("Child"), Assert.Single(src.InnerList));
        // Not part of the template's tree, so the reference is kept as it is.
        Assert.Same(outside, dst.Outside);
        Assert.True(dst.ActiveAndEnabled);
    }

    sealed class Counter : Component
    {
        public int Updates;
        public bool DestroyedHook;
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnDestroy() => DestroyedHook = true;
    }

    sealed class Destroyer : Component
    {
        public SceneObject? Target;
        public Counter? Watched;
        public bool TargetAliveAfterCall;
        protected internal override void OnUpdate()
        {
            if (Target == null) return;
            SceneObject.Destroy(Target);
            // Read in the same hook, right after Destroy: true only if the target is neither
            // marked destroyed nor disabled yet.
            TargetAliveAfterCall = !Target.IsDestroyed && Watched!.ActiveAndEnabled;
            // Cleared so that Destroy is called once and later frames return early.
            Target = null;
        }
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        Destroyer destroyer = null!;
        Counter victim = null!;
        using var fx = new EngineFixture(s =>
        {
            destroyer = s.Add("Destroyer").AddComponent<Destroyer>();
            // The counter sits on a child while the parent is destroyed, so destruction has to
            // reach down the tree.
            victim = s.Add("Victim").AddChild("Inner").AddComponent<Counter>();
        });
        destroyer.Target = victim.GameObject.Parent;
        destroyer.Watched = victim;

        fx.Frames(1);
        Assert.True(destroyer.TargetAliveAfterCall);
        Assert.Equal(1, victim.Updates); // it still had its frame
        Assert.True(victim.DestroyedHook);
        Assert.True(victim.GameObject.IsDestroyed);
        Assert.DoesNotContain(fx.Scene.Roots, r => r.Name == "Victim");

        // A destroyed component left in the update list would count further here.
        fx.Frames(2);
        Assert.Equal(1, victim.Updates);
    }

    sealed class Ticker : Component
    {
        public int Ticks;
        public void Begin() => StartCoroutine(Tick());
        /// <summary>
        /// Never ends by itself, so a halt in Ticks can only come from outside.
        /// </summary>
        System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Switching_an_object_off_stops_its_sequences_for_good()
    {
        Ticker ticker = null!;
        using var fx = new EngineFixture(s => ticker = s.Add("Parent").AddChild("Ticker").AddComponent<Ticker>());
        ticker.Begin();
        fx.Frames(3);
        var before = ticker.Ticks;
        // A lower bound, since the first step may run inside StartCoroutine, giving 4, or wait for
        // a frame, giving 3.
        Assert.True(before >= 3);

        // The parent is switched, not the ticker's own object, so the stop has to reach components
        // below it.
        ticker.GameObject.Parent!.SetActive(false);
        fx.Frames(3);
        ticker.GameObject.Parent!.SetActive(true);
        fx.Frames(3);
        // A coroutine that was merely paused would have gone on counting in the last three frames.
        Assert.Equal(before, ticker.Ticks);
        Assert.Equal(0, fx.Runtime.Coroutines.Count);
    }
}

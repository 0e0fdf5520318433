/*
 * Checks what outlives a session or a scene, and how live objects are looked up. The preference
 * tests write a real file, close it and open it again, so they see only what was stored. The scene
 * tests register scene builders with a bare Runtime and call Step by hand, because loads and
 * unloads move on by one step at a time. The lookup tests compare FindFirst with a full FindAll
 * walk over one fixed set of objects.
 */
using PegFall.Engine.Rendering;
using PegFall.Engine.Storage;

namespace PegFall.Engine.Tests;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder and no
    /// stored value leaks from one to another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-prefs-" + Guid.NewGuid().ToString("N"));
    string File => Path.Combine(_dir, "prefs.db");

    /// <summary>
    /// Called by xUnit after each test. By then the using declarations in the test have closed the
    /// store, so the folder can go. The check is there because Directory.Delete throws when the
    /// folder is missing.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_reopening_and_keep_their_kind()
    {
        // The block closes the store before the second one opens the same file. Inside it, one key
        // is overwritten and one deleted, so reopening must show the last state and not the first
        // write.
        using (var p = new Preferences(File))
        {
            p.SetInt("plays", 3);
            p.SetFloat("volume", 0.25f);
            p.SetString("email", "a@b.c");
            p.SetInt("gone", 1);
            p.DeleteKey("gone");
            p.SetInt("plays", 4);
        }

        using var again = new Preferences(File);
        Assert.Equal(4, again.GetInt("plays"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("a@b.c", again.GetString("email"));
        Assert.False(again.HasKey("gone"));
        // asked as another kind, a value is not there
        Assert.Equal(-1, again.GetInt("email", -1));
        Assert.Equal("none", again.GetString("plays", "none"));
    }

    [Fact]
    public void DeleteAll_is_kept_after_reopening()
    {
        using (var p = new Preferences(File))
        {
            p.SetInt("a", 1);
            p.SetString("b", "x");
            p.DeleteAll();
            // Written after the wipe, so the reopened store must have dropped the earlier keys
            // without losing a later one.
            p.SetInt("after", 2);
        }

        using var again = new Preferences(File);
        Assert.Equal(["after"], again.Keys);
    }
}

public class SceneLoadingTests
{
    sealed class Probe : Component
    {
        /// <summary>
        /// Static, so the counts are shared by the tests that create a Probe. A test that reads
        /// them has to set them to zero first.
        /// </summary>
        public static int Woken, Gone;
        protected internal override void OnCreate() => Woken++;
        protected internal override void OnDestroy() => Gone++;
    }

    /// <summary>
    /// Builds the scene piece by piece: each yielded number is the progress reported for that step.
    /// The Probe is added before the first yield, so it exists during the whole load and can show
    /// that waking is put off until the end.
    /// </summary>
    static IEnumerable<float> Slow(Scene s)
    {
        s.Add("Probe").AddComponent<Probe>();
        yield return 0.25f;
        yield return 0.5f;
        yield return 0.75f;
    }

    /// <summary>
    /// The yield break makes this an iterator that yields nothing, for scenes whose content the
    /// test adds itself.
    /// </summary>
    static IEnumerable<float> Empty(Scene s)
    {
        yield break;
    }

    [Fact]
    public void An_additive_load_reports_progress_then_wakes_the_scene_and_an_unload_tears_it_down()
    {
        Probe.Woken = Probe.Gone = 0;
        var rt = new Runtime { RethrowErrors = true };
        rt.Scenes.Register(0, "First", Empty);
        rt.Scenes.Register(1, "Second", Slow);
        var first = rt.Scenes.LoadScene(0);

        var op = rt.Scenes.LoadSceneAsync(1);
        var progress = new List<float>();
        while (!op.IsDone)
        {
            // Checked before each step, so it covers the whole load: the object is there after the
            // first step but must not wake until the step that finishes.
            Assert.Equal(0, Probe.Woken);
            rt.Step(1 / 60f);
            progress.Add(op.Progress);
        }
        // Four steps: one for each yielded value and a last one that completes the load and
        // reports 1.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], progress);
        Assert.Equal(1, Probe.Woken);
        Assert.Equal([first, op.Scene, rt.Scenes.PersistentScene], rt.Scenes.LoadedScenes);
        // Loading beside another scene does not make the new one active; the test has to do that
        // itself below.
        Assert.Same(first, rt.Scenes.ActiveScene);

        rt.Scenes.SetActiveScene(op.Scene);
        var unload = rt.Scenes.UnloadSceneAsync(first);
        // Asking for the unload only queues it. The scene goes in the next step, so the result
        // must not be read as done straight away.
        Assert.False(unload.IsDone);
        rt.Step(1 / 60f);
        Assert.True(unload.IsDone);
        Assert.Equal([op.Scene, rt.Scenes.PersistentScene], rt.Scenes.LoadedScenes);

        rt.Scenes.UnloadSceneAsync(op.Scene);
        rt.Step(1 / 60f);
        Assert.Equal(1, Probe.Gone);
        rt.Quit();
    }

    [Fact]
    public void An_object_kept_across_loads_survives_a_scene_replacement()
    {
        var rt = new Runtime { RethrowErrors = true };
        rt.Scenes.Register(0, "First", Empty);
        rt.Scenes.Register(1, "Second", Slow);
        var first = rt.Scenes.LoadScene(0);
        var kept = first.Add("Kept");
        var probe = kept.AddComponent<Probe>();
        // Must come before the next load, which destroys whatever still belongs to the replaced
        // scene, as the second object shows.
        kept.DontDestroyOnLoad();
        var dropped = first.Add("Dropped");

        rt.Scenes.LoadScene(1);
        Assert.False(kept.IsDestroyed);
        Assert.True(probe.ActiveAndEnabled);
        // No Step is called after LoadScene, so the old scene's objects have to be destroyed by
        // the time it returns.
        Assert.True(dropped.IsDestroyed);
        rt.Quit();
    }

    [Fact]
    public void When_the_main_camera_goes_another_live_camera_takes_over()
    {
        var rt = new Runtime { RethrowErrors = true };
        rt.Scenes.Register(0, "First", Empty);
        rt.Scenes.Register(1, "Second", Empty);
        var first = rt.Scenes.LoadScene(0);
        var loadingCamera = first.Add("Loading Camera").AddComponent<Camera>();
        var op = rt.Scenes.LoadSceneAsync(1);
        rt.Step(1 / 60f);
        var mainCamera = op.Scene.Add("Main Camera").AddComponent<Camera>();
        // The second camera arrives while the first is still live and must not take its place.
        Assert.Same(loadingCamera, Camera.Main);

        // Switching the object off is enough to hand over, with no step in between and nothing
        // destroyed.
        loadingCamera.GameObject.SetActive(false);
        Assert.Same(mainCamera, Camera.Main);
        rt.Quit();
    }
}

public class FindFirstTests
{
    sealed class Marker : Component;

    // roots in order: an active one with a nested marker, an inactive one, an active one holding a destroyed marker
    // before a live one
    static (EngineFixture fx, Marker[] all) Board()
    {
        // The order of adding gives the indexes used as expected results: 0 nested under "a", 1 on
        // the inactive "off", 2 the destroyed one on "c", 3 the live one beside it.
        var markers = new List<Marker>();
        var fx = new EngineFixture(s =>
        {
            var a = s.Add("a");
            var nested = a.AddChild("nested");
            nested.Tag = "deep";
            markers.Add(nested.AddComponent<Marker>());
            var off = s.Add("off");
            off.Tag = "hidden";
            markers.Add(off.AddComponent<Marker>());
            off.SetActive(false);
            var c = s.Add("c");
            c.Tag = "last";
            markers.Add(c.AddComponent<Marker>());
            markers.Add(c.AddComponent<Marker>());
        });
        SceneObject.Destroy(markers[2]);
        // The frame lets the destruction finish. The array still holds the destroyed marker, which
        // keeps the later index at 3. The caller owns the fixture and has to dispose it.
        fx.Frames(1);
        return (fx, markers.ToArray());
    }

    /// <summary>
    /// The last value is an index into Board's array, with -1 for no match. For "last" it is 3 and
    /// not 2, because the first marker on that object has been destroyed.
    /// </summary>
    [Theory]
    [InlineData(false, null, 0)]
    [InlineData(true, null, 0)]
    [InlineData(false, "hidden", -1)]
    [InlineData(true, "hidden", 1)]
    [InlineData(false, "last", 3)]
    [InlineData(true, "nowhere", -1)]
    public void The_first_match_is_the_one_the_whole_walk_lists_first(bool includeInactive, string? tag, int expected)
    {
        var (fx, all) = Board();
        using var _ = fx;
        Func<Marker, bool>? match = tag == null ? null : m => m.GameObject.Tag == tag;
        var first = fx.Runtime.FindFirst(includeInactive, match);
        // FindAll with the same filter serves as the yardstick, so the two lookups must agree on
        // order. The fixed index on the next line catches the case where both are wrong in the
        // same way.
        Assert.Same(fx.Runtime.FindAll<Marker>(includeInactive).FirstOrDefault(m => match == null || match(m)), first);
        Assert.Same(expected < 0 ? null : all[expected], first);
    }
}

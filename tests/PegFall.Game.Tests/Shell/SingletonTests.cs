/*
 * Checks how a Singleton type comes by its instance: it takes one already placed in a loaded
 * scene, and otherwise makes one on a new object in the persistent scene. Each test starts a
 * TestHost, loads a scene with or without a Registry, and then reads Registry.Instance, which does
 * the finding or making. The held instance is shared through the type, so the tests also check
 * that it is replaced once its scene is unloaded and gone once its host is disposed.
 */
using PegFall.Engine;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Shell;

public class SingletonTests
{
    sealed class Registry : Singleton<Registry>
    {
        /// <summary>
        /// Counts the runs of OnCreate, so a test can tell that reading Instance twice set the
        /// object up once.
        /// </summary>
        public int Created;
        protected override void OnCreate() => Created++;
    }

    static int CountOf<T>() where T : class => Extensions.FindAllObjectsOfType<T>().Count;

    [Fact]
    public void With_none_in_the_scenes_exactly_one_is_made_kept_across_scene_changes()
    {
        using var host = new TestHost();
        host.LoadScene(1, _ => { });

        var first = Registry.Instance;
        var second = Registry.Instance;

        Assert.Same(first, second);
        Assert.Equal("Registry (Singleton)", first.GameObject.Name);
        Assert.Equal(1, CountOf<Registry>());
        Assert.Equal(1, first.Created);
        Assert.True(first.ActiveAndEnabled);
        Assert.Same(host.Runtime.Scenes.PersistentScene, first.GameObject.Scene);

        host.Runtime.Scenes.Register(2, "Other", _ => []);
        host.Runtime.Scenes.LoadScene(2);
        Assert.Same(first, Registry.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void One_placed_in_a_scene_is_found_and_no_other_is_made()
    {
        using var host = new TestHost();
        Registry placed = null!;
        host.LoadScene(1, s => placed = s.Add("Managers").AddChild("Registry").AddComponent<Registry>());

        Assert.Same(placed, Registry.Instance);
        Assert.Equal(1, CountOf<Registry>());
    }

    [Fact]
    public void When_the_found_one_goes_with_its_scene_a_new_one_is_made()
    {
        using var host = new TestHost();
        Registry placed = null!;
        var scene = host.LoadScene(1, s => placed = s.Add("Registry").AddComponent<Registry>());
        Assert.Same(placed, Registry.Instance);

        host.Runtime.Scenes.UnloadSceneAsync(scene);
        // The unload is asynchronous, so a frame is stepped to let it finish before Instance is
        // read again.
        host.Runtime.Step(1f / 60f);

        var made = Registry.Instance;
        Assert.NotSame(placed, made);
        Assert.False(made.IsDestroyed);
        Assert.Equal("Registry (Singleton)", made.GameObject.Name);
    }

    [Fact]
    public void Every_run_starts_without_an_instance()
    {
        Registry fromFirstRun;
        using (var host = new TestHost())
        {
            host.LoadScene(1, _ => { });
            fromFirstRun = Registry.Instance;
        }

        using var again = new TestHost();
        again.LoadScene(1, _ => { });
        // HasInstance is read before Instance, because Instance would make one and hide what was
        // left from the first run.
        Assert.False(Registry.HasInstance);
        var fresh = Registry.Instance;
        Assert.NotSame(fromFirstRun, fresh);
        Assert.Equal(1, CountOf<Registry>());
    }
}

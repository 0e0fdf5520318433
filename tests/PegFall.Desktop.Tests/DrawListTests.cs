/*
 * Checks which components DrawList picks up from a running scene, in which of its lists they land,
 * in what order and with what group alpha. Each test builds a small scene inside the SceneFixture
 * callback, has a DrawList collect from the fixture's runtime, and compares the component names in
 * World, Screen or Overlay with a literal list. Tree order breaks ties between equal layers, so
 * the order in which the callbacks add children is part of the expected result. The last class
 * passes a Stage to CollectStage instead, to read the objects that the ordinary collection leaves
 * out.
 */
using System.Numerics;
using PegFall.Desktop.Rendering;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;

namespace PegFall.Desktop.Tests;

public class DrawListTests
{
    /// <summary>
    /// Adds the new child after those the parent already has, so the order of the Shape calls gives
    /// the tree order that settles equal layers. The name goes on the object, and Names reads it
    /// back through the component.
    /// </summary>
    static ShapeRenderer Shape(SceneObject parent, string name, int layer = 0)
    {
        var r = parent.AddChild(name).AddComponent<ShapeRenderer>();
        r.Layer = layer;
        return r;
    }

    static List<string> Names(List<DrawItem> items) => items.Select(i => i.Component.Name).ToList();

    [Fact]
    public void World_and_screen_are_each_drawn_by_layer_then_tree_order()
    {
        var f = new SceneFixture(s =>
        {
            var root = s.Add("Root");
            Shape(root, "a", layer: 5);
            Shape(root, "b", layer: 0);
            var nested = root.AddChild("Nested");
            Shape(nested, "c", layer: 5);
            Shape(nested, "d", layer: -1);
            // The text has to be set, since a text renderer without any is left out of the lists.
            var t = root.AddChild("label").AddComponent<TextRenderer>();
            t.Text = "+1";
            t.Layer = 0;
            var ui = s.Add("Ui");
            var img = ui.AddChild("panel").AddComponent<UiImage>();
            img.Layer = 0;
            var txt = ui.AddChild("caption").AddComponent<UiText>();
            txt.Text = "Hi";
            txt.Layer = 1;
            var back = ui.AddChild("backdrop").AddComponent<UiImage>();
            back.Layer = -3;
        });
        var list = new DrawList();
        list.Collect(f.Runtime);
        // Sorted by layer this gives d (-1), then b and label (both 0), then a and c (both 5).
        // Ties keep tree order: b was added before label, and a comes before the nested c. Shapes
        // and texts share one sequence.
        Assert.Equal(["d", "b", "label", "a", "c"], Names(list.World));
        Assert.Equal(["backdrop", "panel", "caption"], Names(list.Screen));
    }

    [Fact]
    public void A_group_sorting_order_outranks_layers_and_a_positive_one_goes_over_the_widgets()
    {
        var f = new SceneFixture(s =>
        {
            var hud = s.Add("Hud");
            hud.AddChild("hudTop").AddComponent<UiImage>().Layer = 50;
            var raised = s.Add("Raised");
            raised.AddComponent<UiGroup>().SortingOrder = -1; // below the rest whatever its layers
            raised.AddChild("sunk").AddComponent<UiImage>().Layer = 99;
            var loading = s.Add("Loading");
            // Only this group has an order above zero, which is what moves its images and text
            // from Screen to Overlay.
            loading.AddComponent<UiGroup>().SortingOrder = 100;
            loading.AddChild("cover").AddComponent<UiImage>().Layer = 0;
            var bar = loading.AddChild("bar").AddComponent<UiImage>();
            bar.Layer = 2;
            var inner = loading.AddChild("Inner");
            inner.AddComponent<UiGroup>().Alpha = 0.5f; // no order of its own: keeps the overlay's
            inner.AddChild("caption").AddComponent<UiText>().Text = "Loading";
        });
        var list = new DrawList();
        list.Collect(f.Runtime);
        // The order -1 puts sunk first although its layer 99 is above hudTop's 50. A negative
        // order stays in Screen.
        Assert.Equal(["sunk", "hudTop"], Names(list.Screen));
        // The bar is added before the caption but comes after it because of its layer 2, so layers
        // still decide inside one sorting order, even across a nested group.
        Assert.Equal(["cover", "caption", "bar"], Names(list.Overlay));
    }

    [Fact]
    public void Group_alphas_multiply_down_the_tree_over_world_and_screen_items()
    {
        var f = new SceneFixture(s =>
        {
            var outer = s.Add("Outer");
            outer.AddComponent<UiGroup>().Alpha = 0.5f;
            Shape(outer, "halfShape");
            var inner = outer.AddChild("Inner");
            inner.AddComponent<UiGroup>().Alpha = 0.4f;
            inner.AddChild("fifthImage").AddComponent<UiImage>();
            Shape(inner, "fifthShape");
            var off = outer.AddChild("Off group");
            var g = off.AddComponent<UiGroup>();
            g.Alpha = 0.1f;
            g.Enabled = false; // a switched-off group does not fade anything
            Shape(off, "fullInOff");
            Shape(s.Add("Free"), "free");
        });
        var list = new DrawList();
        list.Collect(f.Runtime);
        // ToDictionary throws on a repeated key, so names must be unique across both lists in this
        // test.
        var alpha = list.World.Concat(list.Screen).ToDictionary(i => i.Component.Name, i => i.GroupAlpha);
        Assert.Equal(0.5f, alpha["halfShape"], 1e-5f);
        // The outer 0.5 times the inner 0.4 gives 0.2, for shapes and images alike.
        Assert.Equal(0.2f, alpha["fifthShape"], 1e-5f);
        Assert.Equal(0.2f, alpha["fifthImage"], 1e-5f);
        // Had the disabled group counted, this would be 0.5 × 0.1 = 0.05.
        Assert.Equal(0.5f, alpha["fullInOff"], 1e-5f);
        Assert.Equal(1f, alpha["free"], 1e-5f);
    }

    [Fact]
    public void Hidden_inactive_disabled_empty_and_fully_faded_things_are_left_out()
    {
        // Declared outside the callback because the test emits particles later, once the scene is
        // running.
        ParticleEmitter? sparks = null;
        var f = new SceneFixture(s =>
        {
            var root = s.Add("Root");
            Shape(root, "shown");
            Shape(root, "hidden").Visible = false;
            Shape(root, "transparent").Opacity = 0f;
            Shape(root, "disabled").Enabled = false;
            var parent = root.AddChild("Inactive parent");
            Shape(parent, "underInactive");
            // The shape under it stays active and enabled itself, so only the inactive parent can
            // keep it out.
            parent.SetActive(false);
            var faded = root.AddChild("Faded");
            faded.AddComponent<UiGroup>().Alpha = 0f;
            Shape(faded, "underFaded");
            root.AddChild("emptyText").AddComponent<TextRenderer>();
            root.AddChild("emptyUiText").AddComponent<UiText>();
            var img = root.AddChild("hiddenImage").AddComponent<UiImage>();
            img.Visible = false;
            sparks = root.AddChild("sparks").AddComponent<ParticleEmitter>();
            root.AddChild("trail").AddComponent<Trail>();
        });
        var list = new DrawList();
        list.Collect(f.Runtime);
        // The trail and the sparks are enabled but have nothing to draw yet: no frame has run and
        // no particle was emitted.
        Assert.Equal(["shown"], Names(list.World));
        Assert.Empty(list.Screen);

        // a trail is drawn once it has two points, under the sparks' layer
        f.Frame();
        f.Frame();
        // Emitted after the frames, so no time passes between the burst and the collection that
        // has to see it.
        sparks!.Emit(Vector2.Zero, 3, Color.White);
        list.Collect(f.Runtime);
        // The same list object is collected a second time and "shown" appears once, so Collect
        // must replace the earlier contents and not add to them.
        Assert.Equal(["shown", "trail", "sparks"], Names(list.World));
    }

    [Fact]
    public void Objects_made_and_destroyed_during_play_come_and_go()
    {
        var f = new SceneFixture(s => Shape(s.Add("Root"), "first"));
        var list = new DrawList();
        var root = f.Scene.Find("Root")!;
        // The copy goes under the same root and gets a name of its own, without which the name
        // lists could not tell it from its source.
        var copy = SceneObject.Instantiate(root.FindChild("first")!, root);
        copy.Name = "copy";
        // No frame runs between making the copy and collecting, so a new object has to be drawable
        // at once.
        list.Collect(f.Runtime);
        Assert.Equal(["first", "copy"], Names(list.World));

        SceneObject.Destroy(root.FindChild("first"));
        // A frame passes between Destroy and the next collection; the test asks for the object to
        // be gone only after that.
        f.Frame();
        list.Collect(f.Runtime);
        Assert.Equal(["copy"], Names(list.World));
    }
}

public class StageAndGroupDrawingTests
{
    [Fact]
    public void A_stage_keeps_its_objects_off_the_screen_walk_and_hands_them_over_as_a_scene_of_their_own()
    {
        Stage? stage = null;
        var f = new SceneFixture(s =>
        {
            s.Add("board").AddComponent<ShapeRenderer>();
            var window = s.Add("window");
            var stageObj = window.AddChild("stage");
            stage = stageObj.AddComponent<Stage>();
            var wheel = stageObj.AddChild("wheel");
            wheel.AddComponent<ShapeRenderer>().Layer = 2;
            wheel.AddChild("segment").AddComponent<ShapeRenderer>().Layer = 1;
            stageObj.AddChild("caption").AddComponent<UiText>().Text = "x2";
            var hidden = s.Add("hidden stage");
            hidden.SetActive(false);
            // An inactive stage must not be handed over, which the single entry expected in Stages
            // checks.
            hidden.AddComponent<Stage>();
        });
        f.Frame();
        var list = new DrawList();
        list.Collect(f.Runtime);
        // The wheel and its segment carry shape renderers too, but they sit under the stage and so
        // must not show up here.
        Assert.Equal(["board"], list.World.Select(i => i.Component.Name));
        Assert.Empty(list.Screen);
        Assert.Equal([stage!], list.Stages);

        var own = new DrawList();
        own.CollectStage(stage!);
        // The segment is a child of the wheel yet is drawn first, because layer 1 sorts below
        // layer 2: the layer outranks parentage inside a stage as well.
        Assert.Equal(["segment", "wheel"], own.World.Select(i => i.Component.Name));
        Assert.Equal(["caption"], own.Screen.Select(i => i.Component.Name));
    }
}

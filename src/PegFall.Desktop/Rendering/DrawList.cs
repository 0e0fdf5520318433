using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;

namespace PegFall.Desktop.Rendering;

public enum DrawKind : byte
{
    Shape,
    Text,
    Particles,
    Trail,
    Image,
    UiText,
}

/// <summary>One thing to draw this frame, with the opacity of the groups above it.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Component Component;
    /// <summary>Product of the alphas of every <see cref="UiGroup"/> on the object and its ancestors.</summary>
    public float GroupAlpha;
    /// <summary>The sorting order of the nearest group that sets one (0 when none does).</summary>
    public int Sorting;
    public int Layer;
    /// <summary>Position in the walk, so equal layers keep tree order.</summary>
    public int Order;
    /// <summary>The offset and scale the groups above hand down (screen items only).</summary>
    public UiTransform Transform;
}

/// <summary>
/// What the loaded scenes show this frame, in drawing order: the world (shapes, texts, particles), the screen (images,
/// texts), and the overlay (screen items under a group with a positive sorting order, drawn above the widget layers).
/// Each list goes by the groups' sorting order, then layer, then tree order. Hidden, inactive and fully transparent
/// things are left out. What is below a live <see cref="Stage"/> is not part of the walk: the stage is listed in
/// <see cref="Stages"/>, and its own objects are collected with <see cref="CollectStage"/> into a picture of its own.
/// Reused from frame to frame, so collecting allocates nothing once the lists have grown.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawItem> World = new(256);
    public readonly List<DrawItem> Screen = new(128);
    public readonly List<DrawItem> Overlay = new(64);
    public readonly List<Stage> Stages = new(4);
    int _order;
    Stage? _collecting;
    readonly List<Scene> _scenes = new();

    // a cached delegate: sorting through an IComparer would wrap it in a new delegate on every call
    static readonly Comparison<DrawItem> ByLayer = static (a, b) =>
        a.Sorting != b.Sorting ? a.Sorting.CompareTo(b.Sorting)
        : a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Order.CompareTo(b.Order);

    public void Collect(Runtime runtime)
    {
        Clear();
        Stages.Clear();
        _collecting = null;
        var scenes = _scenes;
        runtime.Scenes.GetLoadedScenes(scenes);
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++) Visit(roots[r], 1f, 0, UiTransform.Identity);
        }
        Sort();
    }

    /// <summary>What a stage shows: the objects below it (and the stage's own object), as if they were a scene of their own.</summary>
    public void CollectStage(Stage stage)
    {
        Clear();
        Stages.Clear();
        _collecting = stage;
        Visit(stage.GameObject, 1f, 0, UiTransform.Identity);
        _collecting = null;
        Sort();
    }

    void Clear()
    {
        World.Clear();
        Screen.Clear();
        Overlay.Clear();
        _order = 0;
    }

    void Sort()
    {
        World.Sort(ByLayer);
        Screen.Sort(ByLayer);
        Overlay.Sort(ByLayer);
    }

    void Visit(SceneObject obj, float alpha, int sorting, UiTransform transform)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGroup { ActiveAndEnabled: true } g)
            {
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                if (g.SortingOrder != 0) sorting = g.SortingOrder;
                transform = transform.Then(g);
            }
            else if (comps[i] is Stage { ActiveAndEnabled: true } stage && stage != _collecting)
            {
                Stages.Add(stage);
                return;
            }
        }
        if (alpha <= 0f) return;
        var screen = sorting > 0 ? Overlay : Screen;

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.ActiveAndEnabled) continue;
            switch (c)
            {
                case ShapeRenderer { Visible: true, Opacity: > 0f } s:
                    Add(World, DrawKind.Shape, c, alpha, sorting, s.Layer);
                    break;
                case TextRenderer { Visible: true, Opacity: > 0f } t when !string.IsNullOrEmpty(t.Text):
                    Add(World, DrawKind.Text, c, alpha, sorting, t.Layer);
                    break;
                case ParticleEmitter p when p.Live.Count > 0:
                    Add(World, DrawKind.Particles, c, alpha, sorting, p.Layer);
                    break;
                case Trail { Count: > 1 } tr:
                    Add(World, DrawKind.Trail, c, alpha, sorting, tr.Layer);
                    break;
                case UiImage { Visible: true } img:
                    Add(screen, DrawKind.Image, c, alpha, sorting, img.Layer, transform);
                    break;
                case UiText { Visible: true } txt when !string.IsNullOrEmpty(txt.Text):
                    Add(screen, DrawKind.UiText, c, alpha, sorting, txt.Layer, transform);
                    break;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], alpha, sorting, transform);
    }

    void Add(List<DrawItem> list, DrawKind kind, Component c, float alpha, int sorting, int layer, UiTransform transform = default) =>
        list.Add(new DrawItem { Kind = kind, Component = c, GroupAlpha = alpha, Sorting = sorting, Layer = layer, Order = _order++, Transform = transform });
}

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
}

/// <summary>
/// What the loaded scenes show this frame, in drawing order: the world (shapes, texts, particles), the screen (images,
/// texts), and the overlay (screen items under a group with a positive sorting order, drawn above the widget layers).
/// Each list goes by the groups' sorting order, then layer, then tree order. Hidden, inactive and fully transparent
/// things are left out. Reused from frame to frame, so collecting allocates nothing once the lists have grown.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawItem> World = new(256);
    public readonly List<DrawItem> Screen = new(128);
    public readonly List<DrawItem> Overlay = new(64);
    int _order;
    readonly List<Scene> _scenes = new();

    // a cached delegate: sorting through an IComparer would wrap it in a new delegate on every call
    static readonly Comparison<DrawItem> ByLayer = static (a, b) =>
        a.Sorting != b.Sorting ? a.Sorting.CompareTo(b.Sorting)
        : a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Order.CompareTo(b.Order);

    public void Collect(Runtime runtime)
    {
        World.Clear();
        Screen.Clear();
        Overlay.Clear();
        _order = 0;
        var scenes = _scenes;
        runtime.Scenes.GetLoadedScenes(scenes);
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++) Visit(roots[r], 1f, 0);
        }
        World.Sort(ByLayer);
        Screen.Sort(ByLayer);
        Overlay.Sort(ByLayer);
    }

    void Visit(SceneObject obj, float alpha, int sorting)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiGroup { ActiveAndEnabled: true } g)
            {
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                if (g.SortingOrder != 0) sorting = g.SortingOrder;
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
                    Add(screen, DrawKind.Image, c, alpha, sorting, img.Layer);
                    break;
                case UiText { Visible: true } txt when !string.IsNullOrEmpty(txt.Text):
                    Add(screen, DrawKind.UiText, c, alpha, sorting, txt.Layer);
                    break;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], alpha, sorting);
    }

    void Add(List<DrawItem> list, DrawKind kind, Component c, float alpha, int sorting, int layer) =>
        list.Add(new DrawItem { Kind = kind, Component = c, GroupAlpha = alpha, Sorting = sorting, Layer = layer, Order = _order++ });
}

using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;

namespace PegFall.Desktop.Input;

/// <summary>
/// Which screen elements catch the pointer this frame: live buttons, and groups that block the pointer over the
/// union of their images. Everything else under the pointer belongs to the board. A blocking group drawn above a
/// button (a loading overlay, a panel) keeps presses from reaching it. Rectangles are where they are drawn: moved
/// and scaled by the groups above them. What is below a stage belongs to the stage's picture, not to the screen.
/// </summary>
public sealed class PointerRouter
{
    /// <summary>Where a thing sits in the drawing order: group sorting order, then layer, then tree order.</summary>
    readonly record struct Rank(int Sorting, int Layer, int Index) : IComparable<Rank>
    {
        public int CompareTo(Rank o) =>
            Sorting != o.Sorting ? Sorting.CompareTo(o.Sorting) : Layer != o.Layer ? Layer.CompareTo(o.Layer) : Index.CompareTo(o.Index);
    }

    readonly record struct Blocker(UiRect Rect, Rank Top, int FirstIndex, int LastIndex);

    readonly List<(UiButton Button, UiRect Rect, Rank Rank)> _buttons = new(64);
    readonly List<Blocker> _blockers = new(16);
    readonly List<Scene> _scenes = new();
    int _index;

    public int ButtonCount => _buttons.Count;
    public int BlockerCount => _blockers.Count;

    public void Collect(Runtime runtime)
    {
        _buttons.Clear();
        _blockers.Clear();
        _index = 0;
        var scenes = _scenes;
        runtime.Scenes.GetLoadedScenes(scenes);
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++) Visit(roots[r], 0, UiTransform.Identity);
        }
    }

    /// <summary>The object's sorting order and transform, from its groups and what it inherits; false under a stage.</summary>
    static bool Inherit(SceneObject obj, ref int sorting, ref UiTransform transform)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGroup { ActiveAndEnabled: true } g)
            {
                if (g.SortingOrder != 0) sorting = g.SortingOrder;
                transform = transform.Then(g);
            }
            else if (comps[i] is Stage { ActiveAndEnabled: true }) return false;
        }
        return true;
    }

    void Visit(SceneObject obj, int sorting, UiTransform transform)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var index = _index++;
        if (!Inherit(obj, ref sorting, ref transform)) return;
        var comps = obj.Components;
        var blocking = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiButton { ActiveAndEnabled: true } b:
                    _buttons.Add((b, transform.Apply(b.Rect), new Rank(sorting, ImageLayer(obj), index)));
                    break;
                case UiGroup { ActiveAndEnabled: true, BlocksPointer: true }:
                    blocking = true;
                    break;
            }
        }
        var children = obj.Children;
        var childStart = _index;
        for (var i = 0; i < children.Count; i++) Visit(children[i], sorting, transform);

        if (blocking)
        {
            var bounds = default(UiRect);
            var top = default(Rank);
            var any = false;
            // the object's own images (its groups already applied), then its children's, in the same walk as Visit
            Images(obj, sorting, transform, index, ref bounds, ref top, ref any);
            var walk = childStart;
            for (var i = 0; i < children.Count; i++) Union(children[i], sorting, transform, ref walk, ref bounds, ref top, ref any);
            if (any) _blockers.Add(new Blocker(bounds, top, index, _index - 1));
        }
    }

    static int ImageLayer(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiImage img) return img.Layer;
        return 0;
    }

    // the same walk as Visit, so that indices match
    static void Union(SceneObject obj, int sorting, UiTransform transform, ref int index, ref UiRect bounds, ref Rank top, ref bool any)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var here = index++;
        if (!Inherit(obj, ref sorting, ref transform)) return;
        Images(obj, sorting, transform, here, ref bounds, ref top, ref any);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Union(children[i], sorting, transform, ref index, ref bounds, ref top, ref any);
    }

    static void Images(SceneObject obj, int sorting, UiTransform transform, int here, ref UiRect bounds, ref Rank top, ref bool any)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiImage { ActiveAndEnabled: true, Visible: true } img) continue;
            var rank = new Rank(sorting, img.Layer, here);
            var r = transform.Apply(img.Rect);
            if (!any)
            {
                bounds = r;
                top = rank;
                any = true;
                continue;
            }
            if (rank.CompareTo(top) > 0) top = rank;
            var x0 = Math.Min(bounds.X, r.X);
            var y0 = Math.Min(bounds.Y, r.Y);
            var x1 = Math.Max(bounds.X + bounds.W, r.X + r.W);
            var y1 = Math.Max(bounds.Y + bounds.H, r.Y + r.H);
            bounds = new UiRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a point of the virtual screen is over a button or a blocking group.</summary>
    public bool IsOverInterface(Vector2 point)
    {
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Rect.Contains(point)) return true;
        for (var i = 0; i < _blockers.Count; i++)
            if (_blockers[i].Rect.Contains(point)) return true;
        return false;
    }

    /// <summary>Whether a blocking group drawn over the widget layers (a positive sorting order) covers the point.</summary>
    public bool IsOverOverlay(Vector2 point)
    {
        for (var i = 0; i < _blockers.Count; i++)
            if (_blockers[i].Top.Sorting > 0 && _blockers[i].Rect.Contains(point)) return true;
        return false;
    }

    /// <summary>
    /// The top-most button at a point (by sorting order, then layer, then tree order), or none when a blocking
    /// group it is not part of lies above it there.
    /// </summary>
    public UiButton? ButtonAt(Vector2 point)
    {
        UiButton? best = null;
        var bestRank = default(Rank);
        for (var i = 0; i < _buttons.Count; i++)
        {
            var (b, rect, rank) = _buttons[i];
            if (!rect.Contains(point)) continue;
            if (best == null || rank.CompareTo(bestRank) > 0)
            {
                best = b;
                bestRank = rank;
            }
        }
        if (best == null) return null;
        for (var i = 0; i < _blockers.Count; i++)
        {
            var bl = _blockers[i];
            var inside = bestRank.Index >= bl.FirstIndex && bestRank.Index <= bl.LastIndex;
            if (!inside && bl.Rect.Contains(point) && bl.Top.CompareTo(bestRank) > 0) return null;
        }
        return best;
    }
}

/// <summary>
/// Turns the frame's raw pointer state into what the game hears: where the pointer is on the virtual screen, the
/// press and release edges, whether it is over the interface, and button clicks (press and release on the same
/// button). Presses outside the virtual screen, on the bars, are not passed on.
/// </summary>
public sealed class PointerFeed
{
    readonly PointerRouter _router = new();
    bool _rawHeld;
    bool _tracking; // a press that began on the virtual screen and has not been released
    UiButton? _pressed;

    public PointerRouter Router => _router;

    /// <summary>
    /// Feeds one frame. <paramref name="overWidget"/> says whether a view layer's widget is under the pointer; such
    /// presses go to the widget, not to scene buttons.
    /// </summary>
    public void Feed(Runtime runtime, Vector2 virtualPoint, bool held, bool overWidget)
    {
        _router.Collect(runtime);
        var down = held && !_rawHeld && Letterbox.OnScreen(virtualPoint);
        var up = !held && _tracking;
        _rawHeld = held;
        if (down) _tracking = true;
        if (up) _tracking = false;
        var over = overWidget || _router.IsOverInterface(virtualPoint);

        if (down) _pressed = overWidget ? null : _router.ButtonAt(virtualPoint);
        if (up)
        {
            var target = _pressed;
            _pressed = null;
            if (target != null && !overWidget && _router.ButtonAt(virtualPoint) == target) Click(target);
        }

        PegFall.Engine.Input.QueuePointer(virtualPoint, down, up, _tracking, over);
    }

    static void Click(UiButton button)
    {
        try
        {
            button.Press();
        }
        catch (Exception e)
        {
            GameLog.Error($"{button} click failed: {e}");
        }
    }
}

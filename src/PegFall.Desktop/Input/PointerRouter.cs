using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Ui;

namespace PegFall.Desktop.Input;

/// <summary>
/// Which screen elements catch the pointer this frame: live buttons, and groups that block the pointer over the
/// union of their images. Everything else under the pointer belongs to the board.
/// </summary>
public sealed class PointerRouter
{
    readonly List<(UiButton Button, int Layer, int Order)> _buttons = new(64);
    readonly List<UiRect> _blockers = new(16);
    int _order;
    readonly List<Scene> _scenes = new();

    public int ButtonCount => _buttons.Count;
    public int BlockerCount => _blockers.Count;

    public void Collect(Runtime runtime)
    {
        _buttons.Clear();
        _blockers.Clear();
        _order = 0;
        var scenes = _scenes;
        runtime.Scenes.GetLoadedScenes(scenes);
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++) Visit(roots[r]);
        }
    }

    void Visit(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiButton { ActiveAndEnabled: true } b:
                    _buttons.Add((b, ImageLayer(obj), _order++));
                    break;
                case UiGroup { ActiveAndEnabled: true, BlocksPointer: true }:
                    var bounds = default(UiRect);
                    var any = false;
                    Union(obj, ref bounds, ref any);
                    if (any) _blockers.Add(bounds);
                    break;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i]);
    }

    static int ImageLayer(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiImage img) return img.Layer;
        return 0;
    }

    static void Union(SceneObject obj, ref UiRect bounds, ref bool any)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiImage { ActiveAndEnabled: true, Visible: true } img) continue;
            var r = img.Rect;
            if (!any)
            {
                bounds = r;
                any = true;
                continue;
            }
            var x0 = Math.Min(bounds.X, r.X);
            var y0 = Math.Min(bounds.Y, r.Y);
            var x1 = Math.Max(bounds.X + bounds.W, r.X + r.W);
            var y1 = Math.Max(bounds.Y + bounds.H, r.Y + r.H);
            bounds = new UiRect(x0, y0, x1 - x0, y1 - y0);
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Union(children[i], ref bounds, ref any);
    }

    /// <summary>Whether a point of the virtual screen is over a button or a blocking group.</summary>
    public bool IsOverInterface(Vector2 point)
    {
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Button.Rect.Contains(point)) return true;
        for (var i = 0; i < _blockers.Count; i++)
            if (_blockers[i].Contains(point)) return true;
        return false;
    }

    /// <summary>The top-most button at a point: highest image layer, then the latest in tree order.</summary>
    public UiButton? ButtonAt(Vector2 point)
    {
        UiButton? best = null;
        int bestLayer = int.MinValue, bestOrder = -1;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var (b, layer, order) = _buttons[i];
            if (!b.Rect.Contains(point)) continue;
            if (layer > bestLayer || (layer == bestLayer && order > bestOrder))
            {
                best = b;
                bestLayer = layer;
                bestOrder = order;
            }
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

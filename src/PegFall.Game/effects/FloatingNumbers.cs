using PegFall.Engine.Rendering;

namespace PegFall.Game.Effects;

/// <summary>
/// A number that floats up from where a coin was won and fades, gone 0.8 s after it appears. Numbers are pooled:
/// a busy board pays many times a second, so finished ones are hidden and reused instead of made anew.
/// </summary>
public sealed class FloatingNumber : Component
{
    public TextRenderer? text;
    /// <summary>A dark copy just under the text, so a number reads over bright pegs.</summary>
    public TextRenderer? shadow;
    public Vector2 shadowOffset = new(0.035f, -0.035f);
    public float lifeSeconds = 0.8f;
    public float riseUnits = 0.9f;
    /// <summary>The highest a number's centre goes (world units): under the top bar, so none crosses it.</summary>
    public float ceilingY = float.MaxValue;
    public float baseSize = 0.42f;

    internal FloatingNumberPool? Pool;
    /// <summary>Where the number sits in its pool's live list (-1 when it is not shown).</summary>
    internal int LiveIndex = -1;
    Vector2 _start;
    float _age;

    public float Age => _age;

    protected override void OnCreate() => text ??= GetComponent<TextRenderer>();

    public Vector2 Start => _start;

    internal void Begin(string value, Vector2 at)
    {
        at.Y = Math.Min(at.Y, ceilingY);
        _start = at;
        _age = 0f;
        GameObject.Position = at;
        if (text == null) return;
        text.Text = value;
        text.Opacity = 1f;
        text.Size = baseSize * 0.6f;
        CopyToShadow();
    }

    void CopyToShadow()
    {
        if (shadow == null || text == null) return;
        shadow.Text = text.Text;
        shadow.Size = text.Size;
        shadow.Opacity = text.Opacity * 0.55f;
    }

    /// <summary>The shown text.</summary>
    public string Text => text?.Text ?? "";

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        if (_age >= lifeSeconds)
        {
            Pool?.Return(this);
            return;
        }
        var t = _age / lifeSeconds;
        // quick rise that slows, a pop in size at the start, a fade over the last third
        var ease = 1f - (1f - t) * (1f - t);
        GameObject.Position = new Vector2(_start.X, Math.Min(_start.Y + riseUnits * ease, ceilingY));
        if (text == null) return;
        var pop = t < 0.12f ? t / 0.12f : 1f;
        text.Size = baseSize * (0.6f + 0.55f * pop - 0.15f * Math.Clamp((t - 0.12f) / 0.2f, 0f, 1f));
        text.Opacity = t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f;
        CopyToShadow();
    }
}

/// <summary>Hands out floating numbers made from one template, reusing finished ones.</summary>
public sealed class FloatingNumberPool : Component
{
    /// <summary>The number to copy (kept hidden).</summary>
    public SceneObject? template;
    /// <summary>At most this many at once; beyond it the oldest is reused.</summary>
    public int maxLive = 160;
    /// <summary>Numbers that start this close together (world units) and this soon after each other stack: each
    /// later one starts a step higher, and past <see cref="maxStacked"/> the oldest of the stack is reused.</summary>
    public float nearUnits = 0.2f, nearSeconds = 0.3f, stackStep = 0.3f;
    public int maxStacked = 3;
    /// <summary>Where the top bar and the strip under it end, in view pixels: no number goes above it.</summary>
    public float ceilingViewY = 176f;
    /// <summary>Half a number's height, in world units, kept under the ceiling.</summary>
    public float halfHeightUnits = 0.25f;

    /// <summary>The highest a number's centre goes, in world units (no limit without a camera).</summary>
    public float CeilingY => Camera.Main is { } camera
        ? camera.ScreenToWorld(new Vector2(Camera.ViewWidth / 2f, ceilingViewY)).Y - halfHeightUnits
        : float.MaxValue;

    readonly Stack<FloatingNumber> _free = new();
    readonly List<FloatingNumber> _live = new();

    public IReadOnlyList<FloatingNumber> Live => _live;
    /// <summary>How many numbers were ever made (not shown): a pool that works makes few.</summary>
    public int Made { get; private set; }
    public int Shown { get; private set; }

    public FloatingNumber? Spawn(string value, Vector2 at)
    {
        if (template == null) return null;
        // several payments at one peg in a moment read as a short column, not a blot of overlapping digits
        var stacked = 0;
        FloatingNumber? oldestNear = null;
        for (var i = 0; i < _live.Count; i++)
        {
            var other = _live[i];
            if (other.Age >= nearSeconds || MathF.Abs(other.Start.X - at.X) > nearUnits || other.Start.Y < at.Y - nearUnits
                || other.Start.Y > at.Y + nearUnits + stackStep * maxStacked) continue;
            stacked++;
            if (oldestNear == null || other.Age > oldestNear.Age) oldestNear = other;
        }
        FloatingNumber n;
        var startAt = at + new Vector2(0f, stackStep * stacked);
        if (stacked >= maxStacked && oldestNear != null)
        {
            // the oldest of the stack starts again in its own place with the new amount
            n = oldestNear;
            startAt = n.Start;
            RemoveLive(n);
        }
        else if (_free.Count > 0) n = _free.Pop();
        else if (_live.Count >= maxLive)
        {
            n = Oldest();
            RemoveLive(n);
        }
        else
        {
            var copy = SceneObject.Instantiate(template, GameObject, at);
            n = copy.GetComponent<FloatingNumber>() ?? copy.AddComponent<FloatingNumber>();
            n.Pool = this;
            Made++;
        }
        n.LiveIndex = _live.Count;
        _live.Add(n);
        Shown++;
        n.GameObject.SetActive(true);
        n.ceilingY = CeilingY;
        n.Begin(value, startAt);
        return n;
    }

    internal void Return(FloatingNumber n)
    {
        if (n.LiveIndex < 0 || n.LiveIndex >= _live.Count || _live[n.LiveIndex] != n) return;
        RemoveLive(n);
        n.GameObject.SetActive(false);
        _free.Push(n);
    }

    // the last live number takes the freed place: a busy board returns a number every frame, and shifting the
    // whole list each time cost more than the numbers themselves
    void RemoveLive(FloatingNumber n)
    {
        var last = _live[^1];
        _live[n.LiveIndex] = last;
        last.LiveIndex = n.LiveIndex;
        _live.RemoveAt(_live.Count - 1);
        n.LiveIndex = -1;
    }

    FloatingNumber Oldest()
    {
        var oldest = _live[0];
        foreach (var n in _live)
            if (n.Age > oldest.Age) oldest = n;
        return oldest;
    }
}

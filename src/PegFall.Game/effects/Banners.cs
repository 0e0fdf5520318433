using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;

namespace PegFall.Game.Effects;

/// <summary>A banner picture: the named sprite, its texture rectangle in pixels, and the words it shows.</summary>
public sealed record Picture(Sprite Sprite, float Width, float Height, string Caption, Color Color);

/// <summary>The picture holder of a banner: a screen image with a caption over it.</summary>
public sealed class BannerImage : Component
{
    public UiImage? image;
    public UiText? caption;
    public Picture? picture;

    public void SetPicture(Picture p)
    {
        picture = p;
        if (image != null)
        {
            image.Sprite = p.Sprite;
            image.Color = p.Color;
        }
        if (caption != null) caption.Text = p.Caption;
    }
}

/// <summary>
/// Sizes a banner's picture by its own proportions: drawn as a sliced picture <see cref="textureSizeMultiplier"/>
/// wide and as high as the picture's rectangle keeps it in shape.
/// </summary>
public sealed class ChangeImageSize : Component
{
    public float textureSizeMultiplier = 1.5f;
    /// <summary>Screen pixels per unit of drawn size.</summary>
    public float pixelsPerUnit = 240f;
    public BannerImage? banner;

    /// <summary>The size the picture is drawn at, in units.</summary>
    public Vector2 DrawnSize { get; private set; }

    protected override void OnCreate() => banner ??= GetComponent<BannerImage>();

    public void ChangeSize()
    {
        if (banner?.picture is not { } p) return;
        DrawnSize = SizeFor(textureSizeMultiplier, p.Width, p.Height);
        if (banner.image is not { } img) return;
        var cx = img.Rect.X + img.Rect.W / 2f;
        var cy = img.Rect.Y + img.Rect.H / 2f;
        var w = DrawnSize.X * pixelsPerUnit;
        var h = DrawnSize.Y * pixelsPerUnit;
        img.Rect = new UiRect(cx - w / 2f, cy - h / 2f, w, h);
        if (banner.caption is { } c) c.Rect = img.Rect;
    }

    /// <summary>(m, m × h / w) with the rectangle's right and top edges truncated to whole numbers.</summary>
    public static Vector2 SizeFor(float m, float right, float top)
    {
        var w = MathF.Truncate(right);
        var h = MathF.Truncate(top);
        return w <= 0f ? new Vector2(m, m) : new Vector2(m, m * h / w);
    }
}

/// <summary>
/// Plays a short appearance when its animation gets a trigger: the content shows, pops in, holds, fades and hides.
/// </summary>
public sealed class TriggeredAppearance : Component
{
    public Animator? animator;
    public string trigger = "appear";
    /// <summary>What shows and hides; its group's alpha and scale (about the middle of its pictures) carry the animation.</summary>
    public SceneObject? content;
    public float inSeconds = 0.18f;
    public float holdSeconds = 1.3f;
    public float outSeconds = 0.4f;

    float _t = -1f;
    readonly List<(ShapeRenderer shape, float opacity)> _shapes = new();
    UiGroup? _group;

    public bool Playing => _t >= 0f;

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        if (animator != null) animator.Triggered += OnTriggered;
        if (content == null) return;
        _group = content.GetComponent<UiGroup>();
        foreach (var s in content.GetComponentsInChildren<ShapeRenderer>(true)) _shapes.Add((s, s.Opacity));
        content.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (_t < 0f) return;
        _t += Time.DeltaTime;
        var total = inSeconds + holdSeconds + outSeconds;
        if (_t >= total)
        {
            _t = -1f;
            content?.SetActive(false);
            return;
        }
        Apply(_t);
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.Triggered -= OnTriggered;
    }

    void OnTriggered(string name)
    {
        if (name == trigger && ActiveAndEnabled) Restart();
    }

    void Restart()
    {
        _t = 0f;
        content?.SetActive(true);
        // the pictures may have been resized since the last time (a banner sized to its picture)
        if (_group != null && content?.GetComponentInChildren<UiImage>(true) is { } image)
            _group.Pivot = new Vector2(image.Rect.X + image.Rect.W / 2f, image.Rect.Y + image.Rect.H / 2f);
        Apply(0f);
    }

    void Apply(float t)
    {
        float alpha, scale;
        if (t < inSeconds)
        {
            var k = t / Math.Max(inSeconds, 1e-4f);
            alpha = k;
            scale = 0.6f + 0.55f * k;
        }
        else if (t < inSeconds + holdSeconds)
        {
            var k = Math.Clamp((t - inSeconds) / 0.15f, 0f, 1f);
            alpha = 1f;
            scale = 1.15f - 0.15f * k;
        }
        else
        {
            var k = (t - inSeconds - holdSeconds) / Math.Max(outSeconds, 1e-4f);
            alpha = 1f - k;
            scale = 1f + 0.1f * k;
        }
        if (_group != null)
        {
            _group.Alpha = alpha;
            _group.Scale = scale;
        }
        foreach (var (shape, opacity) in _shapes) shape.Opacity = opacity * alpha;
        if (content != null && _shapes.Count > 0) content.Scale = new Vector2(scale, scale);
    }
}

/// <summary>Hides its object a while after it is switched on (an intro that plays once).</summary>
public sealed class AutoHide : Component
{
    public float seconds = 2.5f;
    public float fadeSeconds = 0.35f;
    float _shownFor;
    UiGroup? _group;

    protected override void OnEnable()
    {
        _shownFor = 0f;
        _group = GetComponent<UiGroup>();
        if (_group != null) _group.Alpha = 0f;
    }

    protected override void OnUpdate()
    {
        _shownFor += Time.DeltaTime;
        if (_shownFor >= seconds)
        {
            GameObject.SetActive(false);
            return;
        }
        if (_group == null) return;
        var fade = Math.Max(fadeSeconds, 1e-4f);
        _group.Alpha = Math.Clamp(Math.Min(_shownFor / fade, (seconds - _shownFor) / fade), 0f, 1f);
    }
}

using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;

namespace PegFall.Game.Shell.Windows;

/// <summary>
/// Bounces a screen element (a counter pill and what is on it) when its animation fires a trigger: its images grow
/// about the element's centre and its texts with them, then settle back.
/// </summary>
public sealed class UiPulse : Component
{
    public Animator? animator;
    /// <summary>How much bigger at the top of the bounce.</summary>
    public float growth = 0.14f;

    readonly List<(UiImage image, UiRect rect)> _images = new();
    readonly List<(UiText text, UiRect rect, float size)> _texts = new();
    Vector2 _centre;
    bool _grown;

    protected override void OnStart()
    {
        animator ??= GetComponent<Animator>();
        foreach (var i in GameObject.GetComponentsInChildren<UiImage>(true)) _images.Add((i, i.Rect));
        foreach (var t in GameObject.GetComponentsInChildren<UiText>(true)) _texts.Add((t, t.Rect, t.Size));
        if (GetComponent<UiImage>() is { } own) _centre = new Vector2(own.Rect.X + own.Rect.W / 2f, own.Rect.Y + own.Rect.H / 2f);
    }

    protected override void OnUpdate()
    {
        var pulse = animator?.Pulse ?? 0f;
        if (pulse <= 0f && !_grown) return;
        _grown = pulse > 0f;
        // the pulse falls from 1 after the trigger: biggest at once, settling back as it fades
        var k = 1f + growth * pulse;
        foreach (var (image, rect) in _images) image.Rect = Scale(rect, k);
        foreach (var (text, rect, size) in _texts)
        {
            text.Rect = Scale(rect, k);
            text.Size = size * k;
        }
    }

    UiRect Scale(UiRect r, float k) =>
        new(_centre.X + (r.X - _centre.X) * k, _centre.Y + (r.Y - _centre.Y) * k, r.W * k, r.H * k);
}

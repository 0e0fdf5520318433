using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;

namespace PegFall.Game.Shell.Windows;

/// <summary>
/// Bounces a screen element (a counter pill and what is on it) when its animation fires a trigger: the element's
/// group grows about the element's centre and settles back; the children's rectangles are never touched.
/// </summary>
public sealed class UiPulse : Component
{
    public Animator? animator;
    /// <summary>How much bigger at the top of the bounce.</summary>
    public float growth = 0.14f;

    UiGroup? _group;

    /// <summary>The group that carries the bounce (its own, added at start when the object has none).</summary>
    public UiGroup? Group => _group;

    protected override void OnStart()
    {
        animator ??= GetComponent<Animator>();
        _group = GetComponent<UiGroup>();
        if (_group == null)
        {
            _group = AddComponent<UiGroup>();
            _group.BlocksPointer = false; // only a bounce: whatever it sits on decides about presses
        }
        if (GetComponent<UiImage>() is { } own) _group.Pivot = new Vector2(own.Rect.X + own.Rect.W / 2f, own.Rect.Y + own.Rect.H / 2f);
    }

    protected override void OnUpdate()
    {
        if (_group == null) return;
        // the pulse falls from 1 after the trigger: biggest at once, settling back as it fades
        _group.Scale = 1f + growth * Math.Max(0f, animator?.Pulse ?? 0f);
    }
}

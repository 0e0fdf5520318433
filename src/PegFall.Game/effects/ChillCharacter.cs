using PegFall.Engine.Rendering;

namespace PegFall.Game.Effects;

/// <summary>
/// The background character's look: it slides in from the board's edge and sits far (small, high) or near
/// (larger, lower) by its animation state, bobbing gently.
/// </summary>
public sealed class ChillCharacterPose : Component
{
    public Animator? animator;
    public Vector2 farPosition = new(3.3f, 4.9f);
    public float farScale = 0.7f;
    public Vector2 nearPosition = new(2.7f, 3.6f);
    public float nearScale = 1.0f;
    /// <summary>Where it comes in from (off the right edge).</summary>
    public Vector2 enterFrom = new(6.5f, 4.4f);
    public float followRate = 4f;

    float _clock;
    Vector2 _pos;
    float _scale = 1f;
    // drawing scale is not inherited, so each part is sized and placed by hand
    readonly List<(SceneObject part, Vector2 local, ShapeRenderer? shape, Vector2 size, float label)> _parts = new();

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        foreach (var o in GameObject.SelfAndDescendants())
        {
            var shape = o.GetComponent<ShapeRenderer>();
            _parts.Add((o, o.LocalPosition, shape, shape?.Size ?? Vector2.Zero, shape?.LabelSize ?? 0f));
        }
    }

    protected override void OnEnable()
    {
        _pos = enterFrom;
        _clock = 0f;
        _scale = farScale;
        GameObject.Position = _pos;
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        _clock += dt;
        var near = animator?.IsInState("Near") == true;
        var target = near ? nearPosition : farPosition;
        var scale = near ? nearScale : farScale;
        var k = 1f - MathF.Exp(-followRate * dt);
        _pos += (target - _pos) * k;
        GameObject.Position = _pos + new Vector2(0f, 0.08f * MathF.Sin(_clock * 2.2f));
        _scale += (scale - _scale) * k;
        foreach (var (part, local, shape, size, label) in _parts)
        {
            if (part != GameObject) part.LocalPosition = local * _scale;
            if (shape == null) continue;
            shape.Size = size * _scale;
            shape.LabelSize = label * _scale;
        }
    }
}

using PegFall.Engine.Rendering;

namespace PegFall.Game.Effects;

/// <summary>A short shake of the picture for the largest wins only, dropped at the low graphics level.</summary>
/// <remarks>The wobble comes from its own clock, never from the game's seeded random numbers, and only what it added
/// to the camera is taken away again, so the device's shake keeps working beside it.</remarks>
public sealed class WinShake : Component
{
    public float seconds = 0.35f;
    /// <summary>World units at the start; it dies away to nothing.</summary>
    public float amplitude = 0.09f;

    float _left;
    float _t;
    Vector2 _applied;

    public bool Shaking => _left > 0f;
    public Vector2 Applied => _applied;

    public void Shake()
    {
        if (!Motion.Extra) return;
        _left = seconds;
        _t = 0f;
    }

    protected override void OnUpdate()
    {
        var next = Vector2.Zero;
        if (_left > 0f)
        {
            var dt = Time.UnscaledDeltaTime;
            _left = MathF.Max(0f, _left - dt);
            _t += dt;
            var fade = _left / seconds;
            next = new Vector2(MathF.Sin(_t * MathF.Tau * 21f), MathF.Cos(_t * MathF.Tau * 16f)) * amplitude * fade;
        }
        if (Camera.Main is { } cam) cam.ShakeOffset += next - _applied;
        _applied = next;
    }

    protected override void OnDisable()
    {
        if (Camera.Main is { } cam) cam.ShakeOffset -= _applied;
        _applied = Vector2.Zero;
        _left = 0f;
    }
}

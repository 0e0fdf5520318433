using PegFall.Engine.Rendering;

namespace PegFall.Game.Effects;

/// <summary>
/// An authored particle system: its emitter, the particle count of its burst, and its emission shape (a disc of
/// <see cref="shapeRadius"/> around the point it is fired at).
/// </summary>
public sealed class ParticleBurst : Component
{
    public ParticleEmitter? emitter;
    public int burstCount = 12;
    public float shapeRadius;
    public Color[] colors = { Color.White };
    public float speed = 3f;
    public float life = 0.6f;
    public float size = 0.12f;

    /// <summary>How many bursts were fired (the quit summary and tests read it).</summary>
    public int Fired { get; private set; }

    protected override void OnCreate() => emitter ??= GetComponent<ParticleEmitter>();

    public void Burst(Vector2 at)
    {
        if (emitter == null) return;
        Fired++;
        var n = colors.Length;
        var count = AdsAnalytics.GraphicsQuality.Particles(burstCount);
        for (var i = 0; i < count; i++)
        {
            var p = at;
            if (shapeRadius > 0f)
            {
                var angle = Rng.Range(0f, MathF.Tau);
                var r = shapeRadius * MathF.Sqrt(Rng.Value);
                p += new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
            }
            emitter.Emit(p, 1, n == 0 ? Color.White : colors[i % n], speed, life, size);
        }
    }
}

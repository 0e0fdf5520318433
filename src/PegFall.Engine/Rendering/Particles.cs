using System.Numerics;

namespace PegFall.Engine.Rendering;

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public Color Color;
}

/// <summary>
/// A pool of short-lived dots in world space. <see cref="Emit"/> throws a burst; the engine ages them
/// every frame and the host draws the live ones.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public int Capacity = 512;
    public float Gravity = -6f;
    public int Layer = 20;
    /// <summary>Picture drawn for each particle instead of a tinted dot (a coin, a spark).</summary>
    public string? Picture;
    readonly List<Particle> _live = new();

    public IReadOnlyList<Particle> Live => _live;

    public void Emit(Vector2 at, int count, Color color, float speed = 3f, float life = 0.6f, float size = 0.12f)
    {
        var rng = Rng.Shared;
        for (var i = 0; i < count && _live.Count < Capacity; i++)
        {
            var angle = (float)(rng.NextDouble() * Math.PI * 2);
            var s = speed * (0.4f + 0.6f * (float)rng.NextDouble());
            _live.Add(new Particle
            {
                Position = at,
                Velocity = new Vector2(MathF.Cos(angle) * s, MathF.Sin(angle) * s),
                Life = life * (0.7f + 0.3f * (float)rng.NextDouble()),
                Size = size,
                Color = color,
            });
        }
    }

    protected internal override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // the last one (already aged this frame) takes its place: no shifting of the whole pool
                var last = _live.Count - 1;
                _live[i] = _live[last];
                _live.RemoveAt(last);
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            _live[i] = p;
        }
    }
}

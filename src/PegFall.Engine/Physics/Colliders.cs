namespace PegFall.Engine.Physics;

/// <summary>A shape of a body. A trigger zone reports overlaps and does not push back.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public Vector2 Offset;
    /// <summary>Shared surface; null = no bounce and light friction.</summary>
    public PhysicsMaterial? Material;
    public float Density = 1f;
    /// <summary>Collision layer bit (0..15); colliders only meet when each accepts the other's layer.</summary>
    public int Layer;
    public ushort CollidesWith = 0xFFFF;

    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture;
    /// <summary>The switched-off body and shape of a collider that is off, kept to be taken up again.</summary>
    internal nkast.Aether.Physics2D.Dynamics.Fixture? Parked;

    internal int MaterialVersion = -1;
    /// <summary>The static body made for a collider on an object with no <see cref="Rigidbody"/>.</summary>
    internal Rigidbody? OwnStaticBody;

    public Rigidbody? AttachedBody => GameObject.Body ?? OwnStaticBody;

    /// <summary>A copy starts without a shape in the world; it gets its own when it is enabled.</summary>
    public override Component Clone()
    {
        var c = (Collider)base.Clone();
        c.Fixture = null;
        c.Parked = null;
        c.OwnStaticBody = null;
        c.MaterialVersion = -1;
        return c;
    }

    /// <summary>Moves the static body made for this collider to its object.</summary>
    internal void FollowObject()
    {
        if (Fixture is not { } f || f.Body.Tag != this) return;
        var p = GameObject.Position;
        f.Body.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), GameObject.Rotation);
    }

    protected internal override void OnEnable() => PhysicsWorld.Current?.AddCollider(this);
    protected internal override void OnDisable() => PhysicsWorld.Current?.RemoveCollider(this);
    protected internal override void OnDestroy() => PhysicsWorld.DropParked(this);
}

public sealed class CircleCollider : Collider
{
    public float Radius = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size = Vector2.One;
}

/// <summary>A line segment from <see cref="A"/> to <see cref="B"/> (object-local).</summary>
public sealed class EdgeCollider : Collider
{
    public Vector2 A = new(-0.5f, 0);
    public Vector2 B = new(0.5f, 0);
}

using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace PegFall.Engine.Physics;

public enum BodyKind
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>
/// A physics body for its object. The colliders on the same object are its shapes. Dynamic bodies move the object;
/// moving the object teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    BodyKind _kind = BodyKind.Dynamic;
    internal AetherBody? Body;
    /// <summary>The body this one had before it was switched off, kept out of the world to be added again.</summary>
    internal AetherBody? ParkedBody;
    Vector2 _pendingVelocity;

    public float Mass = 1f;
    public float GravityScale = 1f;
    public float LinearDamping;
    public bool FixedRotation = true;
    public bool IsBullet;
    /// <summary>The fastest the body may move (world units a second) after a step; 0 for no limit.</summary>
    public float MaxSpeed;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            // a body that is no longer dynamic stops where it is (the solver would keep a kinematic one moving)
            if (value != BodyKind.Dynamic) _pendingVelocity = Vector2.Zero;
            if (Body == null) return;
            Body.BodyType = ToAether(value);
            if (value != BodyKind.Dynamic)
            {
                Body.LinearVelocity = default;
                Body.AngularVelocity = 0f;
            }
        }
    }

    public bool IsKinematic
    {
        get => Kind == BodyKind.Kinematic;
        set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    public Vector2 Velocity
    {
        get => Body == null ? _pendingVelocity : new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set
        {
            _pendingVelocity = value;
            if (Body != null) Body.LinearVelocity = new(value.X, value.Y);
        }
    }

    public void AddForce(Vector2 force)
    {
        if (Body == null) return;
        Body.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(force.X, force.Y));
        PendingForce += force;
    }

    /// <summary>Forces pushed on the body since the last step (the world applies them to every sub-step).</summary>
    internal Vector2 PendingForce;

    public void AddImpulse(Vector2 impulse)
    {
        if (Body == null) _pendingVelocity += impulse / Math.Max(Mass, 1e-4f);
        else Body.ApplyLinearImpulse(new nkast.Aether.Physics2D.Common.Vector2(impulse.X, impulse.Y));
    }

    internal static AetherBodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Static => AetherBodyType.Static,
        BodyKind.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Dynamic,
    };

    /// <summary>A copy starts without a body; it gets its own when it is enabled.</summary>
    public override Component Clone()
    {
        var c = (Rigidbody)base.Clone();
        c.Body = null;
        c.ParkedBody = null;
        return c;
    }

    protected internal override void OnEnable() => PhysicsWorld.Current?.AddBody(this);
    protected internal override void OnDisable() => PhysicsWorld.Current?.RemoveBody(this);

    internal void TeleportToObject()
    {
        if (Body == null) return;
        var p = GameObject.Position;
        Body.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), GameObject.Rotation);
        Body.Awake = true;
    }

    internal Vector2 PendingVelocity => _pendingVelocity;
}

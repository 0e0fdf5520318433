namespace PegFall.Engine.Physics;

/// <summary>A touch between two colliders, as seen from one of them.</summary>
public readonly record struct Contact(Collider Self, Collider Other, Vector2 Point, Vector2 RelativeVelocity)
{
    public SceneObject OtherObject => Other.GameObject;
}

/// <summary>What a ray hit.</summary>
public readonly record struct RayHit(Collider Collider, Vector2 Point, Vector2 Normal, float Fraction);

namespace PegFall.Engine.Physics;

/// <summary>
/// A surface material shared by colliders. Changing <see cref="Bounciness"/> or <see cref="Friction"/> at run time
/// takes effect on every collider that uses it from the next physics step.
/// </summary>
public sealed class PhysicsMaterial
{
    float _bounciness;
    float _friction;

    public PhysicsMaterial(string name, float bounciness = 0f, float friction = 0.2f)
    {
        Name = name;
        _bounciness = bounciness;
        _friction = friction;
    }

    public string Name { get; }
    internal int Version { get; private set; }

    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = value; Version++; }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; Version++; }
    }
}

namespace PegFall.Game.Board;

/// <summary>
/// A flying item with 2D physics (game cards fly to the interface as one of these); it joins the interface by
/// dropping its body and collider and playing its animation.
/// </summary>
public class Collectible : Component
{
    public Engine.Rendering.Animator? animator;
    public Engine.Physics.Rigidbody? rb;
    public int source;
    public float startTorqueModifier = 1f;

    protected override void OnCreate() => rb ??= GetComponent<Engine.Physics.Rigidbody>();

    public void TurnCollectibleToUI()
    {
        if (animator != null) animator.Enabled = true;
        if (GetComponent<Engine.Physics.Collider>() is { } collider) SceneObject.Destroy(collider);
        if (rb != null) SceneObject.Destroy(rb);
        rb = null;
    }
}

namespace PegFall.Game.Board;

/// <summary>A flying item with 2D physics (game cards fly to the interface as one of these).</summary>
public class Collectible : Component
{
    public Engine.Rendering.Animator? animator;
    public Engine.Physics.Rigidbody? rb;
    public int source;
    public float startTorqueModifier = 1f;
}

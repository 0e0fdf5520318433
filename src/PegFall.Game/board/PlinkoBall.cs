using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;

namespace PegFall.Game.Board;

/// <summary>
/// One live plinko: a dynamic circle with a state and a look. A plinko that comes to rest is nudged (left or up,
/// harder each time up to three times as hard); one that has fallen out of sight below the board (through a
/// bucket) is removed, so that saves, pauses and physics carry only the plinkos a player can see.
/// </summary>
public sealed class PlinkoBall : Component
{
    /// <summary>How far below the bottom edge of the view a plinko is removed: clear of its radius and of a camera shake.</summary>
    public const float RemoveMargin = 1f;
    /// <summary>The bottom edge of the view when no camera is there (the view is 16 units tall around 0).</summary>
    const float DefaultViewBottom = -Camera.ViewHeight / 2f / 60f;
    const float RestSpeed = 0.001f;

    public PlinkoStates state = PlinkoStates.Normal;
    public BoardMesh normalMesh = new(Shape.Circle, new Vector2(0.4f));
    public BoardMesh hairyMesh = new(Shape.Star, new Vector2(0.5f));
    public BoardMaterial normalTexture = new(Color.FromRgb(235, 235, 240), Color.FromRgb(90, 90, 110), null, Color.Black, Picture: Art.Pictures.Plinko);
    public BoardMaterial hairyTexture = new(Color.FromRgb(235, 235, 240), Color.FromRgb(90, 90, 110), null, Color.Black, Picture: Art.Pictures.HairyPlinko);
    public BoardMaterial pinkoBouncyTexture = new(Color.FromRgb(255, 90, 200), Color.White, "S", Color.White, Picture: Art.Pictures.BouncyPlinko);

    public Rigidbody? rb;
    public ShapeRenderer? mat;

    /// <summary>Strength of the nudge given to a resting plinko.</summary>
    public float force = 120f;
    public float maxIdleTime = 0.5f;
    public float elapsedIdleTime;
    /// <summary>Below this there is nothing left to strike, so the speed limit that keeps collision sound is lifted.</summary>
    public float boardBottomY = float.NegativeInfinity;
    public int timesBudged;

    /// <summary>The drop that made this plinko and takes it back when it leaves the board; null: it is destroyed.</summary>
    public CreateNewPlinko? dropper;
    /// <summary>How many times this object was taken up again: each is a new plinko, wherever the last one was.</summary>
    public int life;

    protected override void OnCreate() => rb ??= GetComponent<Rigidbody>();

    /// <summary>Off the board: back to the drop to be used again, or destroyed.</summary>
    public void Remove()
    {
        if (dropper is { IsDestroyed: false } d) d.PutAway(this);
        else SceneObject.Destroy(GameObject);
    }

    /// <summary>A plinko taken up again starts as a fresh copy of <paramref name="template"/> would.</summary>
    public void Reuse(PlinkoBall? template)
    {
        life++;
        ChangeState(PlinkoStates.Normal);
        elapsedIdleTime = 0f;
        timesBudged = 0;
        if (rb == null) return;
        rb.Kind = BodyKind.Dynamic;
        rb.Velocity = Vector2.Zero;
        if (template?.rb is { } t) rb.MaxSpeed = t.MaxSpeed;
    }

    /// <summary>The height under which a plinko is out of sight below the board.</summary>
    public static float RemoveBelowY =>
        (Camera.Main is { } cam ? cam.Center.Y - Camera.ViewHeight / 2f / cam.PixelsPerUnit : DefaultViewBottom) - RemoveMargin;

    /// <summary>Sets the state and its look: skin and shape.</summary>
    public void ChangeState(PlinkoStates newState)
    {
        mat ??= GetComponent<ShapeRenderer>();
        switch (newState)
        {
            case PlinkoStates.SuperBouncy:
                if (mat != null) pinkoBouncyTexture.ApplyTo(mat, normalMesh);
                break;
            case PlinkoStates.Hairy:
                if (mat != null) hairyTexture.ApplyTo(mat, hairyMesh);
                break;
            case PlinkoStates.Normal:
                if (mat != null) normalTexture.ApplyTo(mat, normalMesh);
                break;
        }
        state = newState;
    }

    protected override void OnFixedUpdate()
    {
        if (rb == null) return;
        if (GameObject.Position.Y < RemoveBelowY)
        {
            Remove();
            return;
        }
        if (GameObject.Position.Y < boardBottomY) rb.MaxSpeed = 0f;
        // a frozen (paused) plinko is not resting
        if (rb.IsKinematic || rb.Velocity.LengthSquared() >= RestSpeed * RestSpeed) return;
        elapsedIdleTime += Time.FixedDeltaTime;
        if (elapsedIdleTime < maxIdleTime) return;
        timesBudged++;
        // h from {-1, 0}: never to the right
        var h = Rng.Range(-1, 1);
        var v = Rng.Range(0f, 1.5f);
        rb.AddForce(new Vector2(h, v) * force * Math.Clamp(timesBudged, 1, 3));
        elapsedIdleTime = 0f;
    }
}

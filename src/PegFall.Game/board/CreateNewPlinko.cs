using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;
using PegFall.Game.Shell;

namespace PegFall.Game.Board;

/// <summary>
/// The drop input: a tap on the board (not on the interface) spends one plinko and drops a new one at the tapped
/// x, clamped to the drop zone; with an empty supply the tap opens the refill offer instead.
/// </summary>
public sealed class CreateNewPlinko : Component, IPausable
{
    public SceneObject? plinkoTemplate;
    /// <summary>Holds every live plinko (the pause freezes them all through it; saves list them from it).</summary>
    public SceneObject? ballsParent;
    public IRefillOffer? refillPlinkosUI;
    public float yBallPosition = 5.6f;
    public float xBallRange = 3.9f;
    public Camera? mainCamera;
    public AvailablePlinkosManager? availablePlinkosManager;
    public bool isPaused;

    protected override void OnCreate()
    {
        // every plinko bounces off the one shared surface, so changing its bounciness changes them all
        if (plinkoTemplate?.GetComponent<CircleCollider>() is { } collider)
            collider.Material = GameManager.Instance.plinkoBounceMaterial;
    }

    protected override void OnUpdate()
    {
        if (isPaused || !Input.PointerDown) return;
        if (Input.OverInterface || BallonTouched.PointerOnBalloon()) return;
        if (availablePlinkosManager == null) return;
        if (availablePlinkosManager.ballsAvailable <= 0)
        {
            refillPlinkosUI?.ShowPopup();
            return;
        }
        CreatePlinko();
    }

    /// <summary>Spends one plinko and drops it where the pointer is.</summary>
    public PlinkoBall? CreatePlinko()
    {
        var camera = mainCamera ?? Camera.Main;
        if (camera == null || availablePlinkosManager == null) return null;
        var world = camera.ScreenToWorld(Input.PointerPosition);
        var x = Math.Clamp(world.X, -xBallRange, xBallRange);
        availablePlinkosManager.AdjustCurrentAvailableAmountBy(-1);
        var plinko = Spawn(new Vector2(x, yBallPosition));
        BoardStats.PlinkosDropped++;
        EventManager.TriggerEvent("Created New Plinko", 1);
        return plinko;
    }

    /// <summary>A free plinko at a world point; no charge and no event.</summary>
    public PlinkoBall? CreatePlinkoAtPoint(Vector3 point) => Spawn(new Vector2(point.X, point.Y));

    PlinkoBall? Spawn(Vector2 at)
    {
        if (plinkoTemplate == null) return null;
        while (_spare.TryPop(out var ball))
        {
            if (ball.IsDestroyed) continue;
            var o = ball.GameObject;
            o.SetParent(ballsParent, keepWorldPosition: false);
            o.Position = at;
            ball.Reuse(plinkoTemplate.GetComponent<PlinkoBall>());
            o.SetActive(true);
            return ball;
        }
        var copy = SceneObject.Instantiate(plinkoTemplate, ballsParent, at).GetComponent<PlinkoBall>();
        if (copy != null) copy.dropper = this;
        return copy;
    }

    // plinkos that left the board wait here, switched off, to be dropped again: a burst or a pour makes many, and
    // each new one was a whole copy of the template
    readonly Stack<PlinkoBall> _spare = new();
    SceneObject? _spareParent;

    /// <summary>Takes a plinko off the board (it fell out of sight or into a bucket); the next drop may reuse it.</summary>
    public void PutAway(PlinkoBall ball)
    {
        var o = ball.GameObject;
        if (o.IsDestroyed) return;
        o.SetActive(false);
        _spareParent ??= GameObject.AddChild("Spare plinkos");
        o.SetParent(_spareParent, keepWorldPosition: false);
        _spare.Push(ball);
    }

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;
}

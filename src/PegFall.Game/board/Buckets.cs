using PegFall.Engine.Physics;
using PegFall.Game.Shell;

namespace PegFall.Game.Board;

/// <summary>
/// An open hole at the bottom of the board. A plinko that enters its mouth and then leaves the zone under it
/// within <see cref="MaxSecondsBetweenZones"/> counts one pass. Each bucket times each of its own plinkos, so
/// how many buckets the board has does not change how long a plinko may take.
/// </summary>
public sealed class Bucket : Component
{
    public const float MaxSecondsBetweenZones = 8f;

    /// <summary>Plinkos that entered the mouth and have not left the bottom zone yet, with the seconds since.</summary>
    public readonly Dictionary<PlinkoBall, float> plinkosThatFellThrough = new();

    protected override void OnUpdate()
    {
        if (plinkosThatFellThrough.Count == 0) return;
        List<PlinkoBall>? stale = null;
        foreach (var plinko in plinkosThatFellThrough.Keys.ToArray())
        {
            var elapsed = plinkosThatFellThrough[plinko] + Time.DeltaTime;
            if (elapsed >= MaxSecondsBetweenZones || plinko.IsDestroyed) (stale ??= new()).Add(plinko);
            else plinkosThatFellThrough[plinko] = elapsed;
        }
        if (stale != null)
            foreach (var p in stale) plinkosThatFellThrough.Remove(p);
    }

    public void EnteredTop(PlinkoBall plinko) => plinkosThatFellThrough.TryAdd(plinko, 0f);

    /// <summary>True (and forgotten) when the plinko came in through the mouth in time.</summary>
    public bool LeftBottom(PlinkoBall plinko) => plinkosThatFellThrough.Remove(plinko);
}

/// <summary>A trigger zone of a bucket: its mouth (<see cref="HolePos.Top"/>) or the zone under it.</summary>
public class BallFallingInsideBucket : Component
{
    public Bucket? bucket;

    protected override void OnCreate() => bucket ??= GameObject.GetComponentInParent<Bucket>();
}

public sealed class BucketHole : BallFallingInsideBucket
{
    public HolePos posOfHole;

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.GameObject.GetComponent<PlinkoBall>() is { } plinko) PlinkoEntered(plinko);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.GameObject.GetComponent<PlinkoBall>() is { } plinko) PlinkoLeft(plinko);
    }

    /// <summary>A plinko came into this zone: the mouth starts timing it.</summary>
    public void PlinkoEntered(PlinkoBall plinko)
    {
        if (posOfHole == HolePos.Top) bucket?.EnteredTop(plinko);
    }

    /// <summary>A plinko left this zone: out of the bottom, in time, after the mouth, it counts one pass.</summary>
    public void PlinkoLeft(PlinkoBall plinko)
    {
        if (posOfHole != HolePos.Bottom || bucket == null || !bucket.LeftBottom(plinko)) return;
        BoardStats.BucketPasses++;
        EventManager.TriggerEvent("Add XP", 2, Position3);
        EventManager.TriggerEvent("Show Hole Particle", plinko.Position3);
        EventManager.TriggerEvent("Shake Camera");
        Vibration.SmallVibrate();
        EventManager.TriggerEvent("Add Slot To Queue", 1);
    }
}

/// <summary>The catch zone inside a bottle: a plinko that falls in is consumed and the bottle pays.</summary>
public sealed class BallFallingInsideBottle : Component
{
    public readonly List<Action> onBallInside = new();

    protected override void OnTriggerBegin(Collider other)
    {
        // only plinkos: walls, pegs or other zones that touch it are no catch
        if (other.GameObject.GetComponent<PlinkoBall>() is { } plinko) Catch(plinko);
    }

    /// <summary>The plinko fell in: it is consumed and the bottle pays.</summary>
    public void Catch(PlinkoBall plinko)
    {
        if (!plinko.GameObject.ActiveInHierarchy) return;
        BoardStats.BottleCatches++;
        EventManager.TriggerEvent("Play Sound", 15);
        EventManager.TriggerEvent("Show Hole Particle", plinko.Position3);
        EventManager.TriggerEvent("Shake Camera");
        Vibration.SmallVibrate();
        // out of the world at once, so a later physics step of this frame cannot catch it twice
        plinko.GameObject.SetActive(false);
        plinko.Remove();
        foreach (var action in onBallInside.ToArray()) action();
    }
}

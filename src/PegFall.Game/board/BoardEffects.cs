using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Board;

/// <summary>
/// The lightning discharge: up to five token and blocker pegs are struck by bolts from the discharged peg and,
/// a second later, reborn in states drawn from the discharge table of the player's money tier.
/// </summary>
public sealed class MakeBallsIntoMoney : Component
{
    public const int PegsStruck = 5;
    public const float BoltSeconds = 1f;

    public StaticBallsManager? ballsManager;
    public SceneObject? lightningEffectTemplate;
    public StaticBallSpawnProbabilities? normalProbabilities;
    public StaticBallSpawnProbabilities? probabilitiesAfter90Coins;

    protected override void OnEnable() => EventManager.StartListening("Change 5 Balls Into Money", Discharge);
    protected override void OnDisable() => EventManager.StopListening("Change 5 Balls Into Money", Discharge);

    public void Discharge(Vector3 point) => StartCoroutine(DischargeSequence(point));

    IEnumerator DischargeSequence(Vector3 point)
    {
        if (ballsManager == null) yield break;
        var candidates = ballsManager.GetAllBallsOfType(StaticBallStates.Token);
        candidates.AddRange(ballsManager.GetAllBallsOfType(StaticBallStates.Blocker));
        candidates.Shuffle();
        var struck = candidates.Take(PegsStruck).ToList();
        var from = new Vector2(point.X, point.Y);
        if (lightningEffectTemplate != null)
            foreach (var peg in struck)
            {
                var bolt = SceneObject.Instantiate(lightningEffectTemplate, GameObject.Parent, from);
                bolt.GetComponent<MovingEffect>()?.Launch(from, peg.GameObject.Position, BoltSeconds);
            }
        yield return Wait.Seconds(BoltSeconds);
        foreach (var peg in struck)
        {
            var table = MoneyTiers.ChooseNow(normalProbabilities, probabilitiesAfter90Coins);
            peg.Initialize(table?.GenerateRandomChoice(null) ?? StaticBallStates.Money, emitParticles: true);
        }
    }
}

/// <summary>Moves its object in a straight line from one point to another and then removes it.</summary>
public sealed class MovingEffect : Component
{
    public Vector2 from;
    public Vector2 to;
    public float duration = 1f;
    float _t = -1f;

    public void Launch(Vector2 start, Vector2 end, float seconds)
    {
        from = start;
        to = end;
        duration = Math.Max(0.01f, seconds);
        _t = 0f;
        GameObject.Position = start;
    }

    protected override void OnUpdate()
    {
        if (_t < 0f) return;
        _t += Time.DeltaTime;
        GameObject.Position = Vector2.Lerp(from, to, Math.Min(1f, _t / duration));
        if (_t >= duration) SceneObject.Destroy(GameObject);
    }
}

/// <summary>A bomb peg's explosion: every peg within the radius pays what it has left and vanishes, if its state can.</summary>
public sealed class ExplodeBomb : Component
{
    public float explosionRadius = 1.3f;

    protected override void OnEnable() => EventManager.StartListening("Explode Bomb", Explode);
    protected override void OnDisable() => EventManager.StopListening("Explode Bomb", Explode);

    public void Explode(Vector3 point)
    {
        EventManager.TriggerEvent("Show Explosion Particles", point);
        EventManager.TriggerEvent("Play Sound", 19);
        var world = Engine.Physics.PhysicsWorld.Current;
        if (world == null) return;
        foreach (var collider in world.OverlapCircle(new Vector2(point.X, point.Y), explosionRadius, includeTriggers: false))
            collider.GameObject.GetComponent<StaticBall>()?.Explode();
    }
}

/// <summary>
/// The money-and-tokens effect: every disabled peg and every blocker is reborn in a state drawn from the table of
/// the player's money tier. Run by the bottle-free booster family as well.
/// </summary>
public sealed class MakeMoneyAndTokens : Component
{
    public StaticBallSpawnProbabilities? probabilities;
    public StaticBallSpawnProbabilities? probabilities_90;
    public StaticBallsManager? ballsManager;

    public void ExecuteBooster()
    {
        if (ballsManager != null)
        {
            // both lists are taken before anything changes
            var disabled = ballsManager.GetAllBallsOfType(StaticBallStates.Disabled);
            var blockers = ballsManager.GetAllBallsOfType(StaticBallStates.Blocker);
            foreach (var peg in disabled.Concat(blockers))
            {
                var table = MoneyTiers.ChooseNow(probabilities, probabilities_90);
                peg.Initialize(table?.GenerateRandomChoice(null) ?? StaticBallStates.Token, emitParticles: true);
            }
        }
        EventManager.TriggerEvent("Booster Event Ended");
    }
}

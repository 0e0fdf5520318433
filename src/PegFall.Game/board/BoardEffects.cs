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

    /// <summary>
    /// The bolts fly at once; the struck pegs are reborn <see cref="BoltSeconds"/> of game time later, unless the
    /// effect is switched off first. Discharges may overlap: each keeps its own list of struck pegs.
    /// </summary>
    public void Discharge(Vector3 point)
    {
        if (ballsManager == null || !ActiveAndEnabled) return;
        // the lists and the bolts are kept for the next discharge: a lightning peg discharges every fifth strike
        var candidates = _candidates;
        candidates.Clear();
        foreach (var b in ballsManager.staticBalls)
            if (b.state == StaticBallStates.Token) candidates.Add(b);
        foreach (var b in ballsManager.staticBalls)
            if (b.state == StaticBallStates.Blocker) candidates.Add(b);
        candidates.Shuffle();
        var struck = _spareLists.Count > 0 ? _spareLists.Pop() : new List<StaticBall>(PegsStruck);
        for (var i = 0; i < Math.Min(PegsStruck, candidates.Count); i++) struck.Add(candidates[i]);
        candidates.Clear();
        var from = new Vector2(point.X, point.Y);
        foreach (var peg in struck) Bolt()?.Launch(from, peg.GameObject.Position, BoltSeconds);
        // every discharge waits as long, so the rebirths come in the order of the discharges
        _pending.Enqueue(struck);
        Runtime.Require().Coroutines.After(this, BoltSeconds, _rebirth ??= Rebirth);
    }

    /// <summary>The struck pegs of the discharges whose bolts are still flying, oldest first.</summary>
    readonly Queue<List<StaticBall>> _pending = new();
    Action? _rebirth;

    void Rebirth()
    {
        if (!_pending.TryDequeue(out var struck)) return;
        foreach (var peg in struck)
        {
            var table = MoneyTiers.ChooseNow(normalProbabilities, probabilitiesAfter90Coins);
            peg.Initialize(table?.GenerateRandomChoice(null) ?? StaticBallStates.Money, emitParticles: true);
        }
        struck.Clear();
        _spareLists.Push(struck);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening("Change 5 Balls Into Money", Discharge);
        // switched off, the effect's waiting calls are dropped and the rebirths they owed are forgotten
        foreach (var struck in _pending)
        {
            struck.Clear();
            _spareLists.Push(struck);
        }
        _pending.Clear();
    }

    readonly List<StaticBall> _candidates = new();
    readonly Stack<List<StaticBall>> _spareLists = new();
    readonly List<MovingEffect> _bolts = new();

    /// <summary>A bolt that has landed (hidden), or a new one from the template.</summary>
    MovingEffect? Bolt()
    {
        foreach (var b in _bolts)
            if (!b.IsDestroyed && !b.GameObject.ActiveSelf)
            {
                b.GameObject.SetActive(true);
                return b;
            }
        if (lightningEffectTemplate == null) return null;
        var bolt = SceneObject.Instantiate(lightningEffectTemplate, GameObject.Parent).GetComponent<MovingEffect>();
        if (bolt == null) return null;
        bolt.hideWhenDone = true;
        _bolts.Add(bolt);
        return bolt;
    }
}

/// <summary>Moves its object in a straight line from one point to another and then removes it.</summary>
public sealed class MovingEffect : Component
{
    public Vector2 from;
    public Vector2 to;
    public float duration = 1f;
    /// <summary>Hidden at the end rather than removed, for its owner to launch again.</summary>
    public bool hideWhenDone;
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
        if (_t < duration) return;
        _t = -1f;
        if (hideWhenDone) GameObject.SetActive(false);
        else SceneObject.Destroy(GameObject);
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
        // the list is borrowed for the blast: a peg's explosion that set off another would take a new one
        var hits = _hits ?? new List<Engine.Physics.Collider>();
        _hits = null;
        world.OverlapCircle(new Vector2(point.X, point.Y), explosionRadius, hits, includeTriggers: false);
        foreach (var collider in hits) collider.GameObject.GetComponent<StaticBall>()?.Explode();
        hits.Clear();
        _hits = hits;
    }

    List<Engine.Physics.Collider>? _hits = new();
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

using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Board;

/// <summary>
/// The peg field. Pegs are the children of <see cref="staticBallsParent"/> and their child order is their index
/// everywhere. When a peg vanishes, a disabled peg may be reborn at once; the board never keeps more than nine
/// disabled pegs.
/// </summary>
public sealed class StaticBallsManager : Component
{
    public const int MaxDisabledPegs = 9;
    public const int MaxBlockers = 15;

    public SceneObject? staticBallsParent;
    public float respawnProbability = 0.85f;
    public StaticBall[] staticBalls = Array.Empty<StaticBall>();
    public StaticBallSpawnProbabilities? spawnProbabilities;
    public StaticBallSpawnProbabilities? spawnProbabilities_70;
    public StaticBallSpawnProbabilities? spawnProbabilities_90;
    public StaticBallSpawnProbabilities? spawnProbabilitiesStart;

    protected override void OnEnable() => EventManager.StartListening("Disable Static Ball", DisableStaticBall);
    protected override void OnDisable() => EventManager.StopListening("Disable Static Ball", DisableStaticBall);

    /// <summary>Builds the peg list from the parent's children; a fresh board also draws every peg's state.</summary>
    public void InitializeStaticBalls(bool initializeRandomly)
    {
        staticBalls = staticBallsParent == null ? Array.Empty<StaticBall>() : PegsUnder(staticBallsParent).ToArray();
        if (!initializeRandomly || spawnProbabilitiesStart == null) return;
        foreach (var ball in staticBalls)
        {
            var drawn = spawnProbabilitiesStart.GenerateRandomChoice(null);
            ball.Initialize(NoBlockerInCorner(ball, drawn), emitParticles: true);
        }
    }

    /// <summary>The pegs among the parent's children, in their order (a plain loop: it runs in the restore at launch).</summary>
    public static List<StaticBall> PegsUnder(SceneObject parent)
    {
        var pegs = new List<StaticBall>(parent.Children.Count);
        foreach (var child in parent.Children)
            if (child.GetComponent<StaticBall>() is { } peg) pegs.Add(peg);
        return pegs;
    }

    /// <summary>Rebirth after a peg vanished (the index is not needed: every disabled peg is a candidate).</summary>
    public void DisableStaticBall(int index)
    {
        // a peg vanishes on most strikes: count first, and list the disabled pegs only for a rebirth
        var disabled = GetNumbersOfBallOfType(StaticBallStates.Disabled);
        if (disabled < 2) return;
        if (disabled > MaxDisabledPegs)
        {
            for (var i = 0; i < disabled - MaxDisabledPegs; i++) EnableRandomDisabledBall();
            return;
        }
        if (Rng.Value < respawnProbability) EnableRandomDisabledBall();
    }

    /// <summary>As <see cref="EnableRandomBall"/> over the disabled pegs, the same draw, without listing them.</summary>
    void EnableRandomDisabledBall()
    {
        var count = GetNumbersOfBallOfType(StaticBallStates.Disabled);
        if (count == 0) return;
        var pick = Rng.Range(0, count);
        foreach (var b in staticBalls)
        {
            if (b.state != StaticBallStates.Disabled) continue;
            if (pick-- > 0) continue;
            var state = GetNumbersOfBallOfType(StaticBallStates.Blocker) >= MaxBlockers
                ? StaticBallStates.Token
                : NoBlockerInCorner(b, GetProbabilityOfBall());
            b.Initialize(state, emitParticles: true);
            return;
        }
    }

    /// <summary>Gives one peg of <paramref name="disabledStaticBalls"/>, picked at random, a new life.</summary>
    public void EnableRandomBall(List<StaticBall> disabledStaticBalls)
    {
        if (disabledStaticBalls.Count == 0) return;
        var ball = disabledStaticBalls[Rng.Range(0, disabledStaticBalls.Count)];
        var state = GetNumbersOfBallOfType(StaticBallStates.Blocker) >= MaxBlockers
            ? StaticBallStates.Token
            : NoBlockerInCorner(ball, GetProbabilityOfBall());
        ball.Initialize(state, emitParticles: true);
    }

    /// <summary>A state from the rebirth table of the player's money tier.</summary>
    public StaticBallStates GetProbabilityOfBall()
    {
        var table = MoneyTiers.ChooseNow(spawnProbabilities, spawnProbabilities_70, spawnProbabilities_90);
        return table?.GenerateRandomChoice(null) ?? StaticBallStates.Token;
    }

    static StaticBallStates NoBlockerInCorner(StaticBall ball, StaticBallStates drawn) =>
        drawn == StaticBallStates.Blocker && ball.cornerBall ? StaticBallStates.Token : drawn;

    public List<StaticBall> GetAllBallsOfType(StaticBallStates state)
    {
        var list = new List<StaticBall>();
        foreach (var b in staticBalls)
            if (b.state == state) list.Add(b);
        return list;
    }

    public int GetNumbersOfBallOfType(StaticBallStates state)
    {
        var n = 0;
        foreach (var b in staticBalls)
            if (b.state == state) n++;
        return n;
    }

    public List<StaticBall> GetAllEnabledBalls() => staticBalls.Where(b => b.state != StaticBallStates.Disabled).ToList();
    public List<StaticBall> GetAllBalls() => staticBalls.ToList();
    public int GetNumberOfBalls() => staticBalls.Length;

    public void SetMultiplierOfAllBalls(float multiplier)
    {
        foreach (var b in staticBalls) b.tokensMultiplier = multiplier;
    }
}

/// <summary>Board operations used by bottle prizes and boosters.</summary>
public sealed class ChangeBallState : Component
{
    public StaticBallsManager? ballsManager;

    /// <summary>Up to <paramref name="n"/> live pegs, picked at random, become money pegs.</summary>
    public void MakeMoneyCoins(int n)
    {
        if (ballsManager == null) return;
        var live = ballsManager.GetAllEnabledBalls();
        live.Shuffle();
        for (var i = 0; i < Math.Min(n, live.Count); i++) live[i].Initialize(StaticBallStates.Money, emitParticles: true);
    }

    public void TransformAllBlockersIntoTokens()
    {
        if (ballsManager == null) return;
        foreach (var b in ballsManager.GetAllBallsOfType(StaticBallStates.Blocker)) b.Initialize(StaticBallStates.Token, emitParticles: true);
    }
}

/*
 * Carries out the boosters a player can win, each started through its ExecuteBooster override.
 * Instant ones do their work and raise "Booster Event Ended" themselves, or leave that to the
 * board effect they call; the bomb raises it at the end of a coroutine. Timed ones pass a
 * duration, a step and callbacks to the inherited Countdown coroutine and undo their changes in
 * its last callback. They act on shared objects, namely the peg field, its spawn tables and the
 * plinko physics material, so a change is felt outside the booster until it is put back.
 */
using System.Collections;
using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;
using PegFall.Engine.Timing;
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Minigames;
using PegFall.Game.Shell;

namespace PegFall.Game.Boosters;

/// <summary>Explodes every live peg, one after another.</summary>
public sealed class BigBomb : Booster
{
    public StaticBallsManager? staticBalls;

    public override void ExecuteBooster() => StartCoroutine(Explode());

    /// <summary>
    /// The live pegs are listed only after the two-second wait, so pegs that vanish or are reborn
    /// meanwhile are counted correctly. The list is a copy: pegs reborn while the explosions run
    /// are not added to it. With no peg field the list is empty and the end event is still raised.
    /// </summary>
    IEnumerator Explode()
    {
        EventManager.TriggerEvent("Big Bomb Explode");
        yield return Wait.Seconds(2f);
        var pegs = staticBalls?.GetAllEnabledBalls() ?? [];
        pegs.Shuffle();
        foreach (var peg in pegs)
        {
            peg.Explode();
            yield return Wait.Seconds(0.01f);
        }
        EventManager.TriggerEvent("Booster Event Ended");
    }
}

/// <summary>Shows the bridge pieces over the buckets; each goes after its hits.</summary>
public sealed class CreateBridgeBetweenBottles : Booster, IPausable
{
    public SceneObject? bridgesParent;
    public bool isPaused;

    public override void ExecuteBooster()
    {
        if (bridgesParent != null)
        {
            bridgesParent.SetActive(true);
            // Each piece hides itself separately, so showing the parent alone would not bring back
            // the spent ones. The count must restart too: a piece hidden at 6 hits would vanish
            // again on its next contact.
            foreach (var piece in bridgesParent.Children)
            {
                piece.SetActive(true);
                if (piece.GetComponent<BoosterBridge>() is { } b) b.numbersOfTimesHit = 0;
            }
        }
        EventManager.TriggerEvent("Booster Event Ended");
    }

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;
}

/// <summary>A bridge piece: counts every contact and hides itself once they exceed its allowance.</summary>
public sealed class BoosterBridge : Component
{
    public int numbersOfTimesHit;
    public int amountOfHitsToDisable = 5;

    protected override void OnContactBegin(Contact contact) => Hit();

    public void Hit()
    {
        numbersOfTimesHit++;
        // The comparison is strict: with an allowance of 5 the piece survives five hits and goes
        // on the sixth.
        if (numbersOfTimesHit > amountOfHitsToDisable) GameObject.SetActive(false);
    }
}

/// <summary>Drops free plinkos at a fixed interval for its countdown.</summary>
public sealed class DropBallsDuringTime : CountdownBooster
{
    public CreateNewPlinko? plinkoCreator;
    public int dropPlinkosInHowManySeconds = 10;
    public int NumberOfPlinkosToGive = 10;
    public int dropped;

    /// <summary>Whole seconds between two drops (whole-number division, as authored).</summary>
    public int Interval => Math.Max(1, dropPlinkosInHowManySeconds / Math.Max(1, NumberOfPlinkosToGive));

    public override void ExecuteBooster()
    {
        EventManager.TriggerEvent("Active Button Booster Count Down Timer Active", true);
        EventManager.TriggerEvent("Active Button Booster Title Text Updated", "10 BALLS");
        dropped = 0;
        // Drop runs as the countdown's step callback, and nothing needs undoing at the end, hence
        // the null.
        StartCoroutine(Countdown(dropPlinkosInHowManySeconds, Interval, Drop, null));
    }

    void Drop()
    {
        // Without a creator the step passes and dropped does not grow.
        if (plinkoCreator == null) return;
        var x = Rng.Range(-plinkoCreator.xBallRange, plinkoCreator.xBallRange);
        plinkoCreator.CreatePlinkoAtPoint(new Vector3(x, plinkoCreator.yBallPosition, 0f));
        dropped++;
    }
}

/// <summary>One more spin for the slot machine.</summary>
public sealed class ExtraSlotsChance : Booster
{
    public SlotsManager? slots;

    public override void ExecuteBooster()
    {
        slots?.IncrementSlotQueue(1);
        EventManager.TriggerEvent("Booster Event Ended");
    }
}

/// <summary>Every disabled and blocker peg is reborn as a paying peg (the board's effect).</summary>
public sealed class MakeMoneyAndTokens : Booster
{
    public Board.MakeMoneyAndTokens? effect;

    public override void ExecuteBooster()
    {
        // With no effect assigned, the end is announced here so that the booster still finishes.
        if (effect != null) effect.ExecuteBooster();
        else EventManager.TriggerEvent("Booster Event Ended");
    }
}

/// <summary>Bouncier plinkos for a countdown ("PINBALL").</summary>
public sealed class MakePlinkosBounceMore : CountdownBooster
{
    public PhysicsMaterial? plinkoBounceMaterial;
    public int duration = 60;
    public float normalBounciness = 0.5f;
    public float superBounciness = 0.9f;

    protected override void OnCreate()
    {
        // The material is shared, not copied: setting its bounciness changes it for everything
        // that uses it. Creation also resets it to the normal value.
        plinkoBounceMaterial ??= GameManager.Instance.plinkoBounceMaterial;
        plinkoBounceMaterial.Bounciness = normalBounciness;
    }

    public override void ExecuteBooster()
    {
        if (plinkoBounceMaterial != null) plinkoBounceMaterial.Bounciness = superBounciness;
        StartCoroutine(Countdown(duration, 1f, null, () =>
        {
            if (plinkoBounceMaterial != null) plinkoBounceMaterial.Bounciness = normalBounciness;
        }));
        ShowCountdown("PINBALL");
    }
}

/// <summary>Blockers become paying pegs, and none are born for a countdown ("UNSTOPPABLE").</summary>
public sealed class PreventBlockersFromShowing : CountdownBooster
{
    public int duration = 60;
    public StaticBallSpawnProbabilities? normalProbabilities;
    public StaticBallSpawnProbabilities? normalProbabilities_70;
    public StaticBallSpawnProbabilities? normalProbabilities_90;
    public StaticBallSpawnProbabilities? boosterProbabilities;
    public StaticBallSpawnProbabilities? boosterProbabilities_70;
    public StaticBallSpawnProbabilities? boosterProbabilities_90;
    public StaticBallSpawnProbabilities? boosterMoneyTokens;
    public StaticBallsManager? ballsManager;

    public override void ExecuteBooster()
    {
        if (ballsManager != null)
        {
            // The manager reads these tables at each rebirth, so the swap governs the next peg
            // born. Pegs that are already blockers need the loop below, which falls back to Token
            // when there is no table.
            ballsManager.spawnProbabilities = boosterProbabilities;
            ballsManager.spawnProbabilities_70 = boosterProbabilities_70;
            ballsManager.spawnProbabilities_90 = boosterProbabilities_90;
            foreach (var peg in ballsManager.GetAllBallsOfType(StaticBallStates.Blocker))
                peg.Initialize(boosterMoneyTokens?.GenerateRandomChoice(null) ?? StaticBallStates.Token, emitParticles: true);
        }
        StartCoroutine(Countdown(duration, 1f, null, () =>
        {
            // Restores the tables held in this component's normal fields, not those the manager
            // had before the booster, so the two sets must agree.
            if (ballsManager == null) return;
            ballsManager.spawnProbabilities = normalProbabilities;
            ballsManager.spawnProbabilities_70 = normalProbabilities_70;
            ballsManager.spawnProbabilities_90 = normalProbabilities_90;
        }));
        ShowCountdown("UNSTOPPABLE");
    }
}

using System.Collections;
using PegFall.Engine.Timing;

namespace PegFall.Game.Kit;

/// <summary>What a step reported.</summary>
public enum Result
{
    FAILURE = 0,
    SUCCESS = 1,
}

/// <summary>
/// One asynchronous step of the kit's start-up chain. Its work receives the initializer and reports exactly once,
/// now or later, on the main thread, with <see cref="Success"/> or <see cref="Fail"/>. After a success and two
/// seconds of real time the continuations all start at once; the step ends when they have all ended. Only the root
/// of a chain has callbacks: a continuation's failure is reported to no one.
/// </summary>
public sealed class Initializer
{
    /// <summary>Real seconds between a step's success and the start of its continuations.</summary>
    public const float ContinuationDelaySeconds = 2f;

    public Action? OnSuccess;
    public Action? OnFailure;
    public Action<Initializer> Action;
    public Result? result;
    public List<Initializer> continueWith;
    /// <summary>The step's name in the kit's log.</summary>
    public string Name;

    public Initializer(Action<Initializer> pAction)
    {
        Action = pAction;
        continueWith = new List<Initializer>();
        Name = pAction.Method.Name;
    }

    public Initializer ContinueWith(params Initializer[] pInitScrips)
    {
        continueWith.AddRange(pInitScrips);
        return this;
    }

    /// <summary>Runs the step as a timed sequence of <paramref name="caller"/>, which keeps it going frame by frame.</summary>
    public Coroutine RunAsync(Component caller, Action? pOnSuccess, Action? pOnFailure)
    {
        result = null;
        OnSuccess = pOnSuccess;
        OnFailure = pOnFailure;
        return caller.StartCoroutine(Run(caller));
    }

    public void Success() => result = Result.SUCCESS;

    public void Fail() => result = Result.FAILURE;

    IEnumerator Run(Component caller)
    {
        Log.Debug($"start-up step {Name}: started");
        Action(this);
        while (result == null) yield return null;
        Log.Debug($"start-up step {Name}: {(result == Result.SUCCESS ? "succeeded" : "failed")}");
        if (result == Result.FAILURE)
        {
            OnFailure?.Invoke();
            yield break;
        }
        yield return Wait.RealSeconds(ContinuationDelaySeconds);
        var running = continueWith.Select(next => next.RunAsync(caller, null, null)).ToList();
        foreach (var r in running) yield return r;
        OnSuccess?.Invoke();
    }
}

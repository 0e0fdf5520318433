using System.Collections;

namespace PegFall.Engine.Timing;

/// <summary>What a timed sequence may wait on (yield return one of these; null waits one frame).</summary>
public abstract class WaitInstruction
{
    internal abstract bool Ready(CoroutineRunner runner, Coroutine c);
    internal virtual void Begin(CoroutineRunner runner) { }
}

public static class Wait
{
    /// <summary>Waits game seconds (scaled by the time scale; never ends while it is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new GameSeconds(seconds);
    /// <summary>Waits real seconds.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new RealSecondsWait(seconds);
    public static readonly WaitInstruction NextFrame = new FrameWait();
    public static readonly WaitInstruction EndOfFrame = new EndOfFrameWait();
    public static readonly WaitInstruction PhysicsStep = new PhysicsStepWait();
    public static WaitInstruction Until(Func<bool> condition) => new UntilWait(condition);
    public static WaitInstruction While(Func<bool> condition) => new UntilWait(() => !condition());

    sealed class GameSeconds(float s) : WaitInstruction
    {
        double _until;
        internal override void Begin(CoroutineRunner r) => _until = Time.GameTime + s;
        internal override bool Ready(CoroutineRunner r, Coroutine c) => Time.GameTime >= _until - 1e-9;
    }

    sealed class RealSecondsWait(float s) : WaitInstruction
    {
        double _until;
        internal override void Begin(CoroutineRunner r) => _until = Time.RealTime + s;
        internal override bool Ready(CoroutineRunner r, Coroutine c) => Time.RealTime >= _until - 1e-9;
    }

    sealed class FrameWait : WaitInstruction
    {
        internal override bool Ready(CoroutineRunner r, Coroutine c) => Time.FrameCount > c.YieldFrame;
    }

    internal sealed class EndOfFrameWait : WaitInstruction
    {
        internal override bool Ready(CoroutineRunner r, Coroutine c) => r.Phase == RunPhase.EndOfFrame;
    }

    internal sealed class PhysicsStepWait : WaitInstruction
    {
        internal override bool Ready(CoroutineRunner r, Coroutine c) => r.Phase == RunPhase.AfterPhysics && r.PhysicsSteps > c.YieldPhysicsStep;
    }

    sealed class UntilWait(Func<bool> condition) : WaitInstruction
    {
        internal override bool Ready(CoroutineRunner r, Coroutine c) => condition();
    }
}

/// <summary>A running timed sequence. It ends by itself, by <see cref="Stop"/>, or when its owner is disabled or destroyed.</summary>
public sealed class Coroutine : WaitInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Current;
    internal long YieldFrame;
    internal long YieldPhysicsStep;

    internal Coroutine(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    /// <summary>An entry of the runner's own for a delayed call; it is never handed out, so it is used again.</summary>
    internal Coroutine() { }

    // a delayed call instead of a sequence: made at Due, in the sequences' walk, in its place among them
    internal Action? Call;
    internal double Due;
    internal long CallId;
    internal bool IsCall;

    public Component? Owner { get; internal set; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;

    internal override bool Ready(CoroutineRunner r, Coroutine c) => !IsRunning;
}

internal enum RunPhase
{
    Update,
    AfterPhysics,
    EndOfFrame,
}

/// <summary>A call waiting in <see cref="CoroutineRunner.After"/>; the default one is no call.</summary>
public readonly record struct DelayedCall(long Id);

/// <summary>
/// Steps timed sequences. A new sequence runs at once up to its first wait, like a call. Also holds calls due
/// after a wait (<see cref="After"/>), which make no garbage where a sequence would make several objects.
/// </summary>
public sealed class CoroutineRunner
{
    readonly List<Coroutine> _running = new();

    internal RunPhase Phase;
    internal long PhysicsSteps;

    // entries of delayed calls that ended, to be used again
    readonly Stack<Coroutine> _spareCalls = new();
    long _lastCallId;
    readonly Predicate<Coroutine> _ended;

    public CoroutineRunner() => _ended = Ended;

    bool Ended(Coroutine c)
    {
        if (c.IsRunning) return false;
        if (c.IsCall)
        {
            c.Call = null;
            c.Owner = null;
            _spareCalls.Push(c);
        }
        return true;
    }

    /// <summary>Timed sequences running (delayed calls not counted).</summary>
    public int Count => _running.Count(c => c.IsRunning && !c.IsCall);

    public Coroutine Start(Component? owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (owner != null && (owner.Destroyed || owner.GameObject is { ActiveInHierarchy: false }))
        {
            GameLog.Warn($"Timed sequence not started: {owner} is not active.");
            c.IsRunning = false;
            return c;
        }
        _running.Add(c);
        var saved = Phase;
        Phase = RunPhase.Update;
        Advance(c);
        Phase = saved;
        return c;
    }

    public void StopAll(Component owner)
    {
        foreach (var c in _running)
            if (c.Owner == owner) c.IsRunning = false;
    }

    /// <summary>
    /// Calls <paramref name="call"/> once <paramref name="seconds"/> of game time have passed, at the point in the
    /// frame where a sequence started now that waited as long would go on, unless it is cancelled or its owner is
    /// switched off or destroyed first, as such a sequence would end. An owner that is not active gets no call.
    /// </summary>
    public DelayedCall After(Component owner, float seconds, Action call)
    {
        if (owner.Destroyed || owner.GameObject is { ActiveInHierarchy: false }) return default;
        var c = _spareCalls.Count > 0 ? _spareCalls.Pop() : new Coroutine { IsCall = true };
        c.Owner = owner;
        c.Call = call;
        c.Due = Time.GameTime + seconds;
        c.CallId = ++_lastCallId;
        c.IsRunning = true;
        _running.Add(c);
        return new DelayedCall(c.CallId);
    }

    /// <summary>Drops a waiting call; one already made, dropped, or the default is ignored.</summary>
    public void Cancel(DelayedCall call)
    {
        if (call.Id == 0) return;
        foreach (var c in _running)
            if (c.IsCall && c.CallId == call.Id)
            {
                c.IsRunning = false;
                return;
            }
    }

    void RunCall(Coroutine c)
    {
        c.IsRunning = false;
        var call = c.Call!;
        try
        {
            call();
        }
        catch (Exception e)
        {
            GameLog.Error($"A delayed call of {c.Owner} failed: {e}");
        }
    }

    internal void Tick(RunPhase phase)
    {
        Phase = phase;
        // New sequences started during this walk are appended and first checked next time.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _running[i];
            if (!c.IsRunning) continue;
            if (c.Owner is { } o && (o.Destroyed || !o.ActiveAndEnabled)) { c.IsRunning = false; continue; }
            if (c.IsCall)
            {
                if (phase == RunPhase.Update && Time.GameTime >= c.Due - 1e-9) RunCall(c);
                continue;
            }
            var eligible = c.Current switch
            {
                Wait.PhysicsStepWait => phase == RunPhase.AfterPhysics,
                Wait.EndOfFrameWait => phase == RunPhase.EndOfFrame,
                _ => phase == RunPhase.Update,
            };
            if (!eligible) continue;
            if (c.Current is WaitInstruction w ? !w.Ready(this, c) : Time.FrameCount <= c.YieldFrame) continue;
            Advance(c);
        }
        _running.RemoveAll(_ended);
        Phase = RunPhase.Update;
    }

    void Advance(Coroutine c)
    {
        while (c.IsRunning)
        {
            if (c.Stack.Count == 0) { c.IsRunning = false; return; }
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                GameLog.Error($"Timed sequence of {c.Owner?.ToString() ?? "(no owner)"} failed: {e}");
                c.IsRunning = false;
                return;
            }
            if (!moved)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0) { c.IsRunning = false; return; }
                continue; // the parent continues at once
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case WaitInstruction w:
                    w.Begin(this);
                    c.Current = w;
                    c.YieldFrame = Time.FrameCount;
                    c.YieldPhysicsStep = PhysicsSteps;
                    if (w is Coroutine other && !other.IsRunning) continue;
                    return;
                default:
                    c.Current = null;
                    c.YieldFrame = Time.FrameCount;
                    return;
            }
        }
    }

    internal void Clear() => _running.Clear();
}

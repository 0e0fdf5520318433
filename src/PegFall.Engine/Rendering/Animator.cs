namespace PegFall.Engine.Rendering;

/// <summary>
/// Animation parameters of an object: triggers, bools, floats, a speed and a named state. Everything fired is
/// recorded (<see cref="History"/>, the latest few hundred entries) so tests can see it, and each trigger is announced
/// through <see cref="Triggered"/>; triggers start a short pulse (<see cref="Pulse"/>, 1 → 0 over
/// <see cref="PulseSeconds"/> scaled by <see cref="Speed"/>) that the host draws as a scale bounce.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> _bools = new();
    readonly Dictionary<string, float> _floats = new();
    readonly List<string> _history = new();
    HashSet<string> _setTriggers = new();

    public float Speed = 1f;
    public string State = "Idle";
    public float PulseSeconds = 0.35f;
    /// <summary>1 right after a trigger, falling to 0; the host scales the object by 1 + 0.25 × Pulse.</summary>
    public float Pulse { get; private set; }
    /// <summary>Seconds spent in the current state (scaled by speed).</summary>
    public float StateTime { get; private set; }
    public string? LastTrigger { get; private set; }

    public IReadOnlyList<string> History => _history;

    /// <summary>Heard on every trigger, with its name.</summary>
    public event Action<string>? Triggered;

    // a peg fires on every strike for the whole session: keep only the recent record
    const int HistoryLimit = 512;

    void Record(string entry)
    {
        if (_history.Count >= HistoryLimit) _history.RemoveRange(0, HistoryLimit / 2);
        _history.Add(entry);
    }

    /// <summary>Maps a trigger name to the state it moves to (authored); triggers without an entry only pulse.</summary>
    public Dictionary<string, string> Transitions = new();

    // pegs fire triggers on every strike: the history entries are made once per name, not once per trigger
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> TriggerEntries = new();

    /// <summary>
    /// Fires a trigger: it pulses and takes its transition at once, and stays set until the next animation step
    /// uses it up (or <see cref="ResetTrigger"/> clears it).
    /// </summary>
    public void SetTrigger(string name)
    {
        Record(TriggerEntries.GetOrAdd(name, static n => "trigger:" + n));
        LastTrigger = name;
        Pulse = 1f;
        _setTriggers.Add(name);
        if (Transitions.TryGetValue(name, out var to)) Play(to);
        Triggered?.Invoke(name);
    }

    /// <summary>Whether a trigger is set and not yet used up by an animation step.</summary>
    public bool IsTriggerSet(string name) => _setTriggers.Contains(name);

    /// <summary>
    /// Clears a trigger that is still set; when it is the one whose pulse is showing, the pulse ends too, so an old
    /// trigger does not play on into whatever comes next.
    /// </summary>
    public void ResetTrigger(string name)
    {
        if (!_setTriggers.Remove(name)) return;
        Record(ResetEntries.GetOrAdd(name, static n => "reset:" + n));
        if (LastTrigger == name)
        {
            LastTrigger = null;
            Pulse = 0f;
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> ResetEntries = new();

    // one table per value, keyed by the name alone: a (name, value) key had code of its own to compile and types to
    // load at the first bool, which a super peg restored at launch sets
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> TrueEntries = new(), FalseEntries = new();

    public void SetBool(string name, bool value)
    {
        Record(value ? TrueEntries.GetOrAdd(name, static n => $"bool:{n}=True") : FalseEntries.GetOrAdd(name, static n => $"bool:{n}=False"));
        _bools[name] = value;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value)
    {
        Record($"float:{name}={value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        _floats[name] = value;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void Play(string state)
    {
        Record("state:" + state);
        State = state;
        StateTime = 0f;
    }

    public bool IsInState(string state) => State == state;

    protected internal override void OnUpdate()
    {
        var dt = Time.DeltaTime * Speed;
        _setTriggers.Clear();
        StateTime += dt;
        if (Pulse > 0f) Pulse = Math.Max(0f, Pulse - dt / Math.Max(0.01f, PulseSeconds));
    }

    public override Component Clone()
    {
        var copy = (Animator)base.Clone();
        // listeners belong to the original's neighbours, not to the copy
        copy.Triggered = null;
        copy._setTriggers = new HashSet<string>(_setTriggers);
        return copy;
    }
}

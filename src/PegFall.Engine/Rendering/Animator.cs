namespace PegFall.Engine.Rendering;

/// <summary>
/// Animation parameters of an object: triggers, bools, floats, a speed and a named state. What was fired lately is
/// recorded (<see cref="History"/>, at least the last <see cref="HistoryLength"/> entries) so tests can see it, and each
/// trigger is announced (<see cref="Triggered"/>); triggers start a short pulse (<see cref="Pulse"/>, 1 → 0 over
/// <see cref="PulseSeconds"/> scaled by <see cref="Speed"/>) that the host draws as a scale bounce.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> _bools = new();
    readonly Dictionary<string, float> _floats = new();
    readonly List<string> _history = new();

    public float Speed = 1f;
    public string State = "Idle";
    public float PulseSeconds = 0.35f;
    /// <summary>1 right after a trigger, falling to 0; the host scales the object by 1 + 0.25 × Pulse.</summary>
    public float Pulse { get; private set; }
    /// <summary>Seconds spent in the current state (scaled by speed).</summary>
    public float StateTime { get; private set; }
    public string? LastTrigger { get; private set; }

    /// <summary>How many of the latest entries <see cref="History"/> keeps at least (at most twice as many): a peg is struck all game long.</summary>
    public const int HistoryLength = 64;

    /// <summary>The latest entries, oldest first.</summary>
    public IReadOnlyList<string> History => _history;

    /// <summary>Raised with the trigger's name whenever one is set.</summary>
    public event Action<string>? Triggered;

    /// <summary>Maps a trigger name to the state it moves to (authored); triggers without an entry only pulse.</summary>
    public Dictionary<string, string> Transitions = new();

    // pegs fire triggers on every strike: the history entries are made once per name, not once per trigger
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> TriggerEntries = new();

    public void SetTrigger(string name)
    {
        Record(TriggerEntries.GetOrAdd(name, static n => "trigger:" + n));
        LastTrigger = name;
        Pulse = 1f;
        if (Transitions.TryGetValue(name, out var to)) Play(to);
        Triggered?.Invoke(name);
    }

    void Record(string entry)
    {
        // trimmed in blocks, so that keeping it short costs next to nothing per entry
        if (_history.Count >= 2 * HistoryLength) _history.RemoveRange(0, _history.Count - HistoryLength + 1);
        _history.Add(entry);
    }

    public void SetBool(string name, bool value)
    {
        Record($"bool:{name}={value}");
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
        StateTime += dt;
        if (Pulse > 0f) Pulse = Math.Max(0f, Pulse - dt / Math.Max(0.01f, PulseSeconds));
    }
}

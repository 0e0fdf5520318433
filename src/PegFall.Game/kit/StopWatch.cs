namespace PegFall.Game.Kit;

/// <summary>Elapsed game time (scaled by the time scale) since the last restart.</summary>
public sealed class StopWatch
{
    float _lastTick;

    static float Now => (float)Time.GameTime;

    public void Restart() => _lastTick = Now;

    /// <summary>The time since the last tick; restarts.</summary>
    public float Tick()
    {
        var now = Now;
        var elapsed = now - _lastTick;
        _lastTick = now;
        return elapsed;
    }

    public float Elapsed() => Now - _lastTick;

    public bool Wait(float seconds) => Elapsed() >= seconds;

    public bool Wait(double seconds) => Elapsed() >= seconds;

    /// <summary>True, and restarts, once at least <paramref name="seconds"/> have passed.</summary>
    public bool Every(float seconds)
    {
        if (Elapsed() < seconds) return false;
        _lastTick = Now;
        return true;
    }

    public bool Every(double seconds)
    {
        if (Elapsed() < seconds) return false;
        _lastTick = Now;
        return true;
    }
}

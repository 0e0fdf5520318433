namespace PegFall.Engine;

/// <summary>The clocks of the running game. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public static class Time
{
    static float _timeScale = 1f;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    /// <summary>Game seconds of this frame.</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game seconds since the runtime started.</summary>
    public static double GameTime { get; internal set; }
    /// <summary>Real seconds since the runtime started.</summary>
    public static double RealTime { get; internal set; }
    /// <summary>The physics step, in game seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 1f / 60f;
    public static long FrameCount { get; internal set; }
    /// <summary>True while physics-step hooks run (DeltaTime then equals FixedDeltaTime).</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0f;
        GameTime = RealTime = 0;
        FixedDeltaTime = 1f / 60f;
        FrameCount = 0;
        InFixedStep = false;
    }
}

using System.Collections;
using PegFall.Engine.Storage;
using PegFall.Engine.Timing;
using PegFall.Game.Shell;
using PegFall.Platform.Device;

namespace PegFall.Game.AdsAnalytics;

/// <summary>
/// Picks one of three graphics levels for the scenery: measured once, on the first run, from the frame rate; kept in
/// the preference store; changed afterwards by the player in the settings window (applied when it closes). Level 0
/// shows the still backdrop and drops the peg sparks, 1 lets the backdrop drift with fewer particles, 2 adds the
/// extra decorations and every particle.
/// </summary>
/// <remarks>
/// At start the stored level is applied whatever it is: a stored 0 turns the scenery down too, where comparing it
/// with the initial level (also 0) would leave the authored high scenery on.
/// </remarks>
public sealed class PerformanceChecker : Singleton<PerformanceChecker>
{
    public const string FpsCheckedKey = "FPS Checked";
    public const string CurrentChoiceKey = "Current Choice";

    public List<SceneObject> itemsToEnableOnHighQuality = new();
    public SceneObject? lowQualityWater;
    public SceneObject? MedQualityWater;
    public SceneObject? highQualityWater;
    public SceneObject? fpsObject;
    public int currentChoice;
    public int pendingChoice;
    public bool fpsChecked;
    public bool settingMenuOpened;
    /// <summary>The counter asked during the measurement; by default the one on <see cref="fpsObject"/>.</summary>
    public IFrameRateCounter? counter;
    public bool checkOnStart = true;

    protected override void OnEnable()
    {
        EventManager.StartListening("Settings Window Opened", SettingsOpened);
        EventManager.StartListening("Settings Window Closed", SettingsClosed);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening("Settings Window Opened", SettingsOpened);
        EventManager.StopListening("Settings Window Closed", SettingsClosed);
    }

    protected override void OnStart()
    {
        if (checkOnStart) CheckFpsAndSetQuality();
    }

    protected override void OnAppQuit() => Prefs.SetInt(CurrentChoiceKey, currentChoice);

    void SettingsOpened() => settingMenuOpened = true;

    void SettingsClosed()
    {
        settingMenuOpened = false;
        ApplyQualityChange();
    }

    /// <summary>Decides the level at start: the stored one, or a measurement on the first run.</summary>
    public static void CheckFpsAndSetQuality() => Instance.Decide();

    void Decide()
    {
        if (Prefs.GetInt(FpsCheckedKey) == 1)
        {
            fpsChecked = true;
            pendingChoice = Math.Clamp(Prefs.GetInt(CurrentChoiceKey, 2), 0, 2);
            Apply(pendingChoice);
            DestroyFpsObject();
            EventManager.TriggerEvent("Graphics Adjusted", currentChoice);
            return;
        }
        StartCoroutine(Measure());
    }

    IEnumerator Measure()
    {
        // until measured, the scenery is as the first guess says
        Apply(2);
        var fps = counter ?? fpsObject?.GetComponent<FrameRateCounterObject>()?.Counter;
        yield return Wait.RealSeconds(2f);
        var first = (fps?.Sustains40 ?? true) ? 2 : 1;
        ChangeQuality(first);
        yield return Wait.RealSeconds(2f);
        if (!(fps?.Sustains25 ?? true)) ChangeQuality(first - 1);
        fpsChecked = true;
        Prefs.SetInt(FpsCheckedKey, 1);
        Prefs.SetInt(CurrentChoiceKey, currentChoice);
        GameLog.Info($"Graphics level {currentChoice} chosen from the frame rate");
        EventManager.TriggerEvent("Graphics Adjusted", currentChoice);
        DestroyFpsObject();
    }

    /// <summary>The settings slider: takes effect at once, or when the settings window closes.</summary>
    public void ChangeQuality(float waterQuality)
    {
        pendingChoice = Math.Clamp((int)waterQuality, 0, 2);
        if (!settingMenuOpened) ApplyQualityChange();
    }

    public void ApplyQualityChange()
    {
        if (pendingChoice != currentChoice) Apply(pendingChoice);
    }

    void Apply(int level)
    {
        currentChoice = level;
        lowQualityWater?.SetActive(level == 0);
        MedQualityWater?.SetActive(level == 1);
        highQualityWater?.SetActive(level == 2);
        foreach (var item in itemsToEnableOnHighQuality) item.SetActive(level == 2);
        GraphicsQuality.Level = level;
    }

    void DestroyFpsObject()
    {
        if (fpsObject is { IsDestroyed: false }) SceneObject.Destroy(fpsObject);
        fpsObject = null;
    }
}

/// <summary>The frame-rate counter's object: feeds it the real length of every frame.</summary>
public sealed class FrameRateCounterObject : Component
{
    public FrameRateCounter Counter { get; } = new();

    protected override void OnUpdate() => Counter.Sample(Time.UnscaledDeltaTime);
}

/// <summary>What the effects read of the graphics level: how many particles to throw and whether pegs spark.</summary>
public static class GraphicsQuality
{
    static GraphicsQuality() => ClassState.OnReset(() => Level = 2);

    static int _level = 2;

    /// <summary>0 low, 1 medium, 2 high. The lowest keeps the pictures and drops the extra motion (trails, sparks, flashes, flying coins).</summary>
    public static int Level
    {
        get => _level;
        set
        {
            _level = value;
            Engine.Rendering.Motion.Extra = value > 0;
        }
    }

    /// <summary>A burst's particle count at the current level: a third at low, two thirds at medium, at least one.</summary>
    public static int Particles(int full) => full <= 0 ? 0 : Level switch
    {
        0 => Math.Max(1, full / 3),
        1 => Math.Max(1, full * 2 / 3),
        _ => full,
    };

    /// <summary>The single sparks of struck pegs, dropped at the low level.</summary>
    public static bool Sparks => Level > 0;
}

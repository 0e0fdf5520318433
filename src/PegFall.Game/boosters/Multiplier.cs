using System.Collections;
using System.Globalization;
using PegFall.Engine.Timing;
using PegFall.Engine.Ui;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Board;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Boosters;

/// <summary>
/// The token multiplier: each activation adds two minutes of real time and a level, up to ×3. The day's first
/// activation is free; the level falls back to ×1 at the first start on a new day; time left runs down while the
/// app is closed.
/// </summary>
public sealed class ScoreMultiplierManager : Singleton<ScoreMultiplierManager>, IPausable
{
    public float timeCounter;
    public float duration = 120f;
    public float prizePerLevel = 0.5f;
    public float basePrize = 1f;
    public int level;
    public int maxLevel = 4;
    public float tempMaxTimeAfterAd;
    public StaticBallsManager? staticBallsManager;
    public Coroutine? multiplierRoutine;
    public bool isPaused;
    public int activationsThisRun;

    protected override void OnEnable() => EventManager.StartListening("Everything Loaded", Init);
    protected override void OnDisable() => EventManager.StopListening("Everything Loaded", Init);

    public float GetMultiplier() => basePrize + prizePerLevel * level;

    public void Init()
    {
        CheckIfDayIsOver();
        timeCounter = (float)Math.Max(0d, timeCounter - TimeFetcher.Instance.TimePassedSinceLastOpenInSeconds());
        if (timeCounter > 0f) ActivateOnGameStart();
    }

    public void CheckIfDayIsOver()
    {
        if (TimeFetcher.Instance.IsItANewDay()) level = 0;
    }

    public void ActivateOnGameStart()
    {
        staticBallsManager?.SetMultiplierOfAllBalls(GetMultiplier());
        tempMaxTimeAfterAd = timeCounter;
        multiplierRoutine ??= StartCoroutine(Countdown());
        EventManager.TriggerEvent("Tokens Multiplier Activated");
    }

    /// <summary>The window's activate button: free for the day's first activation (or with ads off), else after a video.</summary>
    public void WatchAdForMultiplier()
    {
        if (!GameManager.Instance.watchAdvertisements || level == 0) Activate();
        else AdsAnalytics.IronSourceManager.ShowRewardedVideo(Activate, AdsAnalytics.RewardedVideoSource.Booster);
    }

    public void Activate()
    {
        timeCounter += duration;
        tempMaxTimeAfterAd = timeCounter;
        if (level < maxLevel)
        {
            level++;
            EventManager.TriggerEvent("Multiplier New Level Reached", GetMultiplier());
        }
        staticBallsManager?.SetMultiplierOfAllBalls(GetMultiplier());
        multiplierRoutine ??= StartCoroutine(Countdown());
        activationsThisRun++;
        EventManager.TriggerEvent("Tokens Multiplier Activated");
    }

    // counts real time: the multiplier is bought for minutes of the player's day, not of game speed
    IEnumerator Countdown()
    {
        while (timeCounter > 0f)
        {
            if (isPaused)
            {
                yield return Wait.NextFrame;
                continue;
            }
            timeCounter -= Time.UnscaledDeltaTime;
            EventManager.TriggerEvent("Multiplier UI Fill Image Updated", 1f - (timeCounter / tempMaxTimeAfterAd * 0.7f + 0.15f));
            EventManager.TriggerEvent("Multiplier UI Text Timer Updated", (int)timeCounter);
            yield return Wait.NextFrame;
        }
        multiplierRoutine = null;
        timeCounter = 0f;
        staticBallsManager?.SetMultiplierOfAllBalls(1f);
        EventManager.TriggerEvent("Multiplier Time Ended");
    }

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;

    /// <summary>Seconds as minutes and seconds, "00:00" when none are left.</summary>
    public static string Clock(int seconds) =>
        seconds > 0 ? TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss", CultureInfo.InvariantCulture) : "00:00";

    public static string Times(float m) => m.ToString("G", CultureInfo.InvariantCulture) + "X";
}

/// <summary>The multiplier button on the board: the multiplier, its ring and its timer.</summary>
public sealed class ButtonMultiplierUI : Component
{
    public UiText? buttonText;
    public UiText? timeCounterText;
    public UiImage? fillImage;
    public ScoreMultiplierManager? manager;
    int _shownSeconds = -1;

    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Multiplier UI Text Timer Updated", (Action<int>)(s =>
            {
                if (timeCounterText == null) return;
                timeCounterText.Visible = true;
                // raised every frame: the text changes once a second
                if (s == _shownSeconds) return;
                _shownSeconds = s;
                timeCounterText.Text = ScoreMultiplierManager.Clock(s);
            }))
            .On("Multiplier UI Fill Image Updated", (Action<float>)(f => { if (fillImage != null) fillImage.FillAmount = f; }))
            .On("Multiplier New Level Reached", (Action<float>)(m => { if (buttonText != null) buttonText.Text = ScoreMultiplierManager.Times(m); }));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    protected override void OnStart()
    {
        if (buttonText != null && manager != null) buttonText.Text = ScoreMultiplierManager.Times(manager.GetMultiplier());
    }
}

/// <summary>The multiplier window: the levels reached today, the bar towards ×3, the timer and the activate button.</summary>
public sealed class MultiplierWindowUI : Component
{
    public WindowLabel textTimer = new() { Id = "timer", Text = "00:00", Size = 26f, Bold = true };
    public WindowImage barFill = new() { Id = "bar", Width = 360f, Height = 22f, Color = HousePalette.Token, FillAmount = 0f };
    public WindowImage? IconFree;
    public List<WindowImage> prizeIcons = new();
    public WindowButton activateButton = new() { Id = "activate", Text = "Activate", Tone = WindowTone.Good };
    /// <summary>The play mark on the activate button: a video will be needed.</summary>
    public bool playVideoIcon;
    public ScoreMultiplierManager? multiplierManager;

    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Multiplier UI Text Timer Updated", (Action<int>)(s => textTimer.Text = ScoreMultiplierManager.Clock(s)))
            .On("Multiplier UI Initialize Window", Initialize);

    protected override void OnEnable()
    {
        Initialize();
        _bus.StartAll();
    }

    protected override void OnDisable() => _bus.StopAll();

    public void Initialize()
    {
        var m = multiplierManager;
        if (m == null) return;
        foreach (var icon in prizeIcons) icon.Visible = false;
        for (var i = 0; i < Math.Min(m.level, prizeIcons.Count); i++) prizeIcons[i].Visible = true;
        barFill.FillAmount = Math.Min(1f, (float)m.level / (m.maxLevel - 1));
        playVideoIcon = m.level > 0;
        activateButton.Text = playVideoIcon ? "▶ Activate" : "Activate free";
        if (m.timeCounter <= 0f) textTimer.Text = "00:00";
    }

    public void ActivatePressed()
    {
        multiplierManager?.WatchAdForMultiplier();
        Initialize();
    }
}

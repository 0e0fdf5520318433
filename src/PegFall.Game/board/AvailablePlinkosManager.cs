using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Game.Shell;

namespace PegFall.Game.Board;

/// <summary>
/// The player's plinko supply. Below the cap one plinko regenerates every interval, also while the app is away;
/// bonuses may lift the supply above the cap, where regeneration rests.
/// </summary>
public sealed class AvailablePlinkosManager : Component, IPausable
{
    const float AnimStepSeconds = 0.1f;

    public int ballsAvailable;
    public int secondsUntilNextPlinko = 60;
    public int maxPlinkos = 50;
    public float timeCounter;
    public float refillAnimDuration = 1f;
    public bool isPaused;

    /// <summary>Seconds the app was away (closed or in the background), from the trusted clock.</summary>
    public Func<double>? secondsAway;

    protected override void OnEnable()
    {
        EventManager.StartListening("Increase Balls Available", AddAmountToAvailablePlinkos);
        EventManager.StartListening("Everything Loaded", InitAvailableCoins);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening("Increase Balls Available", AddAmountToAvailablePlinkos);
        EventManager.StopListening("Everything Loaded", InitAvailableCoins);
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused) InitAvailableCoins();
    }

    protected override void OnUpdate()
    {
        if (isPaused || ballsAvailable >= maxPlinkos) return;
        timeCounter -= Time.DeltaTime;
        EventManager.TriggerEvent("Next Plinko Text Updated", timeCounter);
        if (timeCounter > 0f) return;
        BoardStats.PlinkosRegenerated++;
        AddAmountToAvailablePlinkos(1);
        timeCounter = secondsUntilNextPlinko;
        if (ballsAvailable >= maxPlinkos) EventManager.TriggerEvent("Hide Next Plinko Text");
    }

    /// <summary>Credits the plinkos regenerated while the app was away, then refreshes the displays.</summary>
    public void InitAvailableCoins() => InitAvailableCoinsAfter(secondsAway?.Invoke() ?? 0d);

    /// <summary>The credit for <paramref name="secondsAwayNow"/> seconds away: never above the cap, never lowering a supply above it.</summary>
    public void InitAvailableCoinsAfter(double secondsAwayNow)
    {
        var e = Math.Max(0d, secondsAwayNow);
        var interval = Math.Max(1, secondsUntilNextPlinko);
        if (ballsAvailable < maxPlinkos)
        {
            var gained = (int)Math.Clamp(Math.Floor(e / interval), 0, maxPlinkos - ballsAvailable);
            ballsAvailable = Math.Clamp(ballsAvailable + gained, 0, maxPlinkos);
        }
        if (e < interval) timeCounter -= (float)e;
        else timeCounter -= (float)(Math.Floor(e) % interval);
        EventManager.TriggerEvent("Available Balls Text Updated", ballsAvailable);
        // a full supply counts down to nothing; the countdown would stand frozen until a plinko is dropped
        if (ballsAvailable >= maxPlinkos) EventManager.TriggerEvent("Hide Next Plinko Text");
        else EventManager.TriggerEvent("Next Plinko Text Updated", timeCounter);
    }

    /// <summary>An immediate change of the supply.</summary>
    public void AdjustCurrentAvailableAmountBy(int amount)
    {
        ballsAvailable += amount;
        EventManager.TriggerEvent("Available Balls Text Updated", ballsAvailable);
        if (ballsAvailable >= maxPlinkos) EventManager.TriggerEvent("Hide Next Plinko Text");
    }

    /// <summary>An animated change of the supply, in steps over <see cref="refillAnimDuration"/> (the first at once).</summary>
    public void AddAmountToAvailablePlinkos(int amount)
    {
        if (amount == 0) return;
        StartCoroutine(AnimateChange(amount));
    }

    IEnumerator AnimateChange(int n)
    {
        var steps = Math.Max(1f, refillAnimDuration / AnimStepSeconds);
        // rounded away from zero, so a small count-down still moves by at least one per step and ends
        var step = Math.Sign(n) * (int)Math.Ceiling(Math.Abs(n) / steps);
        var added = 0;
        while (n > 0 ? added < n : added > n)
        {
            var rest = n - added;
            AdjustCurrentAvailableAmountBy(n > 0 ? Math.Min(step, rest) : Math.Max(step, rest));
            added += step;
            yield return Wait.Seconds(AnimStepSeconds);
        }
    }

    /// <summary>A new game: a full supply and a whole interval to the next plinko.</summary>
    public void InitializeStartingConditions()
    {
        ballsAvailable = maxPlinkos;
        timeCounter = secondsUntilNextPlinko;
    }

    public void RefillPlinkos() => AddAmountToAvailablePlinkos(maxPlinkos - ballsAvailable);

    /// <summary>Seconds until the supply is full again.</summary>
    public float CalculateCoinRefillTime() => Math.Max(0, maxPlinkos - ballsAvailable) * (float)secondsUntilNextPlinko;

    /// <summary>Developer control: one plinko every second from now on.</summary>
    public void AdjustPlinkoCoolDownTimer()
    {
        secondsUntilNextPlinko = 1;
        timeCounter = 1;
    }

    public void DeveloperAddPlinkos() => AddAmountToAvailablePlinkos(200);
    public void DeveloperTakePlinkos() => AddAmountToAvailablePlinkos(-100);

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;
}

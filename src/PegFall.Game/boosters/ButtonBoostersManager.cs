using System.Collections;
using PegFall.Engine.Storage;
using PegFall.Engine.Timing;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Boosters;

/// <summary>
/// The booster offers: from time to time the button slides in with the next booster of a shuffled deck for a
/// limited time; confirming in the window activates it, after a rewarded video unless the activation is free. While
/// a booster runs, an offer shows, a video is awaited or the window is open, no new offer starts.
/// </summary>
public sealed class ButtonBoostersManager : Singleton<ButtonBoostersManager>, IPausable
{
    public const string ShownKey = "Number Of Boosters Shown";

    public bool isShowingButton;
    public bool boostersPaused = true;
    public bool boosterActive;
    public Booster? currentActiveBooster;
    public List<Booster> buttonBoosters = new();
    public int boosterIndexCount = -1;
    public bool waitingAdResponse;
    public bool gameIsPaused;
    public bool userIsWatchingBoostersWindow;
    public int numberOfBoostersShown;
    public int numberOfBoostersUsed = 10;
    public float boostersWaitBeforeAppearTime = 10f;
    public int boostersButtonShowingTime = 60;
    public bool boosterAlreadyManuallyDefined;
    public Booster? manuallyDefinedBooster;
    /// <summary>Boosters granted this run, for the summary.</summary>
    public int activationsThisRun;
    public int offersThisRun;

    Coroutine? _cycle;
    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Everything Loaded", PopulateBoosterLists)
            .On("Clicked Video For Button Booster", WatchForBooster)
            .On("Booster Event Ended", NoActiveBooster)
            .On("Three Sevens Started", PauseBoosters)
            .On("Three Sevens Ended", UnpauseBoosters)
            .On("Button Boosters Window Opened", () => userIsWatchingBoostersWindow = true)
            .On("Button Boosters Window Closed", () => userIsWatchingBoostersWindow = false)
            .On("Tutorial Ended", ShowBooster);

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    protected override void OnStart()
    {
        numberOfBoostersShown = Prefs.GetInt(ShownKey, 0);
        StartCycle(0f, boostersButtonShowingTime);
        boostersPaused = false;
    }

    protected override void OnUpdate()
    {
        if (isShowingButton || boosterActive || boostersPaused || waitingAdResponse || userIsWatchingBoostersWindow) return;
        StartCycle(boostersWaitBeforeAppearTime, boostersButtonShowingTime);
    }

    public void PopulateBoosterLists()
    {
        if (buttonBoosters.Count > 0) return;
        buttonBoosters = GameObject.GetComponentsInChildren<Booster>(includeInactive: true);
        buttonBoosters.Shuffle();
        boostersPaused = false;
        numberOfBoostersUsed = GetNumberOfBoostersShown();
    }

    /// <summary>The sum of the boosters' attempts.</summary>
    public int GetNumberOfBoostersShown()
    {
        // a plain loop: the first call is in the restore at launch
        var shown = 0;
        foreach (var b in buttonBoosters) shown += b.data.attempts;
        return shown;
    }

    void StartCycle(float wait, int showTime)
    {
        isShowingButton = true;
        _cycle = StartCoroutine(ShowButtonDuringTime(wait, showTime));
    }

    public IEnumerator ShowButtonDuringTime(float timeBeforeButtonAppears, int timeBeforeButtonDisappears)
    {
        isShowingButton = true;
        if (timeBeforeButtonAppears > 0f) yield return Wait.Seconds(timeBeforeButtonAppears);
        else yield return Wait.NextFrame;
        while (gameIsPaused) yield return Wait.NextFrame;

        if (boosterAlreadyManuallyDefined && manuallyDefinedBooster != null)
        {
            SetActiveBooster(manuallyDefinedBooster);
            boosterAlreadyManuallyDefined = false;
        }
        else SetNextActiveBooster();
        if (currentActiveBooster == null)
        {
            // no booster to offer: the cycle ends quietly and the next one tries again
            isShowingButton = false;
            yield break;
        }
        EventManager.TriggerEvent("Boosters Button Enter");
        offersThisRun++;
        numberOfBoostersShown++;
        Prefs.SetInt(ShownKey, numberOfBoostersShown);
        if (numberOfBoostersShown == 2) AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Booster Shown 2 Times");

        var total = timeBeforeButtonDisappears * 20;
        if (total <= 0)
        {
            isShowingButton = false;
            EventManager.TriggerEvent("Boosters Button Exit");
            yield break;
        }
        // each tick is a twentieth of a second of unpaused play, counted against the time gone by, so the button
        // stays its full time whatever the frame rate
        var elapsed = 0d;
        var shown = 0;
        while (true)
        {
            if (!gameIsPaused)
            {
                while (shown < total && elapsed >= shown / 20d - 1e-6)
                {
                    var left = total - shown;
                    EventManager.TriggerEvent("Boosters Button Time Text Updated", left);
                    EventManager.TriggerEvent("Boosters Time Bar Updated", (float)left / total);
                    shown++;
                }
                if (shown >= total && elapsed >= total / 20d - 1e-6)
                {
                    isShowingButton = false;
                    EventManager.TriggerEvent("Boosters Button Exit");
                    yield break;
                }
            }
            yield return Wait.NextFrame;
            if (!gameIsPaused) elapsed += Time.DeltaTime;
        }
    }

    public void SetNextActiveBooster()
    {
        if (buttonBoosters.Count == 0)
        {
            currentActiveBooster = null;
            return;
        }
        boosterIndexCount++;
        if (boosterIndexCount > buttonBoosters.Count - 1)
        {
            boosterIndexCount = 0;
            buttonBoosters.Shuffle();
        }
        SetActiveBooster(buttonBoosters[boosterIndexCount]);
        EventManager.TriggerEvent("Set Booster Play Icon Enable", numberOfBoostersUsed > 0);
    }

    public void SetActiveBooster(Booster booster)
    {
        currentActiveBooster = booster;
        booster.UpdateUI();
    }

    public void ManuallySetNextBooster(int type)
    {
        boosterAlreadyManuallyDefined = true;
        if (buttonBoosters.Count == 0) PopulateBoosterLists();
        manuallyDefinedBooster = buttonBoosters.FirstOrDefault(b => (int)b.data.type == type);
    }

    /// <summary>The window's activate button: free while no booster was used yet (or with ads off), else after a video.</summary>
    public void WatchForBooster()
    {
        // a second press before the video answers (a click made while the game was away, run on its return, and
        // the one after it) would ask for a second video over the first
        if (waitingAdResponse) return;
        waitingAdResponse = true;
        if (numberOfBoostersUsed != 0 && GameManager.Instance.watchAdvertisements)
            // a video closed without its reward ends the wait as a failed one does, so offers come back
            IronSourceManager.ShowRewardedVideo(WatchForBoosterReward, RewardedVideoSource.Booster, AdDidNotLoad, AdDidNotLoad);
        else WatchForBoosterReward();
        HideButton();
    }

    public void WatchForBoosterReward()
    {
        if (currentActiveBooster == null)
        {
            waitingAdResponse = false;
            return;
        }
        EventManager.TriggerEvent("Add XP", 2, Vector3.Zero);
        waitingAdResponse = false;
        boosterActive = true;
        EventManager.TriggerEvent("Play Sound", 8);
        var type = currentActiveBooster.data.type;
        EventManager.TriggerEvent("Show Booster VFX", (int)type);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Booster", 1, type.ToString(), "WatchedAd");
        GameLog.Info($"Booster {type} activated");
        currentActiveBooster.ExecuteBooster();
        currentActiveBooster.data.attempts++;
        numberOfBoostersUsed++;
        activationsThisRun++;
        EventManager.TriggerEvent("Booster Activated", (int)type);
    }

    public void AdDidNotLoad() => waitingAdResponse = false;

    public void HideButton()
    {
        _cycle?.Stop();
        _cycle = null;
        isShowingButton = false;
        EventManager.TriggerEvent("Boosters Button Exit");
    }

    public void PauseBoosters()
    {
        HideButton();
        boostersPaused = true;
    }

    public void UnpauseBoosters() => boostersPaused = false;

    /// <summary>
    /// "Tutorial Ended": an offer with no wait, unless a cycle already runs (its button, its wait, a booster or a
    /// video): a second cycle beside it would deal two boosters at once.
    /// </summary>
    public void ShowBooster()
    {
        if (!isShowingButton && !boosterActive && !waitingAdResponse) StartCycle(0f, boostersButtonShowingTime);
        boostersPaused = false;
    }

    public void NoActiveBooster() => boosterActive = false;

    public void Pause() => gameIsPaused = true;
    public void Resume() => gameIsPaused = false;
}

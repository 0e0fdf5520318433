using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Engine.Ui;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Scene;
using PegFall.Platform.Analytics;

namespace PegFall.Game.Shell;

/// <summary>
/// Brings the gameplay scene in behind a progress bar, waits until the saved game and the partner-app SDK are
/// ready (or known not to come: no connection, no automatic time), fades out and removes the loading scene.
/// There is no time-out: a step that never finishes keeps the player here with the bar creeping towards full.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const string ProgressionName = "Loading Screen";

    public SceneOperation? loadScene;
    public Engine.Scene? loadingScene;
    public Engine.Scene? gameplayScene;
    public LoadingScreenFade? loadingScreenFade;
    public UiImage? loadingBar;
    /// <summary>Loading-scene objects switched off, in order, when loading is done.</summary>
    public List<SceneObject> sceneObjects = new();
    /// <summary>Fill added to the bar per frame while waiting for the save data and the SDK.</summary>
    public float slowFillSpeed = 0.0003f;

    /// <summary>True once the sequence has handed over to the gameplay scene.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Whether a loading screen of this run has handed over: from the next drawn frame on, the player sees the game.</summary>
    public static bool HandedOver { get; private set; }

    /// <summary>Seconds the screen waits before it starts loading the gameplay scene.</summary>
    public const float OpeningSeconds = 0.5f;

    /// <summary>
    /// Seconds the process ran before game time began (the window opening; 0 headless). The opening wait and the
    /// overlay's fade-in count them as already passed: they run from the process start, so the first frame drawn
    /// shows the screen faded in, and the gameplay scene is built as soon as that frame is on the screen.
    /// </summary>
    public static double HeadStartSeconds { get; private set; }

    /// <summary>False in a window until its first frame is drawn: the gameplay scene is not built before then.</summary>
    public static bool FirstFrameShown { get; private set; } = true;

    /// <summary>A window's first update: game time starts <paramref name="headStartSeconds"/> after the process did.</summary>
    public static void StartInWindow(double headStartSeconds)
    {
        HeadStartSeconds = Math.Max(0, headStartSeconds);
        FirstFrameShown = false;
    }

    /// <summary>The window has drawn its first frame.</summary>
    public static void FrameShown() => FirstFrameShown = true;

    /// <summary>
    /// True from the moment a loading screen opens until it starts fading out: the window keeps what the loading
    /// screen does not need (its widget layers) for the fade, when the frames only wait.
    /// </summary>
    public static bool Holding { get; private set; }

    static LoadingScreen() => ClassState.OnReset(() =>
    {
        HandedOver = false;
        Holding = false;
        HeadStartSeconds = 0;
        FirstFrameShown = true;
    });

    protected override void OnCreate()
    {
        Holding = true;
        StartCoroutine(LoadScene());
    }

    public IEnumerator LoadScene()
    {
        var opened = Time.GameTime;
        yield return Wait.Until(() => FirstFrameShown && Time.GameTime - opened + HeadStartSeconds >= OpeningSeconds - 1e-9);

        var scenes = Runtime.Require().Scenes;
        loadScene = scenes.LoadSceneAsync(GameScenes.Gameplay);
        loadingScene = scenes.GetSceneByBuildIndex(GameScenes.Loading);
        gameplayScene = loadScene.Scene;
        AnalyticsSdk.Current.Initialize();
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Start, ProgressionName);

        while (!loadScene.IsDone)
        {
            SetFill(0.8f * loadScene.Progress);
            yield return null;
        }

        scenes.SetActiveScene(gameplayScene);
        yield return Wait.Until(() => SaveManager.everythingLoaded);

        StartCoroutine(SlowFill());
        yield return Wait.Until(() => ShellServices.PartnerAppSdk.IsInitialized
                                      || !ShellServices.Connectivity.IsConnected
                                      || !ShellServices.AutomaticTime.IsAutomaticTimeOn);

        if (ShellServices.KitConsent.ToSAccepted && ShellServices.KitConsent.HasAppUsagePermission && ShellServices.Connectivity.IsConnected)
            yield return Wait.Seconds(1f);

        SetFill(1f);
        Holding = false;
        loadingScreenFade?.FadeOut();
        yield return Wait.Seconds(LoadingScreenFade.FadeSeconds);

        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, ProgressionName);
        foreach (var obj in sceneObjects) obj.SetActive(false);
        if (loadingScene != null) scenes.UnloadSceneAsync(loadingScene);
        IsDone = true;
        HandedOver = true;
    }

    IEnumerator SlowFill()
    {
        while (loadingBar != null && loadingBar.FillAmount < 1f)
        {
            // a full bar is 1, never more
            SetFill(Math.Min(1f, loadingBar.FillAmount + slowFillSpeed));
            yield return null;
        }
    }

    void SetFill(float fill)
    {
        if (loadingBar != null) loadingBar.FillAmount = fill;
    }
}

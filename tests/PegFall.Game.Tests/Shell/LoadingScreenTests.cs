/*
 * Boots the game into its loading scene and checks the order and timing of the hand-over to the
 * gameplay scene, counted in frames. Boot runs one frame at a time and samples the bar, the fade,
 * the scenes, the SaveManager flag and the analytics sent; Run keeps the first frame at which each
 * condition held, and most tests compare those frame numbers. The expected figures rest on 60
 * frames to the second, so half a second is 30 frames. Switches stands in for the platform's
 * answers and is installed before the boot.
 */
using PegFall.Engine;
using PegFall.Engine.Ui;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Scene;
using PegFall.Game.Shell;
using PegFall.Platform.Analytics;
using PegFall.Platform.Device;
using PegFall.Platform.Network;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Tests.Shell;

public class LoadingScreenTests
{
    /// <summary>Every answer the loading screen asks for, switchable by the test.</summary>
    sealed class Switches : IPartnerAppSdkStatus, IConnectivity, IAutomaticTimeSetting, IKitConsent
    {
        /// <summary>
        /// With these defaults the device is online, the SDK is ready and the clock is automatic,
        /// but no consent is given: the screen finishes by itself without the extra second. A test
        /// sets only what it wants to differ.
        /// </summary>
        public bool IsInitialized { get; set; } = true;
        public bool IsConnected { get; set; } = true;
        public bool IsAutomaticTimeOn { get; set; } = true;
        public bool ToSAccepted { get; set; }
        public bool HasAppUsagePermission { get; set; }

        public void Install()
        {
            // One object answers for all four services, so a test that keeps it can flip a
            // property while the screen is running and the screen sees the change.
            ShellServices.PartnerAppSdk = this;
            ShellServices.Connectivity = this;
            ShellServices.AutomaticTime = this;
            ShellServices.KitConsent = this;
        }
    }

    /// <summary>
    /// Compared with whole recorded lines, so it must match the text that RecordingAnalyticsSdk
    /// writes.
    /// </summary>
    const string Start = "progression Start Loading Screen";
    const string Complete = "progression Complete Loading Screen";

    /// <summary>The frame at which each step of the sequence was first seen, and what the bar did on the way.</summary>
    sealed class Run
    {
        public readonly Dictionary<string, long> First = new();
        public float MaxFill;
        /// <summary>
        /// The highest fill seen while SaveManager.everythingLoaded was still false; it is the base
        /// from which the slow creep is measured.
        /// </summary>
        public float MaxFillBeforeGameplay;
        public bool Finished => First.ContainsKey("loading scene unloaded");

        /// <summary>
        /// Throws KeyNotFoundException for a step that was never seen, so a test that compares a
        /// missing step fails instead of reading frame 0.
        /// </summary>
        public long this[string step] => First[step];

        public void Mark(string step, bool holds)
        {
            // TryAdd ignores later frames, so a condition that stays true, or comes back, keeps
            // its first frame.
            if (holds) First.TryAdd(step, Time.FrameCount);
        }
    }

    static RecordingAnalyticsSdk Analytics()
    {
        // Must be installed before the boot, or the start event could go to another SDK and be
        // missing from Lines.
        var sdk = new RecordingAnalyticsSdk();
        AnalyticsSdk.Current = sdk;
        return sdk;
    }

    /// <summary>How a window starts the sequence: seconds already run before game time began, and the frame whose end first puts a picture on the screen.</summary>
    sealed record WindowStart(double HeadStartSeconds, int FirstDrawnAfterFrame);

    /// <summary>
    /// A run that never finishes is no error here: the loop stops at maxFrames and the caller
    /// examines Finished. With null switches the ShellServices are left as they are.
    /// </summary>
    static Run Boot(TestHost host, Switches? switches, int maxFrames, RecordingAnalyticsSdk? sdk = null, WindowStart? window = null)
    {
        switches?.Install();
        sdk ??= Analytics();
        host.Host.Boot(GameScenes.Install);
        // Comes after the boot has created the screen but before its first frame, so that the head
        // start counts from the first update.
        if (window != null) LoadingScreen.StartInWindow(window.HeadStartSeconds);
        var scenes = host.Runtime.Scenes;
        var loading = scenes.GetSceneByBuildIndex(GameScenes.Loading)!;
        // The references are taken before any frame runs, because the loading scene can no longer
        // be searched once it is unloaded, while the loop still reads them in that last frame.
        var bar = loading.Find("Loading Bar")!.GetComponent<UiImage>()!;
        var overlay = loading.Find("Loading Overlay")!;
        var fade = overlay.GetComponent<UiGroup>()!;
        var run = new Run();

        for (var frame = 0; frame < maxFrames && !run.Finished; frame++)
        {
            host.Host.RunFrame();
            // Called after the frame has run, as a window would once the picture is shown. Frames
            // count from 0 here, so 0 means right after the first one.
            if (window != null && frame == window.FirstDrawnAfterFrame) LoadingScreen.FrameShown();
            var sent = sdk.Lines;
            run.Mark("start sent", sent.Contains(Start));
            run.Mark("gameplay active", scenes.ActiveScene?.BuildIndex == GameScenes.Gameplay);
            run.Mark("everything loaded", SaveManager.everythingLoaded);
            run.Mark("bar full", bar.FillAmount == 1f);
            run.Mark("faded in", fade.Alpha == 1f);
            // The alpha is also below 1 during the fade-in, so a drop counts as fading out only
            // after full alpha has been seen. The same guard keeps an alpha of 0 at the start from
            // counting as faded out.
            run.Mark("fading out", run.First.ContainsKey("faded in") && fade.Alpha < 1f);
            run.Mark("faded out", run.First.ContainsKey("faded in") && fade.Alpha == 0f);
            run.Mark("complete sent", sent.Contains(Complete));
            run.Mark("overlay off", !overlay.ActiveSelf);
            run.Mark("loading scene unloaded", scenes.GetSceneByBuildIndex(GameScenes.Loading) == null);
            run.Mark("holding", LoadingScreen.Holding);
            // Holding may be false before the screen takes hold, so letting go counts only after
            // it has been seen to hold.
            run.Mark("let go", run.First.ContainsKey("holding") && !LoadingScreen.Holding);
            run.MaxFill = Math.Max(run.MaxFill, bar.FillAmount);
            if (!SaveManager.everythingLoaded) run.MaxFillBeforeGameplay = Math.Max(run.MaxFillBeforeGameplay, bar.FillAmount);
        }
        return run;
    }

    [Fact]
    public void The_loading_screen_runs_its_steps_in_order_and_hands_over_to_the_gameplay_scene()
    {
        using var host = new TestHost();
        var sdk = Analytics();
        var run = Boot(host, null, maxFrames: 2000, sdk);

        Assert.True(run.Finished);
        string[] order = ["start sent", "gameplay active", "everything loaded", "bar full", "fading out", "faded out", "complete sent", "overlay off", "loading scene unloaded"];
        for (var i = 1; i < order.Length; i++)
            Assert.True(run[order[i - 1]] <= run[order[i]], $"{order[i - 1]} at {run[order[i - 1]]} should not come after {order[i]} at {run[order[i]]}");
        // The loop above accepts steps that share a frame; these three pairs must lie at least one
        // frame apart.
        Assert.True(run["start sent"] < run["gameplay active"]);
        Assert.True(run["faded out"] < run["complete sent"]);
        Assert.True(run["complete sent"] < run["loading scene unloaded"]);

        Assert.InRange(run["start sent"], 30, 31);                            // after the first half second
        Assert.True(run["faded in"] <= run["fading out"]);
        Assert.Equal(run["bar full"], run["fading out"]);                     // the fade starts with the full bar
        Assert.InRange(run["complete sent"] - run["bar full"], 30, 31);       // and lasts half a second
        Assert.Equal(1f, run.MaxFill);
        Assert.InRange(run.MaxFillBeforeGameplay, 0f, 0.8f);

        Assert.Equal([Start, Complete], sdk.Lines.Where(e => e.Contains("Loading Screen")));
        Assert.True(sdk.IsInitialized);
        Assert.Same(host.Runtime.Scenes.GetSceneByBuildIndex(GameScenes.Gameplay), host.Runtime.Scenes.ActiveScene);
        Assert.Equal("Main Camera", Engine.Rendering.Camera.Main?.Name);
        Assert.Empty(Extensions.FindAllObjectsOfType<LoadingScreen>());
    }

    /// <summary>
    /// Half a second is 30 frames. A head start of 0.2 s covers 12 of them and leaves 18; one of
    /// 0.6 s covers them all, so only the first picture holds back the load.
    /// </summary>
    public static TheoryData<double, int, long, long> HeadStarts => new()
    {
        // seconds run before game time, frame after which the first picture is drawn → frame the load starts, frame faded in
        { 0.0, 0, 30, 30 },    // a window that opened at once waits the whole half second and fades in over it
        { 0.2, 0, 18, 18 },    // the 0.2 s before the first update count as waited and as faded
        { 0.6, 0, 1, 0 },      // waited out already: the load starts on the frame after the first picture, faded in at once
        { 0.6, 5, 6, 0 },      // ... but never before that picture is on the screen
    };

    [Theory]
    [MemberData(nameof(HeadStarts))]
    public void In_a_window_the_opening_wait_and_the_fade_in_count_from_the_process_start(double headStart, int drawnAfter, long loadStarts, long fadedIn)
    {
        using var host = new TestHost();
        var sdk = Analytics();
        var run = Boot(host, null, maxFrames: 2000, sdk, new WindowStart(headStart, drawnAfter));

        Assert.True(run.Finished);
        // One frame of slack is allowed on either figure, since summed frame times may pass the
        // limit a frame later.
        Assert.InRange(run["start sent"], loadStarts, loadStarts + 1);
        Assert.InRange(run["faded in"], fadedIn, fadedIn + 1);
        // the end is as authored: the full bar, then the whole half-second fade-out
        Assert.Equal(run["bar full"], run["fading out"]);
        Assert.InRange(run["complete sent"] - run["bar full"], 30, 31);
        Assert.Equal([Start, Complete], sdk.Lines.Where(e => e.Contains("Loading Screen")));
    }

    [Fact]
    public void The_screen_holds_the_window_from_its_opening_until_the_fade_out_starts()
    {
        using var host = new TestHost();
        var run = Boot(host, null, maxFrames: 2000);

        Assert.True(run.Finished);
        Assert.True(run["holding"] < run["start sent"]);                    // from the first frame on
        Assert.Equal(run["fading out"], run["let go"]);
        Assert.False(LoadingScreen.Holding);
    }

    /// <summary>
    /// Only the row with both consents, a connection and a ready SDK waits longer; either consent
    /// alone is not enough. In the last row both consents are given, but the device is offline.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool> ExtraSecond => new()
    {
        // terms accepted, usage permission, connected, SDK initialised → waits one more second
        { false, false, true, true, false },
        { true, true, true, true, true },
        { true, false, true, true, false },
        { false, true, true, true, false },
        { true, true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(ExtraSecond))]
    public void With_terms_and_permission_accepted_and_online_the_bar_fills_one_second_later(bool tos, bool permission, bool connected, bool sdkReady, bool waitsExtra)
    {
        using var host = new TestHost();
        var run = Boot(host, new Switches { ToSAccepted = tos, HasAppUsagePermission = permission, IsConnected = connected, IsInitialized = sdkReady }, maxFrames: 2000);

        Assert.True(run.Finished);
        // Counts from the frame the game was loaded to the frame the bar was full: about 60 frames
        // with the extra second, at most 3 without it.
        var waited = run["bar full"] - run["everything loaded"];
        if (waitsExtra) Assert.InRange(waited, 60, 63);
        else Assert.InRange(waited, 0, 3);
        Assert.Equal(1f, run.MaxFill);
    }

    /// <summary>
    /// Only an SDK that is not ready, on a connected device with an automatic clock, holds the
    /// screen; the last two rows lift one of those conditions each.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> SdkWait => new()
    {
        // SDK initialised, connected, automatic time on → the loading screen finishes by itself
        { true, true, true, true },
        { false, true, true, false },
        { false, false, true, true },
        { false, true, false, true },
    };

    [Theory]
    [MemberData(nameof(SdkWait))]
    public void The_screen_waits_for_the_sdk_unless_offline_or_the_clock_is_not_automatic(bool sdkReady, bool connected, bool automaticTime, bool finishes)
    {
        using var host = new TestHost();
        var switches = new Switches { IsInitialized = sdkReady, IsConnected = connected, IsAutomaticTimeOn = automaticTime };
        var sdk = Analytics();
        // 1200 frames are 20 seconds, far more than a normal run takes, so a run not finished by
        // then counts as held.
        var run = Boot(host, switches, maxFrames: 60 * 20, sdk);

        Assert.Equal(finishes, run.Finished);
        Assert.True(run.MaxFill <= 1f);
        if (finishes) return;

        // held on the loading screen with the bar creeping, until the SDK comes up
        Assert.True(run.First.ContainsKey("everything loaded"));
        Assert.False(run.First.ContainsKey("complete sent"));
        // Over 1000 frames at 0.0003 each, the bar has to gain at least 0.3 on its level before
        // gameplay, yet it may not reach full while the SDK is missing.
        Assert.InRange(run.MaxFill, run.MaxFillBeforeGameplay + 1000 * 0.0003f, 0.999f);
        switches.IsInitialized = true;
        Assert.True(host.Host.RunUntil(() => sdk.Lines.Contains(Complete), maxFrames: 120));
    }

    [Fact]
    public void The_slow_fill_creeps_by_its_speed_each_frame_and_stops_at_exactly_full()
    {
        using var host = new TestHost();
        var switches = new Switches { IsInitialized = false };
        switches.Install();
        host.Host.Boot(GameScenes.Install);
        var screen = Extensions.FindFirstObjectOfType<LoadingScreen>()!;
        // Fast enough to fill within the 15 frames sampled below: even an empty bar would get
        // there, as 15 x 0.07 is 1.05.
        screen.slowFillSpeed = 0.07f;
        var bar = screen.loadingBar!;
        Assert.True(host.Host.RunUntil(() => SaveManager.everythingLoaded, maxFrames: 300));

        var fills = new List<float>();
        for (var i = 0; i < 15; i++)
        {
            host.Host.RunFrame();
            fills.Add(bar.FillAmount);
        }
        // Steps of zero, once the bar is full, are filtered out. The last step that remains is
        // only what was left up to 1, so the next line exempts it: from 0.8 the bar would go 0.87,
        // 0.94, 1, with a last step of 0.06.
        var steps = fills.Zip(fills.Skip(1), (a, b) => b - a).Where(d => d > 0).ToList();
        Assert.All(steps.Take(steps.Count - 1), d => Assert.Equal(0.07f, d, 4));
        Assert.Equal(1f, fills[^1]);
        Assert.All(fills, f => Assert.True(f <= 1f));
    }
}

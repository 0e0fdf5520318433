/*
 * Runs the update prompt, a UiManager, against an update service and checks the status text, the
 * status window and whether the update gets installed. The Prompt helper builds a scene with a
 * DesktopInAppUpdate, a status window and the prompt wired to both, or to another store if one is
 * passed. The tests then advance frames and watch the status change as the service reports back.
 * Prompt hands over a live world, so the calling test has to dispose it.
 */
using PegFall.Engine;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Windows;

public sealed class UpdatePromptTests
{
    /// <summary>A store that never answers.</summary>
    sealed class SilentStore : IInAppUpdateService
    {
        /// <summary>
        /// The empty accessors accept subscribers and drop them, so nothing can be raised through
        /// these events and the prompt is left waiting for its own time limit.
        /// </summary>
        public event Action? UpdateAvailable { add { } remove { } }
        public event Action? NoUpdateAvailable { add { } remove { } }
        public event Action<long, long>? DownloadProgress { add { } remove { } }
        public event Action? UpdateDownloaded { add { } remove { } }
        public int Checks;
        public void CheckForUpdate() => Checks++;
        public void StartUpdate() { }
        public void CompleteUpdate() { }
    }

    /// <summary>
    /// Without a store the prompt talks to the desktop service. With one, the desktop service is
    /// still in the scene and returned, but the prompt is not connected to it.
    /// </summary>
    static (TestWorld world, UiManager prompt, DesktopInAppUpdate service) Prompt(bool reportUpdate, bool openAtOnce = false, IInAppUpdateService? store = null)
    {
        var world = TestWorld.Of(scene =>
        {
            var obj = scene.Add("Update");
            var service = obj.AddComponent<DesktopInAppUpdate>();
            service.ReportUpdate = reportUpdate;
            // One second is about 60 frames at the default frame time, well inside the 120 frames
            // the download test allows.
            service.DownloadSeconds = 1f;
            var window = scene.Add("Status");
            // The window gets its state before the GameWindow is added, so a prompt that should
            // start hidden does not open for a moment first.
            window.SetActive(openAtOnce);
            var prompt = obj.AddComponent<UiManager>();
            prompt.appUpdateManager = store ?? service;
            prompt.statusText = window.AddComponent<GameWindow>().Add(new WindowLabel());
            prompt.statusWindow = window;
        });
        return (world, world.Find<UiManager>(), world.Find<DesktopInAppUpdate>());
    }

    [Fact]
    public void An_offered_update_is_started_shown_downloading_and_installed()
    {
        var (world, prompt, service) = Prompt(reportUpdate: true);
        using (world)
        {
            var seen = new List<string>();
            // Stops as soon as the update is installed, or after 120 frames, which is two seconds,
            // so a stuck download fails the checks below instead of hanging.
            for (var i = 0; i < 120 && !service.Installed; i++)
            {
                world.Host.RunFrame();
                // Keeps a text only when it differs from the last one kept, so the list is the
                // sequence of statuses and not one entry per frame.
                if (seen.Count == 0 || seen[^1] != prompt.statusText!.Text) seen.Add(prompt.statusText!.Text);
            }
            Assert.True(prompt.statusWindow!.ActiveSelf);
            Assert.True(service.Installed);
            Assert.Equal("Status: Update downloaded", seen[^1]);
            var progress = seen.Where(s => s.StartsWith("Downloaded: ", StringComparison.Ordinal)).ToList();
            Assert.True(progress.Count >= 3, string.Join(" | ", seen));
            Assert.Matches(@"^Downloaded: \d+ from a total of: 24117248$", progress[0]);
            // Splitting "Downloaded: 500 from a total of: 24117248" at the spaces puts 500 at
            // index 1. The list must equal its sorted self, so the count may not fall back.
            var bytes = progress.Select(p => long.Parse(p.Split(' ')[1])).ToList();
            Assert.Equal(bytes.OrderBy(b => b), bytes);
            // the finished status shows a moment, then makes room for the board
            world.Host.RunSeconds(prompt.hideAfterSeconds + 0.1);
            Assert.False(prompt.statusWindow.ActiveSelf);
        }
    }

    [Fact]
    public void Without_an_update_nothing_is_shown_and_the_status_holds_the_answer()
    {
        var (world, prompt, service) = Prompt(reportUpdate: false);
        using (world)
        {
            // Three seconds outlast the one-second download, so an update started by mistake would
            // have shown up by then.
            world.Host.RunSeconds(3);
            Assert.False(prompt.statusWindow!.ActiveSelf);
            Assert.False(service.Installed);
            // The answer is written to the label even though its window stays hidden.
            Assert.Equal(UiManager.UpToDateText, prompt.statusText!.Text);
        }
    }

    public static TheoryData<bool, string, double> Answers => new()
    {
        // does the store answer, the status it ends with, latest real second it may come
        { true, UiManager.UpToDateText, 0.5 },
        { false, UiManager.NoAnswerText, 5.2 },
    };

    [Theory, MemberData(nameof(Answers))]
    public void A_prompt_that_is_showing_gives_its_result_within_seconds_and_then_goes(bool answers, string result, double within)
    {
        // Null leaves the desktop service in place, which answers that there is no update; the
        // silent store makes the prompt give up by itself.
        var store = answers ? null : new SilentStore();
        var (world, prompt, _) = Prompt(reportUpdate: false, openAtOnce: true, store: store);
        using (world)
        {
            var start = Time.RealTime;
            // The 600 frames are only a cap against endless waiting. The real limit is the range
            // check below, measured in real time.
            Assert.True(world.Host.RunUntil(() => prompt.statusText!.Text == result, maxFrames: 60 * 10));
            Assert.InRange(Time.RealTime - start, 0, within);
            Assert.True(prompt.statusWindow!.ActiveSelf);
            world.Host.RunSeconds(prompt.hideAfterSeconds + 0.1);
            Assert.False(prompt.statusWindow.ActiveSelf);
            Assert.Equal(result, prompt.statusText!.Text);
        }
    }

    [Fact]
    public void A_hidden_prompt_no_longer_hears_the_service()
    {
        var (world, prompt, service) = Prompt(reportUpdate: true);
        using (world)
        {
            world.Host.RunFrames(2);
            // Two frames have let the prompt start; it is disabled long before the one-second
            // download could end.
            prompt.Enabled = false;
            world.Host.RunSeconds(2);
            // The final text, "Status: Update downloaded", would contain this word, so its absence
            // shows that the prompt did not react to later reports.
            Assert.DoesNotContain("Status", prompt.statusText!.Text);
            Assert.False(service.Installed);
        }
    }
}

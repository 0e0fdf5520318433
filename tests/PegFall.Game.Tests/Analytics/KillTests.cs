/*
 * Runs the desktop program as a child process on a temporary data folder and inspects the outbox
 * file it leaves behind. Run starts the process, collects its output and ends it by a kill or by
 * waiting; ReadOutbox opens the file from the test between runs. One test follows cached records
 * across a kill and two later runs, the other compares the outbox with what a loopback collector
 * received.
 */
using System.Diagnostics;
using System.Text.Json;
using PegFall.Game.Tests.TrustedTime;
using PegFall.Platform.Analytics;
using PegFall.Platform.Attribution;

namespace PegFall.Game.Tests.Analytics;

/// <summary>
/// The real desktop program, killed with SIGKILL after it cached records, then started again: the next run's batch
/// sends each killed run's record exactly once.
/// </summary>
public sealed class KillTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may be missing or still held if a run failed early; that must not hide the
        // test's own result.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    sealed class Run : IDisposable
    {
        readonly Process _p;
        readonly List<string> _err = new();
        readonly List<string> _out = new();

        public Run(string dataDir, IEnumerable<string> args, IDictionary<string, string>? env = null)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // The dll comes first because dotnet hands what follows it to the program.
            psi.ArgumentList.Add(Save.DesktopHost.Dll());
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
            // The child inherits the test process's environment, so both settings are cleared
            // before the caller's values go in; in the other order those values would be lost.
            psi.Environment.Remove("PEGFALL_ANALYTICS_CACHE_ON_START");
            psi.Environment.Remove("PEGFALL_ANALYTICS_COLLECTOR_URL");
            foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
            _p = Process.Start(psi)!;
            // Handlers run on other threads, hence the locks; a null Data marks the end of the
            // stream.
            _p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.Add(e.Data); };
            _p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.Add(e.Data); };
            _p.BeginErrorReadLine();
            _p.BeginOutputReadLine();
        }

        /// <summary>
        /// Takes both locks, while the handlers hold one at a time, so they cannot block each other
        /// for good.
        /// </summary>
        public string Output { get { lock (_err) lock (_out) return string.Join("\n", _out.Concat(_err)); } }

        /// <summary>
        /// Polls every 20 ms and gives up early when the process has ended, so a crash does not
        /// cost the whole limit.
        /// </summary>
        public bool WaitForErrorLine(string text, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < until)
            {
                lock (_err) if (_err.Any(l => l.Contains(text))) return true;
                if (_p.HasExited) return false;
                Thread.Sleep(20);
            }
            return false;
        }

        public bool HasExited => _p.HasExited;

        /// <summary>SIGKILL: no quit hooks, no flush.</summary>
        public void Kill()
        {
            _p.Kill();
            _p.WaitForExit();
        }

        public int WaitForExit(TimeSpan limit)
        {
            if (!_p.WaitForExit(limit))
            {
                _p.Kill(true);
                throw new TimeoutException("The program did not end in time:\n" + Output);
            }
            // The timed wait can return before the redirected output has been read to its end; the
            // call without a limit waits for that too.
            _p.WaitForExit();
            return _p.ExitCode;
        }

        public void Dispose()
        {
            // Disposing a Process does not stop it, so a failed assertion would otherwise leave
            // the long run going.
            if (!_p.HasExited) _p.Kill(true);
            _p.Dispose();
        }
    }

    (List<string> Batched, int ResourcePending, int VideoPending) ReadOutbox()
    {
        // Called after a run has ended, so that program is no longer writing. Progression events
        // are filtered out since they are not part of the batches.
        using var o = new AnalyticsOutbox(Path.Combine(_dir, AnalyticsOutbox.FileName));
        var batched = o.Events().Where(e => e.Kind is "resource" or "design").Select(AnalyticsFixture.Line).ToList();
        return (batched, o.Pending(AnalyticsOutbox.ResourceKind).Count, o.Pending(AnalyticsOutbox.RewardedAdKind).Count);
    }

    [Fact]
    public void Records_cached_before_a_SIGKILL_are_sent_exactly_once_by_the_next_run()
    {
        // a long run that caches six resource events and six video requests as the gameplay starts
        using (var doomed = new Run(_dir, new[] { "--headless", "--seconds", "100000" },
                   new Dictionary<string, string> { ["PEGFALL_ANALYTICS_CACHE_ON_START"] = "6" }))
        {
            Assert.True(doomed.WaitForErrorLine("Cached 6 resource events and 6 video requests on start", TimeSpan.FromSeconds(60)), doomed.Output);
            // A run that ended by itself would have flushed on quit, and the kill would prove
            // nothing.
            Assert.False(doomed.HasExited, "the run ended before it could be killed:\n" + doomed.Output);
            doomed.Kill();
        }

        var afterKill = ReadOutbox();
        Assert.Empty(afterKill.Batched);
        Assert.Equal((6, 6), (afterKill.ResourcePending, afterKill.VideoPending));

        using (var next = new Run(_dir, new[] { "--headless", "--seconds", "10" }))
            Assert.True(next.WaitForExit(TimeSpan.FromSeconds(60)) == 0, next.Output);

        // Resource events that differ only in amount are summed: six records become two lines with
        // amount 3. Video requests are not merged: six give twelve design lines, FortuneWheel for
        // even i and Booster for odd, each followed by TotalWatched.
        var expected = new List<string> { "resource Source Booster 3 BigBomb WatchedAd", "resource Source Booster 3 Bridge WatchedAd" };
        for (var i = 0; i < 6; i++)
        {
            expected.Add(i % 2 == 0 ? "design RewardedAd:FortuneWheel" : "design RewardedAd:Booster");
            expected.Add("design RewardedAd:TotalWatched");
        }
        var afterRestart = ReadOutbox();
        Assert.Equal(expected, afterRestart.Batched);
        Assert.Equal((0, 0), (afterRestart.ResourcePending, afterRestart.VideoPending));

        // and never again
        using (var third = new Run(_dir, new[] { "--headless", "--seconds", "10" }))
            Assert.True(third.WaitForExit(TimeSpan.FromSeconds(60)) == 0, third.Output);
        Assert.Equal(expected, ReadOutbox().Batched);
    }

    [Fact]
    public void With_a_collector_set_the_program_posts_everything_including_the_quit_batch_and_marks_it_sent()
    {
        var received = new List<long>();
        using (var collector = new LoopbackServer(async ctx =>
               {
                   using (var reader = new StreamReader(ctx.Request.InputStream))
                   {
                       var body = JsonDocument.Parse(await reader.ReadToEndAsync());
                       lock (received) received.AddRange(body.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetInt64()));
                   }
                   // The 200 follows a full read of the body; a 2xx answer is what lets the
                   // program mark the events sent.
                   ctx.Response.StatusCode = 200;
                   ctx.Response.Close();
               }))
        using (var run = new Run(_dir, new[] { "--headless", "--seconds", "10" }, new Dictionary<string, string>
               {
                   ["PEGFALL_ANALYTICS_CACHE_ON_START"] = "2",
                   ["PEGFALL_ANALYTICS_COLLECTOR_URL"] = collector.Url + "collect/",
               }))
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)) == 0, run.Output);

        using var o = new AnalyticsOutbox(Path.Combine(_dir, AnalyticsOutbox.FileName));
        var all = o.Events();
        // analytics: loading start and end and the first tutorial screen's start, then the quit batch: two booster
        // aggregates and four design events (the attribution service's records, such as the banner's impression, go
        // the same way)
        Assert.Equal(new[] { "progression", "progression", "progression", "resource", "resource", "design", "design", "design", "design" },
            all.Where(e => e.Service != DesktopAttributionSdk.Service).Select(e => e.Kind));
        Assert.Empty(o.Events(unsentOnly: true));
        // Distinct lets an id arrive more than once; the check is that every stored id arrived and
        // no unknown one did.
        lock (received) Assert.Equal(all.Select(e => e.Id), received.Distinct().Order());
    }
}

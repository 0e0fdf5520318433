/*
 * Checks how work is handed between threads by Dispatcher and how StopWatch measures game time.
 * Posted actions are queued from any thread and run when the host runs a frame, so the tests post
 * first, run a frame, and then look at the results. The stopwatch tests likewise advance time only
 * through the host, which makes the expected readings computable from frame counts.
 */
using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Tests.Shell;

namespace PegFall.Game.Tests.Kit;

public class DispatcherTests
{
    [Fact]
    public void Posts_from_many_threads_run_on_the_main_thread_in_each_threads_order_and_a_throwing_one_stops_nothing()
    {
        using var host = new TestHost();
        GameLog.ToStandardError = false;
        const int threads = 8, perThread = 200;
        // Needs no lock, because the actions that add to it run on the main thread alone; the
        // OnMain field checks just that.
        var ran = new List<(int Thread, int Index, bool OnMain)>();
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Holds the workers until all have been started, so that their posts really overlap.
            go.Wait();
            for (var i = 0; i < perThread; i++)
            {
                // The loop changes i while the posted action is still waiting; without a copy the
                // action would read a later value.
                var (tt, ii) = (t, i);
                Dispatcher.RunOnMainThread(() => ran.Add((tt, ii, Dispatcher.IsMainThread)));
                // One throwing action per worker, posted after its index 100, so 8 errors are
                // expected and the 99 actions behind each must still run.
                if (i == perThread / 2) Dispatcher.RunOnMainThread(() => throw new InvalidOperationException("boom " + tt));
            }
        })).ToList();
        var errors = new List<string>();
        GameLog.LineWritten += (level, line) =>
        {
            if (level == LogLevel.Error) lock (errors) errors.Add(line);
        };
        workers.ForEach(w => w.Start());
        go.Set();
        workers.ForEach(w => w.Join());
        // nothing runs until the main thread's next frame
        Assert.Empty(ran);
        host.Host.RunFrame();
        GameLog.ToStandardError = true;

        Assert.Equal(threads * perThread, ran.Count);
        Assert.All(ran, r => Assert.True(r.OnMain));
        // Order is promised only within one thread; how the eight threads mix is left open.
        foreach (var t in Enumerable.Range(0, threads))
            Assert.Equal(Enumerable.Range(0, perThread), ran.Where(r => r.Thread == t).Select(r => r.Index));
        Assert.Equal(threads, errors.Count(e => e.Contains("A dispatched action failed") && e.Contains("boom")));
    }

    [Fact]
    public void An_action_posted_while_the_posted_ones_run_waits_for_the_next_frame()
    {
        using var host = new TestHost();
        var order = new List<string>();
        Dispatcher.RunOnMainThread(() =>
        {
            order.Add("first");
            Dispatcher.RunOnMainThread(() => order.Add("posted by first"));
        });
        host.Host.RunFrame();
        Assert.Equal(new[] { "first" }, order);
        host.Host.RunFrame();
        Assert.Equal(new[] { "first", "posted by first" }, order);
    }

    [Fact]
    public void RunAsync_runs_off_the_main_thread()
    {
        using var host = new TestHost();
        using var done = new ManualResetEventSlim();
        bool? onMain = null;
        object? seen = null;
        Dispatcher.RunAsync(s =>
        {
            onMain = Dispatcher.IsMainThread;
            seen = s;
            done.Set();
        }, "state");
        // Set comes after both assignments, so once the wait succeeds onMain and seen can be read
        // here.
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal((false, "state"), (onMain, seen));
    }
}

public class StopWatchTests
{
    [Fact]
    public void Every_fires_once_per_period_of_game_time_and_restarts_from_when_it_fired()
    {
        using var host = new TestHost();
        var watch = new StopWatch();
        watch.Restart();
        var firedAt = new List<double>();
        // 105 frames of 1/60 s at double speed: 3.5 s of game time
        Time.TimeScale = 2f;
        for (var i = 0; i < 105; i++)
        {
            host.Host.RunFrame();
            // Polled once a frame, so it can fire up to one frame late, which is 2/60 or about
            // 0.033 s of game time. Three firings then end by about 3.1 s, and a fourth can't fit
            // into 3.5 s.
            if (watch.Every(1.0f)) firedAt.Add(Time.GameTime);
        }
        Assert.Equal(3, firedAt.Count);
        // each at the first frame at least a second after the one before, never earlier
        Assert.All(firedAt.Zip(firedAt.Skip(1)), p => Assert.InRange(p.Second - p.First, 1.0 - 1e-4, 1.0 + 2.0 / 60 + 1e-4));
        Assert.InRange(firedAt[0], 1.0 - 1e-4, 1.0 + 2.0 / 60 + 1e-4);
    }

    [Fact]
    public void Wait_does_not_restart_and_Tick_does()
    {
        using var host = new TestHost();
        var watch = new StopWatch();
        watch.Restart();
        host.Host.RunSeconds(1.5);
        Assert.False(watch.Wait(2.0));
        Assert.True(watch.Wait(1.0f));
        Assert.True(watch.Wait(1.0)); // still true: Wait leaves the start where it was
        // Returns the 1.5 seconds since the start and begins anew, so Elapsed reads about zero
        // right after.
        Assert.InRange(watch.Tick(), 1.5 - 1e-3, 1.5 + 1e-3);
        Assert.InRange(watch.Elapsed(), 0, 1e-6);
        // False only because Tick restarted the watch; measured from the old start, 1.5 seconds
        // would be more than enough.
        Assert.False(watch.Every(0.5));
    }
}

/*
 * Checks how work gets back to the main thread: Post queues an action for the start of the next
 * frame, and BeginWork marks an answer as awaited until its Work is disposed. The first tests step
 * a runtime through EngineFixture; the later ones use a GameHost, which can hold a frame back for
 * outstanding work up to a time limit. MainThread's state is static and shared between runtimes,
 * so each test sets up its own runtime or host before using it.
 */
namespace PegFall.Engine.Tests;

public sealed class MainThreadTests
{
    /// <summary>Notes, every frame, what the posted work had written by the time the frame's hooks ran.</summary>
    sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        public Func<string> Read = () => "";
        protected internal override void OnUpdate() => Seen.Add(Read());
    }

    /// <summary>
    /// Runs the work on a real second thread and waits for it to end, so its posts are all queued
    /// on return. An exception there would bring down the process, not just the test, so note
    /// results in variables and assert afterwards.
    /// </summary>
    static void OnWorker(Action work)
    {
        var t = new Thread(() => work()) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void Posts_from_a_worker_run_on_the_main_thread_in_order_at_the_start_of_the_next_frame()
    {
        var log = new List<string>();
        var threads = new List<bool>();
        Watcher? watcher = null;
        using var f = new EngineFixture(s => watcher = s.Add("w").AddComponent<Watcher>());
        watcher!.Read = () => string.Join(",", log);
        f.Frames(1);
        // Starts as true, so the check below fails if the worker never set it.
        var workerSawMain = true;

        OnWorker(() =>
        {
            workerSawMain = MainThread.IsMainThread;
            foreach (var name in new[] { "a", "b", "c" })
                MainThread.Post(() =>
                {
                    threads.Add(MainThread.IsMainThread);
                    log.Add(name);
                    // posted while the list runs: waits for the next frame
                    if (name == "b") MainThread.Post(() => log.Add("late"));
                });
        });

        Assert.False(workerSawMain);
        Assert.True(MainThread.IsMainThread);
        Assert.Empty(log); // nothing runs between frames
        Assert.Equal(3, MainThread.Queued);
        f.Frames(1);
        // the frame's hooks already saw the posted work
        Assert.Equal("a,b,c", watcher.Seen[^1]);
        f.Frames(1);
        // "late" was missing from what the previous frame's hooks saw and arrives one frame after
        // the post that queued it.
        Assert.Equal(new[] { "a", "b", "c", "late" }, log);
        Assert.All(threads, Assert.True);
        Assert.Equal(0, MainThread.Queued);
    }

    [Fact]
    public void A_failing_post_is_counted_and_the_ones_after_it_still_run()
    {
        using var f = new EngineFixture();
        // The fixture turns rethrowing on; with it off, the failure is counted and the queue goes
        // on.
        f.Runtime.RethrowErrors = false;
        var ran = new List<int>();
        MainThread.Post(() => ran.Add(1));
        MainThread.Post(() => throw new InvalidOperationException("boom"));
        MainThread.Post(() => ran.Add(3));
        f.Frames(1);

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(1, f.Runtime.ErrorCount);
    }

    [Fact]
    public void A_new_runtime_drops_what_the_last_one_left_queued_or_marked_and_late_answers_to_it()
    {
        var ran = new List<string>();
        // Kept beyond the runtime it was begun under, to play an answer that arrives too late.
        MainThread.Work late;
        using (new EngineFixture())
        {
            MainThread.Post(() => ran.Add("queued"));
            late = MainThread.BeginWork("an answer for the old run");
        }
        using var f = new EngineFixture();
        // The old work has not been disposed yet, so the zero comes from the change of runtime.
        Assert.Equal(0, MainThread.OutstandingWork);
        late.Post(() => ran.Add("late"));
        late.Dispose();
        using var current = MainThread.BeginWork("an answer for this run");
        current.Post(() => ran.Add("current"));
        // Two frames, so that a stale post put off by one frame would show as well.
        f.Frames(2);
        Assert.Equal(["current"], ran);
    }

    [Fact]
    public void The_headless_host_waits_for_outstanding_work_so_a_slow_answer_lands_at_the_next_frame()
    {
        using var host = NewHost(workWaitSeconds: 10);
        long? answeredAtFrame = null;
        var work = MainThread.BeginWork("a slow answer");
        var t = new Thread(() =>
        {
            Thread.Sleep(300); // longer than many frames of the fake clock would take
            // Posted before the work is ended: once nothing is outstanding the host may step, and
            // a later post could miss that frame.
            MainThread.Post(() => answeredAtFrame = Time.FrameCount);
            work.Dispose();
        }) { IsBackground = true };
        var before = Time.FrameCount;
        t.Start();

        host.RunFrame();

        // A single RunFrame was called, so the answer can only carry this number if the host
        // waited out the 300 ms before stepping.
        Assert.Equal(before + 1, answeredAtFrame);
        Assert.Equal(0, MainThread.OutstandingWork);
    }

    [Fact]
    public void Work_that_never_ends_is_given_up_after_the_limit_with_a_warning_and_not_waited_for_again()
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string line)
        {
            // Locked because log lines may arrive from another thread.
            lock (lines) lines.Add($"{level} {line}");
        }
        GameLog.LineWritten += OnLine;
        try
        {
            using var host = NewHost(workWaitSeconds: 0.05);
            var stuck = MainThread.BeginWork("a stuck request");
            host.RunFrame();
            // Giving up takes the work off the count although it has not been disposed.
            Assert.Equal(0, MainThread.OutstandingWork);
            Assert.Contains(lines, l => l.StartsWith("Warning") && l.Contains("a stuck request"));
            stuck.Dispose(); // ending it late is harmless
            Assert.Equal(0, MainThread.OutstandingWork);
        }
        finally
        {
            GameLog.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void A_host_that_does_not_wait_steps_on_while_work_is_outstanding()
    {
        using var host = NewHost(workWaitSeconds: 30);
        host.WaitsForWork = false;
        using var work = MainThread.BeginWork("a request still on its way");
        host.RunFrames(3);
        // Still 1 after three frames: the work was neither waited for nor given up.
        Assert.Equal(1, MainThread.OutstandingWork);
    }

    /// <summary>
    /// Boots a host on an empty scene. Each gets a data folder with a unique name, because a folder
    /// in use by one copy refuses a second. Rethrowing is set before Boot so that errors while
    /// booting can surface too.
    /// </summary>
    static GameHost NewHost(double workWaitSeconds)
    {
        var host = new GameHost(new HostOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "pegfall-main-" + Guid.NewGuid().ToString("N")),
            WorkWaitSeconds = workWaitSeconds,
        });
        host.Runtime.RethrowErrors = true;
        host.Boot(rt => rt.Scenes.Register(0, "Test", _ => Array.Empty<float>()));
        return host;
    }
}

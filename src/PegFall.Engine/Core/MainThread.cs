namespace PegFall.Engine;

/// <summary>
/// The one way from other threads onto the main thread. <see cref="Post"/> may be called from any thread; the
/// runtime runs what was posted once per frame, in the order posted, right after input and before scene loads and
/// every hook of that frame. Work posted while the list runs waits for the next frame. The backlog is the only lock.
///
/// A worker whose answer the game is waiting for marks itself with <see cref="BeginWork"/>, posts its answer
/// (through the mark's <see cref="Work.Post"/>, which drops it if the runtime has been replaced meanwhile) and
/// ends the mark; the headless host waits in real time before each frame while such work is outstanding, so a
/// test that counts frames sees a loopback answer at the same frame every run.
/// </summary>
public static class MainThread
{
    static readonly object Gate = new();
    static List<Action> _backlog = new();
    static List<Action> _running = new();
    static readonly HashSet<Work> Outstanding = new();
    static volatile bool _queued;
    static int _mainThreadId = -1;
    static int _run; // which runtime's queue this is: a new runtime starts a new run

    /// <summary>True on the thread that runs the engine's frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of a coming frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            _backlog.Add(action);
            _queued = true;
        }
    }

    /// <summary>Actions posted and not yet run.</summary>
    public static int Queued
    {
        get
        {
            lock (Gate) return _backlog.Count;
        }
    }

    /// <summary>
    /// Marks work on another thread that will post an answer; dispose the mark once the answer is posted (or the
    /// work gave up). <paramref name="what"/> names it in the log if the host stops waiting for it.
    /// </summary>
    public static Work BeginWork(string what)
    {
        Work work;
        lock (Gate) work = new Work(what, _run);
        lock (Gate) Outstanding.Add(work);
        return work;
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a pool thread, marked as outstanding work (see <see cref="BeginWork"/>)
    /// until it returns: the way a stand-in answers on a thread of its own, as the device's library would.
    /// </summary>
    public static void RunOnWorker(string what, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var work = BeginWork(what);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                action();
            }
            finally
            {
                work.Dispose();
            }
        });
    }

    /// <summary>Marked work not yet ended.</summary>
    public static int OutstandingWork
    {
        get
        {
            lock (Gate) return Outstanding.Count;
        }
    }

    /// <summary>
    /// Blocks until no marked work is outstanding, or <paramref name="limit"/> has passed; then the works still
    /// outstanding are given up on (logged, and not waited for again). True when everything ended in time.
    /// </summary>
    public static bool WaitForWork(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        Work[] late;
        lock (Gate)
        {
            while (Outstanding.Count > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(Gate, left);
            }
            if (Outstanding.Count == 0) return true;
            late = Outstanding.ToArray();
            Outstanding.Clear();
        }
        foreach (var w in late) GameLog.Warn($"Stopped waiting for {w.What} after {limit.TotalSeconds:0.#} s");
        return false;
    }

    /// <summary>The calling thread becomes the main thread; what a previous run left queued or marked is dropped.</summary>
    internal static void Restart()
    {
        lock (Gate)
        {
            _backlog.Clear();
            _queued = false;
            Outstanding.Clear();
            _run++;
            Monitor.PulseAll(Gate);
        }
        Claim();
    }

    internal static void Claim() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this call; <paramref name="run"/> guards each action.</summary>
    internal static void RunPosted(Action<Action> run)
    {
        if (!_queued) return;
        List<Action> batch;
        lock (Gate)
        {
            batch = _backlog;
            _backlog = _running;
            _running = batch;
            _queued = false;
        }
        try
        {
            for (var i = 0; i < batch.Count; i++) run(batch[i]);
        }
        finally
        {
            batch.Clear();
        }
    }

    static void End(Work work)
    {
        lock (Gate)
        {
            if (Outstanding.Remove(work)) Monitor.PulseAll(Gate);
        }
    }

    static void PostFor(int run, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            if (run != _run) return; // the runtime that waited for it is gone
            _backlog.Add(action);
            _queued = true;
        }
    }

    /// <summary>A mark of outstanding work; disposing it ends the mark (once).</summary>
    public sealed class Work : IDisposable
    {
        readonly int _run;

        internal Work(string what, int run)
        {
            What = what;
            _run = run;
        }

        public string What { get; }

        /// <summary>Posts the work's answer, unless the runtime that marked it has been replaced since (a test that ended).</summary>
        public void Post(Action action) => PostFor(_run, action);

        public void Dispose() => End(this);
    }
}

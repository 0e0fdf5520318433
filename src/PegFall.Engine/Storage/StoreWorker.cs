using Microsoft.Data.Sqlite;

namespace PegFall.Engine.Storage;

/// <summary>
/// Owns one SQLite store on a thread of its own, so that a store held locked by another program, a full disk or a
/// slow disk never holds up a frame. Work is queued and done in order; work that fails because the store is busy
/// or the disk refuses it stays at the head of the queue and is tried again a little later (the first failure of a
/// kind is logged, and when the store works again). A caller may wait a moment for its work; when it is not done by
/// then the caller goes on and the work is done later.
/// <para>Opening checks the file: one that is not a database, is damaged, has another layout, or is a folder is
/// moved aside as "&lt;name&gt;.unreadable-&lt;UTC time&gt;" (never deleted) and a fresh store is made in its place.</para>
/// </summary>
public sealed class StoreWorker : IDisposable
{
    /// <summary>Most queued writes kept while the store refuses them; older ones are dropped (and counted) beyond it.</summary>
    public const int MaxQueued = 20_000;

    static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(100);
    static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(2);

    readonly string? _path;
    readonly string _name;
    readonly Func<SqliteConnection, object?> _init;
    readonly LinkedList<Job> _queue = new();
    readonly object _gate = new();
    readonly Thread _thread;
    readonly TaskCompletionSource<object?> _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    SqliteConnection? _db;
    bool _stopping, _dead;
    DateTime _stopBy;
    long _dropped;
    string? _failing;

    sealed class Job(Func<SqliteConnection, object?> work, bool retry)
    {
        public readonly Func<SqliteConnection, object?> Work = work;
        public readonly bool Retry = retry;
        public readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>0 while the caller waits, <see cref="Abandoned"/> once it has gone on, <see cref="Failed"/> once the work threw.</summary>
        public int State;
        public const int Abandoned = 1, Failed = 2;
    }

    /// <param name="path">The file; null keeps the store in memory.</param>
    /// <param name="init">Makes the tables and checks their layout; what it returns is <see cref="Opened"/>'s result.
    /// It throws (an <see cref="SqliteException"/> or <see cref="StoreDamagedException"/>) when the file is not usable.</param>
    public StoreWorker(string? path, Func<SqliteConnection, object?> init)
    {
        _path = path == null ? null : Path.GetFullPath(path);
        _name = path == null ? "(memory store)" : Path.GetFileName(_path)!;
        _init = init;
        _thread = new Thread(Loop) { IsBackground = true, Name = "store " + _name };
        _thread.Start();
    }

    /// <summary>Done when the store is open and checked, with what the check returned.</summary>
    public Task<object?> Opened => _opened.Task;

    /// <summary>Whether the calling code runs on this store's own thread (inside queued work).</summary>
    public bool OnWorker => Thread.CurrentThread == _thread;

    /// <summary>Queued work not done yet.</summary>
    public int Pending
    {
        get
        {
            lock (_gate) return _queue.Count;
        }
    }

    /// <summary>
    /// Queues a write. When nothing is waiting before it, the caller waits up to <paramref name="wait"/> for it and
    /// gets its result; behind a backlog (the store is refusing work) it does not wait at all. When the result is not
    /// there in time the caller gets <paramref name="fallback"/> and the write is made later. Called from inside
    /// queued work, it runs right away.
    /// </summary>
    public T Write<T>(Func<SqliteConnection, T> work, TimeSpan wait, T fallback) => Run(work, wait, fallback, retry: true, evenBehindBacklog: false);

    /// <summary>Queues a read behind the writes before it and waits up to <paramref name="wait"/> for it.</summary>
    public T Read<T>(Func<SqliteConnection, T> work, TimeSpan wait, T fallback) => Run(work, wait, fallback, retry: true, evenBehindBacklog: true);

    T Run<T>(Func<SqliteConnection, T> work, TimeSpan wait, T fallback, bool retry, bool evenBehindBacklog)
    {
        if (OnWorker) return _db == null ? fallback : work(_db);
        var job = new Job(db => work(db), retry);
        bool alone;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            alone = _queue.Count == 0;
            if (wait <= TimeSpan.Zero || (!alone && !evenBehindBacklog)) job.State = Job.Abandoned;
            _queue.AddLast(job);
            if (_queue.Count > MaxQueued)
            {
                var oldest = _queue.First!.Next!.Value; // the head may be running
                _queue.Remove(oldest);
                oldest.Done.TrySetResult(null);
                if (_dropped++ == 0) GameLog.Error($"{_name}: more than {MaxQueued} writes are waiting; the oldest are dropped");
            }
            Monitor.PulseAll(_gate);
        }
        if (job.State == Job.Abandoned) return fallback;
        try
        {
            // gone on without the result, unless the work has just failed: then its error is the caller's
            if (!job.Done.Task.Wait(wait) && Interlocked.CompareExchange(ref job.State, Job.Abandoned, 0) == 0) return fallback;
            job.Done.Task.Wait();
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return job.Done.Task.Result is T t ? t : fallback;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the queue to empty; false when work is still waiting.</summary>
    public bool Drain(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_queue.Count > 0 || _busy)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    bool _busy;

    void Loop()
    {
        Open();
        var delay = FirstRetry;
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0) break;
                job = _queue.First!.Value;
                _busy = true;
            }
            var retryLater = false;
            if (_dead)
            {
                job.Done.TrySetResult(null);
            }
            else if (_db == null)
            {
                retryLater = !Open();
                if (!retryLater)
                {
                    // open at last: the job waiting at the head runs on the next turn
                    lock (_gate) _busy = false;
                    delay = FirstRetry;
                    continue;
                }
            }
            else
            {
                try
                {
                    var result = job.Work(_db);
                    job.Done.TrySetResult(result);
                    Recovered();
                }
                catch (SqliteException e) when (job.Retry && IsRefusal(e))
                {
                    Failing(e);
                    retryLater = true;
                }
                catch (Exception e)
                {
                    // the caller hears of it while it waits; after that only the log does
                    if (Interlocked.CompareExchange(ref job.State, Job.Failed, 0) == 0) job.Done.TrySetException(e);
                    else
                    {
                        job.Done.TrySetResult(null);
                        GameLog.Error($"{_name}: a write failed: {e.Message}");
                    }
                }
            }
            lock (_gate)
            {
                if (!retryLater && _queue.First?.Value == job) _queue.RemoveFirst();
                _busy = false;
                Monitor.PulseAll(_gate);
                if (retryLater)
                {
                    // closing: a store that still refuses gets no further tries (each can take a second)
                    if (_stopping && (_failing != null || DateTime.UtcNow >= _stopBy)) break;
                    Monitor.Wait(_gate, delay);
                    delay = delay * 2 > LastRetry ? LastRetry : delay * 2;
                    continue;
                }
            }
            delay = FirstRetry;
        }
        lock (_gate)
        {
            foreach (var left in _queue) left.Done.TrySetResult(null);
            if (_queue.Count > 0) GameLog.Error($"{_name}: {_queue.Count} writes could not be made before the game closed");
            _queue.Clear();
            _busy = false;
            Monitor.PulseAll(_gate);
        }
        _db?.Dispose();
        _db = null;
    }

    /// <summary>Opens and checks the store; moves a damaged file aside. False when it must be tried again later.</summary>
    bool Open()
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? db = null;
            try
            {
                if (_path != null && Directory.Exists(_path)) throw new StoreDamagedException("it is a folder");
                // shorter than a store's header: SQLite would take it for an empty store and write over it
                if (_path != null && File.Exists(_path) && new FileInfo(_path).Length is > 0 and < 100)
                    throw new StoreDamagedException($"it is only {new FileInfo(_path).Length} bytes long");
                db = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = _path ?? ":memory:",
                    Pooling = false,
                    DefaultTimeout = 1,
                }.ToString());
                db.Open();
                using (var cmd = db.CreateCommand())
                {
                    cmd.CommandText = "PRAGMA busy_timeout=100;";
                    cmd.ExecuteNonQuery();
                }
                var result = _init(db);
                _db = db;
                _opened.TrySetResult(result);
                Recovered();
                return true;
            }
            catch (SqliteException e) when (IsRefusal(e))
            {
                db?.Dispose();
                Failing(e);
                return false;
            }
            catch (Exception e) when (e is SqliteException or StoreDamagedException or InvalidCastException or FormatException or InvalidOperationException or OverflowException)
            {
                db?.Dispose();
                if (_path == null || attempt > 0)
                {
                    GameLog.Error($"{_name} cannot be used ({e.Message}); this run keeps nothing in it");
                    _dead = true;
                    _opened.TrySetException(e);
                    return true;
                }
                MoveAside(e.Message);
            }
        }
        return true;
    }

    void MoveAside(string why) => StoreFiles.MoveAside(_path!, why);

    /// <summary>The store refusing work for now (locked, busy, disk full or failing), as opposed to a fault in the work.</summary>
    public static bool IsRefusal(SqliteException e) => e.SqliteErrorCode is 5 or 6 or 8 or 10 or 13 or 15 || e.SqliteExtendedErrorCode is 5 or 6;

    void Failing(SqliteException e)
    {
        var kind = e.SqliteErrorCode switch
        {
            5 or 6 => "is locked by another program",
            13 => "cannot be written: the disk is full",
            8 => "is read-only",
            _ => "cannot be written",
        };
        if (_failing == kind) return;
        _failing = kind;
        GameLog.Warn($"{_name} {kind} ({e.Message}); its writes wait in memory and are tried again");
    }

    void Recovered()
    {
        if (_failing == null) return;
        _failing = null;
        GameLog.Info($"{_name} takes writes again");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            // what is queued gets a moment to reach the disk
            _stopBy = DateTime.UtcNow + StopWait;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(StopWait + TimeSpan.FromSeconds(2));
    }

    /// <summary>How long closing keeps trying queued work that the store refuses.</summary>
    public static TimeSpan StopWait { get; set; } = TimeSpan.FromSeconds(1.5);
}

/// <summary>What a store does with a file it cannot use.</summary>
public static class StoreFiles
{
    /// <summary>
    /// Renames a store file (or a folder in its place) to "&lt;name&gt;.unreadable-&lt;UTC time&gt;", with its journal
    /// files, and logs it; returns the new path, or null when it could not be moved (also logged).
    /// </summary>
    public static string? MoveAside(string path, string why)
    {
        var name = Path.GetFileName(path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (var i = 2; File.Exists(target) || Directory.Exists(target); i++) target = $"{path}.unreadable-{stamp}-{i}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            // the journal files belong to the old file: left beside the new one they would be read into it
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + side)) File.Move(path + side, target + side);
            GameLog.Error($"{name} could not be read ({why}); it was kept as {Path.GetFileName(target)} and a fresh one was started");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"{name} could not be read ({why}) nor moved aside ({e.Message})");
            return null;
        }
    }

    /// <summary>Whether an error opening a store means the file is damaged (not a database, malformed, a folder, another layout).</summary>
    public static bool IsDamage(Exception e) =>
        e is StoreDamagedException or InvalidCastException or FormatException or OverflowException
        || e is SqliteException s && !StoreWorker.IsRefusal(s);
}

/// <summary>A store file that is not what it should be (the message says how).</summary>
public sealed class StoreDamagedException(string message) : Exception(message);

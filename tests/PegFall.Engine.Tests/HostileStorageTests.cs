/*
 * Puts the data folder, the rotating log, the store's worker thread and the SQLite preference
 * store under failing conditions and checks what is kept, reported or dropped. Files live in a
 * HostileFolder, whose Log gathers the lines some tests search for. The preference tests share one
 * path: write a store, let go of SQLite's pooled connections, damage or lock the file from
 * outside, then open it again and compare.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using PegFall.Engine.Storage;
using PegFall.TestSupport;

namespace PegFall.Engine.Tests;

/// <summary>The data folder, the log and the preference store on a machine that refuses them.</summary>
public sealed class HostileStorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// files.
    /// </summary>
    readonly HostileFolder _folder = new("pegfall-hostile-");

    List<string> Log => _folder.Log;

    public void Dispose()
    {
        // GameLog is static: an open file or a lowered size limit would carry over into the next
        // test, so both are reset before the folder goes.
        GameLog.CloseFile();
        GameLog.MaxFileBytes = GameLog.DefaultMaxFileBytes;
        _folder.Dispose();
    }

    string In(string name) => _folder.In(name);

    // ---- the data folder ----

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("logs file", "log folder")]
    [InlineData("second copy", "already running on the data folder")]
    [InlineData("lock a folder", "is a folder where the game keeps its lock file")]
    public void A_data_folder_that_cannot_be_used_is_named_with_what_is_wrong(string fault, string words)
    {
        // Only a path so far; each case puts in place just what its fault needs, for example a
        // plain file where the folder should be.
        var folder = In("data");
        DataFolder? first = null;
        switch (fault)
        {
            case "file": File.WriteAllText(folder, "not a folder"); break;
            case "logs file":
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "logs"), "not a folder");
                break;
            // The first copy stays open until the finally block, so the Open under test meets a
            // lock that is still held.
            case "second copy": first = DataFolder.Open(folder); break;
            case "lock a folder": Directory.CreateDirectory(Path.Combine(folder, DataFolder.LockFileName)); break;
        }
        try
        {
            var e = Assert.Throws<DataFolderException>(() => DataFolder.Open(folder));
            Assert.Contains(words, e.Message);
            // The message has to name the path at fault, which for a bad logs entry is the inner
            // path and not just the data folder.
            Assert.Contains(fault == "logs file" ? Path.Combine(folder, "logs") : folder, e.Message);
        }
        finally
        {
            first?.Dispose();
        }
    }

    [Fact]
    public void The_lock_goes_with_the_copy_that_held_it()
    {
        var folder = In("data");
        // Opened and closed at once; a lock that outlived its holder would make the next Open
        // throw.
        DataFolder.Open(folder).Dispose();
        using var again = DataFolder.Open(folder);
        Assert.True(Directory.Exists(again.LogsPath));
    }

    // ---- the log ----

    [Fact]
    public void The_log_rotates_into_a_few_files_of_bounded_size()
    {
        // Each message has at least 47 characters, so 2,000 of them come to over 94,000 bytes,
        // more than 23 files' worth. Four files can only remain if rotation deletes the oldest.
        GameLog.MaxFileBytes = 4_000;
        var path = In("logs/pegfall.log");
        GameLog.OpenFile(path);
        for (var i = 0; i < 2_000; i++) GameLog.Write(LogLevel.Info, $"line {i} " + new string('x', 40));
        GameLog.CloseFile();

        var files = Directory.GetFiles(In("logs")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "pegfall.1.log", "pegfall.2.log", "pegfall.3.log", "pegfall.log" }, files);
        Assert.All(files, f => Assert.InRange(new FileInfo(In("logs/" + f)).Length, 1, 4_000));
        // newest last: the current file ends with the last line, the oldest kept file comes before pegfall.2.log
        Assert.EndsWith("line 1999 " + new string('x', 40), File.ReadAllLines(path)[^1]);
        // Not strictly earlier, because quick rotations can leave equal time stamps.
        Assert.True(File.GetLastWriteTimeUtc(In("logs/pegfall.3.log")) <= File.GetLastWriteTimeUtc(In("logs/pegfall.1.log")));
    }

    [Fact]
    public void A_log_line_that_cannot_be_written_is_dropped_and_the_game_goes_on()
    {
        // writes to /dev/full fail as on a full disk
        if (!File.Exists("/dev/full")) return;
        // The device opens normally and fails only on writing. Where it does not exist the test
        // has already returned and counts as passed.
        GameLog.OpenFile("/dev/full");
        var heard = 0;
        // A named local function, so that the finally block can take the same handler off the
        // static event again.
        void Count(LogLevel l, string m) => heard++;
        GameLog.LineWritten += Count;
        try
        {
            for (var i = 0; i < 5; i++) GameLog.Error("the disk is full " + i);
        }
        finally
        {
            GameLog.LineWritten -= Count;
        }
        Assert.Equal(5, heard);
        Assert.Equal(5, GameLog.DroppedLines);
    }

    // ---- the store's own thread ----

    [Fact]
    public async Task Queued_work_runs_in_order_and_a_failure_reaches_the_caller_only_while_it_waits()
    {
        using var store = new StoreWorker(null, _ => null);
        // Waiting for the store to open first keeps the opening time out of the time limits used
        // below.
        await store.Opened.WaitAsync(TimeSpan.FromSeconds(5));
        var order = new List<int>();

        // a waiting caller gets the work's own error
        var e = Assert.Throws<InvalidOperationException>(() => store.Write<int>(_ => throw new InvalidOperationException("broke while waited for"), TimeSpan.FromSeconds(5), 0));
        Assert.Equal("broke while waited for", e.Message);

        // behind slow work nobody waits: the results come later, in order, and a failure goes to the log
        store.Write(_ => { Thread.Sleep(200); lock (order) order.Add(1); return 1; }, TimeSpan.Zero, 0);
        // The slow item needs only 200 ms of the five seconds allowed, so getting the fallback -1
        // shows that this call did not wait behind it. The work still runs later, as the 2 in the
        // order shows.
        Assert.Equal(-1, store.Write(_ => { lock (order) order.Add(2); return 2; }, TimeSpan.FromSeconds(5), -1));
        store.Write<int>(_ => throw new InvalidOperationException("broke unwatched"), TimeSpan.FromSeconds(5), 0);
        // This read does wait, and being last in the queue it returns only after the three writes
        // before it. That is why the order and the log can be checked straight away.
        Assert.Equal(3, store.Read(_ => { lock (order) order.Add(3); return 3; }, TimeSpan.FromSeconds(5), -1));

        Assert.Equal(new[] { 1, 2, 3 }, order);
        Assert.Contains(Log, l => l == "(memory store): a write failed: broke unwatched");
    }

    // ---- the preference store ----

    public static TheoryData<string> Damage => new() { "garbage", "truncated", "wrong layout", "folder", "empty value", "unknown kind", "shorter than a header" };

    /// <summary>
    /// Writes a sound store with two keys, then spoils it in the named way. Each name in Damage
    /// needs a case here: an unknown one would pass through the switch and leave the store whole.
    /// </summary>
    void Damaged(string path, string how)
    {
        using (var p = new Preferences(path))
        {
            p.SetInt("plays", 3);
            p.SetString("name", "kept");
        }
        // A disposed SQLite connection can stay open in the pool and hold the file, so the pools
        // are emptied before the file is rewritten or deleted.
        SqliteConnection.ClearAllPools();
        switch (how)
        {
            case "garbage": File.WriteAllBytes(path, Encoding.ASCII.GetBytes(new string('#', 5000))); break;
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                // The start of the file stays intact and only its end is missing, unlike the
                // garbage case, where nothing of the database is left.
                File.WriteAllBytes(path, bytes[..(bytes.Length - 1000)]);
                break;
            case "wrong layout":
                File.Delete(path);
                HostileFolder.Sql(path, "CREATE TABLE prefs (a, b)");
                break;
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            // This case and the next leave a valid database with one unusable row. The good key
            // "name" is still there, yet the whole store has to be set aside.
            case "empty value": HostileFolder.Sql(path, "INSERT OR REPLACE INTO prefs VALUES ('plays', 0, NULL)"); break;
            case "unknown kind": HostileFolder.Sql(path, "INSERT OR REPLACE INTO prefs VALUES ('plays', 7, 1)"); break;
            case "shorter than a header": File.WriteAllBytes(path, [1, 2, 3]); break;
        }
    }

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_preference_store_is_kept_aside_and_a_fresh_one_takes_its_place(string how)
    {
        var path = In("prefs.db");
        Damaged(path, how);
        // Read before the store is reopened, to compare with the copy set aside. Null means a
        // folder stands at the path, and then only its being kept is checked.
        var damagedBytes = File.Exists(path) ? File.ReadAllBytes(path) : null;

        using (var p = new Preferences(path))
        {
            Assert.Empty(p.Keys);
            p.SetInt("after", 1);
        }

        // SQLite may keep -wal and -shm files beside a database; they are left out so that exactly
        // one entry stands for the kept store.
        var aside = Directory.GetFileSystemEntries(_folder.Dir, "prefs.db.unreadable-*").Where(e => !e.EndsWith("-wal") && !e.EndsWith("-shm")).ToList();
        var kept = Assert.Single(aside);
        if (damagedBytes != null) Assert.Equal(damagedBytes, File.ReadAllBytes(kept));
        else Assert.True(Directory.Exists(kept));
        Assert.Contains(Log, l => l.StartsWith("prefs.db could not be read") && l.Contains(Path.GetFileName(kept)));
        // Opening the store a second time shows that the replacement reached the disk and is not
        // itself set aside.
        using var again = new Preferences(path);
        Assert.Equal(1, again.GetInt("after"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_locked_by_another_program_keeps_changes_in_memory_and_writes_them_when_it_is_free(bool readersToo)
    {
        var path = In("prefs.db");
        // The stored 1 differs from the default 0, so the first read below tells whether the file
        // could be read.
        using (var p = new Preferences(path)) p.SetInt("plays", 1);
        SqliteConnection.ClearAllPools();

        // with the exclusive locking mode and a write, even readers are kept out
        var other = HostileFolder.Hold(path, readersToo ? "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO prefs VALUES ('other', 0, 1);" : "BEGIN EXCLUSIVE");
        using var prefs = new Preferences(path);
        // reading goes on beside a writer; kept out, the run starts from defaults
        Assert.Equal(readersToo ? 0 : 1, prefs.GetInt("plays"));
        prefs.SetInt("plays", 2);
        prefs.SetString("name", "while locked");
        Assert.Equal(2, prefs.GetInt("plays"));
        // False means the time ran out with changes still unwritten; they have to stay queued for
        // the later Flush.
        Assert.False(prefs.Flush(TimeSpan.FromSeconds(2.5)));
        Assert.Contains(Log, l => l.StartsWith("prefs.db is locked by another program"));

        other.Dispose(); // the other program lets go
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains(Log, l => l == "prefs.db takes writes again");
        // Closed by hand so that the next store reads only what is on disk. The using declaration
        // disposes it once more at the end, so Dispose has to bear a second call.
        prefs.Dispose();
        using var again = new Preferences(path);
        Assert.Equal(2, again.GetInt("plays"));
        Assert.Equal("while locked", again.GetString("name"));
    }
}

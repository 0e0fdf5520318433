/*
 * Builds the damaged data and content folders of the fault suite, together with the rule for
 * judging each run. Make seeds a random generator and hands it to the builder for the kind, which
 * damages the files at once and returns a FaultCase. The case's Judge is a closure over what was
 * damaged and is called only after the program has run on that folder. It returns null for a pass,
 * or a text starting with LOST or MISSING, which the suite sorts by that prefix. Helpers below
 * find damaged files put aside and read the launch count that shows which save was played on.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Faults.Tests;

/// <summary>
/// The suite deals out kinds by case number, so the order here decides what a number means: case 9
/// of seven kinds is index 2, the settings save.
/// </summary>
public enum FaultKind
{
    /// <summary>data.json (and sometimes its backup) damaged byte-wise or replaced by something that is not a file.</summary>
    SaveFile,
    /// <summary>data.json readable, with numbers no member can hold: overflowing, out of range, thousands of plinkos.</summary>
    SaveNumbers,
    /// <summary>
    /// settingsData.json damaged in the same ways as the save, while the game data itself must go
    /// on untouched.
    /// </summary>
    SettingsSave,
    /// <summary>
    /// prefs.db, the only store that can also get a row with a null value.
    /// </summary>
    Preferences,
    /// <summary>
    /// analytics.db, damaged as a whole store or given tables of another shape.
    /// </summary>
    Outbox,
    /// <summary>services.db of the local services the game starts.</summary>
    Services,
    /// <summary>
    /// The only kind that is meant to stop the program at the start, and the only one that uses the
    /// content folder.
    /// </summary>
    Content,
}

/// <summary>What went wrong in one case; all false is a pass.</summary>
public sealed record Verdict(bool Hung, bool Aborted, bool Lost, bool MissingMessage, string Detail)
{
    public bool Passed => !Hung && !Aborted && !Lost && !MissingMessage;
}

/// <summary>One generated fault: what was done to the data folder or the content, and how to judge the run.</summary>
public sealed class FaultCase
{
    public required FaultKind Kind { get; init; }
    public required int Seed { get; init; }
    public required string What { get; init; }
    /// <summary>Judges a run that did not hang and did not abort.</summary>
    public required Func<HostOutcome, string, string?> Judge { get; init; }
    /// <summary>Whether the run is expected to stop at the start with exit 1 (a content fault).</summary>
    public bool StopsAtStart { get; init; }
    /// <summary>
    /// Handed to the run by the suite. Only content cases put something in it, the path of their
    /// damaged folder.
    /// </summary>
    public Dictionary<string, string> Env { get; } = new();
    public override string ToString() => $"{Kind} #{Seed}: {What}";
}

/// <summary>
/// Makes fault cases from a seed. Each starts from a good data folder of a real run (<see cref="Baseline"/>), damages
/// one thing, and says what the run must show: the program neither hangs nor dies, nothing that was saved is lost
/// (an unreadable file is kept aside, a readable one is played on), and the player or the log is told.
/// </summary>
public static class Faults
{
    /// <summary>
    /// Used only in messages; the value is read through the typed member. The count goes up by one
    /// per launch, which tells a continued save from a backup or a new game.
    /// </summary>
    public const string Witness = "timesAppWasOpened";

    /// <summary>
    /// Needs a system with libc. SetLastError keeps the error number for the message in Damage.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// All choices of a case come from this one generator in a fixed order. An added, removed or
    /// moved draw changes what the existing seeds produce.
    /// </summary>
    public static FaultCase Make(FaultKind kind, int seed, string dataDir, string contentDir, Baseline baseline)
    {
        var rng = new Random(seed);
        return kind switch
        {
            FaultKind.SaveFile => SaveFileCase(rng, seed, dataDir, baseline),
            FaultKind.SaveNumbers => SaveNumbersCase(rng, seed, dataDir, baseline),
            FaultKind.SettingsSave => SettingsCase(rng, seed, dataDir, baseline),
            FaultKind.Preferences => StoreCase(rng, seed, dataDir, baseline, "prefs.db", FaultKind.Preferences),
            FaultKind.Outbox => StoreCase(rng, seed, dataDir, baseline, "analytics.db", FaultKind.Outbox),
            FaultKind.Services => StoreCase(rng, seed, dataDir, baseline, "services.db", FaultKind.Services),
            FaultKind.Content => ContentCase(rng, seed, dataDir, contentDir, baseline),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    // ---- damaging a file ----

    static readonly string[] FileDamage = ["garbage", "truncated", "flipped", "empty", "zeros", "fifo", "folder", "huge", "device"];

    /// <summary>Damages a file; returns the bytes now there (null when it is no longer a regular file) and whether it must count as unreadable.</summary>
    static (byte[]? Bytes, bool Unreadable) Damage(Random rng, string path, string how)
    {
        // The good bytes are read first and the name is then freed, because the pipe, the link,
        // the folder and the new file cannot be made over an existing file.
        var good = File.ReadAllBytes(path);
        File.Delete(path);
        switch (how)
        {
            case "garbage":
                // One to 4999 bytes. A single byte needs no check below, since a lone brace is not
                // complete JSON.
                var junk = new byte[rng.Next(1, 5000)];
                rng.NextBytes(junk);
                if (junk.Length > 1 && junk[0] == '{') junk[0] = 0; // plain JSON starts so; this must stay garbage
                File.WriteAllBytes(path, junk);
                return (junk, true);
            case "truncated":
                // A file of 1000 bytes keeps 1 to 998 of them. Math.Max keeps the range valid for
                // very short files, where one byte is left.
                var cut = good[..rng.Next(1, Math.Max(2, good.Length - 1))];
                File.WriteAllBytes(path, cut);
                // Only a length that is not a multiple of 16 must be reported: 1000 bytes must,
                // 1008 need not.
                return (cut, cut.Length % 16 != 0);
            case "flipped":
                var flipped = (byte[])good.Clone();
                // One to eight hits. The mask is never zero, so each hit changes its byte, but two
                // hits on one place can cancel out. The result may still be readable, hence the
                // false below.
                for (var i = rng.Next(1, 9); i > 0; i--) flipped[rng.Next(flipped.Length)] ^= (byte)rng.Next(1, 256);
                File.WriteAllBytes(path, flipped);
                return (flipped, false);
            case "empty":
                // Not marked as unreadable, so silence alone is no failure. The judges also skip
                // the check for a kept copy, as there are no bytes to look for.
                File.WriteAllBytes(path, []);
                return ([], false);
            case "zeros":
                var zeros = new byte[good.Length];
                File.WriteAllBytes(path, zeros);
                return (zeros, true);
            case "fifo":
                // C# has no octal literals, so the mode is parsed: 644 in base 8 is 420, read and
                // write for the owner and read for the rest.
                if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastWin32Error());
                return (null, true);
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "a folder where a file belongs");
                return (null, true);
            case "huge":
                // SetLength gives the file its size without writing the content, just past the
                // limit that SaveFile sets.
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(SaveFile.MaxBytes + 1024);
                return (null, true);
            case "device":
                // Reading this device never reaches an end, so a reader that trusts the end of the
                // file would not stop.
                File.CreateSymbolicLink(path, "/dev/zero");
                return (null, true);
            default:
                throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    /// <summary>
    /// Uses one draw. An empty list throws, so callers filter their lists to leave at least one
    /// item.
    /// </summary>
    static T Pick<T>(Random rng, IReadOnlyList<T> items) => items[rng.Next(items.Count)];

    /// <summary>Whether something at the data folder holds exactly these bytes (the damaged file kept, under any name).</summary>
    static bool Kept(string dataDir, string name, byte[]? bytes)
    {
        var aside = Directory.EnumerateFileSystemEntries(dataDir, name + ".unreadable-*").ToList();
        // a pipe, a folder, a device or an oversized file: kept when something was put aside under the name
        if (bytes == null) return aside.Count > 0;
        // The file's own name counts too, as damage left in place is not lost. Links are ruled out
        // and lengths compared before anything is read, so a link to a device is never followed.
        // Empty content never matches, which is why callers leave out "empty".
        return aside.Append(Path.Combine(dataDir, name))
            .Where(c => File.Exists(c) && new FileInfo(c).LinkTarget == null && new FileInfo(c).Length == bytes.Length && bytes.Length > 0)
            .Any(c => File.ReadAllBytes(c).AsSpan().SequenceEqual(bytes));
    }

    /// <summary>
    /// Null stands for a missing file, an unreadable one and one without user data alike.
    /// Exceptions other than those listed go through and fail the suite.
    /// </summary>
    static int? WitnessOf(string dataDir)
    {
        var path = Path.Combine(dataDir, "data.json");
        if (!File.Exists(path)) return null;
        try
        {
            return new SaveFile(path, SaveKeys.FromSettings()).Parse<SerializableDataObject>(File.ReadAllBytes(path)).UserData?.timesAppWasOpened;
        }
        catch (Exception e) when (e is IOException or System.Security.Cryptography.CryptographicException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>The saved game after the run must be the one it started from, one launch on.</summary>
    static string? Continued(string dataDir, int before)
    {
        // A count of 2 before the run must be 3 after it. Null never equals the expected number,
        // so an unreadable save is reported as lost as well.
        var after = WitnessOf(dataDir);
        return after == before + 1 ? null : $"LOST: the save after the run has {Witness} {after?.ToString() ?? "(unreadable)"}, expected {before + 1}";
    }

    // ---- the cases ----

    static FaultCase SaveFileCase(Random rng, int seed, string dataDir, Baseline b)
    {
        var main = Path.Combine(dataDir, "data.json");
        var how = Pick(rng, FileDamage);
        var (bytes, unreadable) = Damage(rng, main, how);
        // One case in three damages the backup too, and only such a case may end in a new game.
        var backupToo = rng.Next(3) == 0;
        byte[]? backupBytes = null;
        var backupHow = "";
        if (backupToo)
        {
            // The flag for unreadable is dropped here; the bytes are kept to check later that the
            // backup was put aside.
            backupHow = Pick(rng, ["garbage", "truncated", "zeros", "fifo", "folder"]);
            (backupBytes, _) = Damage(rng, main + ".bak", backupHow);
        }
        return new FaultCase
        {
            Kind = FaultKind.SaveFile, Seed = seed, What = $"data.json {how}" + (backupToo ? $", data.json.bak {backupHow}" : ""),
            Judge = (run, dir) =>
            {
                // The restore message has priority, so a log that holds both messages is judged as
                // a restore and not as a new game.
                var fromBackup = run.Stderr.Contains("The saved game data was restored from its backup", StringComparison.Ordinal);
                var newGame = !fromBackup && run.Stderr.Contains("The saved game data could not be read", StringComparison.Ordinal);
                var after = WitnessOf(dir);
                // Once the program says that the save was damaged, the damaged bytes must still be
                // found in the folder, whichever way the game went on.
                if ((fromBackup || newGame) && how != "empty" && !Kept(dir, "data.json", bytes))
                    return "LOST: the damaged data.json was not kept aside";
                // The backup is one launch older, so a backup count of 1 must have become 2, not
                // the 3 of the main save.
                if (fromBackup)
                    return after == b.BackupWitness + 1 ? null : $"LOST: restored from the backup, yet {Witness} is {after} (backup {b.BackupWitness})";
                if (newGame)
                {
                    // A new game is right only when there was no good backup to fall back on.
                    if (!backupToo) return "LOST: a new game started although the backup was good";
                    if (!Kept(dir, "data.json.bak", backupBytes)) return "LOST: the damaged data.json.bak was not kept aside";
                    // A new game has been opened once, by this run.
                    return after == 1 ? null : $"LOST: a new game was announced, yet {Witness} is {after}";
                }
                // From here on the log told of no damage. That is a failure for a file that must
                // be unreadable. Otherwise the count must be one higher, except after "flipped",
                // where any readable count passes because the flips may have changed the content
                // itself.
                if (unreadable) return "MISSING: an unreadable data.json and no word of it";
                // no word of damage: the save was readable and must be played on
                return after is { } a && (a == b.Witness + 1 || how == "flipped") ? null : $"LOST: no word of damage, yet {Witness} is {after?.ToString() ?? "(unreadable)"} (was {b.Witness})";
            },
        };
    }

    /// <summary>
    /// Includes values past the range of float, such as 1e39, and past int, such as 2147483648,
    /// beside plain negative ones. A member listed more often is picked more often: tokens has 4 of
    /// the 17 entries.
    /// </summary>
    static readonly (string Member, JsonNode Value)[] Absurd =
    [
        ("tokens", JsonValue.Create(1e39)), ("tokens", JsonValue.Create(-1e39)), ("tokens", JsonValue.Create(3e38)), ("tokens", JsonValue.Create(-5.0)),
        ("money", JsonValue.Create(1e39)), ("money", JsonValue.Create(1e300)), ("money", JsonValue.Create(-0.5)),
        ("timeForNextPlinko", JsonValue.Create(1e30)), ("timeForNextPlinko", JsonValue.Create(-1e39)), ("timeForNextPlinko", JsonValue.Create(-3.0)),
        ("timeCounterTokenMultiplier", JsonValue.Create(1e39)), ("timeCounterTokenMultiplier", JsonValue.Create(-7.0)),
        ("availablePlinkos", JsonValue.Create(1e20)), ("availablePlinkos", JsonValue.Create(2147483648L)), ("availablePlinkos", JsonValue.Create(-7)),
        ("numberOfAvailableSpins", JsonValue.Create(1e12)), ("superSlotsNumber", JsonValue.Create(3.5e9)),
    ];

    static FaultCase SaveNumbersCase(Random rng, int seed, string dataDir, Baseline b)
    {
        var main = Path.Combine(dataDir, "data.json");
        var keys = SaveKeys.FromSettings();
        // The good save is decoded to JSON text, changed as a tree and written back as plain JSON,
        // so that only the numbers are at fault and not the encoding.
        var json = new SaveFile(main, keys).Decode(File.ReadAllBytes(main));
        var doc = JsonNode.Parse(json)!.AsObject();
        var user = doc["UserData"]!.AsObject();
        var expected = new List<string>();
        var done = new List<string>();
        // One to three draws, though a repeated member is skipped, so a case may change fewer
        // members than it draws.
        for (var i = rng.Next(1, 4); i > 0; i--)
        {
            var (member, value) = Pick(rng, Absurd);
            // The equals sign is part of the match, so one member name that starts with another is
            // not taken for it.
            if (done.Any(d => d.StartsWith(member + "=", StringComparison.Ordinal))) continue;
            // A node can have only one parent, and the table is shared by cases that run in
            // parallel, so each case attaches its own clone.
            user[member] = value.DeepClone();
            done.Add($"{member}={value.ToJsonString()}");
            // The name of the member must turn up in a warning or an error of the run.
            expected.Add(member);
        }
        if (rng.Next(2) == 0)
        {
            // plinkos in flight: many, some far off the board or with overflowing numbers
            var count = Pick(rng, [1, 5, 300, 10_000]);
            var list = new JsonArray();
            var offBoard = 0;
            for (var i = 0; i < count; i++)
            {
                // One plinko in four lies off the board; the others get an x from -3 to 3.
                var off = rng.Next(4) == 0;
                if (off) offBoard++;
                JsonNode x = off ? Pick<JsonNode>(rng, [JsonValue.Create(1e39), JsonValue.Create(-1e30), JsonValue.Create(55.0)]) : JsonValue.Create(rng.NextDouble() * 6 - 3);
                // Drawn for each plinko, one in five. It is counted only when the plinko is not
                // off the board already, so each dropped plinko counts once.
                var badVelocity = rng.Next(5) == 0;
                // a plinko with a number that does not fit is dropped whole, like one off the board
                if (badVelocity && !off) offBoard++;
                var velocity = badVelocity ? (JsonNode)JsonValue.Create(1e39) : JsonValue.Create(rng.NextDouble() * 4 - 2);
                list.Add(new JsonObject
                {
                    ["position"] = new JsonArray(x.DeepClone(), JsonValue.Create(rng.NextDouble() * 8 - 3)),
                    ["velocity"] = new JsonArray(velocity, JsonValue.Create(-1.0)),
                    ["state"] = 0,
                });
            }
            // Replaces the plinkos of the baseline, so the counts below cover the whole list.
            doc["Plinkos"] = new JsonObject { ["Plinkos"] = list };
            done.Add($"{count} plinkos ({offBoard} off the board or too fast to hold)");
            if (offBoard > 0) expected.Add("plinkos");
            // More than 200 sound plinkos call for a second message. About four in ten are
            // dropped: 300 plinkos leave some 180 and usually need none, while 10,000 leave some
            // 6,000 and do.
            if (count - offBoard > 200) expected.Add("were restored and");
        }
        File.WriteAllText(main, doc.ToJsonString()); // plain JSON is read as it is
        return new FaultCase
        {
            Kind = FaultKind.SaveNumbers, Seed = seed, What = "data.json with " + string.Join(", ", done),
            Judge = (run, dir) =>
            {
                // Comes first, as it also proves that the save can be parsed and has user data,
                // which the reading below relies on.
                if (Continued(dir, b.Witness) is { } lost) return lost;
                // The word may stand anywhere in a line and in any case, but the line must start
                // with WARN or ERROR. A mention at another level does not count.
                var missing = expected.Where(m => !run.Stderr.Split('\n').Any(l => l.Contains(m, StringComparison.OrdinalIgnoreCase) && (l.StartsWith("WARN", StringComparison.Ordinal) || l.StartsWith("ERROR", StringComparison.Ordinal)))).ToList();
                if (missing.Count > 0) return "MISSING: no log line about " + string.Join(", ", missing);
                var saved = new SaveFile(Path.Combine(dir, "data.json"), keys).Parse<SerializableDataObject>(File.ReadAllBytes(Path.Combine(dir, "data.json")));
                var u = saved.UserData!;
                // The cast makes a double outside the float range infinite, so 1e39 in tokens or
                // money is caught even though a double can hold it.
                if (!float.IsFinite((float)u.tokens) || !float.IsFinite((float)u.money) || !float.IsFinite(u.timeForNextPlinko))
                    return $"LOST: the save after the run holds tokens {u.tokens}, money {u.money}, timer {u.timeForNextPlinko}";
                return null;
            },
        };
    }

    /// <summary>
    /// Only the settings file is damaged, so the game data must go on as if nothing had happened,
    /// and that is judged first.
    /// </summary>
    static FaultCase SettingsCase(Random rng, int seed, string dataDir, Baseline b)
    {
        var path = Path.Combine(dataDir, "settingsData.json");
        var how = Pick(rng, FileDamage);
        var (bytes, unreadable) = Damage(rng, path, how);
        return new FaultCase
        {
            Kind = FaultKind.SettingsSave, Seed = seed, What = "settingsData.json " + how,
            Judge = (run, dir) =>
            {
                if (Continued(dir, b.Witness) is { } lost) return lost;
                // Either message will do, as the settings may come back from a backup or not at
                // all.
                var said = run.Stderr.Contains("The saved settings could not be read", StringComparison.Ordinal)
                           || run.Stderr.Contains("The saved settings was restored from its backup", StringComparison.Ordinal);
                if (unreadable && !said) return "MISSING: unreadable settings and no word of it";
                // Whenever the program reports damage the old bytes must be kept, even for damage
                // that it was not bound to notice.
                if (said && how != "empty" && !Kept(dir, "settingsData.json", bytes)) return "LOST: the damaged settings file was not kept aside";
                return null;
            },
        };
    }

    /// <summary>
    /// "garbage", "flipped", "folder" and "zeros" go on to Damage; the others are made in
    /// StoreCase, because they depend on the store format.
    /// </summary>
    static readonly string[] StoreDamage = ["garbage", "header", "truncated", "flipped", "schema", "folder", "null value", "zeros"];

    static FaultCase StoreCase(Random rng, int seed, string dataDir, Baseline b, string name, FaultKind kind)
    {
        var path = Path.Combine(dataDir, name);
        // the journal beside the file holds recent rows; damage the store as a whole
        Checkpoint(path);
        var how = Pick(rng, StoreDamage);
        // The row with a null value needs the prefs table, so the other stores get the wrong
        // schema instead, which makes that twice as likely for them.
        if (kind != FaultKind.Preferences && how == "null value") how = "schema";
        byte[]? bytes;
        // Stays true for the wrong header, the wrong schema and the null value; the truncated and
        // general cases set it from the result.
        var detectable = true;
        switch (how)
        {
            case "header":
                bytes = File.ReadAllBytes(path);
                // The text is 16 bytes long, exactly the length of the magic string at the start
                // of an SQLite file; the rest stays as it was.
                Encoding.ASCII.GetBytes("not a database!!").CopyTo(bytes, 0);
                File.WriteAllBytes(path, bytes);
                break;
            case "schema":
                // Opening a path without a file creates a new database. This one is sound as a
                // file but has tables with other columns, so the fault shows only when the program
                // uses them.
                File.Delete(path);
                using (var db = Open(path))
                    Exec(db, kind switch
                    {
                        FaultKind.Preferences => "CREATE TABLE prefs (a, b)",
                        FaultKind.Outbox => "CREATE TABLE events (x); CREATE TABLE cached (y)",
                        _ => "CREATE TABLE meta (x)",
                    });
                bytes = File.ReadAllBytes(path);
                break;
            case "null value":
                // One bad row in an otherwise good store. The connection is closed before the
                // bytes are read, so they include the row.
                using (var db = Open(path)) Exec(db, "INSERT OR REPLACE INTO prefs(key, kind, value) VALUES ('broken', 0, NULL)");
                bytes = File.ReadAllBytes(path);
                break;
            case "truncated":
                var good = File.ReadAllBytes(path);
                // cut inside the file: pages go missing (a cut on a page boundary can leave a smaller, sound store)
                bytes = good[..rng.Next(1, good.Length - 1)];
                // An SQLite file has a header of 100 bytes and pages of at least 512. A cut to
                // 1000 bytes must therefore be reported, while one to 1024 may look whole and need
                // not be.
                detectable = bytes.Length < 100 || bytes.Length % 512 != 0;
                File.WriteAllBytes(path, bytes);
                break;
            default:
                (bytes, var unreadable) = Damage(rng, path, how);
                // False for "flipped", where the store may still open and silence is accepted.
                detectable = unreadable;
                break;
        }
        return new FaultCase
        {
            Kind = kind, Seed = seed, What = $"{name} {how}",
            Judge = (run, dir) =>
            {
                // A broken side store must not cost the player the saved game, so this is judged
                // before the messages.
                if (Continued(dir, b.Witness) is { } lost) return lost;
                var said = run.Stderr.Contains($"{name} could not be read", StringComparison.Ordinal);
                if (detectable && !said) return $"MISSING: a damaged {name} and no word of it";
                // Applies even where silence would have passed: a store that is called unreadable
                // must be put aside, not thrown away.
                if (said && !Kept(dir, name, bytes)) return $"LOST: the damaged {name} was not kept aside";
                return null;
            },
        };
    }

    static SqliteConnection Open(string path)
    {
        // Without pooling the file is really closed on Dispose; a pooled connection could hold it
        // open while it is read, deleted or damaged.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Brings the store into a single file. The checkpoint moves the rows of the write-ahead log
    /// into the database, and the journal mode then stops using that log. Side files left behind
    /// would belong to the old content and could mix with the damaged file.
    /// </summary>
    static void Checkpoint(string path)
    {
        using (var db = Open(path)) Exec(db, "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;");
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Delete(path + side);
    }

    /// <summary>
    /// The files for the two cases that misspell tables and their members. The case for other
    /// content files leaves out names starting with "chances-", so a new chance file has to be
    /// listed here to be covered.
    /// </summary>
    static readonly string[] ChanceFileNames =
    [
        "chances-pegs.json", "chances-bottles.json", "chances-fruits.json", "chances-boosters.json", "chances-fever.json",
        "chances-slot.json", "chances-wheel.json", "chances-lotto.json", "chances-missions.json",
    ];

    static FaultCase ContentCase(Random rng, int seed, string dataDir, string contentDir, Baseline b)
    {
        // Read before the run, so that the judge can compare the save byte by byte; a run stopped
        // by its content must not write to it.
        var savedBefore = File.ReadAllBytes(Path.Combine(dataDir, "data.json"));
        string what;
        // Texts that the error output must contain, so that whoever edits the content can find the
        // fault.
        var mustName = new List<string>();
        // Draws 0 to 6. There is no case 5, so that draw goes to the default, the empty or absent
        // folder.
        switch (rng.Next(7))
        {
            case 0:
            {
                // a number of the board out of any sane range, or not a number
                var board = JsonNode.Parse(File.ReadAllText(Path.Combine(contentDir, "board.json")))!.AsObject();
                var numbers = Numbers(board, "").ToList();
                var (at, parent, key) = Pick(rng, numbers);
                var value = Pick<JsonNode>(rng, [JsonValue.Create(3e38), JsonValue.Create(-3e38), JsonValue.Create("lots"), JsonValue.Create(1e39)]);
                parent[key] = value;
                File.WriteAllText(Path.Combine(contentDir, "board.json"), board.ToJsonString());
                what = $"board.json {at} = {value.ToJsonString()}";
                // Only the first part of the path has to be named: for a number at a.b.c the
                // message must contain "a".
                mustName.AddRange(["board.json", at.Split('.')[0]]);
                break;
            }
            case 1:
            {
                var settings = Path.Combine(contentDir, "settings.json");
                // One in six replaces the whole root with valid JSON that is not an object; the
                // others change one value and leave the rest good.
                var choice = rng.Next(6);
                if (choice == 0)
                {
                    File.WriteAllText(settings, Pick(rng, ["[1, 2]", "\"saveKey\"", "42", "null"]));
                    what = "settings.json whose root is not an object";
                    mustName.Add("settings.json");
                }
                else
                {
                    var node = JsonNode.Parse(File.ReadAllText(settings))!.AsObject();
                    // The numbers have the right type, so only a check of their range can refuse
                    // them; the strings test the type.
                    var value = Pick<JsonNode>(rng, [JsonValue.Create(0), JsonValue.Create(1e-9), JsonValue.Create(-60), JsonValue.Create(1e12), JsonValue.Create("soon"), JsonValue.Create("NaN")]);
                    node["saveIntervalSeconds"] = value;
                    File.WriteAllText(settings, node.ToJsonString());
                    what = $"settings.json saveIntervalSeconds = {value.ToJsonString()}";
                    mustName.AddRange(["settings.json", "saveIntervalSeconds"]);
                }
                break;
            }
            case 2:
            {
                // a misspelt table name, in any table of any chance file
                var file = Pick(rng, ChanceFileNames);
                var node = JsonNode.Parse(File.ReadAllText(Path.Combine(contentDir, file)))!.AsObject();
                var (table, typo) = MisspellMember(rng, node);
                File.WriteAllText(Path.Combine(contentDir, file), node.ToJsonString());
                what = $"{file} table {table} spelt {typo}";
                // The message must show the misspelt name itself, not just the file.
                mustName.AddRange([file, typo]);
                break;
            }
            case 3:
            {
                // a misspelt member inside a table
                var file = Pick(rng, ChanceFileNames);
                var node = JsonNode.Parse(File.ReadAllText(Path.Combine(contentDir, file)))!.AsObject();
                // Keys starting with an underscore are notes and not tables, so they are never
                // picked.
                var table = Pick(rng, node.Select(p => p.Key).Where(k => !k.StartsWith('_')).ToList());
                var (member, typo) = MisspellMember(rng, node[table]!.AsObject());
                File.WriteAllText(Path.Combine(contentDir, file), node.ToJsonString());
                what = $"{file} table {table} member {member} spelt {typo}";
                // Asks for the file and the table, not for the misspelt member.
                mustName.AddRange([file, table]);
                break;
            }
            // Folder listings have no fixed order across systems, so the names are sorted to let a
            // seed pick the same file everywhere.
            case 4:
            {
                // any content file, cut short
                var file = Pick(rng, Directory.GetFiles(contentDir, "*.json").Select(Path.GetFileName).OfType<string>().Order().ToList());
                var text = File.ReadAllText(Path.Combine(contentDir, file));
                // At least the last three characters go, so the closing bracket is lost even when
                // a line break follows it: 100 characters leave 1 to 97.
                File.WriteAllText(Path.Combine(contentDir, file), text[..rng.Next(1, text.Length - 2)]);
                what = $"{file} truncated";
                mustName.Add(file);
                break;
            }
            case 6:
            {
                // a misspelt member anywhere in a content file that is not a chance table
                var files = Directory.GetFiles(contentDir, "*.json").Select(Path.GetFileName).OfType<string>()
                    .Where(f => !f.StartsWith("chances-", StringComparison.Ordinal) && f != "settings.json").Order().ToList();
                var file = Pick(rng, files);
                // These files may hold comments and trailing commas, which the default parser
                // refuses. The file is written back without them, and the misspelling stays the
                // only fault.
                var node = JsonNode.Parse(File.ReadAllText(Path.Combine(contentDir, file)), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
                // Objects that hold only notes, or nothing, are left out, since MisspellMember
                // needs a member to pick.
                var objects = Objects(node).Where(o => o.Any(p => !p.Key.StartsWith('_'))).ToList();
                var (member, typo) = MisspellMember(rng, Pick(rng, objects));
                File.WriteAllText(Path.Combine(contentDir, file), node.ToJsonString());
                what = $"{file} member {member} spelt {typo}";
                mustName.AddRange([file, typo]);
                break;
            }
            default:
            {
                // Both forms must name the folder's full path in the message. An empty folder
                // still exists, so a check for existence alone would let it through.
                var empty = rng.Next(2) == 0;
                foreach (var f in Directory.GetFiles(contentDir)) File.Delete(f);
                if (!empty) Directory.Delete(contentDir, recursive: true);
                what = empty ? "an empty content folder" : "a content folder that does not exist";
                mustName.Add(contentDir);
                break;
            }
        }
        // StopsAtStart makes the suite pass a failing exit code on to this judge, which then
        // accepts exit 1 and no other.
        var c = new FaultCase
        {
            Kind = FaultKind.Content, Seed = seed, What = what, StopsAtStart = true,
            Judge = (run, dir) =>
            {
                // Checked before the exit code, so a changed save is reported as lost whatever
                // else went wrong.
                if (!File.ReadAllBytes(Path.Combine(dir, "data.json")).AsSpan().SequenceEqual(savedBefore))
                    return "LOST: the save changed although the content stopped the start";
                if (run.ExitCode != 1) return $"MISSING: broken content, yet exit {run.ExitCode}";
                var missing = mustName.Where(n => !run.Stderr.Contains(n, StringComparison.Ordinal)).ToList();
                return missing.Count > 0 ? "MISSING: the message does not name " + string.Join(", ", missing) : null;
            },
        };
        // Points the run at the damaged copy; without it the case would not be tested on its own
        // content.
        c.Env["PEGFALL_CONTENT_DIR"] = contentDir;
        return c;
    }

    /// <summary>
    /// Walks nested objects and gives each number with its path, parent and key, so that the caller
    /// can replace it in place. Arrays and underscore keys are passed over: {"a": {"b": 1, "_n":
    /// 2}, "c": [3]} gives only a.b. The caller makes a list of the results before it changes one.
    /// </summary>
    static IEnumerable<(string At, JsonObject Parent, string Key)> Numbers(JsonObject obj, string prefix)
    {
        foreach (var (key, value) in obj.ToList())
        {
            if (key.StartsWith('_')) continue;
            var at = prefix.Length == 0 ? key : $"{prefix}.{key}";
            if (value is JsonObject inner)
                foreach (var n in Numbers(inner, at)) yield return n;
            else if (value is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number)
                yield return (at, obj, key);
        }
    }

    /// <summary>
    /// Gives the node itself first and then the objects inside it, through arrays as well. A null
    /// or a plain value gives nothing.
    /// </summary>
    static IEnumerable<JsonObject> Objects(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                yield return o;
                foreach (var p in o)
                foreach (var inner in Objects(p.Value)) yield return inner;
                break;
            case JsonArray a:
                foreach (var item in a)
                foreach (var inner in Objects(item)) yield return inner;
                break;
        }
    }

    /// <summary>Renames one member of <paramref name="obj"/> (not a '_' note) to a misspelling of its name.</summary>
    static (string Member, string Typo) MisspellMember(Random rng, JsonObject obj)
    {
        var member = Pick(rng, obj.Select(p => p.Key).Where(k => !k.StartsWith('_')).ToList());
        var typo = Misspell(rng, member);
        // The clone has no parent, so it can be attached under the new name. The renamed member
        // ends up last in the object, with its value unchanged.
        var value = obj[member]?.DeepClone();
        obj.Remove(member);
        obj[typo] = value;
        return (member, typo);
    }

    /// <summary>
    /// Drops, inserts or replaces one letter: "tokens" at index 2 may become "toens", "toakens" or
    /// "toxens". Names of one or two letters are not shortened but get a replacement. An x is
    /// replaced by y, so the result always differs from the name.
    /// </summary>
    static string Misspell(Random rng, string name)
    {
        var i = rng.Next(name.Length);
        return rng.Next(3) switch
        {
            0 when name.Length > 2 => name.Remove(i, 1),
            1 => name.Insert(i, ((char)('a' + rng.Next(26))).ToString()),
            _ => name[..i] + (name[i] == 'x' ? 'y' : 'x') + name[(i + 1)..],
        };
    }
}

/*
 * Starts the whole game as a separate headless process and judges it afterwards by its exit code,
 * its log and the files left in its data folder. One test follows a normal start from the services
 * coming up to their stopping, and checks the ids kept in the preference database against the log.
 * The other feeds in a faults file, first a valid one that drops the probe and then an unreadable
 * one. The log and databases are read only after the process has ended.
 */
namespace PegFall.Desktop.Tests;

/// <summary>The game with its local services inside, run headless as a script would.</summary>
public class EmbeddedServicesTests
{
    /// <summary>
    /// Throws when the log does not exist, so a run that never wrote one fails the test here.
    /// </summary>
    static string Log(TempDir dir) => File.ReadAllText(Path.Combine(dir.File("data"), "logs", "pegfall.log"));

    [Fact]
    public void A_start_brings_the_services_up_runs_the_kit_chain_in_order_with_masked_ids_and_stops_them()
    {
        using var dir = new TempDir();
        var run = DesktopProcess.RunHeadless(["--seconds", "8", "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = Log(dir);
        // These are fragments cut off before the parts that differ between runs, such as the port
        // and the ids.
        string[] order =
        {
            "Local services on http://127.0.0.1:",
            "marketing SDK: initialized successfully (uuid: ",
            "[kit] start-up step ReadDeviceInfo: started",
            "[kit] GAID: ",
            "[kit] start-up step ReadDeviceInfo: succeeded",
            "[kit] start-up step InitAdjoeSDK: started",
            "Kit started",
            "Local services stopped",
        };
        // IndexOf finds the first occurrence of each fragment, or -1 when it is absent.
        var at = order.Select(o => log.IndexOf(o, StringComparison.Ordinal)).ToArray();
        // Has to come before the order check: a missing first fragment gives -1, which would still
        // sort into place and pass.
        Assert.True(at.All(i => i >= 0), "missing: " + string.Join(", ", order.Where((o, i) => at[i] < 0)) + "\n" + log);
        // The positions equal their own sorted copy only if the fragments appear in the listed
        // order.
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.DoesNotContain("probe page did not answer", log);
        // the trusted clock read the embedded services' "Date" header
        Assert.DoesNotContain("Could not read the time from the web", log);

        // the ids are in the preference store, and only their first four characters reach the log
        var prefs = Path.Combine(dir.File("data"), "prefs.db");
        Assert.True(File.Exists(prefs));
        foreach (var key in new[] { "attributionUserId", "advertisingId" })
        {
            var id = Sql(prefs, $"SELECT value FROM prefs WHERE key = '{key}'");
            Assert.True(Guid.TryParse(id, out _), $"{key}: {id}");
            // The full id must be nowhere in the log, while the next check wants its first four
            // characters followed by an ellipsis.
            Assert.DoesNotContain(id, log);
            Assert.Contains(id[..4] + "…", log);
        }
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "services.db")));
        Assert.False(File.Exists(Path.Combine(dir.File("data"), "services.url")), "the address file outlived the services");
    }

    [Fact]
    public void A_faults_file_that_drops_the_probe_brings_up_the_connection_window_and_a_bad_one_stops_the_start()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("faults.json"), """[{"path": "/", "drop": true}]""");
        var run = DesktopProcess.RunHeadless(["--seconds", "6", "--faults", dir.File("faults.json"), "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = Log(dir);
        Assert.Contains("1 fault rule(s) in force", log);
        Assert.Contains("The probe page did not answer at start-up", log);
        Assert.Contains("Connection-check window opened; the board is paused", log);
        // The rule keeps dropping the probe for the whole run, so the window has no reason to
        // close before the end.
        Assert.DoesNotContain("Connection-check window closed", log);

        File.WriteAllText(dir.File("bad.json"), """{"path": "/", "status": 99}""");
        // Uses a second data folder, so nothing from the first run can affect this one.
        var bad = DesktopProcess.RunHeadless(["--seconds", "1", "--faults", dir.File("bad.json"), "--data-dir", dir.File("data2")]);
        Assert.True(bad.ExitCode == 1, bad.ToString());
        Assert.Contains("the faults file could not be read", bad.Stderr);
    }

    /// <summary>
    /// Opens the database read-only, so a missing file is an error and is not created. Pooling is
    /// off so that disposing the connection releases the file and the temporary folder can be
    /// deleted. With no matching row the result is null, which the caller's Guid.TryParse then
    /// rejects.
    /// </summary>
    static string Sql(string db, string query)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=false;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = query;
        return (string)cmd.ExecuteScalar()!;
    }
}

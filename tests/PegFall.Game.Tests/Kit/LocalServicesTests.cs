/*
 * Tests the embedded HTTP services over loopback, with their SQLite store and their table of fault
 * rules. Store tests work in a new temporary directory each, and prepare the database file before
 * opening it. Fault tests start the services without a directory and supply rules at start or
 * through the admin endpoint, then watch how ordinary requests are answered. Rule files and the
 * check on the caller's address are tested directly, without a running server.
 */
using PegFall.Engine;
using System.Net;
using Microsoft.Data.Sqlite;
using PegFall.Services;

namespace PegFall.Game.Tests.Kit;

public class LocalServicesTests
{
    /// <summary>
    /// One client for the whole class; the timeout turns a request that hangs into a failure after
    /// ten seconds.
    /// </summary>
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    static string TempDir() => Directory.CreateTempSubdirectory("pegfall-services-").FullName;

    [Fact]
    public async Task The_probe_page_answers_with_a_date_and_the_store_is_created_at_the_latest_schema()
    {
        var dir = TempDir();
        // The block closes the services before the file is looked at and opened a second time
        // below.
        using (var services = LocalServices.StartEmbedded(dir))
        {
            // Only the start is compared, because the port is not known beforehand; requests have
            // to be built from BaseUrl.
            Assert.StartsWith("http://127.0.0.1:", services.BaseUrl);
            using var answer = (await Http.GetAsync(services.BaseUrl + "/"));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("ok", await answer.Content.ReadAsStringAsync());
            Assert.NotNull(answer.Headers.Date);
            Assert.InRange(answer.Headers.Date!.Value.UtcDateTime, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
            // The schema version is the number of migrations applied, so a new store has to stand
            // at the length of the list.
            Assert.Equal(ServiceStore.Migrations.Count, services.Store.SchemaVersion);
        }
        Assert.True(File.Exists(Path.Combine(dir, ServiceStore.FileName)));
        // opened again, the file keeps what it had and takes no migration twice
        using var again = new ServiceStore(dir);
        Assert.Equal(ServiceStore.Migrations.Count, again.SchemaVersion);
        // The creation row must still be there exactly once after reopening; 0 would mean it was
        // lost, 2 that it was written again.
        Assert.Equal(1L, again.Use(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM meta WHERE key = 'created'";
            return (long)cmd.ExecuteScalar()!;
        }));
    }

    [Fact]
    public void A_store_from_a_newer_build_is_refused()
    {
        var dir = TempDir();
        // Without pooling, disposing the connection really closes the file, so no pooled handle is
        // left when the store opens it.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dir, ServiceStore.FileName)};Pooling=false"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Puts the file five versions ahead of the known migrations. Such a store is refused
            // with an exception, unlike a damaged one, which is moved aside and replaced.
            cmd.CommandText = $"PRAGMA user_version = {ServiceStore.Migrations.Count + 5}";
            cmd.ExecuteNonQuery();
        }
        Assert.Throws<InvalidDataException>(() => new ServiceStore(dir));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("shorter than a header")]
    [InlineData("folder")]
    [InlineData("another layout")]
    public void A_damaged_store_is_kept_aside_and_the_services_start_with_a_fresh_one(string how)
    {
        var dir = TempDir();
        var path = Path.Combine(dir, ServiceStore.FileName);
        switch (how)
        {
            // Long enough to hold an SQLite header, but its bytes do not form one.
            case "garbage": File.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(new string('~', 6000))); break;
            // Three bytes, where an SQLite header takes 100.
            case "shorter than a header": File.WriteAllBytes(path, [7, 7, 7]); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "another layout":
                using (var db = new SqliteConnection($"Data Source={path};Pooling=false"))
                {
                    db.Open();
                    using var cmd = db.CreateCommand();
                    // A valid database still at user_version 0, but its meta table has other
                    // columns than the store works with, so the file opens and the trouble shows
                    // only later.
                    cmd.CommandText = "CREATE TABLE meta (a, b)";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        // Null for the folder case, since File.Exists is false for a directory; this also picks
        // the comparison made at the end.
        var before = File.Exists(path) ? File.ReadAllBytes(path) : null;

        using var store = new ServiceStore(dir);

        Assert.Equal(ServiceStore.Migrations.Count, store.SchemaVersion);
        Assert.NotNull(store.DamageReason);
        var kept = store.MovedAsideTo!;
        Assert.StartsWith(path + ".unreadable-", kept);
        // The bytes must match exactly, so the old file is moved as it was, without being repaired
        // or rewritten.
        if (before != null) Assert.Equal(before, File.ReadAllBytes(kept));
        else Assert.True(Directory.Exists(kept));
    }

    /// <summary>
    /// Each row holds a rule, then the status and body it must give. The second rule sets no body,
    /// which is answered as an empty one, and no times, which makes it permanent.
    /// </summary>
    public static TheoryData<string, int?, string?> FaultAnswers => new()
    {
        { """{"path": "/", "status": 503, "body": "down for tests", "times": "once"}""", 503, "down for tests" },
        { """{"path": "/he*", "status": 418}""", 418, "" },
    };

    [Theory]
    [MemberData(nameof(FaultAnswers))]
    public async Task A_fault_rule_answers_its_status_and_body_once_or_always(string rule, int? status, string? body)
    {
        using var services = LocalServices.StartEmbedded(null);
        var admin = services.BaseUrl + FaultTable.AdminPath;
        Assert.Equal(HttpStatusCode.OK, (await Http.PostAsync(admin, new StringContent(rule))).StatusCode);
        var parsed = FaultTable.Parse(rule);
        var path = parsed.Path.TrimEnd('*');
        // The pattern "/he*" is cut to "/he", which is then swapped for "/health", a path the
        // pattern covers and which answers "ok" without a fault. The other rule keeps "/".
        path = path == "/he" ? "/health" : path;
        for (var i = 0; i < 3; i++)
        {
            using var answer = (await Http.GetAsync(services.BaseUrl + path));
            // A rule with "once" faults only at i = 0, so the three answers are 503, 200, 200; the
            // permanent rule gives 418 three times.
            var faulted = !parsed.Once || i == 0;
            Assert.Equal(faulted ? status : 200, (int)answer.StatusCode);
            Assert.Equal(faulted ? body : "ok", await answer.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task A_dropped_connection_fails_the_request_until_the_rule_is_removed()
    {
        // No times is set, so the rule keeps applying; the two failing requests below show that it
        // is not used up by the first.
        using var services = LocalServices.StartEmbedded(null, new[] { new FaultRule { Path = "/", Drop = true } });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Http.GetAsync(services.BaseUrl + "/"));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Http.GetAsync(services.BaseUrl + "/"));
        // other paths are untouched, and the admin endpoint lists and removes rules
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(services.BaseUrl + "/health")).StatusCode);
        Assert.Contains("\"drop\":true", (await Http.GetStringAsync(services.BaseUrl + FaultTable.AdminPath)));
        // The rule to remove is picked by its path in the query string, after which the same
        // address answers again.
        Assert.Equal(HttpStatusCode.OK, (await Http.DeleteAsync(services.BaseUrl + FaultTable.AdminPath + "?path=/")).StatusCode);
        Assert.Equal("ok", (await Http.GetStringAsync(services.BaseUrl + "/")));
    }

    [Fact]
    public async Task A_delay_without_a_status_answers_normally_but_late()
    {
        using var services = LocalServices.StartEmbedded(null, new[] { new FaultRule { Path = "/health", DelayMs = 400, Times = "once" } });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal("ok", (await Http.GetStringAsync(services.BaseUrl + "/health")));
        // Asks for 380 and not the full 400 ms, leaving 20 ms for differences between the server's
        // timer and this stopwatch.
        Assert.True(watch.ElapsedMilliseconds >= 380, $"answered after {watch.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// In turn: a path without its leading slash, a status out of range, a drop combined with a
    /// status, an unknown times word, and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"path": "no-slash"}""")]
    [InlineData("""{"path": "/", "status": 42}""")]
    [InlineData("""{"path": "/", "drop": true, "status": 500}""")]
    [InlineData("""{"path": "/", "times": "twice"}""")]
    [InlineData("""not json""")]
    public async Task A_malformed_rule_is_refused_and_changes_nothing(string rule)
    {
        using var services = LocalServices.StartEmbedded(null);
        using var answer = (await Http.PostAsync(services.BaseUrl + FaultTable.AdminPath, new StringContent(rule)));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // An empty table shows that the rule was refused before anything of it was stored.
        Assert.Empty(services.Faults.Rules);
    }

    [Fact]
    public void A_faults_file_holds_one_rule_or_an_array_and_a_bad_one_names_its_path()
    {
        var dir = TempDir();
        var one = Path.Combine(dir, "one.json");
        File.WriteAllText(one, """{"path": "/", "drop": true, "times": "once"}""");
        var many = Path.Combine(dir, "many.json");
        File.WriteAllText(many, """[{"path": "/", "delayMs": 10}, {"path": "/wallet/*", "status": 500, "body": "{}"}]""");
        var bad = Path.Combine(dir, "bad.json");
        // Status 1000 is out of range; the message must contain the rule's own path, so the bad
        // entry can be found in a longer file.
        File.WriteAllText(bad, """[{"path": "/payout", "status": 1000}]""");
        Assert.True(Assert.Single(FaultTable.ReadFile(one)).Drop);
        Assert.Equal(new[] { "/", "/wallet/*" }, FaultTable.ReadFile(many).Select(r => r.Path));
        Assert.Contains("/payout", Assert.Throws<InvalidDataException>(() => FaultTable.ReadFile(bad)).Message);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData(null, false)]
    public void The_admin_endpoint_answers_only_this_machine(string? remote, bool allowed)
    {
        // The address check needs only the connection's remote address, so a context made by hand
        // is enough.
        var context = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        // Loopback passes in both IPv4 and IPv6 form; an address from a local network or no
        // address at all is refused.
        context.Connection.RemoteIpAddress = remote == null ? null : IPAddress.Parse(remote);
        Assert.Equal(allowed, FaultTable.FromThisMachine(context));
    }
}

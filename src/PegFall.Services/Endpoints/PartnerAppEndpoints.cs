/*
 * Serves the HTTP routes that track which partner games a player installed and how long each was
 * played, and turns that play time into wallet coins. Map registers the handlers; those that take
 * a user id pass it through Refused before they touch the store. State lives in the tables of
 * Migration, reached through store.Use with Exec and Scalar or a reader, so the handlers
 * themselves hold none. Earned coins are not stored here: TotalEarned works them out from the
 * played seconds and the catalogue. An app must be installed before play is accepted, and Record
 * shapes the answer for both.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using PegFall.Services.PartnerApps;

namespace PegFall.Services.Endpoints;

/// <summary>
/// The partner-app service: the catalogue of partner games, which of them a player installed and how long each was
/// played, the coins that play time earned, the player's terms acceptance and the user events the game sends.
/// Every route takes the player's user id; an empty or overlong one is refused.
/// </summary>
public sealed class PartnerAppEndpoints : IEndpointGroup
{
    /// <summary>
    /// Record also builds the picture addresses from this prefix, so the routes and the links
    /// handed out change together.
    /// </summary>
    public const string Base = "/partner/v0";
    /// <summary>
    /// Counted in UTF-16 chars by Refused: an id of 128 passes, one of 129 gets a 400.
    /// </summary>
    public const int MaxIdLength = 128;
    /// <summary>
    /// The inclusive upper bound: 14 is stored, while 0 and 15 are refused.
    /// </summary>
    public const int LastUserEvent = 14;
    /// <summary>The wallet ledger's entry type for coins that partner play earned.</summary>
    public const string WalletCreditType = "partner";

    /// <summary>
    /// The routes need these tables to exist. The primary keys carry rules the SQL below relies on:
    /// user_id alone makes the init insert and the terms upsert repeatable, and (user_id, package)
    /// allows one install row per player and app. Events and clicks have no such key, so repeats
    /// pile up as separate rows.
    /// </summary>
    public const string Migration =
        """
        CREATE TABLE partner_players (user_id TEXT PRIMARY KEY, terms_accepted INTEGER NOT NULL DEFAULT 0, terms_at TEXT);
        CREATE TABLE partner_installs (user_id TEXT NOT NULL, package TEXT NOT NULL, installed_at TEXT NOT NULL,
            played_seconds INTEGER NOT NULL DEFAULT 0, PRIMARY KEY (user_id, package));
        CREATE TABLE partner_events (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, event INTEGER NOT NULL,
            sub_id1 TEXT, sub_id2 TEXT, at TEXT NOT NULL);
        CREATE TABLE partner_clicks (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, package TEXT NOT NULL,
            kind TEXT NOT NULL, at TEXT NOT NULL);
        """;

    public void Map(WebApplication app, ServiceStore store)
    {
        app.MapPost(Base + "/init", (InitRequest r) =>
        {
            if (Refused(r.UserId) is { } bad) return bad;
            if (string.IsNullOrWhiteSpace(r.ApiKey)) return Results.Json(new ErrorBody("missing SDK key"), statusCode: 401);
            var accepted = store.Use(db =>
            {
                // Creates the player on the first call with terms_accepted at its default 0, so
                // the answer is false; for a known player the insert does nothing and an earlier
                // acceptance survives.
                Exec(db, "INSERT OR IGNORE INTO partner_players(user_id) VALUES ($u)", ("$u", r.UserId));
                return Scalar(db, "SELECT terms_accepted FROM partner_players WHERE user_id = $u", ("$u", r.UserId)) == 1;
            });
            return Results.Json(new InitAnswer(accepted));
        });
        app.MapPost(Base + "/terms", (UserRequest r) =>
        {
            if (Refused(r.UserId) is { } bad) return bad;
            // An upsert, so terms can be accepted even when init never ran for this player.
            // Accepting again keeps the flag at 1 and moves terms_at to the newer time.
            store.Use(db => Exec(db,
                "INSERT INTO partner_players(user_id, terms_accepted, terms_at) VALUES ($u, 1, $t) ON CONFLICT(user_id) DO UPDATE SET terms_accepted = 1, terms_at = $t",
                ("$u", r.UserId), ("$t", Now())));
            return Results.Json(new InitAnswer(true));
        });
        app.MapGet(Base + "/apps", (HttpRequest req, string? userId) =>
        {
            if (Refused(userId) is { } bad) return bad;
            var installed = Installs(store, userId!);
            // Filtering the catalogue rather than the table keeps catalogue order. The null
            // install gives each record no install date and zero seconds played.
            var list = PartnerCatalogue.Apps.Where(a => !installed.ContainsKey(a.PackageName)).Select(a => Record(req, a, null)).ToList();
            return Results.Json(new AppList(list));
        });
        app.MapGet(Base + "/installed", (HttpRequest req, string? userId) =>
        {
            if (Refused(userId) is { } bad) return bad;
            var installed = Installs(store, userId!);
            // An install whose package has left the catalogue drops out of this list, though its
            // row stays in the table.
            var list = PartnerCatalogue.Apps.Where(a => installed.ContainsKey(a.PackageName)).Select(a => Record(req, a, installed[a.PackageName])).ToList();
            return Results.Json(new AppList(list));
        });
        app.MapPost(Base + "/install", (HttpRequest req, AppRequest r) =>
        {
            if (Refused(r.UserId) is { } bad) return bad;
            if (PartnerCatalogue.Find(r.PackageName ?? "") is not { } entry) return Results.Json(new ErrorBody("no such partner app"), statusCode: 404);
            // Installing again is harmless: the existing row keeps its first date and its played
            // seconds.
            store.Use(db => Exec(db, "INSERT OR IGNORE INTO partner_installs(user_id, package, installed_at) VALUES ($u, $p, $t)",
                ("$u", r.UserId), ("$p", entry.PackageName), ("$t", Now())));
            // Reads the row back, so a repeated install answers with the stored date and seconds.
            // The indexer relies on the insert above, since it throws when the package has no row.
            return Results.Json(Record(req, entry, Installs(store, r.UserId!)[entry.PackageName]));
        });
        app.MapPost(Base + "/play", (HttpRequest req, PlayRequest r) =>
        {
            if (Refused(r.UserId) is { } bad) return bad;
            if (PartnerCatalogue.Find(r.PackageName ?? "") is not { } entry) return Results.Json(new ErrorBody("no such partner app"), statusCode: 404);
            // The limit is one day in seconds. Zero is let through and earns nothing, while a
            // negative number would lower the stored play time.
            if (r.Seconds is < 0 or > 86_400) return Results.Json(new ErrorBody("seconds must be between 0 and 86400"), statusCode: 400);
            // Has to be read before the update, because the coins to pay are the difference
            // between the totals on either side of it.
            var before = TotalEarned(store, r.UserId!);
            var changed = store.Use(db => Exec(db, "UPDATE partner_installs SET played_seconds = played_seconds + $s WHERE user_id = $u AND package = $p",
                ("$s", r.Seconds), ("$u", r.UserId), ("$p", entry.PackageName)));
            // The primary key lets the update touch one row at most, so 0 means this player has no
            // install of the app. Returning here also keeps the wallet untouched.
            if (changed == 0) return Results.Json(new ErrorBody("the app is not installed"), statusCode: 409);
            // the partner network pays what play earned into the player's wallet: a cent a coin
            var earned = TotalEarned(store, r.UserId!) - before;
            // Only the growth is credited: a total going from 40 to 55 pays 15. Play that reaches
            // no new coins writes no ledger entry.
            if (earned > 0) new Wallet.WalletLedger(store).Credit(r.UserId!, earned, WalletCreditType);
            return Results.Json(Record(req, entry, Installs(store, r.UserId!)[entry.PackageName]));
        });
        app.MapGet(Base + "/rewards", (string? userId) =>
        {
            if (Refused(userId) is { } bad) return bad;
            return Results.Json(new RewardsAnswer(TotalEarned(store, userId!)));
        });
        app.MapPost(Base + "/events", (EventRequest r) =>
        {
            if (Refused(r.UserId) is { } bad) return bad;
            if (r.Event is < 1 or > LastUserEvent) return Results.Json(new ErrorBody($"user events are 1 to {LastUserEvent}"), statusCode: 400);
            store.Use(db => Exec(db, "INSERT INTO partner_events(user_id, event, sub_id1, sub_id2, at) VALUES ($u, $e, $a, $b, $t)",
                ("$u", r.UserId), ("$e", r.Event), ("$a", r.SubId1), ("$b", r.SubId2), ("$t", Now())));
            return Results.Json(new { ok = true });
        });
        app.MapGet(Base + "/events", (string? userId) =>
        {
            if (Refused(userId) is { } bad) return bad;
            var events = store.Use(db =>
            {
                using var cmd = db.CreateCommand();
                // The ids count upwards, so this is the order in which events were stored, repeats
                // included.
                cmd.CommandText = "SELECT event FROM partner_events WHERE user_id = $u ORDER BY id";
                cmd.Parameters.AddWithValue("$u", userId);
                using var rd = cmd.ExecuteReader();
                var list = new List<int>();
                while (rd.Read()) list.Add(rd.GetInt32(0));
                return list;
            });
            return Results.Json(new { events });
        });
        app.MapPost(Base + "/clicks", (ClickRequest r) =>
        {
            if (Refused(r.UserId) is { } bad) return bad;
            if (PartnerCatalogue.Find(r.PackageName ?? "") is null) return Results.Json(new ErrorBody("no such partner app"), statusCode: 404);
            // Only the exact lower-case "view" counts as a view; a missing kind, "View" or any
            // other word is stored as a click.
            var kind = r.Kind == "view" ? "view" : "click";
            store.Use(db => Exec(db, "INSERT INTO partner_clicks(user_id, package, kind, at) VALUES ($u, $p, $k, $t)",
                ("$u", r.UserId), ("$p", r.PackageName), ("$k", kind), ("$t", Now())));
            return Results.Json(new { ok = true });
        });
        // Takes no user id, unlike the other routes, since the addresses made by Record carry only
        // the package and the picture's name.
        app.MapGet(Base + "/pictures/{package}/{kind}", (string package, string kind) =>
        {
            if (PartnerCatalogue.Find(package) is not { } entry) return Results.NotFound();
            return kind switch
            {
                "icon.png" => Results.Bytes(PartnerPictures.Icon(entry), "image/png"),
                "landscape.png" => Results.Bytes(PartnerPictures.Landscape(entry), "image/png"),
                "preview.gif" => Results.Bytes(PreviewGif.For(entry.PackageName, entry.Colour, entry.Accent), "image/gif"),
                _ => Results.NotFound(),
            };
        });
    }

    /// <summary>
    /// Null means the id may be used, which is why callers return on a non-null result and can
    /// write userId! afterwards.
    /// </summary>
    static IResult? Refused(string? userId) =>
        string.IsNullOrWhiteSpace(userId) || userId.Length > MaxIdLength ? Results.Json(new ErrorBody("a user id is needed"), statusCode: 400) : null;

    /// <summary>The player's installs: package → (installed at, seconds played).</summary>
    static Dictionary<string, (string At, long Seconds)> Installs(ServiceStore store, string userId) => store.Use(db =>
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT package, installed_at, played_seconds FROM partner_installs WHERE user_id = $u";
        cmd.Parameters.AddWithValue("$u", userId);
        using var rd = cmd.ExecuteReader();
        var d = new Dictionary<string, (string, long)>();
        while (rd.Read()) d[rd.GetString(0)] = (rd.GetString(1), rd.GetInt64(2));
        return d;
    });

    /// <summary>Every coin the player's play time has earned, over all installed apps.</summary>
    public static long TotalEarned(ServiceStore store, string userId) =>
        Installs(store, userId).Sum(kv => PartnerCatalogue.Find(kv.Key) is { } a ? PartnerCatalogue.EarnedCoins(a, kv.Value.Seconds) : 0);

    /// <summary>
    /// Builds the answer for one app; a null install stands for an app the player does not have.
    /// </summary>
    static AppRecord Record(HttpRequest req, CatalogueApp a, (string At, long Seconds)? install)
    {
        // Taken from the request, so the picture links lead back to the same scheme, host and port
        // the client called.
        var origin = $"{req.Scheme}://{req.Host}";
        var seconds = install?.Seconds ?? 0;
        // Null when no further level is left, which then gives no next reward and 0 remaining.
        // Otherwise the remainder is in milliseconds: with the next level at 600 seconds and 450
        // played, (600 - 450) * 1000 = 150000.
        var next = PartnerCatalogue.NextLevel(a, seconds);
        return new AppRecord(
            a.PackageName, a.Name, a.Description,
            $"{origin}{Base}/pictures/{a.PackageName}/icon.png",
            $"{origin}{Base}/pictures/{a.PackageName}/landscape.png",
            // the desktop plays no video files: the preview is a short moving picture
            $"{origin}{Base}/pictures/{a.PackageName}/preview.gif",
            install?.At,
            a.Levels.Select(Level).ToList(),
            next == null ? null : Level(next),
            next == null ? 0 : (next.Seconds - seconds) * 1000,
            seconds);
    }

    static LevelRecord Level(RewardLevelInfo l) => new(l.Level, l.Seconds, l.Value);

    /// <summary>
    /// UTC at a fixed width, so stored times sort as text in time order; the invariant culture
    /// keeps the machine's locale out of the digits and separators.
    /// </summary>
    static string Now() => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the number of rows changed, which the play route uses to tell whether the app is
    /// installed.
    /// </summary>
    static int Exec(SqliteConnection db, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        // SQLite parameters refuse a plain null, so optional values such as the events' sub ids
        // are bound as DBNull.
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd.ExecuteNonQuery();
    }

    static long Scalar(SqliteConnection db, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        // A query that finds no row yields null, which is read as 0.
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The strings in the request records are nullable so that a field missing from the JSON
    /// reaches the handler, which then gives its own error answer.
    /// </summary>
    public sealed record InitRequest(string? UserId, string? ApiKey, string? SubId1, string? SubId2);
    public sealed record UserRequest(string? UserId);
    public sealed record AppRequest(string? UserId, string? PackageName);
    public sealed record PlayRequest(string? UserId, string? PackageName, long Seconds);
    /// <summary>
    /// A missing event number arrives as 0 and so fails the range check.
    /// </summary>
    public sealed record EventRequest(string? UserId, int Event, string? SubId1, string? SubId2);
    public sealed record ClickRequest(string? UserId, string? PackageName, string? Kind);
    public sealed record InitAnswer(bool TermsAccepted);
    public sealed record RewardsAnswer(long TotalEarnedCoins);
    public sealed record ErrorBody(string Error);
    public sealed record AppList(List<AppRecord> Apps);
    public sealed record LevelRecord(int Level, long Seconds, long Value);

    /// <summary>
    /// Mind the units: RemainingUntilNextReward is in milliseconds, PlayedSeconds and the levels'
    /// Seconds in seconds. InstallDate is null for an app that is not installed.
    /// </summary>
    public sealed record AppRecord(
        string PackageName, string Name, string Description, string IconUrl, string LandscapeImageUrl, string VideoUrl,
        string? InstallDate, List<LevelRecord> RewardConfig, LevelRecord? NextLevelReward, long RemainingUntilNextReward,
        [property: JsonPropertyName("playedSeconds")] long PlayedSeconds);
}

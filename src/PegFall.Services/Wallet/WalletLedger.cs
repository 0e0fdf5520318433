using System.Globalization;
using Microsoft.Data.Sqlite;

namespace PegFall.Services.Wallet;

/// <summary>One movement of a user's coins, as the ledger keeps it (amounts in cents).</summary>
public sealed record LedgerEntry(long Id, string Type, long AmountCents, string Currency, DateTime CreatedAt);

/// <summary>A recorded payout.</summary>
public sealed record PayoutRecord(long Id, string UserId, string OptionType, int OptionId, string Mail, long AmountCents, long EntryId, DateTime CreatedAt);

/// <summary>How a payout request ended.</summary>
public enum PayoutOutcome
{
    Accepted,
    /// <summary>The same request (user, option, e-mail) came again within the window: answered as the first.</summary>
    Repeated,
    NotEnoughCoins,
}

/// <summary>
/// The users' coins in services.db: every movement is an entry, the balance is their sum. Each change is one
/// transaction under the store's lock, so a payout's check, debit and record happen together or not at all.
/// </summary>
public sealed class WalletLedger
{
    public const string Currency = "USD";
    public const string StartBonusType = "startbonus";
    public const string LevelType = "level";
    public const string PayoutType = "payout";
    public const string CreditType = "credit";

    /// <summary>A repeat of a payout request within this time is the same request.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromMinutes(10);

    /// <summary>The schema of the ledger, added to the store's migrations.</summary>
    public const string Migration =
        """
        CREATE TABLE wallet_entries (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL,
            type TEXT NOT NULL,
            amount_cents INTEGER NOT NULL,
            currency TEXT NOT NULL,
            created_at TEXT NOT NULL);
        CREATE INDEX wallet_entries_user ON wallet_entries(user_id, id);
        CREATE TABLE start_bonus (user_id TEXT PRIMARY KEY, entry_id INTEGER NOT NULL REFERENCES wallet_entries(id));
        CREATE TABLE level_rewards (user_id TEXT NOT NULL, level INTEGER NOT NULL, entry_id INTEGER NOT NULL REFERENCES wallet_entries(id),
            PRIMARY KEY (user_id, level));
        CREATE TABLE payouts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL,
            option_type TEXT NOT NULL,
            option_id INTEGER NOT NULL,
            mail TEXT NOT NULL,
            campaign_type TEXT NOT NULL,
            amount_cents INTEGER NOT NULL,
            entry_id INTEGER NOT NULL REFERENCES wallet_entries(id),
            created_at TEXT NOT NULL);
        CREATE INDEX payouts_user ON payouts(user_id, option_type, option_id, mail, created_at);
        """;

    readonly ServiceStore _store;
    readonly Func<DateTime> _now;

    public WalletLedger(ServiceStore store, Func<DateTime>? now = null)
    {
        _store = store;
        _now = now ?? (() => DateTime.UtcNow);
    }

    static string Stamp(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    static DateTime ReadStamp(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    public static long ToCents(decimal amount) => (long)Math.Round(amount * 100m, MidpointRounding.AwayFromZero);

    public static decimal FromCents(long cents) => cents / 100m;

    public long BalanceCents(string userId) => _store.Use(db => Balance(db, null, userId));

    /// <summary>A command on <paramref name="db"/>, in <paramref name="tx"/> when there is one, its parameters bound by name.</summary>
    static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>Runs the command for its one number: a count, a sum or a new row's id.</summary>
    static long Number(SqliteCommand cmd)
    {
        using (cmd) return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    static long Balance(SqliteConnection db, SqliteTransaction? tx, string userId) =>
        Number(Command(db, tx, "SELECT coalesce(sum(amount_cents), 0) FROM wallet_entries WHERE user_id = $u", ("$u", userId)));

    static long AddEntry(SqliteConnection db, SqliteTransaction tx, string userId, string type, long cents, DateTime at) =>
        Number(Command(db, tx,
            "INSERT INTO wallet_entries(user_id, type, amount_cents, currency, created_at) VALUES ($u, $t, $a, $c, $at); SELECT last_insert_rowid();",
            ("$u", userId), ("$t", type), ("$a", cents), ("$c", Currency), ("$at", Stamp(at))));

    public IReadOnlyList<LedgerEntry> Entries(string userId) => _store.Use(db =>
    {
        using var cmd = Command(db, null, "SELECT id, type, amount_cents, currency, created_at FROM wallet_entries WHERE user_id = $u ORDER BY id DESC",
            ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<LedgerEntry>();
        while (r.Read()) list.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), ReadStamp(r.GetString(4))));
        return (IReadOnlyList<LedgerEntry>)list;
    });

    /// <summary>Credits coins (the tester's admin endpoint, later the partner apps).</summary>
    public long Credit(string userId, long cents, string type = CreditType) => InTransaction((db, tx) =>
    {
        AddEntry(db, tx, userId, type, cents, _now());
        return Balance(db, tx, userId);
    });

    /// <summary>The starting bonus, once per user: the amount credited, or null when it was taken before.</summary>
    public long? TakeStartBonus(string userId, long cents) => InTransaction((db, tx) =>
    {
        if (Number(Command(db, tx, "SELECT count(*) FROM start_bonus WHERE user_id = $u", ("$u", userId))) > 0) return (long?)null;
        var entry = AddEntry(db, tx, userId, StartBonusType, cents, _now());
        using var cmd = Command(db, tx, "INSERT INTO start_bonus(user_id, entry_id) VALUES ($u, $e)", ("$u", userId), ("$e", entry));
        cmd.ExecuteNonQuery();
        return cents;
    });

    /// <summary>Credits a level's reward the first time the level is reported; later reports credit nothing.</summary>
    public bool TakeLevelReward(string userId, int level, long cents) => InTransaction((db, tx) =>
    {
        if (Number(Command(db, tx, "SELECT count(*) FROM level_rewards WHERE user_id = $u AND level = $l", ("$u", userId), ("$l", level))) > 0)
            return false;
        var entry = AddEntry(db, tx, userId, LevelType, cents, _now());
        using var cmd = Command(db, tx, "INSERT INTO level_rewards(user_id, level, entry_id) VALUES ($u, $l, $e)", ("$u", userId), ("$l", level), ("$e", entry));
        cmd.ExecuteNonQuery();
        return true;
    });

    /// <summary>
    /// A payout: a repeat of the same request within <see cref="RepeatWindow"/> is answered with the first one's
    /// record; otherwise the balance is checked, the price debited and the request recorded, in one transaction.
    /// </summary>
    public (PayoutOutcome Outcome, PayoutRecord? Record) RequestPayout(string userId, string optionType, int optionId, string mail, string campaignType, long cents) =>
        InTransaction((db, tx) =>
        {
            var now = _now();
            using (var repeat = Command(db, tx, """
                       SELECT id, amount_cents, entry_id, created_at FROM payouts
                       WHERE user_id = $u AND option_type = $t AND option_id = $o AND mail = $m AND created_at >= $since
                       ORDER BY id DESC LIMIT 1
                       """, ("$u", userId), ("$t", optionType), ("$o", optionId), ("$m", mail), ("$since", Stamp(now - RepeatWindow))))
            {
                using var r = repeat.ExecuteReader();
                if (r.Read())
                    return (PayoutOutcome.Repeated, new PayoutRecord(r.GetInt64(0), userId, optionType, optionId, mail, r.GetInt64(1), r.GetInt64(2), ReadStamp(r.GetString(3))));
            }
            if (Balance(db, tx, userId) < cents) return (PayoutOutcome.NotEnoughCoins, (PayoutRecord?)null);
            var entry = AddEntry(db, tx, userId, PayoutType, -cents, now);
            var id = Number(Command(db, tx, """
                INSERT INTO payouts(user_id, option_type, option_id, mail, campaign_type, amount_cents, entry_id, created_at)
                VALUES ($u, $t, $o, $m, $c, $a, $e, $at); SELECT last_insert_rowid();
                """, ("$u", userId), ("$t", optionType), ("$o", optionId), ("$m", mail), ("$c", campaignType), ("$a", cents), ("$e", entry), ("$at", Stamp(now))));
            return (PayoutOutcome.Accepted, new PayoutRecord(id, userId, optionType, optionId, mail, cents, entry, now));
        });

    /// <summary>The user of the newest entry, or null when the ledger is empty.</summary>
    public string? LatestUser() => _store.Use(db =>
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT user_id FROM wallet_entries ORDER BY id DESC LIMIT 1";
        return cmd.ExecuteScalar() as string;
    });

    public IReadOnlyList<PayoutRecord> Payouts(string? userId = null) => _store.Use(db =>
    {
        using var cmd = Command(db, null, "SELECT id, user_id, option_type, option_id, mail, amount_cents, entry_id, created_at FROM payouts"
                                          + (userId == null ? " ORDER BY id" : " WHERE user_id = $u ORDER BY id"),
            userId == null ? [] : [("$u", userId)]);
        using var r = cmd.ExecuteReader();
        var list = new List<PayoutRecord>();
        while (r.Read())
            list.Add(new PayoutRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6), ReadStamp(r.GetString(7))));
        return (IReadOnlyList<PayoutRecord>)list;
    });

    T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work) => _store.Use(db =>
    {
        using var tx = db.BeginTransaction();
        var result = work(db, tx);
        tx.Commit();
        return result;
    });
}

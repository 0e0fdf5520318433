/*
 * Serves the wallet over HTTP: balance, entries, starting bonus, level rewards and a credit route
 * for testers. Map needs ServiceCredentials registered in the app's services beforehand and builds
 * one WalletLedger that its handlers share. A player route first goes through the local Check,
 * which wraps Caller.Check, and stops there if an answer comes back. It then reads RewardTable or
 * the ledger, or both. The ledger counts in whole cents and the table in decimals, so handlers
 * convert with ToCents and FromCents on the way in and out.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using PegFall.Services.Endpoints;

namespace PegFall.Services.Wallet;

/// <summary>The authored level rewards and starting bonus (level-rewards.json, built into the service).</summary>
public sealed class RewardTable
{
    public string Currency { get; init; } = WalletLedger.Currency;
    public IReadOnlyDictionary<int, decimal> Rewards { get; init; } = new Dictionary<int, decimal>();
    public decimal StartBonus { get; init; }

    /// <summary>
    /// Parsed once, when the type is first used, and then shared by all requests. A missing
    /// resource or malformed JSON therefore surfaces as a type initialization error at that first
    /// use.
    /// </summary>
    public static RewardTable Authored { get; } = Read(Resources.Text("level-rewards.json"));

    /// <summary>
    /// Requires "rewards" and "startBonus" and throws without them; only "currency" may be absent
    /// or null, and then the ledger's is used.
    /// </summary>
    public static RewardTable Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // Sorted by level whatever the order in the JSON, because NextAfter takes the first key
        // above the given level. A level listed twice keeps its last amount.
        var rewards = new SortedDictionary<int, decimal>();
        foreach (var r in root.GetProperty("rewards").EnumerateArray()) rewards[r.GetProperty("level").GetInt32()] = r.GetProperty("amount").GetDecimal();
        return new RewardTable
        {
            Currency = root.TryGetProperty("currency", out var c) ? c.GetString() ?? WalletLedger.Currency : WalletLedger.Currency,
            Rewards = rewards,
            StartBonus = root.GetProperty("startBonus").GetDecimal(),
        };
    }

    /// <summary>The first level after <paramref name="level"/> that has a reward.</summary>
    public int? NextAfter(int level) => Rewards.Keys.Where(l => l > level).Select(l => (int?)l).FirstOrDefault();
}

static class Resources
{
    public static string Text(string name)
    {
        var asm = typeof(Resources).Assembly;
        // Embedded names carry a prefix before the file name, so the match is on the ending, dot
        // included. First throws when nothing matches.
        var full = asm.GetManifestResourceNames().First(n => n.EndsWith("." + name, StringComparison.Ordinal));
        using var s = asm.GetManifestResourceStream(full)!;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}

/// <summary>What both services check first: the app's id and the service's token, then the user.</summary>
static class Caller
{
    public const int MissingUserCode = 2;
    public const int BadBodyCode = 1;

    /// <summary>The user of an accepted request, or the answer that refuses it.</summary>
    public static IResult? Check(HttpContext c, ServiceCredentials credentials, string token, out string user)
    {
        // The out value must be set before the 401 return, so a refused caller gets an empty user.
        user = "";
        var h = c.Request.Headers;
        // A missing header reads as an empty string, and Same is false when the expected value is
        // empty, so a service without configured credentials answers 401.
        if (!ServiceCredentials.Same(h["X-CLIENT-ID"].ToString(), credentials.ClientId) || !ServiceCredentials.Same(h["X-CLIENT-TOKEN"].ToString(), token))
            return Results.Json(new { error = "unknown client or token" }, statusCode: StatusCodes.Status401Unauthorized);
        user = h["X-USER-ID"].ToString().Trim();
        // The length is taken after trimming: 1 to 128 characters pass, while a blank or longer id
        // gets error code 2.
        if (user.Length == 0 || user.Length > 128) return Error(MissingUserCode, "X-USER-ID is missing");
        return null;
    }

    public static IResult Error(int code, string message) => Results.Json(new { errorCode = code, message }, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>
    /// Gives null for an empty or malformed body and also for the JSON literal null, so callers
    /// can't tell these apart. An aborted request still throws.
    /// </summary>
    public static async Task<JsonNode?> Body(HttpContext c)
    {
        try
        {
            return await JsonNode.ParseAsync(c.Request.Body, cancellationToken: c.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>
/// The wallet service: balance, entries, the once-only starting bonus (then 400 with error code 6) and level rewards
/// from the authored table (400 with error code 4 for a level without one). A request without the configured
/// client id and wallet token is refused with 401 and changes nothing. Also the tester's credit endpoint, answered
/// only to this machine.
/// </summary>
public sealed class WalletEndpoints : IEndpointGroup
{
    public const string CreditPath = "/_admin/credit";
    public const int NoLevelRewardCode = 4;
    public const int NoStartBonusCode = 6;

    public void Map(WebApplication app, ServiceStore store)
    {
        var credentials = app.Services.GetRequiredService<ServiceCredentials>();
        var ledger = new WalletLedger(store);
        var table = RewardTable.Authored;
        // Captured by the handlers below and so shared between requests: the last user accepted on
        // a player route. It starts as null with each run and serves only as a default for the
        // credit route.
        string? lastUser = null;

        IResult? Check(HttpContext c, out string user)
        {
            var refused = Caller.Check(c, credentials, credentials.WalletToken, out user);
            if (refused == null) lastUser = user;
            return refused;
        }

        // The indexer throws for a level without a reward, so pass only levels that came from
        // TryGetValue or NextAfter.
        object Reward(int level) => new { level, amount = (double)table.Rewards[level], currency = table.Currency };

        app.MapGet("/wallet/v0/balance", (HttpContext c) =>
        {
            if (Check(c, out var user) is { } refused) return refused;
            return Results.Json(new { balance = (double)WalletLedger.FromCents(ledger.BalanceCents(user)), currency = WalletLedger.Currency });
        });

        app.MapGet("/wallet/v0/entries", (HttpContext c) =>
        {
            if (Check(c, out var user) is { } refused) return refused;
            // Newest first, as the ledger orders them; payouts show as negative amounts.
            return Results.Json(ledger.Entries(user).Select(e => new
            {
                type = e.Type,
                amount = (double)WalletLedger.FromCents(e.AmountCents),
                currency = e.Currency,
                created_at = e.CreatedAt,
            }));
        });

        app.MapPost("/reward/v0/start-bonus", (HttpContext c) =>
        {
            if (Check(c, out var user) is { } refused) return refused;
            // The ledger looks for an earlier bonus and credits this one in a single transaction;
            // null means it was already taken and nothing changed.
            var taken = ledger.TakeStartBonus(user, WalletLedger.ToCents(table.StartBonus));
            if (taken == null) return Caller.Error(NoStartBonusCode, "the starting bonus was taken");
            return Results.Json(new { amount = WalletLedger.FromCents(taken.Value), currency = table.Currency });
        });

        app.MapPost("/reward/v0/level", async (HttpContext c) =>
        {
            if (Check(c, out var user) is { } refused) return refused;
            if (await Level(c) is not { } level) return Caller.Error(Caller.BadBodyCode, "the body must be {\"level\": n}");
            if (!table.Rewards.TryGetValue(level, out var amount)) return Caller.Error(NoLevelRewardCode, "no reward for this level");
            // The returned flag is not used: a level reported again gets the same answer as the
            // first time, but the ledger adds no second entry.
            ledger.TakeLevelReward(user, level, WalletLedger.ToCents(amount));
            // With rewards at levels 3 and 7, reporting 3 previews 7, and reporting 7 gives a null
            // preview.
            var next = table.NextAfter(level);
            return Results.Json(new { reward = Reward(level), preview = next is { } n ? Reward(n) : null });
        });

        app.MapPost("/reward/v0/preview/level", async (HttpContext c) =>
        {
            if (Check(c, out _) is { } refused) return refused;
            if (await Level(c) is not { } level) return Caller.Error(Caller.BadBodyCode, "the body must be {\"level\": n}");
            // The given level needs no reward of its own: with rewards at 3 and 7, asking with 4
            // answers 7. Nothing is credited here.
            return table.NextAfter(level) is { } next ? Results.Json(Reward(next)) : Caller.Error(NoLevelRewardCode, "no later level has a reward");
        });

        app.MapPost(CreditPath, async (HttpContext c) =>
        {
            // This route skips Check, so it needs no client id or token and leaves lastUser as it
            // was; the origin of the request is what decides.
            if (!FaultTable.FromThisMachine(c)) return Results.StatusCode(StatusCodes.Status403Forbidden);
            var body = await Caller.Body(c);
            // Falls back from the named user to the last accepted one, then to the owner of the
            // newest entry, which also works after a restart. An empty name is not null, so it
            // skips the fallbacks and is refused below.
            var user = body?["user"]?.GetValue<string>() ?? lastUser ?? ledger.LatestUser();
            decimal amount;
            try
            {
                // A missing amount becomes 0, which the range check below refuses.
                amount = body?["amount"]?.GetValue<decimal>() ?? 0m;
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                return Results.BadRequest("amount must be a number");
            }
            if (string.IsNullOrEmpty(user)) return Results.BadRequest("no user given, and no player has asked the wallet anything yet");
            if (amount <= 0m || amount > 100000m) return Results.BadRequest("amount must be above 0 and at most 100000");
            var balance = ledger.Credit(user, WalletLedger.ToCents(amount));
            return Results.Json(new { credited = amount, balance = WalletLedger.FromCents(balance), currency = WalletLedger.Currency });
        });
    }

    static async Task<int?> Level(HttpContext c)
    {
        var body = await Caller.Body(c);
        try
        {
            // A missing level gives null directly; text, a fraction such as 2.5 or a body that is
            // an array throws and ends as null too. Callers answer them all with error code 1.
            return body?["level"]?.GetValue<int>();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            return null;
        }
    }
}

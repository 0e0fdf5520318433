/*
 * Serves payouts over HTTP: a catalogue parsed from built-in JSON, pictures fetched by name and
 * colour, and a request route that debits a user's balance. Map registers the routes once at build
 * time, and the payout handler keeps using the one ledger made there. The options route hands out
 * picture addresses that the picture route later parses back, so both must agree on the name
 * format. A payout request passes the caller check, then the body, mail and option checks, and
 * only then reaches the ledger; its price comes from the catalogue, not from the body.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using PegFall.Services.Endpoints;

namespace PegFall.Services.Wallet;

/// <summary>One option of the authored catalogue.</summary>
public sealed record CatalogueOption(string Type, int Id, string Name, decimal Amount, int Units, string Picture, string Colour);

public sealed record CatalogueCategory(int Id, string Name, string Description, string Picture, string Colour, IReadOnlyList<CatalogueOption> Options);

/// <summary>The authored payout options (payout-options.json, built into the service).</summary>
public static class PayoutCatalogue
{
    /// <summary>
    /// Parsed once, when the class is first used; a failure there surfaces as a
    /// TypeInitializationException, on later uses too.
    /// </summary>
    public static IReadOnlyList<CatalogueCategory> Authored { get; } = Read(Resources.Text("payout-options.json"));

    /// <summary>
    /// GetProperty throws on a missing name, so one incomplete entry fails the whole catalogue.
    /// </summary>
    public static IReadOnlyList<CatalogueCategory> Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // Both ToList calls matter: a lazy query left to run after the document is disposed would
        // throw.
        return doc.RootElement.GetProperty("categories").EnumerateArray().Select(c => new CatalogueCategory(
            c.GetProperty("id").GetInt32(), c.GetProperty("name").GetString()!, c.GetProperty("description").GetString()!,
            c.GetProperty("picture").GetString()!, c.GetProperty("colour").GetString()!,
            c.GetProperty("options").EnumerateArray().Select(o => new CatalogueOption(
                o.GetProperty("type").GetString()!, o.GetProperty("id").GetInt32(), o.GetProperty("name").GetString()!,
                o.GetProperty("amount").GetDecimal(), o.GetProperty("units").GetInt32(),
                o.GetProperty("picture").GetString()!, o.GetProperty("colour").GetString()!)).ToList())).ToList();
    }

    /// <summary>
    /// Type and id together are the key, with the type compared case-sensitively; the first match
    /// in catalogue order wins, and null means no such option.
    /// </summary>
    public static CatalogueOption? Find(string type, int id) =>
        Authored.SelectMany(c => c.Options).FirstOrDefault(o => o.Id == id && string.Equals(o.Type, type, StringComparison.Ordinal));
}

/// <summary>
/// The payout service: the options with pictures it draws itself, and the payout request, which checks the
/// balance, debits it and records the request with its e-mail address in one transaction. The same request again
/// within the repeat window is answered as the first was and debits nothing more.
/// </summary>
public sealed partial class PayoutEndpoints : IEndpointGroup
{
    public const string PicturePath = "/payout/v0/pictures/";
    /// <summary>
    /// Goes out with status 402, while the other two codes are answered through Caller.Error.
    /// </summary>
    public const int NotEnoughCoinsCode = 3;
    public const int UnknownOptionCode = 5;
    public const int BadMailCode = 7;

    [GeneratedRegex(@"^[^@\s]{1,64}@[^@\s]+\.[^@\s]+$", RegexOptions.CultureInvariant, 100)]
    private static partial Regex MailPattern();

    /// <summary>
    /// The length is tested first, so the pattern only runs on 254 characters or fewer.
    /// </summary>
    public static bool PlausibleMail(string mail) => mail.Length <= 254 && MailPattern().IsMatch(mail);

    /// <summary>
    /// Scheme and host come from the request, so the address fits whatever port the client reached.
    /// The # is dropped because it would begin a URL fragment: "card" with "#3FA34D" ends in
    /// card-3FA34D.png.
    /// </summary>
    static string PictureUrl(HttpContext c, string picture, string colour) =>
        $"{c.Request.Scheme}://{c.Request.Host}{PicturePath}{picture}-{colour.TrimStart('#')}.png";

    public void Map(WebApplication app, ServiceStore store)
    {
        var credentials = app.Services.GetRequiredService<ServiceCredentials>();
        var ledger = new WalletLedger(store);

        app.MapGet("/payout/v0/options", (HttpContext c) =>
        {
            // A non-null result is the refusal to send; the user is discarded because the list is
            // the same for everyone.
            if (Caller.Check(c, credentials, credentials.PayoutToken, out _) is { } refused) return refused;
            return Results.Json(PayoutCatalogue.Authored.Select(cat => new
            {
                id = cat.Id,
                name = cat.Name,
                imagePath = PictureUrl(c, cat.Picture, cat.Colour),
                description = cat.Description,
                options = cat.Options.Select(o => new
                {
                    id = new { type = o.Type, id = o.Id },
                    name = o.Name,
                    imagePath = PictureUrl(c, o.Picture, o.Colour),
                    payout = new { amount = o.Amount, currency = WalletLedger.Currency },
                    units = o.Units,
                }),
            }));
        });

        // pictures are fetched without the client's headers
        app.MapGet(PicturePath + "{name}", (string name) =>
        {
            // Authored picture names must be lower-case letters only, or their own addresses would
            // get a 404 here.
            var m = Regex.Match(name, @"^([a-z]+)-([0-9A-Fa-f]{6})\.png$", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));
            var png = m.Success ? PayoutPictures.Png(m.Groups[1].Value, "#" + m.Groups[2].Value) : null;
            return png == null ? Results.NotFound() : Results.Bytes(png, "image/png");
        });

        app.MapPost("/payout/v0/request", async (HttpContext c) =>
        {
            if (Caller.Check(c, credentials, credentials.PayoutToken, out var user) is { } refused) return refused;
            var body = await Caller.Body(c);
            string mail, campaign, type;
            int id;
            try
            {
                // Missing fields become "" or 0 and are left to the checks below, whereas a value
                // of the wrong kind throws and is answered as a bad body. An empty campaign is let
                // through.
                mail = body?["mail"]?.GetValue<string>()?.Trim() ?? "";
                campaign = body?["campaignType"]?.GetValue<string>() ?? "";
                type = body?["option"]?["type"]?.GetValue<string>() ?? "";
                id = body?["option"]?["id"]?.GetValue<int>() ?? 0;
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                return Caller.Error(Caller.BadBodyCode, "the body must be {\"mail\", \"campaignType\", \"option\": {\"type\", \"id\"}}");
            }
            if (!PlausibleMail(mail)) return Caller.Error(BadMailCode, "the e-mail address is not valid");
            if (PayoutCatalogue.Find(type, id) is not { } option) return Caller.Error(UnknownOptionCode, "no such payout option");
            var (outcome, record) = ledger.RequestPayout(user, option.Type, option.Id, mail, campaign, WalletLedger.ToCents(option.Amount));
            if (outcome == PayoutOutcome.NotEnoughCoins)
                return Results.Json(new { errorCode = NotEnoughCoinsCode, message = "not enough coins for this payout" }, statusCode: StatusCodes.Status402PaymentRequired);
            // The amount is read from the record, but the balance comes from a separate ledger
            // call, so it is the balance at answering time.
            return Results.Json(new
            {
                id = record!.Id,
                status = "accepted",
                amount = WalletLedger.FromCents(record.AmountCents),
                currency = WalletLedger.Currency,
                balance = WalletLedger.FromCents(ledger.BalanceCents(user)),
            });
        });
    }
}

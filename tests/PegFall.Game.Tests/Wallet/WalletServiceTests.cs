/*
 * Runs the wallet, reward and payout services in process and checks their HTTP answers together
 * with what they leave in the ledger. Send plays the game client, with user, client id and token
 * headers, while a WalletLedger on the same store seeds balances and reads results without passing
 * through the endpoints. The ledger counts whole cents and the JSON carries currency units, so 0.5
 * in an answer is 50 in the ledger. xUnit creates a new instance for each case, so the services
 * start with the fields and stop in Dispose.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using PegFall.Services;
using PegFall.Services.Wallet;

namespace PegFall.Game.Tests.Wallet;

/// <summary>The local wallet and payout services over their own store, asked as the game's clients ask.</summary>
public sealed class WalletServiceTests : IDisposable
{
    /// <summary>
    /// The same constants are Send's defaults, so a request is authorised unless a case overrides
    /// its token or client id.
    /// </summary>
    static readonly ServiceCredentials Ids = new(WalletTestKit.ClientId, WalletTestKit.WalletToken, WalletTestKit.PayoutToken);
    readonly RunningServices _services = LocalServices.StartEmbedded(null, credentials: Ids);
    /// <summary>
    /// A service that hangs fails the case after ten seconds instead of blocking the run.
    /// </summary>
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    readonly WalletLedger _ledger;

    /// <summary>
    /// Set in the constructor because a field initialiser cannot read another instance field, here
    /// _services.
    /// </summary>
    public WalletServiceTests() => _ledger = new WalletLedger(_services.Store);

    public void Dispose()
    {
        // The client goes first, so its connections are closed before the services they lead to.
        _http.Dispose();
        _services.Dispose();
    }

    const string User = "user-a";

    /// <summary>
    /// Sends one request and returns its status and parsed body. With no token given, the path
    /// decides: those starting with /payout get the payout token, the others the wallet token. A
    /// null body sends no content at all.
    /// </summary>
    async Task<(HttpStatusCode Status, JsonElement Body)> Send(string method, string path, string? body = null, string user = User,
        string? token = null, string clientId = WalletTestKit.ClientId)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _services.BaseUrl + path);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        request.Headers.Add("X-USER-ID", user);
        request.Headers.Add("X-CLIENT-ID", clientId);
        request.Headers.Add("X-CLIENT-TOKEN", token ?? (path.StartsWith("/payout", StringComparison.Ordinal) ? WalletTestKit.PayoutToken : WalletTestKit.WalletToken));
        using var answer = await _http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        // An empty answer gives a default JsonElement, on which GetProperty throws, so only the
        // status may be used then. Clone makes the returned element independent of its document's
        // lifetime.
        return (answer.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// The defaults ask for the option that costs 500 cents in the cases below, so a case spells
    /// out only the field it changes.
    /// </summary>
    static string PayoutBody(string mail = "p@example.com", string type = "gift card", int id = 1) =>
        JsonSerializer.Serialize(new { mail, campaignType = "organic", option = new { type, id } });

    long Balance(string user = User) => _ledger.BalanceCents(user);

    /// <summary>
    /// Each row is well formed, and the payout is affordable with the coins the case credits, so a
    /// refusal can only come from the credentials.
    /// </summary>
    public static TheoryData<string, string, string?> Endpoints => new()
    {
        { "GET", "/wallet/v0/balance", null },
        { "GET", "/wallet/v0/entries", null },
        { "POST", "/reward/v0/start-bonus", null },
        { "POST", "/reward/v0/level", """{"level":2}""" },
        { "POST", "/reward/v0/preview/level", """{"level":2}""" },
        { "GET", "/payout/v0/options", null },
        { "POST", "/payout/v0/request", """{"mail":"p@example.com","campaignType":"","option":{"type":"gift card","id":1}}""" },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task A_wrong_token_or_client_id_is_refused_with_401_and_changes_nothing(string method, string path, string? body)
    {
        // Covers the price of the payout row and leaves exactly one entry, so a further credit or
        // debit would show in the entry count as well as the balance.
        _ledger.Credit(User, 10_000);
        // One credential is wrong at a time: here the token with the right client id, next the
        // client id with the right token.
        var wrongToken = await Send(method, path, body, token: "guess");
        var wrongClient = await Send(method, path, body, clientId: "someone-else");
        // the other service's token is no key to this one
        var otherToken = await Send(method, path, body, token: path.StartsWith("/payout", StringComparison.Ordinal) ? WalletTestKit.WalletToken : WalletTestKit.PayoutToken);
        Assert.Equal(new[] { HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized },
            new[] { wrongToken.Status, wrongClient.Status, otherToken.Status });
        Assert.Equal(10_000, Balance());
        Assert.Single(_ledger.Entries(User));
        Assert.Empty(_ledger.Payouts());
    }

    [Fact]
    public async Task The_starting_bonus_is_credited_once_then_answered_with_error_code_6_and_the_ledger_shows_it()
    {
        var first = await Send("POST", "/reward/v0/start-bonus");
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal((0.5m, "USD"), (first.Body.GetProperty("amount").GetDecimal(), first.Body.GetProperty("currency").GetString()));
        var again = await Send("POST", "/reward/v0/start-bonus");
        Assert.Equal(HttpStatusCode.BadRequest, again.Status);
        Assert.Equal(6, again.Body.GetProperty("errorCode").GetInt32());
        // Still 0.5 after two requests, so the refused one added nothing.
        var balance = await Send("GET", "/wallet/v0/balance");
        Assert.Equal(0.5, balance.Body.GetProperty("balance").GetDouble());
        var entries = await Send("GET", "/wallet/v0/entries");
        // Single also fails if the refused request had written an entry of its own, even one with
        // amount 0.
        var entry = Assert.Single(entries.Body.EnumerateArray());
        Assert.Equal(("startbonus", 0.5, "USD"), (entry.GetProperty("type").GetString(), entry.GetProperty("amount").GetDouble(), entry.GetProperty("currency").GetString()));
        // The time is compared with UTC, with a minute of slack on either side.
        Assert.InRange(entry.GetProperty("created_at").GetDateTime(), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        // another user still has theirs
        Assert.Equal(HttpStatusCode.OK, (await Send("POST", "/reward/v0/start-bonus", user: "user-b")).Status);
    }

    [Fact]
    public async Task Level_rewards_come_from_the_authored_table_once_per_level_and_a_level_without_one_is_error_code_4()
    {
        var table = RewardTable.Authored;
        // Levels and amounts are read from the table, so the case still holds when the table's
        // numbers change.
        var level = table.Rewards.Keys.First();
        // Needs a rewarded level after this one, as a null here would throw. The next line
        // likewise needs a level from 1 to 100 that has no reward.
        var next = table.NextAfter(level)!.Value;
        var without = Enumerable.Range(1, 100).First(l => !table.Rewards.ContainsKey(l));
        // Doubled braces stand for single ones in an interpolated string, so level 2 is sent as
        // {"level":2}.
        var first = await Send("POST", "/reward/v0/level", $"{{\"level\":{level}}}");
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(level, first.Body.GetProperty("reward").GetProperty("level").GetInt32());
        Assert.Equal((double)table.Rewards[level], first.Body.GetProperty("reward").GetProperty("amount").GetDouble());
        Assert.Equal(next, first.Body.GetProperty("preview").GetProperty("level").GetInt32());
        // The answer to the repeat is not examined; the balance on the next line shows that the
        // reward was credited only once.
        await Send("POST", "/reward/v0/level", $"{{\"level\":{level}}}");
        Assert.Equal(WalletLedger.ToCents(table.Rewards[level]), Balance());
        var none = await Send("POST", "/reward/v0/level", $"{{\"level\":{without}}}");
        Assert.Equal((HttpStatusCode.BadRequest, 4), (none.Status, none.Body.GetProperty("errorCode").GetInt32()));
        var preview = await Send("POST", "/reward/v0/preview/level", $"{{\"level\":{level}}}");
        Assert.Equal(next, preview.Body.GetProperty("level").GetInt32());
        // A text where a number is expected is answered with 400.
        var bad = await Send("POST", "/reward/v0/level", "{\"level\":\"two\"}");
        Assert.Equal(HttpStatusCode.BadRequest, bad.Status);
        // Checked again at the end, so it also shows that the refused level, the preview and the
        // malformed request credited nothing.
        Assert.Equal(WalletLedger.ToCents(table.Rewards[level]), Balance());
    }

    [Fact]
    public async Task Options_come_in_categories_and_every_picture_they_name_is_a_png_the_service_serves()
    {
        var options = await Send("GET", "/payout/v0/options");
        Assert.Equal(HttpStatusCode.OK, options.Status);
        var categories = options.Body.EnumerateArray().ToList();
        Assert.Equal(PayoutCatalogue.Authored.Count, categories.Count);
        // Gathers the pictures of the categories and those of the options inside them.
        var pictures = categories.Select(c => c.GetProperty("imagePath").GetString()!)
            .Concat(categories.SelectMany(c => c.GetProperty("options").EnumerateArray()).Select(o => o.GetProperty("imagePath").GetString()!)).ToList();
        // More pictures than categories means that at least one option was found, so the loop
        // covers options as well.
        Assert.True(pictures.Count > categories.Count);
        foreach (var url in pictures)
        {
            // Picture paths are absolute addresses on this service, so they can be fetched just as
            // they stand.
            Assert.StartsWith(_services.BaseUrl + PayoutEndpoints.PicturePath, url);
            var bytes = await _http.GetByteArrayAsync(url);
            // Asks for four channels whatever the file holds, which the index arithmetic below
            // depends on.
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((PayoutPictures.Size, PayoutPictures.Size), (image.Width, image.Height));
            // a piece is drawn: opaque pixels in the middle, transparent corners
            Assert.Equal(255, image.Data[(PayoutPictures.Size / 2 * PayoutPictures.Size + PayoutPictures.Size / 2) * 4 + 3]);
            // A pixel is four bytes with alpha last, so index 3 is the alpha of the first pixel.
            // The line above reaches the middle one as (row * Size + column) * 4 + 3.
            Assert.Equal(0, image.Data[3]);
        }
        // An unknown picture name gives 404, not some default picture.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_services.BaseUrl + PayoutEndpoints.PicturePath + "nothing-FFFFFF.png")).StatusCode);
    }

    [Fact]
    public async Task A_payout_without_the_coins_is_refused_and_debits_nothing()
    {
        // One cent short of the price of 500, the closest balance that must be refused.
        _ledger.Credit(User, 499);
        var refused = await Send("POST", "/payout/v0/request", PayoutBody());
        Assert.Equal(HttpStatusCode.PaymentRequired, refused.Status);
        Assert.Equal(PayoutEndpoints.NotEnoughCoinsCode, refused.Body.GetProperty("errorCode").GetInt32());
        Assert.Equal(499, Balance());
        Assert.Empty(_ledger.Payouts());
    }

    /// <summary>
    /// Each row spoils one field: a bad address gives code 7, an unknown id or type gives code 5.
    /// The last row shows that the option type is matched with regard to case.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "gift card", 1, 7)]
    [InlineData("p@example.com", "gift card", 99, 5)]
    [InlineData("p@example.com", "GIFT CARD", 1, 5)]
    public async Task A_payout_with_a_bad_address_or_an_unknown_option_is_refused_and_debits_nothing(string mail, string type, int id, int code)
    {
        // More than enough coins, so the refusal cannot be for lack of them.
        _ledger.Credit(User, 10_000);
        var refused = await Send("POST", "/payout/v0/request", PayoutBody(mail, type, id));
        Assert.Equal((HttpStatusCode.BadRequest, code), (refused.Status, refused.Body.GetProperty("errorCode").GetInt32()));
        Assert.Equal(10_000, Balance());
        Assert.Empty(_ledger.Payouts());
    }

    [Fact]
    public async Task A_payout_debits_the_price_and_records_the_address_and_a_repeat_in_the_window_is_answered_as_the_first()
    {
        // Traced in cents: 1,200 less 500 leaves 700, the repeat leaves 700, and the request with
        // another address leaves 200.
        _ledger.Credit(User, 1_200);
        var first = await Send("POST", "/payout/v0/request", PayoutBody());
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // 7.00 left, enough for a second debit: only the repeat rule keeps it from being taken
        var repeat = await Send("POST", "/payout/v0/request", PayoutBody());
        Assert.Equal(HttpStatusCode.OK, repeat.Status);
        // The same id shows that the repeat is answered with the payout already recorded, not
        // merely accepted.
        Assert.Equal(first.Body.GetProperty("id").GetInt64(), repeat.Body.GetProperty("id").GetInt64());
        var payout = Assert.Single(_ledger.Payouts());
        Assert.Equal((User, "gift card", 1, "p@example.com", 500L), (payout.UserId, payout.OptionType, payout.OptionId, payout.Mail, payout.AmountCents));
        Assert.Equal(700, Balance());
        // A debit is an entry with a negative amount, and the payout refers to it through EntryId.
        Assert.Equal(1, _ledger.Entries(User).Count(e => e.Type == WalletLedger.PayoutType && e.AmountCents == -500 && e.Id == payout.EntryId));
        // another address is another request
        Assert.Equal(HttpStatusCode.OK, (await Send("POST", "/payout/v0/request", PayoutBody("q@example.com"))).Status);
        Assert.Equal(200, Balance());
        Assert.Equal(2, _ledger.Payouts().Count);
    }

    [Fact]
    public async Task The_same_payout_sent_many_times_at_once_debits_once()
    {
        // Enough for ten debits of 500, so a duplicate that got through would be paid and show in
        // the balance instead of being refused.
        _ledger.Credit(User, 5_000);
        // The requests are in flight together, so this holds only if looking for a repeat and
        // taking the coins act as one step.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Send("POST", "/payout/v0/request", PayoutBody())));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Single(answers.Select(a => a.Body.GetProperty("id").GetInt64()).Distinct());
        Assert.Single(_ledger.Payouts());
        Assert.Equal(4_500, Balance());
    }

    [Fact]
    public void A_repeat_after_the_window_is_a_new_payout()
    {
        var now = new DateTime(2026, 12, 24, 6, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, not its value, so each change to now below moves the
        // ledger's clock.
        var ledger = new WalletLedger(_services.Store, () => now);
        ledger.Credit(User, 1_000);
        Assert.Equal(PayoutOutcome.Accepted, ledger.RequestPayout(User, "gift card", 1, "p@example.com", "", 500).Outcome);
        // The second request comes a second before the window ends and the third a second after
        // it. The third is accepted although the repeat was only two seconds earlier, so the
        // window runs from the accepted payout and a repeat does not extend it.
        now += WalletLedger.RepeatWindow - TimeSpan.FromSeconds(1);
        Assert.Equal(PayoutOutcome.Repeated, ledger.RequestPayout(User, "gift card", 1, "p@example.com", "", 500).Outcome);
        now += TimeSpan.FromSeconds(2);
        Assert.Equal(PayoutOutcome.Accepted, ledger.RequestPayout(User, "gift card", 1, "p@example.com", "", 500).Outcome);
        // Another option id makes this a new request that cannot be answered as a repeat. Two
        // debits of 500 have used up the 1,000, so it is refused for lack of coins.
        Assert.Equal(PayoutOutcome.NotEnoughCoins, ledger.RequestPayout(User, "gift card", 2, "p@example.com", "", 500).Outcome);
        Assert.Equal(0, ledger.BalanceCents(User));
    }

    [Fact]
    public async Task The_credit_endpoint_credits_the_named_user_or_the_last_one_the_wallet_saw()
    {
        // Posted without the user, client and token headers that Send adds; the user is named in
        // the body.
        var named = await _http.PostAsync(_services.BaseUrl + WalletEndpoints.CreditPath, new StringContent("""{"user":"user-b","amount":2.5}"""));
        Assert.Equal(HttpStatusCode.OK, named.StatusCode);
        Assert.Equal(250, Balance("user-b"));
        // This request makes user-c the last user the wallet saw, who then gets the credit that
        // names nobody.
        await Send("GET", "/wallet/v0/balance", user: "user-c");
        Assert.Equal(HttpStatusCode.OK, (await _http.PostAsync(_services.BaseUrl + WalletEndpoints.CreditPath, new StringContent("""{"amount":1}"""))).StatusCode);
        Assert.Equal(100, Balance("user-c"));
        // A negative amount is refused and not taken as a debit, so the balance stays at 100.
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.PostAsync(_services.BaseUrl + WalletEndpoints.CreditPath, new StringContent("""{"amount":-1}"""))).StatusCode);
        Assert.Equal(100, Balance("user-c"));
    }
}

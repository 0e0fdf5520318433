/*
 * Checks the wallet client over real loopback connections: what each operation sends, how each
 * answer is turned into a result, and how failures reach the caller. Operations gives the calls
 * one common shape, so the theories can pick them by name and pass the user id. A test sets up a
 * server and a kit pointing at it, starts an operation and lets the kit wait until the Answer
 * holds a callback. Answer records the result or the failure, the number of callbacks and whether
 * each came on the main thread.
 */
using System.Text.Json;
using PegFall.Engine;
using PegFall.Game.Wallet;

namespace PegFall.Game.Tests.Wallet;

public class WalletApiTests
{
    /// <summary>Each operation, started with a user id; the answer records whatever came back.</summary>
    internal static readonly Dictionary<string, Func<string, Answer<object>>> Operations = new()
    {
        ["level"] = uuid => Start(a => WalletAPI.GetLevelReward(uuid, 3, r => a.Ok(r), a.Fail)),
        ["next level"] = uuid => Start(a => WalletAPI.GetNextLevelReward(uuid, 3, r => a.Ok(r), a.Fail)),
        ["start bonus"] = uuid => Start(a => WalletAPI.GetStartBonus(uuid, r => a.Ok(r), a.Fail)),
        ["balance"] = uuid => Start(a => WalletAPI.GetWalletBalance(uuid, r => a.Ok(r), a.Fail)),
        ["entries"] = uuid => Start(a => WalletAPI.GetWalletList(uuid, r => a.Ok(r), a.Fail)),
    };

    /// <summary>
    /// Returns the record without waiting. The callbacks fill it in later, or have already done so
    /// if the call failed at once.
    /// </summary>
    static Answer<object> Start(Action<Answer<object>> call)
    {
        var a = new Answer<object>();
        call(a);
        return a;
    }

    /// <summary>
    /// A null body means that the request must carry neither a body nor a Content-Type.
    /// </summary>
    public static TheoryData<string, string, string, string?> Requests => new()
    {
        { "level", "POST", WalletAPI.LevelRewardPath, """{"level":3}""" },
        { "next level", "POST", WalletAPI.NextLevelRewardPath, """{"level":3}""" },
        { "start bonus", "POST", WalletAPI.StartBonusPath, null },
        { "balance", "GET", WalletAPI.BalancePath, null },
        { "entries", "GET", WalletAPI.EntriesPath, null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_request_carries_the_identity_headers_in_order_and_a_compact_utf8_json_body(string op, string method, string path, string? body)
    {
        using var server = new RawHttpServer(200, "{}");
        using var kit = new WalletTestKit(server.BaseUrl);
        // How the operation ends does not matter here, and "{}" is not even a list for the
        // entries; only the request is checked.
        kit.Wait(Operations[op](WalletTestKit.Uuid));
        var r = Assert.Single(server.Requests);
        Assert.Equal((method, path), (r.Method, r.Path));
        // The transport adds headers of its own, such as Host, so only the X- ones are compared.
        // The array comparison makes their order part of the rule.
        var ours = r.Headers.Where(h => h.Name.StartsWith("X-", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            ("X-USER-ID", WalletTestKit.Uuid),
            ("X-CLIENT-ID", WalletTestKit.ClientId),
            ("X-CLIENT-TOKEN", WalletTestKit.WalletToken),
        }, ours);
        if (body == null)
        {
            Assert.Equal("", r.Body);
            Assert.Null(r.Header("Content-Type"));
        }
        else
        {
            // Compared as text and not as parsed JSON, so an extra space would fail as well.
            Assert.Equal(body, r.Body);
            Assert.Equal("application/json; charset=utf-8", r.Header("Content-Type"));
        }
    }

    /// <summary>(operation, status, body, how it ends: "ok:" + what the record shows, or "fail:" + the end of the message).</summary>
    public static TheoryData<string, int, string, string> Answers => new()
    {
        { "balance", 200, """{"balance":12.5,"currency":"USD"}""", "ok:12.5 USD" },
        // names in another letter case match; unknown names are ignored; missing ones stay empty
        { "balance", 200, """{"BALANCE":3,"extra":[1,2]}""", "ok:3 " },
        { "balance", 404, "", "fail:: Not Found (NotFound)" },
        { "balance", 499, "", "fail:(499)" },
        { "balance", 200, "not json", "fail:(OK)" },
        { "entries", 200, """[{"type":"payout","amount":-5,"currency":"USD","created_at":"2026-12-24T06:00:00Z"}]""", "ok:[payout, -5USD]" },
        { "entries", 500, "", "fail:(InternalServerError)" },
        { "next level", 200, """{"level":5,"amount":0.1,"currency":"USD"}""", "ok:[Level:5 Reward:0.1USD]" },
        { "level", 200, """{"reward":{"level":3,"amount":0.05,"currency":"USD"},"preview":{"level":5,"amount":0.1,"currency":"USD"}}""", "ok:[Level:3 Reward:0.05USD] [Level:5 Reward:0.1USD]" },
        { "level", 400, """{"errorCode":4}""", "ok:empty" },
        { "level", 400, """{"errorCode":5}""", "fail:(BadRequest)" },
        { "level", 400, "<html>", "fail:(BadRequest)" },
        { "level", 401, "", "fail:(Unauthorized)" },
        // whatever the body says about availability, a 2xx answer is an available bonus
        { "start bonus", 200, """{"amount":0.5,"currency":"USD","IsAvailable":false}""", "ok:0.5 USD True" },
        { "start bonus", 400, """{"errorCode":6}""", "ok:0  False" },
        { "start bonus", 401, "", "ok:0  False" },
        { "start bonus", 400, """{"errorCode":2}""", "fail:(BadRequest)" },
        { "start bonus", 503, "", "fail:(ServiceUnavailable)" },
        { "start bonus", 200, "[1,", "fail:(OK)" },
    };

    /// <summary>
    /// Turns each result into one short line to compare with the table. The case with both levels
    /// null must stand before the general LevelRewardResponse case, or it would not be reached.
    /// Invariant formatting keeps the decimal point whatever the machine's culture. A bonus without
    /// a currency shows as "0  False", with two spaces.
    /// </summary>
    static string Shown(object value) => value switch
    {
        WalletBalance b => FormattableString.Invariant($"{b.Balance} {b.Currency}"),
        WalletEntry[] list => string.Join(" ", list.Select(e => e.ToString())),
        LevelReward r => r.ToString(),
        LevelRewardResponse { CurrentLevel: null, NextLevel: null } => "empty",
        LevelRewardResponse r => $"{r.CurrentLevel} {r.NextLevel}",
        StartingBonus b => FormattableString.Invariant($"{b.Amount} {b.Currency} {b.IsAvailable}"),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Some refusals count as answers and not as failures. For a level reward, 400 with errorCode 4
    /// succeeds with an empty record, while code 5 or a body that is not JSON fails. For the start
    /// bonus, 401 and 400 with errorCode 6 succeed as "not available", while code 2 fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_end_in_exactly_one_callback_on_the_main_thread(string op, int status, string body, string expected)
    {
        // Only the 404 case gets a reason phrase, to show that it ends up in the message.
        // Elsewhere it is blank, and a status without a name, such as 499, appears as its number.
        using var server = new RawHttpServer(status, body) { Reason = status == 404 ? "Not Found" : "" };
        using var kit = new WalletTestKit(server.BaseUrl);
        var a = kit.Wait(Operations[op](WalletTestKit.Uuid));
        Assert.Equal(1, a.Count);
        // The list has one entry for each callback, so this checks the thread and the count
        // together.
        Assert.Equal(new[] { true }, a.OnMainThread);
        if (expected.StartsWith("ok:", StringComparison.Ordinal))
        {
            // Drops the "ok:" mark; the failure branch below drops the five characters of "fail:"
            // in the same way.
            Assert.Equal(expected[3..], Shown(a.Success));
            return;
        }
        var e = a.Failure;
        // Only the start and the end of the message are fixed, since the path between them differs
        // by operation.
        Assert.StartsWith($"failed processing response `{server.BaseUrl}/", e.Message);
        Assert.EndsWith(expected[5..], e.Message);
        // a body that was not JSON is the inner error of an answer that was a success
        if (status is >= 200 and < 300) Assert.IsType<JsonException>(e.InnerException);
    }

    /// <summary>
    /// The id is checked before anything is sent, so the server's list stays empty. The flag tells
    /// which operations report the failure later and which within the call itself.
    /// </summary>
    [Theory]
    [InlineData("level", false)]
    [InlineData("next level", false)]
    [InlineData("balance", false)]
    [InlineData("entries", false)]
    [InlineData("start bonus", true)]
    public void An_empty_user_id_sends_nothing_and_fails_with_its_message(string op, bool posted)
    {
        using var server = new RawHttpServer();
        using var kit = new WalletTestKit(server.BaseUrl);
        var a = Operations[op]("");
        // the start bonus posts its failure to the main thread; the others fail at once
        Assert.Equal(posted ? 0 : 1, a.Count);
        // For the posted failure this lets the main thread run until the callback arrives; for the
        // others the answer is already there.
        kit.Wait(a);
        Assert.Equal(WalletAPI.InvalidUuidMessage, a.Failure.Message);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void No_server_fails_on_the_main_thread_with_the_transport_error_inside()
    {
        // The probe takes a free port from the system and gives it up again, which leaves an
        // address where nothing listens and the connection is refused.
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var kit = new WalletTestKit($"http://127.0.0.1:{port}");
        var a = kit.Wait(Operations["balance"](WalletTestKit.Uuid));
        Assert.Equal(new[] { true }, a.OnMainThread);
        Assert.IsType<HttpRequestException>(a.Failure.InnerException);
    }

    /// <summary>
    /// The three cases are plain http to a host that is not loopback, another scheme on loopback,
    /// and no address at all.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid")]
    [InlineData("ftp://127.0.0.1:21")]
    [InlineData("")]
    public void An_address_that_is_not_https_or_loopback_http_is_never_sent_to(string baseUrl)
    {
        using var kit = new WalletTestKit(baseUrl);
        var a = kit.Wait(Operations["balance"](WalletTestKit.Uuid));
        // The refusal arrives like a transport error, wrapped in the usual failure, so callers
        // need no separate path for it.
        var inner = Assert.IsType<HttpRequestException>(a.Failure.InnerException);
        Assert.Contains("https", inner.Message);
    }

    [Fact]
    public void A_send_that_outlasts_the_time_out_fails_like_any_other_send()
    {
        Assert.Equal(TimeSpan.FromSeconds(15), ServiceCalls.DefaultRequestTimeout);
        // The system completes the connection for a listening socket even though nobody accepts
        // it, so the request goes out and then waits for an answer.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // accepts, never answers
        listener.Start();
        using var kit = new WalletTestKit($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}");
        // The time-out is set before the reset because the client takes it over when it is made
        // anew; the check on Client.Timeout confirms that.
        ServiceCalls.RequestTimeout = TimeSpan.FromSeconds(1);
        WalletAPI.ResetClient();
        Assert.Equal(TimeSpan.FromSeconds(1), WalletAPI.Client.Timeout);
        // Ten seconds is well above the one-second time-out but below the default fifteen, so a
        // client still using the default would fail the test.
        var a = kit.Wait(Operations["balance"](WalletTestKit.Uuid), seconds: 10);
        // The cancellation may come as a derived type such as TaskCanceledException, so an exact
        // type check would be too strict.
        Assert.IsAssignableFrom<OperationCanceledException>(a.Failure.InnerException);
        Assert.Equal(new[] { true }, a.OnMainThread);
    }
}

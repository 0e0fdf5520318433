/*
 * Checks PayoutAPI against a local RawHttpServer: what is sent, what is refused before sending,
 * how status and body become success or failure, which thread hears of it, and the limits on
 * option pictures. Options and Request start a call and return at once with an Answer that the
 * callbacks fill; kit.Wait runs until it is answered, and the test then reads Success, Failure,
 * Count or OnMainThread. The server comes before the kit, because the kit is built with its base
 * URL. Fetched options arrive on the main thread, while the service's answer to a payout request
 * is reported off it.
 */
using System.Net;
using System.Net.Sockets;
using PegFall.Engine;
using PegFall.Game.Shell;
using PegFall.Game.Wallet;
using PegFall.Platform.Native;

namespace PegFall.Game.Tests.Wallet;

public class PayoutApiTests
{
    static PayoutOption Option(string type = "gift card", int id = 7, string image = "") =>
        new() { Id = new PayoutId { Type = type, Id = id }, Name = "n", ImagePath = image, Payout = new Payout { Amount = 5m, Currency = "USD" }, Units = 5 };

    static Answer<object> Options(string uuid = WalletTestKit.Uuid, string gaid = WalletTestKit.Gaid)
    {
        var a = new Answer<object>();
        PayoutAPI.GetPayoutOptions(uuid, gaid, r => a.Ok(r), a.Fail);
        return a;
    }

    /// <summary>
    /// The defaults make a request that passes the checks, so a test names only the value it wants
    /// to vary.
    /// </summary>
    static Answer<object> Request(PayoutOption option, string email = "player@example.com", string uuid = WalletTestKit.Uuid,
        string gaid = WalletTestKit.Gaid, string network = "organic")
    {
        var a = new Answer<object>();
        PayoutAPI.RequestPayout(option, uuid, gaid, email, network, r => a.Ok(r), a.Fail);
        return a;
    }

    [Fact]
    public void Both_requests_carry_the_six_headers_in_order_and_the_payout_body_is_compact_json_in_member_order()
    {
        using var server = new RawHttpServer(200, "[]");
        using var kit = new WalletTestKit(server.BaseUrl);
        // Waiting for the first answer before starting the second call fixes the order of
        // server.Requests, which is read by index below.
        kit.Wait(Options());
        kit.Wait(Request(Option("T", 7), email: "E@x.io", network: "N"));
        Assert.Equal(2, server.Requests.Count);
        // Version and locale are computed by the same helpers on any machine, so the two patterns
        // further down check that those values have a sensible form at all.
        var expected = new[]
        {
            ("X-ADVERTISER-ID", WalletTestKit.Gaid),
            ("X-CLIENT-ID", WalletTestKit.ClientId),
            ("X-CLIENT-TOKEN", WalletTestKit.PayoutToken),
            ("X-CLIENT-VERSION", VeltraNativeLibrary.GetVersionCode().ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("X-LOCALE", Tools.Get2LetterISOCodeFromSystemLanguage()),
            ("X-USER-ID", WalletTestKit.Uuid),
        };
        // The filter keeps the order of arrival and the lists are compared item by item, so a
        // swapped, missing or extra X- header fails.
        foreach (var r in server.Requests)
            Assert.Equal(expected, r.Headers.Where(h => h.Name.StartsWith("X-", StringComparison.Ordinal)).ToList());
        Assert.Matches("^[0-9]+$", expected[3].Item2);
        Assert.Matches("^[a-z]{2}$", expected[4].Item2);
        var (options, request) = (server.Requests[0], server.Requests[1]);
        Assert.Equal(("GET", PayoutAPI.OptionsPath, ""), (options.Method, options.Path, options.Body));
        Assert.Equal(("POST", PayoutAPI.RequestPath), (request.Method, request.Path));
        // Compared as raw text, so spacing and member order count. The network argument travels as
        // campaignType, and of the option only type and id are sent, not its name or amount.
        Assert.Equal("""{"mail":"E@x.io","campaignType":"N","option":{"type":"T","id":7}}""", request.Body);
        Assert.Equal("application/json; charset=utf-8", request.Header("Content-Type"));
    }

    /// <summary>
    /// Each row fills in one more value than the last, which shows the order of the checks: email,
    /// then uuid, then gaid.
    /// </summary>
    [Theory]
    [InlineData("", "", "", PayoutAPI.InvalidEmailMessage)]
    [InlineData("a@b.co", "", "", PayoutAPI.InvalidUuidMessage)]
    [InlineData("a@b.co", "u", "", PayoutAPI.InvalidGaidMessage)]
    public void A_payout_request_missing_a_value_fails_at_once_with_the_first_check_and_sends_nothing(string email, string uuid, string gaid, string message)
    {
        using var server = new RawHttpServer();
        using var kit = new WalletTestKit(server.BaseUrl);
        var a = Request(Option(), email, uuid, gaid);
        // Read without waiting: the failure is delivered inside the call itself, on the calling
        // thread.
        Assert.Equal(message, a.Failure.Message);
        Assert.Equal(new[] { true }, a.OnMainThread);
        // A few frames give a request sent in spite of the failure the chance to reach the server.
        kit.Kit.Host.RunFrames(5);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// With both ids empty the gaid message wins, so here gaid is checked before uuid, the reverse
    /// of a payout request.
    /// </summary>
    [Theory]
    [InlineData("", "", PayoutAPI.InvalidGaidMessage)]
    [InlineData("", "g", PayoutAPI.InvalidUuidMessage)]
    public void An_options_fetch_missing_an_id_fails_on_a_coming_frame_and_sends_nothing(string uuid, string gaid, string message)
    {
        using var server = new RawHttpServer();
        using var kit = new WalletTestKit(server.BaseUrl);
        var a = Options(uuid, gaid);
        // Nothing is reported inside the call, so a caller can finish its own setup before the
        // failure comes.
        Assert.Equal(0, a.Count);
        kit.Wait(a);
        Assert.Equal(message, a.Failure.Message);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Options_arrive_on_the_main_thread_in_category_then_option_order()
    {
        // The last option has odd casing and an unknown member, and the second category lacks a
        // description: names match in any case, extras are ignored, and the missing text reads as
        // empty.
        const string body = """
            [{"id":1,"name":"A","imagePath":"http://127.0.0.1/a.png","description":"d","options":[
               {"id":{"type":"gift card","id":1},"name":"g1","imagePath":"x","payout":{"amount":5.00,"currency":"USD"},"units":5},
               {"id":{"type":"gift card","id":2},"name":"g2","imagePath":"x","payout":{"amount":10,"currency":"USD"},"units":10}]},
             {"id":2,"name":"B","options":[
               {"id":{"type":"bank","id":3},"payout":{"amount":2.5}},
               {"ID":{"TYPE":"bank","Id":4},"payout":{"amount":1},"surplus":true}]}]
            """;
        using var server = new RawHttpServer(200, body);
        using var kit = new WalletTestKit(server.BaseUrl);
        var a = kit.Wait(Options());
        Assert.Equal(new[] { true }, a.OnMainThread);
        var categories = (PayoutCategory[])a.Success;
        // A decimal keeps its scale, so 5.00 in the JSON prints as "5.00" while 10 prints as "10".
        Assert.Equal(new[] { "gift card 1 5.00", "gift card 2 10", "bank 3 2.5", "bank 4 1" },
            categories.SelectMany(c => c.Options).Select(o => FormattableString.Invariant($"{o.Id.Type} {o.Id.Id} {o.Payout.Amount}")));
        Assert.Equal("", categories[1].Description);
    }

    /// <summary>
    /// The expected text is "ok:" with the number of categories or "fail:" with the end of the
    /// message. A 200 whose body is an object instead of a list still fails, and names its status
    /// as (OK).
    /// </summary>
    [Theory]
    [InlineData(200, "[]", "ok:0")]
    [InlineData(200, "{\"not\":\"a list\"}", "fail:(OK)")]
    [InlineData(401, "", "fail:(Unauthorized)")]
    [InlineData(500, "", "fail:(InternalServerError)")]
    public void An_options_answer_is_a_list_or_a_failed_answer(int status, string body, string expected)
    {
        using var server = new RawHttpServer(status, body);
        using var kit = new WalletTestKit(server.BaseUrl);
        var a = kit.Wait(Options());
        // For "ok:0" the slice from 3 gives 0 categories; for "fail:(OK)" the slice from 5 gives
        // "(OK)".
        if (expected.StartsWith("ok:", StringComparison.Ordinal)) Assert.Equal(int.Parse(expected[3..]), ((PayoutCategory[])a.Success).Length);
        else Assert.EndsWith(expected[5..], a.Failure.Message);
    }

    [Theory]
    [InlineData(200, "whatever, not even json", true)]
    [InlineData(204, "", true)]
    [InlineData(409, "", false)]
    [InlineData(402, """{"errorCode":3}""", false)]
    public void A_payout_answer_is_judged_by_its_status_alone_on_the_worker_that_read_it(int status, string body, bool succeeds)
    {
        using var server = new RawHttpServer(status, body);
        using var kit = new WalletTestKit(server.BaseUrl);
        var option = Option();
        var a = kit.Wait(Request(option));
        // Differs from an options fetch: the callback runs on a worker, so code that touches the
        // scene from it must first get back to the main thread.
        Assert.Equal(new[] { false }, a.OnMainThread);
        // Success hands back the very option that was passed in, since nothing is read from the
        // body.
        if (succeeds) Assert.Same(option, a.Success);
        else Assert.EndsWith($"({(HttpStatusCode)status})", a.Failure.Message);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_payout_request_without_an_answer_fails_once_with_the_transport_error_and_is_not_sent_again()
    {
        // a server that reads the request and hangs up without answering
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = 0;
        // The loop goes on accepting, so a request sent again would raise the count. It ends when
        // the listener is disposed and the pending accept throws.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                using var c = await listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref accepted);
                // One read takes in request data before the using declaration closes the
                // connection, so the client loses it after sending, not while connecting.
                _ = await c.GetStream().ReadAsync(new byte[4096]);
            }
        });
        using var kit = new WalletTestKit($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        var a = kit.Wait(Request(Option()));
        Assert.IsType<HttpRequestException>(a.Failure.InnerException);
        // Leaves a second for a repeated send or a second callback to show itself before both
        // counts are checked.
        kit.Kit.RunSeconds(1);
        Assert.Equal(1, a.Count);
        Assert.Equal(1, Volatile.Read(ref accepted));
    }

    /// <summary>
    /// Four bytes for each pixel, as the encoder is given RGBA data.
    /// </summary>
    static byte[] Png(int w, int h) => PegFall.Services.Png.Encode(w, h, new byte[w * h * 4]);

    /// <summary>
    /// Rows pair what is served with a part of the expected message; null means that the picture
    /// must decode.
    /// </summary>
    public static TheoryData<string, string?> Pictures => new()
    {
        { "png 96x48", null },
        { "png 2000x10", "too large: 2000x10" },
        { "bytes over the cap", "too large" },
        { "not a picture", "not a PNG or JPEG" },
        { "404", "(NotFound)" },
        { "file address", "must be https" },
        { "ftp address", "must be https" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public async Task An_option_picture_is_taken_only_from_http_within_its_caps_and_decoded_to_its_own_size(string served, string? failure)
    {
        using var server = new RawHttpServer(served == "404" ? 404 : 200) { Reason = served == "404" ? "Not Found" : "" };
        // The empty body serves the 404 row and the two address rows, whose URLs do not point at
        // this server.
        server.BodyBytes = served switch
        {
            "png 96x48" => Png(96, 48),
            "png 2000x10" => Png(2000, 10),
            "bytes over the cap" => new byte[PayoutAPI.MaxImageBytes + 1],
            "not a picture" => "<html>no</html>"u8.ToArray(),
            _ => Array.Empty<byte>(),
        };
        using var kit = new WalletTestKit(server.BaseUrl);
        var url = served switch
        {
            "file address" => "file:///etc/passwd",
            "ftp address" => "ftp://127.0.0.1/a.png",
            _ => server.BaseUrl + "/p.png",
        };
        var task = Task.Run(() => PayoutAPI.HTTPDownloadPayoutImage(Option(image: url)));
        if (failure == null)
        {
            var sprite = await task;
            // The size is the picture's own, neither scaled nor padded: 96 x 48 pixels of 4 bytes
            // make 18432.
            Assert.Equal((96, 48, 96 * 48 * 4), (sprite.Texture.Width, sprite.Texture.Height, sprite.Texture.Rgba.Length));
            Assert.Equal(new Engine.Ui.UiRect(0, 0, 96, 48), sprite.Rect);
            Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
            return;
        }
        // The exception type is left open because the rows fail at different stages; only the
        // message is fixed.
        var e = await Assert.ThrowsAnyAsync<Exception>(() => task);
        Assert.Contains(failure, e.Message);
    }
}

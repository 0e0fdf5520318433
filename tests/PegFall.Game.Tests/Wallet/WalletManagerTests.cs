/*
 * Drives WalletManager against a local scripted HTTP server and checks what it requests, what it
 * records on the player and when it polls. Most cases build a WalletTestKit on the server's
 * address, run Init until a callback has come, then advance frames and compare the requests the
 * server saw with the player's fields. The script gets a zero-based request number: request 0 is
 * the starting bonus asked for by Init, later ones are balance fetches. WalletManager is used
 * through static members, so the kit that puts its component in the scene has to be built before
 * they are called.
 */
using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Wallet;

namespace PegFall.Game.Tests.Wallet;

public class WalletManagerTests
{
    static WalletTestKit Kit(RawHttpServer server) => new(server.BaseUrl, s => s.Add("Wallet Manager").AddComponent<WalletManager>());

    /// <summary>
    /// Counts calls instead of setting a flag, so a caller can see that exactly one side fired. If
    /// neither callback comes within the limit of Until, the result is 0 and an empty list.
    /// </summary>
    static (int Ok, List<Exception> Failed) Init(WalletTestKit kit, PlayerBase player)
    {
        var ok = 0;
        var failed = new List<Exception>();
        WalletManager.Init(player, () => ok++, failed.Add);
        kit.Until(() => ok + failed.Count > 0);
        return (ok, failed);
    }

    [Fact]
    public void A_player_without_a_user_id_fails_at_once_and_nothing_is_sent()
    {
        using var server = new RawHttpServer();
        using var kit = Kit(server);
        Exception? failure = null;
        // Uses a fresh DefaultPlayer because the kit's own player carries a Uuid. No frame is run
        // before the assertions, so the failure has to arrive during the Init call itself.
        WalletManager.Init(new DefaultPlayer(), () => { }, e => failure = e);
        Assert.Equal(WalletManager.UuidMissingMessage, failure?.Message);
        Assert.False(WalletManager.Initialized);
        Assert.Empty(server.Requests);
    }

    [Theory]
    // (already waiting, amount waiting, the service's answer, waiting after, amount after)
    [InlineData(false, 0, "200:{\"amount\":0.5,\"currency\":\"USD\"}", true, 0.5)]
    [InlineData(true, 0.5, "200:{\"amount\":2,\"currency\":\"USD\"}", true, 0.5)]
    [InlineData(false, 0, "400:{\"errorCode\":6}", false, 0)]
    [InlineData(false, 0, "401:", false, 0)]
    public void A_waiting_starting_bonus_is_recorded_once_and_not_replaced(bool waiting, double amount, string answer, bool waitingAfter, double amountAfter)
    {
        // Splits at the first colon only, since the JSON has colons of its own:
        // "400:{"errorCode":6}" gives status 400 and the body {"errorCode":6}, and "401:" gives an
        // empty body.
        var split = answer.IndexOf(':');
        using var server = new RawHttpServer(int.Parse(answer[..split]), answer[(split + 1)..]);
        using var kit = Kit(server);
        kit.Player.WelcomeBonus_IsAvailable = waiting;
        kit.Player.WelcomeBonus_Amount = (decimal)amount;
        // Puts the starting state in the store too, so the stored values compared below are right
        // even in the row where an offered 2 must leave the waiting 0.5 alone.
        kit.Player.Save();
        var (ok, failed) = Init(kit, kit.Player);
        // The 400 and 401 rows also expect success: a refused bonus leaves nothing waiting but
        // does not fail the init.
        Assert.Equal((1, 0), (ok, failed.Count));
        Assert.True(WalletManager.Initialized);
        Assert.Equal((waitingAfter, (decimal)amountAfter), (kit.Player.WelcomeBonus_IsAvailable, kit.Player.WelcomeBonus_Amount));
        // what was recorded is in the store, under the record's keys
        var stored = new DefaultPlayer();
        stored.Load();
        Assert.Equal((waitingAfter, (decimal)amountAfter), (stored.WelcomeBonus_IsAvailable, stored.WelcomeBonus_Amount));
        // The first claim hands out the waiting amount and clears it, so the second gives 0. In
        // the rows without a bonus both give 0.
        Assert.Equal((decimal)amountAfter, WalletManager.ClaimWelcomeBonus());
        Assert.Equal(0m, WalletManager.ClaimWelcomeBonus());
        Assert.False(WalletManager.HasWelcomeBonus);
    }

    [Fact]
    public void A_failed_starting_bonus_request_fails_the_init_with_the_wrapped_error_and_no_polling()
    {
        // A 500 fails the init, unlike the 400 and 401 answers in the case above.
        using var server = new RawHttpServer(500, "");
        using var kit = Kit(server);
        var (ok, failed) = Init(kit, kit.Player);
        var e = Assert.Single(failed);
        Assert.StartsWith("wallet manager init failed: failed processing response", e.Message);
        Assert.IsType<ServiceException>(e.InnerException);
        Assert.Equal(0, ok);
        // Five seconds cover the moments, about 1 s and 2 s, at which a successful init would have
        // fetched the balance.
        kit.Kit.RunSeconds(5);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void The_balance_is_fetched_at_growing_intervals_while_it_stays_the_same_and_polling_ends_when_it_changes()
    {
        using var server = new RawHttpServer();
        // Request 0 refuses the bonus, requests 1 to 8 report an unchanged 0, and request 9, the
        // ninth fetch, reports 3.25. The first value of each tuple is the delay of the answer.
        server.Script = n => n == 0 ? (0, 400, """{"errorCode":6}""") : (0, 200, n < 9 ? """{"balance":0,"currency":"USD"}""" : """{"balance":3.25,"currency":"USD"}""");
        using var kit = Kit(server);
        Init(kit, kit.Player);
        int Fetches() => server.Requests.Count(r => r.Path == WalletAPI.BalancePath);
        // fetches at about 1, 2, 6, 11, 16, 21, 31, 91, 151 s after the start
        var expected = new (double At, int Fetches)[] { (0.9, 0), (1.1, 1), (1.9, 1), (2.1, 2), (5.9, 2), (6.1, 3), (30.9, 6), (31.1, 7), (90.9, 7), (91.1, 8), (151.2, 9) };
        var t = 0.0;
        foreach (var (at, fetches) in expected)
        {
            // RunSeconds takes a span, so only the difference to the last checkpoint is run: 0.2 s
            // from 0.9 to 1.1. Pairs such as 5.9 and 6.1 enclose a fetch, so one that comes too
            // early fails as well as one too late.
            kit.Kit.RunSeconds(at - t);
            t = at;
            Assert.True(fetches == Fetches(), $"{fetches} fetches expected at {at} s, {Fetches()} seen");
        }
        Assert.Equal((3.25m, "$"), (kit.Player.Currency, kit.Player.CurrencySymbol));
        // Longer than the widest interval seen, 60 s, so polling that was still active would add a
        // tenth fetch.
        kit.Kit.RunSeconds(130);
        Assert.Equal(9, Fetches());
        Assert.True(kit.Kit.Logged("wallet service: player fetched ($3.25)"));
    }

    [Fact]
    public void An_answer_to_an_older_fetch_never_overwrites_a_newer_one()
    {
        using var server = new RawHttpServer();
        // the first fetch answers late with the old balance, the second at once with the new one
        server.Script = n => n == 0 ? (0, 400, """{"errorCode":6}""")
            : n == 1 ? (800, 200, """{"balance":10,"currency":"USD"}""") : (0, 200, """{"balance":4,"currency":"USD"}""");
        using var kit = Kit(server);
        Init(kit, kit.Player);
        // Stops the timed fetches, so that the two made by hand below are requests 1 and 2 of the
        // script.
        WalletManager.RetryUpdatingBalance = false;
        // frames go on while the slow answer is out, as in the window
        kit.Kit.Host.WaitsForWork = false;
        var applied = new List<bool>();
        WalletManager.FetchBalance(applied.Add, _ => { });
        // Two requests are the bonus and the first fetch. The second fetch must wait for this, or
        // it could reach the server first and be given the slow answer.
        Assert.True(kit.Until(() => server.Requests.Count == 2));
        WalletManager.FetchBalance(applied.Add, _ => { });
        Assert.True(kit.Until(() => applied.Count == 2));
        Assert.Equal(4m, kit.Player.Currency);
        // the newer applied and changed the balance; the older was dropped
        Assert.Equal(new[] { true, false }, applied);
    }

    [Fact]
    public void Fetching_before_initialisation_sends_nothing_and_says_so()
    {
        using var server = new RawHttpServer();
        using var kit = Kit(server);
        // The component is in the scene, but Init has not been called.
        WalletManager.UpdatePlayerBalance();
        kit.Kit.RunSeconds(2);
        Assert.Empty(server.Requests);
        Assert.True(kit.Kit.Logged("error wallet manager not initialized."));
    }

    [Fact]
    public void A_failed_fetch_is_logged_and_polling_goes_on()
    {
        using var server = new RawHttpServer();
        server.Script = n => n == 0 ? (0, 400, """{"errorCode":6}""") : (0, 503, "");
        using var kit = Kit(server);
        Init(kit, kit.Player);
        // Covers the fetches at about 1, 2 and 6 s, so three requests show that a 503 leaves the
        // polling and its intervals as they were.
        kit.Kit.RunSeconds(6.5);
        Assert.Equal(3, server.Requests.Count(r => r.Path == WalletAPI.BalancePath));
        Assert.True(kit.Kit.Logged("error wallet service: init failed: failed processing response"));
    }
}

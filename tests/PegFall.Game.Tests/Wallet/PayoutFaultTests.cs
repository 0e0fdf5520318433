using PegFall.Game.Wallet;
using PegFall.Services;

namespace PegFall.Game.Tests.Wallet;

/// <summary>
/// Every endpoint of the wallet and payout services under each fault, injected into the real local services:
/// the client ends in its own failure path, the player gets a readable message, nothing throws, and no payout is
/// ever debited twice.
/// </summary>
public class PayoutFaultTests
{
    public const int HangMs = 10_000;

    static FaultRule Fault(string kind, string path) => kind switch
    {
        "500" => new FaultRule { Path = path, Status = 500, Body = "boom" },
        "401" => new FaultRule { Path = path, Status = 401 },
        // the service holds the connection for ten seconds, then it is gone
        "hang" => new FaultRule { Path = path, DelayMs = HangMs, Drop = true },
        "drop" => new FaultRule { Path = path, Drop = true },
        "malformed" => new FaultRule { Path = path, Status = 200, Body = "{\"balance\": tru" },
        _ => throw new ArgumentException(kind),
    };

    static readonly (string Name, string Path)[] Endpoints =
    {
        ("start bonus", WalletAPI.StartBonusPath), ("balance", WalletAPI.BalancePath), ("entries", WalletAPI.EntriesPath),
        ("level", WalletAPI.LevelRewardPath), ("next level", WalletAPI.NextLevelRewardPath),
        ("options", PayoutAPI.OptionsPath), ("request", PayoutAPI.RequestPath),
    };

    Answer<object> Call(string name) => name switch
    {
        "options" => Start(a => PayoutAPI.GetPayoutOptions(WalletTestKit.Uuid, WalletTestKit.Gaid, r => a.Ok(r), a.Fail)),
        "request" => Start(a => PayoutAPI.RequestPayout(
            new PayoutOption { Id = new PayoutId { Type = "donation", Id = 5 }, Payout = new Payout { Amount = 2m } },
            WalletTestKit.Uuid, WalletTestKit.Gaid, "player@example.com", "organic", r => a.Ok(r), a.Fail)),
        _ => WalletApiTests.Operations[name](WalletTestKit.Uuid),
    };

    static Answer<object> Start(Action<Answer<object>> call)
    {
        var a = new Answer<object>();
        call(a);
        return a;
    }

    /// <summary>What the Part says each endpoint does under a fault: fail, except where an answer it does not read decides.</summary>
    static bool Succeeds(string endpoint, string kind) =>
        (endpoint, kind) is ("start bonus", "401") or ("request", "malformed");

    [Theory]
    [InlineData("500")]
    [InlineData("401")]
    [InlineData("hang")]
    [InlineData("drop")]
    [InlineData("malformed")]
    public void Every_endpoint_under_a_fault_takes_its_failure_path_with_a_readable_message_and_no_debit(string kind)
    {
        using var f = new PayoutFlow();
        f.Credit(10m);
        foreach (var (_, path) in Endpoints) f.Services.Faults.Add(Fault(kind, path));
        // all at once, so the hangs overlap
        var answers = Endpoints.Select(e => (e.Name, Answer: Call(e.Name))).ToList();
        Assert.True(f.Kit.Until(() => answers.All(a => a.Answer.Count > 0), HangMs / 1000.0 + 10));
        f.Kit.Kit.RunSeconds(1);
        foreach (var (name, answer) in answers)
        {
            Assert.True(answer.Count == 1, $"{name}: {answer.Count} answers");
            if (Succeeds(name, kind))
            {
                Assert.Single(answer.Successes);
                continue;
            }
            var e = answer.Failure;
            if (kind is "hang" or "drop") Assert.IsType<HttpRequestException>(e.InnerException);
            else Assert.StartsWith("failed processing response", e.Message);
            var shown = name == "request" ? PlayerMessages.ForPayout(e) : PlayerMessages.For(e);
            Assert.DoesNotContain("http", shown, StringComparison.OrdinalIgnoreCase);
            Assert.Contains(shown, new[] { PlayerMessages.NoAnswer, PlayerMessages.Unreadable, PlayerMessages.Refused, PlayerMessages.ServiceTrouble, PlayerMessages.UnknownOutcome });
        }
        // the faults stood in front of every endpoint: nothing reached the ledger
        Assert.Empty(f.Ledger.Payouts());
        Assert.Equal(1000, f.Ledger.BalanceCents(f.User));
    }

    public static TheoryData<string, string> ScreenCalls()
    {
        var data = new TheoryData<string, string>();
        foreach (var call in new[] { "options", "request", "balance after payout" })
        foreach (var kind in new[] { "500", "401", "hang", "drop", "malformed" })
            data.Add(call, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreenCalls))]
    public void The_payout_screen_under_a_fault_tells_the_player_and_never_pays_twice(string call, string kind)
    {
        using var f = new PayoutFlow();
        f.Credit(20m);
        f.Kit.Player.Currency = 20m;
        f.Kit.Player.Email = "player@example.com";
        switch (call)
        {
            case "options":
                f.Services.Faults.Add(Fault(kind, PayoutAPI.OptionsPath));
                f.Open();
                Assert.True(f.Kit.Until(() => f.ErrorShown, HangMs / 1000.0 + 10));
                Assert.Contains(f.ErrorText, new[] { PlayerMessages.NoAnswer, PlayerMessages.Unreadable, PlayerMessages.Refused, PlayerMessages.ServiceTrouble });
                Assert.Empty(f.Screen.Widgets);
                // the spinner stays: there is nothing to show
                Assert.True(f.Screen.LoadingSpinner!.Visible);
                Assert.True(f.Kit.Kit.Logged("error get payout options failed: "));
                return;
            case "request":
            {
                f.Open();
                f.Services.Faults.Add(Fault(kind, PayoutAPI.RequestPath));
                var widget = f.Widget("donation", 2m);
                widget.PayoutButton!.Press();
                f.Verify();
                Assert.True(f.Kit.Until(() => f.SuccessShown || f.ErrorShown, HangMs / 1000.0 + 10));
                Assert.Empty(f.Ledger.Payouts());
                Assert.Equal(0, f.PayoutDebits);
                if (kind == "malformed")
                {
                    // a 2xx answer is an accepted payout whatever its body
                    Assert.True(f.SuccessShown);
                    return;
                }
                Assert.False(f.SuccessShown);
                Assert.True(f.Kit.Kit.Logged("error payout failed: "));
                if (kind is "hang" or "drop")
                {
                    // the request may have reached the service: the player is told to look, and the option stays locked
                    Assert.Equal(PlayerMessages.UnknownOutcome, f.ErrorText);
                    Assert.False(widget.Interactable);
                    Assert.True(WalletManager.RetryUpdatingBalance);
                }
                else
                {
                    Assert.Equal(kind == "401" ? PlayerMessages.Refused : PlayerMessages.ServiceTrouble, f.ErrorText);
                    Assert.True(widget.Interactable);
                }
                return;
            }
            default:
            {
                f.Open();
                f.Services.Faults.Add(Fault(kind, WalletAPI.BalancePath));
                var widget = f.Widget("donation", 2m);
                widget.PayoutButton!.Press();
                f.Verify();
                Assert.True(f.Kit.Until(() => f.SuccessShown, HangMs / 1000.0 + 10));
                // the payout went through once; the failed refresh shows success anyway and fetches again later
                Assert.False(f.ErrorShown);
                Assert.Single(f.Ledger.Payouts());
                Assert.Equal(1, f.PayoutDebits);
                Assert.False(widget.Interactable);
                Assert.True(WalletManager.RetryUpdatingBalance);
                Assert.True(f.Kit.Kit.Logged("error payout accepted, balance not refreshed: "));
                return;
            }
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PegFall.Game.Tests.Save;
using PegFall.Services;
using PegFall.Services.Wallet;

namespace PegFall.Game.Tests.Wallet;

/// <summary>
/// The real program with its embedded services, killed (SIGKILL) while its payout request is on its way: after a
/// restart the services hold at most one payout for it, every payout has its one debit, and the balance the game
/// shows is the ledger's.
/// </summary>
public sealed class PayoutKillTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-payout-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    static readonly Regex Fetched = new(@"player fetched \(\$(?<amount>[0-9,.]+)\)", RegexOptions.Compiled);

    sealed class Run : IDisposable
    {
        readonly List<string> _lines = new();
        public readonly Process Process;

        public Run(string dir, Dictionary<string, string> env, params string[] args)
        {
            Process = DesktopHost.Start(DesktopHost.Dll(), ["--headless", "--data-dir", dir, .. args], env, drainErrors: false);
            Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (_lines) _lines.Add(e.Data);
            };
            Process.BeginErrorReadLine();
        }

        public string[] Lines
        {
            get
            {
                lock (_lines) return _lines.ToArray();
            }
        }

        public bool WaitFor(Func<string, bool> line, double seconds = 60)
        {
            var limit = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < limit)
            {
                if (Lines.Any(line)) return true;
                if (Process.HasExited) return Lines.Any(line);
                Thread.Sleep(20);
            }
            return false;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
        }
    }

    [Theory]
    [Trait("Category", "Slow")]
    // killed while the request waits in front of the service, and killed as soon as it has been sent
    [InlineData(3000, 500)]
    [InlineData(0, 0)]
    public void A_payout_in_flight_when_the_game_is_killed_is_paid_at_most_once_and_the_balance_matches_the_ledger(int delayMs, int killAfterMs)
    {
        var none = new Dictionary<string, string>();
        // a first start makes the player and takes the starting bonus; then the tester credits coins
        using (var first = new Run(_dir, none, "--seconds", "600"))
            Assert.True(first.WaitFor(l => Fetched.IsMatch(l)), string.Join("\n", first.Lines));
        string user;
        using (var store = new ServiceStore(_dir))
        {
            var ledger = new WalletLedger(store);
            user = ledger.LatestUser()!;
            Assert.NotNull(user);
            ledger.Credit(user, 300);
        }
        var faults = Path.Combine(_dir, "faults.json");
        File.WriteAllText(faults, delayMs > 0 ? $$"""{"path":"{{PayoutAPIPath}}","delayMs":{{delayMs}},"times":"once"}""" : "[]");
        var tester = new Dictionary<string, string>
        {
            ["PEGFALL_TESTER_PAYOUT"] = "donation#5",
            ["PEGFALL_TESTER_PAYOUT_EMAIL"] = "kill@example.com",
        };
        using (var paying = new Run(_dir, tester, "--faults", faults, "--seconds", "600"))
        {
            Assert.True(paying.WaitFor(l => l.Contains("payout: requsting payout 2", StringComparison.Ordinal)), string.Join("\n", paying.Lines));
            Thread.Sleep(killAfterMs);
            paying.Process.Kill(); // SIGKILL: no quit hooks, no flush
            paying.Process.WaitForExit();
        }
        using (var again = new Run(_dir, none, "--seconds", "600"))
        {
            Assert.True(again.WaitFor(l => Fetched.IsMatch(l)), string.Join("\n", again.Lines));
            var shown = decimal.Parse(Fetched.Match(again.Lines.First(l => Fetched.IsMatch(l))).Groups["amount"].Value, CultureInfo.InvariantCulture);
            using var store = new ServiceStore(_dir);
            var ledger = new WalletLedger(store);
            var payouts = ledger.Payouts(user);
            Assert.InRange(payouts.Count, 0, 1);
            var debits = ledger.Entries(user).Where(e => e.Type == WalletLedger.PayoutType).ToList();
            Assert.Equal(payouts.Count, debits.Count);
            Assert.All(payouts, p => Assert.Contains(debits, d => d.Id == p.EntryId && d.AmountCents == -p.AmountCents));
            Assert.Equal(WalletLedger.FromCents(ledger.BalanceCents(user)), shown);
            Assert.Equal(350 - 200 * payouts.Count, ledger.BalanceCents(user));
            // the restarted game asked for nothing on its own
            Assert.DoesNotContain(again.Lines, l => l.Contains("requsting payout", StringComparison.Ordinal));
        }
    }

    const string PayoutAPIPath = PegFall.Game.Wallet.PayoutAPI.RequestPath;
}

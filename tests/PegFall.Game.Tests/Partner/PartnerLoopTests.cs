/*
 * Runs the game side and the real desktop SDK against services embedded in the test process. Await
 * and Fetch turn callback and frame-driven calls into blocking ones by running the fixture's
 * frames until an answer comes. One test follows coins from play through payment, cash-out and a
 * restart on the same data folder; the other checks a refusal and the order of recorded events.
 * The SDK must be started before apps are fetched.
 */
using PegFall.Game.Kit;
using PegFall.Game.Offerwall;
using PegFall.Platform.PartnerApps;
using PegFall.Services;
using PegFall.Services.Wallet;

namespace PegFall.Game.Tests.Partner;

/// <summary>The whole partner loop against the local services: install, play, be paid once, cash out, restart.</summary>
public sealed class PartnerLoopTests : IDisposable
{
    const string Player = "loop-player";
    readonly RunningServices _services = LocalServices.StartEmbedded(null);
    /// <summary>
    /// Owned by the test rather than the fixture, which deletes only folders it made itself. That
    /// lets a second fixture open the same folder as a restarted install.
    /// </summary>
    readonly string _gameDir = Path.Combine(Path.GetTempPath(), "pegfall-loop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _services.Dispose();
        try
        {
            // A test that never uses the folder leaves nothing to delete; the resulting
            // DirectoryNotFoundException is an IOException and is swallowed below.
            Directory.Delete(_gameDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Either callback sets done, so a refusal ends the wait as well and is then reported by its
    /// message instead of as a timeout. The value is returned only after the error is known to be
    /// null.
    /// </summary>
    static T Await<T>(PartnerFixture f, Action<Action<T>, Action<string>> call)
    {
        T? value = default;
        string? error = null;
        var done = false;
        call(v =>
        {
            value = v;
            done = true;
        }, m =>
        {
            error = m;
            done = true;
        });
        Assert.True(f.RunUntil(() => done), "no answer");
        Assert.Null(error);
        return value!;
    }

    static void Fetch(PartnerFixture f)
    {
        f.Manager.FetchOfferApps();
        Assert.True(f.RunUntil(() => !f.Manager.IsFetching), "the fetch did not end");
        f.RunSeconds(0.5); // the coin check the fetch started, and its payment
    }

    [Fact]
    public void Play_to_the_first_level_is_paid_once_and_never_again_after_a_cash_out_or_a_restart()
    {
        var sdk = new DesktopPartnerSdk(_services.BaseUrl);
        using (var f = new PartnerFixture(sdk, _gameDir, uuid: Player))
        {
            f.StartSdk();
            Fetch(f);
            Assert.Equal(8, f.Manager.uninstalledApps.Count);
            Assert.Empty(f.Manager.installedApps);
            Assert.Empty(f.Plinkos);

            // The manager's lists hold the game's wrapper, while the SDK calls take the PartnerApp
            // inside it.
            var offered = ((AdjoeOfferApp)f.Manager.uninstalledApps.First(a => a.packageName == "com.partners.gemorchard")).app;
            var installed = Await<PartnerApp>(f, (ok, err) => sdk.Install(offered, ok, err));
            Assert.NotNull(installed.InstallDate);
            // Sixty seconds reach level 1, worth 50 coins, which makes level 2 the next one. The
            // fetch below then pays 50 plinkos and adds 0.50 to the balance.
            var played = Await<PartnerApp>(f, (ok, err) => sdk.ReportPlay(installed, 60, ok, err));
            Assert.Equal(2, played.NextLevelReward!.Level);

            Fetch(f);
            Assert.Equal("com.partners.gemorchard", Assert.Single(f.Manager.installedApps).packageName);
            Assert.Equal(7, f.Manager.uninstalledApps.Count);
            Assert.Equal(new[] { 50 }, f.Plinkos);
            Assert.Equal(0.50m, Veltra.Player!.Currency);
            Assert.Equal(50, TavaroSDKManager.PartnerCoinsPaid);

            // The service still reports 50 coins and 50 are counted as paid, so a repeated fetch
            // has nothing to pay.
            Fetch(f);
            Assert.Equal(new[] { 50 }, f.Plinkos);

            // the partner service paid the 50 coins into the wallet (a cent a coin); the player cashes them out
            // there, and the wallet's balance becomes the kit balance
            var ledger = new WalletLedger(_services.Store);
            Assert.Equal(50, ledger.BalanceCents(Player));
            Assert.Equal(new[] { 50L }, ledger.Entries(Player).Where(e => e.Type == "partner").Select(e => e.AmountCents));
            Assert.Equal(PayoutOutcome.Accepted, ledger.RequestPayout(Player, "paypal", 1, "p@example.test", "partner", 50).Outcome);
            Veltra.Player.Currency = WalletLedger.FromCents(ledger.BalanceCents(Player));
            Veltra.Player.Save();
            Assert.Equal(0m, Veltra.Player.Currency);
            f.Check();
            Assert.Equal(new[] { 50 }, f.Plinkos);
        }

        // A new SDK object over the same services and game folder stands for a restart: the count
        // of 50 has to come back from disk, or the old coins would be paid again.
        var again = new DesktopPartnerSdk(_services.BaseUrl);
        using (var f = new PartnerFixture(again, _gameDir, uuid: Player))
        {
            f.StartSdk();
            Fetch(f);
            f.Check();
            Assert.Empty(f.Plinkos);
            Assert.Equal(50, TavaroSDKManager.PartnerCoinsPaid);

            // more play: only the new level is paid
            var app = ((AdjoeOfferApp)f.Manager.installedApps.Single()).app;
            Await<PartnerApp>(f, (ok, err) => again.ReportPlay(app, 240, ok, err));
            // The total is now 170 coins, levels 1 and 2 together; less the 50 already counted,
            // 120 are paid.
            Fetch(f);
            Assert.Equal(new[] { 120 }, f.Plinkos);
        }
    }

    [Fact]
    public async Task The_service_refuses_play_for_an_app_not_installed_and_records_user_events_in_order()
    {
        var sdk = new DesktopPartnerSdk(_services.BaseUrl);
        using var f = new PartnerFixture(sdk, uuid: Player);
        f.StartSdk();
        var app = ScriptedPartnerSdk.App("com.partners.skyharbor", 80);
        string? error = null;
        sdk.ReportPlay(app, 60, _ => { }, m => error = m);
        // The success callback does nothing, so play that was wrongly accepted leaves error null
        // and the wait runs out.
        Assert.True(f.RunUntil(() => error != null));
        Assert.Contains("409", error);
        // The numbers are deliberately out of numeric order, so a service that sorted them would
        // not match the expected list.
        foreach (var e in new[] { 13, 1, 2, 10 }) sdk.SendUserEvent(e, new PartnerSubIds("organic", "desktop"));
        f.RunSeconds(0.3);
        using var http = new HttpClient();
        var body = await http.GetStringAsync(_services.BaseUrl + "/partner/v0/events?userId=" + Player);
        Assert.Contains("\"events\":[13,1,2,10]", body);
    }
}

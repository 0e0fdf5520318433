/*
 * Exercises partner sessions, coin payments and offer fetches of the kit manager over a scripted
 * partner SDK. A test sets the script's coins, apps and answers, then hands it to a
 * PartnerFixture, which binds it to the static AdjoeSdkHelper and builds the scene. Manager calls
 * only begin work, so RunUntil, RunSeconds or Check must advance frames before results are read.
 * Outcomes show in the plinkos paid, the static PartnerCoinsPaid count, the kit balance, the
 * stored prefs and the user events the script recorded.
 */
using PegFall.Game.Kit;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Tests.Partner;

public class KitManagerTests
{
    /// <summary>
    /// The second StartSession finds a session already active and sends nothing, so event 13 is
    /// recorded once. Ending the session clears that state, which is why the next start sends 13
    /// again.
    /// </summary>
    [Fact]
    public void First_impression_goes_out_once_per_session()
    {
        var sdk = new ScriptedPartnerSdk();
        using var f = new PartnerFixture(sdk);
        AdjoeSdkHelper.StartSession();
        AdjoeSdkHelper.StartSession();
        Assert.True(AdjoeSdkHelper.SessionActive);
        Assert.Equal(new[] { 13 }, sdk.UserEvents);
        AdjoeSdkHelper.EndSession();
        Assert.False(AdjoeSdkHelper.SessionActive);
        AdjoeSdkHelper.StartSession();
        Assert.Equal(new[] { 13, 13 }, sdk.UserEvents);
        // disabling the kit manager ends the session too
        f.Manager.Enabled = false;
        Assert.False(AdjoeSdkHelper.SessionActive);
    }

    [Fact]
    public void Starting_without_a_player_id_fails_without_touching_the_sdk()
    {
        var sdk = new ScriptedPartnerSdk();
        using var f = new PartnerFixture(sdk, uuid: "");
        string? failure = null;
        // The success callback throws, so a start that wrongly goes ahead fails the test at once.
        // No frame is run before the asserts, so the refusal has to arrive within the Initialize
        // call itself.
        AdjoeSdkHelper.Initialize(() => throw new Xunit.Sdk.XunitException("no start expected"), m => failure = m);
        Assert.Equal(AdjoeSdkHelper.NoUuidMessage, failure);
        Assert.Equal(0, sdk.Count("Initialize"));
    }

    /// <summary>
    /// Columns are the service's coin total, the older balance, the reward factor and the expected
    /// pair of plinkos and coins. With 120 earned and 100 already counted, 20 coins are new; times
    /// 1.25 they pay 25 plinkos, while the count rises by the unscaled 20. Null means no payment,
    /// as when the total equals the count or lies below it.
    /// </summary>
    public static TheoryData<long, decimal, float, int[]?> Checks => new()
    {
        { 120, 100m, 1.25f, new[] { 25, 20 } },
        { 101, 100m, 1.5f, new[] { 2, 1 } },      // 1.5 plinkos round up
        { 100, 100m, 1f, null },
        { 90, 100m, 1f, null },
        { 0, 0m, 1f, null },                       // a failed or empty answer pays nothing
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_coin_check_pays_what_exceeds_the_coins_already_paid(long total, decimal currency, float factor, int[]? expected)
    {
        var sdk = new ScriptedPartnerSdk { TotalEarnedCoins = total, IsInitialized = true };
        // the count of coins paid is taken from the balance of an older install
        using var f = new PartnerFixture(sdk, olderBalance: currency);
        // The argument is the change from a factor of 1, so 0.25 here makes 20 coins pay 25
        // plinkos.
        f.Manager.ChangeRewardFactor(factor - 1f);
        int[]? raised = null;
        // Raised stays null unless the event fires, so comparing it with a null expectation also
        // proves that no bonus was announced.
        EventManager.StartListening("User Earned Partner Bonus Coins", (Action<object>)(o => raised = (int[])o));
        f.Check();
        Assert.Equal(expected, raised);
        var record = expected?[1] ?? 0;
        // The balance grows by a cent for a coin, without the factor: 20 new coins turn 100 into
        // 100.20 even though 25 plinkos were paid.
        Assert.Equal(currency + record * 0.01m, Veltra.Player!.Currency);
        Assert.Equal((long)currency + record, TavaroSDKManager.PartnerCoinsPaid);
        Assert.Equal(expected == null ? Array.Empty<int>() : new[] { expected[0] }, f.Plinkos);
    }

    [Fact]
    public void A_failed_rewards_request_pays_nothing()
    {
        // The script still holds 500 coins, so a check that ignored the failed answer would show
        // up as a payment.
        var sdk = new ScriptedPartnerSdk { TotalEarnedCoins = 500, IsInitialized = true, RewardsAnswer = ScriptedAnswer.Fail };
        using var f = new PartnerFixture(sdk);
        f.Check();
        Assert.Empty(f.Plinkos);
        Assert.Equal(0, TavaroSDKManager.PartnerCoinsPaid);
    }

    [Fact]
    public void A_lower_balance_after_a_cash_out_does_not_pay_the_same_coins_again()
    {
        var sdk = new ScriptedPartnerSdk { TotalEarnedCoins = 80, IsInitialized = true };
        using var f = new PartnerFixture(sdk);
        f.Check();
        Assert.Equal(new[] { 80 }, f.Plinkos);
        // the player cashes out: the wallet lowers the kit balance; the partner service still reports 80
        Veltra.Player!.Currency = 0m;
        Veltra.Player.Save();
        // The service total is compared with the stored count of 80, not with the balance.
        // Measured against the emptied balance, the same 80 coins would be paid a second time; at
        // 95 only 15 are due.
        f.Check();
        Assert.Equal(new[] { 80 }, f.Plinkos);
        sdk.TotalEarnedCoins = 95;
        f.Check();
        Assert.Equal(new[] { 80, 15 }, f.Plinkos);
    }

    /// <summary>
    /// The take-over begins with the "No Saved Data" event and holds until the SDK reports it is
    /// initialized. It then credits the 300 earlier coins to the count and the balance but raises
    /// no plinkos, leaving 40 to pay once the total is 340.
    /// </summary>
    [Fact]
    public void A_fresh_install_takes_earlier_coins_over_unpaid_and_a_later_check_pays_only_new_ones()
    {
        var sdk = new ScriptedPartnerSdk { TotalEarnedCoins = 300 };
        using var f = new PartnerFixture(sdk);
        EventManager.TriggerEvent("No Saved Data");
        f.RunSeconds(0.5);
        Assert.Equal(0, TavaroSDKManager.PartnerCoinsPaid); // waits for the SDK
        sdk.IsInitialized = true;
        f.RunSeconds(0.5);
        Assert.Equal(300, TavaroSDKManager.PartnerCoinsPaid);
        Assert.Equal(3m, Veltra.Player!.Currency); // a cent a coin
        Assert.Empty(f.Plinkos);
        sdk.TotalEarnedCoins = 340;
        f.Check();
        Assert.Equal(new[] { 40 }, f.Plinkos);
    }

    [Fact]
    public void A_take_over_cut_short_by_the_kit_failing_stays_pending_and_the_next_check_takes_over_instead_of_paying()
    {
        var sdk = new ScriptedPartnerSdk { TotalEarnedCoins = 300 };
        using var f = new PartnerFixture(sdk);
        EventManager.TriggerEvent("No Saved Data");
        // The kit's failure ends the wait before the SDK is ready, so the total was never read.
        // The pending key has to survive this; without it the next check would treat the 300 old
        // coins as new and pay them.
        Events.Initialization.onFailure?.Invoke();
        f.RunSeconds(0.3);
        Assert.Equal(1, Engine.Storage.Prefs.GetInt(TavaroSDKManager.TakeOverPendingKey));
        sdk.IsInitialized = true;
        // The check sees the pending key, takes the coins over instead of paying, and removes the
        // key so that later checks pay normally.
        f.Check();
        Assert.Empty(f.Plinkos);
        Assert.Equal(300, TavaroSDKManager.PartnerCoinsPaid);
        Assert.False(Engine.Storage.Prefs.HasKey(TavaroSDKManager.TakeOverPendingKey));
    }

    [Fact]
    public void The_paid_count_is_taken_from_the_balance_once()
    {
        var sdk = new ScriptedPartnerSdk();
        using var f = new PartnerFixture(sdk, olderBalance: 42.9m);
        Assert.Equal(42, TavaroSDKManager.PartnerCoinsPaid);
        // The count, the whole part of 42.9, lives in memory at this point and reaches the prefs
        // only when the quit hooks run. It must not be derived again from the balance, which
        // payouts change.
        Assert.False(Engine.Storage.Prefs.HasKey(TavaroSDKManager.PaidCoinsKey));
        Veltra.Player!.Currency = 7m; // a payout or a wallet answer changes the balance; the count stays
        Assert.Equal(42, TavaroSDKManager.PartnerCoinsPaid);
        f.Host.Runtime.RunQuitHooks();
        Assert.Equal("42", Engine.Storage.Prefs.GetString(TavaroSDKManager.PaidCoinsKey));
    }

    static PartnerApp App(string p, long? next, bool installed = false) => ScriptedPartnerSdk.App(p, next, installed);

    [Fact]
    public void A_fetch_sorts_both_lists_drops_finished_installs_and_counts_new_installs_once()
    {
        // Both lists sort by next reward, highest first. The tied b and d keep the order they were
        // offered in, and c, with no next level, goes last. Among installs, f has nothing left to
        // earn and is dropped, leaving g before e.
        var sdk = new ScriptedPartnerSdk { IsInitialized = true };
        sdk.Offered.AddRange(new[] { App("com.p.a", 10), App("com.p.b", 90), App("com.p.c", null), App("com.p.d", 90) });
        sdk.Installed.AddRange(new[] { App("com.p.e", 5, true), App("com.p.f", null, true), App("com.p.g", 50, true) });
        using var f = new PartnerFixture(sdk);
        var populated = 0;
        var newInstalls = 0;
        EventManager.StartListening("Populate Unlocked Game Cards Offers", () => populated++);
        EventManager.StartListening("New Partner App Installed", () => newInstalls++);
        // Starting from one known install, the two that remain after f is dropped make exactly one
        // new one.
        PegFall.Game.Economy.EconomyManager.Instance.numberOfInstalledGames = 1;

        f.Manager.FetchOfferApps();
        Assert.True(f.RunUntil(() => !f.Manager.IsFetching));
        Assert.Equal("com.p.g com.p.e", string.Join(" ", f.Manager.installedApps.Select(a => a.packageName)));
        Assert.Equal("com.p.b com.p.d com.p.a com.p.c", string.Join(" ", f.Manager.uninstalledApps.Select(a => a.packageName)));
        Assert.Equal("com.p.g com.p.e com.p.b com.p.d com.p.a com.p.c", string.Join(" ", f.Manager.offerApps.Select(a => a.packageName)));
        Assert.Equal((1, 1, 2), (populated, newInstalls, PegFall.Game.Economy.EconomyManager.Instance.numberOfInstalledGames));
        Assert.False(f.Kit.IsLoadingOverlayShown);

        // one uninstalled later: nothing raised, the count stays; the lists were not empty, so event 10 went out
        sdk.Installed.RemoveAt(0);
        // Only g still counts as an install now, fewer than the recorded 2. The record is not
        // lowered, so this drop cannot make a later reinstall look new.
        f.Manager.FetchOfferApps();
        Assert.True(f.RunUntil(() => !f.Manager.IsFetching));
        Assert.Equal((2, 1, 2), (populated, newInstalls, PegFall.Game.Economy.EconomyManager.Instance.numberOfInstalledGames));
        Assert.Contains(10, sdk.UserEvents);
    }

    [Fact]
    public void A_fetch_whose_sdk_start_fails_ends_with_nothing_loading_and_no_overlay()
    {
        // The fetch runs the SDK start even though the script already reports itself initialized.
        // Its failure must clear both loading flags and the overlay, and end the fetch before any
        // app request goes out.
        var sdk = new ScriptedPartnerSdk { IsInitialized = true, InitAnswer = ScriptedAnswer.Fail };
        using var f = new PartnerFixture(sdk);
        f.Manager.FetchOfferApps();
        Assert.True(f.RunUntil(() => !f.Manager.IsFetching, 600));
        Assert.False(f.Manager.isLoadingInstalledOfferApps);
        Assert.False(f.Manager.isLoadingUninstalledOfferApps);
        Assert.False(f.Kit.IsLoadingOverlayShown);
        Assert.Equal(0, sdk.Count("RequestPartnerApps"));
    }

    [Fact]
    public void The_onboarding_wait_ends_when_the_kit_fails_to_start()
    {
        // the kit's partner step fails: the chain fails, the overlay goes, nothing keeps waiting
        var sdk = new ScriptedPartnerSdk { InitAnswer = ScriptedAnswer.Fail };
        using var f = new PartnerFixture(sdk);
        f.Manager.OnboardPlayer();
        Assert.True(f.Manager.IsOnboarding);
        Assert.True(f.RunUntil(() => !f.Manager.IsOnboarding, 900));
        Assert.False(f.Kit.IsLoadingOverlayShown);
    }

    [Fact]
    public void The_onboarding_wait_ends_when_the_game_quits()
    {
        var sdk = new ScriptedPartnerSdk { InitAnswer = ScriptedAnswer.Never };
        using var f = new PartnerFixture(sdk);
        f.Manager.OnboardPlayer();
        // With a start that never answers, neither success nor failure can end the wait, which
        // leaves quitting as the only way out.
        f.RunSeconds(0.5);
        Assert.True(f.Manager.IsOnboarding);
        f.Host.Runtime.RunQuitHooks();
        // The wait notices the quit when its next frame runs, so one step is needed after the
        // hooks.
        f.Host.Runtime.Step(1f / 60f);
        Assert.False(f.Manager.IsOnboarding);
    }
}

using PegFall.Game.Kit;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell;
using PegFall.Platform.PartnerApps;
using PegFall.Services.Wallet;

namespace PegFall.Game.Tests.Partner;

/// <summary>
/// The kit balance is money; partner coins are a count. A payment, the wallet's answer and the usage wallet must
/// agree on what the coins are worth.
/// </summary>
public class BalanceUnitsTests
{
    public static TheoryData<decimal, int, int, decimal, decimal> Payments => new()
    {
        // balance before, coins earned in the apps, coins paid now, balance after, usage wallet before and after
        { 0.50m, 120, 120, 1.70m, 0.50m },
        { 0m, 1, 1, 0.01m, 0m },
        { 12.34m, 250, 250, 14.84m, 12.34m },
        { 0.50m, 120, 20, 0.70m, 0m },      // 100 of the apps' coins were paid earlier, then cashed out
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_partner_payment_adds_the_coins_as_money_the_wallet_agrees_and_the_usage_wallet_keeps_the_rest(
        decimal before, int appCoins, int paid, decimal after, decimal usage)
    {
        using var f = new PartnerFixture(new ScriptedPartnerSdk());
        var earlier = appCoins - paid;
        Engine.Storage.Prefs.SetString(TavaroSDKManager.PaidCoinsKey, earlier.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Veltra.Player!.Currency = before;
        var appsMoney = TavaroSDKManager.CoinsToMoney(appCoins);

        // offerwall open: these coins are not paid yet, so they are not taken off the balance
        Assert.Equal(usage, UsageWallet.BalanceBesideApps(Veltra.Player.Currency, appsMoney, TavaroSDKManager.PartnerCoinsPaid));

        EventManager.TriggerEvent("User Earned Partner Bonus Coins", new[] { paid, paid });
        Assert.Equal(after, Veltra.Player.Currency);
        Assert.Equal(appCoins, TavaroSDKManager.PartnerCoinsPaid);
        // the partner service put a cent a coin into the wallet: its balance is the same figure, not coins as dollars
        Assert.Equal(WalletLedger.FromCents(WalletLedger.ToCents(before) + paid), Veltra.Player.Currency);
        Assert.Equal(usage, UsageWallet.BalanceBesideApps(Veltra.Player.Currency, appsMoney, TavaroSDKManager.PartnerCoinsPaid));
    }

    [Theory]
    [InlineData(0.50, 1.20, 0, 0.50)]    // nothing paid yet: the apps' money is not in the balance
    [InlineData(1.70, 1.20, 120, 0.50)]  // all paid in
    [InlineData(0.50, 1.20, 120, 0.00)]  // paid in, then cashed out: never below nothing
    [InlineData(10.00, 2.25, 225, 7.75)]
    [InlineData(3.50, 0, 400, 3.50)]     // coins of apps no longer installed take nothing off
    public void The_usage_wallet_takes_off_only_the_apps_money_already_in_the_balance(double balance, double appsMoney, long paid, double shown) =>
        Assert.Equal((decimal)shown, UsageWallet.BalanceBesideApps((decimal)balance, (decimal)appsMoney, paid));
}

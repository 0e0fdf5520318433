/*
 * Pins the balances at which money variants change, testing just below, on and above each limit. A
 * limit belongs to the tier it opens: 89.99 is still From20 and 90 is From90.
 */
using System.Globalization;
using PegFall.Game.Economy;

namespace PegFall.Game.Tests.Economy;

public class MoneyTierTests
{
    [Theory]
    [InlineData("-3", MoneyTier.Base)]
    [InlineData("0", MoneyTier.Base)]
    [InlineData("19.99", MoneyTier.Base)]
    [InlineData("20", MoneyTier.From20)]
    [InlineData("89.99", MoneyTier.From20)]
    [InlineData("90", MoneyTier.From90)]
    [InlineData("1500", MoneyTier.From90)]
    public void Three_variants_switch_at_20_and_90(string text, MoneyTier tier)
    {
        // Amounts arrive as text because an attribute argument cannot be a decimal.
        var money = decimal.Parse(text, CultureInfo.InvariantCulture);
        Assert.Equal(tier, MoneyTiers.Of(money));
        // The options carry the tier names, so Choose must agree with Of.
        Assert.Equal(tier.ToString(), MoneyTiers.Choose(money, "Base", "From20", "From90"));
    }

    [Theory]
    [InlineData("0", "base")]
    [InlineData("20", "base")]
    [InlineData("89.99", "base")]
    [InlineData("90", "_90")]
    [InlineData("90.01", "_90")]
    public void Two_variants_switch_at_90(string text, string chosen)
    {
        var money = decimal.Parse(text, CultureInfo.InvariantCulture);
        // With two options 20 changes nothing; only 90 does.
        Assert.Equal(chosen, MoneyTiers.Choose(money, "base", "_90"));
    }
}

using PegFall.Game.Economy;

namespace PegFall.Game.Tests.Economy;

public class MoneyTierTests
{
    [Theory]
    [InlineData(-3f, MoneyTier.Base)]
    [InlineData(0f, MoneyTier.Base)]
    [InlineData(19.99f, MoneyTier.Base)]
    [InlineData(20f, MoneyTier.From20)]
    [InlineData(89.99f, MoneyTier.From20)]
    [InlineData(90f, MoneyTier.From90)]
    [InlineData(1500f, MoneyTier.From90)]
    public void Three_variants_switch_at_20_and_90(float money, MoneyTier tier)
    {
        Assert.Equal(tier, MoneyTiers.Of(money));
        Assert.Equal(tier.ToString(), MoneyTiers.Choose(money, "Base", "From20", "From90"));
    }

    [Theory]
    [InlineData(0f, "base")]
    [InlineData(20f, "base")]
    [InlineData(89.99f, "base")]
    [InlineData(90f, "_90")]
    [InlineData(90.01f, "_90")]
    public void Two_variants_switch_at_90(float money, string chosen)
    {
        Assert.Equal(chosen, MoneyTiers.Choose(money, "base", "_90"));
    }
}

namespace PegFall.Game.Economy;

/// <summary>Which variant of a table the player's money balance selects.</summary>
public enum MoneyTier
{
    /// <summary>money &lt; 20</summary>
    Base = 0,
    /// <summary>20 ≤ money &lt; 90 (fields ending "_70")</summary>
    From20 = 1,
    /// <summary>money ≥ 90 (fields ending "_90")</summary>
    From90 = 2,
}

/// <summary>
/// The money thresholds at which several tables switch. Callers keep two or three variants and choose at the
/// moment of the draw; the balance is compared directly, so exactly 20 and exactly 90 belong to the
/// higher tier.
/// </summary>
public static class MoneyTiers
{
    public const decimal SecondTier = 20m;
    public const decimal ThirdTier = 90m;

    /// <summary>The player's money balance now (0 while no game is running).</summary>
    public static decimal CurrentMoney => Runtime.Current == null ? 0m : EconomyManager.Instance.money;

    public static MoneyTier Of(decimal money) =>
        money < SecondTier ? MoneyTier.Base : money < ThirdTier ? MoneyTier.From20 : MoneyTier.From90;

    /// <summary>Three variants: below 20, from 20 to below 90, from 90 (peg spawn, bottle prize, slot result).</summary>
    public static T Choose<T>(decimal money, T below20, T from20, T from90) => Of(money) switch
    {
        MoneyTier.Base => below20,
        MoneyTier.From20 => from20,
        _ => from90,
    };

    /// <summary>Two variants: below 90, from 90 (fever pegs, money-and-token and bomb-to-money effects).</summary>
    public static T Choose<T>(decimal money, T below90, T from90) => money < ThirdTier ? below90 : from90;

    /// <summary>Three variants chosen by the balance at this moment.</summary>
    public static T ChooseNow<T>(T below20, T from20, T from90) => Choose(CurrentMoney, below20, from20, from90);

    /// <summary>Two variants chosen by the balance at this moment.</summary>
    public static T ChooseNow<T>(T below90, T from90) => Choose(CurrentMoney, below90, from90);
}

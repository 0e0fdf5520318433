/*
 * Checks how gifts of money and tokens reach the balance, and how long a coin hit effect lives.
 * The gift tests attach a giver to a new object in the last loaded scene, give an amount, run 2.5
 * s of game time and then read both the balance and the raises recorded by EconomyRun. The effect
 * test uses the same running scene only as a place for its object to live and age.
 */
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Game.Economy;

namespace PegFall.Game.Tests.Economy;

public class GiverTests
{
    [Fact]
    public void Giving_money_shows_the_big_effect_counts_up_and_animates_the_balance()
    {
        using var run = new EconomyRun();
        var giver = run.Host.Runtime.Scenes.LoadedScenes.Last().Add("Bottle").AddComponent<GiveMoney>();
        giver.economy = run.Economy;

        giver.GiveAmountOfMoney(0.5m);
        run.Host.RunSeconds(2.5);

        // Index 0 works because EconomyRun clears its list before the test starts. The gift is a
        // decimal but the payload is a float, and boxed values of different types are not equal,
        // so the f suffix matters.
        Assert.Equal(("float", "Won Money Center Screen", (object?)0.5f), run.Raised[0]);
        Assert.Equal(("none", "Animate Money Balance", (object?)null), run.Raised.First(r => r.Kind == "none"));
        Assert.Equal(0.5m, run.Economy.money);
        // The balance climbs in 20 shown values, not in one jump.
        Assert.Equal(20, run.Amounts("Money Balance Updated").Count);
    }

    [Fact]
    public void Giving_tokens_counts_up_and_animates_the_balance()
    {
        using var run = new EconomyRun();
        var giver = run.Host.Runtime.Scenes.LoadedScenes.Last().Add("Bottle").AddComponent<GiveTokens>();   // no reference set: found in the scene

        giver.GiveAmountOfTokens(250);
        run.Host.RunSeconds(2.5);

        Assert.Equal(250m, run.Economy.tokens);
        Assert.Contains(("none", "Animate Tokens Balance", (object?)null), run.Raised);
        Assert.DoesNotContain(run.Raised, r => r.Name == "Won Money Center Screen");
    }

    [Fact]
    public void A_coin_hit_effect_shows_its_text_and_removes_itself_after_one_point_one_seconds()
    {
        using var run = new EconomyRun();
        var obj = run.Host.Runtime.Scenes.LoadedScenes.Last().Add("Coin Hit");
        var view = obj.AddComponent<TextRenderer>();
        var effect = obj.AddComponent<CoinHitEffect>();
        effect.SetTextAndGradients("+0.01", Color.FromRgb(255, 230, 0), Color.FromRgb(255, 120, 0));

        Assert.Equal("+0.01", view.Text);
        // The first colour fills the first two corners and the second colour the last two.
        Assert.Equal(new[] { Color.FromRgb(255, 230, 0), Color.FromRgb(255, 230, 0), Color.FromRgb(255, 120, 0), Color.FromRgb(255, 120, 0) }, effect.gradientCorners);

        // The checks at 1.0 s and 1.2 s bracket the 1.1 s lifetime.
        run.Host.RunSeconds(1.0);
        Assert.False(obj.IsDestroyed);
        run.Host.RunSeconds(0.2);
        Assert.True(obj.IsDestroyed);
    }
}

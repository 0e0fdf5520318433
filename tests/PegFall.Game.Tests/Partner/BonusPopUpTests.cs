/*
 * Checks how an earned partner bonus is paid and how long its pop-up stays. Each test triggers
 * "User Earned Partner Bonus Coins" with a pair of numbers, then advances game time and looks at
 * the plinkos, the balance and the pop-up events. Three tests use PartnerFixture; the last uses a
 * full board, because it needs a real window that pauses the game. Waits are set slightly to
 * either side of the expected delay, so changing a delay in the game can break them.
 */
using PegFall.Game.Kit;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Tests.Partner;

public class BonusPopUpTests
{
    [Fact]
    public void A_bonus_pays_its_plinkos_records_its_coins_and_hides_the_pop_up_three_seconds_later()
    {
        using var f = new PartnerFixture(new ScriptedPartnerSdk());
        var active = new List<(bool Shown, double At)>();
        var texts = new List<int>();
        EventManager.StartListening("Bonus Partner Popup Active", (Action<bool>)(b => active.Add((b, Engine.Time.GameTime))));
        EventManager.StartListening("Bonus Partner Popup Coins Gained Text Updated", (Action<int>)texts.Add);
        Veltra.Player!.Currency = 5m;
        // The first number is the plinkos, which also feed the pop-up text; the second is the
        // coins paid as money. Different values, 25 and 20, would expose a swap: 5.00 becomes
        // 5.20, not 5.25.
        EventManager.TriggerEvent("User Earned Partner Bonus Coins", new[] { 25, 20 });
        Assert.Equal(new[] { 25 }, f.Plinkos);
        Assert.Equal(5.20m, Veltra.Player.Currency); // 20 coins at a cent each
        Assert.Equal(new[] { 25 }, texts);
        f.RunSeconds(3.2);
        Assert.Equal(new[] { true, false }, active.Select(a => a.Shown));
        Assert.InRange(active[1].At - active[0].At, BonusPartnerGameCoinsPopUpManager.ShownSeconds - 0.05, BonusPartnerGameCoinsPopUpManager.ShownSeconds + 0.05);
    }

    [Fact]
    public void While_the_offerwall_is_open_only_the_last_bonus_is_paid_half_a_second_after_it_closes()
    {
        using var f = new PartnerFixture(new ScriptedPartnerSdk());
        EventManager.TriggerEvent("Offer Wall Opened");
        EventManager.TriggerEvent("User Earned Partner Bonus Coins", new[] { 10, 10 });
        f.RunSeconds(1);
        // The second bonus replaces the waiting one rather than adding to it, so 30 is paid later,
        // not 40.
        EventManager.TriggerEvent("User Earned Partner Bonus Coins", new[] { 30, 30 });
        f.RunSeconds(2);
        Assert.Empty(f.Plinkos);
        EventManager.TriggerEvent("Offer Wall Closed");
        // The checks at 0.4 and then 0.6 seconds after closing bracket the half-second delay.
        f.RunSeconds(0.4);
        Assert.Empty(f.Plinkos);
        f.RunSeconds(0.2);
        Assert.Equal(new[] { 30 }, f.Plinkos);
        Assert.Equal(30, TavaroSDKManager.PartnerCoinsPaid);
        // Waits on to show that the held bonus is cleared once paid and does not come a second
        // time.
        f.RunSeconds(2);
        Assert.Equal(new[] { 30 }, f.Plinkos);
    }

    [Fact]
    public void The_pop_up_stays_while_the_game_is_paused()
    {
        using var f = new PartnerFixture(new ScriptedPartnerSdk());
        var manager = f.Objects.GetComponent<BonusPartnerGameCoinsPopUpManager>()!;
        var hidden = 0;
        // Counts only the hide events; the show event adds nothing.
        EventManager.StartListening("Bonus Partner Popup Active", (Action<bool>)(b => hidden += b ? 0 : 1));
        manager.Pause();
        EventManager.TriggerEvent("User Earned Partner Bonus Coins", new[] { 4, 4 });
        // Five seconds is longer than the pop-up's normal stay, so only the pause can be keeping
        // it up. After Resume it still needs its time, hence the 3.2 seconds.
        f.RunSeconds(5);
        Assert.Equal(0, hidden);
        manager.Resume();
        f.RunSeconds(3.2);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void A_bonus_paid_over_a_window_that_paused_the_game_leaves_that_window_to_be_closed_and_then_goes()
    {
        using var game = new Tests.Board.BoardHost();
        var fruits = game.Host.Runtime.FindAll<GameWindow>(includeInactive: true).Single(w => w.GameObject.Name == PegFall.Game.Board.FruitsSceneBuilder.FruitWindowName);
        var pause = game.Host.Runtime.FindAll<PauseManager>().Single();
        fruits.Show();
        game.Host.RunFrame();
        Assert.True(pause.paused);
        EventManager.TriggerEvent("User Earned Partner Bonus Coins", new[] { 12, 12 });
        game.Host.RunFrame();
        var popup = Assert.Single(GameWindow.Shown, w => w.GameObject.Name == "Bonus Partner Popup");
        // the pop-up waits for the game to run again: the window beneath must still take the player's back action
        Assert.Same(fruits, GameWindow.Top);
        GameWindow.Top!.Back();
        game.Host.RunFrame();
        Assert.False(pause.paused);
        // The pop-up's time starts only now that the game runs, so the wait covers its stay, the
        // gap before the fade and the fade itself, plus half a second of slack.
        game.Host.RunSeconds(BonusPartnerGameCoinsPopUpManager.ShownSeconds + BonusPartnerGameCoinsPopUpUI.BeforeDisappearSeconds + BonusPartnerGameCoinsPopUpUI.DisappearSeconds + 0.5);
        Assert.False(popup.IsShown);
        Assert.Empty(GameWindow.Shown);
    }
}

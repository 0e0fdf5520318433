/*
 * Plays the payout screen's cash-out from the press on an option to the ledger entry, with
 * PayoutFlow supplying the scene, the embedded services and a scripted face check. A test normally
 * credits the ledger, sets the player's balance, opens the screen and presses an option. The
 * e-mail dialog, the identity check and the request then follow in that order, and a step is
 * passed over when its answer is already known or its part is absent. Results are read from both
 * ends: the dialogs and widgets the player sees, and the payouts in the services' own store.
 */
using PegFall.Game.Kit;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Wallet;

namespace PegFall.Game.Tests.Wallet;

public class PayoutScreenTests
{
    [Fact]
    public void The_whole_cash_out_refuses_a_bad_address_verifies_pays_once_and_shows_the_refreshed_balance()
    {
        using var f = new PayoutFlow();
        // Credit writes to the services' store only, so the player's balance in the game is set
        // separately to the same 20.00.
        f.Credit(20m);
        f.Kit.Player.Currency = 20m;
        f.Open();
        // two categories of two, one of one: five widgets in category order, then option order, each with its picture
        Assert.Equal(new[] { "GIFT CARD 5.00", "GIFT CARD 10.00", "BANK TRANSFER 10.00", "BANK TRANSFER 25.00", "DONATION 2.00" },
            f.Screen.Widgets.Select(w => w.Title.Text + " " + w.Coins.Text));
        // The pictures arrive after the widgets do, hence the wait. The sprite's name is the key
        // under which the downloaded texture is looked up next.
        Assert.True(f.Kit.Until(() => f.Screen.Widgets.All(w => w.Image.Sprite != null)));
        Assert.All(f.Screen.Widgets, w => Assert.True(DownloadedPictures.TryGet(w.Image.Sprite!.Name, out var t, out _) && t.Width == 128));
        Assert.False(f.Parts.Screen.LoadingSpinner!.Visible);
        // the button looks pressable only where the balance reaches
        Assert.Equal(new[] { WindowTone.Good, WindowTone.Good, WindowTone.Good, WindowTone.Muted, WindowTone.Good },
            f.Screen.Widgets.Select(w => w.PayoutButton!.Tone));

        // The same widget object is kept through the whole flow, because its lock is checked again
        // after the payout.
        var widget = f.Widget("gift card", 5m);
        widget.PayoutButton!.Press();
        Assert.True(f.EmailShown);
        Assert.False(widget.Interactable);
        // An address without an @ keeps the dialog open, shows the hint and disables the button.
        // The ledger must still be empty at this point.
        f.EnterEmail("player.example.com");
        Assert.True(f.EmailShown);
        Assert.True(f.Parts.Email.InvalidEmailText!.Visible);
        Assert.False(f.Parts.Email.Button!.Interactable);
        Assert.Empty(f.Ledger.Payouts());

        // EnterEmail calls the dialog's handler itself and not the button, so the disabled button
        // does not stop this second try.
        f.EnterEmail("player@example.com");
        Assert.False(f.EmailShown);
        Assert.Equal("player@example.com", f.Kit.Player.Email);
        Assert.True(f.VerificationShown);
        // A valid address is stored and opens the verification, but no payout may exist before
        // that is accepted.
        Assert.Empty(f.Ledger.Payouts());

        f.Verify();
        Assert.True(f.SuccessShown);
        Assert.False(f.ErrorShown);
        var payout = Assert.Single(f.Ledger.Payouts());
        // The ledger counts in cents, so the 5.00 option appears as 500.
        Assert.Equal(("player@example.com", "gift card", 1, 500L), (payout.Mail, payout.OptionType, payout.OptionId, payout.AmountCents));
        Assert.Equal(1, f.PayoutDebits);
        // 20.00 less the 5.00 payout leaves 15.00. The test sets only the 20.00, so the new figure
        // has to come from the game's own refresh.
        Assert.Equal(15m, f.Kit.Player.Currency);
        Assert.Equal("Coins: $15.00", f.Parts.Screen.BalanceText!.Text);
        // the chosen option stays locked until the list is rebuilt
        Assert.False(widget.Interactable);
        Assert.Null(f.Screen.LastClickedWidget);
        // the address never reaches a log line (and the lines are there to look at)
        Assert.True(f.Kit.Kit.Logged("debug payout: requsting payout 5"));
        Assert.DoesNotContain(f.Kit.Kit.Lines, l => l.Contains("player@example.com", StringComparison.Ordinal) || l.Contains(WalletTestKit.Uuid, StringComparison.Ordinal));
    }

    /// <summary>
    /// Attribute arguments cannot be decimals, so the balances come in as doubles and are cast.
    /// 5.00 against a price of 5.00 passes, while 4.99 is refused.
    /// </summary>
    [Theory]
    [InlineData(5.00, false)]
    [InlineData(4.99, true)]
    public void A_balance_equal_to_the_price_passes_and_a_hundredth_less_shows_not_enough_coins(double balance, bool refused)
    {
        using var f = new PayoutFlow();
        f.Credit((decimal)balance);
        f.Kit.Player.Currency = (decimal)balance;
        f.Kit.Player.Email = "player@example.com";
        var clicked = new List<object>();
        // The assignment replaces any handler already there. The list then shows that the event is
        // raised once for a refused press and not for an accepted one.
        Events.Payout.OnClickedPayout = clicked.Add;
        f.Open();
        var widget = f.Widget("gift card", 5m);
        widget.PayoutButton!.Press();
        Assert.Equal(refused, f.NotEnoughShown);
        Assert.Equal(refused ? 1 : 0, clicked.Count);
        Assert.Equal(!refused, f.VerificationShown);
        // A refused press leaves the option free to be pressed again, while an accepted one keeps
        // it locked during the verification.
        Assert.Equal(refused, widget.Interactable);
        // Verify accepts the open verification and waits for a face check to start, so it only
        // makes sense where the balance sufficed.
        if (!refused) f.Verify();
        Assert.Equal(refused ? 0 : 1, f.Ledger.Payouts().Count);
    }

    [Fact]
    public void Opening_and_closing_the_screen_several_times_then_entering_an_address_sends_one_request()
    {
        using var f = new PayoutFlow();
        f.Credit(20m);
        f.Kit.Player.Currency = 20m;
        // A handler added again at each showing would pile up over these rounds, and one press
        // would then lead to several checks or payouts. The two counts at the end would show it.
        for (var i = 0; i < 3; i++)
        {
            f.Open();
            f.ScreenDialog.Close();
            f.Kit.Kit.Host.RunFrames(2);
        }
        f.Open();
        f.Widget("donation", 2m).PayoutButton!.Press();
        f.EnterEmail("player@example.com");
        f.Verify();
        Assert.Single(f.Ledger.Payouts());
        Assert.Equal(1, f.Check.Started);
    }

    [Fact]
    public void Leaving_the_email_dialog_unlocks_the_option_and_tells_the_player()
    {
        using var f = new PayoutFlow();
        f.Credit(20m);
        f.Kit.Player.Currency = 20m;
        f.Open();
        var widget = f.Widget("donation", 2m);
        widget.PayoutButton!.Press();
        // Going back through the window leaves the dialog without confirming an address, which the
        // screen treats as a failed payout.
        f.Parts.Email.Dialog!.GetComponent<GameWindow>()!.Back();
        Assert.False(f.EmailShown);
        Assert.True(widget.Interactable);
        Assert.True(f.ErrorShown);
        Assert.Equal(PlayerMessages.NoEmail, f.ErrorText);
        Assert.True(f.Kit.Kit.Logged("error payout failed: User didn't enter an email."));
        Assert.Empty(f.Ledger.Payouts());
    }

    [Fact]
    public void Without_an_identity_module_a_valid_stored_address_goes_straight_to_the_request()
    {
        using var f = new PayoutFlow();
        // The module has to be gone before Open, since the screen looks for it at its first
        // showing.
        f.RemoveVerification();
        f.Credit(3m);
        f.Kit.Player.Currency = 3m;
        f.Kit.Player.Email = "player@example.com";
        f.Open();
        f.Widget("donation", 2m).PayoutButton!.Press();
        // Verify cannot be used here: it waits for a started face check, and without the module
        // that count stays at zero.
        Assert.True(f.Kit.Until(() => f.SuccessShown));
        Assert.Single(f.Ledger.Payouts());
        Assert.Equal(0, f.Check.Started);
    }

    [Fact]
    public void Without_an_email_dialog_an_empty_address_does_not_stop_the_choice_and_the_client_refuses_it()
    {
        using var f = new PayoutFlow();
        // With neither a dialog nor a stored address, the empty address travels on through the
        // verification. The refusal then comes from the payout client, and the option is unlocked
        // again.
        f.Screen.EmailDialog = null;
        f.Credit(3m);
        f.Kit.Player.Currency = 3m;
        f.Open();
        var widget = f.Widget("donation", 2m);
        widget.PayoutButton!.Press();
        Assert.True(f.VerificationShown);
        f.Verify();
        Assert.True(f.ErrorShown);
        Assert.True(f.Kit.Kit.Logged("error payout failed: " + PayoutAPI.InvalidEmailMessage));
        Assert.True(widget.Interactable);
        Assert.Empty(f.Ledger.Payouts());
    }

    [Fact]
    public void A_second_press_while_the_request_is_out_sends_nothing_more()
    {
        using var f = new PayoutFlow();
        f.RemoveVerification();
        f.Credit(20m);
        f.Kit.Player.Currency = 20m;
        f.Kit.Player.Email = "player@example.com";
        // The delay holds the first request open for 600 ms, which leaves time for the two further
        // presses below. It applies once.
        f.Services.Faults.Add(new PegFall.Services.FaultRule { Path = PayoutAPI.RequestPath, DelayMs = 600, Times = "once" });
        f.Kit.Kit.Host.WaitsForWork = false;
        f.Open();
        f.Widget("donation", 2m).PayoutButton!.Press();
        Assert.True(f.Screen.RequestInFlight);
        // The lock covers the whole screen and not just the chosen option: one press goes to
        // another option's button, the next straight to the first widget's Press.
        f.Widget("gift card", 5m).PayoutButton!.Press();
        f.Widget("donation", 2m).Press();
        Assert.True(f.Kit.Until(() => f.SuccessShown));
        var payout = Assert.Single(f.Ledger.Payouts());
        // The single payout must be the first choice, not the gift card pressed while it was on
        // its way.
        Assert.Equal("donation", payout.OptionType);
    }

    [Fact]
    public void The_kits_own_error_dialog_tells_what_went_wrong_while_it_shows_and_its_usual_line_after()
    {
        using var f = new PayoutFlow(kitDialogs: true);
        var kit = Veltra.Get()!;
        // The scene holds two error dialogs here, and this test is about the kit's own, so the
        // flow's ErrorShown and ErrorText would look at the wrong one.
        Assert.NotSame(f.Parts.Error?.GameObject, kit.GeneralError);
        var line = kit.GeneralError!.GetComponent<GameWindow>()!.Find<WindowLabel>(WalletErrorDialog.DetailId)!;
        // The usual text is read before anything fails, to compare with once the dialog has been
        // hidden.
        var usual = line.Text;
        f.Services.Faults.Add(new PegFall.Services.FaultRule { Path = PayoutAPI.OptionsPath, Status = 503 });
        // Show is called directly because Open waits for widgets or for the flow's own error
        // dialog, and the failing option list brings up the kit's instead.
        f.ScreenDialog.Show();
        Assert.True(f.Kit.Until(() => kit.GeneralError.ActiveSelf));
        Assert.Equal(PlayerMessages.ServiceTrouble, line.Text);
        // hidden by its own button
        kit.GeneralError.GetComponent<GameWindow>()!.Find<WindowButton>("ok")!.Press();
        Assert.False(kit.GeneralError.ActiveSelf);
        Assert.Equal(usual, line.Text);
    }
}

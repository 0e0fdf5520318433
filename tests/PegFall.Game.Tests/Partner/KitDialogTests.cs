/*
 * Walks the kit's dialogs as a player would: shown, pressed, backed out of and closed, with a
 * scripted partner SDK giving the answers. Tests find a dialog by its object name under the
 * fixture, press its named buttons and step frames so that follow-up work can run. Results are
 * read from the static Events callbacks, EventManager events, stored preferences and the list of
 * user events the SDK received. The second class covers review requests, which depend on elapsed
 * game time, and the version check, which runs as an initializer step.
 */
using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Tests.Partner;

public class KitDialogTests
{
    static GameWindow Window(PartnerFixture f, string name) =>
        f.Objects.Children.First(c => c.Name == name).GetComponent<GameWindow>()!;

    static DialogBase Dialog(PartnerFixture f, string name) => Window(f, name).GetComponent<DialogBase>()!;

    /// <summary>
    /// Presses a button and runs one frame of a sixtieth of a second. A follow-up that needs
    /// longer, such as the next onboarding dialog, has to be awaited with RunUntil.
    /// </summary>
    static void Press(PartnerFixture f, string window, string button)
    {
        Window(f, window).Find<WindowButton>(button)!.Press();
        f.Host.Runtime.Step(1f / 60f);
    }

    [Fact]
    public void Showing_and_closing_count_pause_and_call_back_once()
    {
        using var f = new PartnerFixture(new ScriptedPartnerSdk(), dialogs: true);
        var dialog = Dialog(f, KitDialogBuilder.RatingName);
        var shown = new List<DialogBase>();
        var closed = new List<DialogBase>();
        Events.Dialogs.OnShown = d => shown.Add(d);
        Events.Dialogs.OnClosed = d => closed.Add(d);
        var closes = 0;
        dialog.OnClose = () => closes++;
        // The counter is static, so the test compares against its starting value instead of
        // assuming zero.
        var before = DialogBase.activeDialogs;

        dialog.Show();
        Assert.True(dialog.IsShown);
        Assert.True(Veltra.Player!.GamePlayPaused);
        Assert.Equal(before + 1, DialogBase.activeDialogs);
        Assert.Equal(new[] { dialog }, shown);

        dialog.Close(false);
        dialog.Close(false); // already hidden: nothing
        Assert.False(dialog.IsShown);
        Assert.False(Veltra.Player.GamePlayPaused);
        Assert.Equal(before, DialogBase.activeDialogs);
        // Two Close calls gave one callback of each kind, because the second found the dialog
        // already hidden.
        Assert.Equal((1, 1), (closes, closed.Count));

        dialog.Show();
        // Passing true skips OnClose, yet the active count must still drop; otherwise the count
        // would drift upward with every silent close.
        dialog.Close(true); // without callbacks
        Assert.Equal(1, closes);
        Assert.Equal(before, DialogBase.activeDialogs);
    }

    [Fact]
    public void A_dialog_button_works_once_per_showing()
    {
        using var f = new PartnerFixture(new ScriptedPartnerSdk(), dialogs: true);
        var dialog = Dialog(f, KitDialogBuilder.RatingName);
        var declines = 0;
        Events.Rating.OnDeclined = () => declines++;
        var button = Window(f, KitDialogBuilder.RatingName).Find<WindowButton>("decline")!;
        dialog.Show();
        button.Press();
        // The second press falls in the same showing and must be ignored, or a quick double tap
        // would decline twice. Showing the dialog again re-arms the button, which brings the total
        // to 2.
        button.Press();
        Assert.Equal(1, declines);
        Assert.False(dialog.IsShown);
        dialog.Show();
        Assert.True(button.Interactable);
        button.Press();
        Assert.Equal(2, declines);
    }

    [Fact]
    public void Onboarding_walks_terms_then_usage_access_then_the_welcome_bonus_and_pays_it_once()
    {
        var sdk = new ScriptedPartnerSdk { IsInitialized = true };
        using var f = new PartnerFixture(sdk, dialogs: true);
        var order = new List<string>();
        Events.Onboarding.onDialogShown = d => order.Add(d.GameObject.Name);
        var ended = 0;
        Events.Onboarding.onEnd = () => ended++;
        var grants = 0;
        EventManager.StartListening("Grant Welcome Bonus", () => grants++);

        Veltra.ShowOnboarding();
        Assert.Equal(new[] { KitDialogBuilder.TermsName }, order);
        Assert.Equal(new[] { 13, 1 }, sdk.UserEvents); // the session starts with the terms shown
        Press(f, KitDialogBuilder.TermsName, "accept");
        // Accepting goes through the SDK, so the next dialog comes some frames later; the accepted
        // flag is read only after that wait.
        Assert.True(f.RunUntil(() => order.Count == 2));
        Assert.True(Veltra.Player!.HasToSAccepted);
        Assert.Equal(KitDialogBuilder.UsageName, order[1]);
        Press(f, KitDialogBuilder.UsageName, "allow");
        Assert.True(f.RunUntil(() => order.Count == 3));
        Assert.Equal(KitDialogBuilder.WelcomeName, order[2]);
        // By the third dialog the SDK has received 2 and 4 as well, in that order after the
        // opening 13 and 1.
        Assert.Equal(new[] { 13, 1, 2, 4 }, sdk.UserEvents);
        Press(f, KitDialogBuilder.WelcomeName, "grant");
        Assert.Equal((1, 1), (grants, ended));
        Assert.Equal(1, Engine.Storage.Prefs.GetInt("Welcome Bonus Granted"));

        // a later walk has nothing left to show
        Veltra.ShowOnboarding();
        Assert.Equal(3, order.Count);
        // A walk with no dialogs still reports its end, so code waiting on onEnd is not left
        // hanging: ended goes from 1 to 2 while grants stays at 1.
        Assert.Equal((1, 2), (grants, ended));
    }

    [Fact]
    public void Backing_out_of_the_welcome_bonus_pays_nothing_and_it_comes_again_next_time()
    {
        // With terms and usage access already given, the walk goes straight to the welcome bonus,
        // and no frames are needed before it is shown.
        var sdk = new ScriptedPartnerSdk { IsInitialized = true, HasAcceptedTerms = true, HasUsagePermission = true };
        using var f = new PartnerFixture(sdk, dialogs: true);
        var grants = 0;
        EventManager.StartListening("Grant Welcome Bonus", () => grants++);
        var welcome = Dialog(f, KitDialogBuilder.WelcomeName);

        // Repeated so that neither the first backing out nor a later one can mark the bonus as
        // granted; the preference must still read 0 afterwards.
        for (var i = 0; i < 3; i++)
        {
            Veltra.ShowOnboarding();
            Assert.True(welcome.IsShown);
            welcome.OnNavigateBack!();
            Assert.False(welcome.IsShown);
        }
        Assert.Equal(0, grants);
        Assert.Equal(0, Engine.Storage.Prefs.GetInt("Welcome Bonus Granted"));
        Veltra.ShowOnboarding();
        Press(f, KitDialogBuilder.WelcomeName, "grant");
        Assert.Equal(1, grants);
    }

    [Fact]
    public void The_wallet_s_waiting_bonus_is_taken_when_the_player_collects_not_when_the_dialog_shows()
    {
        var sdk = new ScriptedPartnerSdk { IsInitialized = true, HasAcceptedTerms = true, HasUsagePermission = true };
        using var f = new PartnerFixture(sdk, dialogs: true);
        var claims = 0;
        // Stands for the wallet's state: HasWalletBonus reads it on each call, and a claim clears
        // it, so the bonus can be taken only once.
        var waiting = true;
        WelcomeBonusDialog.HasWalletBonus = () => waiting;
        WelcomeBonusDialog.ClaimWalletBonus = () =>
        {
            claims++;
            waiting = false;
            return 1.5m;
        };
        var welcome = Dialog(f, KitDialogBuilder.WelcomeName);
        Veltra.ShowOnboarding();
        welcome.OnNavigateBack!();
        Veltra.ShowOnboarding();
        // The dialog has been shown twice and backed out of once by now, so a claim made on
        // showing would already be counted.
        Assert.Equal(0, claims);
        Press(f, KitDialogBuilder.WelcomeName, "grant");
        Assert.Equal(1, claims);
    }

    [Fact]
    public void Declining_the_terms_shows_them_again_and_a_refused_acceptance_ends_in_the_fatal_error()
    {
        // The SDK is scripted to fail the acceptance, so pressing accept later in the test leads
        // to the error path instead of the next dialog.
        var sdk = new ScriptedPartnerSdk { IsInitialized = true, TermsAnswer = ScriptedAnswer.Fail };
        using var f = new PartnerFixture(sdk, dialogs: true);
        var terms = Dialog(f, KitDialogBuilder.TermsName);
        var offerWall = new List<bool>();
        EventManager.StartListening("Offer Wall Window Active", (Action<bool>)offerWall.Add);
        Veltra.ShowOnboarding();
        Press(f, KitDialogBuilder.TermsName, "decline");
        Assert.True(terms.IsShown);
        // Declining sends exactly one offerwall event, carrying false, while the terms come back
        // up.
        Assert.Equal(new[] { false }, offerWall);
        Assert.Contains(3, sdk.UserEvents);

        Press(f, KitDialogBuilder.TermsName, "accept");
        Assert.True(f.RunUntil(() => f.Kit.FatalError!.ActiveSelf));
        // The player's flag must follow the SDK's answer, not the button press.
        Assert.False(Veltra.Player!.HasToSAccepted);
    }

    [Theory]
    [InlineData(0, "https://example.test/terms")]
    [InlineData(1, "https://example.test/privacy")]
    public void A_pressed_terms_link_opens_its_page(int link, string page)
    {
        using var f = new PartnerFixture(new ScriptedPartnerSdk(), dialogs: true);
        f.Kit.ProductionConfig.TermsOfServiceUrl = "https://example.test/terms";
        f.Kit.ProductionConfig.PrivacyPolicyUrl = "https://example.test/privacy";
        var lines = new List<string>();
        // Without a real browser, the opened page is known only from its log line. Every line is
        // collected, and the assertion keeps those that begin with "Would open".
        GameLog.LineWritten += (_, l) => lines.Add(l);
        Dialog(f, KitDialogBuilder.TermsName).Show();
        var handler = Window(f, KitDialogBuilder.TermsName).GetComponent<TextLinkHandler>()!;
        handler.Press(link);
        // The exact comparison below also proves that this press adds no line and does not throw.
        handler.Press(7); // outside the link table: nothing
        f.Host.Runtime.Step(1f / 60f);
        Assert.Equal(new[] { "Would open in the browser: " + page }, lines.Where(l => l.StartsWith("Would open", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Requests counts what the rating box asked for, while the review object's Launched counts the
/// reviews that came up; the two part ways when the review fails.
/// </summary>
public class RatingBoxTests
{
    [Fact]
    public void Reviews_are_asked_for_on_schedule_after_a_triple_seven_and_a_minute_after_a_partner_reward()
    {
        using var f = new PartnerFixture(new ScriptedPartnerSdk(), dialogs: true);
        var box = f.Objects.GetComponent<RatingBox>()!;
        var review = new Platform.Device.DesktopInAppReview();
        box.Review = review;
        // The waits of 179 and then 2 seconds bracket the scheduled request, and 59 and 2 do the
        // same for the minute after a reward. The triple seven needs no wait at all.
        f.RunSeconds(179);
        Assert.Equal(0, box.Requests);
        f.RunSeconds(2);
        Assert.Equal(1, box.Requests);
        EventManager.TriggerEvent("Three Sevens Ended");
        Assert.Equal(2, box.Requests);
        EventManager.TriggerEvent("User Was Rewarded After Game");
        f.RunSeconds(59);
        Assert.Equal(2, box.Requests);
        f.RunSeconds(2);
        Assert.Equal(3, box.Requests);
        // Launching lags behind the request, so a second passes before the launches are compared
        // with the three requests.
        f.RunSeconds(1);
        Assert.Equal(3, review.Launched);
        // From here the review reports a failure: the box may ask again, but Launched must stay at
        // 3.
        review.FailWith = 7;
        box.showRequest();
        f.RunSeconds(0.2);
        Assert.Equal(3, review.Launched);
    }

    /// <summary>
    /// The border lies between -1, which still passes, and -2, which is held back.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(-1L, true)]
    [InlineData(-2L, false)]
    public void The_forced_update_shows_only_below_the_minimum_version(long version, bool passes)
    {
        using var f = new PartnerFixture(new ScriptedPartnerSdk(), dialogs: true);
        var module = f.Objects.GetComponent<ForceUpdateModule>()!;
        // Null means the step has not answered yet, so RunUntil can tell waiting from a refusal,
        // which is false.
        bool? result = null;
        var step = new Initializer(i => module.Check(i, version));
        step.RunAsync(f.Kit, () => result = true, () => result = false);
        Assert.True(f.RunUntil(() => result != null, 600));
        Assert.Equal(passes, result);
        // A refused start, the visible dialog and the static flag must agree, so all three are
        // checked against the same expected value.
        Assert.Equal(!passes, module.ForceUpdateDialog!.ActiveSelf);
        Assert.Equal(!passes, ForceUpdateModule.UpdateAvailable);
    }
}

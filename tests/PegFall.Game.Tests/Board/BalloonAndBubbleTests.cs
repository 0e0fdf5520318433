/*
 * Tests two things that float over the board. The balloon advertises a partner app: its manager is
 * stepped by hand with chosen seconds, so appearing, drifting out, popping and waiting for consent
 * can be followed exactly. The bubble appears after a count of dropped plinkos and fills diamonds
 * when hit. Most checks read the events recorded by the board host or the managers' own fields.
 */
using PegFall.Engine;
using PegFall.Engine.Rendering;
using System.Numerics;
using PegFall.Game.Board;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Board;

public class BalloonTests
{
    /// <summary>
    /// Puts the manager into a known state after boot: 10 s to a balloon with consent, 120 s
    /// without, and 20 s of life. Zeroing the counters matters because booting may already have run
    /// them up, and the sums in the tests start from nothing.
    /// </summary>
    static BalloonManager Balloons(BoardHost game, bool consented)
    {
        var b = game.Host.Runtime.FindAll<BalloonManager>().Single();
        b.consented = () => consented;
        b.tosAndUsage = false;
        b.timeToAppear = 10f;
        b.timeToAppearTOS = 120f;
        b.timeForBallonToDisappear = 20f;
        b.t = b.timerForTOS = b.activeBalloonTimer = 0f;
        return b;
    }

    /// <summary>
    /// Calls the touch handler directly, leaving out input and hit testing, which the tap test
    /// covers.
    /// </summary>
    static void Pop(BoardHost game) => game.Host.Runtime.FindAll<BallonTouched>().Single().Pop();

    [Fact]
    public void A_popped_balloon_ends_its_life_so_the_next_one_stays_its_full_time()
    {
        using var game = new BoardHost();
        var b = Balloons(game, consented: true);
        b.gamesPrepared = true;
        // the balloon comes at 10 s; the frame that shows it starts its life
        b.Step(9.95f);
        Assert.False(b.isBalloonActivated);
        b.Step(0.1f);
        Assert.True(b.isBalloonActivated);
        Assert.True(b.balloonMovement!.GameObject.ActiveSelf);
        b.Step(14.9f);
        // Forgets the events raised so far, so the checks below see only what the pop causes.
        game.Raised.Clear();

        Pop(game);
        Assert.False(b.isBalloonActivated);
        Assert.False(b.balloonMovement.GameObject.ActiveSelf);
        Assert.Equal(new object?[] { true }, game.Payloads("Install App Popup Balloon Popup Active"));
        // A pop is not an exit: the event for a drifted-out balloon must stay silent.
        Assert.Equal(0, game.Count("Balloon Outside"));

        b.Step(9.95f);
        b.Step(0.1f);
        Assert.True(b.isBalloonActivated);
        // with the popped one's 15 s carried over it would leave 5 s in
        b.Step(19f);
        Assert.False(b.balloonGoingOut);
        b.Step(2f);
        Assert.True(b.balloonGoingOut);
        Assert.True(b.balloonMovement.exit);
    }

    [Fact]
    public void A_tap_on_the_balloon_pops_it_and_drops_no_plinko_while_a_tap_beside_it_drops_one()
    {
        using var game = new BoardHost();
        var b = Balloons(game, consented: true);
        b.gamesPrepared = true;
        b.Step(10.1f);
        var balloon = b.balloonMovement!.GameObject;
        Assert.True(balloon.ActiveSelf);
        var cam = Camera.Main!;

        // two units beside it: a drop, and the balloon flies on
        Input.QueueTap(cam.WorldToScreen(balloon.Position + new Vector2(balloon.Position.X > 0f ? -2f : 2f, 0f)));
        game.Host.RunFrame();
        Assert.Single(game.LivePlinkos);
        Assert.True(balloon.ActiveSelf);
        // Read after the first drop, so the later comparison shows that the tap on the balloon
        // cost no plinko.
        var supply = game.Supply.ballsAvailable;

        // on it: the press is the balloon's
        Input.QueueTap(cam.WorldToScreen(balloon.Position));
        game.Host.RunFrame();
        Assert.False(balloon.ActiveSelf);
        Assert.Single(game.LivePlinkos);
        Assert.Equal(supply, game.Supply.ballsAvailable);
        Assert.Equal(new object?[] { true }, game.Payloads("Install App Popup Balloon Popup Active"));
    }

    [Fact]
    public void A_drifted_out_balloon_raises_outside_and_the_next_comes_on_schedule()
    {
        using var game = new BoardHost();
        var b = Balloons(game, consented: true);
        b.gamesPrepared = true;
        b.Step(0.1f);
        b.Step(10f);
        // 21 s in one step exceeds the 20 s life, which only starts the exit. The balloon stays up
        // until its movement has carried it out.
        b.Step(21f);
        Assert.True(b.balloonGoingOut);
        var m = b.balloonMovement!;
        // The movement is stepped separately from the manager, and six seconds are enough to leave
        // the screen. Exactly one event is expected, so steps after the exit must not raise it
        // again.
        for (var i = 0; i < 6; i++) m.Step(1f, 0);
        Assert.Equal(1, game.Count("Balloon Outside"));
        Assert.False(m.GameObject.ActiveSelf);
        Assert.False(b.isBalloonActivated);
        Assert.Equal(0f, b.activeBalloonTimer);
        // Nine seconds are not enough and the tenth brings the next balloon, so the wait started
        // afresh at the exit.
        b.Step(9f);
        Assert.False(b.isBalloonActivated);
        b.Step(1f);
        Assert.True(b.isBalloonActivated);
    }

    [Fact]
    public void Without_consent_a_popped_balloon_starts_the_onboarding_and_the_offer_opens_once_both_are_given()
    {
        using var game = new BoardHost();
        var consented = false;
        var b = Balloons(game, consented: false);
        // Replaces the fixed answer with one that reads the local variable, so consent can be
        // given halfway through the test.
        b.consented = () => consented;
        // Without consent the 120 s wait applies and no prepared offer is needed: 119 s shows
        // nothing, 120.5 s does.
        b.Step(119f);
        Assert.False(b.isBalloonActivated);
        b.Step(1.5f);
        Assert.True(b.isBalloonActivated);
        game.Raised.Clear();

        Pop(game);
        Assert.Equal(1, game.Count("Onboard Player"));
        Assert.Equal(0, game.Count("Install App Popup Balloon Popup Active"));
        Assert.True(b.waitingForTOS);
        // The manager keeps asking while it waits; with consent still missing, a step must not
        // open the offer.
        b.Step(1f);
        Assert.Equal(0, game.Count("Install App Popup Balloon Popup Active"));

        consented = true;
        b.Step(1f);
        b.Step(1f);
        // Two steps have run since consent, yet the list holds a single entry: the offer opens
        // once and the waiting ends with it.
        Assert.Equal(new object?[] { true }, game.Payloads("Install App Popup Balloon Popup Active"));
        Assert.False(b.waitingForTOS);
    }

    [Fact]
    public void After_the_consents_the_offer_waits_for_the_last_onboarding_dialog_to_close()
    {
        using var game = new BoardHost();
        var consented = false;
        var b = Balloons(game, consented: false);
        b.consented = () => consented;
        b.Step(120.5f);
        Pop(game);
        Assert.True(b.waitingForTOS);

        // the two consents are in, but the walk goes on to the welcome bonus
        var welcomeObject = game.Host.Runtime.Scenes.ActiveScene!.Add("Welcome Bonus Dialog");
        // Deactivated before the component is added, so the dialog does not begin its life on
        // screen and only Show brings it up.
        welcomeObject.SetActive(false);
        var welcome = welcomeObject.AddComponent<PegFall.Game.Kit.DialogBase>();
        welcome.Show();
        game.Host.RunFrame();
        consented = true;
        game.Raised.Clear();
        b.Step(1f);
        b.Step(1f);
        // Consent alone is not enough: while a dialog is showing, the offer holds back and stays
        // pending instead of being dropped.
        Assert.Equal(0, game.Count("Install App Popup Balloon Popup Active"));
        Assert.True(b.waitingForTOS);

        welcome.Close(true);
        b.Step(1f);
        Assert.Equal(new object?[] { true }, game.Payloads("Install App Popup Balloon Popup Active"));
        Assert.False(b.waitingForTOS);
    }

    [Fact]
    public void The_partner_announcement_prepares_the_offer_of_the_first_app_not_installed()
    {
        using var game = new BoardHost();
        var b = Balloons(game, consented: true);
        var offer = game.Host.Runtime.FindAll<PopupBalloonUI>().Single();
        var app = new MockRewardedApp { name = "Orbit Farm", iconUrl = "http://127.0.0.1:1/icon.png", nextLevelReward = new PegFall.Platform.PartnerApps.PartnerRewardLevel(1, 60, 12) };
        // Two apps are offered so that the order matters: the names checked below must come from
        // the first.
        b.uninstalledApps = () => new IRewardedApp[] { app, new MockRewardedApp { name = "Second" } };
        EventManager.TriggerEvent("Populate Unlocked Game Cards Offers");
        // Preparation spans several frames and may depend on work outside them, so each frame is
        // followed by a short sleep. The cap of 600 rounds gives it at least 3 s before the
        // assertion fails.
        for (var i = 0; i < 600 && !b.gamesPrepared; i++)
        {
            game.Host.RunFrame();
            Thread.Sleep(5);
        }
        Assert.True(b.gamesPrepared);
        Assert.Equal("Orbit Farm", offer.appNameText.Text);
        // The 12 comes from the last argument of the reward level given above.
        Assert.Equal("12/Min", offer.rewardNumberText.Text);

        EventManager.TriggerEvent("Install App Popup Balloon Popup Active", true);
        Assert.True(offer.popUpObject!.IsShown);
        // The flag sits on a shared instance, so it is cleared first to prove that the button
        // press sets it.
        TavaroSDKManager.Instance.playerClickedOnRedirectButton = false;
        offer.acceptButton.Press();
        Assert.Equal(1, offer.offersAccepted);
        Assert.True(offer.redirectedToThePlayStore);
        Assert.True(TavaroSDKManager.Instance.playerClickedOnRedirectButton);
        Assert.False(offer.popUpObject.IsShown);
    }

    [Fact]
    public void A_balloon_carries_the_icon_of_the_app_it_offers_and_its_play_sign_without_one()
    {
        using var game = new BoardHost();
        var b = Balloons(game, consented: true);
        var icon = b.balloonAppIcon!;
        // The icon's parent is what gets shown or hidden, so the frame around the picture
        // disappears along with it.
        var badge = icon.GameObject.Parent!;

        b.ActivateBalloon();
        Assert.False(badge.ActiveSelf);

        // the icon arriving while a balloon is up shows on it at once
        b.gameIcon = PegFall.Game.Shell.Windows.DownloadedPictures.Register("balloon:test", new DownloadedTexture(1, 1, new byte[4], "test"));
        // Called while the balloon is already up, so the icon must not have to wait for the next
        // activation.
        b.ShowAppIcon();
        Assert.True(badge.ActiveSelf);
        Assert.Equal(b.gameIcon.Name, icon.Picture);
        Assert.Equal(PegFall.Game.Art.Pictures.Balloon, b.balloonMovement!.GameObject.GetComponent<PegFall.Engine.Rendering.ShapeRenderer>()!.Picture);

        b.gameIcon = null;
        // The first balloon has to be ended before another can be activated; the badge is then
        // judged afresh and must not keep the earlier icon.
        b.BalloonOutside();
        b.ActivateBalloon();
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void Once_every_partner_app_is_installed_the_offer_is_withdrawn_and_no_balloon_flies_for_it()
    {
        using var game = new BoardHost();
        var b = Balloons(game, consented: true);
        b.uninstalledApps = () => new IRewardedApp[] { new MockRewardedApp { name = "Last One", iconUrl = "http://127.0.0.1:1/icon.png" } };
        EventManager.TriggerEvent("Populate Unlocked Game Cards Offers");
        // The offer has to be ready first, otherwise the check that it is withdrawn would pass
        // without testing anything.
        for (var i = 0; i < 600 && !b.gamesPrepared; i++)
        {
            game.Host.RunFrame();
            Thread.Sleep(5);
        }
        Assert.True(b.gamesPrepared);

        b.uninstalledApps = () => Array.Empty<IRewardedApp>();
        EventManager.TriggerEvent("Populate Unlocked Game Cards Offers");
        game.Host.RunFrame();
        Assert.False(b.gamesPrepared);
        // Far beyond both waits, so no balloon can be merely late.
        b.Step(1000f);
        Assert.False(b.isBalloonActivated);
    }

    [Fact]
    public void No_partner_app_leaves_the_offer_unprepared()
    {
        using var game = new BoardHost();
        var b = Balloons(game, consented: true);
        b.uninstalledApps = () => Array.Empty<IRewardedApp>();
        EventManager.TriggerEvent("Populate Unlocked Game Cards Offers");
        // Gives a preparation running across frames time to finish wrongly before the flag is
        // checked.
        for (var i = 0; i < 30; i++) game.Host.RunFrame();
        Assert.False(b.gamesPrepared);
        b.Step(1000f);
        Assert.False(b.isBalloonActivated);
    }
}

/// <summary>
/// A board host is booted for each test, and the bubble is reached through its manager.
/// </summary>
public class BubbleTests
{
    [Fact]
    public void Every_thirtieth_dropped_plinko_shows_the_bubble_and_free_plinkos_do_not_count()
    {
        using var game = new BoardHost();
        var manager = game.Host.Runtime.FindAll<BubbleManager>().Single();
        var bubble = manager.bubble!;
        // Forty is past the threshold of 30 on purpose: if plinkos created this way counted, the
        // bubble would have shown and the counter would stand at 10, not 0.
        for (var i = 0; i < 40; i++) game.Drop.CreatePlinkoAtPoint(new Vector3(0f, 5f, 0f));
        Assert.Equal(0, manager.spawnedPlinkos);
        for (var round = 0; round < 2; round++)
        {
            // The counting event is raised directly, without real plinkos: 29 leave the bubble
            // hidden and the thirtieth shows it. The second round proves that the count restarts
            // from zero.
            for (var i = 0; i < 29; i++) EventManager.TriggerEvent("Created New Plinko", 1);
            Assert.False(bubble.GameObject.ActiveSelf);
            EventManager.TriggerEvent("Created New Plinko", 1);
            Assert.True(bubble.GameObject.ActiveSelf);
            Assert.Equal(0, manager.spawnedPlinkos);
            bubble.Touched();
            Assert.False(bubble.GameObject.ActiveSelf);
        }
        Assert.Equal(2, manager.bubblesShown);
    }

    [Fact]
    public void A_plinko_falling_into_the_bubble_fills_ten_diamonds_and_hides_it()
    {
        using var game = new BoardHost();
        var manager = game.Host.Runtime.FindAll<BubbleManager>().Single();
        var diamonds = game.Host.Runtime.FindAll<DiamondsManager>().Single();
        // Starts from empty, so the ten found below can only come from the bubble.
        diamonds.ResetAllDiamonds();
        var bubble = manager.bubble!;
        bubble.GameObject.SetActive(true);
        bubble.speed = 0f;
        // Set after activation, because activating moves the bubble to the start of a lane. With
        // speed 0 it then stays right below the plinko dropped 1.5 units higher.
        bubble.GameObject.Position = new Vector2(0f, 3f);
        game.Drop.CreatePlinkoAtPoint(new Vector3(0f, 4.5f, 0f));
        for (var i = 0; i < 120 && bubble.GameObject.ActiveSelf; i++) game.Host.RunFrame();
        Assert.False(bubble.GameObject.ActiveSelf);
        Assert.Equal(1, bubble.touched);
        Assert.Equal(10, diamonds.totalPlinkosFilled);
        // All ten went into the first diamond, not spread over several.
        Assert.Equal(10, diamonds.diamonds[0].amount);
    }

    [Fact]
    public void The_bubble_starts_at_the_left_of_a_lane_and_turns_at_each_end()
    {
        using var game = new BoardHost();
        var bubble = game.Host.Runtime.FindAll<BubbleManager>().Single().bubble!;
        // A single lane takes chance out of the choice. It is set before activation, which is when
        // the bubble takes its starting place.
        bubble.positions = [new StartFinish(new Vector2(-1f, 2f), new Vector2(1f, 2f))];
        bubble.startingPositionX = -1f;
        bubble.speed = 3f;
        bubble.GameObject.SetActive(true);
        Assert.Equal(new Vector2(-1f, 2f), bubble.GameObject.Position);
        Assert.Equal(1, bubble.direction);
        var xs = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            game.Host.RunFrame();
            xs.Add(bubble.GameObject.Position.X);
        }
        // The bubble moves in frame-sized steps, so its turning point may miss the lane end
        // slightly; 0.1 on either side allows for that.
        Assert.InRange(xs.Max(), 0.9f, 1.1f);
        Assert.InRange(xs.Min(), -1.1f, -0.9f);
        // Compares the first time at the far right with the last time at the far left. At 3 units
        // per second a crossing of 2 units takes about 0.67 s, so the loop must cover at least one
        // trip each way.
        Assert.True(xs.IndexOf(xs.Max()) < xs.LastIndexOf(xs.Min()), "it went right, then back left");
        Assert.All(game.Host.Runtime.FindAll<Bubble>(), b => Assert.Equal(2f, b.GameObject.Position.Y));
    }
}

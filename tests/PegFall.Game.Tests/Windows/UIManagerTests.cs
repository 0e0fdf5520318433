/*
 * Checks how the heads-up display, popups and settings react when events are raised on the bus or
 * buttons are pressed in the real gameplay scene. A test boots a TestWorld, which has run one
 * frame by the time it is returned, finds the UIManager, triggers an event by its name and reads
 * the text, visibility or active state straight away. Frames are run just where a result needs
 * time or input: the bounce, the tutorial's return and the close key. Tests that assert the board
 * is running begin with GameplayPastTheTutorial, because the party-time tutorial holds the pause.
 * World, bus observer and sound flags share static state, so a world is disposed before its test
 * ends.
 */
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Tests.Windows;

public sealed class UIManagerTests
{
    /// <summary>A first launch greets the player with the party-time tutorial, which freezes the board; close it.</summary>
    static TestWorld GameplayPastTheTutorial()
    {
        var world = TestWorld.Gameplay();
        // The world has already run its first frame here, so the tutorial is open and the pause is
        // set before anything is pressed.
        var tutorial = world.Find<UIManager>().partyTimeTutorial!;
        Assert.True(tutorial.ActiveSelf);
        Assert.True(world.Find<PauseManager>().paused);
        // Closing goes through the window's own ok button, and the pause lifts within the press,
        // with no frame in between. If the tutorial stayed open, later checks for an unpaused
        // board would fail and checks for a paused one would prove nothing.
        tutorial.GetComponent<GameWindow>()!.Find<WindowButton>("ok")!.Press();
        Assert.False(world.Find<PauseManager>().paused);
        return world;
    }

    /// <summary>
    /// Columns are the event, the raised value, the counter to read and its text. Money has two
    /// decimals and a half cent goes up: 0.005 gives 0.01, where rounding to even would give 0.00,
    /// and 999.9995 carries to 1000.00 without a group separator. Tokens are rounded to whole
    /// numbers, so 2.6 gives 3 and 0.12 gives 0.
    /// </summary>
    public static TheoryData<string, decimal, string, string> BalanceTexts => new()
    {
        { "Money Balance Updated", 0.01m, "Money", "0.01" },
        { "Money Balance Updated", 1234.5m, "Money", "1234.50" },
        { "Money Balance Updated", 0.005m, "Money", "0.01" },
        { "Money Balance Updated", 999.9995m, "Money", "1000.00" },
        { "Tokens Balance Updated", 2m, "Tokens", "2" },
        { "Tokens Balance Updated", 2.6m, "Tokens", "3" },
        { "Tokens Balance Updated", 0.12m, "Tokens", "0" },
        { "Tokens Balance Updated", 15000.4m, "Tokens", "15000" },
        // a float showed 25000000 here: every token shows at this size
        { "Tokens Balance Updated", 25_000_001m, "Tokens", "25000001" },
    };

    [Theory]
    [MemberData(nameof(BalanceTexts))]
    public void The_heads_up_display_shows_the_balances(string evt, decimal value, string counter, string expected)
    {
        // German formatting would turn 1234.5 into 1234,50, so the expected 1234.50 holds only if
        // the display ignores the machine's culture. The culture is set before the world boots
        // and, being declared first, is restored after the world is disposed.
        using var culture = TestCulture.Use("de-DE");
        using var world = TestWorld.Gameplay();
        var ui = world.Find<UIManager>();
        EventManager.TriggerEvent(evt, value);
        Assert.Equal(expected, (counter == "Money" ? ui.MoneyText : ui.TokensText)!.Text);
    }

    /// <summary>
    /// Seconds are cut down, not rounded: 75.4 is one minute and 15 seconds, and 59.99 stays at 59
    /// instead of turning into 01:00s. Zero and negative values both give 00:00, without the
    /// trailing s.
    /// </summary>
    public static TheoryData<string, float, string, string> HudTexts => new()
    {
        { "Next Plinko Text Updated", 75.4f, "Next", "01:15s" },
        { "Next Plinko Text Updated", 59.99f, "Next", "00:59s" },
        { "Next Plinko Text Updated", 0f, "Next", "00:00" },
        { "Next Plinko Text Updated", -3f, "Next", "00:00" },
    };

    [Theory]
    [MemberData(nameof(HudTexts))]
    public void The_heads_up_display_shows_balances_and_timer(string evt, float value, string counter, string expected)
    {
        // a decimal comma on the machine must not reach the display
        using var culture = TestCulture.Use("de-DE");
        using var world = TestWorld.Gameplay();
        var ui = world.Find<UIManager>();
        EventManager.TriggerEvent(evt, value);
        // The rows of HudTexts name "Next", which lands in the default arm and reads the timer.
        var text = counter switch
        {
            "Money" => ui.MoneyText!,
            "Tokens" => ui.TokensText!,
            _ => ui.nextPlinkoText!,
        };
        Assert.Equal(expected, text.Text);
        // The rows at zero and below pass here too: a timer that has run out still shows its
        // 00:00, and hiding it takes an event of its own.
        Assert.True(text.Visible);
    }

    [Fact]
    public void The_timer_hides_and_comes_back_with_the_next_update()
    {
        using var world = TestWorld.Gameplay();
        var next = world.Find<UIManager>().nextPlinkoText!;
        EventManager.TriggerEvent("Next Plinko Text Updated", 12f);
        Assert.True(next.Visible);
        EventManager.TriggerEvent("Hide Next Plinko Text");
        Assert.False(next.Visible);
        // No separate show event exists in this sequence: the update itself writes the new text
        // and makes the timer visible again.
        EventManager.TriggerEvent("Next Plinko Text Updated", 11f);
        Assert.True(next.Visible);
        Assert.Equal("00:11s", next.Text);
    }

    [Fact]
    public void Plinko_counter_and_bounces_on_its_parent()
    {
        using var world = TestWorld.Gameplay();
        var ui = world.Find<UIManager>();
        EventManager.TriggerEvent("Available Balls Text Updated", 42);
        Assert.Equal("42", ui.AvailableBallsText!.Text);
        // The three counters bounce one after another in the same world, so each pass has to come
        // fully to rest before the next one starts.
        foreach (var (evt, text) in new[] { ("Animate Money Balance", ui.MoneyText!), ("Animate Tokens Balance", ui.TokensText!), ("Animate Plinkos Balance", ui.AvailableBallsText!) })
        {
            // The text's parent is the pill: it carries both the image that grows and the Animator
            // that receives the trigger.
            var pill = text.GameObject.Parent!.GetComponent<UiImage>()!;
            var rest = pill.Rect;
            // drawn where the groups above put it; the layout itself is never rewritten
            UiRect Drawn(Component c, UiRect r) => UiTransform.Of(c.GameObject).Apply(r);
            // Measured before the event, as the drawn size is the one that changes; the plain Rect
            // would show no bounce.
            var restText = Drawn(text, text.Rect);
            EventManager.TriggerEvent(evt);
            Assert.Equal("Increase", text.GameObject.Parent!.GetComponent<Animator>()!.LastTrigger);
            // Three frames at the default 1/60 second are 0.05 seconds, early enough to catch the
            // counter while it is still enlarged.
            world.Host.RunFrames(3);
            var bounced = Drawn(pill, pill.Rect);
            Assert.True(bounced.W > rest.W && Drawn(text, text.Rect).H > restText.H, evt + ": the counter should bounce");
            // about the pill's centre, its text with it
            Assert.Equal(rest.X + rest.W / 2f, bounced.X + bounced.W / 2f, 0.01f);
            // Compares the layout rectangle while the drawn one is enlarged, which proves that the
            // growth comes from the transform alone.
            Assert.Equal(rest, pill.Rect);
            // One second is enough for the bounce to end. The comparisons after it are exact, so a
            // scale left slightly above one would fail.
            world.Host.RunSeconds(1);
            Assert.Equal(rest, Drawn(pill, pill.Rect));
            Assert.Equal(restText, Drawn(text, text.Rect));
        }
    }

    [Fact]
    public void The_error_popup_opens_with_its_message_and_its_button_closes_it()
    {
        // The tutorial must be closed first, since the last check reads the pause and the tutorial
        // would keep it set.
        using var world = GameplayPastTheTutorial();
        var ui = world.Find<UIManager>();
        EventManager.TriggerEvent("Error Popup", "Max Level Reached");
        var window = ui.windowErrorMessage!.GetComponent<GameWindow>()!;
        Assert.True(window.IsShown);
        Assert.Equal("Max Level Reached", ui.errorMessageText!.Text);
        Assert.Contains("Error Message Opened", world.NamesSince(0));

        // The length of the record before the press serves as a mark, so the closing event has to
        // come from this press and not from earlier raises.
        var mark = world.Raised.Count;
        window.Find<WindowButton>("ok")!.Press();
        Assert.False(window.IsShown);
        Assert.Contains("Error Message Closed", world.NamesSince(mark));
        // an error is not a full window: the board keeps running
        Assert.False(world.Find<PauseManager>().paused);
    }

    [Fact]
    public void The_no_connection_popup_retries_once_until_the_check_answers()
    {
        using var world = TestWorld.Gameplay();
        var ui = world.Find<UIManager>();
        EventManager.TriggerEvent("Check Internet Connection Popup Active", true);
        Assert.True(ui.checkInternetConnectionPopup!.ActiveSelf);
        var retry = ui.checkInternetConnectionPopupButton!;

        var mark = world.Raised.Count;
        // The first press raises the check and locks the button; the second finds it locked and
        // raises nothing, so the count is one and not two.
        retry.Press();
        retry.Press();
        Assert.Equal(1, world.NamesSince(mark).Count(n => n == "Check Internet Connection"));
        Assert.False(retry.Interactable);

        // An answer unlocks the button but leaves the popup alone; closing the popup takes the
        // separate Active event with false.
        EventManager.TriggerEvent("Check Internet Connection Popup Button State Updated", true);
        Assert.True(retry.Interactable);
        EventManager.TriggerEvent("Check Internet Connection Popup Active", false);
        Assert.False(ui.checkInternetConnectionPopup.ActiveSelf);
    }

    [Theory]
    [InlineData("Automatic Date Time Popup Active", true)]
    [InlineData("Automatic Date Time Popup Active", false)]
    [InlineData("Offer Wall Window Active", true)]
    [InlineData("Offer Wall Window Active", false)]
    public void Bool_events_show_and_hide_their_windows(string evt, bool on)
    {
        using var world = TestWorld.Gameplay();
        var ui = world.Find<UIManager>();
        // The offer wall is a bare object handed to the UIManager, added to the active scene so
        // that it can be switched on and off there.
        var offerWall = new SceneObject("Offer Wall Stand-in");
        world.Runtime.Scenes.ActiveScene!.Add(offerWall);
        ui.offerWallWindow = offerWall;
        var target = evt.StartsWith("Automatic", StringComparison.Ordinal) ? ui.automaticDateTimePopup! : offerWall;
        // Starting from the opposite state forces the event to make the change; otherwise a row
        // whose wanted state was already set would pass with no handler at all.
        target.SetActive(!on);
        EventManager.TriggerEvent(evt, on);
        Assert.Equal(on, target.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(9, false)]
    public void The_party_time_tutorial_opens_for_the_first_plays(int timesPlayed, bool opens)
    {
        using var world = TestWorld.Gameplay();
        var ui = world.Find<UIManager>();
        // Booting leaves the tutorial open, so it is closed here and only the event can open it
        // again. The limit lies between 1 and 2 plays: 0 and 1 open it, 2 and 9 do not.
        ui.partyTimeTutorial!.SetActive(false);
        EventManager.TriggerEvent("Set Times Played", timesPlayed);
        Assert.Equal(opens, ui.partyTimeTutorial.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_party_time_tutorial_gives_way_to_the_first_launch_tutorial_and_comes_back_after_it(bool screenFirst)
    {
        using var world = TestWorld.Gameplay();
        var ui = world.Find<UIManager>();
        var popup = ui.partyTimeTutorial!;
        popup.SetActive(false);
        var screen = world.Runtime.Scenes.ActiveScene!.Add("Tutorial Welcome");
        // Switched off before the component is added, so the screen does not count as showing
        // until the test turns it on.
        screen.SetActive(false);
        screen.AddComponent<PegFall.Game.Progression.TutorialScreen>();
        // With screenFirst the popup is asked for while the screen is already up and must wait.
        // Without it the popup opens at once, shows for half a second and must then yield to the
        // screen.
        if (screenFirst) screen.SetActive(true);
        EventManager.TriggerEvent("Set Times Played", 1);
        if (!screenFirst)
        {
            Assert.True(popup.ActiveSelf);
            world.Host.RunSeconds(0.5);
            screen.SetActive(true);
        }
        world.Host.RunSeconds(2);
        // never both at once
        Assert.False(popup.ActiveSelf);
        screen.SetActive(false);
        // The popup returns after a delay: still closed 0.5 seconds after the screen goes, open by
        // 1.5 seconds.
        world.Host.RunSeconds(0.5);
        Assert.False(popup.ActiveSelf);
        world.Host.RunSeconds(1);
        Assert.True(popup.ActiveSelf);
    }

    [Fact]
    public void Settings_switches_show_their_state_and_flip()
    {
        using var world = TestWorld.Gameplay();
        var ui = world.Find<UIManager>();
        // Both switches are put into a known state first, so the test does not depend on what they
        // showed after booting.
        EventManager.TriggerEvent("Sound Button Off");
        EventManager.TriggerEvent("Vibration Button Off");
        Assert.False(ui.soundButtonOn!.Visible);
        Assert.True(ui.soundButtonOff!.Visible);
        Assert.False(ui.vibrationButtonOn!.Visible);
        Assert.True(ui.vibrationButtonOff!.Visible);

        // a hidden half of a switch cannot be pressed
        ui.soundButtonOn.Press();
        Assert.False(ui.soundButtonOn.Visible);
        // The visible half shows the current state, and pressing it moves to the other one:
        // pressing Off turns the sound on, so audioOff becomes false.
        ui.soundButtonOff.Press();
        Assert.True(ui.soundButtonOn.Visible);
        Assert.False(ui.soundButtonOff.Visible);
        Assert.False(AudioManager.Instance.audioOff);
        ui.soundButtonOn.Press();
        Assert.True(AudioManager.Instance.audioOff);
        Assert.True(ui.soundButtonOff.Visible);
        // Vibration follows the same rule with its own flag, which the sound presses above do not
        // touch.
        ui.vibrationButtonOff.Press();
        Assert.False(Vibration.vibrationOff);
        ui.vibrationButtonOn!.Press();
        Assert.True(Vibration.vibrationOff);
        Assert.True(ui.vibrationButtonOff.Visible);

        // The event carries a whole level, and level 1 moves the slider to 1 with the label
        // Medium.
        EventManager.TriggerEvent("Graphics Adjusted", 1);
        Assert.Equal(1f, ui.graphicsPerformanceSlider!.Value);
        Assert.Equal("Medium", ui.graphicsPerformanceSlider.ValueText);
        // A position between steps ends as a whole level: 0.2 becomes choice 0, held as pending in
        // the PerformanceChecker.
        ui.graphicsPerformanceSlider.Set(0.2f);
        Assert.Equal(0, AdsAnalytics.PerformanceChecker.Instance.pendingChoice);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_over_a_frozen_board()
    {
        // With the tutorial still open the board would be paused anyway, and the check after the
        // press would pass without the settings window doing anything.
        using var world = GameplayPastTheTutorial();
        var button = world.Object("Settings Button").GetComponent<UiButton>()!;
        button.Press();
        var settings = world.Object(WindowsSceneBuilder.SettingsWindowName).GetComponent<GameWindow>()!;
        Assert.True(settings.IsShown);
        Assert.Same(settings, GameWindow.Top);
        Assert.True(world.Find<PauseManager>().paused);
        settings.Close();
        Assert.False(settings.IsShown);
        Assert.False(world.Find<PauseManager>().paused);
    }

    [Fact]
    public void Escape_closes_the_top_window_only_when_it_has_a_close_button()
    {
        using var world = GameplayPastTheTutorial();
        var settings = world.Object(WindowsSceneBuilder.SettingsWindowName);
        var noConnection = world.Object(WindowsSceneBuilder.NoConnectionName);
        settings.SetActive(true);
        // Opened after the settings, so it lies on top. It has no close button, and the key must
        // neither close it nor fall through to the settings beneath.
        noConnection.SetActive(true);
        // The key is only queued here; it takes effect in the frame that follows.
        Input.QueueKey(WindowKeys.CloseKey);
        world.Host.RunFrame();
        Assert.True(noConnection.ActiveSelf);
        Assert.True(settings.ActiveSelf);

        // With the popup gone the settings are the top window, so the same key now closes them and
        // the pause lifts.
        noConnection.SetActive(false);
        Input.QueueKey(WindowKeys.CloseKey);
        world.Host.RunFrame();
        Assert.False(settings.ActiveSelf);
        Assert.False(world.Find<PauseManager>().paused);
    }

    [Fact]
    public void Adjusting_the_offerwall_counts_the_shown_games()
    {
        using var world = TestWorld.Gameplay();
        var ui = world.Find<UIManager>();
        var list = new WindowList();
        // Four games, of which the one at index 2 is hidden, so three count towards the height.
        for (var i = 0; i < 4; i++) list.Items.Add(new WindowButton { Text = "game " + i, Visible = i != 2 });
        ui.gamesMenuVerticalGroup = list;
        ui.offerwallGamesMenu = list;
        EventManager.TriggerEvent("Adjust Offerwall Size");
        // A base of 865 plus 345 for each shown game gives 1900; counting the hidden one would
        // give 2245.
        Assert.Equal(865f + 345f * 3, list.ContentHeight);
    }
}

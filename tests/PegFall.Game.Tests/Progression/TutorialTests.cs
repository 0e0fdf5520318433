/*
 * Plays the tutorial in a BoardHost, from the first-run screen through the two party time steps to
 * its removal, and again after restarts. Frames advances the game, Screen finds a screen through
 * the manager's list, and Close presses its button; frames have to run first, because Close
 * insists that the screen is showing. EventManager, Prefs, Input and AttributionSdk.Current are
 * reached statically rather than through the host. Progress passes from one host to the next
 * within a test through the shared data directory.
 */
using PegFall.Engine;
using System.Numerics;
using PegFall.Game.Progression;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Board;
using PegFall.Platform.Attribution;

namespace PegFall.Game.Tests.Progression;

public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own directory, while two
    /// hosts in one test share it and act as a restart.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-tutorial-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the test body can replace the static SDK, so that Dispose can put it back.
    /// </summary>
    readonly IAttributionSdk _before = AttributionSdk.Current;
    readonly ScriptedAttributionSdk _sdk = new();

    public void Dispose()
    {
        AttributionSdk.Current = _before;
        // DirectoryNotFoundException is an IOException, so a directory that was never made, or one
        // with a file still open, does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Single throws when there is no manager, so checks made after the tutorial has removed itself
    /// call FindAll directly.
    /// </summary>
    static TutorialManager Manager(BoardHost game) => game.Host.Runtime.FindAll<TutorialManager>(includeInactive: true).Single();

    static TutorialScreen Screen(BoardHost game, string name) => Manager(game).screens.Single(s => s.screenName == name);

    static void Frames(BoardHost game, float seconds)
    {
        // Counts 60 frames to a second: 0.5 runs 30 frames and 0.1 runs 6.
        for (var i = 0; i < seconds * 60f; i++) game.Host.RunFrame();
    }

    static void Close(TutorialScreen s)
    {
        Assert.True(s.GameObject.ActiveSelf, s.screenName + " is showing");
        // The press has to hide the screen at once, as no frame runs before the next check. It
        // suits only screens that have a button.
        s.button!.Press();
        Assert.False(s.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fresh_start_raises_first_run_and_closing_its_screen_stores_step_zero_at_the_background()
    {
        using var game = new BoardHost(dataDir: _dir, tutorial: true);
        AttributionSdk.Current = _sdk;
        // First Run is already counted here, before the test has run a frame.
        Assert.Equal(1, game.Count("First Run"));
        var welcome = Screen(game, "Welcome");
        Frames(game, 1f);
        Assert.True(welcome.GameObject.ActiveSelf);
        Assert.Contains(AttributionEvent.Custom("Grellmark_Funnel_TutorialStep_FirstGameRun_Shown"), _sdk.Published);
        Assert.Contains("Tutorial Screen Opened", game.Raised.Select(r => r.Name));
        Close(welcome);
        Assert.True(Manager(game).conditionsStatus[0]);
        Assert.Equal(TutorialEvent.Null, welcome.eventType);
        // Closing the screen marks the step done in memory only; the stored value turns to 1 when
        // the app pauses.
        Assert.Equal(0, PegFall.Engine.Storage.Prefs.GetInt("Condition 0"));
        game.Host.Runtime.NotifyAppPause(true);
        Assert.Equal(1, PegFall.Engine.Storage.Prefs.GetInt("Condition 0"));
        // the screens that teach the board and the boosters follow, each of no step
        // the screen that teaches the boosters follows, of no step; closing it starts the booster offers
        var boosters = Screen(game, "Boosters");
        Assert.Equal(TutorialEvent.Null, boosters.eventType);
        Assert.Equal(0, game.Count("Tutorial Ended"));
        Close(boosters);
        // Boosters belongs to no step, so closing it leaves the flags alone.
        Assert.Equal(new[] { true, false, false }, Manager(game).conditionsStatus);
        // Tutorial Ended comes with the close of Boosters, while both party time steps are still
        // open.
        Assert.Equal(1, game.Count("Tutorial Ended"));
        Assert.DoesNotContain(_sdk.Published, e => e.Name?.Contains("TutorialStep_Null") == true);
    }

    [Fact]
    public void The_party_time_steps_finish_on_fever_time_and_the_tutorial_is_gone_for_good()
    {
        using (var game = new BoardHost(dataDir: _dir, tutorial: true))
        {
            var m = Manager(game);
            Frames(game, 1f);
            Close(Screen(game, "Welcome"));
            Close(Screen(game, "Boosters"));
            // The steps are armed one at a time: the second party time is listened for only after
            // the first one's screen has closed.
            Assert.True(m.IsListeningFor(TutorialEvent.FirstPartyTime));
            Assert.False(m.IsListeningFor(TutorialEvent.SecondPartyTime));

            EventManager.TriggerEvent("Fever Time Started");
            Frames(game, 0.5f);
            var party = Screen(game, "Party Time");
            Assert.True(party.GameObject.ActiveSelf);
            // Showing the screen already ends the listening, before it is closed.
            Assert.False(m.IsListeningFor(TutorialEvent.FirstPartyTime));
            // the game resumes after the cool-down, and a tap closes it
            game.Raised.Clear();
            // With the 0.5 s above, this makes 2.1 s since the event. Raised was cleared first, so
            // the single Resume Game counted below comes from this stretch.
            Frames(game, 1.6f);
            Assert.True(party.resumed);
            Assert.Equal(1, game.Count("Resume Game"));
            Assert.True(party.GameObject.ActiveSelf);
            party.TurnOff();
            Assert.True(m.conditionsStatus[1]);
            Assert.True(m.IsListeningFor(TutorialEvent.SecondPartyTime));

            EventManager.TriggerEvent("Fever Time Started");
            Frames(game, 0.5f);
            var again = Screen(game, "Party Again");
            Assert.True(again.GameObject.ActiveSelf);
            // it closes by itself after its cool-down
            Frames(game, 2.6f);
            Assert.False(again.GameObject.ActiveSelf);
            // The step is complete and ShownKey is stored as soon as the last screen closes; the
            // objects are looked for only after six more frames.
            Assert.Equal(new[] { true, true, true }, m.conditionsStatus);
            Assert.Equal(1, PegFall.Engine.Storage.Prefs.GetInt(TutorialManager.ShownKey));
            Frames(game, 0.1f);
            Assert.Empty(game.Host.Runtime.FindAll<TutorialManager>(includeInactive: true));
            Assert.Empty(game.Host.Runtime.FindAll<TutorialScreen>(includeInactive: true));
        }
        using (var again = new BoardHost(dataDir: _dir, tutorial: true))
        {
            // ShownKey was stored by the first host, so this start raises no First Run and has no
            // tutorial screens, not even inactive ones.
            Assert.Equal(0, again.Count("First Run"));
            Frames(again, 1f);
            Assert.Empty(again.Host.Runtime.FindAll<TutorialScreen>(includeInactive: true));
        }
    }

    [Fact]
    public void A_restart_after_step_zero_shows_no_first_run_and_waits_for_party_time()
    {
        using (var game = new BoardHost(dataDir: _dir, tutorial: true))
        {
            Frames(game, 1f);
            Close(Screen(game, "Welcome"));
        }
        // No pause was sent to the first host, so step zero has to survive on the host's disposal
        // alone.
        using var next = new BoardHost(dataDir: _dir, tutorial: true);
        Assert.Equal(0, next.Count("First Run"));
        var m = Manager(next);
        Assert.Equal(new[] { true, false, false }, m.conditionsStatus);
        Frames(next, 1f);
        Assert.False(Screen(next, "Welcome").GameObject.ActiveSelf);
        Assert.True(m.IsListeningFor(TutorialEvent.FirstPartyTime));
    }

    [Fact]
    public void A_tap_before_the_cool_down_leaves_a_tap_screen_up_and_a_button_screen_ignores_taps()
    {
        using var game = new BoardHost(dataDir: _dir, tutorial: true);
        Frames(game, 1f);
        var welcome = Screen(game, "Welcome");
        // The press is reported as outside the interface, so it counts as a tap on the game and
        // not on the screen's button.
        PegFall.Engine.Input.QueuePointer(new Vector2(270f, 500f), down: true, up: false, held: true, overInterface: false);
        Frames(game, 1.5f);
        Assert.True(welcome.GameObject.ActiveSelf);
        Close(welcome);

        EventManager.TriggerEvent("Fever Time Started");
        Frames(game, 0.5f);
        var party = Screen(game, "Party Time");
        // Only 0.5 s after the event the cool-down is still running, so this tap is ignored. The
        // same tap closes the screen once 1.5 s more have passed, and that completes step 1.
        PegFall.Engine.Input.QueuePointer(new Vector2(270f, 500f), down: true, up: false, held: true, overInterface: false);
        Frames(game, 0.1f);
        Assert.True(party.GameObject.ActiveSelf);
        Frames(game, 1.5f);
        PegFall.Engine.Input.QueuePointer(new Vector2(270f, 500f), down: true, up: false, held: true, overInterface: false);
        Frames(game, 0.1f);
        Assert.False(party.GameObject.ActiveSelf);
        Assert.True(Manager(game).conditionsStatus[1]);
    }
}

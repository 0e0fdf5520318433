/*
 * Checks that PauseManager freezes timed objects, animations and plinkos while a window is open
 * and releases them afterwards. Activating or deactivating an object with windowOpened announces
 * the change on the event bus, where the manager also hears "Pause Game" and "Resume Game" with a
 * bool payload. Window openings and events with false move pauseCounter up and their opposites
 * move it down, while events with true pause without being counted. The first cases check this
 * bookkeeping step by step; the later ones watch real bodies stop in mid-air and fall on at their
 * old speed.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Tests.Windows;

public sealed class PauseManagerTests
{
    /// <summary>A timed object that counts how often it was told to stop and go on.</summary>
    sealed class Ticker : Component, IPausable
    {
        public bool isPaused;
        public int pauses;
        public void Pause() { isPaused = true; pauses++; }
        public void Resume() => isPaused = false;
    }

    /// <summary>
    /// A world with a timed object, an animation and two closed windows, on which a case plays
    /// named steps.
    /// </summary>
    sealed class Board : IDisposable
    {
        public readonly TestWorld World;
        public PauseManager Pause => World.Find<PauseManager>();
        public Ticker Ticker => World.Find<Ticker>();
        public Animator Spinner => World.Object("Spinner").GetComponent<Animator>()!;

        public Board()
        {
            World = TestWorld.Of(scene =>
            {
                scene.Add("Ticker").AddComponent<Ticker>();
                var spinner = scene.Add("Spinner");
                // Not 1, so a resume that set a standard speed instead of restoring the earlier
                // one would be noticed.
                spinner.AddComponent<Animator>().Speed = 1.5f;
                spinner.AddComponent<PausableAnimation>();
                scene.Add("PauseManager").AddComponent<PauseManager>();
                Window(scene, "Lotto", TypeOfWindow.Lotto);
                Window(scene, "Settings", TypeOfWindow.Settings);
            });
            World.Host.RunFrames(2);
        }

        static void Window(Engine.Scene scene, string name, TypeOfWindow type)
        {
            var w = scene.Add(name);
            // Inactive before windowOpened is added, so the window's opening is announced only
            // when a step activates it.
            w.SetActive(false);
            w.AddComponent<GameWindow>().Title = name;
            w.AddComponent<windowOpened>().typeOfWindow = type;
        }

        /// <summary>
        /// Carries out one named step and then runs a frame, so the state is read after the frame
        /// has reacted to it. Window steps only switch the object on or off; the bus steps pass
        /// true for the internet pause and false for the counted one.
        /// </summary>
        public void Do(string step)
        {
            switch (step)
            {
                case "open lotto": World.Object("Lotto").SetActive(true); break;
                case "close lotto": World.Object("Lotto").SetActive(false); break;
                case "open settings": World.Object("Settings").SetActive(true); break;
                case "close settings": World.Object("Settings").SetActive(false); break;
                case "pause for internet": EventManager.TriggerEvent("Pause Game", true); break;
                case "resume for internet": EventManager.TriggerEvent("Resume Game", true); break;
                case "pause": EventManager.TriggerEvent("Pause Game", false); break;
                case "resume": EventManager.TriggerEvent("Resume Game", false); break;
                // the no-payload pair comes from the clock and the connection check and is not the pause manager's
                case "pause (no payload)": EventManager.TriggerEvent("Pause Game"); break;
                // A misspelt step throws instead of passing as a step that changes nothing.
                default: throw new ArgumentException(step);
            }
            World.Host.RunFrame();
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>Each step and the counter and frozen state after it.</summary>
    public static TheoryData<string, (string step, int counter, bool paused)[]> Sequences => new()
    {
        { "settings over the lotto: only the last close resumes", new[]
            { ("open lotto", 1, true), ("open settings", 2, true), ("close settings", 1, true), ("close lotto", 0, false) } },
        { "the same window twice in a row", new[]
            { ("open settings", 1, true), ("close settings", 0, false), ("open settings", 1, true), ("close settings", 0, false) } },
        { "internet pauses are not counted", new[]
            { ("pause for internet", 0, true), ("resume for internet", 0, false) } },
        { "an internet resume does not end a window's pause", new[]
            { ("open lotto", 1, true), ("pause for internet", 1, true), ("resume for internet", 1, true), ("close lotto", 0, false) } },
        { "counted pause and resume from the bus", new[]
            { ("pause", 1, true), ("open settings", 2, true), ("resume", 1, true), ("close settings", 0, false) } },
        { "the pause without payload does not reach the pause manager", new[]
            { ("pause (no payload)", 0, false) } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Counter_and_frozen_state_follow_the_windows(string story, (string step, int counter, bool paused)[] steps)
    {
        using var board = new Board();
        // In the internet story the lotto brings the counter to 1 and the internet pause leaves it
        // there. The internet resume finds 1 and keeps the board frozen, and only closing the
        // lotto, back to 0, releases it.
        foreach (var (step, counter, paused) in steps)
        {
            board.Do(step);
            // Uses a message of its own, so a failure names the story and the step and not just
            // two numbers.
            Assert.True(counter == board.Pause.pauseCounter, $"{story}: after '{step}' counter {board.Pause.pauseCounter}, expected {counter}");
            // Checked apart from the counter because the two can differ: an internet pause alone
            // gives counter 0 and a frozen board.
            Assert.Equal(paused, board.Pause.paused);
            Assert.Equal(paused, board.Ticker.isPaused);
            Assert.Equal(paused ? 0f : 1.5f, board.Spinner.Speed);
        }
    }

    [Fact]
    public void A_close_before_any_open_drives_the_counter_negative()
    {
        // the stray window is shown before the bus exists, so its opening goes unheard; its closing is heard
        using var world = TestWorld.Of(scene =>
        {
            var stray = scene.Add("Stray");
            stray.AddComponent<windowOpened>().typeOfWindow = TypeOfWindow.Settings;
            // Components are placed in order here: with busFirst false the case adds the bus
            // itself, after the stray window and before the manager.
            scene.Add("EventManager").AddComponent<EventManager>();
            scene.Add("PauseManager").AddComponent<PauseManager>();
            var lotto = scene.Add("Lotto");
            lotto.SetActive(false);
            lotto.AddComponent<windowOpened>().typeOfWindow = TypeOfWindow.Lotto;
        }, busFirst: false);
        var pause = world.Find<PauseManager>();
        // Confirms the setup: the stray window's opening was not recorded on the bus.
        Assert.DoesNotContain("Settings Window Opened", world.NamesSince(0));

        world.Object("Stray").SetActive(false);
        // The counter is not held at 0: one close without a counted open gives 0 - 1 = -1, and the
        // board stays unfrozen.
        Assert.Equal(-1, pause.pauseCounter);
        Assert.False(pause.paused);

        // the next opening brings the count back to 0 and freezes the board while it is open
        world.Object("Lotto").SetActive(true);
        // From -1 the opening gives 0 and still freezes the board, so an opening pauses whatever
        // the count is. The close below brings back -1 and releases it.
        Assert.Equal(0, pause.pauseCounter);
        Assert.True(pause.paused);

        world.Object("Lotto").SetActive(false);
        Assert.Equal(-1, pause.pauseCounter);
        Assert.False(pause.paused);
    }

    [Fact]
    public void A_plinko_in_mid_air_hangs_while_a_window_is_open_and_falls_on_after()
    {
        using var world = TestWorld.Of(scene =>
        {
            scene.Add("PauseManager").AddComponent<PauseManager>();
            // The parent takes its name from PauseManager's constant, and the plinko has to be its
            // child, as on the board.
            var plinkos = scene.Add(PauseManager.PlinkosParentName);
            var plinko = plinkos.AddChild("Plinko");
            plinko.Position = new Vector2(0f, 5f);
            plinko.AddComponent<Rigidbody>();
            plinko.AddComponent<CircleCollider>().Radius = 0.2f;
            var wall = scene.Add("Offer Wall");
            wall.SetActive(false);
            wall.AddComponent<windowOpened>().typeOfWindow = TypeOfWindow.OfferWall;
        });
        var plinko = world.Object("Plinko");
        var body = plinko.GetComponent<Rigidbody>()!;
        // Twenty frames of free fall give the body a speed that can be told from rest when it is
        // released.
        world.Host.RunFrames(20);
        var fallingSpeed = body.Velocity.Y;
        Assert.True(fallingSpeed < -1f, "the plinko should be falling before the window opens");

        world.Object("Offer Wall").SetActive(true);
        world.Host.RunFrame();
        // Taken once the window is open, so it is the place where the plinko hangs and not where
        // it was last seen falling.
        var hang = plinko.Position;
        world.Host.RunFrames(60);
        // The body is kinematic during the pause, so gravity does not move it, and the position is
        // compared without tolerance after 60 frames.
        Assert.True(body.IsKinematic);
        Assert.Equal(hang, plinko.Position);

        world.Object("Offer Wall").SetActive(false);
        // No frame has run since the window closed, so the release happens within SetActive, and
        // gravity has not yet added to the speed compared below.
        Assert.False(body.IsKinematic);
        // it goes on at the speed it had, not from rest
        Assert.Equal(fallingSpeed, body.Velocity.Y, 1);
        world.Host.RunFrames(20);
        Assert.True(plinko.Position.Y < hang.Y - 0.5f, $"the plinko should fall on, it is at {plinko.Position.Y} from {hang.Y}");
    }

    [Fact]
    public void On_the_real_board_the_settings_freeze_every_plinko_and_the_drop_input()
    {
        using var world = TestWorld.Gameplay();
        // Put away first, so that it cannot be what holds the board still in this case.
        world.Object(PegFall.Game.Boosters.BoosterWindows.PartyTimeTutorialName).SetActive(false);
        var drop = world.Find<PegFall.Game.Board.CreateNewPlinko>();
        for (var i = 0; i < 3; i++)
        {
            drop.CreatePlinko();
            // The frames between drops spread the plinkos out, so they are caught at different
            // stages of their fall.
            world.Host.RunFrames(8);
        }
        var plinkos = drop.ballsParent!;
        Assert.Equal(3, plinkos.Children.Count);

        world.Object(WindowsSceneBuilder.SettingsWindowName).SetActive(true);
        world.Host.RunFrame();
        // ToList copies the positions now. A lazy query would be evaluated again at each
        // comparison and match the plinkos wherever they were.
        var hanging = plinkos.Children.Select(p => p.Position).ToList();
        // A tap on the frozen board must not drop a plinko, which the count of 3 after 90 frames
        // shows.
        Input.QueueTap(new Vector2(270f, 300f));
        world.Host.RunFrames(90);
        Assert.Equal(hanging, plinkos.Children.Select(p => p.Position));
        Assert.Equal(3, plinkos.Children.Count);

        world.Object(WindowsSceneBuilder.SettingsWindowName).SetActive(false);
        world.Host.RunFrames(30);
        // Children keep their order, so Zip compares each plinko with its own hanging position,
        // and each one must have fallen below it.
        Assert.All(plinkos.Children.Zip(hanging), pair => Assert.True(pair.First.Position.Y < pair.Second.Y));
    }

    [Fact]
    public void Pausing_twice_keeps_the_plinkos_speed_for_the_resume()
    {
        using var world = TestWorld.Of(scene =>
        {
            scene.Add("PauseManager").AddComponent<PauseManager>();
            var plinko = scene.Add(PauseManager.PlinkosParentName).AddChild("Plinko");
            plinko.AddComponent<Rigidbody>();
            plinko.AddComponent<CircleCollider>();
        });
        var body = world.Object("Plinko").GetComponent<Rigidbody>()!;
        world.Host.RunFrames(20);
        // Read before the first pause, as the value the resume has to restore.
        var speed = body.Velocity.Y;
        EventManager.TriggerEvent("Pause Game", false);
        // The second pause meets a body that is already frozen and must not store that state over
        // the remembered speed. Only the first is counted, so the single counted resume brings the
        // counter from 1 to 0 and releases the plinko.
        EventManager.TriggerEvent("Pause Game", true);
        EventManager.TriggerEvent("Resume Game", false);
        Assert.False(body.IsKinematic);
        Assert.Equal(speed, body.Velocity.Y, 1);
    }
}

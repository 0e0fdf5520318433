/*
 * Checks two timed effects on the pegs: a token multiplier with a level and a countdown, and a
 * fever that slides rows of pegs sideways and then brings them home. The multiplier's level and
 * time are separate: activations raise both, but the level stops at four while time keeps adding
 * up, and the level outlives the time. Its result is read from each peg's tokensMultiplier, the
 * fever's from peg positions and states. Both can be paused, which must leave their clocks where
 * they are.
 */
using PegFall.Game.Board;
using PegFall.Game.Boosters;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Tests.Board;

public class MultiplierTests
{
    /// <summary>
    /// Clears the recorded events as well, so it has to be called before the actions whose events a
    /// test counts.
    /// </summary>
    static ScoreMultiplierManager Multiplier(BoardHost game)
    {
        var m = game.Host.Runtime.FindAll<ScoreMultiplierManager>().Single();
        game.Raised.Clear();
        return m;
    }

    /// <summary>
    /// The multiplier is 1 plus 0.5 per level, so level 4 gives 3. Time has no such cap: seven
    /// activations give 7 × 120 = 840 s, yet the new level event is raised just four times.
    /// </summary>
    [Theory]
    // activations on one day: level, multiplier, seconds, "Multiplier New Level Reached" raised
    [InlineData(1, 1, 1.5f, 120f, 1)]
    [InlineData(2, 2, 2f, 240f, 2)]
    [InlineData(4, 4, 3f, 480f, 4)]
    [InlineData(5, 4, 3f, 600f, 4)] // the cap: the fifth adds time only
    [InlineData(7, 4, 3f, 840f, 4)]
    public void Each_activation_adds_two_minutes_and_a_level_up_to_three_times(int activations, int level, float multiplier, float seconds, int newLevels)
    {
        using var game = new BoardHost();
        var m = Multiplier(game);
        // With advertisements off, every activation is granted at once; otherwise the second would
        // wait for a video.
        GameManager.Instance.watchAdvertisements = false;
        for (var i = 0; i < activations; i++) m.WatchAdForMultiplier();
        Assert.Equal((level, multiplier), (m.level, m.GetMultiplier()));
        // the countdown takes its first frame at once
        Assert.InRange(m.timeCounter, seconds - 0.1f, seconds);
        Assert.Equal(newLevels, game.Count("Multiplier New Level Reached"));
        Assert.All(game.Pegs.GetAllBalls(), p => Assert.Equal(multiplier, p.tokensMultiplier));
        var button = game.Host.Runtime.FindAll<ButtonMultiplierUI>().Single();
        Assert.Equal(ScoreMultiplierManager.Times(multiplier), button.buttonText!.Text);
    }

    /// <summary>
    /// Level 0 marks a day without an activation, and that is what makes the next one free.
    /// </summary>
    [Fact]
    public void The_days_first_activation_is_free_and_later_ones_need_a_video()
    {
        using var game = new BoardHost();
        var m = Multiplier(game);
        m.level = 0;
        m.WatchAdForMultiplier();
        Assert.Equal(1, m.level);
        // with ads on, a video is asked for and nothing is granted before it pays
        m.WatchAdForMultiplier();
        Assert.True(PegFall.Game.AdsAnalytics.IronSourceManager.RequestOpen);
        Assert.Equal(1, m.level);
        var window = game.Host.Runtime.FindAll<MultiplierWindowUI>(true).Single();
        window.Initialize();
        Assert.True(window.playVideoIcon);
        // One prize icon is lit per level reached, so level 1 lights just the first.
        Assert.Equal([true, false, false, false], window.prizeIcons.Select(i => i.Visible));
    }

    /// <summary>
    /// The fill is the level divided by 3, held at 1: level 1 gives a third, and level 4 would give
    /// 4/3 without the limit. The video icon is missing only at level 0, where the activation is
    /// free.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f / 3f)]
    [InlineData(3, 1f)] // full from level 3 with four levels
    [InlineData(4, 1f)]
    public void The_windows_bar_fills_against_the_level_below_the_top(int level, float fill)
    {
        using var game = new BoardHost();
        var m = Multiplier(game);
        m.level = level;
        var window = game.Host.Runtime.FindAll<MultiplierWindowUI>(true).Single();
        window.Initialize();
        Assert.Equal(fill, window.barFill.FillAmount, 4);
        Assert.Equal(level > 0, window.playVideoIcon);
    }

    [Theory]
    // seconds left at close, seconds away, a day changed: level and seconds at the next start
    [InlineData(100f, 40, false, 3, 60f)]
    [InlineData(100f, 100, false, 3, 0f)]
    [InlineData(100f, 500, false, 3, 0f)]
    [InlineData(100f, 40, true, 0, 60f)] // a new day resets the level; the time left runs at x1
    [InlineData(0f, 40, true, 0, 0f)]
    public void A_start_takes_off_the_time_away_and_a_new_day_resets_the_level(float left, int away, bool newDay, int level, float seconds)
    {
        using var game = new BoardHost();
        var m = Multiplier(game);
        m.level = 3;
        var now = DateTime.UtcNow;
        // across midnight: closed just before it, however long ago that is now
        var last = newDay ? now.Date.AddSeconds(-5) : now.AddSeconds(-away);
        var secondsAway = (float)(now - last).TotalSeconds;
        // Adds the real time away and takes off the planned one, so the start still ends up at
        // left - away. With 100 and 40, the stored value is 60 + secondsAway and Init brings it
        // back to 60.
        m.timeCounter = newDay ? left - away + secondsAway : left;
        // With no paused date, the time away has to be measured from the opened date set next.
        TimeFetcher.Instance.lastPausedDate = null;
        TimeFetcher.Instance.lastOpenedDate = last;
        m.Init();
        Assert.Equal(level, m.level);
        // Rounded to whole seconds, because real time passes between reading the clock here and in
        // Init.
        Assert.Equal(seconds, m.timeCounter, 0);
        // After a day change GetMultiplier is 1 for level 0, so the remaining time runs and is
        // announced without raising the tokens.
        Assert.Equal(seconds > 0 ? m.GetMultiplier() : 1f, game.Pegs.GetAllBalls()[0].tokensMultiplier);
        Assert.Equal(seconds > 0 ? 1 : 0, game.Count("Tokens Multiplier Activated"));
    }

    /// <summary>
    /// One activation gives 120 s, so 110 remain after 10 s and still after the pause. The final
    /// 111 s overruns the end, and the time must stop at exactly 0.
    /// </summary>
    [Fact]
    public void The_time_stands_still_while_paused_and_runs_out_to_x1()
    {
        using var game = new BoardHost();
        var m = Multiplier(game);
        GameManager.Instance.watchAdvertisements = false;
        m.Activate();
        game.Host.RunSeconds(10);
        Assert.Equal(110f, m.timeCounter, 0);
        m.Pause();
        game.Host.RunSeconds(30);
        Assert.Equal(110f, m.timeCounter, 0);
        m.Resume();
        game.Host.RunSeconds(111);
        Assert.Equal(0f, m.timeCounter);
        Assert.Equal(1, game.Count("Multiplier Time Ended"));
        Assert.All(game.Pegs.GetAllBalls(), p => Assert.Equal(1f, p.tokensMultiplier));
        Assert.Equal(1, m.level); // the level stays for the rest of the day
        Assert.Equal("00:00", ScoreMultiplierManager.Clock(0));
        Assert.Equal("01:59", ScoreMultiplierManager.Clock(119));
    }
}

public class FeverTests
{
    [Fact]
    public void Rows_alternate_direction_wrap_at_the_screen_edge_and_glide_back_to_their_start()
    {
        using var game = new BoardHost();
        var fever = game.Host.Runtime.FindAll<FeverTime>().Single();
        // The row sizes must add up to the number of pegs, so that none is left out or counted
        // twice.
        Assert.Equal(game.Pegs.GetNumberOfBalls(), fever.ballsPerRows.Sum(r => r.Count));
        Assert.True(fever.ballsPerRows.Count > 2);
        var start = fever.ballsPerRows.Select(r => r.Select(p => p.GameObject.Position.X).ToArray()).ToArray();
        // No pegs are redrawn, which leaves movement as the only thing under test.
        fever.numberOfRandomBalls = 0;

        fever.ActivateFeverTime();
        game.Host.RunSeconds(1);
        // pegs in the middle of their rows, far from an edge
        var mid0 = fever.ballsPerRows[0].Count / 2;
        var mid1 = fever.ballsPerRows[1].Count / 2;
        var moved0 = fever.ballsPerRows[0][mid0].GameObject.Position.X - start[0][mid0];
        var moved1 = fever.ballsPerRows[1][mid1].GameObject.Position.X - start[1][mid1];
        Assert.True(moved0 > 0.5f, "even rows move right");
        Assert.True(moved1 < -0.5f, "odd rows move left");
        // long enough for every peg to pass an edge at least once
        game.Host.RunSeconds(fever.duration - 2);
        Assert.All(fever.ballsPerRows.SelectMany(r => r), p => Assert.InRange(p.GameObject.Position.X, -fever.screenLimitX - 0.2f, fever.screenLimitX + 0.2f));
        Assert.True(fever.isActive);
        game.Host.RunSeconds(2);
        Assert.False(fever.isActive);
        // The fever is over before the pegs are home: isActive drops first, and the glide back
        // goes on under its own flag.
        Assert.True(fever.returningToInitialPos);
        Assert.True(game.Host.RunUntil(() => !fever.returningToInitialPos, maxFrames: 20_000));
        for (var r = 0; r < start.Length; r++)
            for (var i = 0; i < start[r].Length; i++)
                Assert.Equal(start[r][i], fever.ballsPerRows[r][i].GameObject.Position.X, 3);
        Assert.Equal(1, game.Count("Fever Time Started"));
        Assert.Equal(1, game.Count("Fever Time Ended"));
    }

    /// <summary>
    /// A peg whose step ends at 4.41 stays there for the moment; it is the following step that
    /// takes it to -4.37. Pegs may therefore stick out slightly past the edge between steps.
    /// </summary>
    [Theory]
    // x of a peg before a step, step, x after
    [InlineData(4.39f, 0.02f, 4.41f)]
    [InlineData(4.41f, 0.02f, -4.37f)] // past the edge: it comes in at the other side
    [InlineData(-4.41f, -0.02f, 4.37f)]
    public void A_peg_past_the_edge_reappears_at_the_opposite_edge(float x, float step, float after)
    {
        using var game = new BoardHost();
        var fever = game.Host.Runtime.FindAll<FeverTime>().Single();
        // Even rows move right and odd rows left, so the sign of the step picks the row.
        var row = step > 0 ? 0 : 1;
        var peg = fever.ballsPerRows[row][0].GameObject;
        peg.Position = new System.Numerics.Vector2(x, peg.Position.Y);
        // A speed equal to the step size and a time of 1 make one MoveRows call move the peg by
        // exactly that step.
        fever.speed = Math.Abs(step);
        fever.rowShouldMove = fever.ballsPerRows.Select((_, i) => i == row).ToList();
        fever.MoveRows(1f);
        Assert.Equal(after, peg.Position.X, 4);
    }

    [Fact]
    public void Every_five_seconds_four_pegs_are_redrawn_and_a_pause_stops_the_party()
    {
        using var game = new BoardHost();
        var fever = game.Host.Runtime.FindAll<FeverTime>().Single();
        fever.ActivateFeverTime();
        game.Raised.Clear();
        // Done after the activation, so that a peg with another state afterwards must come from
        // the timed redraw. The 5.2 s run spans one redraw, and a count of 4 also means four
        // different pegs were drawn.
        foreach (var p in game.Pegs.GetAllBalls()) p.Initialize(StaticBallStates.Blocker, false);
        game.Host.RunSeconds(5.2);
        // the fever tables hold no blockers
        Assert.Equal(4, game.Pegs.GetAllBalls().Count(p => p.state != StaticBallStates.Blocker));
        fever.Pause();
        // Both the timer and a peg position are compared exactly, as a pause has to stop the clock
        // and the movement together.
        var t = fever.timer;
        var x = fever.ballsPerRows[0][0].GameObject.Position.X;
        game.Host.RunSeconds(3);
        Assert.Equal(t, fever.timer);
        Assert.Equal(x, fever.ballsPerRows[0][0].GameObject.Position.X);
    }
}

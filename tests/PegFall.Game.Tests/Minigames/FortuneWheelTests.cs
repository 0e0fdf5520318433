/*
 * Exercises the daily fortune wheel inside a full game that each test starts through its own
 * BoardHost. Tests find the live manager and its UI, rig the prize table or the counters, act
 * through buttons, events or direct calls, and then let game time run until the wheel has stopped.
 * Results are read from the manager's fields, the visible UI, the recorded event payloads and the
 * balances of the economy and the plinko supply. Rigging has to come before the spin, and balances
 * are noted before the action, so that only the difference is judged. One test starts a second
 * game on the same data directory to check what survives a quit.
 */
using PegFall.Engine;
using PegFall.Game.Economy;
using PegFall.Game.Minigames;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Tests.Board;

namespace PegFall.Game.Tests.Minigames;

public class FortuneWheelTests
{
    /// <summary>
    /// Single throws unless exactly one manager exists, so each lookup also checks that the scene
    /// holds no second wheel.
    /// </summary>
    static FortuneWheelManager Wheel(BoardHost game) => game.Host.Runtime.FindAll<FortuneWheelManager>().Single();
    /// <summary>
    /// Inactive objects are searched as well, so the lookup works whether or not the wheel's window
    /// is open.
    /// </summary>
    static FortuneWheelUI WheelUI(BoardHost game) => game.Host.Runtime.FindAll<FortuneWheelUI>(includeInactive: true).Single();

    /// <summary>
    /// Finds the entry by value through the prize's Equals, so type and count must both match a
    /// table row exactly; a pair that the table lacks makes Single throw. The result is the table's
    /// own object, and setting its chance changes later draws.
    /// </summary>
    static FortuneWheelPrizeChanceTable Entry(FortuneWheelManager w, FortuneWheelPrize type, float count) =>
        w.dailyWheelPrizeChanceTable.Single(e => e.prize.Equals(new FortuneWheelPrizeProperties(type, count)));

    /// <summary>Makes one prize the only one that can be drawn.</summary>
    static void OnlyPrize(FortuneWheelManager w, FortuneWheelPrize type, float count)
    {
        // Zeroing comes first: the chosen entry is among those cleared, so setting its 1 before
        // the loop would leave nothing to draw.
        foreach (var e in w.dailyWheelPrizeChanceTable) e.chance = 0f;
        Entry(w, type, count).chance = 1f;
    }

    /// <summary>
    /// The event carries no payload, so the date has to be in TimeFetcher before the event is
    /// raised; in the other order listeners would still see the old day.
    /// </summary>
    static void SetDay(FortuneWheelManager w, DateTime now)
    {
        TimeFetcher.Instance.currentDateTime = now;
        EventManager.TriggerEvent("Date And Time Updated");
    }

    /// <summary>
    /// The rows sit on both sides of two limits. At 75 all six prizes are open, at 76 only 0.2 and
    /// 0.3 remain, 80 still allows those two, and 80.01 closes them as well.
    /// </summary>
    [Theory]
    // money balance, then the money prizes that can still be won (0.1 0.2 0.3 0.5 1 2)
    [InlineData(10, "0.1 0.2 0.3 0.5 1 2")]
    [InlineData(75, "0.1 0.2 0.3 0.5 1 2")]
    [InlineData(76, "0.2 0.3")]
    [InlineData(80, "0.2 0.3")]
    [InlineData(80.01, "")]
    [InlineData(150, "")]
    public void Money_prizes_dry_up_as_the_balance_nears_the_payout_level(double balance, string winnable)
    {
        using var game = new BoardHost();
        var w = Wheel(game);
        // Only the event is raised and the economy's own balance is left alone, so the table has
        // to follow the payload.
        EventManager.TriggerEvent("Money Balance Updated", (decimal)balance);
        // The list comes out in the order of MoneyPrizes, so the expected strings must keep that
        // order. Invariant formatting keeps the decimal point on machines whose culture writes a
        // comma.
        var can = FortuneWheelManager.MoneyPrizes.Where(m => Entry(w, FortuneWheelPrize.Money, m).chance > 0f)
            .Select(m => m.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(winnable, string.Join(" ", can));
        // and a thousand draws never give one of the others
        var drawn = Enumerable.Range(0, 1000).Select(_ => ProbabilityCalculator.Draw(w.dailyWheelPrizeChanceTable, new FortuneWheelPrizeProperties()))
            .Where(p => p.prizeType == FortuneWheelPrize.Money).Select(p => p.count.ToString(System.Globalization.CultureInfo.InvariantCulture)).Distinct();
        // The query above is lazy, so the thousand draws take place during this check, against the
        // table as the event left it.
        Assert.All(drawn, d => Assert.Contains(d, winnable.Split(' ')));
        // the other prizes keep their authored weights
        Assert.Equal(25f, Entry(w, FortuneWheelPrize.Tokens, 250).chance);
    }

    /// <summary>
    /// Spins take precedence over videos: 4 spins with all 10 videos used still shows the spin
    /// button. With no spins, 9 videos leave one to watch, and the tenth makes the wheel
    /// unavailable.
    /// </summary>
    [Theory]
    // spins, videos watched today -> button shown (1 spin, 2 video, 3 unavailable)
    [InlineData(1, 0, 1)]
    [InlineData(4, 10, 1)]
    [InlineData(0, 0, 2)]
    [InlineData(0, 9, 2)]
    [InlineData(0, 10, 3)]
    public void The_daily_button_shows_spin_while_spins_last_then_video_until_ten_then_unavailable(int spins, int videos, int shown)
    {
        using var game = new BoardHost();
        var w = Wheel(game);
        var ui = WheelUI(game);
        // Writing the fields refreshes nothing by itself, which is why UpdateSpinWheelButton is
        // called before anything is checked.
        w.numberOfAvailableSpins = spins;
        w.numberOfDailyWatchedAds = videos;
        w.UpdateSpinWheelButton();
        // The last payload is taken because the same event may already have been recorded while
        // the game was starting.
        Assert.Equal(shown, game.Payloads("Daily Fortune Wheel Button Updated").Last());
        // Comparing all three flags together proves that exactly one button is visible; shown = 2
        // expects false, true, false.
        Assert.Equal(new[] { shown == 1, shown == 2, shown == 3 }, new[] { ui.spinButton.Visible, ui.videoButton.Visible, ui.unavailableButton.Visible });
        // The text counts down while the field counts up: 9 watched videos read as (1/10).
        Assert.Equal($"Videos left today ({10 - videos}/10)", ui.watchedText.Text);
    }

    /// <summary>
    /// The actions a test row can string together; the switch in the test below turns each into a
    /// call or an event.
    /// </summary>
    public enum Step { FreeSpin, BoughtSpin, Video, Bonus }

    /// <summary>
    /// The wheel starts with one spin. In the fourth row the free spin takes it to 0, the video
    /// adds 3, and two more spins leave 1, with all three spins counted towards the bonus. A bought
    /// spin costs 5000 tokens, leaves the free one in place and adds nothing to the bonus progress.
    /// </summary>
    [Theory]
    // steps, then spins left, videos counted, bonus progress, tokens spent or won (net), bonus pressable
    [InlineData(new[] { Step.FreeSpin }, 0, 0, 1, 0, false)]
    [InlineData(new[] { Step.BoughtSpin }, 1, 0, 0, -5000, false)]
    [InlineData(new[] { Step.FreeSpin, Step.Video }, 3, 1, 1, 0, false)]
    [InlineData(new[] { Step.FreeSpin, Step.Video, Step.FreeSpin, Step.FreeSpin }, 1, 1, 3, 0, false)]
    [InlineData(new[] { Step.FreeSpin, Step.Bonus }, 0, 0, 1, 0, false)] // the bonus is not ready: nothing
    public void Spins_videos_and_the_bonus_count_as_the_rules_say(Step[] steps, int spins, int videos, int progress, int tokens, bool bonusReady)
    {
        using var game = new BoardHost();
        var w = Wheel(game);
        OnlyPrize(w, FortuneWheelPrize.Plinkos, 5); // tokens then move only by price and bonus
        // Covers the 5000 of a bought spin. It is granted before the balance is noted, so it does
        // not show up in the net figure.
        EventManager.TriggerEvent("Increase Tokens Directly", 100000m);
        var economy = game.Host.Runtime.FindAll<EconomyManager>().Single();
        var before = economy.OwnedTokens;
        foreach (var s in steps)
        {
            switch (s)
            {
                case Step.FreeSpin: w.SpinDailyWheel(false); break;
                case Step.BoughtSpin: EventManager.TriggerEvent("Paid For Spin"); break;
                case Step.Video: w.RewardedAdWatchedReward(); break;
                case Step.Bonus: EventManager.TriggerEvent("Wants To Get Treat"); break;
            }
            game.Host.RunSeconds(8); // each spin turns to its end
            // Raised after each step, including a video or a refused bonus that started no spin,
            // so the expected totals also require that it does nothing when no prize is waiting.
            EventManager.TriggerEvent("Award Fortune Wheel Prizes");
        }
        Assert.Equal((spins, videos, progress), (w.numberOfAvailableSpins, w.numberOfDailyWatchedAds, w.currentNumberOfSpinsForSpinTreats));
        Assert.Equal(tokens, (int)(economy.OwnedTokens - before));
        // Each row stays far below fifteen counted spins, so the button must remain unpressable;
        // the test below covers the ready state.
        Assert.Equal(bonusReady, WheelUI(game).treatButton.Interactable);
    }

    [Fact]
    public void Fifteen_free_spins_make_the_bonus_pressable_and_it_pays_ten_thousand_and_empties_the_bar()
    {
        using var game = new BoardHost();
        var w = Wheel(game);
        var economy = game.Host.Runtime.FindAll<EconomyManager>().Single();
        // Replaces the single starting spin with exactly as many as the loop uses up.
        w.numberOfAvailableSpins = 15;
        OnlyPrize(w, FortuneWheelPrize.Plinkos, 5);
        for (var i = 0; i < 15; i++)
        {
            w.SpinDailyWheel(false);
            // Gives the wheel time to stop before the next spin is asked for. A single lost spin
            // would leave the bar at 14/15 and the bonus closed.
            game.Host.RunSeconds(7.5);
        }
        Assert.True(WheelUI(game).treatButton.Interactable);
        Assert.Equal("Bonus (15/15)", WheelUI(game).treatText.Text);
        // Noted after the fifteen spins, so the difference holds the bonus alone.
        var before = economy.OwnedTokens;
        WheelUI(game).treatButton.Press();
        Assert.Equal(10000m, economy.OwnedTokens - before);
        // Claiming must reset the progress itself and not just the display; otherwise the button
        // could be pressed again for another 10000.
        Assert.Equal(0, w.currentNumberOfSpinsForSpinTreats);
        Assert.False(WheelUI(game).treatButton.Interactable);
        Assert.Equal(0f, WheelUI(game).treatBar.FillAmount);
    }

    /// <summary>
    /// Worked through: 5 plinkos at 1.25 make 6.25 and pay 6, 3 tokens make 3.75 and pay 4, and 10
    /// plinkos at 1.2002 make 12.002 and pay 12. Money is not rounded, so 2 at 1.2002 pays 2.4004.
    /// </summary>
    [Theory]
    // prize, count, factor -> amount paid (the segment shows the same, "#0.##")
    [InlineData(FortuneWheelPrize.Plinkos, 5, 1.25, 6)]
    [InlineData(FortuneWheelPrize.Tokens, 3, 1.25, 4)]
    [InlineData(FortuneWheelPrize.Money, 0.2, 1.25, 0.25)]
    [InlineData(FortuneWheelPrize.Money, 2, 1.2002, 2.4004)]
    [InlineData(FortuneWheelPrize.Tokens, 250, 1, 250)]
    [InlineData(FortuneWheelPrize.Plinkos, 10, 1.2002, 12)]
    public void The_prize_factor_rounds_tokens_up_plinkos_down_and_keeps_money_exact(FortuneWheelPrize type, double count, double factor, double paid)
    {
        // Decimals are compared without tolerance, so float noise from multiplying 0.2 by 1.25
        // must not reach the paid amount.
        Assert.Equal((decimal)paid, FortuneWheelManager.GetRewardAfterLevelFactor(type, (float)count, (float)factor));
        // The segment text is cut to two decimals: 2.4004 is paid in full but shown as 2.4.
        Assert.Equal(((decimal)paid).ToString("#0.##", System.Globalization.CultureInfo.InvariantCulture),
            FortuneWheelInitializer.SegmentText(new FortuneWheelPrizeProperties(type, (float)count), (float)factor));
    }

    [Theory]
    [InlineData(FortuneWheelPrize.Tokens, 2500f, "x2500")]
    [InlineData(FortuneWheelPrize.Plinkos, 10f, "x10")]
    [InlineData(FortuneWheelPrize.Money, 0.2f, "x0.2")]
    public void A_spin_stops_on_its_drawn_segment_and_pays_only_when_the_pop_up_is_confirmed(FortuneWheelPrize type, float count, string name)
    {
        using var game = new BoardHost();
        var w = Wheel(game);
        var economy = game.Host.Runtime.FindAll<EconomyManager>().Single();
        OnlyPrize(w, type, count);
        var ui = WheelUI(game);
        ui.window!.Show();
        // The position in the table doubles as the segment number, which is what the pointer is
        // compared with once the wheel stops.
        var index = Array.FindIndex(w.dailyWheelPrizeChanceTable, e => e.prize.Equals(new FortuneWheelPrizeProperties(type, count)));
        // Noted before the spin, so the same values serve twice: unchanged while the pop-up is
        // open, and as the base for what the collection adds.
        var (tokens, money, plinkos) = (economy.OwnedTokens, economy.OwnedMoney, game.Supply.ballsAvailable);

        ui.spinButton.Press();
        game.Host.RunSeconds(1);
        Assert.True(w.dailyFortuneWheelSpinner!.spinning);
        ui.spinButton.Press(); // ignored while it turns
        // The second press came one second into the turn and must not have started, or queued,
        // another spin.
        Assert.Equal(1, w.spinsThisRun);
        game.Host.RunSeconds(7);

        Assert.False(w.dailyFortuneWheelSpinner.spinning);
        Assert.Equal(index, w.dailyFortuneWheelSpinner.SegmentUnderPointer());
        Assert.True(ui.prizePopup!.IsShown);
        Assert.Equal(name, ui.popupText.Text);
        // The prize is drawn and announced by now, yet none of the three balances may move until
        // the player collects.
        Assert.Equal((tokens, money, plinkos), (economy.OwnedTokens, economy.OwnedMoney, game.Supply.ballsAvailable));

        ui.prizePopup.Find<WindowButton>("collect")!.Press();
        // The payout is allowed some game time to arrive, so it need not happen in the frame of
        // the press.
        game.Host.RunSeconds(3);
        var gained = (economy.OwnedTokens - tokens, economy.OwnedMoney - money, (decimal)(game.Supply.ballsAvailable - plinkos));
        // Exactly one balance may change. Comparing all three at once also catches a prize paid in
        // the wrong currency or in two.
        var want = type switch
        {
            FortuneWheelPrize.Tokens => ((decimal)count, 0m, 0m),
            FortuneWheelPrize.Money => (0m, (decimal)count, 0m),
            _ => (0m, 0m, (decimal)count),
        };
        Assert.Equal(want, gained);
        Assert.False(ui.prizePopup.IsShown);
        // A callback left behind here could pay the same prize again at the next collection.
        Assert.Empty(w.prizeCallbacks);
    }

    [Fact]
    public void The_wheel_resets_once_per_UTC_day_however_often_the_time_is_updated()
    {
        using var game = new BoardHost();
        var w = Wheel(game);
        // Ten minutes before midnight UTC. The offsets below give 23:55 and 23:59 on the same day,
        // then 00:05 and 00:06 on the next.
        var day1 = new DateTime(2026, 3, 1, 23, 50, 0, DateTimeKind.Utc);
        // This first update may cause a reset of its own, so the counters are set and the number
        // of resets is noted only after it.
        SetDay(w, day1);
        w.numberOfAvailableSpins = 0;
        w.numberOfDailyWatchedAds = 10;
        var resets = w.dailyResetsThisRun;
        // returns from the background the same day: nothing comes back
        SetDay(w, day1.AddMinutes(5));
        TimeFetcher.Instance.lastOpenedDate = day1.AddMinutes(5); // what a return sets after the update
        SetDay(w, day1.AddMinutes(9));
        Assert.Equal((0, 10, resets), (w.numberOfAvailableSpins, w.numberOfDailyWatchedAds, w.dailyResetsThisRun));
        // past midnight: one spin (spins left over would go), no videos, once
        w.numberOfAvailableSpins = 4;
        SetDay(w, day1.AddMinutes(15));
        SetDay(w, day1.AddMinutes(16));
        // Four leftover spins become 1 rather than 5: the reset sets the count and does not add to
        // it. The second update past midnight must not raise the number of resets again.
        Assert.Equal((1, 0, resets + 1), (w.numberOfAvailableSpins, w.numberOfDailyWatchedAds, w.dailyResetsThisRun));
        // The stored day has no time part, so updates at different hours of one day compare as
        // equal.
        Assert.Equal(new DateTime(2026, 3, 2), w.lastDailyResetDay);
        Assert.Equal(1, game.Payloads("Daily Fortune Wheel Button Updated").Last());
    }

    [Fact]
    public void A_prize_not_yet_collected_is_kept_across_a_quit_and_paid_at_the_next_collection()
    {
        // A fresh name for each run keeps saved data of other or aborted runs from being loaded.
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-wheel-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block scope disposes the first game before the second one opens the same
            // directory.
            using (var game = new BoardHost(dataDir: dir))
            {
                var w = Wheel(game);
                OnlyPrize(w, FortuneWheelPrize.Tokens, 2500);
                // Set before the spin so that it goes into the prize: 2500 times 1.25 is 3125, the
                // figure expected after the restart.
                w.fortuneWheelPrizeFactor = 1.25f;
                w.SpinDailyWheel(false);
                game.Host.RunSeconds(8);
                Assert.True(WheelUI(game).prizePopup!.IsShown);
                game.Host.SetBackground(true); // the app is closed with the pop-up up
            }
            using var again = new BoardHost(dataDir: dir);
            var wheel = Wheel(again);
            var ui = WheelUI(again);
            var economy = again.Host.Runtime.FindAll<EconomyManager>().Single();
            // The factor is already applied in the restored name, so the prize keeps its value
            // even though the second game never sets a factor.
            Assert.Equal(new[] { "x3125" }, wheel.prizeNames);
            ui.window!.Show();
            again.Host.RunFrame();
            Assert.True(ui.prizePopup!.IsShown);
            Assert.Equal("x3125", ui.popupText.Text);
            // Noted after loading, so a prize paid during the start would be missing from the
            // difference and fail the check.
            var before = economy.OwnedTokens;
            ui.prizePopup.Find<WindowButton>("collect")!.Press();
            again.Host.RunSeconds(3);
            Assert.Equal(3125m, economy.OwnedTokens - before);
            // Once it is paid, the prize must leave the pending list, or another restart would
            // offer it again.
            Assert.Empty(wheel.pendingPrizes);
        }
        finally
        {
            // The second game is disposed as the try block ends, before this runs. A file still
            // held open only leaves a temporary folder behind and must not hide the test's own
            // result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Every_segment_shows_its_table_entry_and_the_layout_has_one_segment_per_prize()
    {
        using var game = new BoardHost();
        var w = Wheel(game);
        var segments = w.dailyFortuneWheelSpinner!.fortuneWheelSpinner!.Children;
        // Compared first because the wheel pairs segments and prizes by position; with unequal
        // counts a drawn index could point at no segment or at the wrong one.
        Assert.Equal(w.dailyWheelPrizeChanceTable.Length, segments.Count);
        Assert.Equal(w.dailyWheelPrizeChanceTable.Select(e => FortuneWheelInitializer.SegmentText(e.prize, 1f)),
            segments.Select(s => s.FindChild("Text")!.GetComponent<Engine.Rendering.TextRenderer>()!.Text));
        // The argument is added to the factor and does not replace it: 1 plus 0.25 gives the 1.25
        // that the segments must now show.
        w.ChangePrizeFactor(0.25f);
        Assert.Equal(w.dailyWheelPrizeChanceTable.Select(e => FortuneWheelInitializer.SegmentText(e.prize, 1.25f)),
            segments.Select(s => s.FindChild("Text")!.GetComponent<Engine.Rendering.TextRenderer>()!.Text));
        var n = segments.Count;
        // Segments are spread evenly from zero in table order; eight of them would stand at 0, 45,
        // 90 and so on.
        Assert.Equal(Enumerable.Range(0, n).Select(i => 360f / n * i), w.dailyFortuneWheelSpinner.initialAngles);
    }

    [Fact]
    public void Every_segment_shows_its_prizes_picture_on_a_wedge_of_another_colour_than_its_neighbour()
    {
        using var game = new BoardHost();
        var w = Wheel(game);
        // The looks are matched by prize below and not by position, so their order may differ from
        // that of the chance table.
        var looks = PegFall.Game.Content.GameContent.Current.Get<FortuneWheelContent>().slots;
        var segments = w.dailyFortuneWheelSpinner!.fortuneWheelSpinner!.Children;
        string Picture(SceneObject s, string child) => s.FindChild(child)!.GetComponent<Engine.Rendering.ShapeRenderer>()!.Picture!;
        for (var i = 0; i < segments.Count; i++)
        {
            var prize = w.dailyWheelPrizeChanceTable[i].prize;
            Assert.Equal(looks.Single(l => l.prize.Equals(prize)).icon, Picture(segments[i], "Icon"));
            // The first segment has no predecessor in the list, so comparing starts with the
            // second.
            if (i > 0) Assert.NotEqual(Picture(segments[i - 1], "Wedge"), Picture(segments[i], "Wedge"));
        }
        // a picture per currency, each one of the art
        var shown = segments.Select(s => Picture(s, "Icon")).Concat(segments.Select(s => Picture(s, "Wedge"))).Distinct().ToList();
        Assert.Empty(shown.Except(PegFall.Game.Art.Pictures.All));
        // Prizes of one currency share an icon whatever their count, which leaves one picture each
        // for tokens, plinkos and money.
        Assert.Equal(3, segments.Select(s => Picture(s, "Icon")).Distinct().Count());
    }
}

/*
 * Covers the lotto from picking numbers to the paid claim, in a game started by BoardHost. A
 * ticket is five main numbers and one special number, picked through the panel buttons and then
 * locked. A due draw is made when the window opens, shown ball by ball and paid when the pop-up
 * button is pressed. The tests force the outcome through the prize table, call GiveReward instead
 * of waiting for the draw time, and compare balances before and after. The timing of the draw and
 * the placing of matches are checked separately, the first with a replaced device clock and the
 * second without a game.
 */
using PegFall.Game.Economy;
using PegFall.Game.Minigames;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Tests.Board;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Minigames;

public class LottoTests
{
    static LottoManager Lotto(BoardHost game) => game.Host.Runtime.FindAll<LottoManager>().Single();
    static LottoUIManager LottoUI(BoardHost game) => game.Host.Runtime.FindAll<LottoUIManager>().Single();

    /// <summary>
    /// Appends a new entry instead of looking one up, so a row can force any mix of matches,
    /// currency and count, even one the table does not hold.
    /// </summary>
    static void OnlyPrize(LottoManager l, LottoPrize match, ArtifactType type, float count)
    {
        // Only the entries already present are cleared; the one appended afterwards carries the
        // whole weight.
        foreach (var e in l.prizeChanceTable) e.chance = 0f;
        l.prizeChanceTable = l.prizeChanceTable.Append(new LottoPrizeChanceTable { prize = new LottoPrizeProperties(match, type, count), chance = 1f }).ToArray();
    }

    /// <summary>Picks the numbers through the panels' buttons and presses Lock In.</summary>
    static void PickAndLock(LottoUIManager ui, int[] main, int special)
    {
        // The order matters: numbers can be picked only once picking has started, and the special
        // panel is offered only after five main numbers.
        ui.window!.Show();
        ui.startPickingButton.Press();
        // Low numbers exist on both panels, so a button is identified by its panel and its number
        // together.
        foreach (var n in main) ui.numberButtons.Single(b => !b.Key.onSpecialPanel && b.Key.number == n).Value.Press();
        ui.numberButtons.Single(b => b.Key.onSpecialPanel && b.Key.number == special).Value.Press();
        ui.lottoButton.Press();
    }

    /// <summary>
    /// Worked through for 8 PM: a start at 19:00 leaves 1 hour, while one at 21:00 has missed it
    /// and waits 23 hours for tomorrow. A saved time that has passed moves the draw to tomorrow's
    /// 20:00, so a start at 10:00 leaves 34 hours. For 12 AM, 23:55 leaves five minutes, or 0.0833
    /// hours.
    /// </summary>
    [Theory]
    // PM, hour, minute, start (UTC), saved draw time (or none), ticket locked -> hours left, draw due
    [InlineData(true, 8, 0, "2026-03-01T19:00:00", null, false, 1, false)]
    [InlineData(true, 8, 0, "2026-03-01T21:00:00", null, false, 23, false)]
    [InlineData(true, 8, 0, "2026-03-01T21:00:00", null, true, 23, true)]
    [InlineData(true, 8, 0, "2026-03-03T10:00:00", "2026-03-01T20:00:00", true, 34, true)] // tomorrow's 8 PM, though today's is ahead
    [InlineData(true, 8, 0, "2026-03-01T19:00:00", "2026-03-01T20:00:00", true, 1, false)]
    [InlineData(false, 12, 0, "2026-03-01T23:55:00", null, false, 0.0833, false)] // 12 AM is midnight
    [InlineData(false, 12, 0, "2026-03-02T00:05:00", "2026-03-02T00:00:00", true, 23.9167, true)]
    [InlineData(false, 9, 30, "2026-03-01T09:00:00", null, false, 0.5, false)]
    public void The_draw_falls_due_at_the_first_start_after_its_time_and_moves_to_tomorrow(bool pm, int hour, int minute, string start, string? saved, bool locked, double hoursLeft, bool due)
    {
        using var game = new BoardHost();
        var l = Lotto(game);
        // The clock is static and shared with other tests, so it is kept here and put back in the
        // finally block even when a check fails.
        var before = DeviceServices.Clock;
        try
        {
            // The added Z makes the text parse as UTC whatever the time zone of the machine.
            DeviceServices.Clock = new ManualDeviceClock(DateTimeOffset.Parse(start + "Z", System.Globalization.CultureInfo.InvariantCulture));
            l.PM = pm;
            l.hourAndMinuteInUtcToShowLottoResults = [hour, minute];
            // Parsing without a zone gives an unspecified kind, so UTC is stamped on it. Null
            // stands for a game that has not saved a draw time yet.
            l.lottoResultTime = saved == null ? null : DateTime.SpecifyKind(DateTime.Parse(saved, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
            l.numbersLockedIn = locked;
            // Cleared so that only the calculation below can set it.
            l.rewardDue = false;
            l.CalculateLottoResultTime();
            Assert.Equal(hoursLeft, l.CalculateTimeLeft().TotalHours, 3);
            // A missed draw time is not enough: the two rows starting at 21:00 differ only in the
            // lock, and only the locked ticket gets a draw.
            Assert.Equal(due, l.rewardDue);
        }
        finally
        {
            DeviceServices.Clock = before;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_winning_numbers_match_exactly_as_many_of_the_ticket_as_the_prize_calls_for(int k)
    {
        // The first five are the main numbers and the last, 7, is the special one; Matches and
        // PlaceMatches rely on that order.
        int[] ticket = [3, 14, 15, 42, 59, 7];
        // Fixed seeds cover many random layouts while keeping a failure repeatable.
        for (var seed = 0; seed < 200; seed++)
        {
            var random = new Random(seed);
            // five distinct numbers and a special one that match nothing, as the draw makes them
            var pool = Enumerable.Range(0, 60).Except(ticket.Take(5)).OrderBy(_ => random.Next()).ToList();
            var winning = pool.Take(5).ToList();
            // 7 is left out here but may still be among the five main numbers, so a special number
            // must count only against the special position.
            var special = Enumerable.Range(0, 30).Where(n => n != 7).OrderBy(_ => random.Next()).First();
            // Changes the list in place and the special number by reference, turning a draw with
            // no matches into one with exactly k.
            LottoManager.PlaceMatches(winning, ref special, ticket, k, random);
            Assert.Equal(k, LottoManager.Matches(winning, special, ticket));
            // Placing a ticket number must not create a duplicate among the five, for instance by
            // writing one that is already there.
            Assert.Equal(5, winning.Distinct().Count());
            Assert.All(winning, n => Assert.InRange(n, 0, 59));
            Assert.InRange(special, 0, 29);
            // The position of a match is not fixed, so both sides are sorted before they are
            // compared; the special number is checked on its own.
            if (k == 6) Assert.Equal((string.Join(",", ticket.Take(5).Order()), 7), (string.Join(",", winning.Order()), special));
        }
    }

    /// <summary>
    /// The amount is independent of the matches, so even the row with no matches pays its 100
    /// tokens.
    /// </summary>
    [Theory]
    [InlineData(LottoPrize.Nothing, ArtifactType.Tokens, 100)]
    [InlineData(LottoPrize.ThreeMatches, ArtifactType.Tokens, 5000)]
    [InlineData(LottoPrize.TwoMatches, ArtifactType.Plinkos, 10)]
    [InlineData(LottoPrize.FourMatches, ArtifactType.Money, 5)]
    [InlineData(LottoPrize.SixMatches, ArtifactType.Tokens, 1000000)]
    public void A_locked_ticket_is_drawn_at_the_opening_shown_ball_by_ball_and_the_claim_pays_and_clears_it(LottoPrize match, ArtifactType type, float count)
    {
        using var game = new BoardHost();
        var l = Lotto(game);
        var ui = LottoUI(game);
        var economy = game.Host.Runtime.FindAll<EconomyManager>().Single();
        OnlyPrize(l, match, type, count);
        int[] main = [5, 17, 23, 41, 58];
        PickAndLock(ui, [5, 17, 23, 41], 12); // four numbers and no special: the special panel is not offered, nothing locks
        Assert.False(l.numbersLockedIn);
        ui.numberButtons.Single(b => !b.Key.onSpecialPanel && b.Key.number == 58).Value.Press();
        ui.numberButtons.Single(b => b.Key.onSpecialPanel && b.Key.number == 12).Value.Press();
        // The 12 pressed too early left no trace: the slots hold the five main numbers in the
        // order picked, with the special one last.
        Assert.Equal(new[] { "5", "17", "23", "41", "58", "12" }, ui.ticketSlots.Select(s => s.Text));
        ui.lottoButton.Press();
        Assert.True(l.numbersLockedIn);
        Assert.Equal(main.Append(12), l.playerPickedSequence.numbersInLockedSequence);
        Assert.Equal(LottoUIManager.OkText, ui.lottoButton.Text);
        ui.lottoButton.Press(); // OK closes the window
        Assert.False(ui.window!.IsShown);

        // Marks a draw as due without moving the clock. The draw itself waits until the window
        // opens.
        l.GiveReward();
        var (tokens, money, plinkos) = (economy.OwnedTokens, economy.OwnedMoney, game.Supply.ballsAvailable);
        ui.window.Show();
        // Half a second past the third ball, so small timing differences cannot change the count.
        game.Host.RunSeconds(3.5);
        Assert.Equal(3, ui.ballsReleased); // one ball a second
        ui.window.Hide();
        ui.window.Show(); // opening again during the animation draws nothing new
        // The first opening made the draw. Had the second made another, the balls already seen
        // could have belonged to different numbers.
        Assert.Equal(1, l.drawsThisRun);
        game.Host.RunSeconds(6);
        Assert.True(ui.winPopup!.IsShown);
        // The numbers are read from the balls on screen, so this checks what the player sees: five
        // main numbers, then the special one.
        var shown = ui.winningBalls.Select(b => int.Parse(b.Caption!)).ToList();
        // The enum's value is the number of matches, so ThreeMatches must give 3.
        Assert.Equal((int)match, LottoManager.Matches(shown.Take(5).ToList(), shown[5], main.Append(12).ToList()));
        Assert.Equal("x" + count.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.popupText.Text);

        ui.popupButton.Press();
        game.Host.RunSeconds(3);
        var gained = (economy.OwnedTokens - tokens, economy.OwnedMoney - money, (decimal)(game.Supply.ballsAvailable - plinkos));
        Assert.Equal(type switch
        {
            ArtifactType.Tokens => ((decimal)count, 0m, 0m),
            ArtifactType.Money => (0m, (decimal)count, 0m),
            _ => (0m, 0m, (decimal)count),
        }, gained);
        // From here on the claim must have returned everything to a fresh round: no lock, no open
        // prize, an empty ticket, full panels and the start button back.
        Assert.False(l.numbersLockedIn);
        Assert.False(l.activePrizeNotClaimed);
        Assert.Empty(l.playerPickedSequence.numbersInLockedSequence);
        Assert.All(l.mainPanel, n => Assert.True(n.shownOnPanel));
        Assert.All(ui.ticketSlots, s => Assert.Equal("", s.Text));
        Assert.True(ui.startPickingButton.Visible);
        Assert.False(ui.window.IsShown);
    }

    [Fact]
    public void A_drawn_prize_not_yet_claimed_shows_again_with_the_same_numbers_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-lotto-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the block because the numbers have to outlive the first game.
            List<int> numbers;
            using (var game = new BoardHost(dataDir: dir))
            {
                var l = Lotto(game);
                OnlyPrize(l, LottoPrize.ThreeMatches, ArtifactType.Tokens, 5000);
                PickAndLock(LottoUI(game), [1, 2, 3, 4, 5], 6);
                LottoUI(game).lottoButton.Press(); // OK
                l.GiveReward();
                LottoUI(game).window!.Show();
                // Long enough for six balls at one a second and the pop-up after them.
                game.Host.RunSeconds(10);
                Assert.True(LottoUI(game).winPopup!.IsShown);
                // Copied into a new list in the order of the balls, special number last, to be
                // compared with the second game's screen.
                numbers = l.winningSequence.Append(l.winningSpecialNumber).ToList();
                // The prize is still unclaimed when the app goes to the background, and nothing
                // else happens before the first game is disposed.
                game.Host.SetBackground(true);
            }
            using var again = new BoardHost(dataDir: dir);
            var lotto = Lotto(again);
            var ui = LottoUI(again);
            Assert.True(lotto.activePrizeNotClaimed);
            ui.window!.Show();
            again.Host.RunSeconds(10);
            Assert.True(ui.winPopup!.IsShown);
            Assert.Equal(numbers, ui.winningBalls.Select(b => int.Parse(b.Caption!)));
            Assert.Equal("x5000", ui.popupText.Text);
            Assert.Equal(0, lotto.drawsThisRun); // shown again, not drawn again
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Here 80 is already closed: 79.99 keeps the weight of 0.1 and 80 drops it to 0. The wheel
    /// differs, as it still allows its 0.2 and 0.3 prizes at exactly 80.
    /// </summary>
    [Theory]
    [InlineData(79.99, 0.1f)]
    [InlineData(80, 0f)]
    [InlineData(120, 0f)]
    public void The_five_dollar_prize_cannot_be_drawn_from_eighty_dollars(double money, float chance)
    {
        using var game = new BoardHost();
        var l = Lotto(game);
        EventManager.TriggerEvent("Money Balance Updated", (decimal)money);
        Assert.Equal(chance, l.prizeChanceTable.Single(e => e.prize.Equals(LottoManager.MoneyPrize)).chance);
    }

    [Fact]
    public void Removing_picks_puts_them_back_on_their_panel_and_a_new_special_number_replaces_the_old()
    {
        using var game = new BoardHost();
        var l = Lotto(game);
        var ui = LottoUI(game);
        ui.window!.Show();
        ui.startPickingButton.Press();
        foreach (var n in new[] { 9, 8, 7, 6, 5 }) ui.numberButtons.Single(b => !b.Key.onSpecialPanel && b.Key.number == n).Value.Press();
        // The fifth main number is what brings up the special panel.
        Assert.True(ui.specialPanelRows.All(r => r.Visible));
        ui.numberButtons.Single(b => b.Key.onSpecialPanel && b.Key.number == 3).Value.Press();
        // The ticket has one special position, so picking 4 releases 3 back to its panel without a
        // separate removal.
        ui.numberButtons.Single(b => b.Key.onSpecialPanel && b.Key.number == 4).Value.Press();
        Assert.True(l.specialPanel[3].shownOnPanel);
        Assert.False(l.specialPanel[4].shownOnPanel);
        ui.ticketSlots[1].Press(); // the 8
        // The main numbers after the removed one move left, so the gap ends up in the fifth
        // position; the special 4 keeps its place.
        Assert.Equal(new[] { "9", "7", "6", "5", "", "4" }, ui.ticketSlots.Select(s => s.Text));
        Assert.True(l.mainPanel[8].shownOnPanel);
        Assert.True(ui.mainPanelRows.All(r => r.Visible)); // back to the main numbers
        // Four main numbers and a special one do not make a full ticket, so the press must not
        // lock it.
        ui.lottoButton.Press();
        Assert.False(l.numbersLockedIn);
    }
}

/*
 * Launches the game twice over one data directory, on either side of UTC midnight, and checks what
 * the second launch renews. The first host plays on autoplay and is sent to the background before
 * it is disposed; the second starts with a clock fifteen minutes further on, which is already the
 * next date. The directory is the only link between the two, so the first host has to be closed
 * before the second is built.
 */
using PegFall.Game.Boosters;
using PegFall.Game.Minigames;
using PegFall.Game.Progression;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Tests.Board;

namespace PegFall.Game.Tests.Minigames;

public class TwoDayRunTests
{
    [Fact]
    public void A_start_after_UTC_midnight_resets_the_wheel_once_picks_new_missions_draws_the_lotto_once_and_puts_the_multiplier_back()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-two-days-" + Guid.NewGuid().ToString("N"));
        try
        {
            List<string> day1Missions;
            using (var game = new BoardHost(seed: 5, autoplay: true, dataDir: dir, clock: new DateTime(2026, 3, 1, 23, 50, 0, DateTimeKind.Utc)))
            {
                // Four minutes from 23:50 end before midnight, so what this host saves belongs to
                // the first day.
                game.Host.RunSeconds(240);
                var rt = game.Host.Runtime;
                var wheel = rt.FindAll<FortuneWheelManager>().Single();
                Assert.Equal((1, 1, 0), (wheel.dailyResetsThisRun, wheel.spinsThisRun, wheel.numberOfAvailableSpins));
                Assert.True(rt.FindAll<LottoManager>().Single().numbersLockedIn);
                Assert.True(rt.FindAll<ScoreMultiplierManager>().Single().level > 0); // autoplay takes the day's free multiplier
                var missions = rt.FindAll<MissionsManager>().Single();
                // Copied out as plain strings now, because the comparison comes after this host is
                // disposed.
                day1Missions = missions.todaysMissions.Select(m => m.description).ToList();
                Assert.Empty(game.Errors);
                game.Host.SetBackground(true);
            }
            using var next = new BoardHost(seed: 8, dataDir: dir, clock: new DateTime(2026, 3, 2, 0, 5, 0, DateTimeKind.Utc));
            var r = next.Host.Runtime;
            var w = r.FindAll<FortuneWheelManager>().Single();
            var lotto = r.FindAll<LottoManager>().Single();
            var m = r.FindAll<MissionsManager>().Single();
            // The counters named for this run are expected to start over with each host, so 1 here
            // means one reset at this launch.
            Assert.Equal((1, 1), (w.dailyResetsThisRun, w.numberOfAvailableSpins));
            Assert.Equal(1, m.newDaysThisRun);
            Assert.NotEqual(day1Missions, m.todaysMissions.Select(x => x.description));
            Assert.All(m.todaysMissions, x => Assert.Equal((0m, false, false), (x.currentCount, x.completed, x.claimed)));
            Assert.Equal(0, r.FindAll<ScoreMultiplierManager>().Single().level);
            Assert.True(lotto.rewardDue);
            var ui = r.FindAll<LottoUIManager>().Single();
            ui.window!.Show();
            next.Host.RunSeconds(10);
            ui.window.Hide();
            ui.window.Show(); // a second opening shows the same draw again, it does not draw anew
            next.Host.RunSeconds(10);
            Assert.Equal(1, lotto.drawsThisRun);
            Assert.True(ui.winPopup!.IsShown);
            // a return from the background the same day gives no second free spin
            w.numberOfAvailableSpins = 0;
            next.Host.SetBackground(true);
            next.Host.SetBackground(false);
            Assert.Equal((1, 0), (w.dailyResetsThisRun, w.numberOfAvailableSpins));
        }
        finally
        {
            // The second host is declared inside the try block, so it is disposed before this
            // deletion runs.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

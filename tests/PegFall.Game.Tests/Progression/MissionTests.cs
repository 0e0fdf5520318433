/*
 * Covers the daily missions from drawing and counting to claiming, including the reward factor set
 * by a perk and the change of day. Counting tests use Today to replace the drawn missions with a
 * single known one and Raise to send the game events it may or may not listen to. Claims go
 * through the row's button, and their effect is read from the economy, the ball supply and the
 * recorded events. The completion mission sits beside the daily three and counts their claims. The
 * restart test passes a data directory from one BoardHost to the next and moves the clock between
 * them.
 */
using PegFall.Game.Economy;
using PegFall.Game.Minigames;
using PegFall.Game.Progression;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Board;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Progression;

public class MissionTests
{
    static MissionsManager Missions(BoardHost game) => game.Host.Runtime.FindAll<MissionsManager>().Single();
    static MissionsUIManager MissionsUI(BoardHost game) => game.Host.Runtime.FindAll<MissionsUIManager>().Single();

    /// <summary>Makes the given mission today's only one, shown in the first row (which starts its counting).</summary>
    static MissionSO Today(BoardHost game, MissionSO mission)
    {
        var m = Missions(game);
        // The drawn missions must stop listening before they are dropped, or they could go on
        // reacting to the same events and add to the "Mission Completed" count.
        foreach (var t in m.todaysMissions) t.StopListeningToMyAction();
        m.todaysMissions = [mission];
        m.RefreshWindow();
        return mission;
    }

    /// <summary>
    /// Money appears twice because "Increase Money" is raised with a decimal or a float payload,
    /// and missions have to count both alike.
    /// </summary>
    public enum Source { Video, Install, Fruit, Party, MoneyDecimal, MoneyFloat }

    /// <summary>
    /// Only the two money sources use the amount; the others raise their event with a fixed payload
    /// or none.
    /// </summary>
    static void Raise(Source s, double amount)
    {
        switch (s)
        {
            case Source.Video: EventManager.TriggerEvent("Rewarded Ad Watched"); break;
            case Source.Install: EventManager.TriggerEvent("New Partner App Installed"); break;
            case Source.Fruit: EventManager.TriggerEvent("Add Fruit To Inventory", 3); break;
            case Source.Party: EventManager.TriggerEvent("Fever Time Started"); break;
            case Source.MoneyDecimal: EventManager.TriggerEvent("Increase Money", (decimal)amount); break;
            case Source.MoneyFloat: EventManager.TriggerEvent("Increase Money", (float)amount); break;
        }
    }

    /// <summary>
    /// 250 payments of 0.02 must give exactly 5, and 249 exactly 4.98, for float payloads as well,
    /// so no rounding error may build up. Two payments of 0.7 make 1.4, which is held at the target
    /// of 1.
    /// </summary>
    [Theory]
    // type, target, source, amount per event, events -> progress, completed, bar text
    [InlineData(MissionTypes.CollectDollars, 5, Source.MoneyDecimal, 0.02, 250, "5", true, "5/5")]
    [InlineData(MissionTypes.CollectDollars, 5, Source.MoneyFloat, 0.02, 250, "5", true, "5/5")]
    [InlineData(MissionTypes.CollectDollars, 5, Source.MoneyDecimal, 0.02, 249, "4.98", false, "4.98/5")]
    [InlineData(MissionTypes.CollectDollars, 5, Source.MoneyDecimal, -1, 3, "0", false, "0/5")] // spending counts nothing
    [InlineData(MissionTypes.CollectDollars, 1, Source.MoneyDecimal, 0.7, 2, "1", true, "1/1")] // capped at the target
    [InlineData(MissionTypes.WatchAds, 3, Source.Video, 1, 5, "3", true, "3/3")] // a completed mission counts no more
    [InlineData(MissionTypes.WatchAds, 3, Source.Fruit, 1, 5, "0", false, "0/3")] // another type's event
    [InlineData(MissionTypes.InstallGames, 2, Source.Install, 1, 1, "1", false, "1/2")]
    [InlineData(MissionTypes.CollectFruits, 10, Source.Fruit, 1, 10, "10", true, "10/10")]
    [InlineData(MissionTypes.Special, 1, Source.Party, 1, 1, "1", true, "1/1")]
    public void A_mission_counts_its_own_events_exactly_up_to_its_target(MissionTypes type, int target, Source source, double amount, int events, string progress, bool completed, string bar)
    {
        using var game = new BoardHost();
        var mission = Today(game, new MissionSO { description = "test", myType = type, count = target, rewardCount = 100 });
        var row = MissionsUI(game).missionSlot[0];
        game.Raised.Clear();
        for (var i = 0; i < events; i++) Raise(source, amount);
        // The expected progress is passed as text because attribute arguments cannot be decimals;
        // the invariant culture keeps "4.98" readable on every machine. The comparison has no
        // tolerance.
        Assert.Equal(decimal.Parse(progress, System.Globalization.CultureInfo.InvariantCulture), mission.currentCount);
        Assert.Equal(completed, mission.completed);
        Assert.Equal(bar, row.fillBarProgressText.Text);
        // Completion is announced once, even when further events follow, as in the row with five
        // videos for a target of three.
        Assert.Equal(completed ? 1 : 0, game.Count("Mission Completed"));
        Assert.Equal(completed ? 1f : (float)(mission.currentCount / target), row.fillBar.FillAmount, 4);
    }

    [Fact]
    public void Every_day_starts_with_a_video_mission_and_the_others_come_from_distinct_type_entries()
    {
        using var game = new BoardHost();
        var m = Missions(game);
        // Entries with no chance are left out, since the last assertion expects each type in this
        // set to turn up.
        var typeWeights = m.dailyMissionsTypeChanceTable.Where(e => e.chance > 0f).Select(e => e.prize).ToHashSet();
        var seenSecond = new HashSet<MissionTypes>();
        // The draw is random, so many days are needed before every weighted type can be expected
        // to have appeared.
        for (var day = 0; day < 200; day++)
        {
            m.NewDayTest();
            Assert.Equal(3, m.todaysMissions.Count);
            Assert.Equal(MissionTypes.WatchAds, m.todaysMissions[0].myType);
            // Only the second and third missions are compared with each other; the first is the
            // fixed video mission.
            var others = m.todaysMissions.Skip(1).Select(x => x.myType).ToList();
            Assert.Equal(others.Count, others.Distinct().Count()); // each type is listed once in the table
            Assert.All(others, t => Assert.Contains(t, typeWeights));
            Assert.All(m.todaysMissions, x => Assert.Equal((0m, false, false), (x.currentCount, x.completed, x.claimed)));
            seenSecond.UnionWith(others);
        }
        Assert.Equal(typeWeights, seenSecond); // every type that can be drawn was
    }

    /// <summary>
    /// The factor multiplies the count: 1000 × 1.2002 = 1200.2 tokens and 0.5 × 1.1 = 0.55 money.
    /// Plinkos are paid as whole balls, so 25 × 1.2002 = 30.005 gives 30.
    /// </summary>
    [Theory]
    // reward type, count, factor -> tokens, money, plinkos paid
    [InlineData(ArtifactType.Tokens, 1000, 1, 1000, 0, 0)]
    [InlineData(ArtifactType.Tokens, 1000, 1.2002, 1200.2, 0, 0)]
    [InlineData(ArtifactType.Money, 0.5, 1, 0, 0.5, 0)]
    [InlineData(ArtifactType.Money, 0.5, 1.1, 0, 0.55, 0)]
    [InlineData(ArtifactType.Plinkos, 25, 1.2002, 0, 0, 30)]
    public void A_claim_pays_in_the_currency_the_reward_type_names_times_the_factor(ArtifactType type, float count, float factor, double tokens, double money, int plinkos)
    {
        using var game = new BoardHost();
        var economy = game.Host.Runtime.FindAll<EconomyManager>().Single();
        var mission = Today(game, new MissionSO { description = "test", myType = MissionTypes.WatchAds, count = 1, rewardType = type, rewardCount = count });
        Missions(game).missionRewardFactor = factor;
        // The argument is added to the factor, so 0 leaves it as set above and only passes it on
        // to the missions. This has to follow Today, or the new mission would miss it.
        Missions(game).ChangeMissionRewardFactor(0f);
        var row = MissionsUI(game).missionSlot[0];
        // Balances are compared as differences, so whatever the host starts with does not matter.
        var (t0, m0, p0) = (economy.OwnedTokens, economy.OwnedMoney, game.Supply.ballsAvailable);

        row.rewardButton.Press(); // too early
        Assert.Equal(MissionUISlot.AlmostThere, game.Payloads("Error Popup").Last());
        Assert.Equal(0, game.Count("Mission Reward Claimed"));

        EventManager.TriggerEvent("Rewarded Ad Watched");
        row.rewardButton.Press();
        game.Host.RunSeconds(3);
        // Rounding to four places removes the float noise that the factor brings in, for example
        // in 1.2002.
        Assert.Equal(((decimal)tokens, (decimal)money, plinkos),
            (Math.Round(economy.OwnedTokens - t0, 4), Math.Round(economy.OwnedMoney - m0, 4), game.Supply.ballsAvailable - p0));
        Assert.True(mission.claimed);
        Assert.True(row.claimedButton.Visible);
        Assert.False(row.rewardButton.Visible);

        // The reward button is hidden by now, so the slot's method is called directly. The second
        // claim must end in the error pop-up without another claim event.
        row.CheckIfRewardIsDue(); // twice
        Assert.Equal(MissionUISlot.AlreadyClaimed, game.Payloads("Error Popup").Last());
        Assert.Equal(1, game.Count("Mission Reward Claimed"));
    }

    [Fact]
    public void The_completion_mission_counts_claims_and_the_dot_shows_while_a_completed_mission_waits()
    {
        using var game = new BoardHost();
        var m = Missions(game);
        var ui = MissionsUI(game);
        m.NewDayTest();
        Assert.False(ui.DotShown);
        Assert.False(ui.buttonNotificationDot!.Visible);
        var completion = m.completionMission;
        for (var i = 0; i < 3; i++)
        {
            var mission = m.todaysMissions[i];
            // Adding the full target completes the mission in one step, whatever type was drawn
            // and without raising its event.
            mission.UpdateCount(mission.count);
            Assert.True(ui.buttonNotificationDot.Visible);
            ui.missionSlot[i].rewardButton.Press();
            // The completion mission moves on by one as each claim is made, with no frames run in
            // between, and reaches its target of 3 with the last one.
            Assert.Equal(i + 1, completion.currentCount);
        }
        Assert.True(completion.completed); // and the dot for it
        Assert.True(ui.buttonNotificationDot.Visible);
        ui.completionBonus.rewardButton.Press();
        Assert.True(completion.claimed);
        Assert.Equal(3m, completion.currentCount); // its own claim is not counted past the target
        Assert.False(ui.buttonNotificationDot.Visible);
    }

    /// <summary>
    /// With the perk first, missions drawn afterwards must pick up the factor; with the draw first,
    /// missions that already exist must be updated. Both ways end at 1 + 0.2002 = 1.2002, the
    /// completion mission included.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_missions_end_up_with_the_perk_factor_whichever_start_up_handler_runs_first(bool perkFirst)
    {
        using var game = new BoardHost();
        var m = Missions(game);
        m.missionRewardFactor = 1f;
        if (perkFirst)
        {
            m.ChangeMissionRewardFactor(0.2002f);
            m.NewDayTest();
        }
        else
        {
            m.NewDayTest();
            m.ChangeMissionRewardFactor(0.2002f);
        }
        Assert.All(m.todaysMissions.Append(m.completionMission), x => Assert.Equal(1.2002f, x.rewardFactor, 5));
        var row = MissionsUI(game).missionSlot[0];
        Assert.Contains(m.todaysMissions[0].RewardText, row.rewardText.Text);
    }

    [Fact]
    public void A_restart_the_same_UTC_day_keeps_the_missions_and_their_progress_and_the_next_day_draws_new_ones()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-missions-" + Guid.NewGuid().ToString("N"));
        try
        {
            List<string> first;
            // The clocks read 22:00, 23:30 and 00:10 UTC. The last step is only 40 minutes long
            // but crosses midnight, so it is the calendar day that decides, not the time elapsed.
            using (var game = new BoardHost(dataDir: dir, clock: new DateTime(2026, 3, 1, 22, 0, 0, DateTimeKind.Utc)))
            {
                var m = Missions(game);
                first = m.todaysMissions.Select(x => x.description).ToList();
                m.todaysMissions[0].UpdateCount(m.todaysMissions[0].count); // completed, not claimed: the dot shows
                m.todaysMissions[1].UpdateCount(1);
                Assert.True(MissionsUI(game).DotShown);
                // The host is sent to the background before it is disposed, and the next one has
                // only the shared directory to restore the missions from.
                game.Host.SetBackground(true);
            }
            using (var game = new BoardHost(dataDir: dir, clock: new DateTime(2026, 3, 1, 23, 30, 0, DateTimeKind.Utc)))
            {
                var m = Missions(game);
                Assert.Equal(first, m.todaysMissions.Select(x => x.description));
                Assert.True(m.todaysMissions[0].completed);
                Assert.Equal(1m, m.todaysMissions[1].currentCount);
                Assert.True(MissionsUI(game).DotShown);
                game.Host.SetBackground(true);
            }
            using (var game = new BoardHost(dataDir: dir, clock: new DateTime(2026, 3, 2, 0, 10, 0, DateTimeKind.Utc)))
            {
                var m = Missions(game);
                Assert.Equal(1, m.newDaysThisRun);
                Assert.All(m.todaysMissions, x => Assert.Equal((0m, false), (x.currentCount, x.completed)));
                // The completed but unclaimed mission goes with the old day, and the dot goes with
                // it.
                Assert.False(MissionsUI(game).DotShown);
            }
        }
        finally
        {
            // An IOException while deleting the temporary directory is ignored, so it cannot
            // replace the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/*
 * Checks the perks from spending power-ups to the values they change across the game, such as peg
 * tokens, party time and the reward factors. Buy raises the same events as the game, one attempt
 * per power-up, and PerkManager turns points into levels. The effects are then read from the
 * objects they act on, while a separate test examines the benefit curves without a host. The last
 * test reopens a game from its data directory to compare restored factors with those reached by
 * levelling up.
 */
using PegFall.Engine.Rendering;
using PegFall.Game.Boosters;
using PegFall.Game.Minigames;
using PegFall.Game.Progression;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Board;

namespace PegFall.Game.Tests.Progression;

public class PerkTests
{
    static PerkManager Perks(BoardHost game) => game.Host.Runtime.FindAll<PerkManager>().Single();

    /// <summary>Spends power-ups on one perk through the upgrade button's event.</summary>
    static void Buy(BoardHost game, PerkTypes type, int powerUps)
    {
        // All the power-ups are handed over first, as each accepted attempt spends one. With a
        // count of 0 nothing is added and no attempt follows, which happens for level 1, where
        // cost - 1 is 0.
        EventManager.TriggerEvent("Add Powerup", powerUps);
        for (var i = 0; i < powerUps; i++) EventManager.TriggerEvent("Perk Upgrade Attempt", (object)type);
    }

    /// <summary>
    /// Costs add up over the levels, so 25 is the total for levels 1 to 10. Percent curves become
    /// factors, as 20.017% gives 1.20017, or chances, as 50% gives 0.5. The ring's speed is 2 × (1
    /// - benefit): 0.75% gives 1.985 and 75% gives 0.5, and it is held at 0.1 from below.
    /// </summary>
    [Theory]
    // level, power-ups it takes from level 0 (the authored cost array), then each effect where it acts:
    // peg tokens, party seconds, ring speed, wheel factor, mission factor, partner factor, bottle repeat, second-spin chance
    [InlineData(1, 1, 1.04, 60.6, 1.985, 1.002, 1.002, 1.00606, 0.005, 0.005)]
    [InlineData(10, 25, 5.0, 120.0005, 0.5, 1.20017, 1.20017, 1.5, 0.5, 0.5)]
    [InlineData(14, 44, 8.84, 177.601, 0.1, 1.39233, 1.39233, 1.95285, 0.9, 0.9)] // (0.70711 × 14)² passes 100: held at 0.9
    [InlineData(20, 84, 17.0, 300.0021, 0.1, 1.80067, 1.80067, 2.88754, 0.9, 0.9)] // the cap
    public void Perks_cost_their_authored_points_and_change_what_they_act_on(int level, int cost, double tokens, double party, double ring,
        double wheelFactor, double missionFactor, double partnerFactor, double bottleChance, double spinChance)
    {
        using var game = new BoardHost();
        var p = Perks(game);
        // All perks are levelled in the same game, so each effect is checked with the others
        // active as well.
        foreach (var type in Enum.GetValues<PerkTypes>())
        {
            // Stopping one power-up short pins the cost from both sides: the level must not come
            // early, and must come with the next point.
            Buy(game, type, cost - 1);
            Assert.Equal(level - 1, p.Find(type)!.level); // one power-up short
            Buy(game, type, 1);
            Assert.Equal(level, p.Find(type)!.level);
        }
        Assert.Equal(0, p.powerUps);
        Assert.All(game.Pegs.staticBalls, b => Assert.Equal(tokens, b.tokenHitValue, 3));
        Assert.Equal(party, game.Host.Runtime.FindAll<FeverTime>().Single().duration, 2);
        var ringAnimator = game.Host.Runtime.FindAll<Animator>(includeInactive: true).Single(a => a.GameObject.Tag == "SlotRing");
        Assert.Equal(ring, ringAnimator.GetFloat("SpeedMultiplier"), 3);
        Assert.Equal(wheelFactor, game.Host.Runtime.FindAll<FortuneWheelManager>().Single().fortuneWheelPrizeFactor, 4);
        Assert.Equal(missionFactor, game.Host.Runtime.FindAll<MissionsManager>().Single().missionRewardFactor, 4);
        Assert.Equal(partnerFactor, game.Host.Runtime.FindAll<PegFall.Game.Offerwall.TavaroSDKManager>().Single().rewardFactor, 3);
        Assert.Equal(bottleChance, game.Bottles.doubleRewardChance, 4);
        Assert.Equal(spinChance, game.Host.Runtime.FindAll<SlotsManager>().Single().doubleSpinChance, 4);
        Assert.Equal(level == 20, p.Find(PerkTypes.TokenHit)!.maxLevelReached);
    }

    /// <summary>
    /// The unit depends on the curve: TokenHit gives tokens, PartyTime seconds and the rest
    /// percentages. The curves are not limited: DoubleBarrel reaches 98 at level 14 and DoubleSlots
    /// 200 at level 20, while the chances they feed stay at 0.9.
    /// </summary>
    [Theory]
    [InlineData(PerkTypes.TokenHit, 1, 1.04)]
    [InlineData(PerkTypes.TokenHit, 5, 2)]
    [InlineData(PerkTypes.PartyTime, 10, 120.0005)]
    [InlineData(PerkTypes.SlotRing, 10, 75)]
    [InlineData(PerkTypes.FortuneWheel, 10, 20.0167)]
    [InlineData(PerkTypes.PartnerGames, 1, 0.60597)]
    [InlineData(PerkTypes.PartnerGames, 10, 50.0)]
    [InlineData(PerkTypes.PartnerGames, 14, 95.2849)]
    [InlineData(PerkTypes.DoubleBarrel, 14, 98.0)]
    [InlineData(PerkTypes.DoubleSlots, 20, 200.0)]
    public void Each_curve_gives_its_benefit_at_a_level(PerkTypes type, int level, double benefit) =>
        Assert.Equal(benefit, PerkSO.CalculateBenefit(type, level), 2);

    [Fact]
    public void At_the_cap_an_attempt_shows_max_level_and_keeps_the_power_up_and_without_power_ups_it_says_so()
    {
        using var game = new BoardHost();
        var p = Perks(game);
        var perk = p.Find(PerkTypes.DoubleSlots)!;
        // Each entry is the price of reaching the level at its index, so the cap is level 3 and
        // costs 1 + 2 + 3 = 6 power-ups in all. Points start again from 0 at each level-up.
        perk.cost = [0, 1, 2, 3];
        Buy(game, PerkTypes.DoubleSlots, 1);
        Assert.Equal(1, perk.level);
        Buy(game, PerkTypes.DoubleSlots, 2);
        Assert.Equal((2, 0), (perk.level, perk.points));
        Buy(game, PerkTypes.DoubleSlots, 2);
        Assert.Equal((2, 2), (perk.level, perk.points));
        Assert.Contains(game.Payloads("Perk Points Updated"), o => o is PerkTypes.DoubleSlots);
        Buy(game, PerkTypes.DoubleSlots, 1);
        Assert.Equal((3, true), (perk.level, perk.maxLevelReached));
        EventManager.TriggerEvent("Add Powerup", 1);
        EventManager.TriggerEvent("Perk Upgrade Attempt", (object)PerkTypes.DoubleSlots);
        Assert.Equal(PerkManager.MaxLevel, game.Payloads("Error Popup").Last());
        Assert.Equal(1, p.powerUps);
        // The power-up refused at the cap is still there and pays for this first attempt; the
        // second finds none left and gets the other message.
        EventManager.TriggerEvent("Perk Upgrade Attempt", (object)PerkTypes.TokenHit);
        EventManager.TriggerEvent("Perk Upgrade Attempt", (object)PerkTypes.TokenHit);
        Assert.Equal(PerkManager.NotEnough, game.Payloads("Error Popup").Last());
        Assert.Equal(0, p.powerUps);
    }

    [Fact]
    public void The_factors_after_a_restart_equal_those_after_the_level_ups_and_the_perks_window_shows_the_levels()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-perks-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new BoardHost(dataDir: dir))
            {
                Buy(game, PerkTypes.FortuneWheel, 25);
                Buy(game, PerkTypes.Missions, 25);
                // Three power-ups are left unspent so that the restart has a balance to restore as
                // well as levels.
                EventManager.TriggerEvent("Add Powerup", 3);
                Assert.Equal(1.20017f, game.Host.Runtime.FindAll<FortuneWheelManager>().Single().fortuneWheelPrizeFactor, 4);
                game.Host.SetBackground(true);
            }
            // This host is disposed on leaving the try block, before the finally block deletes its
            // directory.
            using var again = new BoardHost(dataDir: dir);
            var p = Perks(again);
            Assert.Equal((10, 10, 3), (p.Find(PerkTypes.FortuneWheel)!.level, p.Find(PerkTypes.Missions)!.level, p.powerUps));
            // The restored factor must be applied once: a second 0.20017 on top would give
            // 1.40034.
            Assert.Equal(1.20017f, again.Host.Runtime.FindAll<FortuneWheelManager>().Single().fortuneWheelPrizeFactor, 4);
            var missions = again.Host.Runtime.FindAll<MissionsManager>().Single();
            Assert.Equal(1.20017f, missions.missionRewardFactor, 4);
            Assert.All(missions.todaysMissions, m => Assert.Equal(1.20017f, m.rewardFactor, 4));
            var ui = again.Host.Runtime.FindAll<PerksUIManager>().Single();
            var row = ui.slots.Single(s => s.perkSlotType == PerkTypes.FortuneWheel);
            Assert.Equal("Lv 10: 20.02%", row.currentLevel.Text);
            Assert.Equal("→ Lv 11: 24.22%", row.nextLevel.Text);
            // No points are left over at level 10, and level 11 costs 4.
            Assert.Equal("0/4", row.currentPoints.Text);
            Assert.Equal("Power-ups: 3", ui.powerUpsText.Text);
            row.infoButton.Press();
            Assert.True(ui.infoPanel!.IsShown);
            var stages = ui.stagesList.Items.OfType<PegFall.Game.Shell.Windows.WindowLabel>().ToList();
            Assert.Equal(20, stages.Count);
            // The list has one line per level: a tick marks stages already passed, an arrow the
            // current one, and later stages have no mark.
            Assert.StartsWith("✓ Stage 1: 0.2%", stages[0].Text);
            Assert.StartsWith("▶ Stage 10: 20.02%", stages[9].Text);
            Assert.StartsWith("Stage 11: 24.22%", stages[10].Text);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

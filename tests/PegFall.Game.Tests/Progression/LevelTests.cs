/*
 * Feeds XP to LevelSystemManager through the "Add XP" event and checks the level arithmetic, the
 * rewards handed out, the windows that follow and the bar's animation. Levels puts the manager
 * into a known state and empties the recorded events, so counts taken afterwards belong to the
 * test's own gains. The manager's numbers change during the event itself, while the tutorial and
 * the XP bar need host frames to catch up. Tests about those therefore run frames or seconds
 * before they assert.
 */
using System.Numerics;
using PegFall.Game.Progression;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Tests.Board;

namespace PegFall.Game.Tests.Progression;

public class LevelTests
{
    /// <summary>
    /// Level and XP are set before Init so that Init works from them. Clearing the events comes
    /// last, which keeps anything raised during the setup out of the counts.
    /// </summary>
    static LevelSystemManager Levels(BoardHost game, int level, int xp)
    {
        var m = game.Host.Runtime.FindAll<LevelSystemManager>().Single();
        m.currentLevel = level;
        m.currentXP = xp;
        m.Init();
        game.Raised.Clear();
        return m;
    }

    /// <summary>
    /// A level-up subtracts the old level's requirement and keeps the rest. With 3000 from level 1:
    /// 3000 - 250 = 2750 at level 2, then 2751 - 500 = 2251, 2252 - 750 = 1502 and 1503 - 1000 =
    /// 503 at level 5, where 1250 is needed. The gains of 1 are there only to trigger the waiting
    /// level-ups.
    /// </summary>
    [Theory]
    // start level, start XP, gains, then level, XP, requirement, level-ups
    [InlineData(1, 245, new[] { 10 }, 2, 5, 500, 1)]
    [InlineData(1, 0, new[] { 800 }, 2, 550, 500, 1)] // the surplus waits: one level-up per gain
    [InlineData(1, 0, new[] { 800, 1 }, 3, 51, 750, 2)]
    [InlineData(1, 0, new[] { 3000, 1, 1, 1 }, 5, 503, 1250, 4)] // several levels, one per gain
    [InlineData(4, 999, new[] { 1 }, 5, 0, 1250, 1)]
    [InlineData(3, 100, new[] { 10, 20, 30 }, 3, 160, 750, 0)]
    [InlineData(0, 0, new[] { 250 }, 2, 0, 500, 1)] // a loaded level 0 is level 1
    public void Each_gain_levels_up_at_most_once_against_L_times_250(int level, int xp, int[] gains, int wantLevel, int wantXP, int wantNeed, int levelUps)
    {
        using var game = new BoardHost();
        var m = Levels(game, level, xp);
        foreach (var g in gains) EventManager.TriggerEvent("Add XP", g, Vector3.Zero);
        Assert.Equal((wantLevel, wantXP, wantNeed), (m.currentLevel, m.currentXP, m.levelXP));
        Assert.Equal(levelUps, game.Count("Level Up Rewards Updated"));
        // The pattern picks out sound 22 alone, so other sounds played during a gain do not
        // disturb the count.
        Assert.Equal(levelUps, game.Payloads("Play Sound").Count(p => p is 22));
        Assert.Equal(wantNeed, m.currentLevel * 250);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 250)]
    [InlineData(5, 2500)]
    [InlineData(10, 11250)]
    public void Total_XP_to_reach_a_level_is_the_sum_of_the_requirements_below_it(int level, int total)
    {
        Assert.Equal(total, LevelSystemManager.TotalXPToReach(level));
        // Level 5 needs 250 + 500 + 750 + 1000 = 2500. For level 1 the range is empty and the sum
        // is 0.
        Assert.Equal(total, Enumerable.Range(1, level - 1).Sum(l => l * 250));
    }

    /// <summary>
    /// Each row is the level's own entry, given on top of a repeated reward of one power-up. The
    /// object array lists one "Add Powerup" payload per entry, so two power-ups arrive as 1 and 1,
    /// not as a single 2.
    /// </summary>
    public static TheoryData<LevelUpRewardTypes, int, object[], string[]> LevelTwoRewards => new()
    {
        // the level's own entry of another type: a line each
        { LevelUpRewardTypes.Key, 3, new object[] { 1 }, new[] { "+1 Powerup", "+3 Key" } },
        // the level's own power-up joins the repeated one: both are given, the pop-up shows them as one line
        { LevelUpRewardTypes.Powerup, 1, new object[] { 1, 1 }, new[] { "+2 Powerup" } },
    };

    [Theory]
    [MemberData(nameof(LevelTwoRewards))]
    public void A_level_up_gives_the_repeated_rewards_then_the_levels_own_entry_and_the_popup_shows_a_line_per_type(
        LevelUpRewardTypes ownType, int ownCount, object[] powerupsAdded, string[] lines)
    {
        using var game = new BoardHost();
        var m = Levels(game, 1, 0);
        m.allLevelUpRewards =
        [
            new LevelUpRewardData { repeatableEveryLevel = true, rewardType = LevelUpRewardTypes.Powerup, rewardCount = 1 },
            new LevelUpRewardData { rewardType = ownType, rewardCount = ownCount },
        ];
        // Init runs again because the reward list was replaced after the helper's call, and the
        // events are cleared again for the same reason as there.
        m.Init();
        game.Raised.Clear();

        EventManager.TriggerEvent("Add XP", 250, Vector3.Zero);
        var rewards = Assert.IsAssignableFrom<IReadOnlyList<LevelUpRewardData>>(game.Payloads("Level Up Rewards Updated").Single());
        // The event carries both entries even when their types match; merging them into one line
        // is left to the pop-up.
        Assert.Equal([LevelUpRewardTypes.Powerup, ownType], rewards.Select(r => r.rewardType));
        // only power-ups are handed on, before the pop-up's event and the bar's
        Assert.Equal(powerupsAdded, game.Payloads("Add Powerup"));
        // Distinct reduces repeated events to their first occurrence, so this compares the order
        // in which each kind of event was first raised.
        var order = game.Raised.Select(r => r.Name).Where(n => n is "Add Powerup" or "Level Up Rewards Updated" or "Next Level XP Updated" or "Current XP Updated" or "Current Level Updated").Distinct().ToList();
        Assert.Equal(["Add Powerup", "Level Up Rewards Updated", "Next Level XP Updated", "Current XP Updated", "Current Level Updated"], order);

        var popup = game.Host.Runtime.FindAll<GameWindow>(includeInactive: true).Single(w => w.GameObject.Name == ProgressionSceneBuilder.LevelUpPopupName);
        Assert.True(popup.IsShown);
        Assert.Equal(lines, popup.AllElements().OfType<WindowRow>().Where(r => r.Visible && r.Id!.StartsWith("reward"))
            .Select(r => r.Items.OfType<WindowLabel>().Single().Text));
        // At most two lines are needed here, so the row after them has to stay hidden.
        Assert.False(popup.Find<WindowRow>("reward 2")!.Visible);
    }

    [Fact]
    public void The_perks_tutorial_follows_the_first_level_up_once_its_popup_is_closed_and_not_later_ones()
    {
        using var game = new BoardHost();
        Levels(game, 1, 0);
        // Inactive objects are included because both windows are looked up before either has been
        // shown.
        var windows = game.Host.Runtime.FindAll<GameWindow>(includeInactive: true);
        var popup = windows.Single(w => w.GameObject.Name == ProgressionSceneBuilder.LevelUpPopupName);
        var tutorial = windows.Single(w => w.GameObject.Name == ProgressionSceneBuilder.PerksTutorialName);

        EventManager.TriggerEvent("Add XP", 250, Vector3.Zero);
        // These frames give the tutorial a chance to appear too early, while the pop-up is still
        // open.
        game.Host.RunFrames(3);
        Assert.True(popup.IsShown);
        Assert.False(tutorial.IsShown);
        popup.Find<WindowButton>("ok")!.Press();
        game.Host.RunFrames(2);
        Assert.True(tutorial.IsShown);
        tutorial.Hide();

        // The first gain used exactly 250 and left no XP over, so 500 meets level 2's requirement
        // and causes a second level-up.
        EventManager.TriggerEvent("Add XP", 500, Vector3.Zero);
        popup.Find<WindowButton>("ok")!.Press();
        game.Host.RunFrames(3);
        Assert.False(tutorial.IsShown);
    }

    [Fact]
    public void XP_particles_fly_to_the_bar_and_the_shown_XP_counts_one_per_arrival()
    {
        using var game = new BoardHost();
        Levels(game, 1, 0);
        var ui = game.Host.Runtime.FindAll<LevelSystemUIManager>().Single();
        var vfx = game.Host.Runtime.FindAll<XPVFX>().Single();
        Assert.Equal(0, ui.currentXP);

        // Seven XP launch seven particles. The manager has the gain at once, but the bar's own
        // currentXP stays at 0 until particles arrive, each adding one.
        EventManager.TriggerEvent("Add XP", 7, new Vector3(0f, -3f, 0f));
        Assert.Equal(7, vfx.travellingParticles.Count);
        Assert.Equal(0, ui.currentXP);
        // Three seconds are enough for the whole swarm to land; the empty list below confirms it
        // before the totals are compared.
        game.Host.RunSeconds(3);
        Assert.Empty(vfx.travellingParticles);
        Assert.Equal(7, game.Count("XP Reached Bar"));
        Assert.Equal(7, ui.currentXP);
        Assert.Equal(7f / 250f, ui.expFillBarMainScreen!.FillAmount, 4);
        Assert.Equal("7/250", ui.currentExperienceText!.Text);
    }
}

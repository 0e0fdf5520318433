/*
 * Opens prize windows by name in a loaded game and compares what they show, and what the player
 * owns, with the state held by the managers. The first test records that state before opening a
 * window and expects it unchanged after the button is pressed. The second compares the level-up
 * window's lines with the rewards of the next level, then earns a real level to show that the same
 * window still pays afterwards.
 */
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Minigames;
using PegFall.Game.Progression;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Tests.Windows;

/// <summary>Prize pop-ups opened by name show what play would put in them, and their buttons pay nothing.</summary>
public sealed class WindowPreviewTests
{
    /// <summary>
    /// Rows hold only the fixed start of each label, so the test does not depend on the amount.
    /// </summary>
    public static TheoryData<string, string, string> PrizeWindows => new()
    {
        // window object, label, what the label starts with
        { ProgressionSceneBuilder.LevelUpPopupName, "level", "LEVEL " },
        { FortuneWheelSceneBuilder.PrizePopupName, "prize", "x" },
        { LottoSceneBuilder.PopupName, "prize", "x" },
    };

    [Theory]
    [MemberData(nameof(PrizeWindows))]
    public void A_prize_window_opened_by_name_is_filled_and_its_button_pays_nothing(string name, string label, string starts)
    {
        using var world = TestWorld.Gameplay();
        world.Host.RunSeconds(4);
        foreach (var shown in GameWindow.Shown.ToList()) shown.Hide();
        var economy = world.Find<EconomyManager>();
        var plinkos = world.Find<AvailablePlinkosManager>();
        var perks = world.Find<PerkManager>();
        var levels = world.Find<LevelSystemManager>();
        // The tuple is compared value by value at the end, so a change in any one of the six fails
        // the test.
        var before = (economy.tokens, economy.money, plinkos.ballsAvailable, perks.powerUps, levels.currentLevel, levels.currentXP);

        var opened = WindowOpener.Open(name);
        world.Host.RunFrame();
        var window = opened!.GetComponent<GameWindow>()!;
        Assert.True(window.IsShown);
        var text = window.Find<WindowLabel>(label)!.Text;
        Assert.StartsWith(starts, text);
        // an amount, not an empty "x"
        Assert.True(text.Length > starts.Length, $"\"{text}\"");

        // Chosen by tone and visibility, since the rows' windows are different and no button name
        // is assumed.
        var button = window.AllElements().OfType<WindowButton>().First(b => b is { Visible: true, Tone: WindowTone.Good });
        button.Press();
        // Leaves time for a delayed payout to show up before the state is compared.
        world.Host.RunSeconds(2);
        Assert.False(window.IsShown);
        Assert.Equal(before, (economy.tokens, economy.money, plinkos.ballsAvailable, perks.powerUps, levels.currentLevel, levels.currentXP));
    }

    [Fact]
    public void The_level_up_window_by_name_lists_the_next_levels_rewards_as_a_level_up_would()
    {
        using var world = TestWorld.Gameplay();
        world.Host.RunSeconds(4);
        var levels = world.Find<LevelSystemManager>();
        // a line per reward type, the counts of one type added
        var expected = levels.RewardsFor(levels.currentLevel + 1).GroupBy(r => r.rewardType)
            .Select(g => $"+{g.Sum(r => r.rewardCount)} {g.Key}").ToList();
        // Two empty lists would be equal, so without this the comparison below could pass with no
        // rewards at all.
        Assert.NotEmpty(expected);

        var window = WindowOpener.Open(ProgressionSceneBuilder.LevelUpPopupName)!.GetComponent<GameWindow>()!;
        world.Host.RunFrame();
        var shown = world.Find<LevelSystemUIManager>().popUpRewardsUIItems.Where(l => l.uiItem.Visible).Select(l => l.rewardCountAndType.Text).ToList();
        // Order counts too: GroupBy keeps types in the order they first appear, and the visible
        // lines must follow it.
        Assert.Equal(expected, shown);

        // a real level-up afterwards still pays and shows its own level
        window.Hide();
        var powerUps = world.Find<PerkManager>().powerUps;
        // Adds exactly the XP still missing: with 100 needed and 30 held, that is 70.
        levels.AddXP(levels.levelXP - levels.currentXP, default);
        world.Host.RunFrame();
        Assert.True(window.IsShown);
        Assert.Equal("LEVEL 2", window.Find<WindowLabel>("level")!.Text);
        Assert.True(world.Find<PerkManager>().powerUps > powerUps);
    }
}

using PegFall.Game.Progression;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Board;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Progression;

/// <summary>A perk row's bar in the perks window: it fills up, flashes on a level-up and holds the button meanwhile.</summary>
public sealed class PerkBarTests : IDisposable
{
    sealed class CountingVibrator : IVibrator
    {
        public readonly List<long> Buzzes = new();
        public bool HasVibrator() => true;
        public void Vibrate(long milliseconds) => Buzzes.Add(milliseconds);
        public void Vibrate(long[] pattern, int repeat) { }
        public void Cancel() { }
    }

    readonly BoardHost _game = new();
    readonly PerksUIManager _ui;
    readonly PerkUISlot _row;
    readonly PerkSO _perk;
    readonly CountingVibrator _vibrator = new();

    public PerkBarTests()
    {
        _ui = _game.Host.Runtime.FindAll<PerksUIManager>().Single();
        _row = _ui.slots.Single(s => s.perkSlotType == PerkTypes.Missions);
        _perk = _game.Host.Runtime.FindAll<PerkManager>().Single().Find(PerkTypes.Missions)!;
        _perk.cost = [0, 1, 3, 2];
        DeviceServices.Vibrator = _vibrator;
    }

    public void Dispose() => _game.Dispose();

    void Buy(int powerUps = 1)
    {
        EventManager.TriggerEvent("Add Powerup", powerUps);
        for (var i = 0; i < powerUps; i++) EventManager.TriggerEvent("Perk Upgrade Attempt", (object)PerkTypes.Missions);
    }

    /// <summary>Frames until the row's animation has finished, with the bar's fill after each.</summary>
    List<float> RunOut()
    {
        var fills = new List<float>();
        for (var i = 0; i < 600 && _row.Animating; i++)
        {
            _game.Host.RunFrame();
            fills.Add(_row.fillBar.FillAmount);
        }
        Assert.False(_row.Animating);
        return fills;
    }

    [Fact]
    public void In_view_a_point_moves_the_bar_at_its_rate_with_the_button_held_until_it_arrives()
    {
        Buy(); // level 1, bought with the window shut: set at once
        Assert.False(_row.Animating);
        Assert.Equal((0f, "0/3", true), (_row.fillBar.FillAmount, _row.currentPoints.Text, _row.perkUpgradeButton.Interactable));

        _ui.window!.Show();
        Buy();
        Assert.True(_row.Animating);
        Assert.False(_row.perkUpgradeButton.Interactable);
        Assert.Equal("1/3", _row.currentPoints.Text);
        var fills = RunOut();
        // a third of the bar at 1.6 a second: about twelve frames, each a step of at most rate / 60
        Assert.InRange(fills.Count, 8, 14);
        Assert.All(fills.Zip(fills.Skip(1)), p => Assert.InRange(p.Second - p.First, 0f, _row.fillBarRate / 60f + 0.011f));
        Assert.Equal(1f / 3f, _row.fillBar.FillAmount, 5);
        Assert.True(_row.perkUpgradeButton.Interactable);
        Assert.Equal("Lv 1: 0.2%", _row.currentLevel.Text);
        Assert.Equal(0, _row.levelUpParticle.Plays);
        Assert.Empty(_vibrator.Buzzes);
    }

    [Fact]
    public void In_view_a_level_up_fills_the_bar_then_resets_it_under_the_new_level_with_a_glow_and_a_big_buzz()
    {
        _ui.window!.Show();
        Buy();
        // the bar fills up on the points just completed before the new level shows
        Assert.Equal("1/1", _row.currentPoints.Text);
        Assert.Equal("Lv 0: 0%", _row.currentLevel.Text);
        var fills = RunOut();
        Assert.Equal(1f, fills.Max());
        Assert.Equal(0f, _row.fillBar.FillAmount);
        Assert.Equal(("Lv 1: 0.2%", "→ Lv 2: 0.8%", "0/3"), (_row.currentLevel.Text, _row.nextLevel.Text, _row.currentPoints.Text));
        Assert.True(_row.perkUpgradeButton.Interactable);
        Assert.Equal(1, _row.levelUpParticle.Plays);
        Assert.Equal(new long[] { 120 }, _vibrator.Buzzes);
        // the glow lights the icon and the bar, then fades within its time
        Assert.True(_row.icon.Flash > 0.9f && _row.fillBar.Flash > 0.9f);
        _game.Host.RunFrames(30);
        Assert.InRange(_row.icon.Flash, 0.01f, 0.9f);
        _game.Host.RunFrames(30);
        Assert.Equal((0f, 0f), (_row.icon.Flash, _row.fillBar.Flash));
    }

    [Fact]
    public void The_top_level_shows_max_with_a_full_bar_and_keeps_the_button_off()
    {
        Buy(4); // levels 1 and 2, out of view
        _ui.window!.Show();
        Buy(2);
        RunOut();
        Assert.True(_perk.maxLevelReached);
        Assert.Equal(("MAX", "0/0", 1f, false), (_row.nextLevel.Text, _row.currentPoints.Text, _row.fillBar.FillAmount, _row.perkUpgradeButton.Interactable));
    }

    [Fact]
    public void A_level_up_overtaken_by_the_next_point_still_shows_its_level_and_a_closed_window_lets_it_run_out()
    {
        _ui.window!.Show();
        Buy(); // a level-up …
        _game.Host.RunFrames(3);
        Buy(); // … overtaken by a point of the next level
        Assert.Equal("Lv 1: 0.2%", _row.currentLevel.Text);
        Assert.Equal("1/3", _row.currentPoints.Text);
        Assert.Equal(1, _row.levelUpParticle.Plays);
        // shutting the window does not stop what runs
        _ui.window.Hide();
        RunOut();
        Assert.Equal(1f / 3f, _row.fillBar.FillAmount, 5);
        Assert.True(_row.perkUpgradeButton.Interactable);
    }
}

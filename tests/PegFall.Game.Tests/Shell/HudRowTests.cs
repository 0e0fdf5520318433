using PegFall.Engine.Ui;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Board;

namespace PegFall.Game.Tests.Shell;

public class HudRowTests
{
    static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>The game's own top bar: the features' buttons share the row, in slot order, clear of each other
    /// and of the bar's other pieces; a button added later (as a new feature does) makes room without overlapping.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Feature_buttons_share_the_row_without_overlapping_the_bar(int added)
    {
        using var game = new BoardHost();
        var scene = game.Pegs.GameObject.Scene!;
        var row = HudRow.Of(scene);
        var before = row.Count;
        Assert.True(before >= 3, "the wheel, lotto and missions buttons are in the row");
        for (var i = 0; i < added; i++) row.Add(scene, 10 + i, "EXTRA" + i, null, () => { });

        var rects = Enumerable.Range(0, row.Count).Select(row.RectAt).ToList();
        for (var i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            Assert.True(row.Areas.Any(a => r.X >= a.X - 0.01f && r.X + r.W <= a.X + a.W + 0.01f && r.Y == a.Y), $"button {i} leaves the row");
            Assert.True(r.W >= 24f, $"button {i} is {r.W} px wide");
            for (var j = 0; j < i; j++) Assert.False(Overlap(rects[j], r), $"buttons {j} and {i} overlap");
            // slot order reads left to right, stretch after stretch
            if (i > 0) Assert.True(rects[i - 1].X < r.X, $"button {i} is left of the one before");
        }
        UiRect[] others = [HudBuilder.SettingsRect, HudBuilder.XpRect, HudBuilder.NextCaptionRect, HudBuilder.NextTimeRect, HudBuilder.CoinBalanceRect];
        // every button in the bar, not only the ones in the row
        foreach (var o in others) Assert.DoesNotContain(rects, r => Overlap(r, o));
        // the wheel's button follows the layout: its press area is the slot it is drawn in
        var wheel = scene.Find("WHEEL Button")!;
        Assert.Equal(rects[0], wheel.GetComponent<UiButton>()!.Rect);
    }
}

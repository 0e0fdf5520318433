/*
 * Runs the fruit inventory window on a complete BoardHost and compares what it shows with the
 * counts and the exchange offer held by FruitCollectionManager. Each test goes through Inventory,
 * which overwrites the manager's state and then calls UpdateFruitsUI to carry it to the window.
 * From there a test reads labels, colours and visibility, or presses the window's own controls and
 * looks at the events the host recorded. Recorded events pile up in game.Raised, so a test that
 * counts them clears the list just before the step it examines.
 */
using PegFall.Engine;
using System.Numerics;
using PegFall.Game.Board;
using PegFall.Game.Progression;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Board;

namespace PegFall.Game.Tests.Progression;

public class InventoryTests
{
    /// <summary>
    /// Slots beyond counts.Length stay at zero, so [3] means three of the first kind and nothing
    /// else. More than 25 counts would run past the array.
    /// </summary>
    static (FruitCollectionManager Fruits, InventoryUI Ui) Inventory(BoardHost game, int[] counts, FruitType today, bool done = false)
    {
        var f = game.Host.Runtime.FindAll<FruitCollectionManager>().Single();
        f.Inventory = new int[25];
        for (var i = 0; i < counts.Length; i++) f.Inventory[i] = counts[i];
        f.activeTypeForExchange = today;
        f.tomorrowExchangeType = FruitType.Banana;
        f.exchangeOfferTokenValue = 32500;
        f.exchangeDoneForToday = done;
        // Setting the fields repaints nothing, so this call has to come after all of them.
        f.UpdateFruitsUI();
        return (f, f.inventoryUI!);
    }

    [Fact]
    public void The_cells_stand_in_fruit_order_and_show_counts_with_owned_kinds_lit()
    {
        using var game = new BoardHost();
        var counts = new int[25];
        counts[0] = 4;
        counts[7] = 1;
        counts[24] = 12;
        var (_, ui) = Inventory(game, counts, FruitType.Apple);
        Assert.Equal(25, ui.Items.Count);
        for (var i = 0; i < 25; i++)
        {
            var cell = ui.Items[(FruitType)i];
            Assert.Equal((FruitType)i, cell.type);
            Assert.Equal(counts[i].ToString(), cell.amountText.Text);
            // A kind with a zero count is painted in the Unowned colour with a "?" caption; one
            // fruit is enough to light it and drop the caption.
            Assert.Equal(counts[i] > 0, cell.icon.Color != InventoryUI.Unowned);
            Assert.Equal(counts[i] > 0 ? null : "?", cell.icon.Caption);
        }
        // the list shows the cells row by row in the same order
        var shown = ui.iconsParent.Items.Cast<PegFall.Game.Shell.Windows.WindowRow>().SelectMany(r => r.Items).OfType<PegFall.Game.Shell.Windows.WindowImage>().ToList();
        Assert.Equal(ui.Items.Values.Select(c => c.icon), shown);
        // The title counts kinds, not fruits: 4 + 1 + 12 = 17 fruits are owned here, but only 3
        // kinds.
        Assert.Equal("YOUR FRUITS 3/25", ui.yourFruitsText.Text);
    }

    /// <summary>
    /// An exchange takes five of today's fruit, so 3 apples read "3/5" with "+2" still missing.
    /// Each row also owns a second kind, because the panel is hidden with only one. An empty "have"
    /// text skips the two missing-fruit labels.
    /// </summary>
    public static TheoryData<int[], bool, bool, bool, string, string, string> Offers => new()
    {
        // counts (apple first), exchange done, panel shown, exchange button, have, gain, tokens
        { new[] { 3, 1 }, false, true, false, "3/5", "+2", "32,500" },
        { new[] { 1, 1 }, false, true, false, "1/5", "+4", "32,500" },
        { new[] { 5, 1 }, false, true, true, "", "", "32,500" },
        { new[] { 9, 2 }, true, true, false, "", "", "?????" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_exchange_offer_shows_the_button_or_the_video_for_the_missing_fruits(int[] counts, bool done, bool panel, bool exchange, string have, string gain, string tokens)
    {
        using var game = new BoardHost();
        var (_, ui) = Inventory(game, counts, FruitType.Apple, done);
        Assert.Equal(panel, ui.exchangePanel.Visible);
        Assert.Equal(exchange, ui.exchangeButton.Visible);
        // The two buttons exclude each other, and once the exchange is done neither is shown.
        Assert.Equal(!exchange && !done, ui.watchVideoButton.Visible);
        if (have.Length > 0)
        {
            Assert.Equal(have, ui.missingFruistHowManyYouHave.Text);
            Assert.Equal(gain, ui.missingFruitsHowManyYouGain.Text);
        }
        Assert.Equal(tokens, ui.numberOfTokensToGainText.Text);
        Assert.Equal(done ? InventoryUI.TomorrowTitle : InventoryUI.TodayTitle, ui.exchangeTitle.Text);
        // the offer's icons show tomorrow's kind once today's exchange is done, today's otherwise
        var kind = done ? FruitType.Banana : FruitType.Apple;
        // The expected look comes from the same Paint routine the window class offers, so a
        // changed palette or caption does not break this test.
        var expected = new PegFall.Game.Shell.Windows.WindowImage();
        InventoryUI.Paint(expected, game.Host.Runtime.FindAll<FruitCollectionManager>().Single().icons, kind, owned: true);
        if (panel) Assert.All(ui.missingFruitIcons, i => Assert.Equal((expected.Color, expected.Caption), (i.Color, i.Caption)));
    }

    [Fact]
    public void With_one_kind_owned_the_exchange_panel_is_hidden()
    {
        using var game = new BoardHost();
        var (_, ui) = Inventory(game, [3], FruitType.Apple);
        Assert.False(ui.exchangePanel.Visible);
        Assert.Equal("YOUR FRUITS 1/25", ui.yourFruitsText.Text);
    }

    [Fact]
    public void Exchanging_from_the_window_pays_the_offer_and_turns_it_to_tomorrows()
    {
        using var game = new BoardHost();
        // Six apples cover the price of five and leave one, which tells a deduction apart from a
        // reset to zero.
        var (f, ui) = Inventory(game, [6, 2], FruitType.Apple);
        game.Raised.Clear();
        ui.exchangeButton.Press();
        Assert.Equal(new object?[] { 32500m }, game.Payloads("Increase Tokens"));
        Assert.Equal(1, f.Inventory[0]);
        Assert.Equal("1", ui.Items[FruitType.Apple].amountText.Text);
        Assert.Equal("?????", ui.numberOfTokensToGainText.Text);
        Assert.Equal(InventoryUI.TomorrowTitle, ui.exchangeTitle.Text);
        Assert.False(ui.exchangeButton.Visible);
    }

    [Fact]
    public void Opening_the_window_refreshes_it_and_pauses_the_game()
    {
        using var game = new BoardHost();
        var (f, ui) = Inventory(game, [2, 2], FruitType.Apple);
        // Writing to the array directly leaves the cell at "0", which proves that the later "5"
        // comes from opening the window.
        f.Inventory[3] = 5;
        Assert.Equal("0", ui.Items[(FruitType)3].amountText.Text);
        game.Raised.Clear();
        ui.window!.Show();
        Assert.Equal("5", ui.Items[(FruitType)3].amountText.Text);
        Assert.Equal(1, game.Count("Inventory Window Opened"));
        ui.window.Close();
        Assert.Equal(1, game.Count("Inventory Window Closed"));
    }
}

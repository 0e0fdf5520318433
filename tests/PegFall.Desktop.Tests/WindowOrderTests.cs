using PegFall.Desktop.Views;

namespace PegFall.Desktop.Tests;

public class WindowOrderTests
{
    // windows from the bottom up as shown; a capital letter is a modal window (it dims all below it)
    [Theory]
    [InlineData("", "")]
    [InlineData("A", "A")]
    [InlineData("p", "p")]
    [InlineData("A B", "A B")]            // two modal windows: the top one dims the lower
    [InlineData("A p", "p A")]            // a prompt shown over a modal window goes under it, dimmed with the board
    [InlineData("p A", "p A")]
    [InlineData("A p B q", "A p q B")]
    [InlineData("p q", "p q")]            // nothing modal: as shown
    [InlineData("A B p q", "A p q B")]
    public void A_window_that_does_not_dim_never_stands_above_a_modal_one(string shown, string drawn)
    {
        var windows = shown.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var order = new List<string>();

        WindowViewLayer.DrawOrder(windows, w => char.IsUpper(w[0]), order);

        Assert.Equal(drawn, string.Join(' ', order));
    }
}

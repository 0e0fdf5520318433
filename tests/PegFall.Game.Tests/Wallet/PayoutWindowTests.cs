/*
 * Checks what the wallet's display parts make of given values: the progress window, the support
 * mail link, the coin display and the payout widget. The progress window is driven through
 * EventManager, where a balance event goes in, and the derived values come out both as further
 * events and on the view. The other tests set the player's values or call the static helpers
 * directly. No services are started, and the kit gets a loopback address only because it needs
 * one.
 */
using PegFall.Engine.Ui;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Wallet;

namespace PegFall.Game.Tests.Wallet;

public class PayoutWindowTests
{
    /// <summary>
    /// Builds the progress window in a scene, makes it active and records what the window manager
    /// raises, so a test can compare the raised values with those on the view.
    /// </summary>
    sealed class Window : IDisposable
    {
        public readonly WalletTestKit Kit;
        public PayoutUI View = null!;
        public readonly Dictionary<string, float> Raised = new();

        public Window()
        {
            Kit = new WalletTestKit("http://127.0.0.1:9", s =>
            {
                var ui = s.Add("UI");
                WalletSceneBuilder.BuildProgressWindow(ui);
                var w = ui.FindChild(WalletSceneBuilder.ProgressWindowName)!;
                w.SetActive(true);
                View = w.GetComponent<PayoutUI>()!;
            });
            // Raised keeps the last value for each name. The cast gives the lambda the delegate
            // type for float events, and a name that was not raised has no entry, so reading it
            // throws.
            foreach (var name in new[] { PayoutWindowManager.TokensText, PayoutWindowManager.TokensBarOne, PayoutWindowManager.TokensBarTwo,
                         PayoutWindowManager.TokensBarThree, PayoutWindowManager.MoneyText, PayoutWindowManager.MoneyBar })
                EventManager.StartListening(name, (Action<float>)(v => Raised[name] = v));
        }

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void Tokens_fill_each_bar_by_its_mark_and_the_texts_group_the_digits()
    {
        using var w = new Window();
        EventManager.TriggerEvent("Tokens Balance Updated", 3_000_000m);
        Assert.Equal(3_000_000f, w.Raised[PayoutWindowManager.TokensText]);
        // Each bar has its own mark: 3,000,000 is 0.5 of 6,000,000, 0.2 of 15,000,000 and 0.12 of
        // 25,000,000. These quotients are floats, so they are compared with a tolerance.
        Assert.Equal((0.5f, 0.2f, 0.12f), (w.Raised[PayoutWindowManager.TokensBarOne], w.Raised[PayoutWindowManager.TokensBarTwo], w.Raised[PayoutWindowManager.TokensBarThree]), new TupleTolerance());
        Assert.Equal("3,000,000", w.View.payoutWindowTokensTextOne!.Text);
        Assert.Equal("3,000,000", w.View.payoutWindowTokensTextThree!.Text);
        Assert.Equal(0.12f, w.View.payoutWindowTokensFillBarThree!.FillAmount, 4);
    }

    /// <summary>
    /// Tuples compare their floats exactly by default. This comparer accepts a difference below
    /// 0.00001 in each of the three items.
    /// </summary>
    sealed class TupleTolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-5 && MathF.Abs(a.Item2 - b.Item2) < 1e-5 && MathF.Abs(a.Item3 - b.Item3) < 1e-5;

        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }

    /// <summary>
    /// The bar's full mark is 100: 150 raises 1.5 but fills only to 1. The text rounds halves away
    /// from zero, so 12.345 becomes 12.35 where rounding to even would give 12.34, and whole
    /// amounts get no decimals.
    /// </summary>
    [Theory]
    [InlineData(150, 1.5f, 1f, "150")]
    [InlineData(12.345, 0.12345f, 0.12345f, "12.35")]
    [InlineData(12, 0.12f, 0.12f, "12")]
    public void Money_raises_its_fill_unclamped_and_the_bar_shows_it_clamped_with_at_most_two_decimals(double money, float raised, float shown, string text)
    {
        using var w = new Window();
        EventManager.TriggerEvent("Money Balance Updated", (decimal)money);
        Assert.Equal(raised, w.Raised[PayoutWindowManager.MoneyBar], 4);
        Assert.Equal(shown, w.View.payoutWindowMoneyFillBar!.FillAmount, 4);
        Assert.Equal(text, w.View.payoutWindowMoneyText!.Text);
    }

    /// <summary>
    /// An empty id leaves two spaces before the line break, one from each side of its place in the
    /// template. The second id holds a space and an @, both of which need escaping.
    /// </summary>
    [Theory]
    [InlineData("", "g-1", "Account ID:  \r\n")]
    [InlineData("u 1@x", "g-1", "Account ID: u 1@x \r\n")]
    public void The_support_mail_carries_the_ids_and_its_body_decodes_once_to_the_text(string uuid, string gaid, string line)
    {
        var url = EmailSender.SupportMailto("help@example.com", uuid, gaid, "1.2.3", "Desk top");
        Assert.StartsWith("mailto:help%40example.com?subject=User%20Request&body=", url);
        // A plus sign in a mailto link is a literal plus and not a space, so spaces have to be
        // written as %20.
        Assert.DoesNotContain("+", url);
        Assert.DoesNotContain(" ", url);
        // The 6 skips the length of "&body=". Decoding once must give back the filled template;
        // text escaped twice would still hold percent codes.
        var body = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.Equal(string.Format(EmailSender.BodyTemplate, uuid, gaid, "1.2.3", "Desk top"), body);
        Assert.Contains(line, body);
    }

    /// <summary>
    /// The letter ä takes two bytes in UTF-8, C3 and A4, and so becomes two percent codes.
    /// </summary>
    [Theory]
    [InlineData("a b~c-d_e.f", "a%20b~c-d_e.f")]
    [InlineData("ä+&=?/", "%C3%A4%2B%26%3D%3F%2F")]
    public void Escaping_keeps_unreserved_characters_and_writes_the_rest_as_utf8_percent_codes(string text, string escaped) =>
        Assert.Equal(escaped, EmailSender.Escape(text));

    /// <summary>
    /// A mark of -1 shows the balance alone with a full bar. Otherwise the fill is balance over
    /// mark, so 1.5 of 10 gives 0.15, and it stops at 1. A mark of 10.9 is written as 10, without
    /// its fraction. The euro case uses a decimal comma and puts the symbol last.
    /// </summary>
    [Theory]
    [InlineData(1.5, "$", -1f, "$1.50", 1f)]
    [InlineData(1.5, "$", 10f, "$1.50/10$", 0.15f)]
    [InlineData(25, "$", 10.9f, "$25.00/10$", 1f)]
    [InlineData(2.5, "€", 10f, "2,50 €/10€", 0.25f)]
    public void The_coin_display_shows_the_balance_and_its_progress_towards_the_mark(double currency, string symbol, float max, string text, float fill)
    {
        using var kit = new WalletTestKit("http://127.0.0.1:9");
        var obj = kit.Kit.Scene.Add("Coins");
        var display = obj.AddComponent<MoneyDisplay>();
        display.Text = UiBuild.Text(obj, new UiRect(0, 0, 100, 20), "", 16f, PegFall.Engine.Color.White, 1);
        display.progressBar = UiBuild.Image(obj, new UiRect(0, 0, 100, 20), PegFall.Engine.Color.White, 1);
        display.maxProgressValue = max;
        kit.Player.Currency = (decimal)currency;
        kit.Player.CurrencySymbol = symbol;
        // The display takes over the player's values while frames run, so they are set first.
        kit.Kit.Host.RunFrames(2);
        Assert.Equal(text, display.Text.Text);
        Assert.Equal(fill, display.progressBar.FillAmount, 4);
        var clicks = 0;
        display.OnClick += () => clicks++;
        display.Click();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// 1234.565 and 0.005 are exact halves at the third decimal and round up to 1,234.57 and 0.01.
    /// The tone compares the unrounded price with the balance, so 5 against 4.99 is muted.
    /// </summary>
    [Theory]
    [InlineData(1234.565, 2000, "$1,234.57", WindowTone.Good)]
    [InlineData(5, 4.99, "$5.00", WindowTone.Muted)]
    [InlineData(0.005, 0, "$0.01", WindowTone.Muted)]
    public void A_widget_shows_its_type_in_capitals_its_price_rounded_half_away_and_whether_it_is_affordable(double price, double balance, string coins, WindowTone tone)
    {
        using var kit = new WalletTestKit("http://127.0.0.1:9");
        // Balance and symbol are set before the option is assigned, because the widget's texts are
        // read straight afterwards with no frame in between.
        kit.Player.Currency = (decimal)balance;
        kit.Player.CurrencySymbol = "$";
        var widget = new PayoutWidget { PayoutOption = new PayoutOption { Id = new PayoutId { Type = "gift card", Id = 1 }, Payout = new Payout { Amount = (decimal)price } } };
        Assert.Equal(("GIFT CARD", coins, tone), (widget.Title.Text, widget.Coins.Text, widget.PayoutButton!.Tone));
        // the button stays pressable either way
        Assert.True(widget.Interactable);
    }
}

/*
 * Checks the helpers in Tools: money formats and currency symbols, email addresses, language
 * codes, opening another app, and downloading a picture into a texture. The text helpers are
 * tested with tables of input and expected result, some under a changed culture. OpenApp is
 * watched through a fake launcher and the log, and the downloads run against a LoopbackServer that
 * sends either a good picture or one of several bad answers.
 */
using System.Globalization;
using PegFall.Engine;
using PegFall.Game.Shell;
using PegFall.Game.Tests.Audio;
using PegFall.Game.Tests.TrustedTime;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Utilities;

public class ToolsTests
{
    /// <summary>
    /// Amounts are rounded to cents, so 19.999 becomes $20.00, and the minus sign goes before the
    /// dollar sign.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, "$1,234.50")]
    [InlineData(0.1f, "$0.10")]
    [InlineData(0f, "$0.00")]
    [InlineData(1000000f, "$1,000,000.00")]
    [InlineData(19.999f, "$20.00")]
    [InlineData(-3.25f, "-$3.25")]
    public void A_float_amount_shows_dollars_thousands_and_two_decimals(float amount, string expected)
    {
        // whatever the machine's own culture
        using var culture = TestCulture.Use("fr-FR");
        // Run under French settings: the overload without a symbol must give dollars and not
        // follow the current culture.
        Assert.Equal(expected, Tools.FormatCurrency(amount));
    }

    /// <summary>
    /// Of these three, only the euro sign changes the format. The pound sign gets the same dollar
    /// format as "$", so the symbol passed in is not always the one shown.
    /// </summary>
    [Theory]
    [InlineData("€", "1.234,50 €")]
    [InlineData("$", "$1,234.50")]
    [InlineData("£", "$1,234.50")]
    public void A_currency_symbol_picks_the_culture(string symbol, string expected)
    {
        // The decimal and float overloads have to agree.
        Assert.Equal(expected, Tools.FormatCurrency(1234.5m, symbol));
        Assert.Equal(expected, Tools.FormatCurrency(1234.5f, symbol));
    }

    [Fact]
    public void A_culture_can_be_given() =>
        Assert.Equal("1.234,50 €", Tools.FormatCurrency(1234.5f, CultureInfo.GetCultureInfo("de-DE")));

    /// <summary>
    /// An unknown code gives null rather than an exception, so callers have to handle null.
    /// </summary>
    [Theory]
    [InlineData("USD", "$")]
    [InlineData("EUR", "€")]
    [InlineData("GBP", "£")]
    [InlineData("XYZ", null)]
    [InlineData("", null)]
    public void Currency_symbols_come_from_the_first_region_with_the_code(string iso, string? symbol) =>
        Assert.Equal(symbol, Tools.GetCurrencySymbol(iso));

    /// <summary>
    /// Quoted names, an IP address in brackets and non-ASCII domains pass. Doubled dots, a dot just
    /// before the @ and a missing domain fail. Null and blank text return false and do not throw.
    /// </summary>
    [Theory]
    [InlineData("david.jones@proseware.com", true)]
    [InlineData("d.j@server1.proseware.com", true)]
    [InlineData("  trimmed@proseware.com  ", true)]
    [InlineData("js#internal@proseware.com", true)]
    [InlineData("j_9@[129.126.118.1]", true)]
    [InlineData("\"j\\\"s\\\"\"@proseware.com", true)]
    [InlineData("\"john doe\"@proseware.com", true)]
    [InlineData("js@contoso.中国", true)]
    [InlineData("juan@español.com", true)]
    [InlineData("a@@proseware.com", false)]
    [InlineData("j.@server1.proseware.com", false)]
    [InlineData("j..s@proseware.com", false)]
    [InlineData("js*@proseware.com", false)]
    [InlineData("js@proseware..com", false)]
    [InlineData("no-at-sign.proseware.com", false)]
    [InlineData("name@", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("   ", false)]
    public void Email_addresses_are_judged_after_trimming_with_the_domain_in_ASCII(string? email, bool valid) =>
        Assert.Equal(valid, Tools.IsValidEmailAddress(email));

    /// <summary>
    /// Some codes differ from the culture's own: he gives "iw", id gives "in", be gives "by", and
    /// both Serbian and Croatian give "sh". Languages outside the table, such as Swahili, fall back
    /// to "en", and so do both regional forms of Chinese.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en")]
    [InlineData("de-DE", "de")]
    [InlineData("he-IL", "iw")]
    [InlineData("id-ID", "in")]
    [InlineData("be-BY", "by")]
    [InlineData("nb-NO", "no")]
    [InlineData("sr-Latn-RS", "sh")]
    [InlineData("hr-HR", "sh")]
    [InlineData("pt-BR", "pt")]
    [InlineData("fo-FO", "fo")]
    [InlineData("zh-CN", "en")]
    [InlineData("zh-TW", "en")]
    [InlineData("sw-KE", "en")]
    [InlineData("", "en")]
    public void The_device_language_becomes_a_two_letter_code(string culture, string code)
    {
        // The UI culture is put back in the finally block, so a failed assertion does not leave it
        // changed for code that runs later on this thread.
        var before = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(code, Tools.Get2LetterISOCodeFromSystemLanguage());
        }
        finally
        {
            CultureInfo.CurrentUICulture = before;
        }
    }

    /// <summary>
    /// Plain Chinese has the code "zh", but the simplified and traditional values give "en". A
    /// number outside the enum, such as -1, also gives "en" and does not throw.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.Afrikaans, "af")]
    [InlineData(DeviceLanguage.Chinese, "zh")]
    [InlineData(DeviceLanguage.Hebrew, "iw")]
    [InlineData(DeviceLanguage.Hungarian, "hu")]
    [InlineData(DeviceLanguage.Icelandic, "is")]
    [InlineData(DeviceLanguage.SerboCroatian, "sh")]
    [InlineData(DeviceLanguage.Vietnamese, "vi")]
    [InlineData(DeviceLanguage.ChineseSimplified, "en")]
    [InlineData(DeviceLanguage.ChineseTraditional, "en")]
    [InlineData(DeviceLanguage.Unknown, "en")]
    [InlineData((DeviceLanguage)(-1), "en")]
    public void Reported_languages_map_by_their_number(DeviceLanguage language, string code) =>
        Assert.Equal(code, Tools.LanguageCode(language));

    [Fact]
    public void The_forty_numbered_languages_have_forty_different_codes()
    {
        // Numbers 0 to 39. As "en" is also the fallback, forty different codes mean that at most
        // one of these numbers can yield it, so a language dropped from the map shows up as a
        // duplicate.
        var codes = Enumerable.Range(0, 40).Select(n => Tools.LanguageCode((DeviceLanguage)n)).ToList();
        Assert.Equal(40, codes.Distinct().Count());
        Assert.All(codes, c => Assert.Equal(2, c.Length));
    }

    /// <summary>
    /// The third row begins with an installed package name, but the whole text is judged, so it is
    /// refused as a name and never reported as merely not installed.
    /// </summary>
    [Theory]
    [InlineData("com.partner.game", true, null)]
    [InlineData("com.partner.other", false, "not installed")]
    [InlineData("com.partner.game; rm -rf /", false, "not a package name")]
    [InlineData("", false, "not a package name")]
    public void Opening_an_app_reports_failure_for_unknown_packages(string package, bool opened, string? why)
    {
        using var f = new AudioFixture();
        var launcher = new DesktopAppLauncher();
        launcher.MarkInstalled("com.partner.game");
        var launched = new List<string>();
        launcher.Opened += launched.Add;
        DeviceServices.AppLauncher = launcher;
        var warnings = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Warning) warnings.Add(line);
        }
        // The event is static and outlives the test, so the listener is removed in the finally
        // block.
        GameLog.LineWritten += Listen;
        try
        {
            Assert.Equal(opened, Tools.OpenApp(package));
        }
        finally
        {
            GameLog.LineWritten -= Listen;
        }
        // The launcher must have opened exactly the requested package, or nothing. A failure has
        // to log exactly one warning, and a success none.
        Assert.Equal(opened ? new[] { package } : Array.Empty<string>(), launched);
        if (why == null) Assert.Empty(warnings);
        else Assert.Contains(why, Assert.Single(warnings));
    }

    static readonly byte[] TwoByTwoPng = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGP4z8AAQv8ZYAwAQ84H+VjtZqAAAAAASUVORK5CYII=");

    [Fact]
    public async Task A_picture_is_downloaded_and_decoded()
    {
        using var web = new LoopbackServer(async ctx =>
        {
            ctx.Response.ContentType = "image/png";
            await ctx.Response.OutputStream.WriteAsync(TwoByTwoPng);
            ctx.Response.Close();
        });
        var texture = await Tools.DownloadTextureAsync(web.Url + "icon.png");
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Four bytes a pixel in the order red, green, blue, alpha: the first eight are the two
        // pixels of the first row, opaque red and then opaque blue.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, texture.Rgba.Take(8));
        var sprite = Tools.CreateSpriteFromTexture(texture);
        // The pivot is a fraction of the size, so 0.5 and 0.5 put it at the centre.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(2, sprite.Rect.W);
    }

    public enum BadPicture
    {
        NotAPicture,
        TooLargeDeclared,
        TooLargeStreamed,
        NotFound,
    }

    [Theory]
    [InlineData(BadPicture.NotAPicture, "not a PNG or JPEG")]
    [InlineData(BadPicture.TooLargeDeclared, "too large")]
    [InlineData(BadPicture.TooLargeStreamed, "larger than")]
    [InlineData(BadPicture.NotFound, "404")]
    public async Task A_bad_picture_download_fails_its_task(BadPicture bad, string why)
    {
        using var web = new LoopbackServer(async ctx =>
        {
            var r = ctx.Response;
            switch (bad)
            {
                case BadPicture.NotAPicture:
                    await r.OutputStream.WriteAsync("<html>hello</html>"u8.ToArray());
                    break;
                case BadPicture.TooLargeDeclared:
                    // One byte over the limit in the header alone, while the body sent is tiny, so
                    // the refusal has to come from the declared length. Errors from the unfinished
                    // reply are swallowed by the server's request task.
                    r.ContentLength64 = Tools.MaxImageBytes + 1;
                    await r.OutputStream.WriteAsync(TwoByTwoPng);
                    break;
                case BadPicture.TooLargeStreamed:
                    // A chunked reply declares no length, so the limit can only be noticed while
                    // reading. The loop stops once more than MaxImageBytes has been written, at
                    // most one 64 KiB block over.
                    r.SendChunked = true;
                    var block = new byte[64 * 1024];
                    for (long sent = 0; sent <= Tools.MaxImageBytes; sent += block.Length) await r.OutputStream.WriteAsync(block);
                    break;
                default:
                    r.StatusCode = 404;
                    break;
            }
            r.Close();
        });
        var error = await Record.ExceptionAsync(() => Tools.DownloadTextureAsync(web.Url + "icon.png"));
        // A bad status surfaces as HttpRequestException; content that is too large or no picture
        // surfaces as InvalidDataException.
        Assert.True(bad == BadPicture.NotFound ? error is HttpRequestException : error is InvalidDataException, $"{bad}: {error}");
        Assert.Contains(why, error!.Message);
    }

    /// <summary>
    /// Other schemes and a relative name are refused with ArgumentException, a different type from
    /// the download failures above.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/icon.png")]
    [InlineData("file:///etc/hostname")]
    [InlineData("icon.png")]
    public async Task Only_web_addresses_are_fetched(string url) =>
        await Assert.ThrowsAsync<ArgumentException>(() => Tools.DownloadTextureAsync(url));
}

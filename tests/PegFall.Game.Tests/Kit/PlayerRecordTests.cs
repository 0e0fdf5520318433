/*
 * Checks how the player record and the small text dictionary turn values into text and back.
 * Record tests start a host, put raw values into the preferences or save a record, and read the
 * result through the other side. Decimals and dates are written the same under every culture tried
 * here, while texts in a device's own format must still be readable, so those tests switch the
 * culture around single steps. Dictionary tests need no host: values parsed from text stay strings
 * until a typed getter converts them.
 */
using PegFall.Engine;
using System.Globalization;
using PegFall.Engine.Storage;
using PegFall.Game.Kit;
using PegFall.Game.Tests.Shell;

namespace PegFall.Game.Tests.Kit;

public class PlayerRecordTests
{
    /// <summary>Runs <paramref name="body"/> with the device's number format set to <paramref name="culture"/>.</summary>
    static void InCulture(string culture, Action body)
    {
        // Disposed when the body returns or throws, so the culture switch is scoped to this call.
        using var device = TestCulture.Use(culture);
        body();
    }

    [Fact]
    public void A_fresh_install_loads_the_defaults()
    {
        using var host = new TestHost();
        var p = DefaultPlayer.Loaded();
        Assert.Equal(("", 0m, false, false, false, false, 0m), (p.Email, p.Currency, p.HasToSAccepted, p.HasRatedApp, p.HasGrantedUsagePermission, p.WelcomeBonus_IsAvailable, p.WelcomeBonus_Amount));
        // Compared in order. The sixth key differs from its property: WelcomeBonus_IsAvailable is
        // stored as WelcomeBonus_HasClaimed, and renaming the key would lose values already
        // stored.
        Assert.Equal(new[] { "Email", "Currency", "HasToSAccepted", "HasRatedApp", "HasGrantedUsagePermission", "WelcomeBonus_HasClaimed", "WelcomeBonus_Amount" }, p.PersistedKeys);
    }

    [Fact]
    public void Saving_writes_each_property_under_its_key_in_its_stored_form()
    {
        using var host = new TestHost();
        var p = new DefaultPlayer
        {
            Email = "ann@example.com",
            Currency = 12.5m,
            HasToSAccepted = true,
            HasRatedApp = false,
            HasGrantedUsagePermission = true,
            WelcomeBonus_IsAvailable = true,
            WelcomeBonus_Amount = 0.25m,
            Uuid = "not persisted",
        };
        // German format writes a decimal comma, so finding "12.5" in the store shows that the
        // device's culture was not used.
        InCulture("de-DE", p.Save);
        Assert.Equal("ann@example.com", Prefs.GetString("Email"));
        Assert.Equal("12.5", Prefs.GetString("Currency"));
        Assert.Equal(1, Prefs.GetInt("HasToSAccepted", -1));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("HasRatedApp", -1));
        Assert.Equal(1, Prefs.GetInt("HasGrantedUsagePermission", -1));
        Assert.Equal(1, Prefs.GetInt("WelcomeBonus_HasClaimed", -1));
        Assert.False(Prefs.HasKey("WelcomeBonus_IsAvailable"));
        Assert.Equal("0.25", Prefs.GetString("WelcomeBonus_Amount"));
        // Exactly the seven persisted keys, so the Uuid set above was not written under any name.
        Assert.Equal(7, Prefs.Store.Keys.Count);

        // read back under another number format
        InCulture("fr-FR", () =>
        {
            var q = DefaultPlayer.Loaded();
            Assert.Equal((12.5m, 0.25m, true, "ann@example.com"), (q.Currency, q.WelcomeBonus_Amount, q.WelcomeBonus_IsAvailable, q.Email));
            Assert.Equal("", q.Uuid);
        });
    }

    /// <summary>
    /// A comma is read as the decimal sign where the culture says so: "12,5" under de-DE gives
    /// 12.5. A point must keep its meaning there too: "12.5" gives 12.5 and not 125, although the
    /// point is the German group separator.
    /// </summary>
    [Theory]
    // what earlier builds wrote in the device's own format still reads
    [InlineData("de-DE", "12,5", "12.5")]
    [InlineData("de-DE", "1234,75", "1234.75")]
    [InlineData("fr-FR", "-0,5", "-0.5")]
    [InlineData("en-US", "12.5", "12.5")]
    [InlineData("de-DE", "12.5", "12.5")]
    [InlineData("en-US", "7", "7")]
    public void Old_culture_dependent_decimals_still_read(string culture, string stored, string expected)
    {
        using var host = new TestHost();
        Prefs.SetString("Currency", stored);
        // The expected value comes in as text because attribute arguments cannot be decimals.
        InCulture(culture, () => Assert.Equal(decimal.Parse(expected, CultureInfo.InvariantCulture), DefaultPlayer.Loaded().Currency));
    }

    [Theory]
    [InlineData("twelve")]
    [InlineData("1,234.5")] // group separators were never written; such a text is not trusted
    [InlineData("")]
    public void An_unreadable_decimal_falls_back_to_zero_with_an_error_and_loading_goes_on(string stored)
    {
        using var host = new TestHost();
        Prefs.SetString("Currency", stored);
        // HasRatedApp follows Currency in the key list, so reading it as true shows that loading
        // continued past the bad value.
        Prefs.SetInt("HasRatedApp", 1);
        var errors = new List<string>();
        Log.OnError = (m, _) => errors.Add(m);
        var p = DefaultPlayer.Loaded();
        // Cleared before the assertions, so a failing one does not leave this static hook behind.
        Log.OnError = null;
        Assert.Equal(0m, p.Currency);
        Assert.True(p.HasRatedApp);
        Assert.StartsWith($"couldn't read preference Currency=`{stored}`: ", Assert.Single(errors));
    }

    [Fact]
    public void An_email_with_no_value_leaves_the_stored_one_and_an_empty_one_is_written()
    {
        using var host = new TestHost();
        Prefs.SetString("Email", "kept@example.com");
        // A null email skips the write and does not delete the key, so the stored address stays.
        new DefaultPlayer { Email = null }.Save();
        Assert.Equal("kept@example.com", Prefs.GetString("Email"));
        new DefaultPlayer { Email = "" }.Save();
        Assert.True(Prefs.HasKey("Email"));
        Assert.Equal("", Prefs.GetString("Email", "absent"));
    }

    /// <summary>
    /// The rule is greater than zero, not different from zero: 3 reads as true, -1 as false.
    /// </summary>
    [Fact]
    public void A_bool_is_true_for_any_stored_int_above_zero()
    {
        using var host = new TestHost();
        Prefs.SetInt("HasToSAccepted", 3);
        Prefs.SetInt("HasRatedApp", -1);
        var p = DefaultPlayer.Loaded();
        Assert.Equal((true, false), (p.HasToSAccepted, p.HasRatedApp));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void Dates_are_written_invariant_and_old_local_forms_still_read(string culture)
    {
        var when = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        InCulture(culture, () =>
        {
            var text = PreferenceText.WriteDate(when);
            Assert.Equal("2026-03-04T05:06:07.0000000Z", text);
            Assert.Equal(when, PreferenceText.ReadDate(text));
            // The general date format drops fractions and the UTC mark. The date has whole
            // seconds, so nothing else is lost, and the kind is put back after reading.
            var old = when.ToString(CultureInfo.CurrentCulture);
            Assert.Equal(when, DateTime.SpecifyKind(PreferenceText.ReadDate(old), DateTimeKind.Utc));
        });
    }
}

public class SimpleDictTests
{
    /// <summary>
    /// Rows show the parser's leniency: "{a:1:2}" keeps only the part between the first two colons,
    /// an entry without a colon is skipped, spaces around names and values are trimmed, and braces
    /// are dropped wherever they stand.
    /// </summary>
    public static TheoryData<string?, string[]> Parses => new()
    {
        { "{a: 1, b: 2}", new[] { "a=1", "b=2" } },
        { "{}", Array.Empty<string>() },
        { "", Array.Empty<string>() },
        { null, Array.Empty<string>() },
        { "  {  }  ", Array.Empty<string>() },
        { "{a:1:2}", new[] { "a=1" } },
        { "{a: 1, nocolon, b :x}", new[] { "a=1", "b=x" } },
        { "{{a}: {1}}", new[] { "a=1" } },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void FromJson_reads_the_text_form(string? text, string[] expected)
    {
        var d = SimpleDict.FromJson(text);
        Assert.Equal(expected, d.dict.Select(kv => kv.Key + "=" + kv.Value));
        Assert.All(d.dict.Values, v => Assert.IsType<string>(v));
    }

    [Fact]
    public void ToJson_writes_entries_in_order_and_round_trips()
    {
        var d = new SimpleDict();
        d["a"] = 1;
        d["b"] = 2;
        // Entries are joined by a comma without a space, while the table above also has a space
        // there; both forms parse.
        Assert.Equal("{a: 1,b: 2}", d.ToJson());
        Assert.Equal(d.ToJson(), d.ToString());
        Assert.Equal("{}", new SimpleDict().ToJson());
        var back = SimpleDict.FromJson(d.ToJson());
        // The numbers went in as ints but came back as strings, so these getters convert text
        // here.
        Assert.Equal((1, 2L), (back.GetInt("a"), back.GetLong("b")));
    }

    [Fact]
    public void A_duplicate_key_fails_and_a_missing_key_is_an_error()
    {
        // A repeated key makes the whole parse fail; neither the first nor the last value wins.
        Assert.Throws<FormatException>(() => SimpleDict.FromJson("{a: 1, a: 2}"));
        var d = SimpleDict.FromJson("{a: 1}");
        Assert.False(d.Contains("b"));
        Assert.Throws<KeyNotFoundException>(() => d["b"]);
        Assert.Throws<KeyNotFoundException>(() => d.GetInt("b"));
    }

    [Fact]
    public void Typed_getters_convert_stored_texts()
    {
        var d = SimpleDict.FromJson("{s: 7, f: 2.5, m: 0.1, t: hello}");
        Assert.Equal((short)7, d.GetShort("s"));
        Assert.Equal(2.5f, d.GetFloat("f"));
        Assert.Equal(2.5, d.GetDouble("f"));
        Assert.Equal(0.1m, d.GetDecimal("m"));
        Assert.Equal("hello", d.GetString("t"));
        // Conversion happens on reading, so unsuitable text passes the parse and fails only when a
        // number is asked for.
        Assert.Throws<FormatException>(() => d.GetInt("t"));
    }
}

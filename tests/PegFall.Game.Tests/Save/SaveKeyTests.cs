/*
 * Checks how SaveKeys.FromSettings picks and validates the key and the IV: 16 ASCII characters
 * each, environment variables ahead of the settings file, and errors that give the setting's name
 * but not its value. The last test follows a bad key through a whole launch. The settings and
 * environment variables changed here belong to the process, so Dispose clears them after each
 * test.
 */
using PegFall.Engine;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Tests.Save;

public class SaveKeyTests : IDisposable
{
    public void Dispose()
    {
        GameSettings.Set(SaveKeys.KeySetting, null);
        GameSettings.Set(SaveKeys.IVSetting, null);
        // A null value deletes the variable; a leftover one would override the settings for later
        // tests in this process.
        Environment.SetEnvironmentVariable("PEGFALL_SAVE_KEY", null);
        Environment.SetEnvironmentVariable("PEGFALL_SAVE_IV", null);
    }

    [Fact]
    public void The_shipped_settings_hold_a_usable_pair()
    {
        var keys = SaveKeys.FromSettings();
        Assert.Equal(16, keys.key_bytes.Length);
        Assert.Equal(16, keys.IV_bytes.Length);
        Assert.DoesNotContain(keys.key, keys.ToString());
    }

    [Fact]
    public void Environment_variables_override_the_settings_file()
    {
        Environment.SetEnvironmentVariable("PEGFALL_SAVE_KEY", "EnvKey0123456789");
        Environment.SetEnvironmentVariable("PEGFALL_SAVE_IV", "EnvIV_0123456789");
        var keys = SaveKeys.FromSettings();
        Assert.Equal("EnvKey0123456789"u8.ToArray(), keys.key_bytes);
        Assert.Equal("EnvIV_0123456789"u8.ToArray(), keys.IV_bytes);
    }

    /// <summary>
    /// The key cases have 11 characters, 17 characters, 16 characters that are not all ASCII, and
    /// none; the IV cases have 2 and 17. The Cyrillic case has the right character count, so only
    /// the ASCII rule can refuse it.
    /// </summary>
    [Theory]
    [InlineData("saveKey", "PEGFALL_SAVE_KEY", "tooShortKey")]
    [InlineData("saveKey", "PEGFALL_SAVE_KEY", "seventeen chars!!")]
    [InlineData("saveKey", "PEGFALL_SAVE_KEY", "ключ-ключ-ключ-к")]
    [InlineData("saveKey", "PEGFALL_SAVE_KEY", "")]
    [InlineData("saveIV", "PEGFALL_SAVE_IV", "iv")]
    [InlineData("saveIV", "PEGFALL_SAVE_IV", "0123456789abcdef0")]
    public void A_bad_key_or_iv_is_refused_with_a_message_that_names_the_setting_not_the_value(string setting, string env, string value)
    {
        GameSettings.Set(setting, value);
        var e = Assert.Throws<SaveKeyException>(SaveKeys.FromSettings);
        Assert.Contains($"\"{setting}\"", e.Message);
        Assert.Contains(env, e.Message);
        Assert.Contains("16 ASCII characters", e.Message);
        // Short values are skipped because two letters such as "iv" can occur inside ordinary
        // words of the message.
        if (value.Length > 3) Assert.DoesNotContain(value, e.Message);
    }

    [Fact]
    public void A_bad_key_stops_the_start_and_never_shows_the_key()
    {
        const string secret = "SECRET-not-16";
        GameSettings.Set(SaveKeys.KeySetting, secret);
        using var game = new SaveFixture();
        game.Launch();
        // Extra frames show that the restore stays blocked and is not completed by a later frame.
        game.Host!.RunFrames(3);
        Assert.False(SaveManager.everythingLoaded);
        Assert.DoesNotContain("Everything Loaded", game.Names);
        Assert.Contains(game.Log, l => l.Contains("\"saveKey\"") && l.Contains("must have exactly 16"));
        Assert.DoesNotContain(game.Log, l => l.Contains(secret));
    }
}

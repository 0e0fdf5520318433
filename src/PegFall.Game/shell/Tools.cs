using System.Globalization;
using System.Text.RegularExpressions;
using PegFall.Engine.Ui;
using PegFall.Platform.Device;

namespace PegFall.Game.Shell;

/// <summary>The languages a device reports, numbered as the platform numbers them.</summary>
public enum DeviceLanguage
{
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
}

/// <summary>A decoded picture: RGBA bytes, rows from the top.</summary>
public sealed record DownloadedTexture(int Width, int Height, byte[] Rgba, string Source);

/// <summary>A picture made from a whole texture, pivoted at its centre.</summary>
public sealed record TextureSprite(DownloadedTexture Texture, UiRect Rect, Vector2 Pivot);

/// <summary>Small helpers used all over the game (class-wide).</summary>
public static class Tools
{
    static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");
    static readonly CultureInfo DeDe = CultureInfo.GetCultureInfo("de-DE");
    static readonly TimeSpan RegexLimit = TimeSpan.FromMilliseconds(250);

    // ---- money text ----

    /// <summary>The amount as "en-US" currency text: "$1,234.50".</summary>
    public static string FormatCurrency(decimal amount) => FormatCurrency(amount, EnUs);

    public static string FormatCurrency(float amount) => FormatCurrency(ToDecimal(amount), EnUs);

    public static string FormatCurrency(decimal amount, CultureInfo culture) => string.Format(culture, "{0:C}", amount);

    public static string FormatCurrency(float amount, CultureInfo culture) => FormatCurrency(ToDecimal(amount), culture);

    /// <summary>"€" picks the German format, any other symbol the American one.</summary>
    public static string FormatCurrency(decimal amount, string currencySymbol) => FormatCurrency(amount, currencySymbol == "€" ? DeDe : EnUs);

    public static string FormatCurrency(float amount, string currencySymbol) => FormatCurrency(ToDecimal(amount), currencySymbol);

    // floats too large for a decimal are clamped rather than thrown at the player's face
    static decimal ToDecimal(float amount)
    {
        if (float.IsNaN(amount)) return 0m;
        if (amount >= (float)decimal.MaxValue) return decimal.MaxValue;
        if (amount <= (float)decimal.MinValue) return decimal.MinValue;
        return (decimal)amount;
    }

    static Dictionary<string, string>? _symbols;

    /// <summary>The symbol of the first region (over all specific cultures, in the platform's order) using the ISO code; null when none does.</summary>
    public static string? GetCurrencySymbol(string isoCode)
    {
        if (string.IsNullOrEmpty(isoCode)) return null;
        var table = _symbols;
        if (table == null)
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var c in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
            {
                RegionInfo region;
                try
                {
                    region = new RegionInfo(c.Name);
                }
                catch (ArgumentException)
                {
                    continue;
                }
                table.TryAdd(region.ISOCurrencySymbol, region.CurrencySymbol);
            }
            _symbols = table;
        }
        return table.TryGetValue(isoCode, out var symbol) ? symbol : null;
    }

    // ---- e-mail ----

    const string EmailPattern =
        @"^(?("")("".+?(?<!\\)""@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))" +
        @"(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-0-9a-z]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$";

    /// <summary>
    /// Trims, turns the domain into its ASCII (IDNA) form and checks the address against the pattern; each step
    /// may take 250 ms at most. A time-out or a domain that cannot be converted gives false.
    /// </summary>
    public static bool IsValidEmailAddress(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        email = email.Trim();
        try
        {
            email = Regex.Replace(email, "(@)(.+)$", DomainMapper, RegexOptions.None, RegexLimit);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
        try
        {
            return Regex.IsMatch(email, EmailPattern, RegexOptions.IgnoreCase, RegexLimit);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }

        static string DomainMapper(Match match) => match.Groups[1].Value + new IdnMapping().GetAscii(match.Groups[2].Value);
    }

    // ---- device language ----

    static readonly string[] LanguageCodes =
    {
        "af", "ar", "eu", "by", "bg", "ca", "zh", "cs", "da", "nl", "en", "et", "fo", "fi", "fr", "de", "el", "iw",
        "hu", "is", "in", "it", "ja", "ko", "lv", "lt", "no", "pl", "pt", "ro", "ru", "sh", "sk", "sl", "es", "sv",
        "th", "tr", "uk", "vi",
    };

    /// <summary>The two-letter code of a reported language; "en" for any language outside the table.</summary>
    public static string LanguageCode(DeviceLanguage language)
    {
        var n = (int)language;
        return n >= 0 && n < LanguageCodes.Length ? LanguageCodes[n] : "en";
    }

    /// <summary>The code of the device's language (on the desktop: the user interface culture).</summary>
    public static string Get2LetterISOCodeFromSystemLanguage() => LanguageCode(LanguageOf(CultureInfo.CurrentUICulture));

    /// <summary>How the desktop reports a culture as a device language.</summary>
    public static DeviceLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        var two = culture.TwoLetterISOLanguageName;
        if (two == "zh")
        {
            if (name.Contains("Hant", StringComparison.Ordinal) || name is "zh-TW" or "zh-HK" or "zh-MO") return DeviceLanguage.ChineseTraditional;
            if (name.Contains("Hans", StringComparison.Ordinal) || name is "zh-CN" or "zh-SG") return DeviceLanguage.ChineseSimplified;
            return DeviceLanguage.Chinese;
        }
        return two switch
        {
            "af" => DeviceLanguage.Afrikaans, "ar" => DeviceLanguage.Arabic, "eu" => DeviceLanguage.Basque,
            "be" => DeviceLanguage.Belarusian, "bg" => DeviceLanguage.Bulgarian, "ca" => DeviceLanguage.Catalan,
            "cs" => DeviceLanguage.Czech, "da" => DeviceLanguage.Danish, "nl" => DeviceLanguage.Dutch,
            "en" => DeviceLanguage.English, "et" => DeviceLanguage.Estonian, "fo" => DeviceLanguage.Faroese,
            "fi" => DeviceLanguage.Finnish, "fr" => DeviceLanguage.French, "de" => DeviceLanguage.German,
            "el" => DeviceLanguage.Greek, "he" => DeviceLanguage.Hebrew, "hu" => DeviceLanguage.Hungarian,
            "is" => DeviceLanguage.Icelandic, "id" => DeviceLanguage.Indonesian, "it" => DeviceLanguage.Italian,
            "ja" => DeviceLanguage.Japanese, "ko" => DeviceLanguage.Korean, "lv" => DeviceLanguage.Latvian,
            "lt" => DeviceLanguage.Lithuanian, "nb" or "nn" or "no" => DeviceLanguage.Norwegian,
            "pl" => DeviceLanguage.Polish, "pt" => DeviceLanguage.Portuguese, "ro" => DeviceLanguage.Romanian,
            "ru" => DeviceLanguage.Russian, "sr" or "hr" or "bs" or "sh" => DeviceLanguage.SerboCroatian,
            "sk" => DeviceLanguage.Slovak, "sl" => DeviceLanguage.Slovenian, "es" => DeviceLanguage.Spanish,
            "sv" => DeviceLanguage.Swedish, "th" => DeviceLanguage.Thai, "tr" => DeviceLanguage.Turkish,
            "uk" => DeviceLanguage.Ukrainian, "vi" => DeviceLanguage.Vietnamese,
            _ => DeviceLanguage.Unknown,
        };
    }

    // ---- other apps ----

    /// <summary>Starts an installed app by package name; false (and a log line) when there is none.</summary>
    public static bool OpenApp(string bundleId)
    {
        if (DeviceServices.AppLauncher.TryOpen(bundleId, out var error)) return true;
        GameLog.Warn($"Can't open app {bundleId}: {error}");
        return false;
    }

    // ---- pictures from the web ----

    /// <summary>Largest picture download accepted.</summary>
    public const long MaxImageBytes = 4 * 1024 * 1024;
    public static readonly TimeSpan ImageTimeout = TimeSpan.FromSeconds(15);

    static HttpClient? _imageClient;
    static readonly object ImageGate = new();

    static HttpClient ImageClient
    {
        get
        {
            lock (ImageGate)
            {
                return _imageClient ??= new HttpClient { Timeout = ImageTimeout, MaxResponseContentBufferSize = MaxImageBytes };
            }
        }
    }

    /// <summary>
    /// Fetches a PNG or JPEG over http(s) and decodes it. Failures (bad address, time-out, too large, not a picture)
    /// surface as the task's error.
    /// </summary>
    public static async Task<DownloadedTexture> DownloadTextureAsync(string url, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"not an http(s) address: {url}", nameof(url));
        using var response = await ImageClient.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength is > MaxImageBytes)
            throw new InvalidDataException($"picture too large: {response.Content.Headers.ContentLength} bytes");
        var bytes = await ReadCapped(response.Content, MaxImageBytes, cancel).ConfigureAwait(false);
        return DecodeImage(bytes, uri.ToString());
    }

    /// <summary>
    /// The body, failing with <paramref name="overCap"/> (by default "picture larger than …") once it passes
    /// <paramref name="cap"/> bytes: a stated length may lie.
    /// </summary>
    internal static async Task<byte[]> ReadCapped(HttpContent content, long cap, CancellationToken cancel = default, string? overCap = null)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > cap) throw new InvalidDataException(overCap ?? $"picture larger than {cap} bytes");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Decodes PNG or JPEG bytes into RGBA.</summary>
    public static DownloadedTexture DecodeImage(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!LooksLikeImage(bytes)) throw new InvalidDataException("not a PNG or JPEG picture");
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new DownloadedTexture(img.Width, img.Height, img.Data, source);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("the picture cannot be decoded: " + e.Message, e);
        }
    }

    static bool LooksLikeImage(byte[] b) =>
        (b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') ||
        (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);

    public static TextureSprite CreateSpriteFromTexture(DownloadedTexture texture) =>
        new(texture, new UiRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public static void QuitApplication()
    {
        if (GameHost.Current is { } host) host.Quit();
        else Runtime.Current?.Quit();
    }
}

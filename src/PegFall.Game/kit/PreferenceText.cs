using System.Globalization;

namespace PegFall.Game.Kit;

/// <summary>
/// Decimals and dates as preference texts. They are written in the invariant culture, so a record saved under one
/// number format reads back under any other. Earlier builds wrote them in the device's own format ("12,5" on a
/// German device); such texts still read, because neither form ever carried group separators: the invariant form
/// is tried first, strictly, and then the device's.
/// </summary>
public static class PreferenceText
{
    const NumberStyles Strict = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    public static string WriteDecimal(decimal value) => value.ToString(CultureInfo.InvariantCulture);

    public static decimal ReadDecimal(string text)
    {
        if (decimal.TryParse(text, Strict, CultureInfo.InvariantCulture, out var v)) return v;
        if (decimal.TryParse(text, Strict, CultureInfo.CurrentCulture, out v)) return v;
        throw new FormatException($"`{text}` is not a number");
    }

    public static double ReadDouble(string text)
    {
        const NumberStyles floats = Strict | NumberStyles.AllowExponent;
        if (double.TryParse(text, floats, CultureInfo.InvariantCulture, out var v)) return v;
        if (double.TryParse(text, floats, CultureInfo.CurrentCulture, out v)) return v;
        throw new FormatException($"`{text}` is not a number");
    }

    public static string WriteDate(DateTime value) => value.ToString("o", CultureInfo.InvariantCulture);

    public static DateTime ReadDate(string text)
    {
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)) return d;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out d)) return d;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out d)) return d;
        throw new FormatException($"`{text}` is not a date and time");
    }
}

using System.Text.RegularExpressions;

namespace PegFall.Desktop.Views;

/// <summary>
/// The game writes colour tags into texts ("Get &lt;color=#e5007e&gt;30&lt;/color&gt; Plinkos"); the text renderer
/// knows colour commands instead. Anything that is not a well-formed colour tag is shown as it stands.
/// </summary>
public static partial class RichText
{
    [GeneratedRegex("<color=(#[0-9A-Fa-f]{6}(?:[0-9A-Fa-f]{2})?)>(.*?)</color>", RegexOptions.Singleline)]
    private static partial Regex ColorTag();

    // a size tag's text is drawn at the label's own size, which the window already makes large for a title
    [GeneratedRegex("<size=[0-9]{1,3}>(.*?)</size>", RegexOptions.Singleline)]
    private static partial Regex SizeTag();

    public static string ToCommands(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        if (text.Contains("<size=", StringComparison.Ordinal)) text = SizeTag().Replace(text, m => m.Groups[1].Value);
        return !text.Contains("<color=", StringComparison.Ordinal)
            ? text
            : ColorTag().Replace(text, m => "/c[" + m.Groups[1].Value + "]" + m.Groups[2].Value + "/cd");
    }
}

using System.Globalization;

namespace PegFall.Game.Shell;

/// <summary>
/// Texts of small whole numbers, each made once: countdowns change their text many times a second and come round
/// again, and a text made at every change was garbage.
/// </summary>
public static class CountTexts
{
    const int Kept = 4096;
    static readonly string?[] Texts = new string?[Kept];

    /// <summary>The number in invariant digits; numbers outside 0 to 4095 are formatted each time.</summary>
    public static string Of(int n) =>
        (uint)n < Kept ? Texts[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}

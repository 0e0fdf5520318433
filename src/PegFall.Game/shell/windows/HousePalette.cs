/*
 * Holds the shared colours as fields that are set once and not reassigned, so all readers see the
 * same values. NavyGlass and SoftWhite pass a fourth number, 230 and 215; the others pass three.
 */
namespace PegFall.Game.Shell.Windows;

/// <summary>The house colours of the heads-up display and the windows.</summary>
public static class HousePalette
{
    public static readonly Color NavyGlass = Color.FromRgb(24, 36, 84, 230);
    public static readonly Color Paper = Color.FromRgb(255, 255, 255);
    public static readonly Color Ink = Color.FromRgb(33, 43, 84);
    public static readonly Color Money = Color.FromRgb(46, 204, 113);
    public static readonly Color Token = Color.FromRgb(255, 186, 8);
    public static readonly Color Plinko = Color.FromRgb(236, 64, 122);
    public static readonly Color Sky = Color.FromRgb(79, 195, 247);
    public static readonly Color SoftWhite = Color.FromRgb(255, 255, 255, 215);
}

/*
 * Checks that RichText.ToCommands rewrites closed tags of six or eight hex digits as /c[...] and
 * /cd, keeping the digits' letter case, and returns other text, the empty string included,
 * unchanged.
 */
using PegFall.Desktop.Views;

namespace PegFall.Desktop.Tests;

public class RichTextTests
{
    [Theory]
    [InlineData("Get <color=#e5007e>30</color> Plinkos for FREE!", "Get /c[#e5007e]30/cd Plinkos for FREE!")]
    [InlineData("a <color=#1D70b7>1</color> b <color=#FF000080>2</color>", "a /c[#1D70b7]1/cd b /c[#FF000080]2/cd")]
    [InlineData("plain 0/5 text", "plain 0/5 text")]
    // not a colour tag: left for the player to read as it is
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#e5007e>unclosed", "<color=#e5007e>unclosed")]
    [InlineData("", "")]
    public void Colour_tags_become_colour_commands_and_anything_else_stays(string text, string shown) =>
        Assert.Equal(shown, RichText.ToCommands(text));
}

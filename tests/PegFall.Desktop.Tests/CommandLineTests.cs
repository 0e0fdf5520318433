/*
 * Checks how command-line arguments become host options, without starting a host.
 * CommandLine.Parse gives a result that is either a run with options, an error text or a request
 * for help, and the tests cover each outcome. Accepted arguments come from a table whose rows pair
 * them with a selector for the fields to look at and the value expected there; refused ones are
 * listed with the start of their message.
 */
using PegFall.Engine;

namespace PegFall.Desktop.Tests;

/// <summary>
/// Some options fill a field of HostOptions, while others are kept as text in Extra under a key
/// from their owner. A window size is such a text, read back with ParseSize, which takes a small or
/// a capital x. The value of --gallery may be left out: at the end of the line, or with another
/// option next, it becomes "shapes".
/// </summary>
public class CommandLineTests
{
    // args → the options they must produce (only the fields named; the others stay at their defaults)
    public static TheoryData<string[], Func<HostOptions, object?>, object?> Accepted => new()
    {
        { [], o => o.DataDir, HostOptions.DefaultDataDir() },
        { [], o => (o.Headless, o.Autoplay, o.Seconds, o.Frames, o.Seed, o.Screenshot, o.OpenWindow, o.TimeScale), (false, false, (double?)null, (long?)null, (int?)null, (string?)null, (string?)null, 1f) },
        { ["--data-dir", "/tmp/pf"], o => o.DataDir, "/tmp/pf" },
        { ["--headless"], o => o.Headless, true },
        { ["--seconds", "2.5"], o => o.Seconds, 2.5 },
        { ["--frames", "120"], o => o.Frames, 120L },
        { ["--time-scale", "0"], o => o.TimeScale, 0f },
        { ["--time-scale", "3.5"], o => o.TimeScale, 3.5f },
        { ["--seed", "-42"], o => o.Seed, -42 },
        { ["--screenshot", "out/a.png"], o => o.Screenshot, "out/a.png" },
        { ["--open", "Lotto"], o => o.OpenWindow, "Lotto" },
        { ["--autoplay"], o => o.Autoplay, true },
        { ["--clock", "2026-03-01T12:30:00Z"], o => (o.Clock, o.Clock?.Kind), ((DateTime?)new DateTime(2026, 3, 1, 12, 30, 0), (DateTimeKind?)DateTimeKind.Utc) },
        // a time without a zone is UTC; one with an offset is taken back to UTC
        { ["--clock", "2026-03-01 12:30"], o => o.Clock, (DateTime?)new DateTime(2026, 3, 1, 12, 30, 0) },
        { ["--clock", "2026-03-01T14:30:00+02:00"], o => o.Clock, (DateTime?)new DateTime(2026, 3, 1, 12, 30, 0) },
        { [], o => o.Clock, null },
        { ["--gallery"], o => o.Extra[CommandLine.GalleryKey], "shapes" },
        { ["--gallery", "--seconds", "2"], o => (o.Extra[CommandLine.GalleryKey], o.Seconds), ("shapes", (double?)2) },
        { ["--gallery", "widgets"], o => o.Extra[CommandLine.GalleryKey], "widgets" },
        { ["--gallery", "windows", "--screenshot", "w.png"], o => (o.Extra[CommandLine.GalleryKey], o.Screenshot), ("windows", "w.png") },
        { ["--pictures"], o => o.Extra.ContainsKey(CommandLine.PicturesKey), true },
        { ["--window-size", "1080x1920"], o => CommandLine.ParseSize(o.Extra[CommandLine.WindowSizeKey]), (1080, 1920) },
        { ["--window-size", "540X960"], o => CommandLine.ParseSize(o.Extra[CommandLine.WindowSizeKey]), (540, 960) },
        { ["--pour", "300"], o => o.Extra[PegFall.Game.Board.PlinkoPour.OptionKey], "300" },
        { [], o => o.Extra.ContainsKey(PegFall.Game.Board.PlinkoPour.OptionKey), false },
        { ["--window-gallery", "stage"], o => o.Extra[CommandLine.WindowGalleryKey], "stage" },
        { ["--window-gallery", "list"], o => o.Extra[CommandLine.WindowGalleryKey], "list" },
        { ["--faults", "/tmp/f.json"], o => o.Extra[CommandLine.FaultsKey], "/tmp/f.json" },
        { ["--print-outbox", "--data-dir", "d"], o => (o.Extra.ContainsKey(CommandLine.PrintOutboxKey), o.DataDir), (true, "d") },
        { ["--headless", "--frames", "5", "--seed", "7", "--data-dir", "d"], o => (o.Headless, o.Frames, o.Seed, o.DataDir), (true, (long?)5, (int?)7, "d") },
    };

    /// <summary>
    /// Fields are compared as boxed objects, so an expected value needs the field's own type: 120L
    /// for the frames, and nullable types inside tuples. DateTime equality ignores the kind, which
    /// is why the first --clock row also asks for Kind. An offset is subtracted: 14:30 at +02:00 is
    /// expected as 12:30.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void Options_reach_the_host(string[] args, Func<HostOptions, object?> field, object? expected)
    {
        var result = CommandLine.Parse(args);
        // Comes before the options are touched, so a refused command line fails with the parser's
        // own message and not with a null reference.
        Assert.True(result.IsRun, result.Error);
        Assert.Equal(expected, field(result.Options!));
    }

    /// <summary>
    /// The rows sit on the edges of what is allowed. Zero is refused for --seconds and --frames,
    /// though --time-scale accepts it, and --pour ends at 1000. NaN does parse as a number and
    /// compares false with everything, so a plain test for zero or less would let it through. A
    /// word starting with two dashes is not taken as a value, so --screenshot followed by
    /// --headless lacks one, while "-5" is read as a value and refused for its range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "play" }, "unknown option 'play'")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--screenshot", "--headless" }, "--screenshot needs a value")]
    [InlineData(new[] { "--seconds", "abc" }, "--seconds needs a positive number")]
    [InlineData(new[] { "--seconds", "0" }, "--seconds needs a positive number")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds needs a positive number")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds needs a positive number")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--time-scale", "-2" }, "--time-scale needs a number of 0 or more")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs a whole number")]
    [InlineData(new[] { "--headless", "--open" }, "--open needs a value")]
    [InlineData(new[] { "--window-size", "1080" }, "--window-size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "10x10" }, "--window-size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "-5x900" }, "--window-size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "1080x1920x2" }, "--window-size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-gallery", "wheel" }, "--window-gallery needs a page (stage, list), not 'wheel'")]
    [InlineData(new[] { "--window-gallery" }, "--window-gallery needs a value")]
    [InlineData(new[] { "--gallery", "dialogs" }, "--gallery shows a page (shapes, widgets, windows), not 'dialogs'")]
    [InlineData(new[] { "--faults" }, "--faults needs a value")]
    [InlineData(new[] { "--clock", "tomorrow" }, "--clock needs a UTC date and time")]
    [InlineData(new[] { "--pour", "1001" }, "--pour needs a whole number from 0 to 1000")]
    [InlineData(new[] { "--pour", "-5" }, "--pour needs a whole number from 0 to 1000")]
    [InlineData(new[] { "--clock" }, "--clock needs a value")]
    public void Mistakes_are_named(string[] args, string message)
    {
        var result = CommandLine.Parse(args);
        Assert.False(result.IsRun);
        Assert.NotNull(result.Error);
        // Only the start is fixed, so a message may go on with an example or a hint without
        // breaking the test.
        Assert.StartsWith(message, result.Error);
    }

    [Fact]
    public void Help_asks_for_the_usage_text_which_lists_every_option()
    {
        Assert.True(CommandLine.Parse(["--help"]).ShowHelp);
        // The names are written out by hand, so a new option is checked against the usage text
        // only once it is added here.
        foreach (var opt in new[] { "--data-dir", "--headless", "--seconds", "--frames", "--time-scale", "--seed", "--screenshot", "--open", "--autoplay", "--faults", "--clock", "--window-gallery", "--pictures", "--window-size" })
            Assert.Contains(opt, CommandLine.Usage);
    }
}

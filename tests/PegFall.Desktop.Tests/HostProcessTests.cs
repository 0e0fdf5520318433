/*
 * Launches the built program through DesktopProcess, in a window, headless or from a shell script,
 * and checks what an outside caller can see: the exit code, standard error, the JSON summary line
 * on standard output, the log and the screenshot's pixels. Exit code 0 stands for a clean run, 1
 * for content that cannot be read or a screenshot that cannot be saved, and 2 for a wrong command
 * line. Where a run needs folders, the test makes temporary ones, so runs do not share saved
 * state. Clicks and focus changes come from xdotool inside the scripts.
 */
using System.Text.Json;

namespace PegFall.Desktop.Tests;

/// <summary>The built host program, run as a player or a script would run it.</summary>
public class HostProcessTests
{
    static JsonElement Summary(ProcessResult run)
    {
        // The line is null when the program printed no summary, and the assertion then shows the
        // whole run instead of a parse error.
        var line = run.SummaryLine;
        Assert.True(line != null, "no summary line on standard output:\n" + run);
        using var doc = JsonDocument.Parse(line!);
        // Clone is needed because the element refers to the document's memory, which is released
        // when this method returns.
        return doc.RootElement.GetProperty("summary").Clone();
    }

    [Fact]
    public void Window_runs_the_game_saves_a_screenshot_and_prints_the_summary()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var run = DesktopProcess.RunInWindow(["--seconds", "4", "--screenshot", shot, "--data-dir", dir.File("data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "no screenshot written\n" + run);
        var png = Png.Read(shot);
        // With no size asked for, the picture has the size of the virtual screen.
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Guards against a window that opens and saves a file but draws next to nothing.
        Assert.True(png.DistinctColours() >= 16, $"the screenshot is (nearly) blank: {png.DistinctColours()} colours");
        var summary = Summary(run);
        Assert.True(summary.GetProperty("frames").GetInt64() > 0);
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "logs", "pegfall.log")), "the log did not go to the data folder");
    }

    [Fact]
    public void A_large_window_draws_the_board_at_its_own_scale_as_sharp_as_a_small_one()
    {
        using var dir = new TempDir();
        var small = dir.File("small.png");
        var large = dir.File("large.png");
        // nine seconds: past the first launch's tutorial screens and the party-time pop-up that follows them
        var runSmall = DesktopProcess.RunInWindow(["--seconds", "9", "--autoplay", "--seed", "3", "--screenshot", small, "--data-dir", dir.File("a")]);
        // Seed, autoplay and duration match the small run, so both pictures should show a
        // comparable board. The separate data folder makes this a first launch too, with the same
        // opening screens.
        var runLarge = DesktopProcess.RunInWindow(["--seconds", "9", "--autoplay", "--seed", "3", "--window-size", "1080x1920", "--screenshot", large, "--data-dir", dir.File("b")]);
        Assert.True(runSmall.ExitCode == 0, runSmall.ToString());
        Assert.True(runLarge.ExitCode == 0, runLarge.ToString());

        var big = Png.Read(large);
        Assert.Equal((1080, 1920), (big.Width, big.Height));
        var summary = Summary(runLarge);
        // 1080 / 540 and 1920 / 960 both give 2, so the scale is exact and needs no tolerance.
        Assert.Equal(2.0, summary.GetProperty("renderScale").GetDouble());
        Assert.Equal(1, summary.GetProperty("atlasBuilds").GetInt32()); // once for the window size, not per frame

        // the strongest steps between neighbouring pixels over the pegs: a 540×960 picture blown up to twice its
        // size would have them about halved; drawn at the window's scale they stay as steep as in the small window
        var sharpSmall = SteepestSteps(Png.Read(small), 1);
        var sharpLarge = SteepestSteps(big, 2);
        // A picture blown up from the small size would come out near 0.5 of the small window's
        // value; 0.8 rejects that and leaves room for small differences between the two runs.
        Assert.True(sharpLarge > 0.8 * sharpSmall, $"the large window is blurred: steepest steps {sharpLarge:0.0} against {sharpSmall:0.0}");
    }

    /// <summary>Mean of the top 2 % of horizontal brightness steps in the peg field (virtual rows 180 to 680).</summary>
    static double SteepestSteps(Png png, int scale)
    {
        var steps = new List<int>();
        // Rows advance by the scale, so both sizes sample the same 500 virtual rows, while columns
        // are read one by one because sharpness shows only between true neighbours. The column
        // limit stops one short so that x + 1 stays inside the field.
        for (var y = 180 * scale; y < 680 * scale; y += scale)
            for (var x = 20 * scale; x < 520 * scale - 1; x++)
            {
                var a = png[x, y];
                var b = png[x + 1, y];
                // Adds up the three channels, so a step ranges from 0 to 765. The absolute value
                // counts an edge the same from dark to light as from light to dark.
                steps.Add(Math.Abs(a.R + a.G + a.B - b.R - b.G - b.B));
            }
        steps.Sort();
        // The list is in ascending order, so skipping 98 % leaves the steepest steps. At scale 1
        // there are 500 × 499 = 249,500 steps, of which 244,510 are skipped and 4,990 averaged.
        // Flat areas would otherwise swamp the edges.
        return steps.Skip(steps.Count * 98 / 100).Average();
    }

    [Fact]
    public void Without_a_sound_device_the_terminal_gets_one_line_and_none_of_the_sound_library_s_own()
    {
        using var dir = new TempDir();
        // whatever this machine has, the sound library is sent to a card that is not there
        var noCard = new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "alsa", ["ALSA_CARD"] = "pegfall-no-such-card" };
        var run = DesktopProcess.RunInWindow(["--frames", "30", "--data-dir", dir.File("data")], noCard);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Single demands exactly one match, so both a missing notice and a repeated one fail.
        Assert.Single(lines, l => l.StartsWith("No sound device; playing without sound (", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AL lib", StringComparison.Ordinal));
        Assert.DoesNotContain("see console output", run.Stderr);
    }

    [Theory]
    [InlineData("540x960")]
    [InlineData("1080x1920")] // widgets drawn at twice the scale still take the click where they are shown
    public void A_window_control_takes_the_click_at_any_window_size(string size)
    {
        DesktopProcess.RequireXdotool("clicks");
        using var dir = new TempDir();
        // the settings window's sound switch, on the 540×960 screen
        const int sx = 410, sy = 345;
        // Both sizes use the same virtual point. In the 1080x1920 window, (410, 345) lies at
        // window pixel (820, 690), so the test fails if the game does not scale the pointer back.
        var script = DesktopProcess.WindowScript($"--open Settings --window-size {size} --seconds 8 --data-dir '{dir.File("data")}'", "5",
            DesktopProcess.ClickAt(sx, sy));
        var run = DesktopProcess.RunScriptInWindow(script);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The saved setting proves that the click reached the switch and turned the sound off,
        // without reading any pixels.
        Assert.Contains("Saving settings data: soundFalse", run.Stderr);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_after_a_clean_quit()
    {
        using var dir = new TempDir();
        // A plain file stands where the path needs a folder, so the screenshot cannot be created
        // there, whatever rights the user has.
        File.WriteAllText(dir.File("not-a-folder"), "");
        var shot = Path.Combine(dir.File("not-a-folder"), "shot.png");
        var run = DesktopProcess.RunInWindow(["--gallery", "--frames", "10", "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("the screenshot was not saved", run.Stderr);
        // All ten frames ran and the summary was still printed, so the failed save changes the
        // exit code without cutting the run short.
        Assert.Equal(10, Summary(run).GetProperty("frames").GetInt64());
    }

    [Fact]
    public void Gallery_draws_each_thing_where_it_belongs_and_nothing_hidden()
    {
        using var dir = new TempDir();
        var shot = dir.File("gallery.png");
        var run = DesktopProcess.RunInWindow(["--gallery", "--seconds", "2", "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(shot);

        var bg = Rgb(Gallery.Background);
        // Each entry is a point in the screenshot and the colour wanted there. The circle and the
        // green box are both probed 39 pixels left of and above their centres, about 55 away in a
        // straight line: the circle must show background there and the box its own colour, which
        // tells the two shapes apart. The bar is read at a quarter and three quarters of its
        // width, on either side of the half mark. For the half-transparent group, white over (16,
        // 18, 26) gives (255 + 16) / 2 = 135.5, hence 136, and likewise 137 and 141.
        var checks = new List<(string What, int X, int Y, (int, int, int) Want)>
        {
            ("red circle, centre", Gallery.ToScreen(Gallery.RedCircle).X, Gallery.ToScreen(Gallery.RedCircle).Y, (220, 40, 40)),
            ("red circle, outside its corner", Gallery.ToScreen(Gallery.RedCircle).X - 39, Gallery.ToScreen(Gallery.RedCircle).Y - 39, bg),
            ("green box, inside its corner", Gallery.ToScreen(Gallery.GreenBox).X - 39, Gallery.ToScreen(Gallery.GreenBox).Y - 39, (40, 200, 60)),
            ("blue rounded box, centre", Gallery.ToScreen(Gallery.BlueRoundedBox).X, Gallery.ToScreen(Gallery.BlueRoundedBox).Y, (50, 90, 230)),
            ("blue rounded box, cut corner", Gallery.ToScreen(Gallery.BlueRoundedBox).X - 40, Gallery.ToScreen(Gallery.BlueRoundedBox).Y - 40, bg),
            ("yellow ring, hole", Gallery.ToScreen(Gallery.YellowRing).X, Gallery.ToScreen(Gallery.YellowRing).Y, bg),
            ("yellow ring, rim", Gallery.ToScreen(Gallery.YellowRing).X - 37, Gallery.ToScreen(Gallery.YellowRing).Y, (240, 210, 30)),
            ("hidden shape", Gallery.ToScreen(Gallery.HiddenSpot).X, Gallery.ToScreen(Gallery.HiddenSpot).Y, bg),
            ("inactive object", Gallery.ToScreen(Gallery.InactiveSpot).X, Gallery.ToScreen(Gallery.InactiveSpot).Y, bg),
            ("disabled renderer", Gallery.ToScreen(Gallery.DisabledSpot).X, Gallery.ToScreen(Gallery.DisabledSpot).Y, bg),
            ("shape in a transparent group", Gallery.ToScreen(Gallery.TransparentGroupSpot).X, Gallery.ToScreen(Gallery.TransparentGroupSpot).Y, bg),
            ("panel, rounded corner left out", (int)Gallery.Panel.X + 1, (int)Gallery.Panel.Y + 1, bg),
            ("panel, inside", (int)(Gallery.Panel.X + Gallery.Panel.W) - 30, (int)(Gallery.Panel.Y + Gallery.Panel.H) - 8, (16, 18, 26)),
            ("bar, filled half", (int)(Gallery.Bar.X + Gallery.Bar.W * 0.25f), (int)(Gallery.Bar.Y + Gallery.Bar.H / 2), (255, 200, 0)),
            ("bar, empty half", (int)(Gallery.Bar.X + Gallery.Bar.W * 0.75f), (int)(Gallery.Bar.Y + Gallery.Bar.H / 2), (16, 18, 26)),
            // white at half opacity over the panel colour
            ("half-transparent group", (int)(Gallery.HalfGroupImage.X + 20), (int)(Gallery.HalfGroupImage.Y + 20), (136, 137, 141)),
            ("button, not clicked", (int)Gallery.Button.X + 20, (int)Gallery.Button.Y + 12, Rgb(Gallery.ButtonColor)),
        };
        // Gathers the mismatches before asserting, so one run reports every wrong spot with its
        // position and both colours.
        var wrong = checks
            .Select(c => (c.What, c.X, c.Y, c.Want, Got: png[c.X, c.Y]))
            .Where(c => !Near(c.Got, c.Want))
            .Select(c => $"{c.What} at ({c.X},{c.Y}): want {c.Want}, got ({c.Got.R},{c.Got.G},{c.Got.B})")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Nobody clicks in this run, so a count above zero would mean a press was made up.
        Assert.Equal(0, Summary(run).GetProperty("galleryClicks").GetInt32());
    }

    [Fact]
    public void A_click_in_the_window_presses_the_button_under_it()
    {
        DesktopProcess.RequireXdotool("clicks");
        using var dir = new TempDir();
        var shot = dir.File("clicked.png");
        // The click goes to the middle of the button, while the colour is read near its top left
        // corner, at the spot where the gallery test expects the unpressed colour.
        var cx = (int)(Gallery.Button.X + Gallery.Button.W / 2);
        var cy = (int)(Gallery.Button.Y + Gallery.Button.H / 2);
        // the window opens in the virtual screen's shape, so a virtual pixel is a window pixel scaled
        var script = DesktopProcess.WindowScript($"--gallery --seconds 6 --screenshot '{shot}' --data-dir '{dir.File("data")}'", "2",
            DesktopProcess.ClickAt(cx, cy));
        var run = DesktopProcess.RunScriptInWindow(script);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Exactly one, so a click that is counted twice, for instance on press and again on
        // release, fails.
        Assert.Equal(1, Summary(run).GetProperty("galleryClicks").GetInt32());
        var png = Png.Read(shot);
        var got = png[(int)Gallery.Button.X + 20, (int)Gallery.Button.Y + 12];
        Assert.True(Near(got, Rgb(Gallery.ButtonPressedColor)), $"the button did not change colour: ({got.R},{got.G},{got.B})");
    }

    [Fact]
    public void Losing_focus_sends_the_game_to_the_background_where_it_stands_still()
    {
        DesktopProcess.RequireXdotool("moves the focus");
        // Two games run at the same time here, so each gets its own data folder.
        using var a = new TempDir();
        using var b = new TempDir();
        // a second game window takes the focus for three seconds, then the first gets it back
        var script = $"""
            set -eu
            dotnet "$DLL" --seconds 9 --data-dir '{a.Path}' &
            first=$!
            wa=$(xdotool search --sync --onlyvisible --pid "$first" | tail -1)
            xdotool windowfocus --sync "$wa"
            sleep 2
            dotnet "$DLL" --seconds 5 --data-dir '{b.Path}' >/dev/null 2>&1 &
            second=$!
            wb=$(xdotool search --sync --onlyvisible --pid "$second" | tail -1)
            xdotool windowfocus --sync "$wb"
            sleep 3
            xdotool windowfocus --sync "$wa"
            wait "$first"
            wait "$second"
            """;
        // Only the first game's output is kept; the second one's goes to /dev/null, so the summary
        // found below belongs to the first. Under set -e, a failing exit code from either wait
        // fails the script.
        var run = DesktopProcess.RunScriptInWindow(script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = Summary(run);
        // Going to the second window and coming back is one stay in the background.
        Assert.Equal(1, summary.GetProperty("timesInBackground").GetInt32());
        // nine seconds open, about three of them in the background: the game's clock ran for the rest only
        Assert.InRange(summary.GetProperty("gameSeconds").GetDouble(), 1.0, 8.0);
    }

    [Fact]
    public void Headless_runs_the_asked_number_of_frames_and_prints_the_summary()
    {
        using var dir = new TempDir();
        var run = DesktopProcess.RunHeadless(["--headless", "--frames", "120", "--data-dir", dir.Path]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(120, Summary(run).GetProperty("frames").GetInt64());
        // Standard output holds the summary line and nothing else, so a script can parse it as it
        // is.
        Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Headless_with_a_screenshot_says_it_needs_the_window_and_still_runs()
    {
        using var dir = new TempDir();
        var shot = dir.File("never.png");
        var run = DesktopProcess.RunHeadless(["--headless", "--seconds", "0.5", "--screenshot", shot, "--data-dir", dir.Path]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("screenshot needs the window", run.Stderr);
        Assert.False(File.Exists(shot));
        // Half a second makes 30 frames, so a headless run counts 60 frames to the second.
        Assert.Equal(30, Summary(run).GetProperty("frames").GetInt64());
    }

    /// <summary>
    /// Run both ways because the script differs only in the --headless option, and the signal has
    /// to end either kind of run.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kill_quits_cleanly_with_the_summary(bool headless)
    {
        using var dir = new TempDir();
        // no time limit: only the signal ends the run
        var script = $$"""
            set -eu
            dotnet "$DLL" {{(headless ? "--headless" : "")}} --data-dir '{{dir.Path}}' &
            pid=$!
            sleep 3
            kill -TERM "$pid"
            wait "$pid"
            """;
        var run = headless ? DesktopProcess.RunScript(script) : DesktopProcess.RunScriptInWindow(script);
        // The script ends with wait, which returns the game's own exit code. A process that the
        // signal killed outright would give 128 + 15 = 143 here, so 0 means the game handled it
        // and quit by itself.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Summary(run).GetProperty("frames").GetInt64() > 0);
    }

    [Fact]
    public void An_unknown_option_prints_the_usage_and_exits_2()
    {
        var run = DesktopProcess.RunHeadless(["--headless", "--fly"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown option '--fly'", run.Stderr);
        Assert.Contains("Usage:", run.Stderr);
        // The options are refused before a game runs, so there is nothing to sum up.
        Assert.Null(run.SummaryLine);
    }

    [Theory]
    [InlineData("settings.json", "{ \"timeUrl\": ", "settings.json is not valid JSON")]
    [InlineData("chances-pegs.json", "[1, 2", "Bad content file")]
    [InlineData("chances-wheel.json", null, "chances-wheel.json: the file is missing")]
    [InlineData("chances-bottles.json", """{ "withoutMoney": { "of": "BottlePrizeType", "choices": ["GiveTokens250", "GiveTokens500"], "probabilities": [5, -1] } }""",
        "chances-bottles.json, table \"withoutMoney\": probabilities[1] is -1; weights must be 0 or more.")]
    public void Unreadable_content_stops_the_start_with_its_message_and_exit_1(string file, string? text, string message)
    {
        using var content = new TempDir();
        using var data = new TempDir();
        var shipped = Path.Combine(Path.GetDirectoryName(DesktopProcess.DllPath)!, "content");
        // Works on a copy, so the content beside the built program stays intact for other tests.
        // GetFiles lists only the top folder, so subfolders are not copied.
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, content.File(Path.GetFileName(f)));
        // A null text stands for a missing file: the copy is deleted instead of overwritten.
        if (text == null) File.Delete(content.File(file));
        else File.WriteAllText(content.File(file), text);

        // The environment variable points the program at the damaged copy.
        var run = DesktopProcess.RunHeadless(["--headless", "--frames", "5", "--data-dir", data.Path],
            new Dictionary<string, string> { ["PEGFALL_CONTENT_DIR"] = content.Path });
        Assert.True(run.ExitCode == 1, run.ToString());
        // The message has to name the actual trouble, down to the table and index for a bad
        // weight, because whoever edits the content has only this to go by.
        Assert.Contains(message, run.Stderr);
        Assert.Null(run.SummaryLine);
    }

    // The window reads the content while its graphics device is made and starts the game only then: a content file
    // that turns out broken must still close it before it shows, with the content's message (not the missing art's:
    // the copied folder has no pictures either), exit 1 and no summary.
    [Theory]
    [InlineData("settings.json", "[\"saveKey\"]", "must hold one object of settings")]
    [InlineData("chances-pegs.json", "[1, 2", "Bad content file")]
    public void Unreadable_content_closes_the_window_before_it_shows_with_its_message_and_exit_1(string file, string text, string message)
    {
        using var content = new TempDir();
        using var data = new TempDir();
        var shipped = Path.Combine(Path.GetDirectoryName(DesktopProcess.DllPath)!, "content");
        // Copies the content files but no subfolders, then spoils one, so a start that went on
        // past the bad file would run into the missing pictures next.
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, content.File(Path.GetFileName(f)));
        File.WriteAllText(content.File(file), text);
        var shot = data.File("shot.png");

        var run = DesktopProcess.RunInWindow(["--seconds", "3", "--screenshot", shot, "--data-dir", data.Path],
            new Dictionary<string, string> { ["PEGFALL_CONTENT_DIR"] = content.Path });

        Assert.True(run.ExitCode == 1, run.ToString());
        // The general line says which stage failed, and the message checked after it says what is
        // wrong in the file.
        Assert.Contains("the game's content could not be read", run.Stderr);
        Assert.Contains(message, run.Stderr);
        Assert.DoesNotContain("art could not be read", run.Stderr);
        // Lines of a .NET stack trace begin this way, so this demands a plain message and no
        // exception dump.
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Null(run.SummaryLine);
        Assert.False(File.Exists(shot), "a frame was drawn");
        // Reading the log also requires that it exists, so a start that fails this early must
        // still have written one.
        Assert.DoesNotContain("First frame drawn", File.ReadAllText(Path.Combine(data.Path, "logs", "pegfall.log")));
    }

    /// <summary>
    /// Turns channels from 0 to 1 into the 0 to 255 scale of the screenshot, rounding to the
    /// nearest: 0.5 becomes 127.5 and then 128. Alpha is dropped.
    /// </summary>
    static (int, int, int) Rgb(PegFall.Engine.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>
    /// Compares channel by channel with the limit included: at the default tolerance a wanted 136
    /// accepts 130 to 142. One channel too far off is enough to fail. Alpha is ignored, and the
    /// subtraction is done in int, so a byte below the wanted value does not wrap round.
    /// </summary>
    static bool Near((byte R, byte G, byte B, byte A) got, (int R, int G, int B) want, int tolerance = 6) =>
        Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;
}

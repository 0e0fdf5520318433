using System.Text.Json;
using PegFall.Desktop.Views;

namespace PegFall.Desktop.Tests;

/// <summary>The window gallery's pages, run in a window: what a stage and a growing list look like to a player.</summary>
public class WindowGalleryTests
{
    static JsonElement Figures(ProcessResult run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        var line = run.SummaryLine;
        Assert.True(line != null, "no summary line on standard output:\n" + run);
        using var doc = JsonDocument.Parse(line!);
        return doc.RootElement.GetProperty("summary").GetProperty("windowGallery").Clone();
    }

    static (int X, int Y, int W, int H) Rect(JsonElement figures, string name)
    {
        var r = figures.GetProperty(name).EnumerateArray().Select(v => (int)MathF.Round(v.GetSingle())).ToArray();
        return (r[0], r[1], r[2], r[3]);
    }

    // the prize pop-up is modal, so the wheel is seen through the dim it lays over the windows below
    static readonly (int R, int G, int B)[] Wheel = WindowGallery.WheelColors
        .Select(c => (Dimmed(c.R, HouseStyle.Dim.R), Dimmed(c.G, HouseStyle.Dim.G), Dimmed(c.B, HouseStyle.Dim.B))).ToArray();

    static int Dimmed(float channel, byte dimPremultiplied) =>
        (int)MathF.Round(dimPremultiplied + channel * 255 * (1 - HouseStyle.Dim.A / 255f));

    /// <summary>Which wheel colour the pixel is, or -1.</summary>
    static int WheelColour(Png png, int x, int y)
    {
        var p = png[x, y];
        for (var i = 0; i < Wheel.Length; i++)
            if (Math.Abs(p.R - Wheel[i].R) <= 4 && Math.Abs(p.G - Wheel[i].G) <= 4 && Math.Abs(p.B - Wheel[i].B) <= 4) return i;
        return -1;
    }

    [Fact]
    public void The_wheel_turns_inside_its_window_clipped_to_its_stage_and_under_the_pop_up()
    {
        using var dir = new TempDir();
        var shot = dir.File("stage.png");
        var run = DesktopProcess.RunInWindow(["--window-gallery", "stage", "--seconds", "3", "--screenshot", shot, "--data-dir", dir.File("data")]);
        var figures = Figures(run);
        var stage = Rect(figures, "stageRect");
        var popup = Rect(figures, "popupRect");
        Assert.Equal((WindowGallery.StagePixels, WindowGallery.StagePixels), (stage.W, stage.H));
        Assert.True(figures.GetProperty("popupShown").GetBoolean());
        // the pop-up lies across the middle of the stage
        Assert.True(popup.Y > stage.Y + 10 && popup.Y + popup.H < stage.Y + stage.H - 10, $"pop-up {popup} does not cross stage {stage}");
        var png = Png.Read(shot);

        // above the pop-up, inside the stage: the wheel, in more than one of its colours
        var seen = new HashSet<int>();
        var wheelPixels = 0;
        for (var y = stage.Y + 2; y < popup.Y - 2; y++)
            for (var x = stage.X + 2; x < stage.X + stage.W - 2; x++)
                if (WheelColour(png, x, y) is >= 0 and var c)
                {
                    seen.Add(c);
                    wheelPixels++;
                }
        Assert.True(seen.Count >= 2 && wheelPixels > stage.W * (popup.Y - stage.Y) / 3, $"the wheel is not drawn in its stage: {wheelPixels} pixels in {seen.Count} colours");

        // under the pop-up's card (its frame's top band is the title ribbon's, clear beside it): none of it
        for (var y = popup.Y + 40; y < popup.Y + popup.H - 8; y++)
            for (var x = Math.Max(popup.X, stage.X) + 8; x < Math.Min(popup.X + popup.W, stage.X + stage.W) - 8; x++)
                Assert.True(WheelColour(png, x, y) < 0, $"the wheel shows through the pop-up at ({x},{y})");

        // the wheel is wider than its stage, and nothing of it is drawn beside the stage
        Assert.True(WindowGallery.WheelRadius * WindowGallery.StagePixelsPerUnit > WindowGallery.StagePixels / 2f);
        foreach (var x in new[] { stage.X - 3, stage.X + stage.W + 2 })
            for (var y = stage.Y; y < stage.Y + stage.H; y++)
                Assert.True(WheelColour(png, x, y) < 0, $"the wheel is not clipped at ({x},{y})");
    }

    [Fact]
    public void A_full_screen_list_scrolled_halfway_keeps_its_place_while_rows_arrive_and_the_window_is_not_rebuilt()
    {
        using var dir = new TempDir();
        var shot = dir.File("list.png");
        var run = DesktopProcess.RunInWindow(["--window-gallery", "list", "--seconds", "4", "--screenshot", shot, "--data-dir", dir.File("data")]);
        var f = Figures(run);
        Assert.Equal((0, 0, 540, 960), Rect(f, "windowRect"));

        var additions = f.GetProperty("additions").GetInt32();
        Assert.True(additions >= 3, $"only {additions} additions");
        Assert.Equal(f.GetProperty("rowsWhenAdding").GetInt32() + additions * WindowGallery.RowsPerAddition, f.GetProperty("rows").GetInt32());
        var offsetBefore = f.GetProperty("offsetWhenAdding").GetSingle();
        var rangeBefore = f.GetProperty("rangeWhenAdding").GetSingle();
        Assert.InRange(offsetBefore, rangeBefore / 2f - 2f, rangeBefore / 2f + 2f);
        // the list grew under the player's eyes, and stayed where it was
        Assert.True(f.GetProperty("range").GetSingle() > rangeBefore + 100f);
        Assert.Equal(offsetBefore, f.GetProperty("offset").GetSingle(), 1f);
        // only the list was rebuilt: the window did not pop in again
        Assert.Equal(0, f.GetProperty("viewsBuiltWhileAdding").GetInt32());
        Assert.Equal(additions, f.GetProperty("listRebuildsWhileAdding").GetInt32());
        Assert.True(Png.Read(shot).DistinctColours() >= 16);
    }

    [Fact]
    public void Typing_goes_on_in_the_window_and_in_its_list_while_the_list_receives_rows()
    {
        DesktopProcess.RequireXdotool("types");
        using var dir = new TempDir();
        // where the two text boxes are laid out (the list scrolled halfway), from a short run of the same page
        var first = Figures(DesktopProcess.RunInWindow(["--window-gallery", "list", "--seconds", "1", "--data-dir", dir.File("first")]));
        var search = Rect(first, "searchRect");
        var note = Rect(first, "noteRect");
        Assert.True(search.W > 100 && search.H > 20, $"no search box laid out: {search}");
        Assert.True(note.W > 100 && note.Y > search.Y + search.H && note.Y + note.H < 960, $"the list's text box is not in view: {note}");
        string Click((int X, int Y, int W, int H) r) => DesktopProcess.ClickAt(r.X + r.W / 2, r.Y + r.H / 2, "0.1") + "; sleep 0.3";
        var script = DesktopProcess.WindowScript($"--window-gallery list --seconds 8 --data-dir '{dir.File("data")}'", "1.5",
            Click(search), "xdotool type --delay 400 'plinko'", Click(note), "xdotool type --delay 400 'pegs'");
        var f = Figures(DesktopProcess.RunScriptInWindow(script));
        // each box took every letter, over seconds in which rows kept arriving: neither lost its focus
        Assert.Equal("plinko", f.GetProperty("searchText").GetString());
        Assert.Equal("pegs", f.GetProperty("noteText").GetString());
        Assert.True(f.GetProperty("additions").GetInt32() >= 10, "rows did not keep arriving while typing");
        Assert.Equal(0, f.GetProperty("viewsBuiltWhileAdding").GetInt32());
    }
}

/// <summary>The --gallery pages of widgets and of the game's windows.</summary>
public class GalleryPageTests
{
    [Fact]
    public void The_window_tour_opens_every_window_of_the_game_in_turn()
    {
        using var dir = new TempDir();
        var run = DesktopProcess.RunHeadless(["--gallery", "windows", "--seconds", "600", "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var doc = JsonDocument.Parse(run.SummaryLine!);
        var tour = doc.RootElement.GetProperty("summary").GetProperty("galleryWindows");
        var windows = tour.GetProperty("windows").GetInt32();
        // the kit's dialogs, the partner, wallet and payout windows, the tutorial screens, the board's sights
        Assert.True(windows >= 55, $"only {windows} windows");
        Assert.Equal(windows, tour.GetProperty("opened").GetInt32());
        Assert.Equal(0, tour.GetProperty("notOpened").GetArrayLength());
    }

    [Fact]
    public void An_empty_text_box_shows_its_hint_and_a_list_lies_on_a_flat_ground()
    {
        using var dir = new TempDir();
        var shot = dir.File("widgets.png");
        var run = DesktopProcess.RunInWindow(["--gallery", "widgets", "--seconds", "2", "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var doc = JsonDocument.Parse(run.SummaryLine!);
        var rects = doc.RootElement.GetProperty("summary").GetProperty("widgetGallery");
        int[] Rect(string id) => rects.GetProperty(id).EnumerateArray().Select(v => (int)MathF.Round(v.GetSingle())).ToArray();
        var png = Png.Read(shot);

        // the field is the lower 46 pixels of the box (its caption above); the hint is grey ink on its white
        var box = Rect("empty");
        var inked = 0;
        for (var y = box[1] + box[3] - 40; y < box[1] + box[3] - 6; y++)
            for (var x = box[0] + 10; x < box[0] + box[2] / 2; x++)
                if (png[x, y] is var p && p.R < 200 && Math.Abs(p.R - p.B) < 40) inked++;
        Assert.True(inked > 40, $"no hint text in the empty box {string.Join(",", box)} ({inked} inked pixels)");

        // down the list's left margin, beside its rows: one colour from top to bottom, no lighter band at the top
        var list = Rect("list");
        var ground = Enumerable.Range(list[1] + 14, list[3] - 28).Select(y => png[list[0] + 4, y]).ToList();
        var top = ground[0];
        Assert.All(ground, p => Assert.True(Math.Abs(p.R - top.R) + Math.Abs(p.G - top.G) + Math.Abs(p.B - top.B) <= 9,
            $"the list's ground changes from {top} to {p}"));
    }
}

/// <summary>Typing as quickly as a player types: every letter, every Backspace and one Enter arrive.</summary>
public class QuickTypingTests
{
    [Fact]
    public void Quick_typing_keeps_every_letter_and_every_Backspace_and_one_Enter_submits()
    {
        if (DesktopProcess.FindOnPath("xdotool") == null)
            Assert.Fail("xdotool is not installed: this test types with it (apt-get install -y xdotool; .ci/run installs it).");
        using var dir = new TempDir();
        var first = DesktopProcess.RunInWindow(["--gallery", "widgets", "--seconds", "1", "--data-dir", dir.File("first")]);
        using var layout = JsonDocument.Parse(first.SummaryLine!);
        var box = layout.RootElement.GetProperty("summary").GetProperty("widgetGallery").GetProperty("empty")
            .EnumerateArray().Select(v => (int)MathF.Round(v.GetSingle())).ToArray();
        // the field is the box's lower part (its caption above); 30 ms a key, quicker than one frame of the game
        var script = $"""
            set -eu
            dotnet "$DLL" --gallery widgets --seconds 7 --data-dir '{dir.File("data")}' &
            pid=$!
            w=$(xdotool search --sync --onlyvisible --pid "$pid" | tail -1)
            sleep 1.5
            eval "$(xdotool getwindowgeometry --shell "$w")"
            xdotool mousemove $((X + {box[0] + box[2] / 2} * WIDTH / 540)) $((Y + {box[1] + box[3] - 20} * HEIGHT / 960)); sleep 0.3
            xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3
            xdotool type --delay 30 'me@pegfall.test'
            xdotool key --delay 30 BackSpace BackSpace
            xdotool type --delay 30 'st'
            xdotool key Return
            wait "$pid"
            """;
        var run = DesktopProcess.RunScriptInWindow(script);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var doc = JsonDocument.Parse(run.SummaryLine!);
        var figures = doc.RootElement.GetProperty("summary").GetProperty("widgetGallery");
        Assert.Equal("me@pegfall.test", figures.GetProperty("emailText").GetString());
        Assert.Equal(["me@pegfall.test"], figures.GetProperty("submitted").EnumerateArray().Select(e => e.GetString()));
    }
}

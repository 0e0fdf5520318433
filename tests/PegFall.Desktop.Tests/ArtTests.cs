/*
 * Checks the game's pictures in process first, then through the built host program. The in-process
 * tests share one lazily loaded library: they rasterise its entries, compare the peg pictures with
 * each other, and pack everything into a sheet to check the layout. The start-up test copies the
 * whole content folder, damages one picture in the copy and starts the host on it, so the damage
 * never reaches the files the other tests read.
 */
using PegFall.Desktop.Art;

namespace PegFall.Desktop.Tests;

/// <summary>The pictures in content/art: each one the game names is there and draws, and a bad file stops the start.</summary>
public class ArtTests
{
    /// <summary>
    /// Taken from beside the host's dll, so the tests read the content that lies next to the
    /// program they start.
    /// </summary>
    static string ShippedContent => Path.Combine(Path.GetDirectoryName(DesktopProcess.DllPath)!, "content");

    /// <summary>
    /// Loaded on first use and kept for the whole class. Lazy also keeps an exception, so a library
    /// that fails to load fails each test that asks for it in the same way.
    /// </summary>
    static readonly Lazy<ArtLibrary> Shipped = new(() => ArtLibrary.Load(ShippedContent));

    /// <summary>
    /// A name the game uses in several places would give several identical cases, hence Distinct.
    /// </summary>
    public static IEnumerable<object[]> NamedPictures() => Program.NamedPictures().Distinct().Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(NamedPictures))]
    public void Every_picture_the_game_names_exists_and_rasterises_with_something_on_it(string name)
    {
        var library = Shipped.Value;
        Assert.True(library.Contains(name), $"no file {ArtLibrary.FileOf(library.Folder, name)}");
        var entry = library[name];
        foreach (var scale in new[] { 1f, 2f })
        {
            // The width must be rounded up: a picture 10.5 units wide needs 11 pixels at scale 1,
            // or its edge would be cut off.
            var (w, h) = ArtLibrary.RasterSize(entry, scale);
            Assert.Equal((int)MathF.Ceiling(entry.Width * scale), w);
            var pixels = ArtLibrary.Rasterise(entry, w, h);
            Assert.Equal(w * h * 4, pixels.Length);
            var covered = 0;
            // Starts at the fourth byte of the first pixel, its coverage, and steps over whole
            // pixels. A 64 by 64 raster has 4096 pixels, and 4096 / 20 is 204 in whole numbers, so
            // at least 205 must be more than half covered.
            for (var i = 3; i < pixels.Length; i += 4)
                if (pixels[i] > 128) covered++;
            // a glint or a trail is mostly soft glow, but every picture covers a real part of its square
            Assert.True(covered > w * h / 20, $"{name} at {scale}x covers only {covered} of {w * h} pixels");
        }
    }

    [Fact]
    public void Peg_states_and_plinko_states_each_have_a_picture_of_their_own()
    {
        // Disabled is left out of the comparison. The armed bomb's picture does not come from
        // PegPicture, so it is appended to make it differ from the others too.
        var pegs = Enum.GetValues<PegFall.Game.Board.StaticBallStates>()
            .Where(s => s != PegFall.Game.Board.StaticBallStates.Disabled)
            .Select(PegFall.Game.Board.BoardArt.PegPicture).Append(PegFall.Game.Board.BoardArt.ArmedBomb.Picture).ToList();
        Assert.DoesNotContain(null, pegs);
        Assert.Equal(pegs.Count, pegs.Distinct().Count());
        // different pictures are not enough: they must look different (colour-blind players read the symbols)
        var rasters = pegs.Select(n => Grey(Shipped.Value[n!])).ToList();
        // Takes each pair once and never a picture with itself, which would score 0 and fail. With
        // 1024 pixels in a raster, a share above 0.08 means at least 82 differing pixels.
        for (var i = 0; i < rasters.Count; i++)
            for (var j = i + 1; j < rasters.Count; j++)
                Assert.True(ClearlyDifferent(rasters[i], rasters[j]) > 0.08, $"{pegs[i]} and {pegs[j]} look alike in grey");
    }

    // brightness only, as a player without colour vision sees it
    static float[] Grey(ArtLibrary.Entry e)
    {
        // One fixed size for all pictures, whatever their own, so that two results can be compared
        // index by index.
        var px = ArtLibrary.Rasterise(e, 32, 32);
        // Two floats a pixel: brightness at the even index, coverage at the odd one. The three
        // colour weights add up to 1, so white stays at 255.
        var grey = new float[32 * 32 * 2];
        for (var i = 0; i < 32 * 32; i++)
        {
            grey[2 * i] = 0.3f * px[4 * i] + 0.59f * px[4 * i + 1] + 0.11f * px[4 * i + 2];
            grey[2 * i + 1] = px[4 * i + 3];
        }
        return grey;
    }

    /// <summary>Share of pixels where one picture is clearly lighter, darker or more covered than the other.</summary>
    static double ClearlyDifferent(float[] a, float[] b)
    {
        var differ = 0;
        // Steps from pixel to pixel, and one that differs in both brightness and coverage still
        // counts once. Both arrays must have the same length.
        for (var i = 0; i < a.Length; i += 2)
            if (Math.Abs(a[i] - b[i]) > 60f || Math.Abs(a[i + 1] - b[i + 1]) > 128f) differ++;
        return differ / (a.Length / 2.0);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void The_sheet_holds_every_picture_once_without_overlaps_and_with_its_pixels(float scale)
    {
        var library = Shipped.Value;
        var sheet = ArtSheet.Build(library, scale);

        // Compared in sorted order, because neither side promises one. A missing picture fails
        // here just as an extra region does.
        Assert.Equal(library.Names.OrderBy(n => n), sheet.Regions.Keys.OrderBy(n => n));
        // Regions on different pages may share coordinates, so bounds and overlaps are checked
        // page by page.
        var byPage = sheet.Regions.GroupBy(r => r.Value.Page);
        foreach (var page in byPage)
        {
            var list = page.Select(p => p.Value).ToList();
            var size = sheet.Pages[page.Key];
            foreach (var r in list)
            {
                // The near edge must keep the padding; at the far edge the region only has to end
                // inside the page.
                Assert.InRange(r.X, ArtSheet.Padding, size.Width - r.Width);
                Assert.InRange(r.Y, ArtSheet.Padding, size.Height - r.Height);
            }
            for (var i = 0; i < list.Count; i++)
                for (var j = i + 1; j < list.Count; j++)
                {
                    // A gap of the padding along one axis is enough. If the padding were 2, a
                    // region at X 10 with width 20 would let its neighbour start at X 32 or later,
                    // whatever their Y.
                    var (a, b) = (list[i], list[j]);
                    var apart = a.X + a.Width + ArtSheet.Padding <= b.X || b.X + b.Width + ArtSheet.Padding <= a.X ||
                                a.Y + a.Height + ArtSheet.Padding <= b.Y || b.Y + b.Height + ArtSheet.Padding <= a.Y;
                    Assert.True(apart, $"{a} and {b} overlap or touch");
                }
        }

        // the coin's own raster is what the sheet holds at its place
        var coin = library["hud/token"];
        var region = sheet.Regions["hud/token"];
        Assert.Equal(ArtLibrary.RasterSize(coin, scale), (region.Width, region.Height));
        var own = ArtLibrary.Rasterise(coin, region.Width, region.Height);
        var pg = sheet.Pages[region.Page];
        // Only the middle pixel is compared, in all four channels. Rows in the picture's own
        // raster are as long as the region, rows in the sheet as long as the page, so the two
        // offsets use different widths.
        var (cx, cy) = (region.Width / 2, region.Height / 2);
        for (var k = 0; k < 4; k++)
            Assert.Equal(own[(cy * region.Width + cx) * 4 + k], pg.Pixels[((region.Y + cy) * pg.Width + region.X + cx) * 4 + k]);
    }

    [Fact]
    public void A_name_without_a_file_is_refused_with_the_file_it_looked_for()
    {
        var e = Assert.Throws<ArtException>(() => Shipped.Value.Require(["pegs/token", "pegs/golden"]));
        Assert.Contains("\"pegs/golden\"", e.Message);
        Assert.Contains(Path.Combine("art", "pegs", "golden.svg"), e.Message);
    }

    [Theory]
    [InlineData("pegs/token.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='10' <circle", "pegs/token.svg could not be read")]
    [InlineData("hud/new-icon.svg", "not a picture at all", "new-icon.svg could not be read")]
    [InlineData("pegs/money.svg", null, "there is no file")]
    [InlineData("board/bucket.svg", "<html><body>a web page</body></html>", "bucket.svg")]
    [InlineData("fx/coin.svg", "<svg xmlns='http://www.w3.org/2000/svg'></svg>", "coin.svg has no size")]
    public void A_broken_or_missing_picture_stops_the_start_naming_the_file_without_a_stack_trace(string file, string? text, string message)
    {
        using var content = new TempDir();
        using var data = new TempDir();
        CopyTree(ShippedContent, content.Path);
        var path = Path.Combine(content.Path, "art", file);
        // A null text stands for a missing file; any other text replaces the picture, or adds it
        // where there was none.
        if (text == null) File.Delete(path);
        else File.WriteAllText(path, text);

        // The variable points the host at the damaged copy, and the frame limit ends the run
        // should the start succeed after all.
        var run = DesktopProcess.RunHeadless(["--headless", "--frames", "5", "--data-dir", data.Path],
            new Dictionary<string, string> { ["PEGFALL_CONTENT_DIR"] = content.Path });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("the game's art could not be read", run.Stderr);
        Assert.Contains(message, run.Stderr);
        Assert.Contains(Path.GetFileName(file), run.Stderr);
        // .NET begins each line of a stack trace this way, so its absence shows that the error was
        // reported and not left unhandled.
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Null(run.SummaryLine);
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. It does not overwrite either,
        // so the target must start out empty.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}

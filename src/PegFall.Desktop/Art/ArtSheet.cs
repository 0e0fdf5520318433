namespace PegFall.Desktop.Art;

/// <summary>Where a picture sits in a sheet: its page and its pixel rectangle there.</summary>
public readonly record struct SheetRegion(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Every picture of a library rasterised at one screen scale and packed in rows onto square pages (premultiplied
/// RGBA), ready to be uploaded as textures. Made once per window size; nothing here touches the graphics device.
/// </summary>
public sealed class ArtSheet
{
    public const int PageSide = 2048;
    /// <summary>Empty pixels around each picture, so filtering never reaches a neighbour.</summary>
    public const int Padding = 2;

    public sealed record Page(int Width, int Height, byte[] Pixels);

    public ArtSheet(float scale, List<Page> pages, Dictionary<string, SheetRegion> regions)
    {
        Scale = scale;
        Pages = pages;
        Regions = regions;
    }

    public float Scale { get; }
    public IReadOnlyList<Page> Pages { get; }
    public IReadOnlyDictionary<string, SheetRegion> Regions { get; }

    public static ArtSheet Build(ArtLibrary library, float scale)
    {
        var entries = library.Entries.ToArray();
        var sizes = entries.Select(e => ArtLibrary.RasterSize(e, scale)).ToArray();
        var rasters = new byte[entries.Length][];
        Parallel.For(0, entries.Length, i => rasters[i] = ArtLibrary.Rasterise(entries[i], sizes[i].W, sizes[i].H));

        // tallest first, left to right in rows; a picture wider or taller than a page gets a page of its own
        var order = Enumerable.Range(0, entries.Length).OrderByDescending(i => sizes[i].H).ThenBy(i => entries[i].Name, StringComparer.Ordinal).ToArray();
        var places = new (int Page, int X, int Y)[entries.Length];
        var pageSizes = new List<(int W, int H)>();
        int page = -1, x = 0, y = 0, rowH = 0;
        foreach (var i in order)
        {
            var (w, h) = (sizes[i].W + 2 * Padding, sizes[i].H + 2 * Padding);
            if (w > PageSide || h > PageSide)
            {
                pageSizes.Add((w, h));
                places[i] = (pageSizes.Count - 1, Padding, Padding);
                page = -1; // the next one starts a fresh shared page
                continue;
            }
            if (page < 0 || x + w > PageSide)
            {
                x = 0;
                y += rowH;
                rowH = 0;
            }
            if (page < 0 || y + h > PageSide)
            {
                pageSizes.Add((PageSide, 0));
                page = pageSizes.Count - 1;
                x = y = rowH = 0;
            }
            places[i] = (page, x + Padding, y + Padding);
            x += w;
            rowH = Math.Max(rowH, h);
            pageSizes[page] = (PageSide, Math.Max(pageSizes[page].H, y + h));
        }

        var pages = pageSizes.Select(s => new Page(s.W, s.H, new byte[s.W * s.H * 4])).ToList();
        var regions = new Dictionary<string, SheetRegion>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Length; i++)
        {
            var (p, px, py) = places[i];
            var (w, h) = sizes[i];
            var dst = pages[p];
            for (var row = 0; row < h; row++)
                Buffer.BlockCopy(rasters[i], row * w * 4, dst.Pixels, ((py + row) * dst.Width + px) * 4, w * 4);
            regions[entries[i].Name] = new SheetRegion(p, px, py, w, h);
        }
        return new ArtSheet(scale, pages, regions);
    }
}

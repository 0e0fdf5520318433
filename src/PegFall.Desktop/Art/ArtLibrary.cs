using SkiaSharp;
using Svg.Skia;

namespace PegFall.Desktop.Art;

/// <summary>A picture that is missing or cannot be read; the message names the file, and the start stops on it.</summary>
public sealed class ArtException(string message) : Exception(message);

/// <summary>
/// Every SVG file under the content's art folder, read once at start. A picture is named by its path there without
/// ".svg" ("pegs/token"); its width and height attributes are the size it is drawn at on the 540×960 screen, so a
/// raster at scale s is that size times s. Adding a picture is dropping a file in the folder.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    public const string FolderName = "art";

    public sealed record Entry(string Name, string File, SKPicture Picture, float Width, float Height);

    readonly Dictionary<string, Entry> _entries;

    ArtLibrary(Dictionary<string, Entry> entries, string folder)
    {
        _entries = entries;
        Folder = folder;
    }

    public string Folder { get; }
    public IReadOnlyCollection<string> Names => _entries.Keys;
    public IEnumerable<Entry> Entries => _entries.Values;
    public bool Contains(string name) => _entries.ContainsKey(name);
    public Entry this[string name] => _entries.TryGetValue(name, out var e) ? e : throw Missing(name);

    /// <summary>Where the picture of a name is looked for, as shown in messages.</summary>
    public static string FileOf(string folder, string name) => Path.Combine(folder, name + ".svg");

    /// <summary>Reads every picture under <paramref name="contentRoot"/>/art (in parallel: the start waits for it).</summary>
    public static ArtLibrary Load(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, FolderName);
        if (!Directory.Exists(folder)) throw new ArtException($"The art folder {folder} is missing from the content.");
        var files = Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var read = new Entry?[files.Length];
        var errors = new string?[files.Length];
        void ReadOne(int i)
        {
            try
            {
                read[i] = Read(folder, files[i]);
            }
            catch (ArtException e)
            {
                errors[i] = e.Message;
            }
        }
        // the first file alone warms the reader up (most of its cost is a one-time start); the rest go in parallel
        if (files.Length > 0) ReadOne(0);
        Parallel.For(1, files.Length, ReadOne);
        var first = errors.FirstOrDefault(e => e != null);
        if (first != null) throw new ArtException(first);
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in read) entries[e!.Name] = e;
        return new ArtLibrary(entries, folder);
    }

    static Entry Read(string folder, string file)
    {
        var name = Path.GetRelativePath(folder, file).Replace('\\', '/');
        name = name[..^".svg".Length];
        SKPicture? picture;
        float w, h;
        try
        {
            var svg = SKSvg.CreateFromFile(file);
            picture = svg.Picture;
            (w, h) = DeclaredSize(file);
        }
        // whatever the reader trips on, the start reports the file rather than a stack trace
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ArtException($"The picture {file} could not be read: {e.Message}");
        }
        if (picture == null) throw new ArtException($"The picture {file} could not be read: it draws nothing.");
        if (w <= 0 || h <= 0) throw new ArtException($"The picture {file} has no size: give the svg element a width and a height.");
        return new Entry(name, file, picture, w, h);
    }

    // the width and height attributes as written (the drawn picture can spill over them: shadows), else the viewBox
    static (float, float) DeclaredSize(string file)
    {
        using var reader = System.Xml.XmlReader.Create(file, new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore });
        reader.MoveToContent();
        var w = Length(reader.GetAttribute("width"));
        var h = Length(reader.GetAttribute("height"));
        if (w > 0 && h > 0) return (w, h);
        var box = reader.GetAttribute("viewBox")?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (box is { Length: 4 } && Length(box[2]) is > 0 and var bw && Length(box[3]) is > 0 and var bh) return (bw, bh);
        return (0, 0);
    }

    static float Length(string? text)
    {
        if (text == null) return 0;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v) ? v : 0;
    }

    /// <summary>Starts <see cref="Load"/> on a worker, so reading the art overlaps the rest of the start.</summary>
    public static Task<ArtLibrary> LoadInBackground(string contentRoot) => Task.Run(() => Load(contentRoot));

    /// <summary>Stops the start when a picture the game names has no file.</summary>
    public void Require(IEnumerable<string> names)
    {
        var missing = names.Where(n => !_entries.ContainsKey(n)).Distinct().ToList();
        if (missing.Count == 0) return;
        throw new ArtException(missing.Count == 1
            ? $"The picture \"{missing[0]}\" is missing: there is no file {FileOf(Folder, missing[0])}."
            : $"{missing.Count} pictures are missing: " + string.Join(", ", missing.Select(n => FileOf(Folder, n))) + ".");
    }

    ArtException Missing(string name) => new($"The picture \"{name}\" is missing: there is no file {FileOf(Folder, name)}.");

    /// <summary>Pixel size of a picture's raster at screen scale <paramref name="scale"/>.</summary>
    public static (int W, int H) RasterSize(Entry e, float scale) =>
        (Math.Clamp((int)MathF.Ceiling(e.Width * scale), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(e.Height * scale), 1, MaxSide));

    public const int MaxSide = 4096;

    /// <summary>Draws a picture into premultiplied RGBA bytes of the given size.</summary>
    public static byte[] Rasterise(Entry e, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), info.RowBytes);
            if (surface == null) throw new ArtException($"The picture {e.File} could not be drawn at {width}×{height}.");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / e.Width, height / e.Height);
            canvas.DrawPicture(e.Picture);
            canvas.Flush();
        }
        finally
        {
            handle.Free();
        }
        return pixels;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Picture.Dispose();
        _entries.Clear();
    }
}

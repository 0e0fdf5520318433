using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PegFall.Engine;

namespace PegFall.Desktop.Art;

/// <summary>
/// The pictures as textures for the current window: the library's sheet at the window's scale, uploaded once. A new
/// window size makes a new sheet (<see cref="EnsureScale"/>); frames in between only look pictures up.
/// </summary>
public sealed class PictureAtlas : IDisposable
{
    readonly GraphicsDevice _gd;
    readonly ArtLibrary _library;
    readonly Dictionary<string, (Texture2D Texture, Rectangle Source)> _lookup = new(StringComparer.Ordinal);
    readonly List<Texture2D> _pages = new();
    readonly HashSet<string> _reportedMissing = new();

    public PictureAtlas(GraphicsDevice gd, ArtLibrary library, float scale)
    {
        _gd = gd;
        _library = library;
        Build(scale);
    }

    public ArtLibrary Library => _library;
    public float Scale { get; private set; }
    /// <summary>How many times the sheet was made (once, then once per window size).</summary>
    public int Builds { get; private set; }

    /// <summary>Remakes the sheet when the window's scale has changed; a no-op otherwise.</summary>
    public void EnsureScale(float scale)
    {
        if (MathF.Abs(scale - Scale) < 0.01f) return;
        Build(scale);
    }

    void Build(float scale)
    {
        var sheet = ArtSheet.Build(_library, scale);
        foreach (var t in _pages) t.Dispose();
        _pages.Clear();
        _lookup.Clear();
        foreach (var p in sheet.Pages)
        {
            var tex = new Texture2D(_gd, p.Width, Math.Max(1, p.Height), false, SurfaceFormat.Color);
            if (p.Height > 0) tex.SetData(p.Pixels, 0, p.Width * p.Height * 4);
            _pages.Add(tex);
        }
        foreach (var (name, r) in sheet.Regions) _lookup[name] = (_pages[r.Page], new Rectangle(r.X, r.Y, r.Width, r.Height));
        Scale = scale;
        Builds++;
    }

    /// <summary>The texture and source rectangle of a picture; an unknown name is logged once and draws nothing.</summary>
    public bool TryGet(string name, out Texture2D texture, out Rectangle source)
    {
        if (_lookup.TryGetValue(name, out var hit))
        {
            (texture, source) = hit;
            return true;
        }
        if (_reportedMissing.Add(name)) GameLog.Error($"The picture \"{name}\" is missing: there is no file {ArtLibrary.FileOf(_library.Folder, name)}.");
        texture = null!;
        source = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var t in _pages) t.Dispose();
        _pages.Clear();
    }
}

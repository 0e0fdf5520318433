/*
 * Loads three font files into one FontSystem each and serves sized fonts that the renderer
 * measures and draws with; a missing file makes construction throw.
 */
using FontStashSharp;
using PegFall.Game.Shell;

namespace PegFall.Desktop.Rendering;

/// <summary>The game's two faces from content/fonts, rasterised on demand at whole pixel sizes.</summary>
public sealed class Fonts : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";
    /// <summary>Bold and rounded, for numbers and titles (drawn with an outline).</summary>
    public const string DisplayFile = "fonts/Comfortaa-Bold.ttf";

    readonly FontSystem _regular;
    readonly FontSystem _bold;
    readonly FontSystem _display;

    public Fonts(string contentRoot)
    {
        _regular = Load(Path.Combine(contentRoot, RegularFile));
        _bold = Load(Path.Combine(contentRoot, BoldFile));
        _display = Load(Path.Combine(contentRoot, DisplayFile));
    }

    public static Fonts FromContent() => new(ContentPaths.Root);

    static FontSystem Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font {path} is missing from the content folder.", path);
        // Matches the premultiplied colours and AlphaBlend state SceneRenderer draws with;
        // straight alpha would brighten glyph edges.
        var fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        fs.AddFont(File.ReadAllBytes(path));
        return fs;
    }

    public SpriteFontBase Get(float pixels, bool bold = false)
    {
        // Whole sizes limit how many glyph sets get rasterised: 18.6 gives 19, 1.2 gives 4, 500
        // gives 200.
        var size = Math.Clamp((int)MathF.Round(pixels), 4, 200);
        return (bold ? _bold : _regular).GetFont(size);
    }

    /// <summary>
    /// The higher ceiling lets 250 stay 250, where Get would return 200.
    /// </summary>
    public SpriteFontBase Display(float pixels) => _display.GetFont(Math.Clamp((int)MathF.Round(pixels), 4, 300));

    /// <summary>
    /// SceneRenderer does not dispose the Fonts it is given, so the owner calls this after the last
    /// text is drawn.
    /// </summary>
    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
        _display.Dispose();
    }
}

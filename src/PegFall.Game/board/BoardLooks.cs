using PegFall.Engine.Rendering;

namespace PegFall.Game.Board;

/// <summary>The outline of a board piece: which shape is drawn and how big (world units).</summary>
public sealed record BoardMesh(Shape Shape, Vector2 Size);

/// <summary>
/// The surface of a board piece: fill, outline and the symbol drawn on it, and the picture that shows them. Every
/// state carries a symbol as well as a colour, so players who cannot tell the colours apart still read the board.
/// A picture's piece fills the middle four fifths of it (the rest is its shadow), so it is drawn that much larger
/// than the mesh; with <paramref name="SymbolInPicture"/> the picture shows the symbol itself.
/// </summary>
public sealed record BoardMaterial(Color Fill, Color Outline, string? Symbol, Color SymbolColor, float OutlineWidth = 0.04f,
    string? Picture = null, bool SymbolInPicture = true, float PictureScale = 1.25f)
{
    /// <summary>Draws <paramref name="mesh"/> in this material on <paramref name="r"/>.</summary>
    public void ApplyTo(ShapeRenderer r, BoardMesh mesh)
    {
        r.Shape = mesh.Shape;
        r.Size = Picture != null ? mesh.Size * PictureScale : mesh.Size;
        r.Picture = Picture;
        r.LabelInPicture = Picture != null && SymbolInPicture;
        r.Fill = Fill;
        r.Outline = Outline;
        r.OutlineWidth = OutlineWidth;
        r.Label = Symbol;
        r.LabelColor = SymbolColor;
        r.LabelSize = mesh.Size.Y * 0.62f;
    }
}

using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PegFall.Engine;

namespace PegFall.Desktop;

/// <summary>
/// A layer of widgets drawn over the scene, bound to the game components whose state it shows (a window component
/// holds texts, flags and actions; its view reads and calls them). The host works on the 540×960 virtual screen:
/// <see cref="Draw"/> runs with the virtual screen as the render target, after the scene, and every point the host
/// passes in is in virtual-screen pixels (the letterbox already undone). In a large window the render target is the
/// virtual screen at <see cref="ViewLayers.RenderScale"/>: a layer draws scaled by it, and Myra's mouse is fed render
/// pixels to match.
/// </summary>
public interface IViewLayer
{
    /// <summary>Once, after the graphics device exists and before the first frame.</summary>
    void Initialize(Microsoft.Xna.Framework.Game game, GraphicsDevice gd);

    /// <summary>Every frame, after the game's frame ran.</summary>
    void Update(Runtime rt);

    /// <summary>Every drawn frame, over the scene, in registration order.</summary>
    void Draw();

    /// <summary>Whether a widget of this layer is under the point (then the board does not get the press).</summary>
    bool PointerOverWidget(Point screenPoint);
}

/// <summary>The layers the host runs. Register before the window opens (Program does it for the built-in ones).</summary>
public static class ViewLayers
{
    public static List<IViewLayer> Registered { get; } = new();

    /// <summary>
    /// Render pixels per virtual pixel of the screen the layers draw on (above 1 in a large window): a layer scales
    /// its drawing by it, so widgets stay sharp, while its layout and its points stay in virtual pixels.
    /// </summary>
    public static float RenderScale { get; set; } = 1f;

    public static void Register(IViewLayer layer)
    {
        if (!Registered.Contains(layer)) Registered.Add(layer);
    }
}

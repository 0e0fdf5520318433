using Microsoft.Xna.Framework.Graphics;
using PegFall.Engine.Rendering;

namespace PegFall.Desktop.Rendering;

/// <summary>
/// The pictures of the stages, one render target per live stage at the stage's pixel size, drawn each frame before
/// the views; a window view finds a stage's picture here. A stage that was not drawn in a frame loses its picture.
/// </summary>
public sealed class StagePictures : IDisposable
{
    readonly GraphicsDevice _gd;
    readonly Dictionary<Stage, RenderTarget2D> _targets = new();
    readonly HashSet<Stage> _drawn = new();
    readonly List<Stage> _gone = new();

    public StagePictures(GraphicsDevice gd)
    {
        _gd = gd;
        Current = this;
    }

    /// <summary>The pictures of the window's renderer (the views read them).</summary>
    public static StagePictures? Current { get; private set; }

    /// <summary>The stage's picture of this frame, or null when it was not drawn.</summary>
    public Texture2D? Find(Stage stage) => _drawn.Contains(stage) && _targets.TryGetValue(stage, out var t) ? t : null;

    internal void BeginFrame() => _drawn.Clear();

    /// <param name="scale">Render pixels per stage pixel (the window's scale, so a large window shows it sharp).</param>
    internal RenderTarget2D TargetFor(Stage stage, float scale = 1f)
    {
        var w = Math.Clamp((int)MathF.Round(stage.PixelWidth * scale), 1, 4096);
        var h = Math.Clamp((int)MathF.Round(stage.PixelHeight * scale), 1, 4096);
        if (!_targets.TryGetValue(stage, out var target) || target.Width != w || target.Height != h)
        {
            target?.Dispose();
            target = new RenderTarget2D(_gd, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            _targets[stage] = target;
        }
        _drawn.Add(stage);
        return target;
    }

    internal void EndFrame()
    {
        if (_targets.Count == _drawn.Count) return;
        _gone.Clear();
        foreach (var s in _targets.Keys)
            if (!_drawn.Contains(s)) _gone.Add(s);
        foreach (var s in _gone)
        {
            _targets[s].Dispose();
            _targets.Remove(s);
        }
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values) t.Dispose();
        _targets.Clear();
        if (Current == this) Current = null;
    }
}

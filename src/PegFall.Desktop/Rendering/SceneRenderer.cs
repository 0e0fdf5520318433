using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PegFall.Desktop.Art;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using EColor = PegFall.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace PegFall.Desktop.Rendering;

/// <summary>How world points land on a picture: the main camera's view of the virtual screen, or a stage's own.</summary>
readonly struct WorldView
{
    readonly NVector2 _centre;
    readonly float _halfWidth, _halfHeight;

    public WorldView(NVector2 centre, float pixelsPerUnit, float width, float height)
    {
        _centre = centre;
        PixelsPerUnit = pixelsPerUnit;
        _halfWidth = width / 2f;
        _halfHeight = height / 2f;
    }

    public float PixelsPerUnit { get; }

    public static WorldView Of(Camera cam) =>
        new(cam.Center - cam.ShakeOffset, cam.PixelsPerUnit, Camera.ViewWidth, Camera.ViewHeight);

    public static WorldView Of(Stage stage) =>
        new(stage.GameObject.Position + stage.Centre, stage.PixelsPerUnit, stage.PixelWidth, stage.PixelHeight);

    public NVector2 WorldToScreen(NVector2 world) =>
        new(_halfWidth + (world.X - _centre.X) * PixelsPerUnit, _halfHeight - (world.Y - _centre.Y) * PixelsPerUnit);
}

/// <summary>
/// Draws what the loaded scenes say onto the virtual screen (the current render target, the 540×960 picture at the
/// window's scale): the world through <see cref="Camera.Main"/>, then the screen-space interface. Each live stage is
/// first drawn into a picture of its own (<see cref="DrawStages"/>), which the window views show. Named pictures come
/// from the atlas; the shape masks are made once, at construction.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Side of the shape textures' top mip level.</summary>
    public const int MaskSize = 128;

    /// <summary>How much a trigger's pulse enlarges an object at its peak.</summary>
    public const float PulseGrowth = 0.25f;
    /// <summary>A struck picture's squash at the pulse's peak: this much wider and flatter.</summary>
    public const float Squash = 0.1f;
    /// <summary>How long a struck picture flashes white.</summary>
    public const float FlashSeconds = 0.1f;
    /// <summary>Outline of display text at 36 px, in screen pixels at 540×960 (thinner on smaller text, thicker on larger).</summary>
    public const float OutlinePixels = 2.5f;
    public static readonly XColor OutlineInk = new(0x1B, 0x14, 0x46);

    readonly GraphicsDevice _gd;
    readonly SpriteBatch _batch;
    readonly Fonts _fonts;
    readonly Texture2D _pixel;
    readonly Texture2D?[] _masks = new Texture2D?[Enum.GetValues<Shape>().Length];
    readonly DrawList _list = new();
    readonly DrawList _stageList = new();
    readonly StagePictures _stages;
    bool _collected;
    readonly PictureAtlas? _atlas;
    float _scale = 1f;
    Matrix _transform = Matrix.Identity;

    public SceneRenderer(GraphicsDevice gd, Fonts fonts, PictureAtlas? atlas = null)
    {
        _gd = gd;
        _fonts = fonts;
        _atlas = atlas;
        _stages = new StagePictures(gd);
        _batch = new SpriteBatch(gd);
        _pixel = new Texture2D(gd, 1, 1);
        _pixel.SetData(new[] { XColor.White });
        foreach (var shape in Enum.GetValues<Shape>())
            if (shape != Shape.Box && shape != Shape.RoundedBox)
                _masks[(int)shape] = MakeMask(gd, shape);
        _masks[(int)Shape.RoundedBox] = _masks[(int)Shape.Circle];
    }

    /// <summary>The pictures of the stages drawn this frame.</summary>
    public StagePictures Stages => _stages;

    /// <summary>Draw items of the last frame (for counting in benchmarks and diagnostics).</summary>
    public DrawList LastList => _list;

    static Texture2D MakeMask(GraphicsDevice gd, Shape shape)
    {
        // every mip level drawn at its own size so small pegs keep smooth edges
        var tex = new Texture2D(gd, MaskSize, MaskSize, true, SurfaceFormat.Color);
        var size = MaskSize;
        for (var level = 0; level < tex.LevelCount; level++, size = Math.Max(1, size / 2))
        {
            var mask = ShapeMasks.Make(shape, size);
            var pixels = new XColor[mask.Length];
            for (var i = 0; i < mask.Length; i++)
            {
                var a = mask[i];
                pixels[i] = new XColor(a, a, a, a); // white, premultiplied
            }
            tex.SetData(level, null, pixels, 0, pixels.Length);
        }
        return tex;
    }

    /// <summary>
    /// Draws each live stage of the loaded scenes into its picture (each its own render target, so call it before
    /// the virtual screen is set as the target). Pictures of stages that are gone are let go.
    /// </summary>
    public void DrawStages(Runtime runtime, float scale = 1f)
    {
        _list.Collect(runtime);
        _collected = true;
        // a stage's picture is its own pixel size at the window's scale
        _scale = scale;
        _transform = Matrix.CreateScale(scale, scale, 1f);
        _stages.BeginFrame();
        foreach (var stage in _list.Stages)
        {
            var target = _stages.TargetFor(stage, scale);
            _gd.SetRenderTarget(target);
            _gd.Clear(ToXna(stage.Background, 1f));
            _stageList.CollectStage(stage);
            Begin();
            DrawWorld(_stageList.World, WorldView.Of(stage));
            DrawScreen(_stageList.Screen);
            _batch.End();
        }
        _stages.EndFrame();
    }

    /// <summary>
    /// Clears with the main camera's background and draws every loaded scene, all but the overlay, at
    /// <paramref name="scale"/> render pixels per virtual pixel.
    /// </summary>
    public void Draw(Runtime runtime, float scale = 1f)
    {
        _scale = scale;
        _transform = Matrix.CreateScale(scale, scale, 1f);
        var cam = Camera.Main;
        _gd.Clear(cam is { ActiveAndEnabled: true } ? ToXna(cam.Background, 1f) : XColor.Black);
        if (!_collected) _list.Collect(runtime);
        _collected = false;

        Begin();
        if (cam != null) DrawWorld(_list.World, WorldView.Of(cam));
        DrawScreen(_list.Screen);
        _batch.End();
    }

    void DrawWorld(List<DrawItem> world, in WorldView view)
    {
        for (var i = 0; i < world.Count; i++)
        {
            var item = world[i];
            switch (item.Kind)
            {
                case DrawKind.Shape:
                    DrawShapeRenderer((ShapeRenderer)item.Component, view, item.GroupAlpha);
                    break;
                case DrawKind.Text:
                    DrawWorldText((TextRenderer)item.Component, view, item.GroupAlpha);
                    break;
                case DrawKind.Particles:
                    DrawParticles((ParticleEmitter)item.Component, view, item.GroupAlpha);
                    break;
                case DrawKind.Trail:
                    DrawTrail((Trail)item.Component, view, item.GroupAlpha);
                    break;
            }
        }
    }

    /// <summary>Screen items of groups with a positive sorting order, after the widget layers (from the same frame's walk).</summary>
    public void DrawOverlay()
    {
        if (_list.Overlay.Count == 0) return;
        Begin();
        DrawScreen(_list.Overlay);
        _batch.End();
    }

    void Begin() =>
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone, null, _transform);

    void DrawScreen(List<DrawItem> screen)
    {
        for (var i = 0; i < screen.Count; i++)
        {
            var item = screen[i];
            if (item.Kind == DrawKind.Image) DrawImage((UiImage)item.Component, item.GroupAlpha, item.Transform);
            else DrawUiText((UiText)item.Component, item.GroupAlpha, item.Transform);
        }
    }

    // ---- world ----

    void DrawShapeRenderer(ShapeRenderer r, in WorldView cam, float groupAlpha)
    {
        var obj = r.GameObject;
        var alpha = Math.Clamp(r.Opacity, 0f, 1f) * groupAlpha;
        var grow = 1f;
        var anim = obj.GetComponent<Animator>();
        if (anim is { ActiveAndEnabled: true }) grow += PulseGrowth * anim.Pulse;
        var scale = obj.Scale * grow;
        var ppu = cam.PixelsPerUnit;
        var size = new NVector2(r.Size.X * scale.X, r.Size.Y * scale.Y) * ppu;
        var size2 = new XVector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        var c = ToXna(cam.WorldToScreen(obj.Position));
        var rot = -obj.Rotation; // y up in the world, y down on the screen

        // without the art (no rasteriser on this machine) pieces keep their plain shapes
        if (r.Picture != null && _atlas != null)
        {
            DrawPictureRenderer(r, anim, c, size2 / grow, rot, alpha, ppu, scale);
            return;
        }

        if (r.OutlineWidth > 0f && r.Outline.A > 0f)
        {
            var grow2 = 2f * r.OutlineWidth * ppu;
            DrawShape(r.Shape, c, size2 + new XVector2(grow2, grow2), rot, ToXna(r.Outline, alpha));
        }
        if (r.Fill.A > 0f) DrawShape(r.Shape, c, size2, rot, ToXna(r.Fill, alpha));
        if (r.Gauge > 0f) DrawGauge(r.Shape, c, size2, rot, Math.Min(1f, r.Gauge), ToXna(r.GaugeColor, alpha));
        if (!string.IsNullOrEmpty(r.Label))
        {
            var px = r.LabelSize * ppu * MathF.Abs(scale.Y);
            DrawCentredText(r.Label, c, px, ToXna(r.LabelColor, alpha), bold: true);
        }
    }

    /// <summary>A named picture over the renderer's size; a strike squashes it and flashes it white (extra motion only).</summary>
    void DrawPictureRenderer(ShapeRenderer r, Animator? anim, XVector2 c, XVector2 size, float rot, float alpha, float ppu, NVector2 scale)
    {
        var flash = 0f;
        if (anim is { ActiveAndEnabled: true, Pulse: > 0f } && Motion.Extra)
        {
            var p = anim.Pulse;
            size = new XVector2(size.X * (1f + Squash * p), size.Y * (1f - Squash * p));
            var since = (1f - p) * anim.PulseSeconds / Math.Max(0.01f, anim.Speed);
            if (since < FlashSeconds) flash = 1f - since / FlashSeconds;
        }
        if (!DrawPicture(r.Picture!, c, size, rot, ToXna(EColor.White, alpha))) return;
        // premultiplied white with no alpha adds light without covering
        if (flash > 0f) DrawPicture(r.Picture!, c, size, rot, new XColor(0.75f * flash * alpha, 0.75f * flash * alpha, 0.75f * flash * alpha, 0f));
        if (r.Gauge > 0f) DrawGauge(Shape.Ring, c, size, rot, Math.Min(1f, r.Gauge), ToXna(r.GaugeColor, alpha));
        if (!string.IsNullOrEmpty(r.Label) && !r.LabelInPicture)
            DrawDisplayText(r.Label, c, r.LabelSize * ppu * MathF.Abs(scale.Y), ToXna(r.LabelColor, alpha));
    }

    /// <summary>A picture from the atlas, centred; false (nothing drawn) when the atlas lacks it.</summary>
    /// <summary>The left <paramref name="fill"/> of a picture, not squeezed: a gauge of pictures fills like a box.</summary>
    void DrawPictureCropped(string name, float x, float y, float w, float h, float fill, XColor color)
    {
        if (_atlas == null || !_atlas.TryGet(name, out var tex, out var src)) return;
        var sw = (int)MathF.Round(src.Width * fill);
        if (sw <= 0) return;
        _batch.Draw(tex, new XVector2(x, y), new XRect(src.X, src.Y, sw, src.Height), color, 0f, XVector2.Zero,
            new XVector2(w / src.Width, h / src.Height), SpriteEffects.None, 0f);
    }

    bool DrawPicture(string name, XVector2 centre, XVector2 size, float rotation, XColor color)
    {
        Texture2D tex;
        XRect src;
        // a picture the game downloaded (a partner game's icon) rather than one of the art
        if (name.StartsWith(PegFall.Game.Shell.Windows.DownloadedPictures.Prefix, StringComparison.Ordinal))
        {
            if (Views.WindowView.DownloadedTexture(name) is not { } downloaded) return true;
            tex = downloaded;
            src = downloaded.Bounds;
        }
        else if (_atlas == null || !_atlas.TryGet(name, out tex, out src)) return false;
        if (size.X <= 0f || size.Y <= 0f) return true;
        _batch.Draw(tex, centre, src, color, rotation, new XVector2(src.Width / 2f, src.Height / 2f),
            new XVector2(size.X / src.Width, size.Y / src.Height), SpriteEffects.None, 0f);
        return true;
    }

    void DrawTrail(Trail t, in WorldView cam, float groupAlpha)
    {
        if (!Motion.Extra || t.Count < 2) return;
        var ppu = cam.PixelsPerUnit;
        // oldest first, so the head is drawn on top
        for (var age = t.Count - 1; age >= 1; age--)
        {
            var k = 1f - age / (float)t.Count;
            var d = t.Width * ppu * (0.3f + 0.7f * k);
            DrawPicture(t.Picture, ToXna(cam.WorldToScreen(t.Point(age))), new XVector2(d, d), 0f, ToXna(EColor.White, 0.35f * k * k * groupAlpha));
        }
    }

    void DrawShape(Shape shape, XVector2 centre, XVector2 size, float rotation, XColor color)
    {
        if (size.X <= 0f || size.Y <= 0f) return;
        switch (shape)
        {
            case Shape.Box:
                _batch.Draw(_pixel, centre, null, color, rotation, new XVector2(0.5f, 0.5f), size, SpriteEffects.None, 0f);
                break;
            case Shape.RoundedBox:
                DrawRoundedBox(centre, size, Math.Min(size.X, size.Y) * 0.25f, rotation, color);
                break;
            default:
                var tex = _masks[(int)shape]!;
                _batch.Draw(tex, centre, null, color, rotation, new XVector2(MaskSize / 2f), size / MaskSize, SpriteEffects.None, 0f);
                break;
        }
    }

    /// <summary>A box with quarter circles for corners, in nine pieces that do not overlap.</summary>
    void DrawRoundedBox(XVector2 centre, XVector2 size, float radius, float rotation, XColor color)
    {
        var r = MathF.Min(radius, MathF.Min(size.X, size.Y) / 2f);
        if (r < 0.75f)
        {
            _batch.Draw(_pixel, centre, null, color, rotation, new XVector2(0.5f, 0.5f), size, SpriteEffects.None, 0f);
            return;
        }
        var (sin, cos) = MathF.SinCos(rotation);
        var hw = size.X / 2f;
        var hh = size.Y / 2f;
        Piece(_pixel, null, 0f, 0f, size.X - 2f * r, size.Y);
        Piece(_pixel, null, -(hw - r / 2f), 0f, r, size.Y - 2f * r);
        Piece(_pixel, null, hw - r / 2f, 0f, r, size.Y - 2f * r);
        var tex = _masks[(int)Shape.Circle]!;
        const int q = MaskSize / 2;
        Piece(tex, new XRect(0, 0, q, q), -(hw - r / 2f), -(hh - r / 2f), r, r);
        Piece(tex, new XRect(q, 0, q, q), hw - r / 2f, -(hh - r / 2f), r, r);
        Piece(tex, new XRect(0, q, q, q), -(hw - r / 2f), hh - r / 2f, r, r);
        Piece(tex, new XRect(q, q, q, q), hw - r / 2f, hh - r / 2f, r, r);

        void Piece(Texture2D t, XRect? src, float ox, float oy, float w, float h)
        {
            if (w <= 0f || h <= 0f) return;
            var pos = centre + new XVector2(ox * cos - oy * sin, ox * sin + oy * cos);
            var srcW = src?.Width ?? 1;
            var srcH = src?.Height ?? 1;
            _batch.Draw(t, pos, src, color, rotation, new XVector2(srcW / 2f, srcH / 2f), new XVector2(w / srcW, h / srcH), SpriteEffects.None, 0f);
        }
    }

    /// <summary>Round shapes show the gauge as an arc along the rim from the top, clockwise; others as a bar along the bottom.</summary>
    void DrawGauge(Shape shape, XVector2 centre, XVector2 size, float rotation, float fraction, XColor color)
    {
        var (sin, cos) = MathF.SinCos(rotation);
        if (shape is Shape.Circle or Shape.Ring)
        {
            var radius = MathF.Min(size.X, size.Y) / 2f;
            var thickness = MathF.Max(2f, radius * (1f - ShapeMasks.RingInner));
            var rm = radius - thickness / 2f;
            var segments = Math.Max(1, (int)MathF.Ceiling(64 * fraction));
            var span = MathF.Tau * fraction / segments;
            var length = 2f * rm * MathF.Sin(span / 2f) + 1f;
            for (var k = 0; k < segments; k++)
            {
                var theta = -MathF.PI / 2f + span * (k + 0.5f);
                var ox = rm * MathF.Cos(theta);
                var oy = rm * MathF.Sin(theta);
                var pos = centre + new XVector2(ox * cos - oy * sin, ox * sin + oy * cos);
                _batch.Draw(_pixel, pos, null, color, theta + MathF.PI / 2f + rotation, new XVector2(0.5f, 0.5f), new XVector2(length, thickness), SpriteEffects.None, 0f);
            }
            return;
        }
        var barH = MathF.Max(2f, size.Y * 0.15f);
        var barW = size.X * fraction;
        var bx = -size.X / 2f + barW / 2f;
        var by = size.Y / 2f - barH / 2f;
        var at = centre + new XVector2(bx * cos - by * sin, bx * sin + by * cos);
        _batch.Draw(_pixel, at, null, color, rotation, new XVector2(0.5f, 0.5f), new XVector2(barW, barH), SpriteEffects.None, 0f);
    }

    void DrawWorldText(TextRenderer t, in WorldView cam, float groupAlpha)
    {
        var obj = t.GameObject;
        var px = t.Size * cam.PixelsPerUnit * MathF.Abs(obj.Scale.Y);
        var color = ToXna(t.Color, Math.Clamp(t.Opacity, 0f, 1f) * groupAlpha);
        var at = ToXna(cam.WorldToScreen(obj.Position));
        if (t.Display) DrawDisplayText(t.Text, at, px, color);
        else DrawCentredText(t.Text, at, px, color, bold: true);
    }

    void DrawParticles(ParticleEmitter e, in WorldView cam, float groupAlpha)
    {
        if (!Motion.Extra) return;
        var tex = _masks[(int)Shape.Circle]!;
        var live = e.Live;
        var origin = new XVector2(MaskSize / 2f);
        var src = (XRect?)null;
        if (e.Picture != null && _atlas != null && _atlas.TryGet(e.Picture, out var pt, out var ps))
        {
            tex = pt;
            src = ps;
            origin = new XVector2(ps.Width / 2f, ps.Height / 2f);
        }
        var side = src?.Width ?? MaskSize;
        for (var i = 0; i < live.Count; i++)
        {
            var p = live[i];
            var fade = p.Life > 0f ? Math.Clamp(1f - p.Age / p.Life, 0f, 1f) : 0f;
            if (fade <= 0f) continue;
            var d = p.Size * cam.PixelsPerUnit;
            var tint = src != null ? ToXna(EColor.White, fade * groupAlpha) : ToXna(p.Color, fade * groupAlpha);
            _batch.Draw(tex, ToXna(cam.WorldToScreen(p.Position)), src, tint, 0f, origin, d / side, SpriteEffects.None, 0f);
        }
    }

    // ---- screen ----

    void DrawImage(UiImage img, float groupAlpha, UiTransform transform)
    {
        var r = transform.Apply(img.Rect);
        var fill = Math.Clamp(img.FillAmount, 0f, 1f);
        var w = r.W * fill;
        if (w <= 0f || r.H <= 0f) return;
        var tint = img.Sprite is { } s ? Multiply(img.Color, s.Tint) : img.Color;
        if (tint.A <= 0f) return;
        var color = ToXna(tint, groupAlpha);
        var centre = new XVector2(r.X + w / 2f, r.Y + r.H / 2f);
        if (img.Picture != null)
        {
            if (img.Slice > 0f) DrawSliced(img.Picture, r.X, r.Y, w, r.H, img.Slice * transform.Scale, color);
            else if (fill < 1f) DrawPictureCropped(img.Picture, r.X, r.Y, r.W, r.H, fill, color);
            else DrawPicture(img.Picture, centre, new XVector2(w, r.H), 0f, color);
            return;
        }
        if (img.CornerRadius > 0f) DrawRoundedBox(centre, new XVector2(w, r.H), img.CornerRadius * transform.Scale, 0f, color);
        else _batch.Draw(_pixel, new XVector2(r.X, r.Y), null, color, 0f, XVector2.Zero, new XVector2(w, r.H), SpriteEffects.None, 0f);
    }

    /// <summary>A picture as nine pieces: corners of <paramref name="border"/> pixels keep their size, edges and middle stretch.</summary>
    void DrawSliced(string name, float x, float y, float w, float h, float border, XColor color)
    {
        if (_atlas == null || !_atlas.TryGet(name, out var tex, out var src)) return;
        var b = MathF.Min(border, MathF.Min(w, h) / 2f);
        var sb = (int)MathF.Round(border * _atlas.Scale);
        sb = Math.Clamp(sb, 1, Math.Min(src.Width, src.Height) / 2);
        float[] dx = [x, x + b, x + w - b, x + w];
        float[] dy = [y, y + b, y + h - b, y + h];
        int[] sx = [src.X, src.X + sb, src.Right - sb, src.Right];
        int[] sy = [src.Y, src.Y + sb, src.Bottom - sb, src.Bottom];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var dw = dx[i + 1] - dx[i];
                var dh = dy[j + 1] - dy[j];
                var piece = new XRect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                if (dw <= 0f || dh <= 0f || piece.Width <= 0 || piece.Height <= 0) continue;
                _batch.Draw(tex, new XVector2(dx[i], dy[j]), piece, color, 0f, XVector2.Zero,
                    new XVector2(dw / piece.Width, dh / piece.Height), SpriteEffects.None, 0f);
            }
    }

    void DrawUiText(UiText t, float groupAlpha, UiTransform transform)
    {
        var r = transform.Apply(t.Rect);
        var size = t.Size * transform.Scale;
        if (t.Display)
        {
            DrawDisplayTextIn(t, r, size, ToXna(t.Color, groupAlpha));
            return;
        }
        var font = _fonts.Get(size * _scale);
        var measure = font.MeasureString(t.Text) / _scale;
        var x = t.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.W - measure.X,
            _ => r.X + (r.W - measure.X) / 2f,
        };
        var y = r.Y + (r.H - TextHeight(font, t.Text) / _scale) / 2f;
        _batch.DrawString(font, t.Text, Snap(x, y), ToXna(t.Color, groupAlpha), 0f, XVector2.Zero, new XVector2(1f / _scale));
    }

    void DrawCentredText(string text, XVector2 centre, float pixels, XColor color, bool bold)
    {
        if (pixels < 2f || color.A == 0) return;
        var font = _fonts.Get(pixels * _scale, bold);
        var m = font.MeasureString(text) / _scale;
        _batch.DrawString(font, text, Snap(centre.X - m.X / 2f, centre.Y - TextHeight(font, text) / _scale / 2f), color, 0f, XVector2.Zero, new XVector2(1f / _scale));
    }

    // whole render pixels, so glyphs are not resampled
    XVector2 Snap(float x, float y) => new(MathF.Round(x * _scale) / _scale, MathF.Round(y * _scale) / _scale);

    // Text is rasterised at the render scale and drawn back at 1/scale, so it stays sharp in a large window.

    void DrawDisplayTextIn(UiText t, UiRect r, float size, XColor color)
    {
        var font = _fonts.Display(size * _scale);
        var m = font.MeasureString(t.Text) / _scale;
        var x = t.Align switch
        {
            TextAlign.Left => r.X + OutlinePixels,
            TextAlign.Right => r.X + r.W - m.X - OutlinePixels,
            _ => r.X + (r.W - m.X) / 2f,
        };
        var y = r.Y + (r.H - TextHeight(font, t.Text) / _scale) / 2f;
        DrawOutlined(font, t.Text, new XVector2(x, y), color);
    }

    /// <summary>Display text (bold rounded face, dark outline) centred on a point.</summary>
    void DrawDisplayText(string text, XVector2 centre, float pixels, XColor color)
    {
        if (pixels < 2f || color.A == 0) return;
        var font = _fonts.Display(pixels * _scale);
        var m = font.MeasureString(text) / _scale;
        DrawOutlined(font, text, new XVector2(centre.X - m.X / 2f, centre.Y - TextHeight(font, text) / _scale / 2f), color);
    }

    // four diagonal copies make the outline: half the text drawing of eight, and as thick along the axes
    static readonly XVector2[] OutlineDirections = [new(1f, 1f), new(-1f, 1f), new(1f, -1f), new(-1f, -1f)];

    void DrawOutlined(SpriteFontBase font, string text, XVector2 at, XColor color)
    {
        var inv = new XVector2(1f / _scale);
        var ink = OutlineInk * (color.A / 255f);
        var o = Math.Clamp(OutlinePixels * font.FontSize / _scale / 36f, 1f, 3.5f) * 0.8f;
        foreach (var d in OutlineDirections) _batch.DrawString(font, text, at + d * o, ink, 0f, XVector2.Zero, inv);
        _batch.DrawString(font, text, at, color, 0f, XVector2.Zero, inv);
    }

    // by line height rather than by the glyphs, so "Gallery" and "Left" sit on one baseline
    static float TextHeight(SpriteFontBase font, string text)
    {
        var lines = 1;
        foreach (var ch in text)
            if (ch == '\n') lines++;
        return lines * font.LineHeight;
    }

    // ---- colours ----

    /// <summary>An engine colour as a premultiplied XNA colour, with an extra opacity.</summary>
    public static XColor ToXna(EColor c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    static EColor Multiply(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    static XVector2 ToXna(NVector2 v) => new(v.X, v.Y);

    public void Dispose()
    {
        _batch.Dispose();
        _stages.Dispose();
        _pixel.Dispose();
        foreach (var m in _masks.Distinct()) m?.Dispose();
    }
}

/*
 * Builds the backdrop's light spots and the row of stars, and moves or dims them while they are
 * shown. SceneryBuilder creates each set as an inactive object and passes it to the
 * PerformanceChecker. Sets that need motion or a changing light carry a BokehDrift, which records
 * its child shapes once at start and then updates them every frame from a shared clock and a phase
 * of their own.
 */
using PegFall.Engine.Rendering;
using PegFall.Game.AdsAnalytics;

namespace PegFall.Game.Effects;

/// <summary>Soft light spots of the backdrop that drift upwards and wrap round; with twinkle their light breathes.</summary>
public sealed class BokehDrift : Component
{
    public float speed = 0.2f;
    public bool twinkle;
    public float top = 8.5f;
    public float bottom = -8.5f;

    /// <summary>
    /// The phase comes from the starting position, so neighbours move out of step; opacity is the
    /// authored value that twinkling scales, kept because the renderer's own value is overwritten.
    /// </summary>
    readonly List<(ShapeRenderer r, float phase, float opacity)> _spots = new();
    float _t;

    /// <summary>
    /// Takes direct children that have a ShapeRenderer, once. A child added later neither drifts
    /// nor twinkles.
    /// </summary>
    protected override void OnStart()
    {
        foreach (var child in GameObject.Children)
            if (child.GetComponent<ShapeRenderer>() is { } r)
                _spots.Add((r, child.Position.X * 1.7f + child.Position.Y, r.Opacity));
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        _t += dt;
        foreach (var (r, phase, opacity) in _spots)
        {
            var o = r.GameObject;
            var p = o.Position;
            // The factor runs from 0.2 to 1, so a positive speed never moves a spot down: at 0.3
            // they rise by 0.06 to 0.3 units a second. That is why only the top edge needs a wrap.
            p.Y += speed * dt * (0.6f + 0.4f * MathF.Sin(phase));
            p.X += MathF.Sin(_t * 0.4f + phase) * speed * 0.3f * dt;
            if (p.Y > top) p.Y = bottom;
            o.Position = p;
            // The factor runs from 0.1 to 1, so a spot dims but never exceeds its authored
            // opacity: a star at 0.8 swings between 0.08 and 0.8.
            if (twinkle) r.Opacity = opacity * (0.55f + 0.45f * MathF.Sin(_t * 1.6f + phase));
        }
    }
}

/// <summary>
/// The scenery behind the board in its three versions, one shown per graphics level: still light spots (low),
/// drifting ones (medium), more and breathing (high); and the decorations of the high level alone, twinkling stars
/// along the top. Hands them and the frame-rate counter to the graphics level checker.
/// </summary>
public static class SceneryBuilder
{
    static readonly Color[] Lights =
    {
        Color.FromRgb(255, 255, 255), Color.FromRgb(179, 229, 252), Color.FromRgb(255, 224, 138), Color.FromRgb(255, 194, 230),
    };

    public static void Build(Engine.Scene scene)
    {
        var root = scene.Add("Scenery");
        var low = Spots(root, "Backdrop Low", 6, 0f, twinkle: false, seed: 3);
        var medium = Spots(root, "Backdrop Medium", 9, 0.18f, twinkle: false, seed: 5);
        var high = Spots(root, "Backdrop High", 14, 0.3f, twinkle: true, seed: 7);
        var stars = Stars(root);

        var fps = scene.Add("FPS Counter");
        fps.AddComponent<FrameRateCounterObject>();

        var checker = scene.Add("Performance Checker").AddComponent<PerformanceChecker>();
        // Despite their names, the water fields receive the backdrop versions.
        checker.lowQualityWater = low;
        checker.MedQualityWater = medium;
        checker.highQualityWater = high;
        checker.itemsToEnableOnHighQuality.Add(stars);
        checker.fpsObject = fps;
    }

    /// <summary>
    /// The fixed seed gives the same layout on each run. Every spot draws x, y, size and opacity in
    /// that order, so an extra draw would shift all that follow.
    /// </summary>
    static SceneObject Spots(SceneObject root, string name, int count, float speed, bool twinkle, int seed)
    {
        var obj = root.AddChild(name);
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var spot = obj.AddChild("Spot " + i);
            spot.Position = new Vector2((float)(random.NextDouble() * 9 - 4.5), (float)(random.NextDouble() * 16 - 8));
            var r = spot.AddComponent<ShapeRenderer>();
            r.Shape = Shape.Circle;
            var size = 0.8f + (float)random.NextDouble() * 1.8f;
            r.Size = new Vector2(size, size);
            r.Fill = Lights[i % Lights.Length];
            r.Opacity = 0.08f + (float)random.NextDouble() * 0.1f;
            r.Layer = -20;
        }
        // At speed 0 no drift is added, which keeps the low version free of per-frame work;
        // twinkle would then have no effect either.
        if (speed > 0f)
        {
            var drift = obj.AddComponent<BokehDrift>();
            drift.speed = speed;
            drift.twinkle = twinkle;
        }
        obj.SetActive(false);
        return obj;
    }

    static SceneObject Stars(SceneObject root)
    {
        var obj = root.AddChild("High Quality Stars");
        var random = new Random(11);
        for (var i = 0; i < 10; i++)
        {
            var star = obj.AddChild("Star " + i);
            // Ten stars 0.9 apart span -4.05 to 4.05, with a little random height so the row is
            // not ruler-straight.
            star.Position = new Vector2(-4.05f + i * 0.9f, 5.95f + (float)random.NextDouble() * 0.15f);
            var r = star.AddComponent<ShapeRenderer>();
            r.Shape = Shape.Star;
            r.Size = new Vector2(0.16f, 0.16f);
            r.Fill = Color.FromRgb(255, 243, 176);
            r.Opacity = 0.8f;
            r.Layer = -9;
        }
        var twinkle = obj.AddComponent<BokehDrift>();
        // Zero speed holds the stars in place and leaves only the twinkle.
        twinkle.speed = 0f;
        twinkle.twinkle = true;
        obj.SetActive(false);
        return obj;
    }
}

/*
 * Builds one fixed scene in a fresh runtime, then measures two separate passes over it: gathering
 * the draw list and feeding one pointer position. Setup must run first, because both benchmarks
 * read the runtime it fills. Neither benchmark rebuilds the scene, so each invocation walks the
 * one that Setup loaded.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PegFall.Desktop.Input;
using PegFall.Desktop.Rendering;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;

namespace PegFall.Bench;

/// <summary>
/// The host's per-frame walks over a board-sized scene (600 shapes under 20 rows, 60 interface images and 12 buttons
/// in groups): collecting and ordering what to draw, and routing the pointer. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DrawWalkBenchmarks
{
    Runtime _runtime = null!;
    /// <summary>
    /// Made once outside the timed methods, so the memory figures leave out its construction.
    /// </summary>
    readonly DrawList _list = new();
    readonly PointerFeed _pointer = new();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _runtime.Scenes.Register(0, "Bench", Build);
        _runtime.Scenes.LoadScene(0);
    }

    static IEnumerable<float> Build(Scene scene)
    {
        scene.Add("Camera").AddComponent<Camera>();
        for (var row = 0; row < 20; row++)
        {
            var r = scene.Add("Row " + row);
            for (var i = 0; i < 30; i++)
            {
                var peg = r.AddChild("Peg").AddComponent<ShapeRenderer>();
                peg.GameObject.LocalPosition = new Vector2(i * 0.3f - 4.5f, row * 0.6f - 6f);
                // Layers run through 0 to 4 and shift by two per row (row 1 starts at 2, row 2 at
                // 4), so creation order is not layer order.
                peg.Layer = (row * 7 + i) % 5;
            }
        }
        for (var w = 0; w < 12; w++)
        {
            var window = scene.Add("Window " + w);
            window.AddComponent<UiGroup>().Alpha = 0.9f;
            for (var i = 0; i < 5; i++)
            {
                var img = window.AddChild("Image").AddComponent<UiImage>();
                img.Rect = new UiRect(20 + i * 10, 20 + w * 70, 200, 60);
                img.Layer = i;
            }
            var b = window.AddChild("Button").AddComponent<UiButton>();
            b.Rect = new UiRect(300, 20 + w * 70, 100, 60);
        }
        // Makes the method an iterator: nothing above runs until the returned sequence is
        // enumerated.
        yield break;
    }

    [Benchmark]
    public int CollectDrawList()
    {
        _list.Collect(_runtime);
        return _list.World.Count + _list.Screen.Count;
    }

    [Benchmark]
    public void FeedPointer() => _pointer.Feed(_runtime, new Vector2(270, 480), held: false, overWidget: false);
}

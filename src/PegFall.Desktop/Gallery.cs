/*
 * Builds a fixed scene for checking by eye what the renderer draws and what it must leave out.
 * Install registers Build as a scene; Build lays out rows of world shapes, then the objects that
 * must stay invisible, then the interface part. The moving pieces go to a GalleryDriver, which
 * triggers the pulse and the sparks on timers and counts button clicks. Build reads its marked
 * spots, rects and main colours from the public fields, so a change there moves the drawn objects
 * too.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;

namespace PegFall.Desktop;

/// <summary>
/// A scene that shows one of everything the host draws (every shape with outline, gauge, label, scale, rotation and
/// pulse; world text; particles; screen images with fill and rounded corners; aligned texts; a half-transparent
/// group; a button), opened with --gallery instead of the game. Things that must not be drawn (hidden, inactive,
/// disabled, inside a fully transparent group) sit on marked spots in loud magenta.
/// </summary>
public static class Gallery
{
    public const string Page = "shapes";
    public const int SceneNumber = 0;

    public static readonly Color Background = Color.FromRgb(30, 34, 48);
    public static readonly Color Magenta = Color.FromRgb(255, 0, 255);

    // world points (camera at the origin, 60 pixels a unit: x −4.5..4.5, y −8..8)
    public static readonly Vector2 RedCircle = new(-3f, 6f);
    public static readonly Vector2 GreenBox = new(-1f, 6f);
    public static readonly Vector2 BlueRoundedBox = new(1f, 6f);
    public static readonly Vector2 YellowRing = new(3f, 6f);
    /// <summary>
    /// The four magenta spots share one row, between the world text and the sparks. By ToScreen
    /// this one lies at (90, 648): 270 - 3 * 60 across and 480 + 2.8 * 60 down.
    /// </summary>
    public static readonly Vector2 HiddenSpot = new(-3f, -2.8f);
    public static readonly Vector2 InactiveSpot = new(-1f, -2.8f);
    public static readonly Vector2 DisabledSpot = new(1f, -2.8f);
    public static readonly Vector2 TransparentGroupSpot = new(3f, -2.8f);

    /// <summary>Where a world point appears on the virtual screen (the gallery's camera sits at the origin).</summary>
    public static (int X, int Y) ToScreen(Vector2 world) =>
        ((int)MathF.Round(Camera.ViewWidth / 2f + world.X * 60f), (int)MathF.Round(Camera.ViewHeight / 2f - world.Y * 60f));

    /// <summary>Screen rects of the interface part.</summary>
    public static readonly UiRect Panel = new(20, 760, 500, 180);
    /// <summary>
    /// The bar, the half-transparent image and the button all lie inside Panel, which spans x 20 to
    /// 520 and y 760 to 940.
    /// </summary>
    public static readonly UiRect Bar = new(40, 780, 460, 30);
    public const float BarFill = 0.5f;
    public static readonly UiRect HalfGroupImage = new(40, 830, 140, 90);
    /// <summary>
    /// Used for the button's image, its click area and its caption, so the three stay together.
    /// </summary>
    public static readonly UiRect Button = new(360, 830, 140, 90);
    public static readonly Color ButtonColor = Color.FromRgb(0, 160, 80);
    public static readonly Color ButtonPressedColor = Color.FromRgb(230, 120, 0);

    /// <summary>
    /// Only hands over Build; no object is made here.
    /// </summary>
    public static void Install(Runtime runtime) => runtime.Scenes.Register(SceneNumber, "Gallery", Build);

    /// <summary>
    /// As an iterator it runs nothing until it is enumerated. It yields no values, so the first
    /// step builds the whole scene.
    /// </summary>
    static IEnumerable<float> Build(Scene scene)
    {
        var cam = scene.Add("Camera").AddComponent<Camera>();
        cam.Background = Background;

        // The type is written with its namespace because plain Shape in an expression here means
        // the helper method below.
        Shape(scene, "Red circle", Engine.Rendering.Shape.Circle, RedCircle, Color.FromRgb(220, 40, 40));
        Shape(scene, "Green box", Engine.Rendering.Shape.Box, GreenBox, Color.FromRgb(40, 200, 60));
        Shape(scene, "Blue rounded box", Engine.Rendering.Shape.RoundedBox, BlueRoundedBox, Color.FromRgb(50, 90, 230));
        Shape(scene, "Yellow ring", Engine.Rendering.Shape.Ring, YellowRing, Color.FromRgb(240, 210, 30));

        var diamond = Shape(scene, "Diamond", Engine.Rendering.Shape.Diamond, new(-3f, 4f), Color.FromRgb(0, 200, 200));
        diamond.Outline = Color.White;
        diamond.OutlineWidth = 0.06f;
        Shape(scene, "Triangle", Engine.Rendering.Shape.Triangle, new(-1f, 4f), Color.FromRgb(250, 140, 20));
        var star = Shape(scene, "Star", Engine.Rendering.Shape.Star, new(1f, 4f), Color.FromRgb(255, 220, 60));
        star.Label = "5";
        star.LabelColor = Color.Black;
        var outlined = Shape(scene, "Outlined circle", Engine.Rendering.Shape.Circle, new(3f, 4f), Color.FromRgb(120, 60, 200));
        outlined.Outline = Color.FromRgb(255, 255, 255);
        outlined.OutlineWidth = 0.1f;

        var g1 = Shape(scene, "Circle gauge", Engine.Rendering.Shape.Circle, new(-3f, 2f), Color.FromRgb(60, 60, 80));
        g1.Gauge = 0.65f;
        g1.GaugeColor = Color.FromRgb(80, 255, 120);
        var g2 = Shape(scene, "Ring gauge", Engine.Rendering.Shape.Ring, new(-1f, 2f), Color.FromRgb(90, 90, 110));
        g2.Gauge = 0.3f;
        g2.GaugeColor = Color.FromRgb(255, 80, 80);
        var g3 = Shape(scene, "Box gauge", Engine.Rendering.Shape.RoundedBox, new(1f, 2f), Color.FromRgb(70, 70, 90));
        g3.Gauge = 0.5f;
        g3.GaugeColor = Color.FromRgb(80, 180, 255);
        var label = Shape(scene, "Label", Engine.Rendering.Shape.RoundedBox, new(3f, 2f), Color.FromRgb(200, 30, 120));
        label.Label = "x2";
        label.LabelSize = 0.6f;

        // Turned by 30 degrees, the 1.4 unit box reaches about 0.96 to each side, so its right
        // edge is near x = -2.04. The stretched circle beside it is 1.82 wide and starts at -1.91,
        // so the two don't touch.
        var rotated = Shape(scene, "Rotated box", Engine.Rendering.Shape.Box, new(-3f, 0f), Color.FromRgb(160, 220, 90));
        rotated.GameObject.LocalRotation = MathF.PI / 6f;
        var squashed = Shape(scene, "Scaled circle", Engine.Rendering.Shape.Circle, new(-1f, 0f), Color.FromRgb(90, 200, 220));
        squashed.GameObject.Scale = new Vector2(1.3f, 0.6f);
        var pulsing = Shape(scene, "Pulsing circle", Engine.Rendering.Shape.Circle, new(1f, 0f), Color.FromRgb(250, 250, 250));
        // The driver fetches this component at the end of Build, so it has to be added before
        // then.
        pulsing.AddComponent<Animator>();
        var faint = Shape(scene, "Faint box", Engine.Rendering.Shape.RoundedBox, new(3f, 0f), Color.FromRgb(255, 255, 255));
        faint.Opacity = 0.4f;

        var text = scene.Add("World text").AddComponent<TextRenderer>();
        text.GameObject.LocalPosition = new Vector2(0f, -1.6f);
        text.Text = "+$1.25";
        text.Size = 0.6f;
        text.Color = Color.FromRgb(255, 230, 80);

        var sparks = scene.Add("Sparks");
        sparks.LocalPosition = new Vector2(0f, -4.3f);
        sparks.AddComponent<ParticleEmitter>();

        // never drawn
        Shape(scene, "Hidden", Engine.Rendering.Shape.Box, HiddenSpot, Magenta).Visible = false;
        // Each of these spots tests a different switch: the renderer's own Visible above, the
        // whole object here, and the component's Enabled below.
        Shape(scene, "Inactive", Engine.Rendering.Shape.Box, InactiveSpot, Magenta).GameObject.SetActive(false);
        Shape(scene, "Disabled", Engine.Rendering.Shape.Box, DisabledSpot, Magenta).Enabled = false;
        // The shape inside is visible, enabled and opaque, so only the group's zero alpha can hide
        // it. It is built by hand because the Shape helper adds objects straight to the scene, not
        // under a parent.
        var clear = scene.Add("Transparent group");
        clear.AddComponent<UiGroup>().Alpha = 0f;
        var inClear = clear.AddChild("Inside").AddComponent<ShapeRenderer>();
        inClear.Shape = Engine.Rendering.Shape.Box;
        inClear.Fill = Magenta;
        inClear.GameObject.LocalPosition = TransparentGroupSpot;

        var ui = scene.Add("Interface");
        var panel = ui.AddComponent<UiImage>();
        panel.Rect = Panel;
        panel.Color = Color.FromRgb(16, 18, 26);
        panel.CornerRadius = 18f;
        var bar = ui.AddChild("Bar").AddComponent<UiImage>();
        bar.Rect = Bar;
        bar.Color = Color.FromRgb(255, 200, 0);
        bar.FillAmount = BarFill;
        bar.CornerRadius = 12f;
        bar.Layer = 1;
        // All three texts get the same rect, so only their alignment keeps them apart; longer
        // words could run into each other.
        Text(ui, "Left", new UiRect(40, 700, 460, 40), TextAlign.Left, "Left");
        Text(ui, "Centre", new UiRect(40, 700, 460, 40), TextAlign.Center, "Gallery");
        Text(ui, "Right", new UiRect(40, 700, 460, 40), TextAlign.Right, "Right");

        // The image is fully white, so any darkening on screen comes from the group's alpha.
        var half = ui.AddChild("Half group");
        half.AddComponent<UiGroup>().Alpha = 0.5f;
        var halfImage = half.AddChild("White").AddComponent<UiImage>();
        halfImage.Rect = HalfGroupImage;
        halfImage.Color = Color.White;
        halfImage.Layer = 1;

        var button = ui.AddChild("Button");
        var buttonImage = button.AddComponent<UiImage>();
        buttonImage.Rect = Button;
        buttonImage.Color = ButtonColor;
        buttonImage.CornerRadius = 10f;
        buttonImage.Layer = 1;
        var press = button.AddComponent<UiButton>();
        // The click area is set apart from the image and doesn't follow it; both need the same
        // rect.
        press.Rect = Button;
        // Layer 2 replaces the 3 set by the helper and is still above the image's 1.
        Text(button, "Caption", Button, TextAlign.Center, "Press").Layer = 2;

        // Comes last because it needs the finished objects. The null-forgiving marks hold because
        // the animator and the emitter were added to these very objects above.
        scene.Add("Driver").AddComponent<GalleryDriver>().Setup(pulsing.GetComponent<Animator>()!, sparks.GetComponent<ParticleEmitter>()!, press, buttonImage);
        // Makes the method an iterator although it has no value to yield.
        yield break;
    }

    /// <summary>
    /// Sets what the shapes share and returns the renderer, so that the caller can add an outline,
    /// gauge or label.
    /// </summary>
    static ShapeRenderer Shape(Scene scene, string name, Shape shape, Vector2 at, Color fill)
    {
        var obj = scene.Add(name);
        obj.LocalPosition = at;
        var r = obj.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        // Columns and rows are 2 units apart, so shapes of 1.4 leave a gap of 0.6 units, or 36
        // pixels.
        r.Size = new Vector2(1.4f, 1.4f);
        r.Fill = fill;
        return r;
    }

    /// <summary>
    /// Adds the text as a child of parent, and returns it so that a caller can override the
    /// defaults, as the button's caption does with its layer.
    /// </summary>
    static UiText Text(SceneObject parent, string name, UiRect rect, TextAlign align, string text)
    {
        var t = parent.AddChild(name).AddComponent<UiText>();
        t.Rect = rect;
        t.Align = align;
        t.Text = text;
        t.Size = 28f;
        t.Layer = 3;
        return t;
    }
}

/// <summary>Keeps the gallery moving: a pulse every second, a burst of sparks every half second, and the button's clicks.</summary>
public sealed class GalleryDriver : Component
{
    /// <summary>
    /// These stay null until Setup runs, and OnUpdate allows for that.
    /// </summary>
    Animator? _pulse;
    ParticleEmitter? _sparks;
    UiImage? _buttonImage;
    /// <summary>
    /// Both start at 0, so the first update after Setup already pulses and emits.
    /// </summary>
    float _pulseTimer, _sparkTimer;

    /// <summary>Clicks of the gallery's button so far (reported in the run's summary as "galleryClicks").</summary>
    public int Clicks { get; private set; }

    /// <summary>
    /// Meant to be called once: each call adds another handler to the host's summary event.
    /// </summary>
    public void Setup(Animator pulse, ParticleEmitter sparks, UiButton button, UiImage buttonImage)
    {
        _pulse = pulse;
        _sparks = sparks;
        _buttonImage = buttonImage;
        button.OnClick = () =>
        {
            Clicks++;
            // Odd counts show the pressed colour and even ones the normal colour, so the first
            // click turns the button orange and the second turns it green again.
            _buttonImage.Color = Clicks % 2 == 1 ? Gallery.ButtonPressedColor : Gallery.ButtonColor;
        };
        var host = GameHost.Current;
        // The lambda reads Clicks when the summary is collected, so it reports the final count and
        // not the 0 of this moment. Without a current host, clicks are still counted but not
        // reported.
        if (host != null) host.CollectSummary += s => s["galleryClicks"] = Clicks;
    }

    protected override void OnUpdate()
    {
        _pulseTimer -= Time.DeltaTime;
        if (_pulseTimer <= 0f)
        {
            // The timer is set afresh instead of having a second added, so a long frame gives one
            // pulse and no backlog: after a 3 second stall it fires once, not three times.
            _pulseTimer = 1f;
            _pulse?.SetTrigger("Hit");
        }
        _sparkTimer -= Time.DeltaTime;
        // Without an emitter the timer just runs on below zero, so the burst is due as soon as
        // there is one.
        if (_sparkTimer <= 0f && _sparks != null)
        {
            _sparkTimer = 0.5f;
            // Sparks live for 0.8 seconds and bursts come every 0.5, so two bursts overlap for
            // about 0.3 seconds, with up to 48 sparks alive.
            _sparks.Emit(_sparks.GameObject.Position, 24, Color.FromRgb(255, 200, 80), speed: 1.2f, life: 0.8f, size: 0.14f);
        }
    }
}

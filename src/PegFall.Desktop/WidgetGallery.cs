using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell.Windows;
using GameWindow = PegFall.Game.Shell.Windows.GameWindow;

namespace PegFall.Desktop;

/// <summary>
/// --gallery widgets: one window holding one of every window element — labels (plain, bold, coloured, left-aligned
/// with a colour tag), a button of every tone and a switched-off one, a switch, a slider with named steps, an empty
/// text box (its hint showing) and a filled one, pictures (a sprite, a round captioned disc, a half-filled bar), a
/// row, an [icon | title and subtitle | button] list row in a scrolling list, and a stage with something turning
/// in it.
/// </summary>
public static class WidgetGallery
{
    public const string Page = "widgets";
    public const int SceneNumber = 0;

    public static void Install(Runtime runtime) => runtime.Scenes.Register(SceneNumber, "Widget gallery", Build);

    static IEnumerable<float> Build(Scene scene)
    {
        scene.Add("Camera").AddComponent<Camera>().Background = PegFall.Game.Board.BoardBuilder.FieldColour;
        scene.Add("Keys").AddComponent<WindowKeys>();

        var obj = scene.Add("Widgets");
        var w = obj.AddComponent<GameWindow>();
        w.Title = "Every widget";
        w.Width = 500f;
        w.Accent = WindowTone.Primary;
        w.Add(new WindowLabel { Text = "A label, and a bold one", Size = 20f });
        w.Add(new WindowRow(
            new WindowLabel { Text = "Left, <color=#2DB84B>tagged</color>", Size = 17f, Align = TextAlign.Left },
            new WindowLabel { Text = "Coloured", Size = 17f, Bold = true, Color = Color.FromRgb(242, 71, 58), Width = 120f }));
        w.Add(new WindowRow(
            new WindowButton { Id = "primary", Text = "Main", Tone = WindowTone.Primary, Width = 92f },
            new WindowButton { Id = "good", Text = "Good", Tone = WindowTone.Good, Width = 92f },
            new WindowButton { Id = "warning", Text = "Warn", Tone = WindowTone.Warning, Width = 92f },
            new WindowButton { Id = "danger", Text = "Stop", Tone = WindowTone.Danger, Width = 92f },
            new WindowButton { Id = "muted", Text = "Mute", Tone = WindowTone.Muted, Width = 92f }) { Spacing = 4f });
        w.Add(new WindowButton { Id = "off", Text = "Switched off", Interactable = false });
        w.Add(new WindowToggle { Id = "toggle", Label = "A switch", IsOn = true });
        w.Add(new WindowSlider { Id = "slider", Label = "A slider", Min = 0f, Max = 2f, Value = 1f, WholeNumbers = true, StepNames = ["Low", "Medium", "High"] });
        var report = obj.AddComponent<WidgetGalleryReport>();
        w.Add(new WindowTextBox { Id = "empty", Label = "E-mail", Placeholder = "you@example.com", OnSubmit = report.Submitted.Add });
        w.Add(new WindowTextBox { Id = "filled", Label = "Name", Text = "Player One", Placeholder = "Your name" });
        w.Add(new WindowRow(
            new WindowImage { Id = "sprite", Sprite = new Sprite(PegFall.Game.Art.Pictures.TokenPeg, Color.White), Width = 48f, Height = 48f },
            new WindowImage { Id = "disc", Round = true, Color = Color.FromRgb(255, 95, 184), Caption = "7", Width = 48f, Height = 48f },
            new WindowImage { Id = "bar", Color = Color.FromRgb(47, 191, 74), FillAmount = 0.5f, Width = 200f, Height = 18f, Caption = "50%" }));
        var list = w.Add(new WindowList { Id = "list", Height = 130f });
        for (var i = 0; i < 4; i++) list.Items.Add(WindowGallery.Row(i));

        var stageObj = obj.AddChild("Stage");
        stageObj.LocalPosition = new Vector2(100f, 0f);
        var stage = stageObj.AddComponent<Stage>();
        stage.PixelWidth = 220;
        stage.PixelHeight = 90;
        stage.PixelsPerUnit = 40f;
        var spinner = stageObj.AddChild("Spinner");
        spinner.LocalPosition = Vector2.Zero;
        var star = spinner.AddComponent<ShapeRenderer>();
        star.Shape = Shape.Star;
        star.Size = new Vector2(1.8f, 1.8f);
        star.Fill = Color.FromRgb(255, 224, 138);
        spinner.AddComponent<WheelSpin>();
        w.Add(new WindowStage { Id = "stage", Stage = stage });
        yield break;
    }
}

/// <summary>
/// Where the widgets were laid out, in the run's summary as "widgetGallery" (id → x, y, w, h), with what the e-mail
/// box holds ("emailText") and each text Enter submitted from it ("submitted").
/// </summary>
public sealed class WidgetGalleryReport : Component
{
    public readonly List<string> Submitted = new();

    protected override void OnStart()
    {
        var window = GetComponent<GameWindow>()!;
        if (GameHost.Current is { } host)
            host.CollectSummary += s =>
            {
                var figures = window.AllElements().Where(e => e.Id != null)
                    .ToDictionary(e => e.Id!, e => (object?)new[] { e.ShownRect.X, e.ShownRect.Y, e.ShownRect.W, e.ShownRect.H });
                figures["emailText"] = window.Find<WindowTextBox>("empty")?.Text;
                figures["submitted"] = Submitted.ToArray();
                s["widgetGallery"] = figures;
            };
    }
}

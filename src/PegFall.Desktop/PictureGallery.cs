using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;

namespace PegFall.Desktop;

/// <summary>
/// Every picture in content/art on one screen, each with its name, opened with --pictures instead of the game: the
/// place to look at the art side by side under one light. A peg in the corner is struck every second, to show the
/// squash and flash.
/// </summary>
public static class PictureGallery
{
    public const int SceneNumber = 0;
    public const int Columns = 7;
    const float CellW = 540f / Columns, CellH = 74f, Top = 12f, Icon = 46f;

    public static void Install(Runtime runtime, IReadOnlyList<string> names) =>
        runtime.Scenes.Register(SceneNumber, "Pictures", scene => Build(scene, names));

    /// <summary>Where the picture of index <paramref name="i"/> sits (its cell's icon square).</summary>
    public static UiRect IconRect(int i)
    {
        var col = i % Columns;
        var row = i / Columns;
        return new UiRect(col * CellW + (CellW - Icon) / 2f, Top + row * CellH, Icon, Icon);
    }

    static IEnumerable<float> Build(Scene scene, IReadOnlyList<string> names)
    {
        var cam = scene.Add("Camera").AddComponent<Camera>();
        cam.Background = Color.FromRgb(0x16, 0x12, 0x4A);
        // the field behind in the world, so the struck peg (a world piece) shows over it
        var field = scene.Add("Field").AddComponent<ShapeRenderer>();
        field.Picture = "board/field";
        field.Size = new System.Numerics.Vector2(Camera.ViewWidth / 60f, Camera.ViewHeight / 60f);
        field.Layer = -100;
        var ui = scene.Add("Pictures");
        // wide pictures (the field, rails, panels) are shown squeezed into their cell: this is a catalogue
        for (var i = 0; i < names.Count; i++)
        {
            var cell = ui.AddChild(names[i]);
            var r = IconRect(i);
            var img = cell.AddComponent<UiImage>();
            img.Rect = r;
            img.Picture = names[i];
            var caption = cell.AddChild("Name").AddComponent<UiText>();
            var n = names[i];
            caption.Text = n[(n.IndexOf('/') + 1)..];
            caption.Rect = new UiRect(r.X - (CellW - Icon) / 2f, r.Y + Icon + 2f, CellW, 14f);
            caption.Size = 11f;
            caption.Color = Color.FromRgb(230, 224, 255);
        }
        var struck = scene.Add("Struck Peg");
        struck.LocalPosition = new System.Numerics.Vector2(3.7f, -7.4f);
        var look = struck.AddComponent<ShapeRenderer>();
        look.Picture = "pegs/token";
        look.Size = new System.Numerics.Vector2(0.9f);
        look.Layer = 5;
        struck.AddComponent<Animator>();
        struck.AddComponent<Striker>();
        yield break;
    }

    sealed class Striker : Component
    {
        float _wait;

        protected override void OnUpdate()
        {
            _wait -= Time.DeltaTime;
            if (_wait > 0f) return;
            _wait = 1f;
            GetComponent<Animator>()?.SetTrigger("Hit");
        }
    }
}

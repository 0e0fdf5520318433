using System.Numerics;
using PegFall.Desktop.Views;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell.Windows;
using GameWindow = PegFall.Game.Shell.Windows.GameWindow;

namespace PegFall.Desktop;

/// <summary>
/// The window gallery (--window-gallery PAGE), for what windows do beyond widgets:
/// "stage" — a wheel turning on a stage inside a window, bigger than its stage so its rim is clipped, with a pop-up
/// shown above it; "list" — a full-screen window whose long list of [icon | title and subtitle | button] rows is
/// scrolled halfway and then keeps receiving rows. Its figures go into the run's summary as "windowGallery".
/// </summary>
public static class WindowGallery
{
    public const int SceneNumber = 0;
    public const string StagePage = "stage";
    public const string ListPage = "list";
    public static readonly string[] Pages = [StagePage, ListPage];

    public static readonly Color Background = Color.FromRgb(40, 120, 200);
    /// <summary>The colours of the wheel's segments, each a solid colour found nowhere else on the page.</summary>
    public static readonly Color[] WheelColors =
    [
        Color.FromRgb(230, 57, 70), Color.FromRgb(255, 183, 3), Color.FromRgb(42, 157, 143), Color.FromRgb(131, 56, 236),
    ];
    public const int StagePixels = 300;
    /// <summary>Radius of the wheel in the stage's world units: wider than the stage, so its rim is cut off.</summary>
    public const float WheelRadius = 3f;
    public const float StagePixelsPerUnit = 60f;
    public const int FirstRows = 40;
    public const int RowsPerAddition = 3;
    /// <summary>Where among the rows the list's own text box sits (in view once the list is scrolled halfway).</summary>
    public const int NoteRow = 21;

    public static Action<Runtime> Install(string page) => runtime => runtime.Scenes.Register(SceneNumber, "Window gallery", s => Build(s, page));

    static IEnumerable<float> Build(Scene scene, string page)
    {
        scene.Add("Camera").AddComponent<Camera>().Background = Background;
        // something on the board, to show that a stage's objects are not drawn there
        var disc = scene.Add("Board disc").AddComponent<ShapeRenderer>();
        disc.Shape = Shape.Circle;
        disc.Size = new Vector2(3f, 3f);
        disc.Fill = Color.FromRgb(250, 250, 250);
        disc.GameObject.LocalPosition = new Vector2(0f, -5.5f);
        scene.Add("Keys").AddComponent<WindowKeys>();
        var driver = scene.Add("Driver").AddComponent<WindowGalleryDriver>();
        if (page == ListPage) BuildList(scene, driver);
        else BuildStage(scene, driver);
        yield break;
    }

    static void BuildStage(Scene scene, WindowGalleryDriver driver)
    {
        var obj = scene.Add("Fortune Wheel Window");
        var w = obj.AddComponent<GameWindow>();
        w.Title = "Fortune Wheel";
        w.Accent = WindowTone.Warning;

        var stageObj = obj.AddChild("Wheel Stage");
        // far from the board's view: were it drawn on the board by mistake, it would be off the picture anyway
        stageObj.LocalPosition = new Vector2(100f, 0f);
        var stage = stageObj.AddComponent<Stage>();
        stage.PixelWidth = StagePixels;
        stage.PixelHeight = StagePixels;
        stage.PixelsPerUnit = StagePixelsPerUnit;
        var wheel = stageObj.AddChild("Wheel");
        wheel.LocalPosition = Vector2.Zero; // a new child keeps its world place: put it at the stage's middle
        var segments = 12;
        for (var i = 0; i < segments; i++)
        {
            var angle = MathF.Tau * i / segments;
            var spoke = wheel.AddChild("Segment " + i);
            spoke.LocalRotation = angle;
            spoke.LocalPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (WheelRadius * 0.55f);
            var r = spoke.AddComponent<ShapeRenderer>();
            r.Shape = Shape.Box;
            r.Size = new Vector2(WheelRadius * 0.95f, WheelRadius * 0.5f);
            r.Fill = WheelColors[i % WheelColors.Length];
            r.Layer = 1;
        }
        var hub = wheel.AddComponent<ShapeRenderer>();
        hub.Shape = Shape.Circle;
        hub.Size = new Vector2(1.1f, 1.1f);
        hub.Fill = Color.FromRgb(255, 255, 255);
        hub.Outline = Color.FromRgb(33, 43, 84);
        hub.OutlineWidth = 0.08f;
        hub.Layer = 2;
        var pointer = stageObj.AddChild("Pointer");
        pointer.LocalPosition = new Vector2(0f, StagePixels / 2f / StagePixelsPerUnit - 0.3f);
        var tip = pointer.AddComponent<ShapeRenderer>();
        tip.Shape = Shape.Triangle;
        tip.Size = new Vector2(0.6f, 0.6f);
        pointer.LocalRotation = MathF.PI; // pointing down at the wheel
        tip.Fill = Color.FromRgb(33, 43, 84);
        tip.Layer = 3;
        wheel.AddComponent<WheelSpin>();

        w.Add(new WindowLabel { Text = "Spin the wheel for a prize!", Size = 22f, Bold = true });
        var element = w.Add(new WindowStage { Id = "wheel", Stage = stage });
        w.Add(new WindowButton { Id = "spin", Text = "SPIN", Tone = WindowTone.Good });

        var popObj = scene.Add("Prize Popup");
        popObj.SetActive(false);
        var pop = popObj.AddComponent<GameWindow>();
        pop.Title = "You won!";
        pop.Width = 360f;
        pop.Accent = WindowTone.Good;
        // modal, as a prize pop-up is in play: a window that does not dim is never drawn above a modal one
        pop.Add(new WindowLabel { Text = "50 tokens are yours.", Size = 22f });
        pop.Add(new WindowButton { Id = "ok", Text = "Collect", Tone = WindowTone.Good, OnClick = pop.Hide });
        driver.ShowStage(w, element, pop);
    }

    static void BuildList(Scene scene, WindowGalleryDriver driver)
    {
        var obj = scene.Add("Partner Apps Window");
        var w = obj.AddComponent<GameWindow>();
        w.Title = "Partner Apps";
        w.Placement = WindowPlacement.FullScreen;
        w.Add(new WindowLabel { Text = "Play these games to earn tokens.", Size = 20f });
        var search = w.Add(new WindowTextBox { Id = "search", Placeholder = "Search", Label = "" });
        var list = w.Add(new WindowList { Id = "apps", Height = 0f });
        for (var i = 0; i < FirstRows; i++) list.Items.Add(Row(i));
        // a text box among the rows, where the list is scrolled to: it keeps its focus while rows arrive below
        var note = new WindowTextBox { Id = "note", Placeholder = "A note on these games", Label = "" };
        list.Items.Insert(NoteRow, note);
        driver.ShowList(w, list, search, note);
    }

    /// <summary>One [icon | title and subtitle | button] row.</summary>
    public static WindowElement Row(int i)
    {
        var row = WindowBuild.IconRow(
            new WindowImage { Width = 48f, Height = 48f, Round = true, Color = WheelColors[i % WheelColors.Length], Caption = (i + 1).ToString() },
            $"Partner game {i + 1}", $"Reach level {5 + i % 7} for {100 + 25 * i} tokens",
            new WindowButton { Text = "Play", Width = 84f, Tone = WindowTone.Good });
        row.Id = "row " + i;
        return row;
    }
}

/// <summary>Turns its object steadily (the fortune wheel).</summary>
public sealed class WheelSpin : Component
{
    public float turnsPerSecond = 0.25f;

    protected override void OnUpdate() => GameObject.LocalRotation -= MathF.Tau * turnsPerSecond * Time.DeltaTime;
}

/// <summary>Runs the window gallery's page and reports what the windows did.</summary>
public sealed class WindowGalleryDriver : Component
{
    const float PopupAfter = 1f;
    const float AddEvery = 0.4f;

    GameWindow? _window, _popup;
    WindowStage? _stage;
    WindowList? _list;
    WindowTextBox? _search, _note;
    float _age, _nextAdd;
    bool _asked, _popped;
    float? _offsetWhenAdding;
    float _rangeWhenAdding;
    int _rowsWhenAdding, _additions;
    long _viewsAtStart = -1, _rebuildsAtStart;

    public void ShowStage(GameWindow window, WindowStage stage, GameWindow popup)
    {
        _window = window;
        _stage = stage;
        _popup = popup;
        Report();
    }

    public void ShowList(GameWindow window, WindowList list, WindowTextBox search, WindowTextBox note)
    {
        _note = note;
        _window = window;
        _list = list;
        _search = search;
        Report();
    }

    void Report()
    {
        var host = GameHost.Current;
        if (host == null) return;
        host.CollectSummary += s => s["windowGallery"] = Figures();
    }

    protected override void OnUpdate()
    {
        _age += Time.UnscaledDeltaTime;
        if (_popup != null && !_popped && _age >= PopupAfter)
        {
            _popup.Show();
            _popped = true;
        }
        if (_list == null) return;
        // halfway down once the view has laid the list out; then rows keep arriving while it is scrolled
        if (!_asked && _list.ScrollRange > 0f)
        {
            _list.ScrollTo(_list.ScrollRange / 2f);
            _asked = true;
            return;
        }
        if (!_asked || _list.ScrollRequest != null) return;
        if (_offsetWhenAdding == null)
        {
            if (_list.ScrollOffset <= 0f) return;
            _offsetWhenAdding = _list.ScrollOffset;
            _rangeWhenAdding = _list.ScrollRange;
            _rowsWhenAdding = _list.Items.Count;
            _viewsAtStart = WindowView.Built;
            _rebuildsAtStart = WindowView.ListRebuilds;
            _nextAdd = _age;
        }
        if (_age < _nextAdd) return;
        _nextAdd = _age + AddEvery;
        for (var i = 0; i < WindowGallery.RowsPerAddition; i++) _list.Items.Add(WindowGallery.Row(_list.Items.Count));
        _additions++;
    }

    Dictionary<string, object?> Figures()
    {
        var f = new Dictionary<string, object?>();
        if (_window != null) f["windowRect"] = Rect(_window.ShownRect);
        if (_stage != null) f["stageRect"] = Rect(_stage.ShownRect);
        if (_popup != null)
        {
            f["popupShown"] = _popup.IsShown;
            f["popupRect"] = Rect(_popup.ShownRect);
        }
        if (_list != null)
        {
            f["rowsWhenAdding"] = _rowsWhenAdding;
            f["rows"] = _list.Items.Count;
            f["additions"] = _additions;
            f["offsetWhenAdding"] = _offsetWhenAdding;
            f["rangeWhenAdding"] = _rangeWhenAdding;
            f["offset"] = _list.ScrollOffset;
            f["range"] = _list.ScrollRange;
            f["viewsBuiltWhileAdding"] = _viewsAtStart < 0 ? null : WindowView.Built - _viewsAtStart;
            f["listRebuildsWhileAdding"] = _viewsAtStart < 0 ? null : WindowView.ListRebuilds - _rebuildsAtStart;
        }
        if (_search != null)
        {
            f["searchRect"] = Rect(_search.ShownRect);
            f["searchText"] = _search.Text;
        }
        if (_note != null)
        {
            f["noteRect"] = Rect(_note.ShownRect);
            f["noteText"] = _note.Text;
        }
        return f;
    }

    static float[] Rect(UiRect r) => [r.X, r.Y, r.W, r.H];
}

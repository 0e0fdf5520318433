/*
 * Exercises how a pointer position and a held flag become clicks, press edges and the
 * over-interface answer. Board and Covered each build a scene, feed the pointer through
 * PointerFeed and step the engine one frame, after which tests read the static Input state or the
 * recorded click names. GroupTransformTests and GameBoardPointerTests instead ask a PointerRouter
 * directly, which needs Collect on the runtime before it can be queried. The last of these boots
 * the real game, to see that flying coins do not block the board.
 */
using System.Numerics;
using PegFall.Desktop.Input;
using PegFall.Engine;
using PegFall.Engine.Ui;
using PegFall.Game.Scene;

namespace PegFall.Desktop.Tests;

public class PointerTests
{
    sealed class Board
    {
        public readonly SceneFixture Fixture;
        public readonly PointerFeed Feed = new();
        public readonly List<string> Clicks = new();

        /// <summary>
        /// The rectangles are spaced so that a test point meets just the case it is meant for. Low
        /// and the pair High and Later share only the corner (350,150)-(400,200), and High and
        /// Later cover the same area on the same layer, so only their order in the tree separates
        /// them.
        /// </summary>
        public Board()
        {
            Fixture = new SceneFixture(s =>
            {
                Button(s.Add("Play"), new UiRect(100, 100, 100, 50));
                // two overlapping buttons: the one drawn on the higher layer wins, then the later one
                Button(s.Add("Low"), new UiRect(300, 100, 100, 100), layer: 0);
                Button(s.Add("High"), new UiRect(350, 150, 100, 100), layer: 2);
                Button(s.Add("Later"), new UiRect(350, 150, 100, 100), layer: 2);
                var off = Button(s.Add("Inactive"), new UiRect(100, 300, 100, 50));
                // SetActive turns off the whole object, image included, while the next button
                // keeps an active object and has only its UiButton component disabled. Neither may
                // count as interface.
                off.GameObject.SetActive(false);
                Button(s.Add("Disabled"), new UiRect(100, 400, 100, 50)).Enabled = false;

                var dock = s.Add("Dock");
                dock.AddComponent<UiGroup>();
                // Strip and Tab together span (0,800)-(540,960). The point (400,900) lies in
                // neither image, yet in that union, which is what makes the dock block there.
                Image(dock.AddChild("Strip"), new UiRect(0, 800, 540, 60));
                Image(dock.AddChild("Tab"), new UiRect(0, 860, 200, 100));
                var hiddenPart = Image(dock.AddChild("Hidden part"), new UiRect(0, 0, 540, 50));
                hiddenPart.Visible = false;

                var see = s.Add("See-through");
                // Blocking has to be switched off here, since the dock's group blocks without
                // setting anything.
                see.AddComponent<UiGroup>().BlocksPointer = false;
                Image(see.AddChild("Glass"), new UiRect(300, 400, 100, 100));
            });
        }

        /// <summary>
        /// The layer is set on the image, not on the button, so a button's place in the drawing
        /// order comes from the image on the same object. The button is returned so that the caller
        /// can disable it.
        /// </summary>
        UiButton Button(SceneObject obj, UiRect rect, int layer = 0)
        {
            Image(obj, rect).Layer = layer;
            var b = obj.AddComponent<UiButton>();
            b.Rect = rect;
            b.OnClick = () => Clicks.Add(obj.Name);
            return b;
        }

        static UiImage Image(SceneObject obj, UiRect rect)
        {
            var i = obj.AddComponent<UiImage>();
            i.Rect = rect;
            return i;
        }

        /// <summary>One frame with the pointer at a point, held or not.</summary>
        public void Frame(float x, float y, bool held, bool overWidget = false)
        {
            // The feed comes before the step, so that the frame about to run sees this pointer
            // state.
            Feed.Feed(Fixture.Runtime, new Vector2(x, y), held, overWidget);
            Fixture.Frame();
        }

        /// <summary>
        /// Two frames are needed, because a click takes a press in one frame and a release in a
        /// later one.
        /// </summary>
        public void Tap(float x, float y, bool overWidget = false)
        {
            Frame(x, y, held: true, overWidget);
            Frame(x, y, held: false, overWidget);
        }
    }

    [Theory]
    [InlineData(150, 120, true)]   // a button
    [InlineData(270, 480, false)]  // the open board
    [InlineData(10, 810, true)]    // the dock's strip
    [InlineData(400, 900, true)]   // inside the union of the dock's images, between them
    [InlineData(270, 25, false)]   // a hidden image does not widen the dock
    [InlineData(350, 450, false)]  // a group that lets the pointer through
    [InlineData(150, 320, false)]  // an inactive button
    [InlineData(150, 420, false)]  // a disabled button
    public void Over_interface_where_buttons_and_blocking_groups_are(float x, float y, bool over)
    {
        var b = new Board();
        // The first held frame is the press itself, so PointerDown is true here even where nothing
        // lies under the pointer.
        b.Frame(x, y, held: true);
        Assert.True(PegFall.Engine.Input.PointerDown);
        Assert.Equal(over, PegFall.Engine.Input.OverInterface);
    }

    [Fact]
    public void A_widget_under_the_pointer_counts_as_interface_and_takes_the_press()
    {
        var b = new Board();
        // The point is on the Play button, which a plain tap would click; the overWidget flag
        // alone keeps the click from it.
        b.Tap(150, 120, overWidget: true);
        Assert.True(PegFall.Engine.Input.OverInterface);
        Assert.Empty(b.Clicks);
    }

    [Theory]
    [InlineData(150, 120, 160, 130, "Play")]   // down and up on the same button
    [InlineData(150, 120, 270, 480, null)]     // dragged off before release
    [InlineData(270, 480, 150, 120, null)]     // pressed elsewhere, released on it
    [InlineData(320, 120, 320, 120, "Low")]
    [InlineData(400, 200, 400, 200, "Later")]  // overlap: higher layer, then later in the tree
    [InlineData(150, 320, 150, 320, null)]     // inactive
    public void A_click_is_a_press_and_release_on_one_button(float dx, float dy, float ux, float uy, string? clicked)
    {
        var b = new Board();
        b.Frame(dx, dy, held: true);
        // The pointer first moves while still held, so the release happens at a place it has
        // already been dragged to. Where both points are equal, this frame is just a longer hold.
        b.Frame(ux, uy, held: true);
        b.Frame(ux, uy, held: false);
        Assert.Equal(clicked == null ? [] : new[] { clicked }, b.Clicks);
    }

    sealed class Covered
    {
        public readonly List<string> Clicks = new();
        public readonly SceneFixture Fixture;
        public readonly PointerFeed Feed = new();

        /// <summary>
        /// Each button tests one relation to a group that may cover it: below its image, inside the
        /// group, above its image, below its sorting order, or below a group that lets the pointer
        /// through.
        /// </summary>
        public Covered()
        {
            Fixture = new SceneFixture(s =>
            {
                Button(s.Add("Under"), new UiRect(0, 500, 100, 100), layer: 0);
                var cover = s.Add("Cover");
                cover.AddComponent<UiGroup>();
                Image(cover.AddChild("Sheet"), new UiRect(0, 450, 200, 200), layer: 1);
                // Inside shares layer 1 with the sheet and belongs to the same group, so the sheet
                // must not take its clicks.
                Button(cover.AddChild("Inside"), new UiRect(120, 500, 50, 50), layer: 1);
                Button(s.Add("Over"), new UiRect(150, 600, 40, 40), layer: 5);

                Button(s.Add("Hud"), new UiRect(320, 20, 50, 50), layer: 10);
                var loading = s.Add("Loading");
                var g = loading.AddComponent<UiGroup>();
                // The sorting order outranks layers: Hud on layer 10 still lies under Backdrop on
                // layer 0, because Backdrop's group is sorted at 100.
                g.SortingOrder = 100;
                Image(loading.AddChild("Backdrop"), new UiRect(300, 0, 240, 300), layer: 0);

                Button(s.Add("Seen"), new UiRect(300, 700, 50, 50), layer: 0);
                var glass = s.Add("Glass");
                glass.AddComponent<UiGroup>().BlocksPointer = false;
                Image(glass.AddChild("Pane"), new UiRect(280, 680, 100, 100), layer: 3);
            });
        }

        void Button(SceneObject obj, UiRect rect, int layer)
        {
            Image(obj, rect, layer);
            var b = obj.AddComponent<UiButton>();
            b.Rect = rect;
            b.OnClick = () => Clicks.Add(obj.Name);
        }

        static void Image(SceneObject obj, UiRect rect, int layer)
        {
            var i = obj.AddComponent<UiImage>();
            i.Rect = rect;
            i.Layer = layer;
        }
    }

    [Theory]
    [InlineData(50, 550, null)]      // a button under a blocking sheet drawn above it
    [InlineData(140, 520, "Inside")] // the sheet's own button
    [InlineData(170, 620, "Over")]   // a button drawn above the sheet
    [InlineData(340, 40, null)]      // a high-layer button under a loading overlay's higher sorting order
    [InlineData(320, 720, "Seen")]   // a group that lets the pointer through does not cover
    public void A_blocking_group_drawn_above_a_button_keeps_its_clicks(float x, float y, string? clicked)
    {
        var c = new Covered();
        c.Feed.Feed(c.Fixture.Runtime, new Vector2(x, y), held: true, overWidget: false);
        c.Fixture.Frame();
        // The point counts as interface even where the click is swallowed, so a press on a
        // covering sheet does not fall through to the board either.
        Assert.True(PegFall.Engine.Input.OverInterface);
        c.Feed.Feed(c.Fixture.Runtime, new Vector2(x, y), held: false, overWidget: false);
        c.Fixture.Frame();
        Assert.Equal(clicked == null ? [] : new[] { clicked }, c.Clicks);
    }

    [Theory]
    [InlineData(340, 40, true)]   // the loading overlay
    [InlineData(50, 550, false)]  // a sheet drawn among the layers, under the widgets
    [InlineData(270, 900, false)]
    public void Only_positive_sorting_blockers_cover_the_widgets(float x, float y, bool covered)
    {
        var c = new Covered();
        // No frame or press is needed here: Collect reads the scene as it stands, and the query
        // then answers from what was collected.
        c.Feed.Router.Collect(c.Fixture.Runtime);
        Assert.Equal(covered, c.Feed.Router.IsOverOverlay(new Vector2(x, y)));
    }

    [Fact]
    public void Press_and_release_edges_come_once_and_the_hold_in_between()
    {
        var b = new Board();
        var seen = new List<(bool Down, bool Held, bool Up)>();
        // The five frames are idle, press, hold, release and idle. PointerHeld is already false in
        // the release frame, and each edge shows in one frame only.
        foreach (var held in new[] { false, true, true, false, false })
        {
            b.Frame(270, 480, held);
            seen.Add((PegFall.Engine.Input.PointerDown, PegFall.Engine.Input.PointerHeld, PegFall.Engine.Input.PointerUp));
        }
        Assert.Equal(new[] { (false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
        Assert.Equal(new Vector2(270, 480), PegFall.Engine.Input.PointerPosition);
    }

    [Fact]
    public void A_press_on_the_bars_beside_the_picture_is_not_passed_on()
    {
        var b = new Board();
        // The picture is 540 wide and starts at x = 0, so -50 lies on the bar to its left. A press
        // that begins there is withheld until its release, wherever it is dragged in between.
        b.Frame(-50, 480, held: true);
        Assert.False(PegFall.Engine.Input.PointerDown);
        b.Frame(270, 480, held: true); // dragged onto the picture: still the same press
        Assert.False(PegFall.Engine.Input.PointerDown);
        b.Frame(270, 480, held: false);
        Assert.False(PegFall.Engine.Input.PointerUp);
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        var b = new Board();
        var play = b.Fixture.Scene.Find("Play")!.GetComponent<UiButton>()!;
        // This replaces the handler that records clicks, so the logged error is the evidence that
        // the click arrived.
        play.OnClick = () => throw new InvalidOperationException("boom");
        var errors = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Error) errors.Add(line);
        }
        // LineWritten is a static event. The listener is removed in the finally block, or it would
        // go on receiving lines from later tests.
        GameLog.LineWritten += Listen;
        try
        {
            b.Tap(150, 120);
        }
        finally
        {
            GameLog.LineWritten -= Listen;
        }
        Assert.Contains(errors, e => e.Contains("boom"));
        // Tap runs two frames, so a count of 2 shows that the exception cut neither of them short.
        Assert.Equal(2, Time.FrameCount);
    }
}

/// <summary>A group's offset and scale reach what is below it, in pointer hits as in drawing.</summary>
public class GroupTransformTests
{
    /// <summary>
    /// Blocking is off unless asked for, so that IsOverInterface can be true only because of the
    /// button and not because of the group itself.
    /// </summary>
    static UiGroup Group(SceneObject obj, Vector2 offset, float scale, Vector2 pivot, bool blocks = false)
    {
        var g = obj.AddComponent<UiGroup>();
        g.Offset = offset;
        g.Scale = scale;
        g.Pivot = pivot;
        g.BlocksPointer = blocks;
        return g;
    }

    [Theory]
    // a button laid out at (100,100)-(200,150), in a group moved 200 right: hit where it is drawn, not where laid out
    [InlineData(200f, 0f, 1f, 0f, 0f, 350f, 125f, true)]
    [InlineData(200f, 0f, 1f, 0f, 0f, 150f, 125f, false)]
    // twice the size about its centre (150,125): now (50,75)-(250,175)
    [InlineData(0f, 0f, 2f, 150f, 125f, 60f, 80f, true)]
    [InlineData(0f, 0f, 2f, 150f, 125f, 40f, 80f, false)]
    // half the size about the origin, then moved: (60,60)-(110,85)
    [InlineData(10f, 10f, 0.5f, 0f, 0f, 100f, 80f, true)]
    [InlineData(10f, 10f, 0.5f, 0f, 0f, 150f, 125f, false)]
    public void A_button_is_hit_where_its_group_draws_it(float ox, float oy, float scale, float px, float py, float x, float y, bool hit)
    {
        UiButton? button = null;
        var f = new SceneFixture(s =>
        {
            var g = s.Add("Group");
            Group(g, new Vector2(ox, oy), scale, new Vector2(px, py));
            button = g.AddChild("Button").AddComponent<UiButton>();
            button.Rect = new UiRect(100, 100, 100, 50);
        });
        f.Frame();
        var router = new PointerRouter();
        router.Collect(f.Runtime);
        // A point hits when undoing the group's transform puts it inside the button's own
        // rectangle. At scale 2 about (150,125), (60,80) goes back to (105,102.5), inside, while
        // (40,80) goes back to (95,102.5), just left of it.
        Assert.Equal(hit ? button : null, router.ButtonAt(new Vector2(x, y)));
        Assert.Equal(hit, router.IsOverInterface(new Vector2(x, y)));
    }

    /// <summary>
    /// The order of composition matters: the inner group applies first, so x = 10 becomes 10 * 2 +
    /// 100 = 120. Moving before doubling would give 220.
    /// </summary>
    [Fact]
    public void Nested_groups_compose_and_a_blocking_group_covers_its_images_where_drawn()
    {
        UiImage? image = null;
        var f = new SceneFixture(s =>
        {
            var outer = s.Add("Outer");
            Group(outer, new Vector2(100, 0), 1f, Vector2.Zero, blocks: true);
            var inner = outer.AddChild("Inner");
            Group(inner, Vector2.Zero, 2f, Vector2.Zero);
            image = inner.AddChild("Panel").AddComponent<UiImage>();
            image.Rect = new UiRect(10, 10, 20, 20);
        });
        f.Frame();
        // inner doubles about the origin: (20,20)-(60,60); outer moves it: (120,20)-(160,60)
        Assert.Equal(new UiRect(120, 20, 40, 40), UiTransform.Of(image!.GameObject).Apply(image.Rect));
        var router = new PointerRouter();
        router.Collect(f.Runtime);
        Assert.True(router.IsOverInterface(new Vector2(150, 50)));
        // (25,25) is inside the panel both as laid out and after the inner doubling, so it misses
        // only if the outer offset is applied too.
        Assert.False(router.IsOverInterface(new Vector2(25, 25)));

        // Drawing collects its own list, so its transform is checked against the same rectangle;
        // if the two differed, presses would land beside the picture.
        var list = new PegFall.Desktop.Rendering.DrawList();
        list.Collect(f.Runtime);
        var item = Assert.Single(list.Screen);
        Assert.Equal(new UiRect(120, 20, 40, 40), item.Transform.Apply(image.Rect));
    }

    [Fact]
    public void What_sits_under_a_stage_is_part_of_its_picture_and_takes_no_press_on_the_screen()
    {
        var f = new SceneFixture(s =>
        {
            var stage = s.Add("Stage");
            stage.AddComponent<PegFall.Engine.Rendering.Stage>();
            var inside = stage.AddChild("Inside");
            // This group blocks by default and its image fills the screen, so only the stage above
            // it can explain a blocker count of 0.
            inside.AddComponent<UiGroup>();
            inside.AddComponent<UiImage>().Rect = new UiRect(0, 0, 540, 960);
            inside.AddComponent<UiButton>().Rect = new UiRect(0, 0, 540, 960);
            var after = s.Add("After").AddComponent<UiButton>();
            after.Rect = new UiRect(0, 0, 10, 10);
        });
        f.Frame();
        var router = new PointerRouter();
        router.Collect(f.Runtime);
        Assert.Equal((1, 0), (router.ButtonCount, router.BlockerCount));
        Assert.False(router.IsOverInterface(new Vector2(300, 500)));
        Assert.NotNull(router.ButtonAt(new Vector2(5, 5)));
    }
}

public class GameBoardPointerTests
{
    /// <summary>
    /// Gathers components from the roots of the loaded scenes, inactive objects included, so a
    /// component is found even while its object is switched off.
    /// </summary>
    static List<T> All<T>(Runtime runtime) where T : class
    {
        var scenes = new List<Scene>();
        runtime.Scenes.GetLoadedScenes(scenes);
        return scenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).ToList();
    }

    [Fact]
    public void Coins_flying_up_to_the_top_bar_leave_the_board_to_the_presses()
    {
        using var dir = new TempDir();
        using var host = new GameHost(new HostOptions { DataDir = dir.Path, Seed = 1 });
        host.Boot(GameScenes.Install);
        PegFall.Game.Effects.CoinFlights? flights = null;
        // The condition also assigns flights, so the search ends with the component in hand. It
        // waits for a first window as well, so that the loop below has something to close.
        Assert.True(host.RunUntil(() => (flights = All<PegFall.Game.Effects.CoinFlights>(host.Runtime).FirstOrDefault()) != null
                                        && PegFall.Game.Shell.Windows.GameWindow.Shown.Count > 0, maxFrames: 5000));
        // the first start's windows out of the way: only the board and the bars are left
        for (var i = 0; i < 120; i++)
        {
            // Shown is copied first, since switching a window off may change the list being
            // walked. Repeating this over 120 frames also catches windows that open later.
            foreach (var w in PegFall.Game.Shell.Windows.GameWindow.Shown.ToList()) w.GameObject.SetActive(false);
            host.RunFrame();
        }
        var router = new PointerRouter();
        var top = new Vector2(270, 40);
        var board = new Vector2(270, 560);
        // Collect is called again after the launch, because the router answers from its last
        // collection.
        router.Collect(host.Runtime);
        Assert.True(router.IsOverInterface(top));
        Assert.False(router.IsOverInterface(board));

        // a strike low on the board sends its coins up to the money counter
        flights!.Launch(new System.Numerics.Vector3(0f, -3.5f, 0f), flights.moneyTarget, null, flights.moneyPicture);
        host.RunFrame();
        host.RunFrame();
        var coins = flights.GameObject.GetComponentsInChildren<UiImage>().Where(i => i.Visible).ToList();
        Assert.NotEmpty(coins);
        // The coins must still be below the board point while the bar is above it. A single
        // blocking area stretched over both would then cover the point, which is the case to rule
        // out.
        Assert.All(coins, c => Assert.True(c.Rect.Y > board.Y, $"a coin at {c.Rect} is not below the point looked at"));
        router.Collect(host.Runtime);
        Assert.True(router.IsOverInterface(top));
        Assert.False(router.IsOverInterface(board));
    }
}

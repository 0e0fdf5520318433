/*
 * Checks which window action the close key runs and how deep a copy of a GameWindow goes. The key
 * cases build a small scene with WindowKeys and one or two windows, queue the key, run a frame and
 * read what the handlers wrote to a list. The copy case instantiates an inactive template, pairs
 * the elements of both trees and changes the copy to see that the template keeps its own.
 */
using PegFall.Engine;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Tests.Windows;

public sealed class GameWindowTests
{
    /// <summary>A scene with the Escape key handler and one shown window, set up by the case.</summary>
    static (TestWorld World, GameWindow Window, List<string> Log) OneWindow(bool closeButton, bool withBack)
    {
        // Filled inside the scene callback, which has run by the time TestWorld.Of returns, hence
        // the null-forgiving return below.
        GameWindow? window = null;
        var log = new List<string>();
        var world = TestWorld.Of(s =>
        {
            s.Add("Keys").AddComponent<WindowKeys>();
            window = s.Add("Dialog").AddComponent<GameWindow>();
            window.ShowCloseButton = closeButton;
            window.OnCloseRequested = () => log.Add("close");
            // Without a back action OnBack stays unset, and the key falls to the close button if
            // the window shows one.
            if (withBack) window.OnBack = () => log.Add("back");
        });
        return (world, window!, log);
    }

    [Theory]
    [InlineData(true, true, "back")]   // a back action goes first, close button or not
    [InlineData(false, true, "back")]
    [InlineData(true, false, "close")] // no back action: Escape is the close button
    [InlineData(false, false, "")]     // neither: the window stays
    public void Escape_runs_the_top_windows_back_action_or_else_its_close_button(bool closeButton, bool withBack, string expected)
    {
        var (world, window, log) = OneWindow(closeButton, withBack);
        // The world comes out of a tuple, so this extra variable is what gets it disposed at the
        // end of the case.
        using var _ = world;
        Assert.Same(window, GameWindow.Top);
        // A queued key takes effect in the next frame that runs.
        Input.QueueKey(WindowKeys.CloseKey);
        world.Host.RunFrame();
        Assert.Equal(expected, string.Join(",", log));
        world.Host.RunFrame(); // a key counts in its own frame only
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void Escape_goes_to_the_top_window_only()
    {
        var backs = new List<string>();
        using var world = TestWorld.Of(s =>
        {
            s.Add("Keys").AddComponent<WindowKeys>();
            // The loop variable is new in each round, so each handler logs its own window's name.
            // The window added last is the top one.
            foreach (var name in new[] { "under", "over" })
                s.Add(name).AddComponent<GameWindow>().OnBack = () => backs.Add(name);
        });
        Input.QueueKey(WindowKeys.CloseKey);
        world.Host.RunFrame();
        Assert.Equal(["over"], backs);
    }

    [Fact]
    public void A_copied_window_has_element_copies_of_its_own_down_to_the_rows_of_its_lists()
    {
        GameWindow? template = null;
        using var world = TestWorld.Of(s =>
        {
            var obj = s.Add("Template");
            obj.SetActive(false);
            template = obj.AddComponent<GameWindow>();
            template.Add(new WindowLabel { Id = "title", Text = "Offer" });
            var list = template.Add(new WindowList { Id = "rows" });
            // Nests a label in a column, in a row, in a list, so a copy that stopped at any of
            // these containers would share the label.
            list.Items.Add(new WindowRow(new WindowImage(), new WindowColumn(new WindowLabel { Id = "name", Text = "App" }), new WindowButton { Id = "go" }));
        });
        var copy = SceneObject.Instantiate(template!.GameObject).GetComponent<GameWindow>()!;

        // AllElements also yields nested elements, in the same order for both windows, so Zip can
        // pair each element with its counterpart.
        var originals = template.AllElements().ToList();
        var copies = copy.AllElements().ToList();
        Assert.Equal(originals.Select(e => e.GetType()), copies.Select(e => e.GetType()));
        Assert.All(originals.Zip(copies), p => Assert.NotSame(p.First, p.Second));
        // The list object must be separate too, or adding an element to one window would add it to
        // the other.
        Assert.NotSame(template.Elements, copy.Elements);

        // Changes the copy at the top level, deep inside a row and in the list's own items, then
        // reads the same three places in the template.
        copy.Find<WindowLabel>("title")!.Text = "Copy's offer";
        copy.Find<WindowLabel>("name")!.Text = "Other app";
        copy.Find<WindowList>("rows")!.Items.Add(new WindowLabel());
        Assert.Equal("Offer", template.Find<WindowLabel>("title")!.Text);
        Assert.Equal("App", template.Find<WindowLabel>("name")!.Text);
        Assert.Single(template.Find<WindowList>("rows")!.Items);
    }
}

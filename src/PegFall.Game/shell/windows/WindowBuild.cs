namespace PegFall.Game.Shell.Windows;

/// <summary>
/// The one way every subsystem makes its windows: a hidden object under <c>parent</c> with a <see cref="GameWindow"/>
/// (and, for a window type the game tracks, its open/close marker), then elements added to it. Hidden at build,
/// so none announces a closing it never opened.
/// </summary>
public static class WindowBuild
{
    /// <summary>A hidden window named <paramref name="name"/> with a title; <paramref name="type"/> marks a tracked window type.</summary>
    public static GameWindow Window(SceneObject parent, string name, string title, TypeOfWindow? type = null)
    {
        var obj = parent.AddChild(name);
        obj.SetActive(false);
        var w = obj.AddComponent<GameWindow>();
        w.Title = title;
        if (type is { } t) obj.AddComponent<windowOpened>().typeOfWindow = t;
        return w;
    }

    /// <summary>A hidden window over the whole screen (payouts, the offerwall, a video), its list taking the room left.</summary>
    public static GameWindow FullScreen(SceneObject parent, string name, string title, TypeOfWindow? type = null)
    {
        var w = Window(parent, name, title, type);
        w.Placement = WindowPlacement.FullScreen;
        w.Width = Engine.Rendering.Camera.ViewWidth;
        return w;
    }

    /// <summary>A button that hides the window (OK, Got it, Collect).</summary>
    public static WindowButton HideButton(GameWindow w, string text, WindowTone tone = WindowTone.Good) =>
        w.Add(new WindowButton { Id = "ok", Text = text, Tone = tone, OnClick = w.Hide });

    /// <summary>An [icon | title and subtitle | button] row, for a list.</summary>
    public static WindowRow IconRow(WindowImage icon, string title, string subtitle, WindowButton button) =>
        new(icon,
            new WindowColumn(
                new WindowLabel { Text = title, Size = 20f, Bold = true, Align = Engine.Ui.TextAlign.Left },
                new WindowLabel { Text = subtitle, Size = 15f, Align = Engine.Ui.TextAlign.Left }),
            button);
}

/*
 * Checks that WindowOpener finds and shows windows by name, whether the name comes from the open
 * option of TestWorld.Gameplay or from a direct call to WindowOpener.Open. Each case builds a
 * world of its own, runs its host for a while where the open option has to take effect, and then
 * reads the window objects, the log or the warnings. Log handlers, settings and the list of shown
 * windows are reached through static members, so cases hide windows, detach handlers or reset keys
 * as they go. The second class repeats the open option with autoplay running.
 */
using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Wallet;

namespace PegFall.Game.Tests.Windows;

public sealed class WindowOpenerTests
{
    [Theory]
    [InlineData("Settings", WindowsSceneBuilder.SettingsWindowName)]
    [InlineData("settings", WindowsSceneBuilder.SettingsWindowName)]
    [InlineData("ErrorMessage", WindowsSceneBuilder.ErrorWindowName)]
    [InlineData("TutorialScreen", PegFall.Game.Boosters.BoosterWindows.PartyTimeTutorialName)]
    [InlineData("No Connection Popup", WindowsSceneBuilder.NoConnectionName)]
    [InlineData("AutomaticTimePopup", WindowsSceneBuilder.AutomaticTimeName)]
    public void The_open_option_shows_the_window_once_the_game_has_loaded(string name, string windowObject)
    {
        using var world = TestWorld.Gameplay(open: name);
        var window = world.Object(windowObject);
        // the tutorial of a first launch is up from the start; close it so the option is what opens it
        world.Object(PegFall.Game.Boosters.BoosterWindows.PartyTimeTutorialName).SetActive(false);
        // In the TutorialScreen row this is the very object closed just above, so the check after
        // the run proves that the option opened it again.
        Assert.False(window.ActiveSelf);
        world.Host.RunSeconds(3);
        Assert.True(window.ActiveSelf);
        Assert.True(world.Find<WindowOpener>().Opened);
    }

    [Theory]
    [InlineData("ErrorMessage")]
    [InlineData(WindowsSceneBuilder.ErrorWindowName)]
    public void The_error_window_opened_by_name_shows_a_sample_message(string name)
    {
        using var world = TestWorld.Gameplay(open: name);
        // Both rows, the short name and the window's object name, must end with the same sample
        // text in the one error label.
        world.Host.RunSeconds(3);
        Assert.Equal(WindowOpener.SampleError, world.Find<UIManager>().errorMessageText!.Text);
    }

    // the partner windows go through the kit, which comes with the loading scene (the window gallery's run has it)
    static readonly string[] NeedTheKit = ["Partner Games", "Veltra Loading Overlay", "Offerwall Screen", "Offer Wall Window", "Usage Wallet", "Install Game Popup"];

    [Fact]
    public void Every_window_of_the_game_and_every_window_type_opens_by_name()
    {
        using var world = TestWorld.Gameplay();
        world.Host.RunSeconds(4);
        var names = WindowOpener.Names();
        var types = world.Runtime.FindAll<windowOpened>(true).Select(m => m.typeOfWindow.ToString()).Distinct().ToList();
        // every window object is named once (the shared names by their parent)
        var windows = world.Runtime.FindAll<GameWindow>(true);
        // If two windows collapsed into one name, there would be fewer names than windows and this
        // would fail.
        Assert.True(names.Count >= windows.Count, $"{names.Count} names for {windows.Count} windows");
        var failed = new List<string>();
        // Except is a set operation, so besides dropping the kit windows it tries a name only once
        // when it is both a window name and a type.
        foreach (var name in names.Concat(types).Except(NeedTheKit))
        {
            // Starts each name with nothing shown, so a window left from the previous name cannot
            // pass for this one. ToList takes a copy, which lets Hide change the shown windows
            // during the loop.
            foreach (var shown in GameWindow.Shown.ToList()) shown.Hide();
            var opened = WindowOpener.Open(name);
            world.Host.RunFrame();
            // The pattern fails for null as well as for an object that is inactive or under an
            // inactive parent. Names are collected rather than asserted here, so one run reports
            // every failure.
            if (opened is not { ActiveInHierarchy: true }) failed.Add(name);
        }
        Assert.True(failed.Count == 0, "not opened: " + string.Join(", ", failed));
        Assert.Contains(AdsAnalytics.AdsSceneBuilder.RewardedVideoName, names);
        Assert.Contains(AdsAnalytics.AdsSceneBuilder.InterstitialName, names);
        // Passes as soon as one of the names left out above is listed.
        Assert.Contains(NeedTheKit, n => names.Contains(n));
    }

    [Fact]
    public void Two_windows_of_one_name_open_each_by_its_parent()
    {
        using var world = TestWorld.Of(scene =>
        {
            foreach (var parent in new[] { "Kit", "Wallet" })
                WindowBuild.Window(scene.Add(parent), "Generic Error Dialog", "Oops!");
        });
        var shared = world.Runtime.FindAll<GameWindow>(true);
        // Sorted first, so the test fixes the names themselves and not the order in which they are
        // returned.
        Assert.Equal(["Kit/Generic Error Dialog", "Wallet/Generic Error Dialog"], WindowOpener.Names().Order());
        foreach (var w in shared)
        {
            // Hides both windows, so the one shown afterwards must come from this call to Open.
            foreach (var other in shared) other.Hide();
            var opened = WindowOpener.Open(w.GameObject.Parent!.Name + "/" + w.GameObject.Name);
            // Compares identity, because the two objects share a name and only the reference tells
            // which parent's window was opened.
            Assert.Same(w.GameObject, opened);
            Assert.True(w.IsShown);
        }
    }

    [Theory]
    [InlineData("terms", "No kit here")]
    [InlineData("privacy", "No kit here")]
    public void The_settings_windows_legal_pages_open_through_the_kit(string button, string logged)
    {
        using var world = TestWorld.Gameplay(open: "Settings");
        world.Host.RunSeconds(3);
        var settings = world.Object(WindowsSceneBuilder.SettingsWindowName).GetComponent<GameWindow>()!;
        var lines = new List<string>();
        void Line(PegFall.Engine.LogLevel _, string line) => lines.Add(line);
        // Attached just before the press, so lines written during loading are not collected. The
        // event is static and would keep calling this handler after the case, hence the finally.
        GameLog.LineWritten += Line;
        try
        {
            settings.Find<WindowButton>(button)!.Press();
        }
        finally
        {
            GameLog.LineWritten -= Line;
        }
        Assert.Contains(lines, l => l.Contains(logged, StringComparison.OrdinalIgnoreCase));
    }

    // a link or mail that cannot be opened tells the player so in the error pop-up (no row may start a real browser)
    [Theory]
    [InlineData("", null, EnvironmentConfig.NoPageMessage)]
    [InlineData("file:///etc/passwd", null, EnvironmentConfig.NoPageMessage)]
    [InlineData(null, "", EmailSender.NoSupportMessage)]
    public void A_page_or_mail_that_cannot_be_opened_says_so(string? page, string? supportAddress, string message)
    {
        using var world = TestWorld.Gameplay(open: "Settings");
        world.Host.RunSeconds(3);
        var shown = new List<string>();
        EventManager.StartListening("Error Popup", (Action<string>)shown.Add);
        try
        {
            // The null address in the first two rows leaves the setting unset, while the last row
            // sets an empty one and, having no page, takes the mail path.
            GameSettings.Set(EmailSender.SupportAddressKey, supportAddress);
            if (page != null) EnvironmentConfig.OpenInBrowser(page);
            else EmailSender.SendEmail();
        }
        finally
        {
            GameSettings.Set(EmailSender.SupportAddressKey, null);
        }
        // Comparing the whole list demands exactly one message: silence fails, and so does the
        // same message sent twice.
        Assert.Equal([message], shown);
    }

    [Fact]
    public void An_unknown_name_is_reported_with_the_names_there_are()
    {
        using var world = TestWorld.Gameplay(open: "Casino");
        world.Host.RunSeconds(3);
        Assert.False(world.Find<WindowOpener>().Opened);
        // Single requires exactly one warning with the unknown name, so a report repeated on each
        // frame would fail, and it returns that warning for the checks below.
        var warning = Assert.Single(world.Warnings, w => w.Contains("Casino", StringComparison.Ordinal));
        Assert.Contains("Settings", warning);
        Assert.Contains(WindowsSceneBuilder.NoConnectionName, warning);
    }
}

/// <summary>
/// Runs one world through three stretches, 2, 4 and 4 seconds, to separate the windows autoplay
/// closes from those it must leave alone. The tutorial goes in the first stretch, while Settings,
/// asked for by the open option, has to outlast all three.
/// </summary>
public sealed class AutoplayWindowsTests
{
    [Fact]
    public void Autoplay_dismisses_pop_ups_but_keeps_the_window_asked_for()
    {
        using var world = TestWorld.Gameplay(open: "Settings", autoplay: true);
        var tutorial = world.Object(PegFall.Game.Boosters.BoosterWindows.PartyTimeTutorialName);
        var settings = world.Object(WindowsSceneBuilder.SettingsWindowName);
        var noConnection = world.Object(WindowsSceneBuilder.NoConnectionName);
        Assert.True(tutorial.ActiveSelf);
        world.Host.RunSeconds(2);
        Assert.False(tutorial.ActiveSelf);
        noConnection.SetActive(true);
        world.Host.RunSeconds(4);
        Assert.True(settings.ActiveSelf);
        // a pop-up without a close button waits for the game to take it away
        Assert.True(noConnection.ActiveSelf);
        // Plays the game's part in taking the pop-up away. The next stretch then shows that
        // Settings is still kept once it no longer has another pop-up beside it.
        noConnection.SetActive(false);
        world.Host.RunSeconds(4);
        Assert.True(settings.ActiveSelf);
        Assert.True(world.Find<PauseManager>().paused);
    }
}

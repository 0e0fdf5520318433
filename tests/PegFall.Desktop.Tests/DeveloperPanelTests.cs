/*
 * Tests the developer panel's binding against a game host run frame by frame in process, then the
 * whole panel in a real window. The binding has to be refreshed with the host's runtime: Refresh
 * looks for the panel in the loaded scenes and returns true when what it found has changed. Rows,
 * buttons and the open state are read through the binding after that. The window test sees only
 * the run's summary and its screenshot.
 */
using System.Text.Json;
using PegFall.Desktop.DevPanel;
using PegFall.Engine;
using PegFall.Game.Scene;
using PegFall.Game.Shell;

namespace PegFall.Desktop.Tests;

public class DeveloperPanelTests
{
    [Fact]
    public void The_binding_finds_the_game_panel_and_moving_a_row_tunes_the_game()
    {
        using var dir = new TempDir();
        using var host = new GameHost(new HostOptions { DataDir = dir.Path, Seed = 1 });
        host.Boot(GameScenes.Install);
        var binding = new DeveloperPanelBinding();
        var changes = 0;
        // Refreshes once per check until the panel turns up, for at most 2000 frames. The count of
        // 1 afterwards shows that the frames before it reported no change.
        Assert.True(host.RunUntil(() =>
        {
            if (binding.Refresh(host.Runtime)) changes++;
            return binding.Panel != null;
        }, maxFrames: 2000), "the developer panel never appeared");
        Assert.Equal(1, changes);
        Assert.Equal(4, binding.RowCount);
        Assert.Equal(["Time Scale", "Plinko Bounciness", "Gravity", "Poured Plinkos"], Enumerable.Range(0, 4).Select(i => binding.Row(i).Label));

        Assert.False(binding.IsOpen);
        // A queued key is seen by the game only in the next frame, so the panel opens after
        // RunFrame and not here.
        PegFall.Engine.Input.QueueKey(DeveloperPanel.ToggleKey);
        host.RunFrame();
        Assert.True(binding.IsOpen);

        var timeRow = Enumerable.Range(0, 4).First(i => binding.Row(i).myType == SliderType.TimeScale);
        binding.Moved(timeRow, 2.5f);
        Assert.Equal(2.5f, Time.TimeScale);
        // The caption pads the whole part to two digits, so 2.5 reads 02.5.
        Assert.Equal("Time Scale: 02.5", DeveloperPanelBinding.Caption(binding.Row(timeRow)));
        binding.Moved(timeRow, 99f); // beyond the slider's end: held at its maximum
        Assert.Equal(binding.Row(timeRow).Max, Time.TimeScale);
        binding.Moved(7, 1f); // no such row: nothing happens
        // Moving sliders changes values but not the panel itself, so there is nothing new to
        // report.
        Assert.False(binding.Refresh(host.Runtime));

        // a pressed control waits for the frame's update, then runs once
        Assert.Equal(["ResetGame", "ToggleAds", "AddPerk", "SendCachedData"], Enumerable.Range(0, binding.ButtonCount).Select(i => binding.Button(i).Name));
        var ads = Enumerable.Range(0, binding.ButtonCount).First(i => binding.Button(i).Name == "ToggleAds");
        binding.Pressed(ads);
        Assert.True(GameManager.Instance.watchAdvertisements);
        binding.RunPressed();
        Assert.False(GameManager.Instance.watchAdvertisements);
        // Had the first run left the press in place, this one would switch the ads back on.
        binding.RunPressed();
        Assert.False(GameManager.Instance.watchAdvertisements);
        Assert.Equal("ToggleAds: off", binding.Button(ads).Caption);
    }

    [Fact]
    public void The_binding_lets_go_of_a_panel_whose_scene_is_gone()
    {
        using var dir = new TempDir();
        using var host = new GameHost(new HostOptions { DataDir = dir.Path, Seed = 1 });
        host.Boot(GameScenes.Install);
        var binding = new DeveloperPanelBinding();
        // Both must hold in the same frame: the refresh that finds the panel has to report it as a
        // change.
        Assert.True(host.RunUntil(() => binding.Refresh(host.Runtime) && binding.Panel != null, maxFrames: 2000));
        var scene = host.Runtime.Scenes.GetSceneByBuildIndex(GameScenes.Gameplay)!;
        host.Runtime.Scenes.UnloadSceneAsync(scene);
        // The unloading is asynchronous and needs a frame to take effect before the binding can
        // notice that the panel is gone.
        host.RunFrame();
        Assert.True(binding.Refresh(host.Runtime));
        Assert.Null(binding.Panel);
        Assert.Equal(0, binding.RowCount);
        Assert.False(binding.IsOpen);
    }

    [Fact]
    public void In_the_window_F1_opens_the_panel_and_a_click_on_a_slider_sets_the_time_scale()
    {
        DesktopProcess.RequireXdotool("types and clicks");
        using var dir = new TempDir();
        var shot = dir.File("panel.png");
        // the time-scale slider is the first row under the panel's title; its track runs across the panel
        var x = DeveloperPanelView.PanelLeft + DeveloperPanelView.PanelWidth - 40;
        var y = DeveloperPanelView.PanelTop + 72;
        // The steps take a little over 4 seconds once the window is found, including the 2.5 for
        // settling, which leaves the click time to act before the 7 seconds end.
        var script = DesktopProcess.WindowScript($"--seconds 7 --screenshot '{shot}' --data-dir '{dir.File("data")}'", "2.5",
            DesktopProcess.MoveTo(400, 600), "xdotool key F1; sleep 1", DesktopProcess.ClickAt(x, y));
        var run = DesktopProcess.RunScriptInWindow(script);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var doc = JsonDocument.Parse(run.SummaryLine ?? throw new Xunit.Sdk.XunitException("no summary\n" + run));
        var timeScale = doc.RootElement.GetProperty("summary").GetProperty("timeScale").GetDouble();
        // No time scale is given on the command line, so the run starts at 1. A click near the
        // right end of the track must bring it above 3.
        Assert.True(timeScale > 3.0, $"the time scale is {timeScale}\n{run}");
        var png = Png.Read(shot);
        // Samples one pixel just inside the panel's corner, which must show its dark background
        // and not the game behind it.
        var inPanel = png[DeveloperPanelView.PanelLeft + 6, DeveloperPanelView.PanelTop + 6];
        Assert.True(inPanel.R < 40 && inPanel.G < 40 && inPanel.B < 60, $"no panel in the picture: ({inPanel.R},{inPanel.G},{inPanel.B})");
    }
}

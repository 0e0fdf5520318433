/*
 * Assembles the daily missions in two steps that must run in order. Build creates the manager from
 * the content and a UI manager with one slot per daily mission; BuildWindows later finds that UI
 * manager by its object's name and places its rows in the window. The rows belong to the UI
 * manager's own object, so they keep receiving updates while the window is closed.
 */
using PegFall.Engine.Ui;
using PegFall.Game.Content;
using PegFall.Game.Minigames;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Progression;

/// <summary>The daily missions: the manager, the window with a row per mission and the completion row, and the HUD button's dot.</summary>
public static class MissionsSceneBuilder
{
    /// <summary>
    /// Names the window's object and is also given to the HUD button, so the two have to agree.
    /// </summary>
    public const string WindowName = "Daily Missions Window";

    public static MissionsManager Build(Engine.Scene scene) => Build(scene, GameContent.Current);

    public static MissionsManager Build(Engine.Scene scene, GameContent content)
    {
        var cfg = content.Get<MissionsContent>();
        var manager = scene.Add("Daily Missions").AddComponent<MissionsManager>();
        // a run's own copies: progress is state, not content
        var json = System.Text.Json.JsonSerializer.Serialize(cfg, JsonContent.Options);
        // The round trip through JSON yields new MissionSO objects, with any nested data copied
        // too.
        var copy = System.Text.Json.JsonSerializer.Deserialize<MissionsContent>(json, JsonContent.Options)!;
        manager.allMissions = copy.allMissions;
        manager.completionMission = copy.completionMission;
        manager.numberOfDailyMissions = cfg.numberOfDailyMissions;
        manager.dailyMissionsTypeChanceTable = content.Prizes<DailyMissionsTypeChanceTable>(ChanceFiles.Missions, "dailyMissionsTypeChanceTable");
        var ui = scene.Add("Daily Missions UI").AddComponent<MissionsUIManager>();
        // As many slots as the picker can return missions, so each picked mission finds a row to
        // start its counting.
        ui.missionSlot = Enumerable.Range(0, cfg.numberOfDailyMissions).Select(i => new MissionUISlot("mission " + i)).ToArray();
        return manager;
    }

    /// <summary>
    /// Needs Build to have run on the same scene; otherwise the look-up finds no UI manager and
    /// this fails.
    /// </summary>
    public static MissionsUIManager BuildWindows(Engine.Scene scene)
    {
        var ui = scene.Find("Daily Missions UI")!.GetComponent<MissionsUIManager>()!;
        var obj = scene.Add(WindowName);
        obj.SetActive(false);
        var w = obj.AddComponent<GameWindow>();
        obj.AddComponent<windowOpened>().typeOfWindow = TypeOfWindow.DailyMission;
        w.Title = "Daily Missions";
        w.Accent = WindowTone.Good;
        w.Width = 500f;
        w.Add(new WindowLabel { Text = "New missions every day at midnight UTC.", Size = 15f });
        foreach (var s in ui.missionSlot) w.Add(s.row);
        w.Add(new WindowLabel { Text = "Daily bonus", Size = 18f, Bold = true });
        w.Add(ui.completionBonus.row);
        w.Add(ui.tokensText);
        FortuneWheelSceneBuilder.HudButton(scene, 2, "MISSIONS", WindowName, Art.Pictures.Missions);
        // The button is looked up by name, so HudButton has to come first.
        ui.buttonNotificationDot = HudRow.Of(scene).AddDot(scene.Find("MISSIONS Button")!, Color.FromRgb(235, 50, 50));
        // Missions may have completed before the dot existed; this brings it in line with the
        // count kept so far.
        ui.buttonNotificationDot.Visible = ui.DotShown;
        return ui;
    }
}

using PegFall.Game.Content;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>The lotto: its rules, the window with the ticket and the pick panels, and the prize pop-up.</summary>
public static class LottoSceneBuilder
{
    public const string WindowName = "Lotto Window";
    public const string PopupName = "Lotto Win Popup";

    public static LottoManager Build(Engine.Scene scene) => Build(scene, GameContent.Current);

    public static LottoManager Build(Engine.Scene scene, GameContent content)
    {
        var cfg = content.Get<LottoContent>();
        var manager = scene.Add("Lotto").AddComponent<LottoManager>();
        manager.PM = cfg.PM;
        manager.hourAndMinuteInUtcToShowLottoResults = cfg.hourAndMinuteInUtcToShowLottoResults.ToArray();
        manager.prizeChanceTable = content.Prizes<LottoPrizeChanceTable>(ChanceFiles.Lotto, "prizeChanceTable");
        // the window's state listens from the start, so the panels the start-up asks for are there
        var ui = scene.Add("Lotto UI").AddComponent<LottoUIManager>();
        ui.manager = manager;
        ui.releaseNumberSeconds = cfg.releaseNumberSeconds;
        return manager;
    }

    public static LottoUIManager BuildWindows(Engine.Scene scene, LottoManager manager)
    {
        var ui = scene.Find("Lotto UI")!.GetComponent<LottoUIManager>()!;
        var obj = scene.Add(WindowName);
        obj.SetActive(false);
        var w = obj.AddComponent<GameWindow>();
        obj.AddComponent<windowOpened>().typeOfWindow = TypeOfWindow.Lotto;
        w.Title = "Lotto";
        w.Accent = WindowTone.Primary;
        w.Width = 500f;
        ui.window = w;
        w.Add(ui.timerText);
        w.Add(ui.infoText);
        w.Add(ui.winningRow);
        w.Add(ui.ticketRow);
        w.Add(ui.startPickingButton);
        w.Add(ui.pickTitle);
        w.Add(ui.mainPanel);
        w.Add(ui.specialPanel);
        w.Add(ui.lottoButton);
        ui.Refresh();

        var popObj = scene.Add(PopupName);
        popObj.SetActive(false);
        var pop = popObj.AddComponent<GameWindow>();
        pop.Title = "Lotto prize";
        pop.Width = 360f;
        pop.Accent = WindowTone.Good;
        pop.ShowCloseButton = false; // the prize is credited when it is claimed
        pop.Placement = WindowPlacement.Bottom; // under the winning numbers
        pop.Add(ui.popupIcon);
        pop.Add(ui.popupText);
        pop.Add(ui.popupButton);
        ui.winPopup = pop;
        // --open: with a prize the draw could give (credited only if it was really won)
        WindowOpener.Register(PopupName, () =>
        {
            ui.PreviewPrize();
            return popObj;
        });
        FortuneWheelSceneBuilder.HudButton(scene, 1, "LOTTO", WindowName, Art.Pictures.Lotto);
        return ui;
    }
}

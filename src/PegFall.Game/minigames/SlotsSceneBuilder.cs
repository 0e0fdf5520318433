using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Board;
using PegFall.Game.Content;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>
/// The slot machine under the board: three reels in a frame with the queue beside them, the super-slot counter
/// and, in the chest to the right, the second machine; the prize carriers; the extra-spin pop-up.
/// </summary>
public static class SlotsSceneBuilder
{
    public const string ExtraSlotPopupName = "Extra Slot Popup";
    public const float StripTop = 900f;

    public static SlotsManager Build(Engine.Scene scene, BoardParts board) => Build(scene, board, GameContent.Current);

    public static SlotsManager Build(Engine.Scene scene, BoardParts board, GameContent content)
    {
        var cfg = content.Get<SlotsContent>();
        var root = scene.Add("Slot Machine");
        var slots = root.AddComponent<SlotsManager>();
        slots.prizeChanceTable = content.Table<SlotMachinePrizesProbabilities>(ChanceFiles.Slot, "prizeChanceTable");
        slots.prizeChanceTable_70 = content.Table<SlotMachinePrizesProbabilities>(ChanceFiles.Slot, "prizeChanceTable_70");
        slots.prizeChanceTable_90 = content.Table<SlotMachinePrizesProbabilities>(ChanceFiles.Slot, "prizeChanceTable_90");
        slots.collectableProbabilities = board.Bottles.collectableProbabilities;
        slots.slotSequence = cfg.slotSequence.ToArray();
        slots.availablePlinkos = board.Supply;
        slots.giveMoney = root.AddComponent<SlotsGiveMoney>();
        slots.createCoins = root.AddComponent<SlotsCreate20Coins>();
        slots.createCoins.ballsManager = board.Pegs;
        slots.winLightingBall = root.AddComponent<SlotsWinLightingBall>();
        slots.winLightingBall.ballsManager = board.Pegs;
        slots.makeAllBallsMoney = root.AddComponent<SlotsTripleSeven>();
        slots.makeAllBallsMoney.ballsManager = board.Pegs;
        slots.makeAllBallsMoney.effectSeconds = cfg.threeSevensSeconds;
        slots.givePlinkosInTime = root.AddComponent<SlotsGivePlinkosInTime>();
        slots.givePlinkosInTime.plinkoCreator = board.Drop;
        slots.givePlinkosInTime.timeDuringPlinkos = cfg.timeDuringPlinkos;

        var ui = root.AddChild("Slots UI");
        ui.AddComponent<UiGroup>().BlocksPointer = true;
        const float y = StripTop, h = 54f;
        UiBuild.Image(ui.AddChild("Frame"), new UiRect(138f, y - 4f, 208f, h + 8f), Color.FromRgb(120, 30, 60), 110, cornerRadius: 14f);
        UiBuild.Image(ui.AddChild("Frame Light"), new UiRect(142f, y, 200f, h), Color.FromRgb(255, 200, 60), 111, cornerRadius: 10f);
        slots.slots = Enumerable.Range(0, 3).Select(i => Reel(ui, $"Reel {i}", 148f + i * 64f, y + 5f, 60f, h - 10f, cfg.symbols, 22f)).ToArray();

        var queue = UiBuild.Text(ui.AddChild("Queue Text"), new UiRect(348f, y + 10f, 44f, 34f), "x1", 22f, HousePalette.Paper, 112);
        queue.Visible = false;
        ui.AddComponent<SlotsQueueUI>().queueText = queue;

        // the chest: the counter while closed; open, the second machine with the timer above it
        var chest = ui.AddChild("Chest");
        UiBuild.Image(chest.AddChild("Chest Body"), new UiRect(394f, y - 4f, 140f, h + 8f), Color.FromRgb(110, 70, 30), 110, cornerRadius: 12f);
        var counter = UiBuild.Text(chest.AddChild("Super Counter"), new UiRect(394f, y + 26f, 140f, 26f), "0/10", 22f, HousePalette.Paper, 114);
        UiBuild.Text(chest.AddChild("Super Caption"), new UiRect(394f, y + 10f, 140f, 18f), "SUPER SLOTS", 13f, HousePalette.Token, 114);
        var timer = UiBuild.Text(chest.AddChild("Super Timer"), new UiRect(394f, y - 24f, 140f, 20f), "02:00", 16f, HousePalette.Paper, 114);
        timer.Visible = false;
        var super = chest.AddChild("Super Machine");
        slots.superSlots = Enumerable.Range(0, 3).Select(i => Reel(super, $"Super Reel {i}", 400f + i * 44f, y + 5f, 40f, h - 10f, cfg.symbols, 17f)).ToArray();
        super.SetActive(false);
        var lid = UiBuild.Image(chest.AddChild("Chest Lid"), new UiRect(394f, y - 4f, 140f, 14f), Color.FromRgb(150, 100, 40), 115, cornerRadius: 6f);
        var chestAnim = chest.AddComponent<SecondSlotsAnimation>();
        chestAnim.timeToClose = cfg.chestCloseSeconds;
        chestAnim.lid = lid;

        var superManager = root.AddComponent<SuperSlotsManager>();
        superManager.slotsManager = slots;
        superManager.chestAnimationScript = chestAnim;
        superManager.timeToDeactivate = cfg.superSlotsSeconds;
        var superUi = root.AddComponent<SuperSlotsUI>();
        superUi.counterText = counter;
        superUi.timerText = timer;
        superUi.superMachine = super;

        BuildExtraSlotPopup(root);
        return slots;
    }

    static SlotMachinePart Reel(SceneObject parent, string name, float x, float y, float w, float h, SlotSymbol[] symbols, float textSize)
    {
        var o = parent.AddChild(name);
        UiBuild.Image(o, new UiRect(x, y, w, h), Color.FromRgb(255, 252, 240), 112, cornerRadius: 6f);
        var text = UiBuild.Text(o, new UiRect(x, y + h * 0.1f, w, h * 0.8f), "", textSize, Color.Black, 113);
        var picture = UiBuild.Image(o.AddChild("Picture"), new UiRect(x + w * 0.15f, y + h * 0.1f, w * 0.7f, h * 0.8f), Color.White, 113);
        picture.Visible = false;
        o.AddComponent<Animator>();
        var part = o.AddComponent<SlotMachinePart>();
        part.symbols = symbols;
        part.symbolText = text;
        part.symbolPicture = picture;
        part.windowHeight = h;
        return part;
    }

    static void BuildExtraSlotPopup(SceneObject root)
    {
        var obj = root.AddChild(ExtraSlotPopupName);
        obj.SetActive(false);
        var w = obj.AddComponent<GameWindow>();
        obj.AddComponent<windowOpened>().typeOfWindow = TypeOfWindow.ExtraSlot;
        w.Title = "So close!";
        w.Accent = WindowTone.Warning;
        w.Width = 400f;
        w.ShowCloseButton = false;
        var ui = root.AddComponent<ExtraSlotUI>();
        ui.popup = w;
        w.Add(new WindowImage { Caption = "SPIN", Color = HousePalette.Plinko, Width = 90f, Height = 90f, Round = true });
        w.Add(new WindowLabel { Text = "Watch a video for one more spin?", Size = 21f, Bold = true });
        w.Add(new WindowRow(
            new WindowButton { Id = "decline", Text = "No thanks", Tone = WindowTone.Muted, Width = 160f, OnClick = ui.Decline },
            new WindowButton { Id = "accept", Text = "▶ Spin again", Tone = WindowTone.Good, Width = 180f, OnClick = ui.Accept }));
    }
}

/*
 * Assembles the slot machine as scene objects under one root and wires it to the board. The board
 * parts must exist before Build runs, because the bottles' table, the plinko supply, the pegs and
 * the drop are handed over here. Labels, lid and second machine are built first, then given to the
 * components that show, hide or redraw them. After that the super-slot counter, the timer, the
 * queue text and the extra-spin offer are driven by EventManager messages.
 */
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Board;
using PegFall.Game.Content;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>
/// The slot machine at the top of the board, above the first peg row (the bottom of the screen is the banner's):
/// three reels in a frame with the queue beside them, the chest with the super-slot counter, from which the second
/// machine comes out under it; the prize carriers; the extra-spin pop-up.
/// </summary>
public static class SlotsSceneBuilder
{
    public const string ExtraSlotPopupName = "Extra Slot Popup";
    /// <summary>
    /// Y grows downward: the second machine is placed at y + h + 2 to come out below the strip. The
    /// reels, queue and chest take their y from this value, so they move together.
    /// </summary>
    public const float StripTop = 114f;

    public static SlotsManager Build(Engine.Scene scene, BoardParts board) => Build(scene, board, GameContent.Current);

    /// <summary>
    /// Components are added first and get their references afterwards. The super-slot, queue and
    /// pop-up components allow for that by testing their references for null when an event arrives.
    /// </summary>
    public static SlotsManager Build(Engine.Scene scene, BoardParts board, GameContent content)
    {
        var cfg = content.Get<SlotsContent>();
        var root = scene.Add("Slot Machine");
        var slots = root.AddComponent<SlotsManager>();
        slots.prizeChanceTable = content.Table<SlotMachinePrizesProbabilities>(ChanceFiles.Slot, "prizeChanceTable");
        slots.prizeChanceTable_70 = content.Table<SlotMachinePrizesProbabilities>(ChanceFiles.Slot, "prizeChanceTable_70");
        slots.prizeChanceTable_90 = content.Table<SlotMachinePrizesProbabilities>(ChanceFiles.Slot, "prizeChanceTable_90");
        slots.collectableProbabilities = board.Bottles.collectableProbabilities;
        // A copy, so replacing entries in the machine's sequence leaves the loaded content as it
        // was.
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
        const float y = StripTop, h = 52f;
        UiBuild.Image(ui.AddChild("Frame"), new UiRect(140f, y - 2f, 206f, h + 4f), Color.FromRgb(120, 30, 60), 110, cornerRadius: 14f);
        UiBuild.Image(ui.AddChild("Frame Light"), new UiRect(144f, y + 2f, 198f, h - 4f), Color.FromRgb(255, 200, 60), 111, cornerRadius: 10f);
        // Reels start at x 149, 213 and 277: 60 wide with a gap of 4. The last ends at 337, which
        // leaves 5 on both sides inside the light panel (144 to 342).
        slots.slots = Enumerable.Range(0, 3).Select(i => Reel(ui, $"Reel {i}", 149f + i * 64f, y + 6f, 60f, h - 12f, cfg.symbols, 22f)).ToArray();

        // Fits between the frame's right edge at 346 and the chest at 388. It stays hidden until
        // "Slots Queue Icon Active" arrives with true.
        var queue = UiBuild.Text(ui.AddChild("Queue Text"), new UiRect(346f, y + 10f, 40f, 32f), "x1", 20f, HousePalette.Paper, 112);
        queue.Visible = false;
        ui.AddComponent<SlotsQueueUI>().queueText = queue;

        // the chest: the counter while closed; open, the second machine with the timer above it
        var chest = ui.AddChild("Chest");
        UiBuild.Image(chest.AddChild("Chest Body"), new UiRect(388f, y - 4f, 60f, h + 6f), Color.White, 110).Picture = Art.Pictures.SuperChest;
        var counter = UiBuild.Text(chest.AddChild("Super Counter"), new UiRect(388f, y + 28f, 60f, 24f), "0/10", 16f, HousePalette.Paper, 114);
        counter.Display = true;
        UiBuild.Text(chest.AddChild("Super Caption"), new UiRect(388f, y - 2f, 60f, 14f), "SUPER", 11f, HousePalette.Token, 114).Display = true;
        // Shares its rectangle with the counter, so just one of the two may be visible;
        // SuperSlotsUI swaps them when super mode starts and ends. The first timer event replaces
        // the starting text.
        var timer = UiBuild.Text(chest.AddChild("Super Timer"), new UiRect(388f, y + 28f, 60f, 24f), "02:00", 14f, HousePalette.Paper, 114);
        timer.Display = true;
        timer.Visible = false;
        // the second machine comes out of the chest, under the first row of the strip
        var super = chest.AddChild("Super Machine");
        UiBuild.Image(super.AddChild("Super Frame"), new UiRect(304f, y + h + 2f, 144f, 48f), Color.FromRgb(110, 70, 30), 110, cornerRadius: 10f);
        // Starts at x 310, 356 and 402, each 42 wide, so the last ends at 444 inside the frame's
        // 448.
        slots.superSlots = Enumerable.Range(0, 3).Select(i => Reel(super, $"Super Reel {i}", 310f + i * 46f, y + h + 7f, 42f, 38f, cfg.symbols, 17f)).ToArray();
        // Hidden until "Super Slots Started". SuperSlotsUI sits on the root, not in here, so
        // switching this object off does not cost it the event that switches it on again.
        super.SetActive(false);
        // Drawn at full height while closed. SecondSlotsAnimation lowers its fill to 0 at the open
        // angle and then hides it.
        var lid = UiBuild.Image(chest.AddChild("Chest Lid"), new UiRect(386f, y + 12f, 64f, 8f), Color.FromRgb(242, 178, 51), 115, cornerRadius: 4f);
        var chestAnim = chest.AddComponent<SecondSlotsAnimation>();
        // Zero or less closes the chest at once, without the gradual turn.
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

    /// <summary>
    /// Builds one reel for either machine; the inner sizes are shares of the window. At 60 by 40
    /// the picture is inset 9 at the sides and 4 at top and bottom, giving 42 by 32.
    /// </summary>
    static SlotMachinePart Reel(SceneObject parent, string name, float x, float y, float w, float h, SlotSymbol[] symbols, float textSize)
    {
        var o = parent.AddChild(name);
        UiBuild.Image(o, new UiRect(x, y, w, h), Color.FromRgb(255, 252, 240), 112, cornerRadius: 6f);
        var text = UiBuild.Text(o, new UiRect(x, y + h * 0.1f, w, h * 0.8f), "", textSize, Color.Black, 113);
        var picture = UiBuild.Image(o.AddChild("Picture"), new UiRect(x + w * 0.15f, y + h * 0.1f, w * 0.7f, h * 0.8f), Color.White, 113);
        // Text and picture overlap in the same layer, so a new reel starts with the picture off
        // and the text empty.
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
        var w = WindowBuild.Window(root, ExtraSlotPopupName, "So close!", TypeOfWindow.ExtraSlot);
        w.Accent = WindowTone.Warning;
        w.Width = 400f;
        // With no close button, the player answers through one of the two buttons below, and both
        // hide the pop-up.
        w.ShowCloseButton = false;
        // Created before the buttons because their OnClick binds to its methods. It lives on the
        // root and shows the window when "Extra Slot Chance Popup Active" is raised.
        var ui = root.AddComponent<ExtraSlotUI>();
        ui.popup = w;
        w.Add(new WindowImage { Caption = "SPIN", Color = HousePalette.Plinko, Width = 90f, Height = 90f, Round = true });
        w.Add(new WindowLabel { Text = "Watch a video for one more spin?", Size = 21f, Bold = true });
        w.Add(new WindowRow(
            new WindowButton { Id = "decline", Text = "No thanks", Tone = WindowTone.Muted, Width = 160f, OnClick = ui.Decline },
            new WindowButton { Id = "accept", Text = "▶ Spin again", Tone = WindowTone.Good, Width = 180f, OnClick = ui.Accept }));
    }
}

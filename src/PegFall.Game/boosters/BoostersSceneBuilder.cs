/*
 * Assembles the booster part of the scene in code. Build adds the "Button Boosters" root with the
 * manager, one child per authored booster whose behaviour is wired to the board, slots or content
 * it needs, the hidden bridge bars, and the sliding button with its countdown panel. BuildWindows
 * must come after it, since it finds BoostersUI through that root and returns without a window
 * when it is missing. BoostersUI is the shared link: both steps fill its fields, and from then on
 * it reacts to events.
 */
using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Board;
using PegFall.Game.Content;
using PegFall.Game.Economy;
using PegFall.Game.Minigames;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Boosters;

/// <summary>The booster manager with one behaviour per authored booster, the bridge pieces, the button and the countdown.</summary>
public static class BoostersSceneBuilder
{
    public const string WindowName = "Boosters Window";

    public static ButtonBoostersManager Build(Engine.Scene scene, BoardParts board, SlotsManager slots) => Build(scene, board, slots, GameContent.Current);

    public static ButtonBoostersManager Build(Engine.Scene scene, BoardParts board, SlotsManager slots, GameContent content)
    {
        var cfg = content.Get<BoostersContent>();
        var root = scene.Add("Button Boosters");
        var manager = root.AddComponent<ButtonBoostersManager>();
        manager.boostersWaitBeforeAppearTime = cfg.boostersWaitBeforeAppearTime;
        manager.boostersButtonShowingTime = cfg.boostersButtonShowingTime;
        var bridges = BuildBridges(board, cfg.bridgeHitsToDisable);

        foreach (var data in cfg.boosters)
        {
            // Each activation adds to attempts, so the behaviour gets its own record and the
            // loaded content keeps the authored count. A field added to BoosterData must be added
            // here too, or the copy keeps its default.
            var copy = new BoosterData
            {
                type = data.type, iconBig = data.iconBig, iconSmall = data.iconSmall, emptyIcon = data.emptyIcon,
                attempts = data.attempts, title = data.title, description = data.description, color = data.color, symbol = data.symbol,
            };
            // Icons without a picture name share the key "booster-" plus the type, so one entry
            // may be written three times. If two boosters name the same picture, the later one's
            // symbol wins.
            foreach (var icon in new[] { copy.Icon(copy.iconBig), copy.Icon(copy.iconSmall), copy.Icon(copy.emptyIcon) })
                BoostersUI.Symbols[icon.Name] = copy.symbol.Length > 0 ? copy.symbol : copy.title[..1];
            // The manager collects its boosters from the children of this root, so each has to sit
            // below it.
            var child = root.AddChild(data.type.ToString());
            // The default arm serves PreventBlockersFromShowing, and a new enum value without its
            // own arm would land there too.
            Booster booster = data.type switch
            {
                BoosterTypes.BigBomb => Add<BigBomb>(child, b => b.staticBalls = board.Pegs),
                BoosterTypes.Bridge => Add<CreateBridgeBetweenBottles>(child, b => b.bridgesParent = bridges),
                BoosterTypes.DropBallsDuringTime => Add<DropBallsDuringTime>(child, b =>
                {
                    b.plinkoCreator = board.Drop;
                    b.dropPlinkosInHowManySeconds = cfg.dropPlinkosInHowManySeconds;
                    b.NumberOfPlinkosToGive = cfg.NumberOfPlinkosToGive;
                }),
                BoosterTypes.ExtraSlotChance => Add<ExtraSlotsChance>(child, b => b.slots = slots),
                BoosterTypes.MakeMoneyAndTokens => Add<MakeMoneyAndTokens>(child, b => b.effect = board.Root.GetComponentInChildren<Board.MakeMoneyAndTokens>()),
                BoosterTypes.MakePlinkosBoncier => Add<MakePlinkosBounceMore>(child, b =>
                {
                    b.duration = cfg.bounceDuration;
                    b.normalBounciness = cfg.normalBounciness;
                    b.superBounciness = cfg.superBounciness;
                }),
                _ => Add<PreventBlockersFromShowing>(child, b =>
                {
                    b.duration = cfg.preventBlockersDuration;
                    b.ballsManager = board.Pegs;
                    // The pegs' tables are read at this moment, so the board must have them in
                    // place before Build runs.
                    b.normalProbabilities = board.Pegs.spawnProbabilities;
                    b.normalProbabilities_70 = board.Pegs.spawnProbabilities_70;
                    b.normalProbabilities_90 = board.Pegs.spawnProbabilities_90;
                    b.boosterProbabilities = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Boosters, "unstoppableBoosterProbabilities");
                    b.boosterProbabilities_70 = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Boosters, "unstoppableBoosterProbabilities_70");
                    b.boosterProbabilities_90 = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Boosters, "unstoppableBoosterProbabilities_90");
                    b.boosterMoneyTokens = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Boosters, "unstoppableBoosterMoneyTokens");
                }),
            };
            // Set after Add has attached the behaviour, so anything that runs while attaching
            // still sees the empty default record.
            booster.data = copy;
        }

        BuildButton(root);
        return manager;
    }

    /// <summary>
    /// The callback gets an instance that belongs to no scene object yet, so it should only assign
    /// fields.
    /// </summary>
    static T Add<T>(SceneObject o, Action<T> set) where T : Booster, new()
    {
        // the settings go in before the behaviour is created, as a scene's authored fields would
        var b = new T();
        set(b);
        o.AddComponent(b);
        return b;
    }

    /// <summary>A bar over each bucket's mouth, so plinkos roll off into the bottles beside it.</summary>
    static SceneObject BuildBridges(BoardParts board, int hits)
    {
        var parent = board.Root.AddChild("Bridges");
        var w = board.Layout.SlotWidth;
        foreach (var bucket in board.Buckets)
        {
            var piece = parent.AddChild(bucket.GameObject.Name + " Bridge");
            // 0.08 is half the bar's height of 0.16, so a bar centred here has one edge level with
            // slots.top; change the two together.
            piece.Position = new Vector2(bucket.GameObject.Position.X, board.Layout.slots.top + 0.08f);
            var r = piece.AddComponent<ShapeRenderer>();
            r.Shape = Shape.RoundedBox;
            r.Size = new Vector2(w * 1.05f, 0.16f);
            r.Fill = Color.FromRgb(196, 120, 52);
            r.Outline = Color.FromRgb(255, 214, 120);
            r.OutlineWidth = 0.03f;
            r.Layer = 6;
            // Matches the drawn size, 5% wider than a slot: at a slot width of 1 the bar is 1.05
            // and reaches 0.025 past each side.
            piece.AddComponent<BoxCollider>().Size = new Vector2(w * 1.05f, 0.16f);
            piece.AddComponent<BoosterBridge>().amountOfHitsToDisable = hits;
        }
        // Switched off as a whole until the parent is activated, so the bars neither show nor stop
        // plinkos at the start.
        parent.SetActive(false);
        return parent;
    }

    static void BuildButton(SceneObject root)
    {
        // Sits on the root and not on the countdown object, which starts inactive: the component
        // must stay enabled to hear the event that switches the countdown on.
        var ui = root.AddComponent<BoostersUI>();
        var button = root.AddChild("Booster Button");
        button.AddComponent<UiGroup>().BlocksPointer = true;
        ui.buttonAnimator = button.AddComponent<Animator>();
        ui.buttonAnimator.State = "booster_out";
        const float x = 460f, y = 360f;
        // Registers a piece with its slid-in place. BoostersUI moves just the registered pieces,
        // so one left out would stay put while the rest slide.
        void Part(UiImage? i, UiText? t, UiButton? b, UiRect r) => ui.buttonParts.Add((i, t, b, r));
        var panel = UiBuild.Image(button, new UiRect(x, y, 78f, 110f), Color.White, 120);
        panel.Picture = Art.Pictures.HudSlot;
        panel.Slice = 28f;
        Part(panel, null, null, panel.Rect);
        // a pearl disc tinted with the booster's colour keeps its gloss
        ui.buttonIcon = UiBuild.Image(button.AddChild("Icon"), new UiRect(x + 9f, y + 6f, 60f, 60f), HousePalette.Plinko, 121, cornerRadius: 30f);
        ui.buttonIcon.Picture = Art.Pictures.PlinkoIcon;
        Part(ui.buttonIcon, null, null, ui.buttonIcon.Rect);
        ui.buttonIconText = UiBuild.Text(button.AddChild("Icon Symbol"), ui.buttonIcon.Rect, "★", 26f, HousePalette.Paper, 122);
        Part(null, ui.buttonIconText, null, ui.buttonIcon.Rect);
        ui.buttonText = UiBuild.Text(button.AddChild("Title"), new UiRect(x + 2f, y + 68f, 74f, 16f), "", 11f, HousePalette.Paper, 122);
        Part(null, ui.buttonText, null, ui.buttonText.Rect);
        UiBuild.Image(button.AddChild("Ring Track"), new UiRect(x + 8f, y + 88f, 62f, 8f), Color.FromRgb(8, 14, 38), 121, cornerRadius: 4f);
        // Looked up by the name given one step earlier; if the two names differ, the lookup gives
        // null and this throws.
        Part(button.FindChild("Ring Track")!.GetComponent<UiImage>(), null, null, new UiRect(x + 8f, y + 88f, 62f, 8f));
        ui.buttonRing = UiBuild.Image(button.AddChild("Ring"), new UiRect(x + 8f, y + 88f, 62f, 8f), HousePalette.Token, 122, cornerRadius: 4f);
        Part(ui.buttonRing, null, null, ui.buttonRing.Rect);
        ui.buttonTimeText = UiBuild.Text(button.AddChild("Time"), new UiRect(x, y + 96f, 78f, 12f), "", 9f, HousePalette.SoftWhite, 122);
        Part(null, ui.buttonTimeText, null, ui.buttonTimeText.Rect);
        var press = button.AddComponent<UiButton>();
        press.OnClick = ui.OpenBoostersWindow;
        // The press area is the whole panel, 78 by 110, and slides with it.
        Part(null, null, press, panel.Rect);

        // the running booster's countdown: left edge, level with the button
        var cd = root.AddChild("Booster Countdown");
        cd.AddComponent<UiGroup>().BlocksPointer = false;
        // The countdown's pieces are not registered with Part, so they stay in place. The offsets
        // centre them in the 70 wide panel: the icon at 4 + (70 - 44) / 2 = 17, the ring at 4 +
        // (70 - 58) / 2 = 10.
        var cdPanel = UiBuild.Image(cd, new UiRect(4f, y, 70f, 92f), Color.White, 120);
        cdPanel.Picture = Art.Pictures.HudSlot;
        cdPanel.Slice = 28f;
        ui.countdownIcon = UiBuild.Image(cd.AddChild("Icon"), new UiRect(17f, y + 6f, 44f, 44f), HousePalette.Plinko, 121, cornerRadius: 22f);
        ui.countdownIcon.Picture = Art.Pictures.PlinkoIcon;
        ui.countdownText = UiBuild.Text(cd.AddChild("Count"), ui.countdownIcon.Rect, "60", 20f, HousePalette.Paper, 122);
        ui.countdownTitle = UiBuild.Text(cd.AddChild("Title"), new UiRect(4f, y + 54f, 70f, 16f), "", 11f, HousePalette.Paper, 122);
        UiBuild.Image(cd.AddChild("Ring Track"), new UiRect(10f, y + 76f, 58f, 8f), Color.FromRgb(8, 14, 38), 121, cornerRadius: 4f);
        ui.countdownRing = UiBuild.Image(cd.AddChild("Ring"), new UiRect(10f, y + 76f, 58f, 8f), HousePalette.Token, 122, cornerRadius: 4f);
        cd.SetActive(false);
        ui.countdown = cd;
    }

    /// <summary>The booster window, built with the other windows.</summary>
    public static void BuildWindows(Engine.Scene scene)
    {
        var ui = scene.Find("Button Boosters")?.GetComponent<BoostersUI>();
        if (ui == null) return;
        // the type marker goes on before the window marker, which reads it when the window opens
        var w = WindowBuild.Window(scene.Add("Booster Windows"), WindowName, "Booster");
        ui.windowType = w.GameObject.AddComponent<BoosterWindowType>();
        w.GameObject.AddComponent<windowOpened>().typeOfWindow = TypeOfWindow.ButtonBoostersWindow;
        w.Accent = WindowTone.Warning;
        w.Width = 420f;
        // Goes through CloseWindow and not a plain Hide, because the game was paused on opening
        // and has to be resumed.
        w.OnCloseRequested = ui.CloseWindow;
        // These widgets already exist as BoostersUI fields, so events sent before the window is
        // built can update them; here they are only placed.
        w.Add(ui.windowTitle);
        w.Add(ui.windowIcon);
        w.Add(ui.windowText);
        ui.activateButton.OnClick = ui.VideoForButtonBooster;
        w.Add(ui.activateButton);
        ui.window = w;
    }
}

using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Boosters;
using PegFall.Game.Content;
using PegFall.Game.Economy;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Board;

/// <summary>The fruit collection with its window and the button that opens it, and the diamond gauge under the board.</summary>
public static class FruitsSceneBuilder
{
    public const string FruitWindowName = "Fruit Window";

    public static FruitCollectionManager Build(Engine.Scene scene, BoardParts board, FeverTime fever) => Build(scene, board, fever, GameContent.Current);

    public static FruitCollectionManager Build(Engine.Scene scene, BoardParts board, FeverTime fever, GameContent content)
    {
        var cfg = content.Get<FruitsContent>();
        var root = scene.Add("Fruits And Diamonds");
        var fruits = root.AddComponent<FruitCollectionManager>();
        fruits.Inventory = new int[cfg.inventoryLength];
        fruits.icons = CollectableIcons.Make(cfg.icons);
        // one table for every fruit prize (bottles and the slot machine), rewritten as the inventory changes
        fruits.collectableProbabilities = board.Bottles.collectableProbabilities ??= new FruitProbabilities();
        fruits.exchangeOfferMin = cfg.exchangeOfferMin;
        fruits.exchangeOfferMax = cfg.exchangeOfferMax;
        fruits.exchangeFruitCount = cfg.exchangeFruitCount;
        fruits.pauseFromKindsOwned = cfg.pauseFromKindsOwned;
        fruits.pauseSeconds = cfg.pauseSeconds;

        // the fruit button: top right of the board
        var button = root.AddChild("Fruit Button");
        button.AddComponent<UiGroup>().BlocksPointer = true;
        var rect = new UiRect(452f, 114f, 78f, 30f);
        var face = UiBuild.Image(button, rect, Color.White, 104);
        face.Picture = Art.Pictures.HudSlot;
        face.Slice = 28f;
        UiBuild.Image(button.AddChild("Icon"), new UiRect(rect.X + 3f, rect.Y + 3f, 24f, 24f), Color.White, 105).Picture = Art.Pictures.Fruit(FruitType.Strawberry);
        UiBuild.Text(button, new UiRect(rect.X + 24f, rect.Y - 1f, rect.W - 26f, rect.H), "FRUITS", 13f, HousePalette.Paper, 105).Display = true;
        var press = button.AddComponent<UiButton>();
        press.Rect = rect;
        press.OnClick = () => scene.Find(FruitWindowName)?.SetActive(true);

        var gaugeBack = UiBuild.Image(root.AddChild("Diamond Gauge"), new UiRect(72f, 112f, 66f, 58f), Color.White, 109);
        gaugeBack.Picture = Art.Pictures.HudSlot;
        gaugeBack.Slice = 28f;
        // the gauge: two by two at the top of the board, between the multiplier and the slot machine
        var gauge = root.AddChild("Diamonds");
        gauge.AddComponent<UiGroup>().BlocksPointer = false;
        var diamonds = new List<DiamondUI>();
        for (var i = 0; i < cfg.diamonds; i++)
        {
            var columns = (cfg.diamonds + 1) / 2;
            var d = gauge.AddChild($"Diamond {i}");
            var r = new UiRect(76f + i % columns * (58f / columns) + 1f, 116f + i / columns * 25f + 1f, 58f / columns - 2f, 23f);
            // an empty diamond is a dim outline of the picture; it fills from the bottom with the bright one
            var empty = UiBuild.Image(d, r, Color.FromRgb(90, 100, 150), 110);
            empty.Picture = Art.Pictures.Diamond;
            var fill = UiBuild.Image(d.AddChild("Fill"), r, Color.White, 111);
            fill.Picture = Art.Pictures.Diamond;
            fill.FillAmount = 0f;
            var mark = UiBuild.Text(d, r, "◆", 16f, HousePalette.Paper, 112);
            mark.Visible = false;
            var ui = d.AddComponent<DiamondUI>();
            ui.fillImage = fill;
            diamonds.Add(ui);
        }
        var manager = root.AddComponent<DiamondsManager>();
        manager.diamonds = diamonds.ToArray();
        manager.feverTime = fever;
        manager.plinkosToFillDiamond = cfg.plinkosToFillDiamond;
        manager.plinkosNeededToTriggerFeverTime = cfg.plinkosNeededToTriggerFeverTime;
        manager.particleTemplate = DiamondParticle();
        return fruits;
    }

    static SceneObject DiamondParticle()
    {
        var p = new SceneObject("Diamond Particle");
        var r = p.AddComponent<ShapeRenderer>();
        r.Shape = Shape.Diamond;
        r.Size = new Vector2(0.22f, 0.3f);
        r.Fill = Color.FromRgb(120, 230, 255);
        r.Outline = Color.White;
        r.OutlineWidth = 0.02f;
        r.Layer = 30;
        p.AddComponent<MovingEffect>();
        return p;
    }

    /// <summary>The fruit window, built with the other windows.</summary>
    public static void BuildWindows(Engine.Scene scene, FruitCollectionManager fruits)
    {
        var w = WindowBuild.Window(scene.Add("Fruit Windows"), FruitWindowName, "Fruits", TypeOfWindow.Inventory);
        var obj = w.GameObject;
        w.Accent = WindowTone.Good;
        w.Width = 480f; // five 58-pixel fruits a row, with their gaps, beside the list's scroll bar
        obj.AddComponent<Progression.InventoryUI>().Build(w, fruits);
    }
}

using System.Collections;
using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Engine.Timing;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Board;

/// <summary>A picture drawn on the board: a shape in a material (with its symbol).</summary>
public sealed record BoardIcon(BoardMesh Mesh, BoardMaterial Material);

/// <summary>The icon of one prize type (authored).</summary>
public sealed class BoosterIcon
{
    public string name = "";
    public BottlePrizeType type;
    public BoardIcon? sprite;
}

/// <summary>Adds one fruit of a kind to the player's inventory.</summary>
public sealed class AddCollectible : Component
{
    public void AddNewCollectible(int index) => EventManager.TriggerEvent("Add Fruit To Inventory", index);
}

/// <summary>
/// A bottle at the bottom of the board. Its label shows the prize; a plinko that falls in is consumed, the prize
/// is paid and a new one is drawn at once, with a chance of paying again two seconds later.
/// </summary>
public sealed class Bottle : Component
{
    public const float DoubleRewardDelay = 2f;

    public TextRenderer? boosterText;
    public ShapeRenderer? boosterIcon;
    public FruitType collectableType;
    public BottlePrizeType type;
    public Action? triggerBooster;
    public Animator? animator;
    public BottlesManager? bottlesManager;

    protected override void OnCreate()
    {
        animator ??= GameObject.GetComponentInChildren<Animator>(includeInactive: true);
        bottlesManager ??= Runtime.Current?.FindAll<BottlesManager>().FirstOrDefault();
        // so the bottles do not sway in step
        animator?.SetFloat("startOffset", Rng.Range(0f, 1f));
    }

    public void SetBooster(BottlePrizeType newType, string text, BoardIcon? icon, Action? onBallInside, FruitType collectable)
    {
        if (boosterText != null) boosterText.Text = text;
        if (boosterIcon != null)
        {
            boosterIcon.Visible = icon != null;
            icon?.Material.ApplyTo(boosterIcon, icon.Mesh);
        }
        collectableType = collectable;
        type = newType;
        triggerBooster = onBallInside;
    }

    /// <summary>Pays the prize and arms the next one.</summary>
    public void OnBallInside()
    {
        EventManager.TriggerEvent("Add XP", 1, Position3 + Vector3.UnitY);
        triggerBooster?.Invoke();
        EventManager.TriggerEvent("Show Barrel Particle", (int)type, Position3);
        animator?.SetTrigger("Hit");
        if (bottlesManager == null) return;
        var next = bottlesManager.CheckIfThereIsMoneyInBottles(this)
            ? bottlesManager.GenerateRandomTypeWithoutMoney()
            : bottlesManager.GenerateRandomType();
        bottlesManager.SetBottle(this, next, false, 0);
        var r = Rng.Value;
        if (bottlesManager.doubleRewardChance > 0f && r <= bottlesManager.doubleRewardChance) StartCoroutine(PayAgain());
    }

    IEnumerator PayAgain()
    {
        yield return Wait.Seconds(DoubleRewardDelay);
        OnBallInside();
    }
}

/// <summary>All bottles of the board: their prize tables, icons and the payers the prizes use.</summary>
public sealed class BottlesManager : Component
{
    public float doubleRewardChance = 0.05f;
    public Bottle[] bottles = Array.Empty<Bottle>();
    public BoosterIcon[] icons = Array.Empty<BoosterIcon>();
    public Dictionary<BottlePrizeType, BoardIcon?> iconsDict = new();
    public BottlePrizesProbabilities? bottleProbabilities;
    public BottlePrizesProbabilities? bottleProbabilities_70;
    public BottlePrizesProbabilities? bottleProbabilities_90;
    public BottlePrizesProbabilities? withoutMoney;
    public FruitProbabilities? collectableProbabilities;
    public AddCollectible? addCollectible;
    public AddExtraPlinkos? addExtraPlinkos;
    public ChangeBallState? changeBallState;
    public GiveMoney? giveMoney;
    public GiveTokens? giveTokens;
    public bool showFruits = true;

    protected override void OnEnable()
    {
        EventManager.StartListening("Stop Showing Fruits", StopShowingFruits);
        EventManager.StartListening("Start Showing Fruits", StartShowingFruits);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening("Stop Showing Fruits", StopShowingFruits);
        EventManager.StopListening("Start Showing Fruits", StartShowingFruits);
    }

    void StopShowingFruits() => showFruits = false;
    void StartShowingFruits() => showFruits = true;

    /// <summary>A random prize in every bottle (a new game).</summary>
    public void InitializeBottleStatesRandomly()
    {
        foreach (var bottle in bottles) SetBottle(bottle, GenerateRandomType(), false, 0);
    }

    /// <summary>A prize from the table of the player's money tier; no fruit while fruits are hidden.</summary>
    public BottlePrizeType GenerateRandomType()
    {
        var ignore = showFruits ? null : new List<BottlePrizeType> { BottlePrizeType.GiveCollectable };
        var table = MoneyTiers.ChooseNow(bottleProbabilities, bottleProbabilities_70, bottleProbabilities_90);
        return table?.GenerateRandomChoice(ignore) ?? BottlePrizeType.GiveTokens250;
    }

    public BottlePrizeType GenerateRandomTypeWithoutMoney() => withoutMoney?.GenerateRandomChoice(null) ?? BottlePrizeType.GiveTokens250;

    /// <summary>
    /// Whether money is already on show: a 0.5 or 1 prize anywhere (the given bottle included), or a 2 prize in
    /// another bottle.
    /// </summary>
    public bool CheckIfThereIsMoneyInBottles(Bottle currentBottle)
    {
        foreach (var b in bottles)
        {
            if (b.type is BottlePrizeType.GiveMoney05 or BottlePrizeType.GiveMoney1) return true;
            if (b.type == BottlePrizeType.GiveMoney2 && b != currentBottle) return true;
        }
        return false;
    }

    /// <summary>Shows and arms a prize; a fruit prize keeps the given fruit when <paramref name="setCollectible"/>.</summary>
    public void SetBottle(Bottle bottle, BottlePrizeType type, bool setCollectible, FruitType collectibleType)
    {
        if (iconsDict.Count == 0)
            foreach (var i in icons) iconsDict.TryAdd(i.type, i.sprite);
        iconsDict.TryGetValue(type, out var icon);
        if (type == BottlePrizeType.GiveCollectable)
        {
            var fruit = setCollectible ? collectibleType : collectableProbabilities?.GenerateRandomChoice(null) ?? FruitType.Apple;
            bottle.SetBooster(type, "1", FruitIcons.For(fruit), () => addCollectible?.AddNewCollectible((int)fruit), fruit);
            return;
        }
        var (label, action) = PrizeOf(type);
        bottle.SetBooster(type, label, icon, action, 0);
    }

    (string Label, Action? Action) PrizeOf(BottlePrizeType type) => type switch
    {
        BottlePrizeType.GiveMoney05 => ("0.5", () => giveMoney?.GiveAmountOfMoney(0.5m)),
        BottlePrizeType.GiveMoney1 => ("1", () => giveMoney?.GiveAmountOfMoney(1m)),
        BottlePrizeType.GiveMoney2 => ("2", () => giveMoney?.GiveAmountOfMoney(2m)),
        BottlePrizeType.GiveTokens250 => Tokens(250),
        BottlePrizeType.GiveTokens500 => Tokens(500),
        BottlePrizeType.GiveTokens1000 => Tokens(1000),
        BottlePrizeType.GiveTokens2500 => Tokens(2500),
        BottlePrizeType.GiveTokens5000 => Tokens(5000),
        BottlePrizeType.GiveMoreBalls => ("1", () => addExtraPlinkos?.IncreasePlinkos(1)),
        BottlePrizeType.Make5BallsMoney => ("", () => changeBallState?.MakeMoneyCoins(5)),
        BottlePrizeType.MakeAllBallsTokens => ("", () => changeBallState?.TransformAllBlockersIntoTokens()),
        _ => ("", null),
    };

    (string, Action?) Tokens(int amount) => (amount.ToString(CultureInfo.InvariantCulture), () => giveTokens?.GiveAmountOfTokens(amount));
}

/// <summary>A fruit's picture, named by its kind; its initials stay as the label, for colour-blind players and tests.</summary>
public static class FruitIcons
{
    public static BoardIcon For(FruitType fruit)
    {
        var name = fruit.ToString();
        var hue = (int)fruit * 360f / 25f;
        var fill = FromHue(hue);
        return new BoardIcon(new BoardMesh(Shape.Circle, new Vector2(0.5f)),
            new BoardMaterial(fill, Color.White, name[..Math.Min(2, name.Length)], Color.Black, Picture: fruit == FruitType.Null ? null : Art.Pictures.Fruit(fruit)));
    }

    static Color FromHue(float h)
    {
        var x = 1f - Math.Abs(h / 60f % 2f - 1f);
        var (r, g, b) = (h / 60f) switch
        {
            < 1 => (1f, x, 0f),
            < 2 => (x, 1f, 0f),
            < 3 => (0f, 1f, x),
            < 4 => (0f, x, 1f),
            < 5 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        return new Color(0.35f + 0.65f * r, 0.35f + 0.65f * g, 0.35f + 0.65f * b);
    }
}

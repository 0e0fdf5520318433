/*
 * Holds the fruit settings, the icon of each kind and the manager that counts fruits and runs the
 * daily exchange. Prizes arrive through the "Add Fruit To Inventory" event and end in AddFruit,
 * which raises the count, rewrites the draw table and refreshes the window. An offer moves through
 * today's kind, tomorrow's kind, a token value and a done flag, and TryingToExchangeFruits either
 * pays it out or tops up the missing fruits. The inventory array is the source for the rest: after
 * it changes, both the table and the window state must be worked out again.
 */
using System.Collections;
using PegFall.Engine.Rendering;
using PegFall.Engine.Timing;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Content;
using PegFall.Game.Economy;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Board;

/// <summary>The fruits' and diamonds' authored values (content/fruits.json).</summary>
[ContentFile("fruits.json")]
public sealed class FruitsContent : IContentRecord
{
    public int inventoryLength = 25;
    public int exchangeOfferMin = 25000;
    public int exchangeOfferMax = 50000;
    public int exchangeFruitCount = 5;
    /// <summary>A new kind pauses fruit prizes when at least this many kinds are owned; 0 never pauses.</summary>
    public int pauseFromKindsOwned = 20;
    public float pauseSeconds = 300f;
    public int diamonds = 4;
    public int plinkosToFillDiamond = 50;
    public int plinkosNeededToTriggerFeverTime = 200;
    /// <summary>Picture name of each kind's icon, by kind name; kinds left out get the drawn stand-in.</summary>
    public Dictionary<string, string> icons = new();

    public void Validate(ContentCheck check)
    {
        // Kinds are array indexes cast to FruitType, so a length above Null's number would turn
        // the Null marker into a fruit that can be owned.
        check.Require(inventoryLength is > 0 and <= (int)FruitType.Null, "inventoryLength", $"must be 1 to {(int)FruitType.Null}.");
        check.Require(exchangeOfferMin > 0 && exchangeOfferMax >= exchangeOfferMin, "exchangeOfferMin", "the offer range must be above 0, with max at least min.");
        check.Require(exchangeFruitCount > 0, "exchangeFruitCount", "must be above 0.");
        check.Require(pauseFromKindsOwned >= 0 && pauseSeconds >= 0f, "pauseFromKindsOwned", "the pause rule takes 0 or more kinds and seconds.");
        check.Require(diamonds > 0 && plinkosToFillDiamond > 0, "diamonds", "there must be at least one diamond, filled by at least one plinko.");
        check.Require(plinkosNeededToTriggerFeverTime > 0, "plinkosNeededToTriggerFeverTime", "must be above 0.");
        foreach (var name in icons.Keys)
            check.Require(Enum.TryParse<FruitType>(name, out var t) && t != FruitType.Null, "icons", $"\"{name}\" is not a fruit kind.");
    }
}

/// <summary>One kind's icon.</summary>
public sealed class CollectableIcon
{
    public FruitType type;
    public BoardIcon? sprite;
    public string picture = "";
}

/// <summary>The icon of each fruit kind.</summary>
public sealed class CollectableIcons
{
    public List<CollectableIcon> collectableIcons = new();

    public BoardIcon? GetIcon(FruitType type) => collectableIcons.FirstOrDefault(i => i.type == type)?.sprite;

    /// <summary>
    /// An empty picture name comes back as null, which tells the window to clear the sprite and
    /// leave the drawn icon.
    /// </summary>
    public string? GetPicture(FruitType type) => collectableIcons.FirstOrDefault(i => i.type == type && i.picture.Length > 0)?.picture;

    public static CollectableIcons Make(IReadOnlyDictionary<string, string> pictures)
    {
        var icons = new CollectableIcons();
        // Runs up to Null whatever the inventory length, so kinds beyond a shorter inventory have
        // icons too.
        for (var t = FruitType.Apple; t < FruitType.Null; t++)
            icons.collectableIcons.Add(new CollectableIcon { type = t, sprite = FruitIcons.For(t), picture = pictures.GetValueOrDefault(t.ToString(), "") });
        return icons;
    }
}

/// <summary>
/// The fruit inventory: counts of each kind, the fruit draw table rewritten after every change (new kinds likely
/// early, owned kinds later), and the daily exchange of five of one owned kind for tokens.
/// </summary>
public sealed class FruitCollectionManager : Singleton<FruitCollectionManager>
{
    /// <summary>
    /// Indexed by the number of the FruitType; the scene builder replaces it with an array of the
    /// configured length.
    /// </summary>
    public int[] Inventory = new int[25];
    public CollectableIcons icons = new();
    /// <summary>
    /// The scene builder puts the bottles' own table here. Later changes swap the lists inside it
    /// and keep the object, so the bottles see them too.
    /// </summary>
    public FruitProbabilities collectableProbabilities = new();
    public float ownedProbabilities;
    public float missingProbabilities = 100f;
    public Progression.InventoryUI? inventoryUI;
    public FruitType activeTypeForExchange = FruitType.Null;
    /// <summary>
    /// Null also marks that no pair of offer kinds is set up; AddFruit then tries to pick one.
    /// </summary>
    public FruitType tomorrowExchangeType = FruitType.Null;
    public int exchangeOfferTokenValue = 32000;
    public bool exchangeDoneForToday;
    public bool initDone;
    /// <summary>
    /// Worked out in UpdateFruitsUI while an offer is open, and read by GrantMissingFruits and the
    /// window. It keeps its last value once the exchange is done.
    /// </summary>
    public int missingExchangeFruitAmount;
    public int exchangeOfferMin = 25000;
    public int exchangeOfferMax = 50000;
    public int exchangeFruitCount = 5;
    public int pauseFromKindsOwned = 20;
    public float pauseSeconds = 300f;
    public bool fruitsPaused;
    public int fruitsAddedThisRun;
    public int exchangesThisRun;

    BusSubscriptions _bus = null!;
    Coroutine? _pause;

    /// <summary>
    /// The handlers are gathered once here but listen just between OnEnable and OnDisable.
    /// </summary>
    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Everything Loaded", Init)
            .On("Add Fruit To Inventory", (Action<int>)(k => AddFruit((FruitType)k)));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    // plain loops: these run at the first "Everything Loaded", where LINQ over the kinds cost a millisecond of compiling
    public int Variety
    {
        get
        {
            var v = 0;
            foreach (var c in Inventory)
                if (c > 0) v++;
            return v;
        }
    }

    public void Init()
    {
        SetProbabilitiesWithNumberOfFruits();
        PickTodaysExchangeFruit();
        // Comes after the pick so that the window shows the offer just made.
        UpdateFruitsUI();
        initDone = true;
    }

    /// <summary>The owned and missing shares by the number of kinds owned.</summary>
    public void SetProbabilitiesWithNumberOfFruits()
    {
        // Shares of 100 between owned and missing kinds. Up to 3 kinds, owned ones weigh nothing;
        // from 23 up, missing ones weigh nothing.
        var (owned, missing) = Variety switch
        {
            <= 3 => (0f, 100f),
            <= 12 => (85f, 15f),
            <= 22 => (95f, 5f),
            _ => (100f, 0f),
        };
        ownedProbabilities = owned;
        missingProbabilities = missing;
        SetNewProbabilities(owned, missing);
    }

    public void SetNewProbabilities(float owned, float missing)
    {
        var n = Inventory.Length;
        var v = Variety;
        // Each share is split evenly within its group. With 10 of 25 kinds owned, each owned kind
        // gets 85 / 10 = 8.5 and each missing one 15 / 15 = 1. The divisor 1 avoids dividing by
        // zero when a group is empty, and no entry then uses that result.
        var perOwned = owned / (v == 0 ? 1 : v);
        var perMissing = missing / (v == n ? 1 : n - v);
        var choices = new List<FruitType>(n);
        var probabilities = new List<float>(n);
        for (var i = 0; i < n; i++)
        {
            choices.Add((FruitType)i);
            probabilities.Add(Inventory[i] > 0 ? perOwned : perMissing);
        }
        collectableProbabilities.choices = choices;
        collectableProbabilities.probabilities = probabilities;
    }

    public List<FruitType> GetMissingFruits() => Kinds(owned: false);

    List<FruitType> Owned() => Kinds(owned: true);

    /// <summary>
    /// Lists the kinds in ascending order; the comparison with zero binds before the ==, so one
    /// loop serves both owned and missing.
    /// </summary>
    List<FruitType> Kinds(bool owned)
    {
        var kinds = new List<FruitType>();
        for (var i = 0; i < Inventory.Length; i++)
            if (Inventory[i] > 0 == owned) kinds.Add((FruitType)i);
        return kinds;
    }

    public void PickTodaysExchangeFruit()
    {
        // With fewer than two kinds the old offer fields stay as they are; AddFruit sets up the
        // first pair of kinds later.
        if (!TimeFetcher.Instance.IsItANewDay() || Variety < 2) return;
        NewOffer();
    }

    void NewOffer()
    {
        SetTodayAndTomorrowExchangeFruit();
        // The upper bound is exclusive, so the + 1 lets the maximum itself come up.
        exchangeOfferTokenValue = Rng.Range(exchangeOfferMin, exchangeOfferMax + 1);
        exchangeDoneForToday = false;
    }

    public void SetTodayAndTomorrowExchangeFruit()
    {
        var owned = Owned();
        if (owned.Count < 2) return;
        // Yesterday's choice for tomorrow becomes today's kind; a random owned kind is drawn when
        // there was none.
        activeTypeForExchange = tomorrowExchangeType != FruitType.Null ? tomorrowExchangeType : owned[Rng.Range(0, owned.Count)];
        var others = new List<FruitType>(owned.Count);
        foreach (var t in owned)
            if (t != activeTypeForExchange) others.Add(t);
        // Two or more kinds are owned and at most one was left out, so the list has an entry to
        // draw.
        tomorrowExchangeType = others[Rng.Range(0, others.Count)];
    }

    public void AddFruit(FruitType kind)
    {
        var i = (int)kind;
        if (i < 0 || i >= Inventory.Length) return;
        // Must be read before the count goes up, or no fruit would ever be new.
        var isNew = Inventory[i] == 0;
        Inventory[i]++;
        fruitsAddedThisRun++;
        SetProbabilitiesWithNumberOfFruits();
        // The second kind owned starts an exchange without waiting for a new day. With one kind
        // the call returns early and both offer kinds stay as they were. The token value and the
        // done flag are not touched here.
        if (tomorrowExchangeType == FruitType.Null)
        {
            SetTodayAndTomorrowExchangeFruit();
            UpdateFruitsUI();
        }
        else UpdateFruitsUI();
        if (isNew) PauseFruitsAfterNewKind();
    }

    // a collector close to the full set gets new kinds at a slower pace
    void PauseFruitsAfterNewKind()
    {
        // Variety already includes the new kind: with the default of 20, the twentieth kind starts
        // a pause, while one more fruit of an owned kind does not.
        if (pauseFromKindsOwned <= 0 || Variety < pauseFromKindsOwned || pauseSeconds <= 0f) return;
        // A new kind during a pause starts the wait over; the stopped routine never reaches its
        // "Start Showing Fruits".
        _pause?.Stop();
        _pause = StartCoroutine(PauseFruits());
    }

    IEnumerator PauseFruits()
    {
        fruitsPaused = true;
        EventManager.TriggerEvent("Stop Showing Fruits");
        yield return Wait.Seconds(pauseSeconds);
        fruitsPaused = false;
        _pause = null;
        EventManager.TriggerEvent("Start Showing Fruits");
    }

    /// <summary>Tells the inventory window what to show, in the order it expects: panel, buttons, reward, counts.</summary>
    public void UpdateFruitsUI()
    {
        // Guards the array reads below against Null and against a kind past a shorter inventory.
        var kindValid = activeTypeForExchange != FruitType.Null && (int)activeTypeForExchange < Inventory.Length;
        if (Variety >= 2 && !exchangeDoneForToday && kindValid)
        {
            var have = Inventory[(int)activeTypeForExchange];
            // With 5 needed and 3 owned, 2 are missing; owning more than needed gives 0, not a
            // negative number.
            missingExchangeFruitAmount = have >= exchangeFruitCount ? 0 : exchangeFruitCount - have;
        }
        // The missing amount is set before this return because GrantMissingFruits needs it even
        // with no window.
        if (inventoryUI is not { } ui) return;
        ui.SetExchangePanelEnabled(Variety >= 2 && kindValid);
        if (exchangeDoneForToday) ui.DisableExchange();
        else if (missingExchangeFruitAmount == 0 && kindValid)
        {
            ui.EnableExchangeButton();
            ui.SetExchangeFruitIcons(activeTypeForExchange);
        }
        else ui.EnableWatchAdButtonAndInitNumbers(missingExchangeFruitAmount, activeTypeForExchange);
        if (!exchangeDoneForToday) ui.UpdateRewardText(exchangeOfferTokenValue);
        ui.UpdateFruitTexts(Inventory);
    }

    /// <summary>Can today's exchange be made now (enough of today's kind)?</summary>
    public bool CanExchange => Variety >= 2 && !exchangeDoneForToday && activeTypeForExchange != FruitType.Null
                               && (int)activeTypeForExchange < Inventory.Length && Inventory[(int)activeTypeForExchange] >= exchangeFruitCount;

    public void TryingToExchangeFruits()
    {
        if (exchangeDoneForToday || activeTypeForExchange == FruitType.Null || (int)activeTypeForExchange >= Inventory.Length) return;
        if (CanExchange)
        {
            // CanExchange has just confirmed the count, so this cannot go below zero.
            Inventory[(int)activeTypeForExchange] -= exchangeFruitCount;
            EventManager.TriggerEvent("Increase Tokens", (decimal)exchangeOfferTokenValue);
            if (tomorrowExchangeType == FruitType.Null) tomorrowExchangeType = collectableProbabilities.GenerateRandomChoice(null);
            // Counted after the fruits are taken. With 5 of today's kind and 2 of another, one
            // kind remains, so tomorrow's kind is cleared and AddFruit picks a new pair later.
            if (Variety <= 1) tomorrowExchangeType = FruitType.Null;
            // Set before the refresh, which chooses the done view by this flag.
            exchangeDoneForToday = true;
            exchangesThisRun++;
            UpdateFruitsUI();
            // A kind that dropped to zero counts as missing again, so the table must follow.
            SetProbabilitiesWithNumberOfFruits();
            JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.MakeFruitsIntoTokens);
            return;
        }
        // Too few fruits: they are granted at once with advertisements off, else the grant is
        // handed to the rewarded video as its callback. Neither way exchanges; the player presses
        // again.
        if (!GameManager.Instance.watchAdvertisements) GrantMissingFruits();
        else AdsAnalytics.IronSourceManager.ShowRewardedVideo(GrantMissingFruits, AdsAnalytics.RewardedVideoSource.WatchForFruitExchange);
    }

    void GrantMissingFruits()
    {
        // Checked again because the video may call this later, when the offer could have changed.
        if (activeTypeForExchange == FruitType.Null || (int)activeTypeForExchange >= Inventory.Length) return;
        // Tops up to the needed count, such as 3 + 2 = 5. The refresh that follows sets the
        // missing amount to 0, so a second grant would add nothing.
        Inventory[(int)activeTypeForExchange] += missingExchangeFruitAmount;
        UpdateFruitsUI();
        SetProbabilitiesWithNumberOfFruits();
    }

    /// <summary>Developer control: a new day's offer now.</summary>
    public void NewDayForTesting()
    {
        // Skips the new-day check. With fewer than two kinds owned the kinds stay, but the value
        // is still drawn and the done flag cleared.
        SetTodayAndTomorrowExchangeFruit();
        exchangeOfferTokenValue = Rng.Range(exchangeOfferMin, exchangeOfferMax + 1);
        exchangeDoneForToday = false;
        UpdateFruitsUI();
    }
}

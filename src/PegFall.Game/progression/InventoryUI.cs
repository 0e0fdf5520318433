/*
 * Builds and redraws the inventory window: a grid of fruit cells and the panel for exchanging five
 * fruits of one kind. Build lays out the widgets, registers this view with the
 * FruitCollectionManager and asks it for a first refresh. After that the manager's state arrives
 * through the public methods, while this view sends back only clicks and refresh requests. A
 * cell's position in the list equals its FruitType number, and both building and count updates
 * rely on that. Paint draws the cells and the exchange icons alike.
 */
using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Board;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Progression;

/// <summary>One fruit's cell in the inventory: its icon over its count.</summary>
public sealed class UIInventoryElement
{
    public FruitType type;
    public WindowLabel amountText = new() { Text = "0", Size = 15f, Bold = true, Width = 58f };
    public WindowImage icon = new() { Width = 58f, Height = 58f, Round = true };
    public CollectableIcons? fruitsIcons;

    public UIInventoryElement(FruitType type, CollectableIcons? icons)
    {
        this.type = type;
        fruitsIcons = icons;
        icon.Id = "fruit " + type;
        amountText.Id = "count " + type;
        // A new cell looks unowned, matching the initial "0", until Show brings the real count.
        InventoryUI.Paint(icon, fruitsIcons, type, owned: false);
    }

    public void Show(int amount)
    {
        amountText.Text = amount.ToString(CultureInfo.InvariantCulture);
        // The count alone decides ownership: dropping back to 0 turns the icon into the "?" disc
        // again.
        InventoryUI.Paint(icon, fruitsIcons, type, owned: amount > 0);
    }
}

/// <summary>
/// The inventory window: the 25 fruit cells and the day's exchange. A view only: the fruit collection decides what
/// it shows and calls the operations below in a fixed order (panel, buttons, reward, counts).
/// </summary>
public sealed class InventoryUI : Component
{
    public const string TomorrowTitle = "The Reward of Tomorrow";
    public const string TodayTitle = "Today's Exchange";

    public GameWindow? window;
    public FruitCollectionManager? collectibleManager;
    /// <summary>Holds the 25 cells in fruit order: counts are written to cells by position.</summary>
    public WindowList iconsParent = new() { Id = "fruits", Height = 410f };
    /// <summary>
    /// Null until Items is first read and not rebuilt afterwards, so the cells must all exist
    /// before that read.
    /// </summary>
    public Dictionary<FruitType, UIInventoryElement>? items;
    public CollectableIcons? fruitIcons;
    public WindowLabel yourFruitsText = new() { Id = "your fruits", Text = "YOUR FRUITS 0/25", Size = 20f, Bold = true };
    public WindowColumn exchangePanel = new() { Id = "exchange panel", Spacing = 6f };
    public WindowLabel exchangeTitle = new() { Id = "exchange title", Text = TodayTitle, Size = 19f, Bold = true };
    public WindowLabel numberOfTokensToGainText = new() { Id = "tokens", Text = "0", Size = 22f, Bold = true, Width = 100f, Align = TextAlign.Right };
    public WindowButton exchangeButton = new() { Id = "exchange", Text = "Exchange", Tone = WindowTone.Good };
    public WindowButton watchVideoButton = new() { Id = "video", Text = "", Tone = WindowTone.Warning };
    public WindowImage[] missingFruitIcons = Enumerable.Range(0, 5).Select(i => new WindowImage { Id = "offer icon " + i, Width = 44f, Height = 44f, Round = true }).ToArray();
    public WindowLabel missingFruistHowManyYouHave = new() { Id = "have", Size = 17f };
    public WindowLabel missingFruitsHowManyYouGain = new() { Id = "gain", Size = 17f, Bold = true };

    /// <summary>
    /// Filled by Build in FruitType order; the index of a cell is its kind.
    /// </summary>
    readonly List<UIInventoryElement> _cells = new();

    /// <summary>
    /// Meant to run once per view, since it appends cells and rows without clearing earlier ones.
    /// The manager must already have its icons and its Inventory array, whose length sets the
    /// number of cells.
    /// </summary>
    public void Build(GameWindow w, FruitCollectionManager manager)
    {
        window = w;
        collectibleManager = manager;
        fruitIcons = manager.icons;
        w.Add(yourFruitsText);
        var offerRow = new WindowRow(missingFruitIcons.Cast<WindowElement>().ToArray()) { Spacing = 6f };
        // fixed widths: three texts sharing the row's width drew the number at the panel's edge, cut off
        var tokensRow = new WindowRow(
            new WindowLabel { Text = "→", Size = 20f, Width = 30f },
            numberOfTokensToGainText,
            new WindowLabel { Text = "tokens", Size = 17f, Width = 70f, Align = TextAlign.Left });
        var countsRow = new WindowRow(missingFruistHowManyYouHave, missingFruitsHowManyYouGain);
        exchangePanel.Items.AddRange([exchangeTitle, offerRow, tokensRow, countsRow, exchangeButton, watchVideoButton]);
        w.Add(exchangePanel);
        // Both buttons make the same call, so the manager is not told which one was pressed.
        exchangeButton.OnClick = ExchangeButtonClicked;
        watchVideoButton.OnClick = ExchangeButtonClicked;
        // Five kinds to a row: 25 entries give five full rows, and the Math.Min below lets a last
        // row be shorter, as 7 entries would give 5 and 2.
        for (var row = 0; row * 5 < manager.Inventory.Length; row++)
        {
            // a row of icons over a row of their counts, each the icon's width, so they stand in line
            var icons = new WindowRow { Spacing = 14f };
            var amounts = new WindowRow { Spacing = 14f };
            for (var i = row * 5; i < Math.Min(manager.Inventory.Length, row * 5 + 5); i++)
            {
                var cell = new UIInventoryElement((FruitType)i, fruitIcons);
                _cells.Add(cell);
                icons.Items.Add(cell.icon);
                amounts.Items.Add(cell.amountText);
            }
            icons.Items.Add(new WindowLabel { Text = "" });
            amounts.Items.Add(new WindowLabel { Text = "" });
            iconsParent.Items.Add(icons);
            iconsParent.Items.Add(amounts);
        }
        w.Add(iconsParent);
        // Registration and the first refresh come last, when every cell is in place to receive its
        // count.
        manager.inventoryUI = this;
        manager.UpdateFruitsUI();
    }

    /// <summary>The cells by kind, built on first use from the holder's cells in order.</summary>
    public Dictionary<FruitType, UIInventoryElement> Items => items ??= _cells.Select((c, i) => (c, i)).ToDictionary(x => (FruitType)x.i, x => x.c);

    /// <summary>
    /// Before Build there is no manager, so enabling the component then does nothing.
    /// </summary>
    protected override void OnEnable() => collectibleManager?.UpdateFruitsUI();

    protected override void OnAppPause(bool paused)
    {
        // Refreshes on return to the app only, not when it goes into the background.
        if (!paused) collectibleManager?.UpdateFruitsUI();
    }

    public void SetExchangePanelEnabled(bool flag) => exchangePanel.Visible = flag;

    /// <summary>
    /// Leaves the five icons and the token number as they are; those are set through
    /// SetExchangeFruitIcons and UpdateRewardText.
    /// </summary>
    public void EnableExchangeButton()
    {
        exchangeTitle.Text = TodayTitle;
        exchangeButton.Visible = true;
        // Without a manager the button stays pressable, and a press then does nothing.
        exchangeButton.Interactable = collectibleManager?.CanExchange ?? true;
        watchVideoButton.Visible = false;
        missingFruistHowManyYouHave.Visible = missingFruitsHowManyYouGain.Visible = false;
    }

    /// <summary>
    /// Offers the missing fruits for a video. With 2 missing of a kind, the button asks for 2 more,
    /// the counts read "3/5" and "+2". The number is not clamped, so it should lie between 0 and 5.
    /// </summary>
    public void EnableWatchAdButtonAndInitNumbers(int missingNumber, FruitType typeToReward)
    {
        exchangeTitle.Text = TodayTitle;
        exchangeButton.Visible = false;
        watchVideoButton.Visible = true;
        watchVideoButton.Text = $"▶ Get {missingNumber} {typeToReward} more";
        SetExchangeFruitIcons(typeToReward);
        missingFruistHowManyYouHave.Visible = missingFruitsHowManyYouGain.Visible = true;
        missingFruistHowManyYouHave.Text = (5 - missingNumber).ToString(CultureInfo.InvariantCulture) + "/5";
        missingFruitsHowManyYouGain.Text = "+" + missingNumber.ToString(CultureInfo.InvariantCulture);
    }

    public void SetExchangeFruitIcons(FruitType type)
    {
        // Painted as owned whatever the inventory holds, so the player sees which kind is wanted
        // even with none of it.
        foreach (var i in missingFruitIcons) Paint(i, fruitIcons, type, owned: true);
    }

    /// <summary>Today's exchange is done: tomorrow's kind is shown, its reward kept secret.</summary>
    public void DisableExchange()
    {
        exchangeButton.Visible = false;
        watchVideoButton.Visible = false;
        missingFruistHowManyYouHave.Visible = missingFruitsHowManyYouGain.Visible = false;
        // With no manager or no kind chosen for tomorrow, the icons keep showing the previous
        // kind.
        var tomorrow = collectibleManager?.tomorrowExchangeType ?? FruitType.Null;
        if (tomorrow != FruitType.Null) SetExchangeFruitIcons(tomorrow);
        // Overwrites the token number, so an UpdateRewardText call after this one would reveal an
        // amount again.
        numberOfTokensToGainText.Text = "?????";
        exchangeTitle.Text = TomorrowTitle;
    }

    /// <summary>
    /// Groups thousands the same way in every locale: 1500 reads "1,500".
    /// </summary>
    public void UpdateRewardText(int reward) => numberOfTokensToGainText.Text = reward.ToString("N0", CultureInfo.InvariantCulture);

    public void UpdateFruitTexts(int[] inventory)
    {
        // Counts kinds, not fruits: an inventory of 3, 0, 1 counts as 2. The total of 25 in the
        // text is fixed and does not follow the array's length.
        var owned = inventory.Count(c => c > 0);
        yourFruitsText.Text = "YOUR FRUITS " + owned.ToString(CultureInfo.InvariantCulture) + "/" + 25;
        // Stops at the shorter of the two lengths. Before Build there are no cells, so the loop
        // never reads Items and cannot fix an empty dictionary in place.
        for (var i = 0; i < inventory.Length && i < _cells.Count; i++) Items[(FruitType)i].Show(inventory[i]);
    }

    public void ExchangeButtonClicked() => collectibleManager?.TryingToExchangeFruits();

    /// <summary>A fruit's icon: its picture when owned, a dark "?" disc when not.</summary>
    public static void Paint(WindowImage image, CollectableIcons? icons, FruitType kind, bool owned)
    {
        // The given icon set comes first and FruitIcons fills in when it is null or has no icon
        // for the kind. The picture is looked up separately, falling back to the one in the drawn
        // icon's material.
        var drawn = icons?.GetIcon(kind) ?? FruitIcons.For(kind);
        var picture = icons?.GetPicture(kind) ?? drawn.Material.Picture;
        // An unowned fruit gets no sprite even when a picture exists, which keeps its look hidden.
        image.Sprite = owned && picture != null ? new Sprite(picture) : null;
        image.Color = owned ? drawn.Material.Fill : Unowned;
        // An owned fruit without a picture shows its material's symbol over the fill colour; with
        // a picture the caption is cleared, removing a "?" left from before.
        image.Caption = owned ? (picture == null ? drawn.Material.Symbol : null) : "?";
    }

    public static readonly Color Unowned = Color.FromRgb(24, 24, 36);
}

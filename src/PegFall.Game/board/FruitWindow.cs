/*
 * Lays out the fruit window and redraws it from the state of a FruitCollectionManager. Build adds
 * the parts to the window, wires the clicks back to the manager and finishes with a first Refresh.
 * Refresh works out which offer parts show from the manager's fields, then makes the grid of
 * counts anew. Paint gives the offer icon and the grid icons their picture and colour.
 */
using System.Globalization;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Board;

/// <summary>
/// The fruit window: today's exchange (shown from two kinds owned) above the counts of every kind. It redraws
/// whenever the fruit collection asks.
/// </summary>
public sealed class FruitInventoryWindow : Component
{
    public GameWindow? window;
    public FruitCollectionManager? fruits;
    public WindowLabel offerText = new() { Id = "offer", Size = 19f, Bold = true };
    public WindowImage offerIcon = new() { Id = "offer icon", Width = 56f, Height = 56f, Round = true };
    public WindowButton exchangeButton = new() { Id = "exchange", Text = "Exchange", Tone = WindowTone.Good };
    public WindowButton videoButton = new() { Id = "video", Text = "", Tone = WindowTone.Warning };
    public WindowLabel doneText = new() { Id = "done", Text = "Exchanged today. A new offer comes tomorrow!", Size = 17f };
    public WindowRow offerRow = new() { Id = "exchange panel" };
    public WindowList counts = new() { Id = "counts", Height = 330f };

    public void Build(GameWindow w, FruitCollectionManager manager)
    {
        window = w;
        fruits = manager;
        offerRow.Items.AddRange([offerIcon, offerText]);
        w.Add(offerRow);
        // Both buttons call the same method; the manager decides by the count owned whether that
        // exchanges or first fetches the missing fruits.
        exchangeButton.OnClick = () => fruits?.TryingToExchangeFruits();
        videoButton.OnClick = () => fruits?.TryingToExchangeFruits();
        w.Add(exchangeButton);
        w.Add(videoButton);
        w.Add(doneText);
        w.Add(counts);
        manager.inventoryUI = this;
        Refresh(manager);
    }

    public void Refresh(FruitCollectionManager m)
    {
        // Null means no kind has been picked yet, so there is nothing to offer even with two kinds
        // owned.
        var panel = m.Variety >= 2 && m.activeTypeForExchange != FruitType.Null;
        var kind = m.activeTypeForExchange;
        offerRow.Visible = panel;
        exchangeButton.Visible = panel && !m.exchangeDoneForToday && m.missingExchangeFruitAmount == 0;
        exchangeButton.Interactable = m.CanExchange;
        videoButton.Visible = panel && !m.exchangeDoneForToday && m.missingExchangeFruitAmount > 0;
        doneText.Visible = panel && m.exchangeDoneForToday;
        if (panel)
        {
            var offer = m.exchangeOfferTokenValue.ToString("N0", CultureInfo.InvariantCulture);
            offerText.Text = $"{m.exchangeFruitCount} × {kind} → {offer} tokens";
            Paint(offerIcon, m, kind);
            videoButton.Text = $"▶ Get {m.missingExchangeFruitAmount} {kind} more";
        }

        // The rows are made anew at each call; without the clear they would pile up under the old
        // ones.
        counts.Items.Clear();
        // Five kinds a row: 25 kinds give rows 0 to 4, and 7 kinds give a row of five and one of
        // two.
        for (var row = 0; row * 5 < m.Inventory.Length; row++)
        {
            var r = new WindowRow { Spacing = 8f };
            for (var i = row * 5; i < Math.Min(m.Inventory.Length, row * 5 + 5); i++)
            {
                var icon = new WindowImage { Id = "fruit " + (FruitType)i, Width = 60f, Height = 60f, Round = true };
                Paint(icon, m, (FruitType)i);
                // Must follow Paint, which sets the caption to the kind's symbol; here the count
                // replaces it.
                icon.Caption = m.Inventory[i].ToString(CultureInfo.InvariantCulture);
                r.Items.Add(icon);
            }
            // the label takes the rest of the width, so the icons keep their size side by side
            r.Items.Add(new WindowLabel { Text = "" });
            counts.Items.Add(r);
        }
    }

    static void Paint(WindowImage image, FruitCollectionManager m, FruitType kind)
    {
        var picture = m.icons.GetPicture(kind);
        image.Sprite = picture == null ? null : new Sprite(picture);
        var drawn = m.icons.GetIcon(kind) ?? FruitIcons.For(kind);
        // The kind may lie past a shorter inventory, so the bound is checked before the count is
        // read; such a kind is painted grey as not owned.
        var owned = (int)kind < m.Inventory.Length && m.Inventory[(int)kind] > 0;
        image.Color = owned ? drawn.Material.Fill : Color.FromRgb(190, 196, 210);
        image.Caption = drawn.Material.Symbol;
    }
}

using System.Globalization;
using PegFall.Game.Kit;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Wallet;

/// <summary>
/// One payout option in the screen's list: its picture, title, price and button. It is window state, made from the
/// screen's template; a press anywhere on it raises <see cref="OnClick"/> with the widget.
/// </summary>
public sealed class PayoutWidget
{
    public event Action<PayoutWidget>? OnClick;
    PayoutOption? payoutOption;
    public WindowLabel Title = new() { Size = 20f, Bold = true, Align = Engine.Ui.TextAlign.Left };
    public WindowLabel Coins = new() { Size = 17f, Align = Engine.Ui.TextAlign.Left };
    public WindowImage Image = new() { Width = 64f, Height = 64f };
    public WindowButton? PayoutButton = new() { Text = "Cash out", Width = 130f };
    public WindowTone ButtonOptionEnable = WindowTone.Good;
    public WindowTone ButtonOptionDisable = WindowTone.Muted;
    /// <summary>The row the view shows.</summary>
    public WindowRow Row;

    public PayoutWidget()
    {
        Row = new WindowRow(Image, new WindowColumn(Title, Coins));
        if (PayoutButton != null)
        {
            Row.Items.Add(PayoutButton);
            PayoutButton.OnClick = () => OnClick?.Invoke(this);
        }
    }

    public PayoutOption? PayoutOption
    {
        get => payoutOption;
        set
        {
            if (ReferenceEquals(value, payoutOption)) return;
            payoutOption = value;
            Redraw();
        }
    }

    public bool Interactable
    {
        get => PayoutButton?.Interactable ?? false;
        set
        {
            if (PayoutButton != null) PayoutButton.Interactable = value;
        }
    }

    /// <summary>A press on the widget outside its button (the view calls it).</summary>
    public void Press() => OnClick?.Invoke(this);

    /// <summary>Redraws title, price and the button's look for the player's balance now.</summary>
    public void Redraw()
    {
        if (payoutOption == null) return;
        var player = Veltra.Player;
        Title.Text = (payoutOption.Id?.Type ?? "").ToUpperInvariant();
        var price = Math.Round(payoutOption.Payout?.Amount ?? 0m, 2, MidpointRounding.AwayFromZero);
        Coins.Text = (player?.CurrencySymbol ?? "") + string.Format(CultureInfo.InvariantCulture, "{0:N2}", price);
        if (PayoutButton != null) PayoutButton.Tone = (player?.Currency ?? 0m) >= (payoutOption.Payout?.Amount ?? 0m) ? ButtonOptionEnable : ButtonOptionDisable;
    }
}

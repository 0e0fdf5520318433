using System.Globalization;
using PegFall.Engine.Ui;
using PegFall.Game.Kit;
using PegFall.Game.Shell;

namespace PegFall.Game.Wallet;

/// <summary>The player's coin balance on screen, optionally as progress towards a mark; a press opens what it is bound to.</summary>
public sealed class MoneyDisplay : Component
{
    public float maxProgressValue = -1f;
    public event Action? OnClick;
    public UiText? Text;
    public UiImage? progressBar;
    string? _shown;
    decimal _shownCurrency;
    string? _shownSymbol;
    bool _shownWithBar;

    protected override void OnEnable() => _shown = null;

    protected override void OnUpdate()
    {
        var player = Veltra.Player;
        var currency = player?.Currency ?? 0m;
        var symbol = player?.CurrencySymbol ?? "";
        var withBar = progressBar != null && maxProgressValue > 0f;
        if (withBar) progressBar!.FillAmount = Math.Clamp((float)currency / maxProgressValue, 0f, 1f);
        if (Text == null) return;
        // asked every frame: the text is made only when what it shows changes
        if (_shown != null && currency == _shownCurrency && ReferenceEquals(symbol, _shownSymbol) && withBar == _shownWithBar) return;
        _shownCurrency = currency;
        _shownSymbol = symbol;
        _shownWithBar = withBar;
        var text = Tools.FormatCurrency(currency, symbol);
        if (withBar) text += string.Format(CultureInfo.InvariantCulture, "/{0}{1}", (int)MathF.Floor(maxProgressValue), symbol);
        if (text == _shown) return;
        _shown = text;
        Text.Text = text;
    }

    /// <summary>The player pressed the display.</summary>
    public void Click() => OnClick?.Invoke();

    public void ShowOfferwall() => Veltra.Get()?.Offerwall?.Show();

    public void ShowPayout() => Veltra.Get()?.PayoutScreen?.Show();
}

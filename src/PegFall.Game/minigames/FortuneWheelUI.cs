/*
 * Turns the events of the fortune wheel's rules into the text, visibility and enabled state of the
 * window's controls, and turns button clicks back into events. OnCreate wires the clicks and the
 * listeners, and OnDestroy takes the listeners away again, so a listener added in one needs its
 * counterpart in the other. The token, money and ball figures are kept in fields because a single
 * label shows them together while each arrives by its own event. Nothing here decides whether a
 * spin is allowed or what it wins.
 */
using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>
/// The fortune wheel window's state: which daily button shows, the counts, the bonus bar, the balances and the prize
/// pop-up, each set from the display events the rules raise. The premium tab stays hidden: nothing in the game keeps a
/// balance of fortune tickets to pay for it.
/// </summary>
public sealed class FortuneWheelUI : Component
{
    public GameWindow? window;
    public GameWindow? prizePopup;
    public WindowButton spinButton = new() { Id = "spin", Text = "SPIN", Tone = WindowTone.Good };
    public WindowButton videoButton = new() { Id = "video", Text = "WATCH VIDEO: +3 SPINS", Tone = WindowTone.Warning, Visible = false };
    public WindowButton unavailableButton = new() { Id = "unavailable", Text = "COME BACK TOMORROW", Interactable = false, Visible = false };
    /// <summary>
    /// Starts disabled until "Pay For Spin Button State Updated" enables it. The 5000 is wording
    /// only: the click sends an event without an amount.
    /// </summary>
    public WindowButton payForSpinButton = new() { Id = "buy", Text = "SPIN FOR 5000 TOKENS", Interactable = false };
    public WindowButton treatButton = new() { Id = "bonus", Text = "BONUS", Interactable = false, Tone = WindowTone.Good };
    public WindowButton premiumSpinButton = new() { Id = "premium", Text = "PREMIUM SPIN", Visible = false };
    public WindowLabel availableText = new() { Id = "available", Text = "Free spins: 1", Size = 18f };
    public WindowLabel watchedText = new() { Id = "watched", Text = "Videos left today (10/10)", Size = 16f };
    public WindowLabel treatText = new() { Id = "treat", Text = "Bonus (0/15)", Size = 16f };
    public WindowImage treatBar = new() { Id = "treat bar", Width = 300f, Height = 16f, FillAmount = 0f, Color = HousePalette.Token };
    public WindowLabel balances = new() { Id = "balances", Text = "", Size = 17f };
    public WindowLabel popupText = new() { Id = "prize", Text = "", Size = 30f, Bold = true };
    public WindowImage popupIcon = new() { Id = "prize icon", Width = 72f, Height = 72f, Round = true, Color = HousePalette.Token };

    decimal _tokens, _money;
    int _plinkos;
    BusSubscriptions _bus = null!;

    protected override void OnCreate()
    {
        spinButton.OnClick = () => EventManager.TriggerEvent("Daily Fortune Wheel Spin Button Pressed");
        // Both buttons raise the same event, so a listener must know by itself whether a spin or a
        // video is due. The handler is copied from spinButton, which therefore has to be assigned
        // first.
        videoButton.OnClick = spinButton.OnClick;
        payForSpinButton.OnClick = () => EventManager.TriggerEvent("Paid For Spin");
        treatButton.OnClick = () => EventManager.TriggerEvent("Wants To Get Treat");
        premiumSpinButton.OnClick = () => EventManager.TriggerEvent("Premium Fortune Wheel Spin Button Pressed");
        _bus = new BusSubscriptions()
            .On("Daily Fortune Wheel Button Updated", (Action<int>)ShowDailyButton)
            .On("Daily Fortune Wheel Button Available Number Text Updated", (Action<int>)(n => availableText.Text = "Free spins: " + n.ToString(CultureInfo.InvariantCulture)))
            .On("Fortune Wheel Treat Fill Bar Updated", (Action<float>)(f => treatBar.FillAmount = Math.Clamp(f, 0f, 1f)))
            .On("Pay For Spin Button State Updated", (Action<bool>)(b => payForSpinButton.Interactable = b))
            .On("Treat Button State Updated", (Action<bool>)(b => treatButton.Interactable = b))
            .On("Daily Fortune Wheel Button State Updated", (Action<bool>)(b => spinButton.Interactable = b))
            .On("Premium Fortune Wheel Button State Updated", (Action<bool>)(b => premiumSpinButton.Interactable = b))
            .On("Fortune Wheel Prizes Won Popup Text Updated", (Action<string>)(t => popupText.Text = t.TrimEnd('\n')))
            .On("Fortune Wheel Prizes Won Popup Icon Updated", (Action<Sprite>)(s =>
            {
                popupIcon.Sprite = s;
                // The sprite's tint replaces the token colour the icon was created with, so a
                // prize's colour comes with its picture.
                popupIcon.Color = s.Tint;
            }))
            .On("Fortune Wheel Prizes Won Popup Active", (Action<bool>)ShowPopup)
            // a count raises these many times a strike: the line is made again only when a shown figure changes
            .On("Tokens Balance Updated", (Action<decimal>)(t => { _tokens = t; if (_tokensShown.Changed(t, 0)) Balances(); }))
            .On("Money Balance Updated", (Action<decimal>)(m => { _money = m; if (_moneyShown.Changed(m, 2)) Balances(); }))
            .On("Available Balls Text Updated", (Action<int>)(p => { _plinkos = p; Balances(); }));
        // The two-argument handlers are registered directly rather than through _bus, so
        // _bus.StopAll does not cover them and OnDestroy must name them one by one.
        EventManager.StartListening("Daily Fortune Wheel Button Watched Number Text Updated", (Action<int, float>)WatchedText);
        EventManager.StartListening("Fortune Wheel Treat Text Updated", (Action<int, float>)TreatText);
        _bus.StartAll();
    }

    protected override void OnDestroy()
    {
        _bus.StopAll();
        // Delegates made from the same method on the same object compare equal, so this newly made
        // one can stand for the one registered in OnCreate. A repeated lambda would not.
        EventManager.StopListening("Daily Fortune Wheel Button Watched Number Text Updated", (Action<int, float>)WatchedText);
        EventManager.StopListening("Fortune Wheel Treat Text Updated", (Action<int, float>)TreatText);
    }

    /// <summary>
    /// The maximum arrives as a float and is written without decimals: 7 and 10f give "Videos left
    /// today (7/10)".
    /// </summary>
    void WatchedText(int n, float max) => watchedText.Text = $"Videos left today ({n.ToString(CultureInfo.InvariantCulture)}/{max.ToString("0", CultureInfo.InvariantCulture)})";

    void TreatText(int n, float max) => treatText.Text = $"Bonus ({n.ToString(CultureInfo.InvariantCulture)}/{max.ToString("0", CultureInfo.InvariantCulture)})";

    /// <summary>Exactly one of the three daily buttons: spin (1), watch a video (2), unavailable (3).</summary>
    public void ShowDailyButton(int k)
    {
        // A value outside 1 to 3 hides all three buttons. The free spin count belongs to the spin
        // button and shows only with it.
        spinButton.Visible = k == 1;
        videoButton.Visible = k == 2;
        unavailableButton.Visible = k == 3;
        availableText.Visible = k == 1;
    }

    /// <summary>
    /// The decimals passed to Changed, 0 for tokens and 2 for money, match the formats in the
    /// balances line. Change them together, or a visible change could fail to refresh the line.
    /// </summary>
    readonly PegFall.Game.Shell.ShownFigure _tokensShown = new();
    readonly PegFall.Game.Shell.ShownFigure _moneyShown = new();

    Func<string>? _balancesLine;

    /// <summary>
    /// The function is made once and reads the fields when it runs, so it can be reused after they
    /// change. With 1234 tokens, 3.5 money and 7 balls it gives "Tokens 1234   Money $3.50
    /// Plinkos 7".
    /// </summary>
    void Balances() => balances.SetLater(_balancesLine ??= () => string.Create(CultureInfo.InvariantCulture,
        $"Tokens {_tokens:#0}   Money ${_money:0.00}   Plinkos {_plinkos}"));

    void ShowPopup(bool on)
    {
        // The event can arrive while no pop-up is attached; it is then dropped, not remembered.
        if (prizePopup == null) return;
        if (on) prizePopup.Show();
        else prizePopup.Hide();
    }

    /// <summary>The daily button that shows now.</summary>
    public WindowButton ShownDailyButton => spinButton.Visible ? spinButton : videoButton.Visible ? videoButton : unavailableButton;
}

using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Shell;

/// <summary>
/// The heads-up display (balances, the plinko counter and the next-plinko timer) and the shared pop-ups: the error
/// window, the no-connection pop-up with its retry button, the automatic-time pop-up, the fever-time tutorial panel,
/// the offerwall's show and hide, and the settings window's switches and graphics slider. Everything it shows is
/// driven by bus events.
/// </summary>
public sealed class UIManager : Component
{
    public UiText? MoneyText;
    public UiText? TokensText;
    public UiText? AvailableBallsText;
    public UiText? nextPlinkoText;
    public WindowLabel? errorMessageText;
    public WindowList? gamesMenuVerticalGroup;
    public WindowList? offerwallGamesMenu;
    public SceneObject? offerWallWindow;
    public SceneObject? windowErrorMessage;
    public SceneObject? checkInternetConnectionPopup;
    public SceneObject? automaticDateTimePopup;
    public SceneObject? partyTimeTutorial;
    public WindowButton? checkInternetConnectionPopupButton;
    public WindowButton? soundButtonOn;
    public WindowButton? soundButtonOff;
    public WindowButton? vibrationButtonOn;
    public WindowButton? vibrationButtonOff;
    public WindowSlider? graphicsPerformanceSlider;

    BusSubscriptions _bus = null!;

    // a balance counts up in many small steps a frame while plinkos strike: its text is made when the counter is
    // read (drawn), and again only when the shown figure changes
    readonly ShownAmount _money = new(2);
    readonly ShownAmount _tokens = new(0);
    string _nextPlinko = "";
    long _nextPlinkoSeconds = -1;

    sealed class ShownAmount(int decimals) : ITextSource
    {
        decimal _value;
        decimal _shown;
        string? _text;

        public void Set(decimal value) => _value = value;

        public string Text
        {
            get
            {
                var shown = Math.Round(_value, decimals, MidpointRounding.AwayFromZero);
                if (_text == null || shown != _shown)
                {
                    _text = decimals == 0 ? FormatTokens(shown) : FormatMoney(shown);
                    _shown = shown;
                }
                return _text;
            }
        }
    }

    static void Show(UiText? text, ShownAmount amount, decimal value)
    {
        amount.Set(value);
        text?.ShowFrom(amount);
    }

    protected override void OnCreate()
    {
        _bus = new BusSubscriptions()
            .On("Money Balance Updated", (Action<decimal>)(v => Show(MoneyText, _money, v)))
            .On("Tokens Balance Updated", (Action<decimal>)(v => Show(TokensText, _tokens, v)))
            .On("Available Balls Text Updated", (Action<int>)(n => SetText(AvailableBallsText, n.ToString(CultureInfo.InvariantCulture))))
            .On("Next Plinko Text Updated", (Action<float>)NextPlinkoTextUpdated)
            .On("Hide Next Plinko Text", (Action)(() => { if (nextPlinkoText != null) nextPlinkoText.Visible = false; }))
            .On("Animate Money Balance", (Action)(() => Pulse(MoneyText)))
            .On("Animate Tokens Balance", (Action)(() => Pulse(TokensText)))
            .On("Animate Plinkos Balance", (Action)(() => Pulse(AvailableBallsText)))
            .On("Offer Wall Window Active", (Action<bool>)(on => offerWallWindow?.SetActive(on)))
            .On("Adjust Offerwall Size", (Action)AdjustOfferwallSize)
            .On("Error Popup", (Action<string>)ShowError)
            .On("Check Internet Connection Popup Active", (Action<bool>)(on => checkInternetConnectionPopup?.SetActive(on)))
            .On("Check Internet Connection Popup Button State Updated", (Action<bool>)(on => { if (checkInternetConnectionPopupButton != null) checkInternetConnectionPopupButton.Interactable = on; }))
            .On("Automatic Date Time Popup Active", (Action<bool>)(on => automaticDateTimePopup?.SetActive(on)))
            .On("Graphics Adjusted", (Action<int>)(level => { if (graphicsPerformanceSlider != null) graphicsPerformanceSlider.Value = level; }))
            .On("Sound Button Off", (Action)(() => ShowSwitch(soundButtonOn, soundButtonOff, false)))
            .On("Vibration Button Off", (Action)(() => ShowSwitch(vibrationButtonOn, vibrationButtonOff, false)))
            .On("Set Times Played", (Action<int>)(times => { if (times <= 1) ShowPartyTimeTutorial(); }));
    }

    /// <summary>Real seconds after the start in which a first launch's tutorial screens may still come up.</summary>
    public float tutorialScreensWithin = 6f;

    /// <summary>
    /// The first plays greet the player with the party-time pop-up. A first launch's tutorial screens come in those
    /// same moments: the pop-up gives way to them (two tutorials would lie one over the other, each with its close
    /// button) and comes back once they have all been closed.
    /// </summary>
    void ShowPartyTimeTutorial()
    {
        if (partyTimeTutorial == null) return;
        if (!TutorialScreenUp()) partyTimeTutorial.SetActive(true);
        StartCoroutine(GiveWayToTheTutorial(partyTimeTutorial));
    }

    static bool TutorialScreenUp() =>
        Runtime.Current?.FindFirst<Progression.TutorialScreen>(match: t => t.ActiveAndEnabled && t.GameObject != null) != null;

    System.Collections.IEnumerator GiveWayToTheTutorial(SceneObject popup)
    {
        var until = Time.RealTime + tutorialScreensWithin;
        while (!TutorialScreenUp())
        {
            // closed by the player before any screen came, or no screen came at all
            if (!popup.ActiveSelf || Time.RealTime >= until) yield break;
            yield return null;
        }
        popup.SetActive(false);
        // the screens follow one another: the pop-up waits until none has been up for a second
        var clearSince = double.NaN;
        while (true)
        {
            if (TutorialScreenUp()) clearSince = double.NaN;
            else if (double.IsNaN(clearSince)) clearSince = Time.RealTime;
            else if (Time.RealTime - clearSince >= 1.0) break;
            yield return null;
        }
        popup.SetActive(true);
    }

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    // ---- texts ----

    /// <summary>Dollars and cents; a fraction of a cent mid-count rounds half away from zero.</summary>
    public static string FormatMoney(decimal money) =>
        Math.Round(money, 2, MidpointRounding.AwayFromZero).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Whole tokens; the fractions a count passes through round half away from zero.</summary>
    public static string FormatTokens(decimal tokens) =>
        Math.Round(tokens, 0, MidpointRounding.AwayFromZero).ToString("#0", CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds with an "s" after them; "00:00" once the time is up.</summary>
    public static string FormatNextPlinko(float seconds) =>
        seconds <= 0f ? "00:00" : TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss", CultureInfo.InvariantCulture) + "s";

    void NextPlinkoTextUpdated(float seconds)
    {
        if (nextPlinkoText == null) return;
        nextPlinkoText.Visible = true;
        // the timer is raised every frame but its text changes once a second
        var whole = seconds <= 0f ? 0 : 1 + TimeSpan.FromSeconds(seconds).Ticks / TimeSpan.TicksPerSecond;
        if (whole != _nextPlinkoSeconds || !ReferenceEquals(nextPlinkoText.Text, _nextPlinko))
        {
            _nextPlinko = FormatNextPlinko(seconds);
            _nextPlinkoSeconds = whole;
        }
        nextPlinkoText.Text = _nextPlinko;
    }

    static void SetText(UiText? text, string value)
    {
        if (text != null) text.Text = value;
    }

    /// <summary>The counter's parent carries the animation that bounces it.</summary>
    static void Pulse(UiText? counter) => counter?.GameObject.Parent?.GetComponent<Animator>()?.SetTrigger("Increase");

    void AdjustOfferwallSize()
    {
        if (gamesMenuVerticalGroup == null || offerwallGamesMenu == null) return;
        var active = gamesMenuVerticalGroup.Items.Count(i => i.Visible);
        offerwallGamesMenu.ContentHeight = 865 + 345 * active;
    }

    void ShowError(string message)
    {
        if (errorMessageText != null) errorMessageText.Text = message;
        windowErrorMessage?.SetActive(true);
    }

    // ---- controls ----

    /// <summary>The no-connection pop-up's retry button.</summary>
    public void CheckInternetButtonPressed()
    {
        if (checkInternetConnectionPopupButton != null) checkInternetConnectionPopupButton.Interactable = false;
        EventManager.TriggerEvent("Check Internet Connection");
    }

    public void EnableDisableVibration(bool flag)
    {
        Vibration.vibrationOff = !flag;
        ShowSwitch(vibrationButtonOn, vibrationButtonOff, flag);
    }

    public void EnableDisableSound(bool flag)
    {
        if (flag) AudioManager.Instance.EnableAllSound();
        else AudioManager.Instance.DisableAllSound();
        ShowSwitch(soundButtonOn, soundButtonOff, flag);
    }

    /// <summary>The settings' graphics slider moved.</summary>
    public void ChangeGraphicsQuality(float level) => AdsAnalytics.PerformanceChecker.Instance.ChangeQuality(level);

    /// <summary>A switch is two buttons, one shown at a time: the one showing the current state.</summary>
    static void ShowSwitch(WindowButton? on, WindowButton? off, bool isOn)
    {
        if (on != null) on.Visible = isOn;
        if (off != null) off.Visible = !isOn;
    }
}

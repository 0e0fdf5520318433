/*
 * Runs the lotto window by keeping a small set of state fields and deriving the widgets from them.
 * OnCreate wires the buttons and subscribes to named events; a click on a number goes to the
 * LottoManager, and the ticket's numbers change in the event handlers, not in the click. Handlers
 * that alter shown state then call Refresh, which recomputes texts and visibility. The number
 * buttons are built once by CreateLottoNumbersPanels. A draw needs its numbers event before
 * WinAnimation turns the balls, and the pop-up gets its text, icon and claim action from events of
 * their own.
 */
using System.Collections;
using System.Globalization;
using PegFall.Engine.Timing;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>
/// The lotto window's state: the timer, the six winning balls, the ticket's five slots and special slot, the two
/// pick panels, the lotto button (Lock In, then OK) and the prize pop-up; set from the lotto's display events. The
/// draw shows its six numbers one by one, then the pop-up.
/// </summary>
public sealed class LottoUIManager : Component
{
    public const string LockInText = "Lock In", OkText = "OK";

    public LottoManager? manager;
    public GameWindow? window;
    public GameWindow? winPopup;
    /// <summary>
    /// Waited before each ball, the first included: with the defaults the pop-up comes after 6 × 1
    /// + 2 = 8 seconds.
    /// </summary>
    public float releaseNumberSeconds = 1f;
    public float popupAfterSeconds = 2f;

    public readonly WindowLabel timerText = new() { Id = "timer", Text = "Next draw in 00:00:00:00", Size = 18f, Bold = true };
    public readonly WindowLabel infoText = new() { Id = "info", Text = "Pick 5 numbers and a special one. The draw is daily.", Size = 15f };
    public readonly WindowImage[] winningBalls = Enumerable.Range(0, 6).Select(i => new WindowImage
    {
        Id = "win " + i, Width = 52f, Height = 52f, Round = true, Caption = "?", Color = i == 5 ? HousePalette.Money : HousePalette.Token,
    }).ToArray();
    /// <summary>
    /// Slots 0 to 4 mirror shownNumbers by index and slot 5 holds the special number; OnCreate and
    /// Refresh rely on this split.
    /// </summary>
    public readonly WindowButton[] ticketSlots = Enumerable.Range(0, 6).Select(i => new WindowButton
    {
        Id = "slot " + i, Text = "", Width = ButtonWidth, Tone = i == 5 ? WindowTone.Good : WindowTone.Primary,
    }).ToArray();
    public readonly WindowButton startPickingButton = new() { Id = "start", Text = "PICK YOUR NUMBERS", Tone = WindowTone.Warning };
    /// <summary>
    /// Has no click action yet: the start button only enables it, and the lock-in, close and clear
    /// events give it one.
    /// </summary>
    public readonly WindowButton lottoButton = new() { Id = "lotto", Text = LockInText, Tone = WindowTone.Good, Interactable = false };
    public readonly WindowLabel pickTitle = new() { Id = "pick title", Text = "Pick 5 numbers", Size = 16f, Bold = true };
    /// <summary>
    /// Doubles as the "already built" mark: once it has a row, the panels are not built again.
    /// </summary>
    public readonly List<WindowRow> mainPanelRows = new();
    public readonly List<WindowRow> specialPanelRows = new();
    /// <summary>The two pick panels: scrolling lists of rows of <see cref="PerRow"/> numbers.</summary>
    public readonly WindowList mainPanel = new() { Id = "main numbers", Height = 330f, Visible = false };
    public readonly WindowList specialPanel = new() { Id = "special numbers", Height = 330f, Visible = false };
    public const int PerRow = 6;
    /// <summary>Width of a number button; a row keeps its buttons at it with an empty label taking the rest.</summary>
    public const float ButtonWidth = 66f;
    public readonly Dictionary<LottoNumber, WindowButton> numberButtons = new();
    public readonly WindowLabel popupText = new() { Id = "prize", Text = "", Size = 30f, Bold = true };
    public readonly WindowImage popupIcon = new() { Id = "prize icon", Width = 72f, Height = 72f, Round = true, Color = HousePalette.Token };
    public readonly WindowButton popupButton = new() { Id = "claim", Text = "Claim", Tone = WindowTone.Good };
    public readonly WindowRow winningRow = new() { Id = "winning" };
    public readonly WindowRow ticketRow = new() { Id = "ticket" };

    /// <summary>Numbers of the ticket as shown: five main slots and the special one (−1 empty).</summary>
    public readonly List<int> shownNumbers = new();
    public int shownSpecial = -1;
    /// <summary>
    /// mainPanelShown stands for the view with timer, info and winning balls, not for the mainPanel
    /// list, which follows pickPanelsShown. The methods here that set the two keep them opposite.
    /// </summary>
    public bool mainPanelShown = true, pickPanelsShown, specialMenuShown, ticketPanelShown, timerShown = true;
    public int ballsReleased;
    /// <summary>
    /// Captions of the last announced draw, kept as text in ball order: "3-14-22-31-40-7" gives six
    /// parts, the last for the special ball.
    /// </summary>
    string[] _winning = [];
    BusSubscriptions _bus = null!;

    protected override void OnCreate()
    {
        winningRow.Items.AddRange(winningBalls);
        ticketRow.Items.AddRange(ticketSlots);
        ticketRow.Spacing = 4f;
        ticketRow.Items.Add(new WindowLabel { Text = "" });
        for (var i = 0; i < 5; i++)
        {
            // A copy for each pass, because the closures would otherwise share i and all see 5
            // after the loop.
            var slot = i;
            ticketSlots[i].OnClick = () =>
            {
                // The index is checked at click time, so a click on an empty slot does nothing.
                // The number stays on the ticket until "Remove Number From Sequence" arrives.
                if (slot < shownNumbers.Count) manager?.RemoveNumberFromSequence(shownNumbers[slot], false);
            };
        }
        ticketSlots[5].OnClick = () => manager?.RemoveNumberFromSequence(shownSpecial, true);
        startPickingButton.OnClick = () =>
        {
            startPickingButton.Visible = false;
            lottoButton.Interactable = true;
            ShowPickPanels(true);
            ticketPanelShown = true;
            // ShowPickPanels refreshed before ticketPanelShown was set, so the ticket row needs
            // this second pass.
            Refresh();
        };
        // Handlers that change fields read by Refresh must call it. Those that write straight to a
        // widget, such as the timer text, need not, since Refresh leaves those properties alone.
        _bus = new BusSubscriptions()
            .On("Add Number To Sequence", (Action<int>)(n => { shownNumbers.Add(n); Refresh(); }))
            .On("Remove Number From Sequence", (Action<int>)(n => { shownNumbers.Remove(n); Refresh(); }))
            .On("Add Special Number", (Action<int>)(n => { shownSpecial = n; Refresh(); }))
            .On("Remove Special Number", () => { shownSpecial = -1; Refresh(); })
            .On("Create Lotto Panels", CreateLottoNumbersPanels)
            .On("Picked Numbers Panel Active", (Action<bool>)(b => { ticketPanelShown = b; Refresh(); }))
            .On("Timer Group Active", (Action<bool>)(b => { timerShown = b; Refresh(); }))
            .On("Main Panel Active", (Action<bool>)(b => { ShowPickPanels(!b); }))
            .On("Numbers Panel Active", (Action<bool>)ShowPickPanels)
            .On("Special Numbers Menu Active", (Action<bool>)(b =>
            {
                // The special menu may be asked for before the panels exist, so they are built
                // here if needed.
                if (mainPanelRows.Count == 0) CreateLottoNumbersPanels();
                specialMenuShown = b;
                Refresh();
            }))
            .On("Lotto Button State Updated", (Action<bool>)(b => lottoButton.Interactable = b))
            .On("Start Picking Numbers Button Active", (Action<bool>)(b => startPickingButton.Visible = b))
            .On("Lotto Timer Text Updated", (Action<string>)(t => timerText.Text = "Next draw in " + t))
            .On("Lotto Button Locks In Numbers", () =>
            {
                lottoButton.Text = LockInText;
                lottoButton.OnClick = () => EventManager.TriggerEvent("Attempt To Lock In Numbers");
            })
            .On("Lotto Button Closes Window", () =>
            {
                lottoButton.Text = OkText;
                // The button may still be disabled from the start or from ClearLock, and OK must
                // be clickable to close the window.
                lottoButton.Interactable = true;
                lottoButton.OnClick = () => window?.Hide();
            })
            .On("Lock In Numbers", () =>
            {
                // The slots stay dead after locking in, so clicks cannot take numbers off the
                // ticket until ClearLock enables them again.
                foreach (var s in ticketSlots) s.Interactable = false;
                lottoButton.Text = OkText;
                lottoButton.OnClick = () => window?.Hide();
                ShowPickPanels(false);
            })
            .On("Clear Lock", ClearLock)
            .On("Lotto Win Animation", () => StartCoroutine(WinAnimation()))
            .On("Add Lotto Winning Numbers", (Action<string>)(s => _winning = s.Split('-')))
            .On("Lotto Win Popup Text Updated", (Action<float>)(c => popupText.Text = "x" + c.ToString(CultureInfo.InvariantCulture)))
            .On("Lotto Win Popup Icon Updated", (Action<string>)(name =>
            {
                // The name is matched against the enum's member names; one that is neither Money
                // nor Plinkos gets the token look in all three switches.
                popupIcon.Caption = name switch { nameof(ArtifactType.Money) => "$", nameof(ArtifactType.Plinkos) => "P", _ => "T" };
                popupIcon.Color = name switch { nameof(ArtifactType.Money) => HousePalette.Money, nameof(ArtifactType.Plinkos) => HousePalette.Plinko, _ => HousePalette.Token };
                popupIcon.Sprite = new Engine.Sprite(name switch { nameof(ArtifactType.Money) => "prizes/money", nameof(ArtifactType.Plinkos) => "prizes/more-plinkos", _ => "prizes/tokens" }, Engine.Color.White);
            }))
            ;
        // Registered apart from _bus, so OnDestroy has to remove it separately; a named method
        // lets both calls refer to the same handler.
        EventManager.StartListening("Lotto Win Popup Button Action Updated", (Action<Action>)PopupAction);
        _bus.StartAll();
    }

    protected override void OnDestroy()
    {
        _bus.StopAll();
        EventManager.StopListening("Lotto Win Popup Button Action Updated", (Action<Action>)PopupAction);
    }

    /// <summary>
    /// Stores the claim for a later click, replacing the earlier action. On the click the claim
    /// runs first, so listeners to the finished event hear it after the reward code has returned.
    /// </summary>
    void PopupAction(Action claim) => popupButton.OnClick = () =>
    {
        claim();
        EventManager.TriggerEvent("Finished Giving Lotto Reward");
        PutBallsBack();
        winPopup?.Hide();
        window?.Hide();
    };

    /// <summary>
    /// "Numbers Panel Active" passes its flag as it is and "Main Panel Active" inverted, so true
    /// there means false here.
    /// </summary>
    void ShowPickPanels(bool on)
    {
        pickPanelsShown = on;
        mainPanelShown = !on;
        Refresh();
    }

    public void CreateLottoNumbersPanels()
    {
        // Without a manager nothing is built or marked, so a later call can still succeed; after a
        // build, repeated calls do nothing.
        if (manager == null || mainPanelRows.Count > 0) return;
        // plain loops: this runs at the first "Everything Loaded", where LINQ's iterators were compiled on the spot
        WindowRow Row(LottoNumber[] numbers, int from, List<WindowRow> into, string id)
        {
            var row = new WindowRow { Id = id, Spacing = 4f };
            // Ends at six buttons or at the array's end: from 12 in an array of 16, the row gets
            // four.
            for (var k = from; k < from + PerRow && k < numbers.Length; k++)
            {
                var n = numbers[k];
                var button = new WindowButton { Id = (n.onSpecialPanel ? "special " : "number ") + n.number, Text = n.number.ToString(CultureInfo.InvariantCulture), Width = ButtonWidth };
                var number = n;
                // The click only asks the manager; the button greys when a later Refresh finds
                // shownOnPanel false.
                button.OnClick = () => manager.AddNumberToSequence(number);
                numberButtons[n] = button;
                row.Items.Add(button);
            }
            row.Items.Add(new WindowLabel { Text = "" });
            into.Add(row);
            return row;
        }
        // Integer division counts full rows: 60 numbers give 10 rows starting at 0, 6, up to 54.
        // Both totals must be multiples of PerRow for every number to get a button.
        for (var r = 0; r < LottoManager.MainNumbers / PerRow; r++) Row(manager.mainPanel, r * PerRow, mainPanelRows, "numbers " + r);
        for (var r = 0; r < LottoManager.SpecialNumbers / PerRow; r++) Row(manager.specialPanel, r * PerRow, specialPanelRows, "specials " + r);
        // The list receives a copy, so a row added to mainPanelRows later would not appear in it.
        mainPanel.Items = new List<WindowElement>(mainPanelRows);
        specialPanel.Items = new List<WindowElement>(specialPanelRows);
        Refresh();
    }

    /// <summary>Brings every shown part in line with the state.</summary>
    public void Refresh()
    {
        // Slots fill from the left: 7 and 12 take slots 0 and 1, and removing 7 moves 12 to slot
        // 0.
        for (var i = 0; i < 5; i++) ticketSlots[i].Text = i < shownNumbers.Count ? shownNumbers[i].ToString(CultureInfo.InvariantCulture) : "";
        // Zero counts as a number here; a negative value leaves the slot blank.
        ticketSlots[5].Text = shownSpecial >= 0 ? shownSpecial.ToString(CultureInfo.InvariantCulture) : "";
        ticketRow.Visible = ticketPanelShown;
        timerText.Visible = mainPanelShown && timerShown;
        winningRow.Visible = mainPanelShown;
        infoText.Visible = mainPanelShown;
        pickTitle.Visible = pickPanelsShown;
        pickTitle.Text = specialMenuShown ? "Pick your special number" : "Pick 5 numbers";
        // At most one list shows, chosen by specialMenuShown; both hide when picking is off.
        mainPanel.Visible = pickPanelsShown && !specialMenuShown;
        specialPanel.Visible = pickPanelsShown && specialMenuShown;
        foreach (var r in mainPanelRows) r.Visible = mainPanel.Visible;
        foreach (var r in specialPanelRows) r.Visible = specialPanel.Visible;
        // a picked number stays in its place, greyed, so the panel does not shift under the finger
        foreach (var (n, b) in numberButtons) b.Interactable = n.shownOnPanel;
    }

    /// <summary>
    /// Returns to an empty, unlocked ticket with the start button back. The winning balls,
    /// timerShown and specialMenuShown keep their values.
    /// </summary>
    void ClearLock()
    {
        shownNumbers.Clear();
        shownSpecial = -1;
        foreach (var s in ticketSlots) s.Interactable = true;
        mainPanelShown = true;
        pickPanelsShown = false;
        ticketPanelShown = false;
        startPickingButton.Visible = true;
        lottoButton.Interactable = false;
        lottoButton.Text = LockInText;
        lottoButton.OnClick = () => EventManager.TriggerEvent("Attempt To Lock In Numbers");
        Refresh();
    }

    IEnumerator WinAnimation()
    {
        // Resets what an earlier draw left, so each run starts from six unknown balls.
        ballsReleased = 0;
        foreach (var b in winningBalls) b.Caption = "?";
        mainPanelShown = true;
        pickPanelsShown = false;
        Refresh();
        for (var i = 0; i < winningBalls.Length; i++)
        {
            yield return Wait.Seconds(releaseNumberSeconds);
            // _winning is read as each ball turns. With five parts the sixth ball stays "?", and
            // parts beyond six are ignored.
            winningBalls[i].Caption = i < _winning.Length ? _winning[i] : "?";
            ballsReleased = i + 1;
            EventManager.TriggerEvent("Play Sound", (int)SoundNames.click);
        }
        yield return Wait.Seconds(popupAfterSeconds);
        winPopup?.Show();
        EventManager.TriggerEvent("Lotto Animation Ended");
    }

    /// <summary>
    /// The prize pop-up looked at by name: a prize already won shows as it is (its Claim credits it); otherwise a
    /// prize drawn as the day's draw would, shown and never credited (Claim only closes the pop-up).
    /// </summary>
    public void PreviewPrize()
    {
        // A missing manager, a claimed prize or a null prize each lead to the sample; otherwise
        // the pop-up keeps its present text, icon and claim.
        if (manager is not { activePrizeNotClaimed: true, activeUnclaimedPrize: not null })
        {
            var prize = manager?.DrawPrize() ?? new LottoPrizeProperties();
            // Sent as events so that the handlers set up in OnCreate fill the pop-up just as for a
            // real draw.
            EventManager.TriggerEvent("Lotto Win Popup Text Updated", prize.count);
            EventManager.TriggerEvent("Lotto Win Popup Icon Updated", prize.artifactType.ToString());
            // a real draw sets its own claim again
            popupButton.OnClick = () => winPopup?.Hide();
        }
        winPopup?.Show();
    }

    /// <summary>
    /// Called on a real claim, so the drawn numbers stay visible until then; closing a sample prize
    /// leaves the balls alone.
    /// </summary>
    void PutBallsBack()
    {
        foreach (var b in winningBalls) b.Caption = "?";
        ballsReleased = 0;
    }
}

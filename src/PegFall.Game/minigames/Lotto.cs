/*
 * Runs the daily lotto from picking a ticket to crediting its prize, and checks the authored draw
 * settings. Picks move numbers from the panels to the ticket, locking copies them as plain ints,
 * and a passed draw time marks a draw as due. Opening the window then draws a prize, builds
 * winning numbers to fit it and announces both; Claim credits the prize, and RewardNoLongerDue
 * clears the ticket for the next round. The manager's public fields carry this state between
 * steps, and it reaches the window and the balances through named events. Init expects the ticket
 * and prize table to be in place, since it rebuilds the display and settles the draw time from
 * them.
 */
using System.Collections;
using System.Globalization;
using PegFall.Engine.Timing;
using PegFall.Game.Content;
using PegFall.Game.Economy;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

/// <summary>How many of the ticket's six numbers the draw matches.</summary>
public enum LottoPrize
{
    /// <summary>
    /// The values are used as numbers: the draw casts the prize type to int and places that many
    /// matches, so renumbering would change the winning numbers.
    /// </summary>
    Nothing = 0,
    OneMatch = 1,
    TwoMatches = 2,
    ThreeMatches = 3,
    FourMatches = 4,
    FiveMatches = 5,
    SixMatches = 6,
}

/// <summary>A prize's currency (also what a mission pays in).</summary>
public enum ArtifactType
{
    /// <summary>
    /// The member names matter too, because the pop-up icon event sends them as text.
    /// </summary>
    Tokens = 0,
    Money = 1,
    Plinkos = 2,
}

/// <summary>
/// Compared by value, so that the prize in the loaded table can be recognised as equal to
/// LottoManager.MoneyPrize. The fields are mutable and feed the hash code, so do not change an
/// instance while it is a key in a hashed collection.
/// </summary>
public sealed class LottoPrizeProperties : IEquatable<LottoPrizeProperties>
{
    public LottoPrize prizeType;
    public ArtifactType artifactType;
    public float count;

    /// <summary>
    /// Leaves the defaults: Nothing, Tokens and a count of 0. DrawPrize hands such a prize to the
    /// draw as its second argument.
    /// </summary>
    public LottoPrizeProperties() { }

    public LottoPrizeProperties(LottoPrize prizeType, ArtifactType artifactType, float count)
    {
        this.prizeType = prizeType;
        this.artifactType = artifactType;
        this.count = count;
    }

    public bool Equals(LottoPrizeProperties? o) => o != null && prizeType == o.prizeType && artifactType == o.artifactType && count == o.count;
    public override bool Equals(object? obj) => Equals(obj as LottoPrizeProperties);
    public override int GetHashCode() => HashCode.Combine(prizeType, artifactType, count);
    public override string ToString() => $"{prizeType} {artifactType} {count.ToString(CultureInfo.InvariantCulture)}";
}

public sealed class LottoPrizeChanceTable : PrizeChanceTable<LottoPrizeProperties>;

/// <summary>The lotto's authored values (content/lotto.json); its prizes are in chances-lotto.json.</summary>
[ContentFile("lotto.json")]
public sealed class LottoContent : IContentRecord
{
    /// <summary>The daily draw time in UTC on a 12-hour clock: hour 1 to 12, minute, and whether it is PM.</summary>
    public bool PM;
    /// <summary>
    /// Hour first, then minute. With PM false, 12 and 0 mean midnight UTC; with PM true they mean
    /// noon.
    /// </summary>
    public float[] hourAndMinuteInUtcToShowLottoResults = [12f, 0f];
    public float releaseNumberSeconds = 1f;

    public void Validate(ContentCheck check)
    {
        check.Require(hourAndMinuteInUtcToShowLottoResults is { Length: 2 }, "hourAndMinuteInUtcToShowLottoResults", "must be [hour, minute].");
        var h = hourAndMinuteInUtcToShowLottoResults[0];
        var m = hourAndMinuteInUtcToShowLottoResults[1];
        // Fractions are refused because DrawTimeOn casts to int: 7.5 would silently become hour 7,
        // not half past seven.
        check.Require(h is >= 1 and <= 12 && h == MathF.Floor(h), "hourAndMinuteInUtcToShowLottoResults", $"the hour is {h}; it must be a whole number from 1 to 12.");
        check.Require(m is >= 0 and <= 59 && m == MathF.Floor(m), "hourAndMinuteInUtcToShowLottoResults", $"the minute is {m}; it must be a whole number from 0 to 59.");
        check.Range("releaseNumberSeconds", releaseNumberSeconds, 0, 10);
        try
        {
            var prizes = GameContent.ReadingNow?.Prizes<LottoPrizeChanceTable>(ChanceFiles.Lotto, "prizeChanceTable") ?? [];
            // An empty table passes. Otherwise one entry must equal MoneyPrize in type, currency
            // and count, because Init finds the entry by that same comparison.
            check.Require(prizes.Length == 0 || prizes.Any(p => p.prize.Equals(LottoManager.MoneyPrize)), "hourAndMinuteInUtcToShowLottoResults",
                $"{ChanceFiles.Lotto} / prizeChanceTable lacks ({LottoManager.MoneyPrize}), whose chance the game sets by the balance.");
        }
        catch (ContentException)
        {
            // the chance file reports its own faults
        }
    }
}

/// <summary>One number of a pick panel: shown there until picked; the special one is drawn green.</summary>
public sealed class LottoNumber
{
    /// <summary>
    /// The ticket holds the very objects the panels hold, so changing shownOnPanel through a pick
    /// also changes what the panel shows.
    /// </summary>
    public int number;
    public bool isSpecial;
    /// <summary>Whether its button shows on its panel (a picked number is hidden there).</summary>
    public bool shownOnPanel = true;
    /// <summary>
    /// Fixed by the panel the number belongs to, and decides how a pick is handled. By contrast,
    /// isSpecial is true only while the number is the ticket's special pick.
    /// </summary>
    public bool onSpecialPanel;
}

/// <summary>The ticket: up to five main numbers in pick order and the special number; the locked form is the six as ints.</summary>
public sealed class PickedSequence
{
    public List<LottoNumber> numbersInSequence = new();
    /// <summary>
    /// Indexes 0 to 4 are the main numbers in pick order and index 5 is the special one. Code here
    /// reads the special number as element TicketSize, so the order must be kept.
    /// </summary>
    public List<int> numbersInLockedSequence = new();
    public LottoNumber? specialNumber;
}

/// <summary>
/// The daily lotto: a ticket of five numbers from 0–59 and a special one from 0–29 is locked in; at the first start
/// after the day's draw time the draw falls due, and opening the window plays it. The prize is drawn first and the
/// winning numbers built to match it; it is credited when the pop-up is confirmed and survives restarts until then.
/// </summary>
public sealed class LottoManager : Singleton<LottoManager>
{
    public const int MainNumbers = 60, SpecialNumbers = 30, TicketSize = 5;
    public static readonly LottoPrizeProperties MoneyPrize = new(LottoPrize.FourMatches, ArtifactType.Money, 5f);

    public bool PM;
    public float[] hourAndMinuteInUtcToShowLottoResults = [12f, 0f];
    public LottoPrizeChanceTable[] prizeChanceTable = [];
    public List<int> availableLottoNumbers = new();
    public List<int> availableSpecialNumbers = new();
    /// <summary>
    /// Refers to the entry inside prizeChanceTable, not a copy, so setting its chance affects the
    /// next draw. It is null until Init finds it.
    /// </summary>
    public LottoPrizeChanceTable? moneyPrizeToAdjustChance;
    public DateTime? lottoResultTime;
    /// <summary>
    /// Empty means that no winning numbers are held; CheckIfRewardIsDue then draws some.
    /// </summary>
    public List<int> winningSequence = new();
    public int winningSpecialNumber = -1;
    public PickedSequence playerPickedSequence = new();
    public bool numbersLockedIn;
    public bool rewardDue;
    public bool giveReward;
    /// <summary>
    /// True from the draw until Claim. It lets an unclaimed prize be shown again at a later opening
    /// and stops a second claim from crediting it twice.
    /// </summary>
    public bool activePrizeNotClaimed;
    /// <summary>
    /// Outlives the claim: it is cleared only when the round is wound up or the game is reset.
    /// While it is set, the window shows this prize instead of drawing another.
    /// </summary>
    public LottoPrizeProperties? activeUnclaimedPrize;
    public bool lottoAnimInProgress;

    /// <summary>The pick panels' numbers: 0–59 and 0–29.</summary>
    public readonly LottoNumber[] mainPanel = Enumerable.Range(0, MainNumbers).Select(i => new LottoNumber { number = i }).ToArray();
    public readonly LottoNumber[] specialPanel = Enumerable.Range(0, SpecialNumbers).Select(i => new LottoNumber { number = i, onSpecialPanel = true }).ToArray();

    /// <summary>Draws played this run, for the summary.</summary>
    public int drawsThisRun, prizesClaimedThisRun;

    Coroutine? _lottoCounterRoutine;
    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Everything Loaded", Init)
            .On("Attempt To Lock In Numbers", CheckIfCanLockInNumbers)
            .On("Lotto Window Opened", () =>
            {
                StartLottoCounter();
                CheckIfRewardIsDue();
            })
            .On("Lotto Window Closed", StopLottoCounter)
            .On("Finished Giving Lotto Reward", RewardNoLongerDue)
            .On("Money Balance Updated", (Action<decimal>)(m =>
            {
                // A balance of 79.99 gives the prize a chance of 0.1 and a balance of 80 gives 0.
                // The authored chance therefore holds only until the first balance event after
                // Init.
                if (moneyPrizeToAdjustChance != null) moneyPrizeToAdjustChance.chance = m >= 80m ? 0f : 0.1f;
            }))
            .On("Lotto Animation Ended", () => lottoAnimInProgress = false);

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    /// <summary>
    /// The device clock, read as UTC, stands in when the time fetcher has no time to give.
    /// </summary>
    static DateTime Now => TimeFetcher.Instance.GetCurrentTimeInternal() ?? PegFall.Platform.Device.DeviceServices.Clock.Now.UtcDateTime;

    public void Init()
    {
        if (!numbersLockedIn) EventManager.TriggerEvent("Create Lotto Panels");
        EventManager.TriggerEvent("Main Panel Active", true);
        // A locked ticket counts only with all six numbers. Any other length falls to the branch
        // below, which drops the lock and returns the player to picking.
        if (numbersLockedIn && playerPickedSequence.numbersInLockedSequence.Count == TicketSize + 1)
        {
            EventManager.TriggerEvent("Picked Numbers Panel Active", true);
            EventManager.TriggerEvent("Lotto Button Closes Window");
            EventManager.TriggerEvent("Start Picking Numbers Button Active", false);
            var locked = playerPickedSequence.numbersInLockedSequence;
            for (var i = 0; i < locked.Count; i++)
            {
                // The window is refilled with the events that picking raises. For 3, 17, 25, 40,
                // 58, 12 the first five go out as main numbers and 12 as the special one.
                if (i < locked.Count - 1) EventManager.TriggerEvent("Add Number To Sequence", locked[i]);
                else EventManager.TriggerEvent("Add Special Number", locked[i]);
            }
            EventManager.TriggerEvent("Lock In Numbers");
        }
        else
        {
            numbersLockedIn = false;
            EventManager.TriggerEvent("Picked Numbers Panel Active", false);
            EventManager.TriggerEvent("Start Picking Numbers Button Active", true);
            EventManager.TriggerEvent("Lotto Button State Updated", false);
            EventManager.TriggerEvent("Lotto Button Locks In Numbers");
        }
        // plain loops: LINQ here was compiled on the spot at the restore
        moneyPrizeToAdjustChance = null;
        foreach (var e in prizeChanceTable)
            if (e.prize.Equals(MoneyPrize))
            {
                moneyPrizeToAdjustChance = e;
                break;
            }
        availableLottoNumbers = Numbers(MainNumbers);
        availableSpecialNumbers = Numbers(SpecialNumbers);
        // Runs after the lock flag has been checked against the ticket, because a passed draw time
        // makes a draw due only for a locked ticket.
        CalculateLottoResultTime();
    }

    static List<int> Numbers(int count)
    {
        var numbers = new List<int>(count);
        for (var i = 0; i < count; i++) numbers.Add(i);
        return numbers;
    }

    /// <summary>Today's draw time at the authored UTC clock time.</summary>
    public DateTime DrawTimeOn(DateTime day)
    {
        // The remainder turns hour 12 into 0 before PM adds 12: 12 AM is 0, 12 PM is 12, and 7 PM
        // is 19.
        var hour = (int)hourAndMinuteInUtcToShowLottoResults[0] % 12 + (PM ? 12 : 0);
        var minute = (int)hourAndMinuteInUtcToShowLottoResults[1];
        // SpecifyKind only labels the date as UTC and converts nothing, so the day passed in must
        // already be a UTC day.
        return DateTime.SpecifyKind(day.Date, DateTimeKind.Utc).AddHours(hour).AddMinutes(minute);
    }

    /// <summary>Settles the draw time at a start: a passed one makes a locked ticket's draw due and moves to tomorrow.</summary>
    public void CalculateLottoResultTime()
    {
        var now = Now;
        // A time already held is kept, so that one that passed while the game was closed is
        // noticed below.
        lottoResultTime ??= DrawTimeOn(now);
        if ((lottoResultTime.Value - now).TotalSeconds <= 0)
        {
            // This is a flag, not a count, so several missed days give one draw. With a noon draw
            // held for Monday and a start on Wednesday at 09:00, a draw falls due and the next
            // time is Thursday noon.
            if (numbersLockedIn) rewardDue = true;
            lottoResultTime = DrawTimeOn(now.AddDays(1));
        }
    }

    public TimeSpan CalculateTimeLeft()
    {
        if (lottoResultTime == null) CalculateLottoResultTime();
        return lottoResultTime!.Value - Now;
    }

    /// <summary>
    /// Duration drops the sign, which this custom format would not show anyway. One hour, five
    /// minutes and nine seconds read "00:01:05:09".
    /// </summary>
    public static string TimerText(TimeSpan left) => left.Duration().ToString(@"dd\:hh\:mm\:ss", CultureInfo.InvariantCulture);

    void StartLottoCounter()
    {
        // Stops a running counter first, so that opening the window twice does not leave two of
        // them sending the timer text.
        StopLottoCounter();
        _lottoCounterRoutine = StartCoroutine(Counter());
    }

    void StopLottoCounter()
    {
        StopCoroutine(_lottoCounterRoutine);
        _lottoCounterRoutine = null;
    }

    IEnumerator Counter()
    {
        while (true)
        {
            // Sent before the first wait, so the text does not stay stale for a second. The loop
            // has no end of its own and runs until StopLottoCounter.
            EventManager.TriggerEvent("Lotto Timer Text Updated", TimerText(CalculateTimeLeft()));
            yield return Wait.RealSeconds(1f);
        }
    }

    public void AddNumberToSequence(LottoNumber n)
    {
        if (numbersLockedIn || !n.shownOnPanel) return;
        var ticket = playerPickedSequence;
        if (n.onSpecialPanel)
        {
            // The special number can be picked only once all five main numbers are on the ticket.
            if (ticket.numbersInSequence.Count < TicketSize) return;
            if (ticket.specialNumber is { } previous)
            {
                // Picking another special number replaces the earlier one, which goes back to its
                // panel first.
                previous.shownOnPanel = true;
                previous.isSpecial = false;
            }
            n.shownOnPanel = false;
            n.isSpecial = true;
            ticket.specialNumber = n;
            EventManager.TriggerEvent("Add Special Number", n.number);
        }
        else
        {
            if (ticket.numbersInSequence.Count >= TicketSize) return;
            n.shownOnPanel = false;
            ticket.numbersInSequence.Add(n);
            if (ticket.numbersInSequence.Count == TicketSize) EventManager.TriggerEvent("Special Numbers Menu Active", true);
            EventManager.TriggerEvent("Add Number To Sequence", n.number);
        }
        EventManager.TriggerEvent("Play Sound", (int)SoundNames.click);
    }

    public void RemoveNumberFromSequence(int number, bool special)
    {
        if (numbersLockedIn) return;
        var ticket = playerPickedSequence;
        if (special)
        {
            // The number argument is not used for the special pick, as a ticket has only one. The
            // removal event goes out even if none was picked.
            if (ticket.specialNumber is { } s)
            {
                s.isSpecial = false;
                s.shownOnPanel = true;
            }
            ticket.specialNumber = null;
            EventManager.TriggerEvent("Remove Special Number");
        }
        else
        {
            var picked = ticket.numbersInSequence.FirstOrDefault(x => x.number == number);
            if (picked == null) return;
            ticket.numbersInSequence.Remove(picked);
            picked.shownOnPanel = true;
            EventManager.TriggerEvent("Remove Number From Sequence", number);
            // Falling below five closes the special panel but leaves a picked special number on
            // the ticket. Adding a fifth main number opens the panel again.
            if (ticket.numbersInSequence.Count <= TicketSize - 1) EventManager.TriggerEvent("Special Numbers Menu Active", false);
        }
        EventManager.TriggerEvent("Play Sound", (int)SoundNames.click);
    }

    public void CheckIfCanLockInNumbers()
    {
        var ticket = playerPickedSequence;
        if (numbersLockedIn || ticket.numbersInSequence.Count != TicketSize || ticket.specialNumber == null) return;
        EventManager.TriggerEvent("Lock In Numbers");
        // Copies the picks to plain ints with the special number last, the layout that Init, the
        // draw and PlaceMatches rely on.
        ticket.numbersInLockedSequence = ticket.numbersInSequence.Select(n => n.number).Append(ticket.specialNumber.number).ToList();
        numbersLockedIn = true;
        GameLog.Info("Lotto: numbers locked in " + string.Join("-", ticket.numbersInLockedSequence));
    }

    /// <summary>Forces a draw at the next opening when numbers are locked in.</summary>
    public void GiveReward()
    {
        // Only sets a flag; CheckIfRewardIsDue acts on it the next time it runs.
        if (numbersLockedIn) giveReward = true;
    }

    public void CheckIfRewardIsDue()
    {
        // While the animation flag is set, another opening does nothing, so the same result is not
        // announced again halfway through.
        if (lottoAnimInProgress || !(rewardDue || activePrizeNotClaimed || giveReward)) return;
        var ticket = playerPickedSequence.numbersInLockedSequence;
        // An unclaimed prize needs no full ticket, since its outcome is already settled.
        if (!activePrizeNotClaimed && ticket.Count != TicketSize + 1) return; // nothing locked to draw against
        lottoAnimInProgress = true;
        rewardDue = false;
        giveReward = false;
        activePrizeNotClaimed = true;
        // Gives an unclaimed prize numbers to show if none are held. For a new draw they are drawn
        // again below, once the ticket's own numbers have been left out.
        if (winningSequence.Count == 0) DrawRandomWinningNumbers();
        if (activeUnclaimedPrize != null)
        {
            CalculateAndAwardThePlayerReward(activeUnclaimedPrize);
            return;
        }
        // Leaving the ticket's numbers out makes the first draw match nothing, so PlaceMatches
        // ends with exactly the prize's match count. This leaves 55 main and 29 special numbers to
        // draw from.
        availableLottoNumbers = Enumerable.Range(0, MainNumbers).Except(ticket.Take(TicketSize)).ToList();
        availableSpecialNumbers = Enumerable.Range(0, SpecialNumbers).Where(n => n != ticket[TicketSize]).ToList();
        var prize = DrawPrize();
        DrawRandomWinningNumbers();
        PlaceMatches(winningSequence, ref winningSpecialNumber, ticket, (int)prize.prizeType, Engine.Rng.Shared);
        drawsThisRun++;
        GameLog.Info($"Lotto: drawn {string.Join("-", winningSequence)}-{winningSpecialNumber} for {string.Join("-", ticket)}: {prize}");
        CalculateAndAwardThePlayerReward(prize);
    }

    /// <summary>A prize as the day's draw picks it (nothing is credited by the pick).</summary>
    public LottoPrizeProperties DrawPrize() => ProbabilityCalculator.Draw(prizeChanceTable, new LottoPrizeProperties());

    void DrawRandomWinningNumbers()
    {
        // The draw takes numbers out of these lists, so one that has run short is refilled before
        // use. Removing each drawn number keeps the five main numbers distinct.
        if (availableLottoNumbers.Count < TicketSize) availableLottoNumbers = Enumerable.Range(0, MainNumbers).ToList();
        if (availableSpecialNumbers.Count == 0) availableSpecialNumbers = Enumerable.Range(0, SpecialNumbers).ToList();
        winningSequence = new List<int>();
        for (var i = 0; i < TicketSize; i++)
        {
            var k = Engine.Rng.Range(0, availableLottoNumbers.Count);
            winningSequence.Add(availableLottoNumbers[k]);
            availableLottoNumbers.RemoveAt(k);
        }
        var s = Engine.Rng.Range(0, availableSpecialNumbers.Count);
        winningSpecialNumber = availableSpecialNumbers[s];
        availableSpecialNumbers.RemoveAt(s);
    }

    /// <summary>
    /// Writes k of the ticket's numbers into the winning numbers (which match none of them yet): each match takes a
    /// random remaining position (five main and the special one); the special position gets the ticket's special
    /// number, a main position a random remaining main number of the ticket.
    /// </summary>
    public static void PlaceMatches(List<int> winning, ref int winningSpecial, IReadOnlyList<int> ticket, int k, Random random)
    {
        // Take the ticket 3, 17, 25, 40, 58, 12, winning numbers 1, 2, 4, 5, 6 with special 7, and
        // k = 2. If position 5 comes first, the special number becomes 12; if position 2 and
        // source 17 follow, the main numbers become 1, 2, 17, 5, 6.
        var positions = Enumerable.Range(0, TicketSize + 1).ToList();
        var sources = ticket.Take(TicketSize).ToList();
        for (var m = 0; m < k && positions.Count > 0; m++)
        {
            var p = positions[random.Next(positions.Count)];
            positions.Remove(p);
            if (p == TicketSize)
            {
                winningSpecial = ticket[TicketSize];
                continue;
            }
            // There is always a source left: five main positions and five sources start out, and
            // each main match uses up one of both.
            var s = random.Next(sources.Count);
            winning[p] = sources[s];
            sources.RemoveAt(s);
        }
    }

    /// <summary>How many of the ticket's numbers the winning numbers hold (main among main, special against special).</summary>
    public static int Matches(IReadOnlyList<int> winning, int winningSpecial, IReadOnlyList<int> ticket) =>
        ticket.Take(TicketSize).Count(winning.Contains) + (ticket.Count > TicketSize && ticket[TicketSize] == winningSpecial ? 1 : 0);

    void CalculateAndAwardThePlayerReward(LottoPrizeProperties prize)
    {
        // Stored before anything is announced, so the prize is held as unclaimed from the first
        // event on.
        activeUnclaimedPrize = prize;
        EventManager.TriggerEvent("Timer Group Active", false);
        // The special number comes last in the text, for example "1-2-17-5-6-12". A listener must
        // split it by that order, as nothing else marks it.
        EventManager.TriggerEvent("Add Lotto Winning Numbers", string.Concat(winningSequence.Select(n => n.ToString(CultureInfo.InvariantCulture) + "-")) + winningSpecialNumber.ToString(CultureInfo.InvariantCulture));
        EventManager.TriggerEvent("Lotto Win Popup Text Updated", prize.count);
        EventManager.TriggerEvent("Lotto Win Popup Icon Updated", prize.artifactType.ToString());
        EventManager.TriggerEvent("Lotto Win Popup Button Action Updated", (Action)(() => Claim(prize)));
        // Raised last, after the numbers, prize text, icon and claim action have been sent.
        EventManager.TriggerEvent("Lotto Win Animation");
    }

    void Claim(LottoPrizeProperties prize)
    {
        if (!activePrizeNotClaimed) return;
        // Cleared before crediting, so a second press of the pop-up button returns at the check
        // above.
        activePrizeNotClaimed = false;
        prizesClaimedThisRun++;
        switch (prize.artifactType)
        {
            case ArtifactType.Money: EventManager.TriggerEvent("Increase Money", (decimal)prize.count); break;
            // The cast drops any fraction, so a count of 2.5 would credit 2 balls.
            case ArtifactType.Plinkos: EventManager.TriggerEvent("Increase Balls Available", (int)prize.count); break;
            default: EventManager.TriggerEvent("Increase Tokens", (decimal)prize.count); break;
        }
    }

    public void RewardNoLongerDue()
    {
        numbersLockedIn = false;
        var ticket = playerPickedSequence;
        foreach (var n in ticket.numbersInSequence) n.shownOnPanel = true;
        if (ticket.specialNumber != null)
        {
            ticket.specialNumber.shownOnPanel = true;
            ticket.specialNumber.isSpecial = false;
        }
        foreach (var n in mainPanel.Concat(specialPanel))
        {
            n.shownOnPanel = true;
            n.isSpecial = false;
        }
        ticket.numbersInSequence.Clear();
        ticket.numbersInLockedSequence.Clear();
        ticket.specialNumber = null;
        // With the prize and the winning numbers cleared, the next due draw picks afresh. The draw
        // time is left alone, as it was moved on when the draw fell due.
        activeUnclaimedPrize = null;
        winningSequence.Clear();
        EventManager.TriggerEvent("Main Panel Active", true);
        EventManager.TriggerEvent("Picked Numbers Panel Active", false);
        EventManager.TriggerEvent("Start Picking Numbers Button Active", true);
        EventManager.TriggerEvent("Lotto Button State Updated", false);
        EventManager.TriggerEvent("Special Numbers Menu Active", false);
        EventManager.TriggerEvent("Lotto Button Locks In Numbers");
        EventManager.TriggerEvent("Clear Lock");
        EventManager.TriggerEvent("Timer Group Active", true);
        rewardDue = false;
    }

    public void ResetForNewGame()
    {
        numbersLockedIn = false;
        activePrizeNotClaimed = false;
        activeUnclaimedPrize = null;
        winningSequence.Clear();
        // Lies outside 0 to 29, so it cannot match a ticket's special number.
        winningSpecialNumber = -1;
        // With no time held, the next CalculateLottoResultTime starts from that day's draw time.
        // This method raises no events, so the window is brought up to date elsewhere, as in Init.
        lottoResultTime = null;
        rewardDue = false;
        playerPickedSequence = new PickedSequence();
        // two loops rather than a concatenation: this runs in the restore at launch, where the sequence operator
        // over lotto numbers loaded types of its own
        foreach (var n in mainPanel) ShowOnPanel(n);
        foreach (var n in specialPanel) ShowOnPanel(n);
    }

    static void ShowOnPanel(LottoNumber n)
    {
        n.shownOnPanel = true;
        n.isSpecial = false;
    }
}

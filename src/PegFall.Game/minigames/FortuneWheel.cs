using System.Collections;
using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Content;
using PegFall.Game.Economy;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Minigames;

public enum FortuneWheelPrize
{
    Tokens = 0,
    Money = 1,
    Plinkos = 2,
}

/// <summary>Kind of a wheel's initializer.</summary>
public enum TypesOfFortuneWheel
{
    daily = 0,
    premium = 1,
}

/// <summary>Kind passed with a won prize.</summary>
public enum WheelType
{
    Premium = 0,
    Daily = 1,
}

/// <summary>A wheel prize: its currency and amount before the prize factor (dollars for money).</summary>
public sealed class FortuneWheelPrizeProperties : IEquatable<FortuneWheelPrizeProperties>
{
    public FortuneWheelPrize prizeType;
    public float count;

    public FortuneWheelPrizeProperties() { }

    public FortuneWheelPrizeProperties(FortuneWheelPrize prizeType, float count)
    {
        this.prizeType = prizeType;
        this.count = count;
    }

    public bool Equals(FortuneWheelPrizeProperties? other) => other != null && prizeType == other.prizeType && count == other.count;
    public override bool Equals(object? obj) => Equals(obj as FortuneWheelPrizeProperties);
    public override int GetHashCode() => HashCode.Combine(prizeType, count);
    public override string ToString() => $"{prizeType} {count.ToString(CultureInfo.InvariantCulture)}";
}

public sealed class FortuneWheelPrizeChanceTable : PrizeChanceTable<FortuneWheelPrizeProperties>
{
    public FortuneWheelPrizeChanceTable() { }
    public FortuneWheelPrizeChanceTable(FortuneWheelPrizeProperties prize, float chance) : base(prize, chance) { }
}

/// <summary>The look of a segment for a prize.</summary>
public sealed class fortuneWheelSlot
{
    public string Name = "";
    public FortuneWheelPrizeProperties prize = new();
    /// <summary>Picture name of the segment's icon.</summary>
    public string icon = "";
    public Sprite? Icon => string.IsNullOrEmpty(icon) ? null : new Sprite(icon, Color.White);

    /// <summary>The picture of a prize's currency.</summary>
    public static string DefaultIcon(FortuneWheelPrize type) => type switch
    {
        FortuneWheelPrize.Money => Art.Pictures.MoneyPrize,
        FortuneWheelPrize.Plinkos => Art.Pictures.MorePlinkosPrize,
        _ => Art.Pictures.TokensPrize,
    };

    public static Color IconColor(FortuneWheelPrize type) => type switch
    {
        FortuneWheelPrize.Money => HousePalette.Money,
        FortuneWheelPrize.Plinkos => HousePalette.Plinko,
        _ => HousePalette.Token,
    };
}

/// <summary>The wheel's authored values (content/wheel.json); its prize tables are in chances-wheel.json.</summary>
[ContentFile("wheel.json")]
public sealed class FortuneWheelContent : IContentRecord
{
    public int maxNumberOfDailyAds = 10;
    public int spinTreatValue = 10000;
    public int maxNumberOfSpinsForSpinTreats = 15;
    public int singleSpinPriceinTokens = 5000;
    public int numberOfAwardedSpinsPerWatchedAd = 3;
    public float spinDuration = 7f;
    public int minNumberOfCycles = 2;
    public int maxNumberOfCycles = 6;
    /// <summary>The look of every prize either wheel can show.</summary>
    public fortuneWheelSlot[] slots = [];

    public void Validate(ContentCheck check)
    {
        check.Range("maxNumberOfDailyAds", maxNumberOfDailyAds, 0, 1000);
        check.Range("spinTreatValue", spinTreatValue, 0, 10_000_000);
        check.Range("maxNumberOfSpinsForSpinTreats", maxNumberOfSpinsForSpinTreats, 1, 1000);
        check.Range("singleSpinPriceinTokens", singleSpinPriceinTokens, 1, 10_000_000);
        check.Range("numberOfAwardedSpinsPerWatchedAd", numberOfAwardedSpinsPerWatchedAd, 1, 100);
        check.Range("spinDuration", spinDuration, 0.5, 60);
        check.Range("minNumberOfCycles", minNumberOfCycles, 1, 50);
        check.Range("maxNumberOfCycles", maxNumberOfCycles, 1, 50);
        check.Require(maxNumberOfCycles >= minNumberOfCycles, "maxNumberOfCycles", "must be at least minNumberOfCycles.");
        for (var i = 0; i < slots.Length; i++)
        {
            check.Require(slots[i]?.prize != null, "slots", $"entry {i} has no prize.");
            check.Require(Enum.IsDefined(slots[i].prize.prizeType), "slots", $"entry {i} has an unknown prizeType.");
            for (var j = 0; j < i; j++)
                check.Require(!slots[j].prize.Equals(slots[i].prize), "slots", $"entries {j} and {i} are both for {slots[i].prize}.");
        }
        // every prize of both wheels needs its look, and the daily wheel the six money prizes its chances are set by
        foreach (var table in new[] { "dailyWheelPrizeChanceTable", "premiumWheelPrizeChanceTable" })
        {
            FortuneWheelPrizeChanceTable[] prizes;
            try { prizes = GameContent.ReadingNow?.Prizes<FortuneWheelPrizeChanceTable>(ChanceFiles.Wheel, table) ?? []; }
            catch (ContentException) { continue; } // the chance file reports its own faults
            check.Require(prizes.Length >= 2, "slots", $"{ChanceFiles.Wheel} / {table} has {prizes.Length} prizes; a wheel needs 2 or more.");
            foreach (var p in prizes)
                check.Require(slots.Any(s => s.prize.Equals(p.prize)), "slots", $"no slot shows the prize {p.prize} of {ChanceFiles.Wheel} / {table}.");
            if (table != "dailyWheelPrizeChanceTable") continue;
            foreach (var m in FortuneWheelManager.MoneyPrizes)
                check.Require(prizes.Any(p => p.prize.Equals(new FortuneWheelPrizeProperties(FortuneWheelPrize.Money, m))), "slots",
                    $"{ChanceFiles.Wheel} / {table} lacks the money prize {m.ToString(CultureInfo.InvariantCulture)}, whose chance the game sets by the balance.");
        }
    }
}

/// <summary>A prize won but not yet paid, as it is saved: the amount is after the prize factor.</summary>
public sealed class PendingWheelPrize
{
    public int prizeType;
    public decimal amount;
}

/// <summary>
/// The daily wheel's rules: one free spin each UTC day, three more for each video (ten videos a day), spins bought
/// with tokens, and a bonus after fifteen free spins. A prize is drawn before the wheel turns and paid when the
/// pop-up is confirmed; until then it is kept, across a quit too.
/// </summary>
public sealed class FortuneWheelManager : Singleton<FortuneWheelManager>
{
    /// <summary>The six money prizes whose chances follow the balance.</summary>
    public static readonly float[] MoneyPrizes = [0.1f, 0.2f, 0.3f, 0.5f, 1f, 2f];

    public FortuneWheelPrizeChanceTable[] dailyWheelPrizeChanceTable = [];
    public FortuneWheelPrizeChanceTable[] premiumWheelPrizeChanceTable = [];
    public FortuneWheelSpinner? dailyFortuneWheelSpinner;
    public FortuneWheelInitializer? dailyFortuneWheelIntializer;
    public FortuneWheelSpinner? premiumFortuneWheelSpinner;
    public int maxNumberOfDailyAds = 10;
    public FortuneWheelPrizeChanceTable? TenCents, TwentyCents, FiftyCents, ThirtyCents, OneDollar, TwoDollars;
    public int numberOfDailyWatchedAds;
    public List<Action> prizeCallbacks = new();
    public List<string> prizeNames = new();
    public Sprite? prizeIcon;
    public fortuneWheelSlot[] slotsIconPrizePair = [];
    public int numberOfAvailableSpins = 1;
    public int spinTreatValue = 10000;
    public int currentNumberOfSpinsForSpinTreats;
    public int maxNumberOfSpinsForSpinTreats = 15;
    public int singleSpinPriceinTokens = 5000;
    public int numberOfAwardedSpinsPerWatchedAd = 3;
    public Action? currentButtonAction;
    public float fortuneWheelPrizeFactor = 1f;

    /// <summary>The UTC day of the last daily reset (null before the first); saved, so a return the same day resets nothing.</summary>
    public DateTime? lastDailyResetDay;
    /// <summary>The prizes behind <see cref="prizeCallbacks"/>, in order: what a save keeps.</summary>
    public readonly List<PendingWheelPrize> pendingPrizes = new();

    /// <summary>Figures of this run, for the summary.</summary>
    public int spinsThisRun, dailyResetsThisRun, prizesPaidThisRun;

    decimal _tokens;
    bool _layoutDone;
    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Money Balance Updated", (Action<decimal>)MoneyBalanceUpdated)
            .On("Daily Fortune Wheel Spin Button Pressed", SpinWheelButtonClicked)
            .On("Award Fortune Wheel Prizes", AwardWonPrizesIfAny)
            .On("Fortune Wheel Stopped Spinning", WheelStoppedSpinningShowPrizeWindow)
            .On("Fortune Wheel Window Opened", WindowOpened)
            .On("Date And Time Updated", CheckDailyAds)
            .On("No Saved Data", () => numberOfAvailableSpins = 1)
            .On("Paid For Spin", PaidForSpin)
            .On("Wants To Get Treat", GrantTreat)
            .On("Tokens Balance Updated", (Action<decimal>)TokensBalanceUpdated);

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    protected override void OnStart() => SetUp();

    /// <summary>Finds the money entries and lays out both wheels (once).</summary>
    public void SetUp()
    {
        if (_layoutDone) return;
        _layoutDone = true;
        FortuneWheelPrizeChanceTable Money(float count) =>
            dailyWheelPrizeChanceTable.FirstOrDefault(e => e.prize.Equals(new FortuneWheelPrizeProperties(FortuneWheelPrize.Money, count)))
            ?? throw new InvalidOperationException($"The daily wheel holds no money prize {count}");
        TenCents = Money(0.1f);
        TwentyCents = Money(0.2f);
        ThirtyCents = Money(0.3f);
        FiftyCents = Money(0.5f);
        OneDollar = Money(1f);
        TwoDollars = Money(2f);
        dailyFortuneWheelSpinner?.LayOut(dailyWheelPrizeChanceTable.Length, fortuneWheelPrizeFactor);
        premiumFortuneWheelSpinner?.LayOut(premiumWheelPrizeChanceTable.Length, 1f);
        slotsIconPrizePair = dailyFortuneWheelIntializer?.slots ?? slotsIconPrizePair;
    }

    /// <summary>Money prizes dry up as the balance nears the payout level.</summary>
    public void MoneyBalanceUpdated(decimal m)
    {
        if (TenCents == null) return;
        var low = m <= 75m;
        var mid = m > 75m && m <= 80m;
        TenCents.chance = low ? 0.01f : 0f;
        TwentyCents!.chance = low || mid ? 4.99f : 0f;
        ThirtyCents!.chance = low || mid ? 4.99f : 0f;
        FiftyCents!.chance = low ? 0.1f : 0f;
        OneDollar!.chance = low ? 0.01f : 0f;
        TwoDollars!.chance = low ? 0.01f : 0f;
    }

    void TokensBalanceUpdated(decimal tokens)
    {
        _tokens = tokens;
        EventManager.TriggerEvent("Pay For Spin Button State Updated", tokens >= singleSpinPriceinTokens);
    }

    public bool DailyWheelSpinning => dailyFortuneWheelSpinner?.spinning ?? false;

    void WindowOpened()
    {
        // a day that changed while the game ran shows at the next opening (the reset is once a day either way)
        CheckDailyAds();
        UpdateSpinWheelButton();
        // prizes kept from an earlier run (or a pop-up closed unconfirmed) are offered again
        if (prizeCallbacks.Count > 0 && !DailyWheelSpinning) WheelStoppedSpinningShowPrizeWindow();
    }

    public void UpdateSpinWheelButton()
    {
        if (numberOfAvailableSpins > 0)
        {
            currentButtonAction = () => SpinDailyWheel(false);
            EventManager.TriggerEvent("Daily Fortune Wheel Button Updated", 1);
            EventManager.TriggerEvent("Daily Fortune Wheel Button Available Number Text Updated", numberOfAvailableSpins);
        }
        else if (numberOfDailyWatchedAds < maxNumberOfDailyAds)
        {
            currentButtonAction = RequestVideo;
            EventManager.TriggerEvent("Daily Fortune Wheel Button Updated", 2);
        }
        else EventManager.TriggerEvent("Daily Fortune Wheel Button Updated", 3);
        EventManager.TriggerEvent("Fortune Wheel Treat Fill Bar Updated", (float)currentNumberOfSpinsForSpinTreats / maxNumberOfSpinsForSpinTreats);
        EventManager.TriggerEvent("Fortune Wheel Treat Text Updated", currentNumberOfSpinsForSpinTreats, (float)maxNumberOfSpinsForSpinTreats);
        if (currentNumberOfSpinsForSpinTreats >= maxNumberOfSpinsForSpinTreats)
        {
            currentNumberOfSpinsForSpinTreats = maxNumberOfSpinsForSpinTreats;
            EventManager.TriggerEvent("Treat Button State Updated", true);
        }
        else EventManager.TriggerEvent("Treat Button State Updated", false);
        EventManager.TriggerEvent("Daily Fortune Wheel Button Watched Number Text Updated", maxNumberOfDailyAds - numberOfDailyWatchedAds, (float)maxNumberOfDailyAds);
    }

    public void SpinWheelButtonClicked()
    {
        if (DailyWheelSpinning) return;
        currentButtonAction?.Invoke();
        EventManager.TriggerEvent("Fortune Wheel Activated RV");
    }

    void RequestVideo() => IronSourceManager.ShowRewardedVideo(RewardedAdWatchedReward, RewardedVideoSource.FortuneWheel);

    public void RewardedAdWatchedReward()
    {
        numberOfAvailableSpins += numberOfAwardedSpinsPerWatchedAd;
        numberOfDailyWatchedAds++;
        UpdateSpinWheelButton();
        EventManager.TriggerEvent("Daily Fortune Wheel Button Watched Number Text Updated", maxNumberOfDailyAds - numberOfDailyWatchedAds, (float)maxNumberOfDailyAds);
        JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.RewardedSpinWheel);
    }

    public void SpinDailyWheel(bool paidFor)
    {
        if (DailyWheelSpinning) return;
        if (!paidFor)
        {
            if (numberOfAvailableSpins <= 0) return;
            numberOfAvailableSpins--;
            currentNumberOfSpinsForSpinTreats++;
        }
        var prize = ProbabilityCalculator.Draw(dailyWheelPrizeChanceTable, new FortuneWheelPrizeProperties(FortuneWheelPrize.Tokens, 0));
        var index = Array.FindIndex(dailyWheelPrizeChanceTable, e => e.prize.Equals(prize));
        spinsThisRun++;
        dailyFortuneWheelSpinner?.StartSpinWheelRoutine(Math.Max(0, index));
        AddPrizeCallback(prize, WheelType.Daily);
        UpdateSpinWheelButton();
        // without a wheel to turn (a headless scene) the spin ends at once
        if (dailyFortuneWheelSpinner == null) WheelStoppedSpinningShowPrizeWindow();
    }

    public void PaidForSpin()
    {
        if (DailyWheelSpinning || _tokens < singleSpinPriceinTokens) return;
        _tokens -= singleSpinPriceinTokens;
        EventManager.TriggerEvent("Increase Tokens", -(decimal)singleSpinPriceinTokens);
        EventManager.TriggerEvent("Animate Tokens Balance");
        SpinDailyWheel(true);
        EventManager.TriggerEvent("Fortune Wheel Activated Coins");
    }

    public void GrantTreat()
    {
        if (currentNumberOfSpinsForSpinTreats < maxNumberOfSpinsForSpinTreats) return;
        currentNumberOfSpinsForSpinTreats = 0;
        EventManager.TriggerEvent("Increase Tokens", (decimal)spinTreatValue);
        EventManager.TriggerEvent("Animate Tokens Balance");
        UpdateSpinWheelButton();
        EventManager.TriggerEvent("Fortune Wheel Bonus");
    }

    /// <summary>
    /// Once per UTC day: one free spin (left-over spins go) and the video count back to 0. The day of the reset is
    /// remembered, since the time is updated on every return as well as at the start.
    /// </summary>
    public void CheckDailyAds()
    {
        if (TimeFetcher.Instance.currentDateTime is not { } now) return;
        var today = now.Date;
        if (lastDailyResetDay is { } last && last.Date == today) return;
        lastDailyResetDay = today;
        numberOfAvailableSpins = 1;
        numberOfDailyWatchedAds = 0;
        dailyResetsThisRun++;
        GameLog.Info($"Fortune wheel: a new day ({today:yyyy-MM-dd}), one free spin");
        UpdateSpinWheelButton();
    }

    /// <summary>The amount after the factor: tokens rounded up, plinkos down, money as it is.</summary>
    public static decimal GetRewardAfterLevelFactor(FortuneWheelPrize type, float count, float factor)
    {
        var amount = (decimal)count * (decimal)factor;
        return type switch
        {
            FortuneWheelPrize.Tokens => Math.Ceiling(amount),
            FortuneWheelPrize.Plinkos => Math.Floor(amount),
            _ => amount,
        };
    }

    public void AddPrizeCallback(FortuneWheelPrizeProperties prize, WheelType wheelType)
    {
        var amount = GetRewardAfterLevelFactor(prize.prizeType, prize.count, fortuneWheelPrizeFactor);
        QueuePrize((int)prize.prizeType, amount);
        prizeIcon = slotsIconPrizePair.FirstOrDefault(s => s.prize.Equals(prize))?.Icon ?? prizeIcon;
    }

    /// <summary>Queues the credit and its animation; also how a saved prize comes back.</summary>
    public void QueuePrize(int type, decimal amount)
    {
        var kind = (FortuneWheelPrize)type;
        pendingPrizes.Add(new PendingWheelPrize { prizeType = type, amount = amount });
        switch (kind)
        {
            case FortuneWheelPrize.Money:
                prizeCallbacks.Add(() => EventManager.TriggerEvent("Increase Money", amount));
                prizeCallbacks.Add(() => EventManager.TriggerEvent("Animate Money Balance"));
                break;
            case FortuneWheelPrize.Plinkos:
                prizeCallbacks.Add(() => EventManager.TriggerEvent("Increase Balls Available", (int)amount));
                prizeCallbacks.Add(() => EventManager.TriggerEvent("Animate Plinkos Balance"));
                break;
            default:
                prizeCallbacks.Add(() => EventManager.TriggerEvent("Increase Tokens", amount));
                prizeCallbacks.Add(() => EventManager.TriggerEvent("Animate Tokens Balance"));
                break;
        }
        prizeNames.Add(PrizeName(amount));
        prizeIcon ??= slotsIconPrizePair.FirstOrDefault(s => s.prize.prizeType == kind)?.Icon;
    }

    public void WheelStoppedSpinningShowPrizeWindow()
    {
        if (prizeNames.Count == 0) return;
        ShowPrizeWindow(prizeNames, prizeIcon);
    }

    static void ShowPrizeWindow(IEnumerable<string> names, Sprite? icon)
    {
        var text = string.Concat(names.Select(n => n + "\n"));
        if (icon != null) EventManager.TriggerEvent("Fortune Wheel Prizes Won Popup Icon Updated", icon);
        EventManager.TriggerEvent("Fortune Wheel Prizes Won Popup Text Updated", text);
        EventManager.TriggerEvent("Fortune Wheel Prizes Won Popup Active", true);
    }

    /// <summary>
    /// The prize pop-up as a spin stopping here would show it: the prize under the pointer, after the factor. Nothing
    /// is queued, so Collect pays nothing; prizes already won and not yet collected are shown as they are. This is how
    /// the pop-up is looked at by name.
    /// </summary>
    public void PreviewPrizeWindow()
    {
        if (prizeNames.Count > 0)
        {
            WheelStoppedSpinningShowPrizeWindow();
            return;
        }
        var table = dailyWheelPrizeChanceTable;
        if (table.Length == 0) return;
        var under = dailyFortuneWheelSpinner?.SegmentUnderPointer() ?? 0;
        var prize = table[under >= 0 && under < table.Length ? under : 0].prize;
        var amount = GetRewardAfterLevelFactor(prize.prizeType, prize.count, fortuneWheelPrizeFactor);
        var icon = (slotsIconPrizePair.FirstOrDefault(s => s.prize.Equals(prize)) ?? slotsIconPrizePair.FirstOrDefault(s => s.prize.prizeType == prize.prizeType))?.Icon
            ?? new Sprite(fortuneWheelSlot.DefaultIcon(prize.prizeType), Color.White);
        ShowPrizeWindow([PrizeName(amount)], icon);
    }

    static string PrizeName(decimal amount) => "x" + amount.ToString("G29", CultureInfo.InvariantCulture);

    public void AwardWonPrizesIfAny()
    {
        var pending = prizeCallbacks.ToList();
        prizesPaidThisRun += pendingPrizes.Count;
        prizeCallbacks.Clear();
        prizeNames.Clear();
        pendingPrizes.Clear();
        foreach (var a in pending) a();
        EventManager.TriggerEvent("Fortune Wheel Prizes Won Popup Active", false);
    }

    /// <summary>Raises the prize factor by the value and redraws the daily wheel's amounts.</summary>
    public void ChangePrizeFactor(float toAddToFactor)
    {
        fortuneWheelPrizeFactor += toAddToFactor;
        dailyFortuneWheelIntializer?.RedrawTexts(fortuneWheelPrizeFactor);
    }

    /// <summary>
    /// The premium wheel. Nothing in the game keeps a balance of fortune tickets, so its tab and button stay hidden
    /// and nothing calls this; it spins, pays like the daily wheel and takes one ticket.
    /// </summary>
    public void SpinPremiumWheel()
    {
        if (premiumFortuneWheelSpinner?.spinning == true) return;
        var prize = ProbabilityCalculator.Draw(premiumWheelPrizeChanceTable, new FortuneWheelPrizeProperties(FortuneWheelPrize.Tokens, 0));
        var index = Array.FindIndex(premiumWheelPrizeChanceTable, e => e.prize.Equals(prize));
        premiumFortuneWheelSpinner?.StartSpinWheelRoutine(Math.Max(0, index));
        AddPrizeCallback(prize, WheelType.Premium);
        EventManager.TriggerEvent("Add Amount To Fortune Tickets", -1);
        UpdateSpinWheelButton();
    }

    public void ResetForNewGame()
    {
        numberOfAvailableSpins = 1;
        numberOfDailyWatchedAds = 0;
        currentNumberOfSpinsForSpinTreats = 0;
        lastDailyResetDay = null;
        prizeCallbacks.Clear();
        prizeNames.Clear();
        pendingPrizes.Clear();
    }
}

/// <summary>Turns one wheel: eased over the spin's length, a few whole turns, stopping with the drawn segment under the pointer.</summary>
public sealed class FortuneWheelSpinner : Component
{
    public float spinDuration = 7f;
    public int minNumberOfCycles = 2;
    public int maxNumberOfCycles = 6;
    /// <summary>The rotating wheel; its angle is kept in degrees here and set in radians on the object.</summary>
    public SceneObject? fortuneWheelSpinner;
    public bool spinning;
    public float[] initialAngles = [];
    public FortuneWheelInitializer? initializer;

    /// <summary>The wheel's angle in degrees.</summary>
    public float Angle { get; private set; }

    public void LayOut(int n, float factor)
    {
        initialAngles = Enumerable.Range(0, n).Select(i => 360f / n * i).ToArray();
        initializer?.Build(factor);
    }

    public void StartSpinWheelRoutine(int prizeIndex)
    {
        if (spinning) return;
        StartCoroutine(Spin(prizeIndex));
    }

    public static float EaseInOutQuad(float x) => x < 0.5f ? 2f * x * x : 1f - (2f - 2f * x) * (2f - 2f * x) / 2f;

    /// <summary>Where a spin towards a segment ends, in degrees.</summary>
    public float EndAngle(int prizeIndex, int cycles) => -(initialAngles[prizeIndex] - 10f + 360f * cycles);

    IEnumerator Spin(int prizeIndex)
    {
        spinning = true;
        EventManager.TriggerEvent("Play Loop Sound", (int)SoundNames.spinningWheelStart);
        var cycles = Engine.Rng.Range(minNumberOfCycles, maxNumberOfCycles + 1);
        var start = Angle;
        var end = prizeIndex < initialAngles.Length ? EndAngle(prizeIndex, cycles) : start;
        var elapsed = 0f;
        while (elapsed <= spinDuration)
        {
            var e = EaseInOutQuad(elapsed / spinDuration);
            SetAngle(start + (end - start) * e);
            EventManager.TriggerEvent("Change Speed Loop Sound", 1.5f - 0.5f * e);
            elapsed += Engine.Time.DeltaTime;
            yield return Engine.Timing.Wait.NextFrame;
        }
        SetAngle(end);
        EventManager.TriggerEvent("Fortune Wheel Stopped Spinning");
        spinning = false;
        EventManager.TriggerEvent("Stop Loop Sound");
        EventManager.TriggerEvent("Play Sound", (int)SoundNames.spinningWheelStop);
    }

    void SetAngle(float degrees)
    {
        // kept within one turn so that many spins do not lose precision
        Angle = degrees % 360f;
        if (fortuneWheelSpinner != null) fortuneWheelSpinner.LocalRotation = Angle * MathF.PI / 180f;
    }

    /// <summary>The segment under the pointer now (the pointer sits at the top, 10 degrees into a segment).</summary>
    public int SegmentUnderPointer()
    {
        var n = initialAngles.Length;
        if (n == 0) return -1;
        var a = ((-Angle + 10f) % 360f + 360f) % 360f;
        var step = 360f / n;
        return (int)MathF.Round(a / step) % n;
    }
}

/// <summary>
/// Builds one wheel's segments under the rotating wheel: one per prize of its table, shuffled at every start, each
/// turned to its angle and pushed out along its own up direction, with the prize's icon and its amount after the
/// factor.
/// </summary>
public sealed class FortuneWheelInitializer : Component
{
    public FortuneWheelSpinner? spinner;
    public SceneObject? fortuneWheelSpinner;
    public FortuneWheelManager? fortuneWheelManager;
    public TypesOfFortuneWheel typeOfFortuneWheel;
    public Dictionary<FortuneWheelPrizeProperties, fortuneWheelSlot> slotsDict = new();
    public fortuneWheelSlot[] slots = [];
    /// <summary>How far out a segment sits, in the wheel's world units.</summary>
    public float segmentOffset = 2.1f;
    public float segmentLength = 2.2f;
    /// <summary>From the centre to just under the ring's inner edge (its corners stay under the ring).</summary>
    public float wedgeLength = 2.95f;

    static readonly Color[] SegmentColors =
    [
        Color.FromRgb(255, 196, 64), Color.FromRgb(77, 182, 255), Color.FromRgb(255, 120, 150), Color.FromRgb(120, 220, 140),
    ];

    public float[] initialAngles => spinner?.initialAngles ?? [];

    FortuneWheelPrizeChanceTable[] Table => fortuneWheelManager == null ? []
        : typeOfFortuneWheel == TypesOfFortuneWheel.daily ? fortuneWheelManager.dailyWheelPrizeChanceTable : fortuneWheelManager.premiumWheelPrizeChanceTable;

    public void Build(float factor)
    {
        if (!GameObject.ActiveInHierarchy || fortuneWheelSpinner == null || fortuneWheelManager == null) return;
        var table = Table;
        if (slotsDict.Count == 0)
            foreach (var s in slots) slotsDict.TryAdd(s.prize, s);
        Shuffle(table);
        foreach (var child in fortuneWheelSpinner.Children.ToList()) SceneObject.Destroy(child);
        var n = table.Length;
        var step = 360f / Math.Max(1, n);
        for (var i = 0; i < n; i++)
        {
            var seg = fortuneWheelSpinner.AddChild("Segment " + i);
            var deg = step * i - 10f;
            var rad = deg * MathF.PI / 180f;
            seg.LocalRotation = rad;
            // outward along its own up direction
            seg.LocalPosition = new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * segmentOffset;
            var prize = table[i].prize;
            // the wedge reaches from the wheel's centre out under the ring: one picture stretched to the angle
            var wedge = seg.AddChild("Wedge");
            wedge.LocalPosition = new Vector2(0f, wedgeLength / 2f - segmentOffset);
            // turned over, so its tip (the picture's top, the triangle's point) is at the centre
            wedge.LocalRotation = MathF.PI;
            var box = wedge.AddComponent<ShapeRenderer>();
            box.Picture = Art.Pictures.WheelWedges[i % Art.Pictures.WheelWedges.Length];
            box.Shape = Shape.Triangle;
            box.Size = new Vector2(2f * wedgeLength * MathF.Tan(step / 2f * MathF.PI / 180f), wedgeLength);
            box.Fill = SegmentColors[i % SegmentColors.Length];
            box.Layer = 1;
            var icon = seg.AddChild("Icon");
            icon.LocalPosition = new Vector2(0f, 0.28f); // in the segment's own frame: outward
            var picture = icon.AddComponent<ShapeRenderer>();
            // the prize's own picture (tokens, money, plinkos); a prize without a look shows its currency's
            picture.Picture = slotsDict.TryGetValue(prize, out var look) && !string.IsNullOrEmpty(look.icon) ? look.icon : fortuneWheelSlot.DefaultIcon(prize.prizeType);
            picture.Shape = Shape.Circle;
            picture.Size = new Vector2(0.72f);
            picture.Fill = fortuneWheelSlot.IconColor(prize.prizeType);
            picture.Label = prize.prizeType switch { FortuneWheelPrize.Money => "$", FortuneWheelPrize.Plinkos => "P", _ => "T" };
            picture.LabelInPicture = true;
            picture.LabelColor = Color.FromRgb(33, 43, 84);
            picture.LabelSize = 0.3f;
            picture.Layer = 2;
            var text = seg.AddChild("Text");
            text.LocalPosition = new Vector2(0f, -0.4f);
            var t = text.AddComponent<TextRenderer>();
            t.Display = true;
            t.Color = Color.White;
            t.Size = 0.36f;
            t.Layer = 3;
        }
        RedrawTexts(factor);
    }

    /// <summary>Segment i shows table entry i's amount after the factor, "#0.##".</summary>
    public void RedrawTexts(float factor)
    {
        if (fortuneWheelSpinner == null) return;
        var table = Table;
        for (var i = 0; i < table.Length && i < fortuneWheelSpinner.Children.Count; i++)
        {
            var t = fortuneWheelSpinner.Children[i].FindChild("Text")?.GetComponent<TextRenderer>();
            if (t != null) t.Text = SegmentText(table[i].prize, factor);
        }
    }

    public static string SegmentText(FortuneWheelPrizeProperties prize, float factor) =>
        FortuneWheelManager.GetRewardAfterLevelFactor(prize.prizeType, prize.count, factor).ToString("#0.##", CultureInfo.InvariantCulture);

    static void Shuffle(FortuneWheelPrizeChanceTable[] table)
    {
        for (var i = table.Length - 1; i > 0; i--)
        {
            var j = Engine.Rng.Range(0, i + 1);
            (table[i], table[j]) = (table[j], table[i]);
        }
    }
}

/*
 * Plays effects in answer to named bus messages. OnCreate turns the authored lists into lookups
 * and builds the subscriptions, which OnEnable starts and OnDisable stops, so creation has to come
 * first. Payments go through a text cache to the floating number pools, bottle prizes through a
 * table to bursts and sometimes a shake, and booster and slot results through ShowBanner. A timed
 * coroutine and the fever handlers share the background character: feverTimeActive tells a running
 * visit whether it may still hide the character when its time is up.
 */
using System.Collections;
using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Engine.Timing;
using PegFall.Engine.Ui;
using PegFall.Game.Board;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Effects;

/// <summary>A per-value particle system (authored; nothing looks these up yet).</summary>
public sealed record ValueParticles(int value, ParticleBurst particles);

/// <summary>A banner picture for one booster or slot result.</summary>
public sealed record TypedPicture(int type, Picture picture);

/// <summary>
/// Turns the visual requests on the bus into effects: particle bursts, floating numbers for payments, the booster,
/// slot and fever banners, the big money message, and the background character that drops by now and then and
/// stays through fever time.
/// </summary>
public sealed class VFXManager : Component
{
    /// <summary>First appearance of the background character, then the gap between appearances, and how long it stays.</summary>
    public const float CharacterFirstSeconds = 180f;
    /// <summary>
    /// Counted from the start of one visit to the start of the next, so appearances are tried at
    /// about 180, 420 and 660 seconds.
    /// </summary>
    public const float CharacterEverySeconds = 240f;
    /// <summary>
    /// Has to stay shorter than the gap between visits: a character still on show at the next check
    /// makes that check skip its turn.
    /// </summary>
    public const float CharacterStaySeconds = 21f;

    public ParticleBurst? explosionHole, hitParticle, bornParticle, waterSplash, bombExplosion;
    /// <summary>The floating numbers of token and money payments, each made from its template.</summary>
    public FloatingNumberPool? tokenHitEffectTemplate, moneyHitEffectTemplate;
    public Animator? bigBombBoosterVXF;
    public SceneObject? chillCharacter;
    public List<ValueParticles> moneyParticles = new();
    public List<ValueParticles> tokenParticles = new();
    public SceneObject? PartyTimeIntro;
    public ParticleBurst? blingBling, bigWin05, bigWin1, bigWin2, luckyFruit, extraBalls, coinBlocks, wallOfMidas, bottleStars;
    public Animator? boostersText, slotsText;
    public List<TypedPicture> boosterSprites = new();
    public List<TypedPicture> slotsSprites = new();
    public Picture? superSlots;
    public Animator? FeverTime;
    public Picture? startFeverTime, endFeverTime;
    public ParticleBurst? superToken, superMoney;
    public Animator? MoneyWon;
    public UiText? moneyWonText;
    public bool feverTimeActive;
    public float depthZ = 4.24f;

    public Dictionary<int, ParticleBurst> dictMoneyParticles = new();
    public Dictionary<int, ParticleBurst> dictTokenParticles = new();
    /// <summary>
    /// Keyed by the number the bus message carries; a number without an entry is logged and shows
    /// no banner.
    /// </summary>
    public Dictionary<int, Picture> dict_boosterSprites = new();
    public Dictionary<int, Picture> dict_slotsSprites = new();
    /// <summary>
    /// A null value is a known prize whose own effect is unassigned and passes without a warning; a
    /// missing key is reported as unknown.
    /// </summary>
    public Dictionary<BottlePrizeType, ParticleBurst?> bottlePrizeParticles = new();
    /// <summary>The prizes big enough to shake the picture: the largest money bottle only.</summary>
    public HashSet<BottlePrizeType> shakingPrizes = [BottlePrizeType.GiveMoney2];
    public WinShake? winShake;
    /// <summary>
    /// Found once in OnCreate; while it is null, FeverEnded still triggers the banner but leaves
    /// its picture alone.
    /// </summary>
    BannerImage? feverTimeRenderer;

    /// <summary>
    /// Unset until OnCreate has run; OnEnable and OnDisable use it without a check.
    /// </summary>
    BusSubscriptions _bus = null!;

    protected override void OnCreate()
    {
        // Assigning through the indexer lets a later entry with the same key replace an earlier
        // one, where Add would throw.
        foreach (var p in moneyParticles) dictMoneyParticles[p.value] = p.particles;
        foreach (var p in tokenParticles) dictTokenParticles[p.value] = p.particles;
        foreach (var s in boosterSprites) dict_boosterSprites[s.type] = s.picture;
        foreach (var s in slotsSprites) dict_slotsSprites[s.type] = s.picture;
        feverTimeRenderer = FeverTime?.GetComponent<BannerImage>();
        // Copies the particle fields as they stand now, so assigning bigWin1 or another of them
        // later does not change the table.
        FillBottlePrizeParticles();

        // The cast on each handler fixes the payload its message carries: an amount or prize
        // number with a position, a position alone, a single number, or nothing.
        _bus = new BusSubscriptions()
            .On("Show Token Particle", (Action<float, Vector3>)ShowTokenParticle)
            .On("Show Money Particle", (Action<float, Vector3>)ShowMoneyParticle)
            .On("Show Born Particle", (Action<Vector3>)(p => Burst(bornParticle, p)))
            .On("Show Hole Particle", (Action<Vector3>)(p => Burst(explosionHole, p)))
            .On("Show Hit Particle", (Action<Vector3>)(p => Burst(hitParticle, p)))
            .On("Show Splash Particle", (Action<Vector3>)(p => Burst(waterSplash, p)))
            .On("Show Explosion Particles", (Action<Vector3>)(p => Burst(bombExplosion, p)))
            .On("Show Barrel Particle", (Action<int, Vector3>)ShowBarrelParticle)
            .On("Super Token Created", (Action<Vector3>)(p => Burst(superToken, p + new Vector3(0f, 0f, 1f))))
            .On("Super Money Created", (Action<Vector3>)(p => Burst(superMoney, p + new Vector3(0f, 0f, 1f))))
            .On("Show Booster VFX", (Action<int>)ShowBoosterBanner)
            .On("Show Slots VFX", (Action<int>)ShowSlotsBanner)
            .On("Super Slots Started", (Action)ShowSuperSlotsBanner)
            .On("Fever Time Started", (Action)FeverStarted)
            .On("Fever Time Ended", (Action)FeverEnded)
            .On("Big Bomb Explode", (Action)(() => bigBombBoosterVXF?.SetTrigger("Animate")))
            .On("Won Money Center Screen", (Action<float>)WonMoneyCenterScreen);
    }

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    protected override void OnStart()
    {
        StartCoroutine(BackgroundCharacter());
        // Without a host there is no summary to add to; OnDestroy takes the handler off again so
        // the host does not keep calling a destroyed component.
        if (GameHost.Current is { } host) host.CollectSummary += AddToSummary;
    }

    protected override void OnDestroy()
    {
        if (GameHost.Current is { } host) host.CollectSummary -= AddToSummary;
    }

    /// <summary>Floating numbers shown and the number objects that took to make: the pool at work.</summary>
    void AddToSummary(IDictionary<string, object?> summary)
    {
        // A pool that is not assigned counts as zero, so both keys are written in either case.
        summary["numbersShown"] = (tokenHitEffectTemplate?.Shown ?? 0) + (moneyHitEffectTemplate?.Shown ?? 0);
        summary["numbersMade"] = (tokenHitEffectTemplate?.Made ?? 0) + (moneyHitEffectTemplate?.Made ?? 0);
    }

    /// <summary>
    /// Money bottles have a burst each, while the five token bottles share one. A prize left out of
    /// this table gets only a warning from ShowBarrelParticle, not even the stars.
    /// </summary>
    void FillBottlePrizeParticles()
    {
        bottlePrizeParticles[BottlePrizeType.GiveMoney05] = bigWin05;
        bottlePrizeParticles[BottlePrizeType.GiveMoney1] = bigWin1;
        bottlePrizeParticles[BottlePrizeType.GiveMoney2] = bigWin2;
        bottlePrizeParticles[BottlePrizeType.GiveTokens250] = blingBling;
        bottlePrizeParticles[BottlePrizeType.GiveTokens500] = blingBling;
        bottlePrizeParticles[BottlePrizeType.GiveTokens1000] = blingBling;
        bottlePrizeParticles[BottlePrizeType.GiveTokens2500] = blingBling;
        bottlePrizeParticles[BottlePrizeType.GiveTokens5000] = blingBling;
        bottlePrizeParticles[BottlePrizeType.GiveCollectable] = luckyFruit;
        bottlePrizeParticles[BottlePrizeType.GiveMoreBalls] = extraBalls;
        bottlePrizeParticles[BottlePrizeType.Make5BallsMoney] = coinBlocks;
        bottlePrizeParticles[BottlePrizeType.MakeAllBallsTokens] = wallOfMidas;
    }

    // ---- payments ----

    /// <summary>Token amounts show rounded up to a tenth; worked in decimal so 0.3 stays 0.3.</summary>
    public static string TokenText(float amount) =>
        (Math.Ceiling((decimal)amount * 10m) / 10m).ToString(CultureInfo.InvariantCulture);

    /// <summary>Money amounts show unrounded, at a float's seven significant digits (0.049999997 reads 0.05).</summary>
    public static string MoneyText(float amount) => amount.ToString("G7", CultureInfo.InvariantCulture);

    // a board pays the same few amounts over and over: each text is made once, not once per strike
    readonly AmountTexts _tokenTexts = new(TokenText);
    /// <summary>
    /// Kept apart from the token texts because the same amount reads differently: 0.25 is "0.3" as
    /// tokens and "0.25" as money.
    /// </summary>
    readonly AmountTexts _moneyTexts = new(MoneyText);

    void ShowTokenParticle(float amount, Vector3 at) => tokenHitEffectTemplate?.Spawn(_tokenTexts.For(amount), new Vector2(at.X, at.Y));

    void ShowMoneyParticle(float amount, Vector3 at) => moneyHitEffectTemplate?.Spawn(_moneyTexts.For(amount), new Vector2(at.X, at.Y));

    sealed class AmountTexts(Func<float, string> format)
    {
        // enough for every amount a board pays; past it (an unusual run of odd amounts) texts are made each time
        const int Most = 256;
        /// <summary>
        /// Keys match on the exact float, so 0.05 and 0.049999997 take two entries even where both
        /// read the same.
        /// </summary>
        readonly Dictionary<float, string> _made = new();

        public string For(float amount)
        {
            if (_made.TryGetValue(amount, out var text)) return text;
            text = format(amount);
            // Entries are never removed: once the table is full, the amounts already in it stay
            // quick and new ones are formatted on each call.
            if (_made.Count < Most) _made[amount] = text;
            return text;
        }
    }

    /// <summary>
    /// Only X and Y reach the particle system; the depth is dropped. An unassigned effect is
    /// silently skipped.
    /// </summary>
    static void Burst(ParticleBurst? system, Vector3 at) => system?.Burst(new Vector2(at.X, at.Y));

    void ShowBarrelParticle(int prize, Vector3 at)
    {
        // Casting an int to an enum does not check its range, so this lookup is what catches
        // unknown prize numbers.
        if (!bottlePrizeParticles.TryGetValue((BottlePrizeType)prize, out var system))
        {
            GameLog.Warn("No effect for bottle prize " + prize.ToString(CultureInfo.InvariantCulture) + "; ignored.");
            return;
        }
        Burst(system, at);
        // The stars accompany each known prize, even one whose own effect is null.
        Burst(bottleStars, at);
        // Even for a listed prize, Shake does nothing while Motion.Extra is off.
        if (shakingPrizes.Contains((BottlePrizeType)prize)) winShake?.Shake();
    }

    // ---- banners ----

    void ShowBoosterBanner(int type)
    {
        if (!dict_boosterSprites.TryGetValue(type, out var picture))
        {
            GameLog.Warn("No banner for booster " + type.ToString(CultureInfo.InvariantCulture) + "; ignored.");
            return;
        }
        ShowBanner(boostersText, picture, resize: true);
    }

    void ShowSlotsBanner(int type)
    {
        if (!dict_slotsSprites.TryGetValue(type, out var picture))
        {
            GameLog.Warn("No banner for slot result " + type.ToString(CultureInfo.InvariantCulture) + "; ignored.");
            return;
        }
        ShowBanner(slotsText, picture, resize: true);
    }

    void ShowSuperSlotsBanner()
    {
        // Borrows the slot banner but skips the resize, so the banner keeps whatever size it had.
        if (superSlots != null) ShowBanner(slotsText, superSlots, resize: false);
    }

    static void ShowBanner(Animator? banner, Picture picture, bool resize)
    {
        if (banner == null) return;
        // The picture goes in before the resize and the trigger, so both act on a banner that
        // already holds the new one.
        banner.GetComponent<BannerImage>()?.SetPicture(picture);
        if (resize) banner.GetComponent<ChangeImageSize>()?.ChangeSize();
        banner.SetTrigger("appear");
    }

    void WonMoneyCenterScreen(float amount)
    {
        MoneyWon?.SetTrigger("Animate");
        // No padding to cents: 2.5 shows as "$2.5". The text is set even when the animator is
        // missing.
        if (moneyWonText != null) moneyWonText.Text = "$" + MoneyText(amount);
    }

    // ---- fever time and the background character ----

    void FeverStarted()
    {
        feverTimeActive = true;
        if (chillCharacter != null)
        {
            // A visit may already be under way; the character then simply switches from the "Far"
            // animation to "Near".
            chillCharacter.SetActive(true);
            chillCharacter.GetComponent<Animator>()?.Play("Near");
        }
        PartyTimeIntro?.SetActive(true);
    }

    void FeverEnded()
    {
        feverTimeActive = false;
        // Also cuts short a visit that began before the fever; when that visit's wait ends, it
        // only hides the character a second time.
        chillCharacter?.SetActive(false);
        if (endFeverTime != null) feverTimeRenderer?.SetPicture(endFeverTime);
        FeverTime?.SetTrigger("appear");
    }

    IEnumerator BackgroundCharacter()
    {
        yield return Wait.Seconds(CharacterFirstSeconds);
        while (true)
        {
            // A character already on show, as in fever time, loses this turn; the visit is not
            // made up later, and the next check comes 240 seconds on.
            if (chillCharacter != null && !chillCharacter.ActiveSelf)
                StartCoroutine(VisitOnce(chillCharacter));
            // The visit runs as its own coroutine, so its 21 seconds fall inside this wait and do
            // not lengthen the gap.
            yield return Wait.Seconds(CharacterEverySeconds);
        }
    }

    IEnumerator VisitOnce(SceneObject character)
    {
        character.SetActive(true);
        character.GetComponent<Animator>()?.Play("Far");
        yield return Wait.Seconds(CharacterStaySeconds);
        // If fever began during the wait, hiding is left to FeverEnded. A visit from 180 with
        // fever starting at 190 finds the flag set at 201 and leaves the character in place.
        if (!feverTimeActive) character.SetActive(false);
    }
}

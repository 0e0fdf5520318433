using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Game.Board;
using PegFall.Game.Boosters;
using PegFall.Game.Content;
using PegFall.Game.Minigames;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Progression;

public enum PerkTypes
{
    TokenHit = 0,
    PartyTime = 1,
    SlotRing = 2,
    FortuneWheel = 3,
    Missions = 4,
    PartnerGames = 5,
    DoubleBarrel = 6,
    DoubleSlots = 7,
}

/// <summary>
/// One perk: its level and points, and the cost of each level (<c>cost[k]</c> points lead from level k − 1 to k;
/// the highest level is <c>cost.Length − 1</c>). Its benefit follows a fixed curve of the level.
/// </summary>
public sealed class PerkSO
{
    public PerkTypes type;
    public string name = "";
    public string description = "";
    /// <summary>Picture name of the icon.</summary>
    public string icon = "";
    public int level;
    public int points;
    public int[] cost = [0];
    public bool maxLevelReached;

    public int MaxLevel => cost.Length - 1;

    public static double CalculateBenefit(PerkTypes type, int level) => type switch
    {
        PerkTypes.TokenHit => Math.Pow(0.2 * level, 2) + 1,
        PerkTypes.PartyTime => Math.Pow(0.7746 * level, 2) + 60,
        PerkTypes.SlotRing => Math.Pow(0.866025 * level, 2),
        PerkTypes.FortuneWheel or PerkTypes.Missions => Math.Pow(0.4474 * level, 2),
        PerkTypes.PartnerGames => Math.Pow(0.77 * level, 1.91651),
        _ => Math.Pow(0.70711 * level, 2),
    };

    public double CalculateBenefit() => CalculateBenefit(type, level);
    public double CalculateBenefit(int atLevel) => CalculateBenefit(type, atLevel);
    public float GetBenefit() => (float)CalculateBenefit();
    public float GetBenefit(int atLevel) => (float)CalculateBenefit(atLevel);

    public int GetNextLevelCost() => level + 1 < cost.Length ? cost[level + 1] : int.MaxValue;

    public static string Unit(PerkTypes type) => type switch
    {
        PerkTypes.TokenHit => "x",
        PerkTypes.PartyTime => " sec.",
        _ => "%",
    };

    public void Load(int savedLevel, int savedPoints, bool savedMax)
    {
        level = Math.Clamp(savedLevel, 0, MaxLevel);
        points = Math.Max(0, savedPoints);
        maxLevelReached = savedMax || level == MaxLevel;
    }

    public void Reset()
    {
        level = 0;
        points = 0;
        maxLevelReached = false;
    }
}

/// <summary>The authored perks (content/perks.json), one per type.</summary>
[ContentFile("perks.json")]
public sealed class PerksContent : IContentRecord
{
    public PerkSO[] perks = [];
    /// <summary>
    /// Highest chance the two repeat perks give (bottle paid twice, a second spin). Below 1, so that a repeat that
    /// may repeat again ends; the curve would pass 100 % near level 14.
    /// </summary>
    public float maxRepeatChance = 0.9f;
    /// <summary>Slowest the slot ring turns (the curve would stop it, then turn it backwards, past level 11).</summary>
    public float minSlotRingSpeed = 0.1f;

    public void Validate(ContentCheck check)
    {
        check.Range("maxRepeatChance", maxRepeatChance, 0, 0.99);
        check.Range("minSlotRingSpeed", minSlotRingSpeed, 0.01, 2);
        foreach (PerkTypes t in Enum.GetValues<PerkTypes>())
            check.Require(perks.Count(p => p.type == t) == 1, "perks", $"needs exactly one perk of type {t}.");
        check.Require(perks.Length == Enum.GetValues<PerkTypes>().Length, "perks", $"has {perks.Length} perks; there are {Enum.GetValues<PerkTypes>().Length} types.");
        for (var i = 0; i < perks.Length; i++)
        {
            var p = perks[i];
            check.Require(!string.IsNullOrWhiteSpace(p.name), "perks", $"entry {i} has no name.");
            check.Require(p.cost is { Length: >= 2 }, "perks", $"{p.name}: cost needs an entry for level 0 and at least one level.");
            for (var k = 1; k < p.cost.Length; k++)
                check.Require(p.cost[k] >= 1, "perks", $"{p.name}: cost[{k}] is {p.cost[k]}; a level costs 1 point or more.");
        }
    }
}

/// <summary>
/// Keeps the power-ups and the perks, spends a power-up on a perk's points, and applies each perk's benefit where it
/// acts: pegs' token value, party-time length, the slot ring's speed, the wheel's, the missions' and the partner
/// games' reward factors, the bottles' repeat chance and the slot machine's second-spin chance.
/// </summary>
public sealed class PerkManager : Singleton<PerkManager>
{
    public const string NotEnough = "Not Enough Powerups\nLevel Up To Earn More";
    public const string MaxLevel = "Max Level Reached";

    public int powerUps;
    public PerkSO[] perks = [];
    public float maxRepeatChance = 0.9f;
    public float minSlotRingSpeed = 0.1f;

    public StaticBallsManager? pegs;
    public FeverTime? feverTime;
    public BottlesManager? bottles;
    public SlotsManager? slots;
    public FortuneWheelManager? wheel;
    /// <summary>The ring's animator, given by the scene's build; without it the ring is looked up by its tag (a walk of the scene).</summary>
    public Animator? slotRing;
    public MissionsManager? missions;
    /// <summary>Adds to the partner games' reward factor; unset, the partner-app manager of the scene is used.</summary>
    public Action<float>? changePartnerRewardFactor;

    /// <summary>The benefit (÷ 100) each factor perk has added so far, so each factor is 1 + b ÷ 100 however often it is applied.</summary>
    readonly Dictionary<PerkTypes, double> _factorApplied = new();
    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Add Powerup", (Action<int>)AddPowerups)
            .On("Perk Upgrade Attempt", (Action<object>)(o =>
            {
                if (o is PerkTypes t) CheckIfCanUpgradePerk(t);
            }))
            .On("Everything Loaded", Init);

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    public void AddPowerups(int n)
    {
        powerUps += n;
        EventManager.TriggerEvent("Powerups Count Text Updated", powerUps);
    }

    public void AddASinglePowerup() => AddPowerups(1);

    public void Init()
    {
        foreach (var p in perks)
        {
            ApplyEffect(p, updateUI: false);
            EventManager.TriggerEvent("Perks Data Updated", (object)p.type);
        }
        EventManager.TriggerEvent("Powerups Count Text Updated", powerUps);
    }

    public PerkSO? Find(PerkTypes type) => perks.FirstOrDefault(p => p.type == type);

    public void CheckIfCanUpgradePerk(PerkTypes type)
    {
        var perk = Find(type);
        if (perk == null) return;
        if (powerUps <= 0 || perk.maxLevelReached)
        {
            EventManager.TriggerEvent(SaveManager.ErrorPopupEvent, perk.maxLevelReached ? MaxLevel : NotEnough);
            return;
        }
        powerUps--;
        EventManager.TriggerEvent("Powerups Count Text Updated", powerUps);
        perk.points++;
        if (perk.points >= perk.GetNextLevelCost()) LevelUp(perk);
        else EventManager.TriggerEvent("Perk Points Updated", (object)perk.type);
    }

    void LevelUp(PerkSO perk)
    {
        perk.level++;
        perk.points = 0;
        if (perk.level == perk.MaxLevel) perk.maxLevelReached = true;
        ApplyEffect(perk, updateUI: true);
    }

    /// <summary>What a repeat perk's chance is at a level: its curve ÷ 100, held below 1.</summary>
    public float RepeatChance(PerkSO perk) => (float)Math.Min(perk.CalculateBenefit() / 100.0, maxRepeatChance);

    public float SlotRingSpeed(PerkSO perk) => (float)Math.Max((1 - perk.CalculateBenefit() / 100.0) * 2, minSlotRingSpeed);

    /// <summary>What the perk's stage shows: the effect as applied (chances and the ring speed as held).</summary>
    public double ShownBenefit(PerkSO perk, int level)
    {
        var b = perk.CalculateBenefit(level);
        return perk.type is PerkTypes.DoubleBarrel or PerkTypes.DoubleSlots ? Math.Min(b, maxRepeatChance * 100.0) : b;
    }

    public void ApplyEffect(PerkSO perk, bool updateUI)
    {
        var b = perk.CalculateBenefit();
        switch (perk.type)
        {
            case PerkTypes.TokenHit:
                if (pegs != null)
                    foreach (var peg in pegs.staticBalls) peg.tokenHitValue = (float)b;
                break;
            case PerkTypes.PartyTime:
                feverTime?.ChangeDuration((float)b);
                break;
            case PerkTypes.SlotRing:
                var ring = slotRing is { IsDestroyed: false } built ? built : Runtime.Current?.FindFirst<Animator>(includeInactive: true, a => a.GameObject.Tag == "SlotRing");
                ring?.SetFloat("SpeedMultiplier", SlotRingSpeed(perk));
                break;
            case PerkTypes.FortuneWheel:
                AddFactor(perk, b, f => wheel?.ChangePrizeFactor(f));
                break;
            case PerkTypes.Missions:
                AddFactor(perk, b, f => missions?.ChangeMissionRewardFactor(f));
                break;
            case PerkTypes.PartnerGames:
                var partner = changePartnerRewardFactor;
                if (partner == null && Runtime.Current?.FindFirst<Offerwall.TavaroSDKManager>(includeInactive: true) is { } kit)
                    partner = kit.ChangeRewardFactor;
                if (partner != null) AddFactor(perk, b, partner);
                else GameLog.Warn("No partner-app manager in the scene: the partner games perk changes nothing");
                break;
            case PerkTypes.DoubleBarrel:
                if (bottles != null) bottles.doubleRewardChance = RepeatChance(perk);
                break;
            case PerkTypes.DoubleSlots:
                if (slots != null) slots.doubleSpinChance = RepeatChance(perk);
                break;
        }
        if (updateUI) EventManager.TriggerEvent("Perks Effect Updated", (object)perk.type);
    }

    void AddFactor(PerkSO perk, double b, Action<float> add)
    {
        // the dictionary's own look-up: the extension over its read-only view compiled anew at the restore
        _factorApplied.TryGetValue(perk.type, out var before);
        var now = b / 100.0;
        _factorApplied[perk.type] = now;
        if (now != before) add((float)(now - before));
    }

    public void ResetAllPerks()
    {
        foreach (var p in perks) p.Reset();
    }
}

/// <summary>Turns the object with the "SlotRing" tag at its animator's "SpeedMultiplier" (turns a second at 1: a quarter).</summary>
public sealed class SlotRingTurner : Component
{
    public Animator? animator;
    public float turnsPerSecond = 0.05f;

    protected override void OnUpdate()
    {
        var speed = animator?.GetFloat("SpeedMultiplier") ?? 1f;
        GameObject.LocalRotation -= MathF.Tau * turnsPerSecond * speed * Engine.Time.UnscaledDeltaTime;
    }
}

using PegFall.Engine.Rendering;
using PegFall.Game.Content;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Progression;

public enum LevelUpRewardTypes
{
    Powerup = 0,
    Key = 1,
    Chest = 2,
}

/// <summary>One authored reward of the level ladder.</summary>
public sealed class LevelUpRewardData
{
    public bool repeatableEveryLevel;
    public LevelUpRewardTypes rewardType;
    public int rewardCount = 1;
    /// <summary>Picture name of the icon.</summary>
    public string rewardIcon = "";
    public Sprite? Icon => string.IsNullOrEmpty(rewardIcon) ? null : new Sprite(rewardIcon, Color.White);
}

/// <summary>The level ladder's authored values (content/levels.json).</summary>
[ContentFile("levels.json")]
public sealed class LevelContent : IContentRecord
{
    /// <summary>Entry i is given on reaching level i + 1; entries marked repeatable are given at every level-up.</summary>
    public LevelUpRewardData[] allLevelUpRewards = [];
    public float particleTravelSpeed = 9f;
    public float minDistanceTreshold = 0.5f;
    /// <summary>Most XP particles in flight; more XP than that reaches the bar at once.</summary>
    public int maxParticles = 150;

    public void Validate(ContentCheck check)
    {
        for (var i = 0; i < allLevelUpRewards.Length; i++)
        {
            var r = allLevelUpRewards[i];
            check.Require(r != null, "allLevelUpRewards", $"entry {i} is empty.");
            check.Require(r!.rewardCount > 0, "allLevelUpRewards", $"entry {i} has rewardCount {r.rewardCount}; it must be 1 or more.");
            check.Require(Enum.IsDefined(r.rewardType), "allLevelUpRewards", $"entry {i} has an unknown rewardType.");
        }
        check.Require(particleTravelSpeed > 0f, "particleTravelSpeed", "must be above 0.");
        check.Require(minDistanceTreshold > 0f, "minDistanceTreshold", "must be above 0.");
        check.Require(maxParticles >= 0, "maxParticles", "must be 0 or more.");
    }
}

/// <summary>
/// Level and XP. Level L needs L × 250 XP for the next; one gain makes at most one level-up, and the surplus waits
/// for the next gain.
/// </summary>
public sealed class LevelSystemManager : Singleton<LevelSystemManager>
{
    public const int XPPerLevel = 250;

    public int levelXP;
    public int currentXP;
    public int currentLevel;
    public LevelUpRewardData[] allLevelUpRewards = [];
    public List<LevelUpRewardData> repeatedRewards = new();
    /// <summary>Level-ups since the app started, for the run's summary.</summary>
    public int levelUpsThisRun;

    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Add XP", (Action<int, Vector3>)AddXP)
            .On("Everything Loaded", Init);

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    public void Init()
    {
        if (currentLevel == 0) currentLevel = 1;
        levelXP = currentLevel * XPPerLevel;
        EventManager.TriggerEvent("Next Level XP Updated", levelXP);
        EventManager.TriggerEvent("Current XP Updated", currentXP);
        EventManager.TriggerEvent("Current Level Updated", currentLevel);
        // a loop: this runs at the restore at launch, where a filter over the rewards loaded types of its own
        repeatedRewards = new List<LevelUpRewardData>();
        foreach (var r in allLevelUpRewards)
            if (r.repeatableEveryLevel) repeatedRewards.Add(r);
    }

    public void AddXP(int amount, Vector3 position)
    {
        if (currentLevel == 0) Init();
        currentXP += amount;
        if (currentXP < levelXP) return;
        currentXP -= levelXP;
        LevelUp();
    }

    void LevelUp()
    {
        EventManager.TriggerEvent("Play Sound", 22);
        currentLevel++;
        levelXP = currentLevel * XPPerLevel;
        levelUpsThisRun++;
        var rewards = RewardsFor(currentLevel);
        foreach (var r in rewards)
            if (r.rewardType == LevelUpRewardTypes.Powerup) EventManager.TriggerEvent("Add Powerup", r.rewardCount);
        EventManager.TriggerEvent("Level Up Rewards Updated", (object)rewards);
        EventManager.TriggerEvent("Next Level XP Updated", levelXP);
        EventManager.TriggerEvent("Current XP Updated", currentXP);
        EventManager.TriggerEvent("Current Level Updated", currentLevel);
    }

    /// <summary>What reaching <paramref name="level"/> pays: the rewards of every level, then that level's own.</summary>
    public List<LevelUpRewardData> RewardsFor(int level)
    {
        var rewards = new List<LevelUpRewardData>(repeatedRewards);
        if (level - 1 >= 0 && level - 1 < allLevelUpRewards.Length) rewards.Add(allLevelUpRewards[level - 1]);
        return rewards;
    }

    /// <summary>Total XP needed to reach <paramref name="level"/> from level 1.</summary>
    public static int TotalXPToReach(int level) => 125 * level * (level - 1);
}

/*
 * Counts the player's daily missions, pays their rewards and chooses a new set for each day.
 * MissionsManager.Init runs on the "Everything Loaded" event and either keeps the current set or
 * goes through NewDay, which resets, picks, applies the reward factor and refreshes the window.
 * Counting begins with that refresh: the row that receives a mission calls
 * StartListeningToMyAction, after which game events reach UpdateCount until the target is met.
 * GiveReward then pays through further events, and its "Mission Reward Claimed" event is what the
 * completion mission counts. Progress lives on the MissionSO objects themselves, shared by the
 * manager and the rows.
 */
using System.Globalization;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Content;
using PegFall.Game.Economy;
using PegFall.Game.Minigames;
using PegFall.Game.Shell;

namespace PegFall.Game.Progression;

/// <summary>
/// The numeric value goes out with the claim event in GiveReward, so renumbering an entry changes
/// what is reported.
/// </summary>
public enum MissionTypes
{
    WatchAds = 0,
    InstallGames = 1,
    CollectFruits = 2,
    CollectDollars = 3,
    Special = 4,
    CompletionReward = 5,
}

public enum MissionSubtype
{
    PartyTime = 0,
}

/// <summary>
/// One mission: what it counts, its target and reward. Progress is kept as a decimal, so that many small money
/// gains (250 of $0.02) add up to the target exactly.
/// </summary>
public sealed class MissionSO
{
    /// <summary>Shown, and the mission's identity in the save: unique.</summary>
    public string description = "";
    public MissionTypes myType;
    public int count = 1;
    /// <summary>
    /// Stays within 0 and count while UpdateCount is the one writing it: negative amounts are
    /// refused and the last gain is cut to the target.
    /// </summary>
    public decimal currentCount;
    public MissionSubtype mySubCategory;
    public ArtifactType rewardType;
    public float rewardCount;
    /// <summary>
    /// Weight against the other missions of the same type, used once the type has been drawn.
    /// Content checks require it to be finite and not negative.
    /// </summary>
    public float probability = 1f;
    /// <summary>
    /// Set by the manager for today's missions and the completion mission. Reset puts it back to 1,
    /// so the manager has to apply its factor again after a reset.
    /// </summary>
    public float rewardFactor = 1f;
    public bool completed;
    public bool claimed;

    /// <summary>Redraws the mission's row (set by the window).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Action? refreshCallback;

    /// <summary>
    /// Detaches exactly the handlers that were attached. It is non-null only while the mission
    /// listens, which makes it the listening flag as well.
    /// </summary>
    Action? _stop;

    public bool Listening => _stop != null;

    /// <summary>
    /// Attaches the handler for the event this mission counts. A Special mission with a subtype
    /// other than PartyTime matches no case, so it attaches nothing and Listening stays false.
    /// </summary>
    public void StartListeningToMyAction()
    {
        // A second attachment would count each event twice and overwrite the only means of
        // removing the first handler.
        if (_stop != null) return;
        switch (myType)
        {
            case MissionTypes.WatchAds: Listen("Rewarded Ad Watched"); break;
            case MissionTypes.InstallGames: Listen("New Partner App Installed"); break;
            case MissionTypes.CompletionReward: Listen("Mission Reward Claimed"); break;
            case MissionTypes.Special when mySubCategory == MissionSubtype.PartyTime: Listen("Fever Time Started"); break;
            case MissionTypes.CollectFruits:
            {
                // Each fruit event counts as one, whatever number it carries. The delegate is kept
                // in a local because the same one must be handed to StopListening.
                Action<int> one = _ => UpdateCount(1m);
                EventManager.StartListening("Add Fruit To Inventory", one);
                _stop = () => EventManager.StopListening("Add Fruit To Inventory", one);
                break;
            }
            case MissionTypes.CollectDollars:
            {
                // money arrives as decimals, and from older callers as floats
                Action<decimal> exact = a => UpdateCount(a);
                // The float is turned into an exact decimal before it is added, so both handlers
                // feed the same decimal sum.
                Action<float> single = a => UpdateCount(EconomyManager.Exact(a));
                EventManager.StartListening("Increase Money", exact);
                EventManager.StartListening("Increase Money", single);
                _stop = () =>
                {
                    EventManager.StopListening("Increase Money", exact);
                    EventManager.StopListening("Increase Money", single);
                };
                break;
            }
        }
    }

    /// <summary>
    /// For events without a payload: each occurrence adds 1. The closure in _stop holds the name
    /// and the delegate needed to detach.
    /// </summary>
    void Listen(string name)
    {
        Action one = () => UpdateCount(1m);
        EventManager.StartListening(name, one);
        _stop = () => EventManager.StopListening(name, one);
    }

    /// <summary>
    /// May be called when nothing is attached; it then does nothing.
    /// </summary>
    public void StopListeningToMyAction()
    {
        _stop?.Invoke();
        _stop = null;
    }

    /// <summary>
    /// Adds progress and completes the mission once the target is reached. With count 5 and 4.98
    /// collected, a gain of 0.05 gives 5.03, which is cut to 5 and completes it. A completed
    /// mission ignores further amounts, so "Mission Completed" goes out once until Reset.
    /// </summary>
    public void UpdateCount(decimal amount)
    {
        if (completed || amount < 0m) return;
        currentCount += amount;
        refreshCallback?.Invoke();
        if (currentCount < count) return;
        currentCount = count;
        // Set before the event is raised, because the handlers are still attached at that point:
        // an event raised in response finds the mission completed and returns early.
        completed = true;
        EventManager.TriggerEvent("Mission Completed");
        StopListeningToMyAction();
        refreshCallback?.Invoke();
    }

    /// <summary>
    /// Returns the mission to an unstarted state for a new day. Dropping the callback and the
    /// handlers means a mission that is not picked again neither counts nor redraws a row; a picked
    /// one gets both back when a row takes it.
    /// </summary>
    public void Reset()
    {
        rewardFactor = 1f;
        completed = false;
        claimed = false;
        currentCount = 0m;
        refreshCallback = null;
        StopListeningToMyAction();
    }

    /// <summary>The reward after the factor, in the currency the reward type names.</summary>
    public decimal Reward => rewardType == ArtifactType.Plinkos
        ? Math.Floor((decimal)rewardCount * (decimal)rewardFactor)
        : (decimal)rewardCount * (decimal)rewardFactor;

    /// <summary>
    /// Whole units for display only; GiveReward pays Reward itself.
    /// </summary>
    public string RewardText => Reward.ToString("#0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Progress over target with up to two decimals, independent of the device's culture: 1.5 of 5
    /// reads "1.5/5".
    /// </summary>
    public string BarText => Math.Clamp(currentCount, 0m, count).ToString("#0.##", CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A target of zero or less counts as full, which also avoids dividing by zero.
    /// </summary>
    public float Fill => count <= 0 ? 1f : (float)(currentCount / count);

    /// <summary>
    /// Pays the reward in the currency its type names: tokens, money (dollars) or plinkos; then marks it claimed.
    /// </summary>
    public void GiveReward()
    {
        // Does not test whether the mission is complete or already claimed; the caller does that
        // first, as MissionUISlot.CheckIfRewardIsDue does.
        var reward = Reward;
        switch (rewardType)
        {
            case ArtifactType.Money:
                // This is the event CollectDollars missions listen to, so a money reward also
                // advances such a mission if it is still counting.
                EventManager.TriggerEvent("Increase Money", reward);
                EventManager.TriggerEvent("Animate Money Balance");
                break;
            case ArtifactType.Plinkos:
                // The cast loses nothing, as Reward has already been rounded down for this type.
                EventManager.TriggerEvent("Increase Balls Available", (int)reward);
                EventManager.TriggerEvent("Animate Plinkos Balance");
                break;
            default:
                EventManager.TriggerEvent("Increase Tokens", reward);
                EventManager.TriggerEvent("Animate Tokens Balance");
                break;
        }
        // Marked before the event goes out, so a handler that looks at this mission sees it as
        // claimed. The completion mission counts the event; its own claim cannot advance it, since
        // it is completed by then.
        claimed = true;
        EventManager.TriggerEvent("Mission Reward Claimed");
        JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.DailyMissionClaimed, (int)myType, (int)mySubCategory);
    }
}

/// <summary>
/// An entry's prize is a mission type and its chance the weight of that type in the daily draw.
/// </summary>
public sealed class DailyMissionsTypeChanceTable : PrizeChanceTable<MissionTypes>;

public sealed class DailyMissionDataChanceTable : PrizeChanceTable<MissionSO>;

/// <summary>The authored missions (content/missions.json); the type table is in chances-missions.json.</summary>
[ContentFile("missions.json")]
public sealed class MissionsContent : IContentRecord
{
    public MissionSO[] allMissions = [];
    public MissionSO completionMission = new() { myType = MissionTypes.CompletionReward };
    public int numberOfDailyMissions = 3;

    /// <summary>
    /// Checks the missions on their own, then against the type table, so that each drawable type
    /// leads to a mission that can be drawn.
    /// </summary>
    public void Validate(ContentCheck check)
    {
        check.Range("numberOfDailyMissions", numberOfDailyMissions, 1, 10);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < allMissions.Length; i++)
        {
            var m = allMissions[i];
            check.Require(m != null, "allMissions", $"entry {i} is empty.");
            check.Require(!string.IsNullOrWhiteSpace(m!.description), "allMissions", $"entry {i} has no description; it identifies the mission in the save.");
            check.Require(seen.Add(m.description), "allMissions", $"\"{m.description}\" is there twice; descriptions identify missions in the save.");
            Common(check, "allMissions", $"\"{m.description}\"", m);
            check.Require(m.myType != MissionTypes.CompletionReward, "allMissions", $"\"{m.description}\" is a completion mission; that one is completionMission.");
        }
        check.Require(allMissions.Any(m => m.myType == MissionTypes.WatchAds), "allMissions", "needs a WatchAds mission: every day's first mission is one.");
        check.Require(completionMission is { myType: MissionTypes.CompletionReward }, "completionMission", "must be of type CompletionReward.");
        Common(check, "completionMission", "the completion mission", completionMission);
        try
        {
            var types = GameContent.ReadingNow?.Prizes<DailyMissionsTypeChanceTable>(ChanceFiles.Missions, "dailyMissionsTypeChanceTable") ?? [];
            // A type with chance 0 is left out, so it may lack missions. A type that can be drawn
            // needs at least one mission with a weight above 0.
            foreach (var t in types.Where(t => t.chance > 0f).Select(t => t.prize))
                check.Require(allMissions.Any(m => m.myType == t && m.probability > 0f), "allMissions",
                    $"{ChanceFiles.Missions} can draw the type {t}, but no mission of it can be drawn.");
            // A drawn entry leaves the table for that day, so there must be enough entries with a
            // chance: 3 missions a day need 2 of them beside the video mission.
            check.Require(types.Count(t => t.chance > 0f) >= numberOfDailyMissions - 1, "numberOfDailyMissions",
                $"{numberOfDailyMissions - 1} types are drawn a day after the video mission, but {ChanceFiles.Missions} has {types.Count(t => t.chance > 0f)} that can be.");
        }
        catch (ContentException)
        {
            // the chance file reports its own faults
        }
    }

    /// <summary>
    /// Rules shared by the daily missions and the completion mission. The finite test is needed
    /// because infinity would pass the test for 0 or more.
    /// </summary>
    static void Common(ContentCheck check, string table, string name, MissionSO m)
    {
        check.Require(m.count >= 1, table, $"{name} has target {m.count}; it must be 1 or more.");
        check.Require(m.rewardCount >= 0 && float.IsFinite(m.rewardCount), table, $"{name} has reward {m.rewardCount}; it must be 0 or more.");
        check.Require(m.probability >= 0 && float.IsFinite(m.probability), table, $"{name} has weight {m.probability}; it must be 0 or more.");
        check.Require(Enum.IsDefined(m.rewardType), table, $"{name} has an unknown rewardType.");
    }
}

/// <summary>
/// Picks the day's missions at a start on a new UTC day (the first always a video mission, the others by weighted
/// type without repeating a type-table entry), counts them, and keeps the reward factor of the missions perk on
/// every one of them, whichever start-up handler runs first.
/// </summary>
public sealed class MissionsManager : Singleton<MissionsManager>
{
    public MissionSO[] allMissions = [];
    public MissionSO completionMission = new() { myType = MissionTypes.CompletionReward };
    public int numberOfDailyMissions = 3;
    public DailyMissionsTypeChanceTable[] dailyMissionsTypeChanceTable = [];
    public List<MissionSO> todaysMissions = new();
    public List<MissionSO> alreadyPickedMissions = new();
    /// <summary>
    /// Rebuilt by each NewDay from the missions not listed in alreadyPickedMissions.
    /// </summary>
    public List<MissionSO> availableMissionsToPick = new();
    /// <summary>
    /// Starts at 1 and grows by what the missions perk adds. It is kept here, apart from the
    /// missions, so that it outlasts their Reset.
    /// </summary>
    public float missionRewardFactor = 1f;
    /// <summary>Days whose missions were picked this run, for the summary.</summary>
    public int newDaysThisRun;

    Shell.Windows.BusSubscriptions _bus = null!;

    protected override void OnCreate() => _bus = new Shell.Windows.BusSubscriptions().On("Everything Loaded", Init);
    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    /// <summary>
    /// Keeps today's set with its progress when the day has not changed. An empty list leads to a
    /// pick even on the same day, but then the notification count is left alone.
    /// </summary>
    public void Init()
    {
        var newDay = TimeFetcher.Instance.IsItANewDay();
        if (!newDay && todaysMissions.Count > 0)
        {
            ApplyFactor();
            // Needed even when nothing was picked: handing the missions to their rows is what
            // attaches their handlers.
            RefreshWindow();
            return;
        }
        NewDay(newDay);
    }

    /// <summary>The new-day steps: reset, pick, refresh, clear the dot.</summary>
    public void NewDayTest() => NewDay(true);

    /// <summary>
    /// The order matters. Reset sets each factor to 1, so ApplyFactor follows it, and the refresh
    /// comes after both so that the rows show the final rewards and start counting the new set.
    /// </summary>
    void NewDay(bool clearDot)
    {
        foreach (var m in allMissions.Append(completionMission)) m.Reset();
        availableMissionsToPick = allMissions.Where(m => !alreadyPickedMissions.Contains(m)).ToList();
        PickTodaysMissions();
        newDaysThisRun++;
        GameLog.Info("Daily missions: " + string.Join(" | ", todaysMissions.Select(m => m.description)));
        ApplyFactor();
        RefreshWindow();
        if (clearDot) EventManager.TriggerEvent("Reset Mission Notification Count");
    }

    /// <summary>
    /// Draws the types first, then one mission for each. With 3 missions a day, WatchAds is
    /// followed by two draws; the day is shorter if the table runs out or a type has no mission.
    /// </summary>
    public void PickTodaysMissions()
    {
        var types = new List<MissionTypes> { MissionTypes.WatchAds };
        // A copy, since drawn entries are removed and the manager's table must stay whole for the
        // next day.
        var table = dailyMissionsTypeChanceTable.ToList();
        for (var i = 1; i < numberOfDailyMissions && table.Count > 0; i++)
        {
            var weights = table.Select(e => e.chance).ToArray();
            var k = WeightedDraw.Pick(weights, weights.Length, null, Engine.Rng.Shared, out _);
            // A negative index means nothing was drawn; the first entry is taken instead.
            if (k < 0) k = 0;
            types.Add(table[k].prize);
            table.RemoveAt(k);
        }
        todaysMissions = new List<MissionSO>();
        foreach (var type in types)
        {
            var candidates = availableMissionsToPick.Where(m => m.myType == type).ToList();
            // When no mission of the type is left among the available ones, those already picked
            // may come again.
            if (candidates.Count == 0) candidates = allMissions.Where(m => m.myType == type).ToList();
            if (candidates.Count == 0)
            {
                GameLog.Warn($"No mission of type {type} can be picked; the day has one mission fewer");
                continue;
            }
            var weights = candidates.Select(m => m.probability).ToArray();
            var k = WeightedDraw.Pick(weights, weights.Length, null, Engine.Rng.Shared, out _);
            todaysMissions.Add(candidates[Math.Max(0, k)]);
        }
    }

    /// <summary>Adds to the factor (the missions perk); every one of today's missions and the completion mission get it.</summary>
    public void ChangeMissionRewardFactor(float toAddToFactor)
    {
        missionRewardFactor += toAddToFactor;
        ApplyFactor();
        RefreshWindow();
    }

    /// <summary>The missions carry the manager's factor, also when they were picked after the perk was applied.</summary>
    void ApplyFactor()
    {
        // plain loops here and in the look-up below: they run in the restore at launch, where each sequence
        // operator over missions loaded types of its own
        foreach (var m in todaysMissions) m.rewardFactor = missionRewardFactor;
        completionMission.rewardFactor = missionRewardFactor;
    }

    public void RefreshWindow()
    {
        // Cast to object because the missions UI subscribes with an Action<object> and tells the
        // list from the single mission by its runtime type.
        EventManager.TriggerEvent("Update Missions UI", (object)todaysMissions);
        EventManager.TriggerEvent("Update Missions UI", (object)completionMission);
    }

    /// <summary>
    /// These two raise the events without touching a mission. The dot's count follows both, and a
    /// listening completion mission counts the second as a claim.
    /// </summary>
    public static void CallMissionDone() => EventManager.TriggerEvent("Mission Completed");
    public static void CallMissionClaimed() => EventManager.TriggerEvent("Mission Reward Claimed");

    /// <summary>
    /// Finds a mission by its identity in the save. Null or an unknown text gives null, and the
    /// completion mission is not searched.
    /// </summary>
    public MissionSO? FindByDescription(string? description)
    {
        foreach (var m in allMissions)
            if (m.description == description) return m;
        return null;
    }
}

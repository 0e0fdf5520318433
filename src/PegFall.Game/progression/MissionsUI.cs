/*
 * Shows the missions and takes the player's claims. MissionsUIManager receives the "Update
 * Missions UI" event and hands each mission to a MissionUISlot, whose UpdateSO draws it and also
 * starts its counting. From then on the mission redraws its row through refreshCallback, and the
 * claim button leads to GiveReward. The manager separately follows the completed and claimed
 * events to keep the count behind the notification dot.
 */
using System.Globalization;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Progression;

/// <summary>One row of the missions window: description, progress bar with its text, reward, and claim or claimed.</summary>
public sealed class MissionUISlot
{
    public const string AlreadyClaimed = "ALREADY CLAIMED";
    public const string AlmostThere = "You are almost there! \n Complete this mission first to claim the reward";

    public readonly WindowLabel descriptionText = new() { Text = "", Size = 17f, Bold = true, Align = TextAlign.Left };
    public readonly WindowLabel rewardText = new() { Text = "", Size = 15f, Align = TextAlign.Left };
    public readonly WindowLabel fillBarProgressText = new() { Text = "", Size = 14f };
    public readonly WindowImage fillBar = new() { Width = 250f, Height = 14f, FillAmount = 0f, Color = HousePalette.Money };
    public readonly WindowButton rewardButton = new() { Text = "CLAIM", Width = 110f, Tone = WindowTone.Good };
    public readonly WindowButton claimedButton = new() { Text = "CLAIMED", Width = 110f, Interactable = false, Visible = false };
    public readonly WindowRow row;
    /// <summary>
    /// Null until the first UpdateSO; a claim click or a redraw before that does nothing.
    /// </summary>
    public MissionSO? myMission;

    /// <summary>
    /// The id prefixes the claim button's id as well, so each slot needs its own.
    /// </summary>
    public MissionUISlot(string id)
    {
        row = new WindowRow(new WindowColumn(descriptionText, fillBar, fillBarProgressText, rewardText), rewardButton, claimedButton) { Id = id };
        rewardButton.Id = id + " claim";
        rewardButton.OnClick = CheckIfRewardIsDue;
    }

    /// <summary>
    /// Brings the claim button back as well as emptying the texts, because a row that showed a
    /// claimed mission is reused for the next one.
    /// </summary>
    public void Clear()
    {
        descriptionText.Text = rewardText.Text = fillBarProgressText.Text = "";
        fillBar.FillAmount = 0f;
        rewardButton.Visible = true;
        claimedButton.Visible = false;
    }

    /// <summary>
    /// Binds the row to a mission, and may be called again for the same one, as happens when the
    /// reward factor changes. Handlers are detached first and attached again only if the mission is
    /// unfinished, so repeated calls do not double the counting.
    /// </summary>
    public void UpdateSO(MissionSO mission)
    {
        Clear();
        mission.StopListeningToMyAction();
        descriptionText.Text = mission.description;
        rewardText.Text = "Reward: " + mission.RewardText + " " + mission.rewardType.ToString().ToLowerInvariant();
        myMission = mission;
        mission.refreshCallback = DrawBar;
        // a completed mission counts no more
        if (!mission.completed) mission.StartListeningToMyAction();
        DrawBar();
        if (mission.claimed)
        {
            claimedButton.Visible = true;
            rewardButton.Visible = false;
        }
    }

    /// <summary>
    /// Called by the mission after each change in progress. It touches only the bar and its text;
    /// the reward text changes through UpdateSO.
    /// </summary>
    void DrawBar()
    {
        if (myMission == null) return;
        fillBar.FillAmount = Math.Clamp(myMission.Fill, 0f, 1f);
        fillBarProgressText.Text = myMission.BarText;
    }

    /// <summary>
    /// Pays once and only at the target. At 4 of 5 the player gets the "almost there" text; a
    /// claimed mission gives the "already claimed" text, whatever its count.
    /// </summary>
    public void CheckIfRewardIsDue()
    {
        var m = myMission;
        if (m == null) return;
        if (m.currentCount < m.count || m.claimed)
        {
            var text = m.claimed ? AlreadyClaimed : AlmostThere;
            // the payout pop-up when the scene has one, otherwise the game's message pop-up
            if (Runtime.Current?.FindAll<Wallet.openPayoutPopup>(includeInactive: true).FirstOrDefault() is { popupWindow: not null } payout) payout.OpenPopup(text);
            else EventManager.TriggerEvent(SaveManager.ErrorPopupEvent, text);
            return;
        }
        m.GiveReward();
        // Claiming does not bind the row again, so the buttons are switched here.
        claimedButton.Visible = true;
        rewardButton.Visible = false;
    }
}

/// <summary>Fills the missions window's rows and keeps the notification dot: shown while a completed mission waits to be claimed.</summary>
public sealed class MissionsUIManager : Component
{
    public MissionUISlot[] missionSlot = [];
    public MissionUISlot completionBonus = new("completion");
    public readonly WindowLabel tokensText = new() { Id = "tokens", Text = "Tokens 0", Size = 17f };
    /// <summary>
    /// Null until the window is built; the count is kept meanwhile.
    /// </summary>
    public UiImage? buttonNotificationDot;
    /// <summary>
    /// Completed missions still to be claimed, the completion mission included. SetCount keeps it
    /// at 0 or above.
    /// </summary>
    public int missionCompletedUnclamiedNotificationCount;

    BusSubscriptions _bus = null!;
    readonly PegFall.Game.Shell.ShownFigure _tokensShown = new();

    decimal _tokens;
    /// <summary>
    /// Created once and reused for each balance update. It reads _tokens when it runs, so it gives
    /// the latest balance rather than the one at the time of the request.
    /// </summary>
    Func<string>? _tokensLine;

    /// <summary>
    /// A completion adds one and a claim takes one away: two completed missions with one claimed
    /// leave 1, and the dot stays on. "Everything Loaded" sets the same count again to bring the
    /// dot in line with it.
    /// </summary>
    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Update Missions UI", (Action<object>)UpdateUI)
            .On("Tokens Balance Updated", (Action<decimal>)(t =>
            {
                _tokens = t;
                if (_tokensShown.Changed(t, 0)) tokensText.SetLater(_tokensLine ??= () => "Tokens " + _tokens.ToString("#0", CultureInfo.InvariantCulture));
            }))
            .On("Mission Completed", () => SetCount(missionCompletedUnclamiedNotificationCount + 1))
            .On("Mission Reward Claimed", () => SetCount(missionCompletedUnclamiedNotificationCount - 1))
            .On("Reset Mission Notification Count", () => SetCount(0))
            .On("Everything Loaded", () => SetCount(missionCompletedUnclamiedNotificationCount));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    /// <summary>
    /// A claim event arriving at 0 leaves 0, so the next completion still lights the dot.
    /// </summary>
    void SetCount(int n)
    {
        missionCompletedUnclamiedNotificationCount = Math.Max(0, n);
        if (buttonNotificationDot != null) buttonNotificationDot.Visible = missionCompletedUnclamiedNotificationCount > 0;
    }

    public bool DotShown => missionCompletedUnclamiedNotificationCount > 0;

    /// <summary>
    /// A list fills the daily rows and a single mission the completion row; other payloads are
    /// ignored. With 3 slots and 2 missions the third row is hidden.
    /// </summary>
    void UpdateUI(object payload)
    {
        switch (payload)
        {
            case List<MissionSO> list:
                for (var i = 0; i < missionSlot.Length; i++)
                {
                    if (i < list.Count)
                    {
                        // The row may have been hidden by an earlier, shorter list.
                        missionSlot[i].row.Visible = true;
                        missionSlot[i].UpdateSO(list[i]);
                    }
                    else missionSlot[i].row.Visible = false;
                }
                break;
            case MissionSO one:
                completionBonus.UpdateSO(one);
                break;
        }
    }
}

using System.Collections;
using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Engine.Timing;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Progression;

/// <summary>One line of the level-up pop-up: the reward's count and type, with its icon.</summary>
public sealed class PopupRewardUI
{
    public WindowRow uiItem = new();
    public WindowLabel rewardCountAndType = new() { Size = 24f, Bold = true };
    public WindowImage rewardIcon = new() { Width = 44f, Height = 44f, Round = true };

    public PopupRewardUI() => uiItem.Items.AddRange([rewardIcon, rewardCountAndType]);
}

/// <summary>
/// The level display: level number, XP bar and texts on the main screen, the power-up count, and the level-up
/// pop-up. The displayed XP counts one per arriving particle and is set to the true value only by "Current XP Updated".
/// </summary>
public sealed class LevelSystemUIManager : Component
{
    public UiImage? redDot;
    public GameWindow? tutorialScreen;
    public GameWindow? leveledUpPopup;
    public WindowLabel? currentLevelPopupText;
    public PopupRewardUI[] popUpRewardsUIItems = [];
    public UiText? currentLevelMainScreen;
    public UiImage? expFillBarMainScreen;
    public UiText? currentExperienceTextMain;
    public UiText? totalExperienceTextMain;
    public Animator? mainScreenXPBarAimator;
    public ParticleEmitter[] mainScreenParticles = [];
    public UiText? currentLevel;
    public UiText? powerUpsCount;
    public UiText? currentExperienceText;
    public UiImage? expFillBar;
    public int totalLevelXPNeeded;
    public int currentXP;

    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Current XP Updated", (Action<int>)SetCurrentXP)
            .On("Next Level XP Updated", (Action<int>)(n => totalLevelXPNeeded = n))
            .On("XP Reached Bar", XPReachedBar)
            .On("Current Level Updated", (Action<int>)SetLevel)
            .On("Powerups Count Text Updated", (Action<int>)SetPowerUps)
            .On("Level Up Rewards Updated", (Action<object>)ShowLevelUp);

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    void SetCurrentXP(int xp)
    {
        currentXP = xp;
        Redraw();
    }

    void XPReachedBar()
    {
        currentXP++;
        mainScreenXPBarAimator?.SetTrigger("GotXP");
        foreach (var p in mainScreenParticles)
        {
            var at = p.GameObject.Position;
            p.Emit(at, 1, HousePalette.Token, speed: 1.5f, life: 0.4f, size: 0.1f);
        }
        Redraw();
    }

    // an XP particle lands every few strikes: the texts are made when they are read (drawn), not at each landing
    readonly ShownXP _xp = new(false);
    readonly ShownXP _xpOfTotal = new(true);
    string? _total;
    int _totalFor;

    /// <summary>The XP figure, alone or as "x/total", formatted again only when it is read after a change.</summary>
    sealed class ShownXP(bool withTotal) : ITextSource
    {
        int _xp;
        int _total;
        string? _text;

        public void Set(int xp, int total)
        {
            if (_text != null && (xp != _xp || (withTotal && total != _total))) _text = null;
            (_xp, _total) = (xp, total);
        }

        public string Text => _text ??= withTotal ? string.Create(CultureInfo.InvariantCulture, $"{_xp}/{_total}") : Number(_xp);
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    void Redraw()
    {
        var need = Math.Max(1, totalLevelXPNeeded);
        _xp.Set(currentXP, totalLevelXPNeeded);
        _xpOfTotal.Set(currentXP, totalLevelXPNeeded);
        if (_totalFor != totalLevelXPNeeded || _total == null) (_totalFor, _total) = (totalLevelXPNeeded, "/" + Number(totalLevelXPNeeded));
        currentExperienceTextMain?.ShowFrom(_xp);
        if (totalExperienceTextMain != null) totalExperienceTextMain.Text = _total;
        currentExperienceText?.ShowFrom(_xpOfTotal);
        var fill = Math.Clamp((float)currentXP / need, 0f, 1f);
        if (expFillBarMainScreen != null) expFillBarMainScreen.FillAmount = fill;
        if (expFillBar != null) expFillBar.FillAmount = fill;
    }

    void SetLevel(int level)
    {
        var t = level.ToString(CultureInfo.InvariantCulture);
        if (currentLevelMainScreen != null) currentLevelMainScreen.Text = t;
        if (currentLevel != null) currentLevel.Text = t;
        if (currentLevelPopupText != null) currentLevelPopupText.Text = "LEVEL " + t;
    }

    void SetPowerUps(int n)
    {
        if (powerUpsCount != null) powerUpsCount.Text = n.ToString(CultureInfo.InvariantCulture) + "x";
        if (redDot != null) redDot.Visible = n > 0;
    }

    // one line per reward type: the repeated power-up and a level's own power-up read "+2 Powerup", not twice "+1"
    readonly List<(LevelUpRewardTypes Type, int Count, Sprite? Icon)> _lines = new();

    void ShowLevelUp(object payload)
    {
        if (payload is not IReadOnlyList<LevelUpRewardData> rewards) return;
        FillRewards(rewards);
        leveledUpPopup?.Show();
        // still the old requirement: 250 means this was the level-up from 1 to 2
        if (totalLevelXPNeeded == LevelSystemManager.XPPerLevel && tutorialScreen != null) StartCoroutine(TutorialAfterPopup());
    }

    /// <summary>
    /// The pop-up as reaching <paramref name="level"/> with these rewards shows it, with nothing paid and the bar
    /// as it is: how the pop-up is looked at by name.
    /// </summary>
    public void PreviewLevelUp(int level, IReadOnlyList<LevelUpRewardData> rewards)
    {
        if (currentLevelPopupText != null) currentLevelPopupText.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        FillRewards(rewards);
        leveledUpPopup?.Show();
    }

    void FillRewards(IReadOnlyList<LevelUpRewardData> rewards)
    {
        _lines.Clear();
        foreach (var r in rewards)
        {
            var at = _lines.FindIndex(l => l.Type == r.rewardType);
            if (at < 0) _lines.Add((r.rewardType, r.rewardCount, r.Icon));
            else _lines[at] = (r.rewardType, _lines[at].Count + r.rewardCount, _lines[at].Icon ?? r.Icon);
        }
        for (var i = 0; i < popUpRewardsUIItems.Length; i++)
        {
            var line = popUpRewardsUIItems[i];
            line.uiItem.Visible = i < _lines.Count;
            if (i >= _lines.Count) continue;
            var (type, count, icon) = _lines[i];
            line.rewardCountAndType.Text = $"+{count.ToString(CultureInfo.InvariantCulture)} {type}";
            line.rewardIcon.Sprite = icon;
            line.rewardIcon.Caption = icon == null ? RewardSymbol(type) : null;
        }
    }

    static string RewardSymbol(LevelUpRewardTypes type) => type switch
    {
        LevelUpRewardTypes.Powerup => "P",
        LevelUpRewardTypes.Key => "K",
        _ => "C",
    };

    IEnumerator TutorialAfterPopup()
    {
        yield return Wait.Until(() => leveledUpPopup is not { IsShown: true });
        tutorialScreen?.Show();
    }
}

/// <summary>
/// XP gains fly from where they were earned to the XP bar, one particle per point; each arrival raises
/// "XP Reached Bar".
/// </summary>
public sealed class XPVFX : Component
{
    /// <summary>The XP bar on the screen.</summary>
    public UiImage? UIElementToGoTo;
    public ParticleEmitter? xpParticles;
    public readonly List<SceneObject> travellingParticles = new();
    public Vector2 attractorPosition;
    public float particleTravelSpeed = 9f;
    public float minDistanceTreshold = 0.5f;
    public int maxParticles = 150;
    public Camera? cam;
    public SceneObject? particleTemplate;

    // arrived particles wait here to fly again: every peg strike earns XP, so making new ones each time is garbage
    readonly Stack<SceneObject> _pool = new();
    BusSubscriptions _bus = null!;

    protected override void OnCreate() => _bus = new BusSubscriptions().On("Add XP", (Action<int, Vector3>)Emit);
    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    protected override void OnStart()
    {
        var camera = cam ?? Camera.Main;
        if (camera != null && UIElementToGoTo != null)
        {
            var r = UIElementToGoTo.Rect;
            attractorPosition = camera.ScreenToWorld(new Vector2(r.X + r.W / 2f, r.Y + r.H / 2f));
        }
    }

    void Emit(int amount, Vector3 at)
    {
        var from = new Vector2(at.X, at.Y);
        xpParticles?.Emit(from, Math.Min(amount, 6), HousePalette.Token, speed: 2f, life: 0.3f, size: 0.08f);
        for (var i = 0; i < amount; i++)
        {
            if (particleTemplate == null || travellingParticles.Count >= maxParticles)
            {
                EventManager.TriggerEvent("XP Reached Bar");
                continue;
            }
            // a little spread, so a gain of ten is a small cloud
            var jitter = new Vector2(Rng.Range(-0.25f, 0.25f), Rng.Range(-0.25f, 0.25f));
            SceneObject p;
            if (_pool.Count > 0)
            {
                p = _pool.Pop();
                p.Position = from + jitter;
                p.SetActive(true);
            }
            else p = SceneObject.Instantiate(particleTemplate, GameObject, from + jitter);
            travellingParticles.Add(p);
        }
    }

    protected override void OnUpdate()
    {
        var step = particleTravelSpeed * Time.DeltaTime;
        for (var i = travellingParticles.Count - 1; i >= 0; i--)
        {
            var p = travellingParticles[i];
            var to = attractorPosition - p.Position;
            if (to.Length() > minDistanceTreshold)
            {
                p.Position += Vector2.Normalize(to) * MathF.Min(step, to.Length());
                continue;
            }
            travellingParticles.RemoveAt(i);
            p.SetActive(false);
            _pool.Push(p);
            EventManager.TriggerEvent("XP Reached Bar");
        }
    }
}

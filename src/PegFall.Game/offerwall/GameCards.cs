using System.Collections;
using System.Globalization;
using PegFall.Engine.Rendering;
using PegFall.Engine.Timing;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Board;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Offerwall;

/// <summary>
/// A collectible game card. On the board it falls and bounces off the pegs carrying one partner app; a plinko
/// that hits it takes it. In its interface form it shows its particles and removes itself.
/// </summary>
public sealed class GameCard : Collectible
{
    public ParticleEmitter? particles;
    public bool interfaceForm;
    /// <summary>The partner app the card advertises (an app still to install), or none.</summary>
    public IRewardedApp? app;
    /// <summary>A card that falls past this height has left the board unseen and goes.</summary>
    public float boardBottomY = -8f;

    protected override void OnStart()
    {
        // a little sideways push so that no two cards tumble alike
        rb?.AddImpulse(new Vector2(startTorqueModifier * Rng.Range(-0.3f, 0.3f), 0f));
    }

    /// <summary>How long a card may rest on a peg before it is nudged off.</summary>
    public float maxIdleTime = 0.5f;
    public float idleTime;

    protected override void OnUpdate()
    {
        if (interfaceForm) return;
        if (GameObject.Position.Y < boardBottomY)
        {
            SceneObject.Destroy(GameObject);
            return;
        }
        // balanced on top of a peg it would stay there for good
        if (rb == null || rb.Velocity.LengthSquared() > 0.01f)
        {
            idleTime = 0f;
            return;
        }
        idleTime += Time.DeltaTime;
        if (idleTime < maxIdleTime) return;
        idleTime = 0f;
        rb.AddImpulse(new Vector2(Rng.Range(0, 2) == 0 ? -0.4f : 0.4f, 0.2f) * rb.Mass);
    }

    protected override void OnContactBegin(Engine.Physics.Contact contact)
    {
        if (interfaceForm || contact.OtherObject.GetComponent<PlinkoBall>() == null) return;
        OfferWallManager.Instance.TakeAGameCard(this);
    }

    public const string IconName = "Icon";

    /// <summary>The icon drawn on the card: the advertised game's own once its picture has arrived, else the partner sign.</summary>
    public ShapeRenderer? IconLook => GameObject.FindChild(IconName)?.GetComponent<ShapeRenderer>();

    /// <summary>Asks for the game's icon (the one cache the game cards and pop-ups share) and puts it on the card.</summary>
    public void ShowIconOf(IRewardedApp? advertised)
    {
        if (advertised == null || string.IsNullOrEmpty(advertised.iconUrl) || IconLook == null) return;
        PartnerPictureCache.Get(advertised.iconUrl).Then(done =>
        {
            // a card taken or gone meanwhile keeps nothing
            if (done.isError || IconLook is not { } look) return;
            look.Picture = done.Sprite.Name;
        });
    }

    public void ToInterfaceForm()
    {
        if (interfaceForm) return;
        interfaceForm = true;
        TurnCollectibleToUI();
        particles?.Emit(GameObject.Position, 12, HousePalette.Money);
        SceneObject.Destroy(GameObject);
    }
}

/// <summary>
/// One slot of the offerwall window's game column: a partner app with its reward, level and progress, and the
/// button that opens it or shows the install pop-up. Its elements are one row of the window's list.
/// </summary>
public sealed class GameCardSlot : Component
{
    public const string UnlockedText = "NEW GAME CARD UNLOCKED! \n CLICK TO EARN 1 FORTUNE TICKET";
    public const string CollectText = "COLLECT A GAME CARD \n EARN 1 FORTUNE TICKET";
    public const string MaxLevelText = "Max Level Reached";

    public OfferWallManager? myManager;
    // the inventory slot's state
    public bool full;
    public SceneObject? slottedObject;
    public SceneObject? slotParent;

    public WindowRow row = null!;
    public WindowButton unlockButton = null!;
    public WindowButton installPartnerAppButton = null!;
    public WindowLabel lockedDescriptionText = null!;
    public WindowLabel lockedCardNumberText = null!;
    public WindowLabel gameNameText = null!;
    public WindowLabel gameTotalRewardValue = null!;
    public WindowLabel gameLevelText = null!;
    public WindowImage gameIcon = null!;
    public WindowImage gameFillBar = null!;
    public WindowColumn currentProgressOnButton = null!;
    public WindowLabel maxProgressOnButton = null!;
    public WindowColumn gameCardLock = null!;
    public WindowColumn gameCardUnlocked = null!;
    /// <summary>The list the row sits in: a row is seen when it lies inside the list's shown area.</summary>
    public WindowList? list;

    public IRewardedApp? myApp;
    public bool isVisible;
    public float elapsedTime;
    public PictureRequest? request;
    public float scaleMultiplier = 300f;
    public bool unlocked;

    /// <summary>Makes the slot's row: [icon | name, reward, level and bar | button], with the lock face beside.</summary>
    public static GameCardSlot Build(SceneObject parent, string name, OfferWallManager manager)
    {
        var obj = parent.AddChild(name);
        var s = obj.AddComponent<GameCardSlot>();
        s.myManager = manager;
        s.gameIcon = new WindowImage { Id = "icon", Width = 72f, Height = 72f, Sprite = PartnerPictureCache.Placeholder };
        s.gameNameText = new WindowLabel { Id = "name", Size = 20f, Bold = true, Align = Engine.Ui.TextAlign.Left };
        s.gameTotalRewardValue = new WindowLabel { Id = "reward", Size = 17f, Align = Engine.Ui.TextAlign.Left, Color = HousePalette.Money };
        s.gameLevelText = new WindowLabel { Id = "level", Size = 15f, Align = Engine.Ui.TextAlign.Left };
        s.gameFillBar = new WindowImage { Id = "bar", Width = 200f, Height = 12f, FillAmount = 0f, Color = HousePalette.Money };
        s.maxProgressOnButton = new WindowLabel { Id = "max", Text = "MAX", Size = 15f, Bold = true, Visible = false, Align = Engine.Ui.TextAlign.Left };
        s.currentProgressOnButton = new WindowColumn(s.gameLevelText, s.gameFillBar) { Id = "progress" };
        s.installPartnerAppButton = new WindowButton { Id = "install", Text = "PLAY", Width = 124f, Tone = WindowTone.Good };
        s.gameCardUnlocked = new WindowColumn(s.gameNameText, s.gameTotalRewardValue, s.currentProgressOnButton, s.maxProgressOnButton) { Id = "unlocked" };
        s.lockedDescriptionText = new WindowLabel { Id = "locked", Size = 15f, Align = Engine.Ui.TextAlign.Left };
        s.lockedCardNumberText = new WindowLabel { Id = "cards", Size = 15f, Bold = true, Align = Engine.Ui.TextAlign.Left };
        s.unlockButton = new WindowButton { Id = "unlock", Text = "UNLOCK", Width = 96f, Visible = false };
        s.gameCardLock = new WindowColumn(s.lockedDescriptionText, s.lockedCardNumberText) { Id = "lock", Visible = false };
        s.row = new WindowRow(s.gameIcon, s.gameCardUnlocked, s.gameCardLock, s.installPartnerAppButton, s.unlockButton) { Id = name };
        s.unlockButton.OnClick = s.UnlockGame;
        return s;
    }

    public bool Shown
    {
        get => row.Visible;
        set => row.Visible = value;
    }

    public void Init(SceneObject? objectToSlotIfFull)
    {
        if (unlocked)
        {
            myManager?.unlockedGameCardSlots.Add(this);
            lockedDescriptionText.Text = UnlockedText;
            gameCardLock.Visible = false;
            gameCardUnlocked.Visible = true;
            installPartnerAppButton.Visible = true;
            unlockButton.Visible = false;
            return;
        }
        gameCardLock.Visible = true;
        gameCardUnlocked.Visible = false;
        installPartnerAppButton.Visible = false;
        unlockButton.Visible = true;
        if (full)
        {
            if (objectToSlotIfFull != null) slottedObject = objectToSlotIfFull;
            unlockButton.Interactable = true;
            lockedDescriptionText.Text = UnlockedText;
        }
        else
        {
            myManager?.emptyGameCardSlots.Add(this);
            unlockButton.Interactable = false;
            lockedDescriptionText.Text = CollectText;
        }
    }

    /// <summary>Makes the slot a locked, empty slot waiting for a card (the lock scheme).</summary>
    public void InitUnlock()
    {
        unlocked = false;
        full = false;
        Init(null);
    }

    public void FillInAppInfo(IRewardedApp app)
    {
        myApp = app;
        isVisible = false;
        elapsedTime = 0f;
        gameNameText.Text = app.name;
        var factor = TavaroSDKManager.Instance.rewardFactor;
        currentProgressOnButton.Visible = true;
        maxProgressOnButton.Visible = false;
        if (!app.installed)
        {
            var reward = InstallReward(app);
            // an app with no level left to reach has nothing to advertise per minute: its slot says so
            gameTotalRewardValue.Text = app.nextLevelReward == null ? MaxLevelText : reward.ToString(CultureInfo.InvariantCulture) + "/Min";
            gameLevelText.Text = "0";
            gameFillBar.FillAmount = 0f;
            installPartnerAppButton.Text = "INSTALL";
            installPartnerAppButton.OnClick = () => UpdateAndOpenInstallAppPopup(reward.ToString(CultureInfo.InvariantCulture), app.name,
                () => AdjoeSdkHelper.ExecuteClick(app, null, null, null));
        }
        else if (app.nextLevelReward is { } next)
        {
            var reward = (int)(factor * next.Value);
            gameLevelText.Text = next.Level.ToString(CultureInfo.InvariantCulture);
            var remaining = (int)(app.remainingUntilNextReward * 0.001);
            gameTotalRewardValue.Text = reward.ToString(CultureInfo.InvariantCulture) + " in " + remaining.ToString(CultureInfo.InvariantCulture) + " sec";
            gameFillBar.FillAmount = Progress(app.rewardConfig, next.Level, remaining);
            installPartnerAppButton.Text = "PLAY";
            installPartnerAppButton.OnClick = () => CheckIfAppIsThere(app, reward.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            currentProgressOnButton.Visible = false;
            maxProgressOnButton.Visible = true;
            gameTotalRewardValue.Text = MaxLevelText;
            gameLevelText.Text = "Max";
            gameFillBar.FillAmount = 1f;
            installPartnerAppButton.Text = "PLAY";
            installPartnerAppButton.OnClick = () => CheckIfAppIsThere(app, "0");
        }
    }

    /// <summary>
    /// The bar's share: (t − remaining) / t, where t is the play time the next level needs. The level is the one
    /// carrying the next level's number (levels count from 1; taking the entry at that position would measure
    /// against the level after it and show a fresh app part-played). No such level, or one of no length, shows
    /// an empty bar rather than failing or dividing by zero.
    /// </summary>
    public static float Progress(IReadOnlyList<PartnerRewardLevel> config, int nextLevel, int remainingSeconds)
    {
        PartnerRewardLevel? level = null;
        foreach (var l in config)
            if (l.Level == nextLevel)
            {
                level = l;
                break;
            }
        if (level is not { Seconds: > 0 } found) return 0f;
        var t = found.Seconds;
        return Math.Clamp((t - remainingSeconds) / (float)t, 0f, 1f);
    }

    /// <summary>Starts the icon's download; the slot shows the placeholder until it arrives.</summary>
    public void LoadIcon()
    {
        if (myApp == null) return;
        request = PartnerPictureCache.Get(myApp.iconUrl);
        var r = request;
        r.Then(done =>
        {
            if (request != done) return;
            if (done.isError) GameLog.Error($"game card icon of {myApp?.name}: {done.error}");
            gameIcon.Sprite = done.Sprite;
        });
    }

    public void CheckIfAppIsThere(IRewardedApp app, string totalRewards)
    {
        JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.ClickedUninstalledGame);
        TavaroSDKManager.Instance.playerClickedOnRedirectButton = true;
        if (Tools.OpenApp(app.packageName)) return;
        // gone from the device: offer it again
        UpdateAndOpenInstallAppPopup(totalRewards, app.name, () => OpenStorePage(app));
    }

    /// <summary>The store page of an app: the in-game page for a partner app of the SDK, else its store address.</summary>
    public static void OpenStorePage(IRewardedApp app)
    {
        if (app is AdjoeOfferApp offer && PartnerAppSdk.StorePage is { } page) page(offer.app);
        else StorePages.Open("market://details?id=" + app.packageName);
    }

    public void UpdateAndOpenInstallAppPopup(string totalRewards, string appName, Action action) =>
        OpenInstallPopup(totalRewards, appName, gameIcon.Sprite ?? PartnerPictureCache.Placeholder, action);

    /// <summary>Fills the install pop-up and shows it; slots and taken game cards open it alike.</summary>
    public static void OpenInstallPopup(string totalRewards, string appName, Sprite icon, Action action)
    {
        EventManager.TriggerEvent("Install App Popup Total Rewards Text Updated", totalRewards);
        EventManager.TriggerEvent("Install App Popup App Name Text Updated", appName);
        EventManager.TriggerEvent("Install App Popup App Icon Sprite Updated", icon);
        EventManager.TriggerEvent("Install App Popup App Button Action Updated", action);
        EventManager.TriggerEvent("Install App Popup Active", true);
        JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.InstallGamePopupShown, "offerwall");
    }

    /// <summary>What an app still to install pays per minute of play, as its slot and its card show it.</summary>
    public static int InstallReward(IRewardedApp app) => (int)(TavaroSDKManager.Instance.rewardFactor * (app.nextLevelReward?.Value ?? 0));

    public void UnlockGame()
    {
        if (myManager == null) return;
        if (myManager.currentUnlockedGameSlots != 0)
        {
            RemoveTheLock();
            return;
        }
        myManager.clickedSlot = this;
        myManager.CheckIfWeShouldInitOfferWall();
        myManager.StartUnlockWait();
    }

    public void RemoveTheLock()
    {
        myManager?.hiddenGameCardSlots.Remove(this);
        myManager?.unlockedGameCardSlots.Add(this);
        unlocked = true;
        lockedDescriptionText.Text = UnlockedText;
        gameCardLock.Visible = false;
        unlockButton.Visible = false;
        gameCardUnlocked.Visible = true;
        installPartnerAppButton.Visible = true;
        myManager?.RemoveCardLock();
    }

    protected override void OnUpdate()
    {
        if (!unlocked || myApp == null) return;
        elapsedTime += Time.DeltaTime;
        if (elapsedTime <= 0.5f) return;
        elapsedTime = 0f;
        var seen = IsSeen();
        if (seen == isVisible) return;
        isVisible = seen;
        if (!seen) return;
        Log.Debug("Became Visibile");
        AdjoeSdkHelper.ExecuteView(myApp, null, null, null);
    }

    /// <summary>Whether any corner of the row is inside the shown list (and the row shown at all).</summary>
    public bool IsSeen()
    {
        if (!Shown || !myManager!.WindowShown) return false;
        var r = row.ShownRect;
        if (r.W <= 0f || r.H <= 0f) return false;
        var area = list?.ShownRect is { W: > 0f } l ? l : new Engine.Ui.UiRect(0, 0, Camera.ViewWidth, Camera.ViewHeight);
        return area.Contains(new Vector2(r.X, r.Y)) || area.Contains(new Vector2(r.X + r.W, r.Y)) ||
               area.Contains(new Vector2(r.X, r.Y + r.H)) || area.Contains(new Vector2(r.X + r.W, r.Y + r.H));
    }
}

/// <summary>
/// Builds the offerwall window's game slots and fills them from the kit manager's combined list: installed apps
/// first, then apps to install. Also runs the lock-and-card scheme, which only authored values switch on.
/// </summary>
public sealed class OfferWallManager : Singleton<OfferWallManager>
{
    public GameCard? gameCardTemplate;
    public SceneObject? collectibleWorld;
    public SceneObject? gameCardsSlotsParent;
    public WindowList? gamesList;
    public GameWindow? window;
    public int currentUnlockedGameSlots;
    public int maxGameCards = 10;
    public int availableSlots;
    public readonly List<GameCardSlot> gameCardSlots = new();
    public readonly List<GameCardSlot> unlockedGameCardSlots = new();
    public readonly List<GameCardSlot> hiddenGameCardSlots = new();
    public readonly List<GameCardSlot> emptyGameCardSlots = new();
    public GameCardSlot? clickedSlot;

    BusSubscriptions _bus = null!;
    Coroutine? _unlockWait;
    int _gameCards;

    public bool WindowShown => window == null || window.IsShown;

    protected override void OnEnable() => _bus.StartAll();

    protected override void OnDisable() => _bus.StopAll();

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Everything Loaded", (Action)CreateAndSlotCardsAndUpdateFortuneTickets)
            .On("Populate Unlocked Game Cards Offers", (Action)(() => PopulateUnlockedGameCardsOffers(TavaroSDKManager.Instance.offerApps)))
            .On("Drop A Game Card", (Action)DropAGameCard)
            .On("Game Card Added", (Action<Collectible>)(c => SlotAGameCard(c as GameCard)))
            .On("ToS Accepted", (Action)RestartUnlockWait)
            .On("Usage Permission Accepted", (Action)RestartUnlockWait)
            .On("Offer Wall Opened", (Action)CheckIfWeShouldInitOfferWall)
            .On("Game Cards Balance Updated", (Action<int>)(n => _gameCards = n));

    public void CreateAndSlotCardsAndUpdateFortuneTickets()
    {
        if (gameCardSlots.Count > 0) return;
        var parent = gameCardsSlotsParent ?? GameObject;
        for (var i = 0; i < maxGameCards; i++)
        {
            var slot = GameCardSlot.Build(parent, "Game Card Slot " + (i + 1), this);
            slot.list = gamesList;
            slot.unlocked = true;
            slot.Shown = false;
            gameCardSlots.Add(slot);
            gamesList?.Items.Add(slot.row);
        }
        foreach (var slot in gameCardSlots) slot.Init(null);
        EventManager.TriggerEvent("Adjust Offerwall Size");
    }

    public void PopulateUnlockedGameCardsOffers(IReadOnlyList<IRewardedApp> offerApps)
    {
        for (var i = 0; i < gameCardSlots.Count; i++)
        {
            var slot = gameCardSlots[i];
            if (i < offerApps.Count)
            {
                slot.Shown = true;
                slot.FillInAppInfo(offerApps[i]);
                slot.LoadIcon();
            }
            else
            {
                slot.Shown = false;
            }
        }
    }

    /// <summary>A card at <paramref name="position"/>, or (position zero) at a random point of the drop band.</summary>
    public GameCard? GenerateAGameCard(bool forUI, Vector3 position, SceneObject? parent)
    {
        if (position == Vector3.Zero)
        {
            // drawn in this order, z first, so a seeded run drops its cards where it did before
            var z = Rng.Range(9f, 13f);
            var x = Rng.Range(-3f, 3f);
            position = new Vector3(x, 5.5f, z);
        }
        GameCard card;
        if (gameCardTemplate != null)
        {
            var obj = SceneObject.Instantiate(gameCardTemplate.GameObject, parent);
            card = obj.GetComponent<GameCard>()!;
        }
        else
        {
            var obj = (parent ?? GameObject).AddChild("Game Card");
            card = obj.AddComponent<GameCard>();
        }
        card.GameObject.Position = new Vector2(position.X, position.Y);
        card.app = AppToAdvertise();
        if (card.GameObject.GetComponent<ShapeRenderer>() is { } look && card.app != null) look.Label = card.app.name;
        card.ShowIconOf(card.app);
        if (forUI) card.ToInterfaceForm();
        else AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "GameCard", 1, "Spawned", "SlotReward");
        return card;
    }

    public void DropAGameCard() => GenerateAGameCard(false, Vector3.Zero, collectibleWorld);

    /// <summary>The first app of the combined list that is still to install: the one a card on the board offers.</summary>
    public static IRewardedApp? AppToAdvertise() => TavaroSDKManager.Instance.offerApps.FirstOrDefault(a => !a.installed);

    /// <summary>
    /// A plinko took a card off the board: it is offered to the locked slots, leaves the board, and the install
    /// pop-up shows the app it carries.
    /// </summary>
    public void TakeAGameCard(GameCard card)
    {
        if (card.interfaceForm) return;
        EventManager.TriggerEvent("Game Card Added", (Collectible)card);
        card.ToInterfaceForm();
        // a card dropped before the partner lists arrived offers what is there by now
        if ((card.app ?? AppToAdvertise()) is not { } app) return;
        var slotIcon = gameCardSlots.FirstOrDefault(s => s.myApp == app)?.gameIcon.Sprite;
        var icon = slotIcon ?? PartnerPictureCache.Get(app.iconUrl).Sprite;
        GameCardSlot.OpenInstallPopup(GameCardSlot.InstallReward(app).ToString(CultureInfo.InvariantCulture), app.name, icon,
            () => AdjoeSdkHelper.ExecuteClick(app, null, null, null));
    }

    public void SlotAGameCard(GameCard? card)
    {
        if (availableSlots <= 0) return;
        availableSlots--;
        EventManager.TriggerEvent("Add Amount To Game Cards", 1);
        card?.ToInterfaceForm();
        var slot = gameCardSlots.FirstOrDefault(s => !s.full && !s.unlocked);
        if (slot != null)
        {
            slot.full = true;
            hiddenGameCardSlots.Add(slot);
            emptyGameCardSlots.Remove(slot);
            slot.lockedCardNumberText.Text = "x" + _gameCards.ToString(CultureInfo.InvariantCulture);
            slot.unlockButton.Interactable = true;
            slot.Shown = false;
        }
        ActivateAHiddenSlot();
        EventManager.TriggerEvent("Adjust Offerwall Size");
    }

    public void ActivateAHiddenSlot()
    {
        if (hiddenGameCardSlots.FirstOrDefault() is not { } slot) return;
        slot.Shown = true;
        slot.lockedCardNumberText.Text = "x" + _gameCards.ToString(CultureInfo.InvariantCulture);
    }

    public void ActivateAnEmptySlot()
    {
        if (emptyGameCardSlots.FirstOrDefault() is { } slot) slot.Shown = true;
    }

    public void RemoveCardLock()
    {
        currentUnlockedGameSlots++;
        EventManager.TriggerEvent("Add Amount To Game Cards", -1);
        ActivateAHiddenSlot();
        if (_gameCards == 0) ActivateAnEmptySlot();
        EventManager.TriggerEvent("Adjust Offerwall Size");
    }

    public void CheckIfFirstCardBeforeRemovingLock(GameCardSlot slot)
    {
        if (currentUnlockedGameSlots != 0) slot.RemoveTheLock();
        else slot.UnlockGame();
    }

    public void CheckIfWeShouldInitOfferWall()
    {
        if ((currentUnlockedGameSlots > 0 || hiddenGameCardSlots.Count > 0) && (!Veltra.HasAppUsagePermission || !Veltra.ToSAccepted))
        {
            Log.Debug("Should Onboard");
            EventManager.TriggerEvent("Onboard Player");
        }
    }

    internal void StartUnlockWait()
    {
        StopCoroutine(_unlockWait);
        _unlockWait = StartCoroutine(UnlockWait());
    }

    void RestartUnlockWait()
    {
        if (clickedSlot != null) StartUnlockWait();
    }

    IEnumerator UnlockWait()
    {
        var kit = Veltra.Get();
        if (!Veltra.ToSAccepted)
        {
            kit?.ShowLoadingOverlay();
            yield return Wait.Until(() => DialogBase.activeDialogs > 0 || Veltra.ToSAccepted);
            kit?.HideLoadingOverlay();
        }
        yield return Wait.Until(() => Veltra.ToSAccepted && Veltra.HasAppUsagePermission);
        kit?.ShowLoadingOverlay();
        yield return Wait.Until(() => clickedSlot?.request is { } r && (r.isDone || r.isError));
        kit?.HideLoadingOverlay();
        clickedSlot?.RemoveTheLock();
        clickedSlot = null;
    }
}

/// <summary>The install pop-up: an app's name, icon and reward, and the button that takes the player to its store page.</summary>
public sealed class InstallGamePopupUI : Component
{
    public SceneObject? popUpObject;
    public WindowLabel? totalRewardsText;
    public WindowLabel? appNameText;
    public WindowImage? gameIcon;
    public WindowButton? acceptButton;
    public WindowButton? declineButton;
    public bool redirectedToThePlayStore;

    BusSubscriptions _bus = null!;

    protected override void OnEnable() => _bus.StartAll();

    protected override void OnDisable() => _bus.StopAll();

    void Subscribe() =>
        _bus = new BusSubscriptions()
            .On("Install App Popup Total Rewards Text Updated", (Action<string>)(t => SetText(totalRewardsText, t + "/Min")))
            .On("Install App Popup App Name Text Updated", (Action<string>)(t => SetText(appNameText, t)))
            .On("Install App Popup App Icon Sprite Updated", (Action<Sprite>)(s =>
            {
                if (gameIcon != null) gameIcon.Sprite = s;
            }))
            .On("Install App Popup App Button Action Updated", (Action<Action>)SetAction)
            .On("Install App Popup Active", (Action<bool>)(on => popUpObject?.SetActive(on)));

    protected override void OnCreate() => Subscribe();

    /// <summary>The decline button: the pop-up goes and the refusal is reported.</summary>
    public void Decline()
    {
        JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.InstallGamePopupRejected, "offerwall");
        popUpObject?.SetActive(false);
    }

    void SetAction(Action action)
    {
        if (acceptButton == null) return;
        // replaces every earlier listener
        acceptButton.OnClick = () =>
        {
            popUpObject?.SetActive(false);
            action();
            Veltra.Get()?.ShowLoadingOverlay();
            redirectedToThePlayStore = true;
            TavaroSDKManager.Instance.playerClickedOnRedirectButton = true;
            JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.InstallGamePopupAccepted, "offerwall");
            JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.AppStoreLaunched, "offerwall");
        };
    }

    protected override void OnUpdate()
    {
        // the desktop's store page is a window of the game, not another app: once it is up, the overlay that
        // waits for the player to come back would only hide it
        if (redirectedToThePlayStore && OfferwallScreen.StorePageShown())
        {
            redirectedToThePlayStore = false;
            Veltra.Get()?.HideLoadingOverlay();
        }
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused || !redirectedToThePlayStore) return;
        redirectedToThePlayStore = false;
        Veltra.Get()?.HideLoadingOverlay();
    }

    static void SetText(WindowLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}

/// <summary>
/// Drops a game card onto the board after every few dropped plinkos, while there is a partner app to install and
/// no card is on the board already, so cards come now and then rather than in a stream.
/// </summary>
public sealed class GameCardDropper : Component
{
    public int droppedPlinkos;
    public int plinkosNeededToDropCard = 40;

    protected override void OnEnable() => EventManager.StartListening("Created New Plinko", (Action<int>)IncreasePlinko);
    protected override void OnDisable() => EventManager.StopListening("Created New Plinko", (Action<int>)IncreasePlinko);

    public void IncreasePlinko(int amount)
    {
        droppedPlinkos += amount;
        if (droppedPlinkos < plinkosNeededToDropCard) return;
        droppedPlinkos = 0;
        if (OfferWallManager.AppToAdvertise() == null || CardOnBoard()) return;
        EventManager.TriggerEvent("Drop A Game Card");
    }

    static bool CardOnBoard() =>
        Runtime.Current?.FindAll<GameCard>().Any(c => !c.interfaceForm && !c.GameObject.IsDestroyed) ?? false;
}

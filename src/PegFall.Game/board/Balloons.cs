using System.Collections;
using System.Globalization;
using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;
using PegFall.Engine.Timing;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Content;
using PegFall.Game.Kit;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Board;

/// <summary>The balloon's and the bubble's authored paths, lanes and timings (content/balloons.json).</summary>
[ContentFile("balloons.json")]
public sealed class BalloonsContent : IContentRecord
{
    public float timeToAppear = 90f;
    public float timeToAppearTOS = 120f;
    public float timeForBallonToDisappear = 20f;
    public float entranceTime = 3f;
    public float timeForTheBalloonToExit = 5f;
    public float[] centerOfScreen = [0f, 1.5f];
    public float[][] randomPlacesToStart = [[-6f, 0f], [6f, 0f]];
    public float radius = 1.2f;
    public float speed = 0.8f;
    /// <summary>P1 to P9, the wobble's shape.</summary>
    public float[] wobble = [0.6f, 0.3f, 1.1f, 0.5f, 0.7f, 0.3f, 0.4f, 1.9f, 1.2f];
    public float rotSpeed = 10f;
    public float rotDegreeZ = 30f;
    public float balloonSize = 1.3f;
    public int plinkosNeededToSpawnBubble = 30;
    public int bubbleDiamonds = 10;
    public float bubbleSpeed = 1.5f;
    public float bubbleSize = 1.1f;
    public float startingPositionX = -3.6f;
    /// <summary>Each lane: start x, start y, finish x, finish y.</summary>
    public float[][] bubbleLanes = [[-3.6f, 1f, 3.6f, 1f], [-3.6f, -1f, 3.6f, -1f]];

    public void Validate(ContentCheck check)
    {
        check.Require(timeToAppear > 0f && timeToAppearTOS > 0f && timeForBallonToDisappear > 0f, "timeToAppear", "balloon times must be above 0.");
        check.Require(entranceTime > 0f && timeForTheBalloonToExit > 0f, "entranceTime", "the entrance and the exit take more than 0 seconds.");
        check.Require(centerOfScreen.Length == 2, "centerOfScreen", "is an x and a y.");
        check.Require(randomPlacesToStart.Length > 0 && randomPlacesToStart.All(p => p.Length == 2), "randomPlacesToStart", "one or more places, each an x and a y.");
        check.Require(wobble.Length == 9, "wobble", "holds the nine wobble numbers.");
        check.Require(plinkosNeededToSpawnBubble > 0 && bubbleDiamonds > 0, "plinkosNeededToSpawnBubble", "must be above 0.");
        check.Require(bubbleSpeed > 0f, "bubbleSpeed", "must be above 0.");
        check.Require(bubbleLanes.Length > 0 && bubbleLanes.All(l => l.Length == 4), "bubbleLanes", "one or more lanes, each start x, start y, finish x, finish y.");
    }
}

/// <summary>
/// Shows a balloon now and then: every <c>timeToAppearTOS</c> seconds for a player who has not accepted the terms
/// and the app-usage permission (popping it starts the onboarding), and every <c>timeToAppear</c> seconds once a
/// partner app's install offer is prepared.
/// </summary>
public sealed class BalloonManager : Component, IPausable
{
    public BalloonMovement? balloonMovement;
    /// <summary>Draws the prepared app's icon on the balloon (its parent is the icon's frame), hidden without one.</summary>
    public ShapeRenderer? balloonAppIcon;
    public bool isBalloonActivated;
    public float timeToAppear = 90f;
    public bool isPaused;
    public float t;
    public Sprite? gameIcon;
    public bool gamesPrepared;
    public bool waitingForTOS;
    public float timeForBallonToDisappear = 20f;
    public float activeBalloonTimer;
    public bool balloonGoingOut;
    public float timerForTOS;
    public bool tosAndUsage;
    public float timeToAppearTOS = 120f;
    public int balloonsShown;
    public int balloonsPopped;
    /// <summary>The terms and permission check; the kit's flags unless a test sets its own.</summary>
    public Func<bool> consented = () => Veltra.ToSAccepted && Veltra.HasAppUsagePermission;
    /// <summary>The partner apps not yet installed; the kit manager's unless a test sets its own.</summary>
    public Func<IReadOnlyList<IRewardedApp>> uninstalledApps = () => TavaroSDKManager.Instance.uninstalledApps;

    BusSubscriptions _bus = null!;
    Coroutine? _prepare;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Balloon Exploded", BalloonExploded)
            .On("Balloon Outside", BalloonOutside)
            .On("Populate Unlocked Game Cards Offers", () =>
            {
                _prepare?.Stop();
                _prepare = StartCoroutine(PrepareGameInstallWindow());
            });

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;

    public void ActivateBalloon()
    {
        isBalloonActivated = true;
        balloonsShown++;
        balloonMovement?.GameObject.SetActive(true);
        balloonMovement?.Initialize();
        balloonGoingOut = false;
        ShowAppIcon();
    }

    /// <summary>The balloon carries the icon of the app its offer is for; without a downloaded icon, its play sign.</summary>
    public void ShowAppIcon()
    {
        if (balloonAppIcon == null) return;
        balloonAppIcon.Picture = gameIcon?.Name;
        balloonAppIcon.GameObject.Parent?.SetActive(gameIcon != null);
    }

    protected override void OnUpdate()
    {
        if (isPaused) return;
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of the schedule.</summary>
    public void Step(float dt)
    {
        if (!tosAndUsage && !isBalloonActivated)
        {
            tosAndUsage = consented();
            timerForTOS += dt;
            if (timerForTOS > timeToAppearTOS)
            {
                ActivateBalloon();
                timerForTOS = 0f;
            }
        }
        if (!isBalloonActivated && gamesPrepared)
        {
            t += dt;
            if (t >= timeToAppear)
            {
                t = 0f;
                ActivateBalloon();
            }
        }
        if (!isBalloonActivated)
        {
            OfferIfConsentArrived();
            return;
        }
        if (balloonGoingOut) return;
        activeBalloonTimer += dt;
        if (activeBalloonTimer > timeForBallonToDisappear)
        {
            balloonGoingOut = true;
            balloonMovement?.ExitWindow();
        }
        OfferIfConsentArrived();
    }

    // the player popped a balloon before the onboarding; the offer opens once both consents are in and the walk
    // is over: the welcome bonus comes after the two consents, and an offer on top of it hid it
    void OfferIfConsentArrived()
    {
        if (!tosAndUsage || !waitingForTOS || DialogBase.activeDialogs > 0) return;
        waitingForTOS = false;
        EventManager.TriggerEvent("Install App Popup Balloon Popup Active", true);
    }

    public void BalloonExploded()
    {
        balloonsPopped++;
        JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.BalloonTap);
        isBalloonActivated = false;
        // a popped balloon never drifts out, so its life ends here too; otherwise the next one would start with it
        activeBalloonTimer = 0f;
        balloonGoingOut = false;
        if (tosAndUsage) EventManager.TriggerEvent("Install App Popup Balloon Popup Active", true);
        else
        {
            EventManager.TriggerEvent("Onboard Player");
            waitingForTOS = true;
        }
    }

    public void BalloonOutside()
    {
        isBalloonActivated = false;
        activeBalloonTimer = 0f;
    }

    /// <summary>Makes the install offer of the first partner app not yet installed, with its icon.</summary>
    public IEnumerator PrepareGameInstallWindow()
    {
        var apps = uninstalledApps();
        if (apps.Count == 0)
        {
            // every partner app is installed: the last offer would ask to install one the player already has
            gamesPrepared = false;
            yield break;
        }
        var app = apps[0];
        GameLog.Info("get app 0");
        var name = app.name;
        var iconUrl = app.iconUrl;
        var reward = (int)Math.Round(Convert.ToDouble(app.nextLevelReward?.Value ?? 0));
        Action action = () => AdjoeSdkHelper.ExecuteClick(app, () => { }, _ => { }, () => { });
        GameLog.Info("set the action , game:" + app.name);

        Task<DownloadedTexture> request;
        try { request = Tools.DownloadTextureAsync(iconUrl); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException) { request = Task.FromException<DownloadedTexture>(e); }
        yield return Wait.Until(() => request.IsCompleted);
        if (request.IsCompletedSuccessfully) gameIcon = DownloadedPictures.Register("balloon:" + app.packageName, request.Result);
        else GameLog.Warn("balloon icon not downloaded: " + (request.Exception?.InnerException?.Message ?? "cancelled"));
        GameLog.Info("download the icon");

        EventManager.TriggerEvent("Install App Popup Balloon Name Text Updated", name);
        if (gameIcon is { } icon) EventManager.TriggerEvent("Install App Popup Balloon Icon Sprite Updated", icon);
        EventManager.TriggerEvent("Install App Popup Balloon Button Action Updated", action);
        EventManager.TriggerEvent("Install App Popup Ballon Reward Updated", reward);
        gamesPrepared = true;
        ShowAppIcon();
        GameLog.Info("all completed");
    }
}

/// <summary>The balloon's flight: in from a start place to the centre, wobbling there, and out again.</summary>
public sealed class BalloonMovement : Component, IPausable
{
    public List<Vector2> randomPlacesToStart = new();
    public Vector2 centerOfScreen;
    public float entranceTime = 3f;
    public float P1, P2, P3, P4, P5, P6, P7, P8, P9;
    public float t;
    public float Radius = 1.2f;
    public float Speed = 0.8f;
    public float rotSpeed = 10f;
    public float rotDegreeZ = 30f;
    public bool isPaused;
    public Vector2 initialPos;
    public Vector2 initialRandomPos;
    public bool exit;
    public float timerToExit;
    public float timeForTheBalloonToExit = 5f;

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;

    public void Initialize()
    {
        var start = randomPlacesToStart.Count == 0 ? centerOfScreen : randomPlacesToStart[Rng.Range(0, randomPlacesToStart.Count)];
        t = 0f;
        exit = false;
        initialPos = initialRandomPos = start;
        GameObject.LocalPosition = start;
    }

    public void ExitWindow()
    {
        timerToExit = 0f;
        exit = true;
    }

    protected override void OnUpdate()
    {
        if (isPaused) return;
        Step(Time.DeltaTime, Time.GameTime);
    }

    public void Step(float dt, double appTime)
    {
        t += dt;
        if (t < entranceTime) initialPos = Vector2.Lerp(initialRandomPos, centerOfScreen, t / entranceTime);
        if (exit)
        {
            timerToExit += dt;
            initialPos = Vector2.Lerp(centerOfScreen, initialRandomPos, Math.Min(1f, timerToExit / timeForTheBalloonToExit));
            if (timerToExit > timeForTheBalloonToExit)
            {
                exit = false;
                GameObject.SetActive(false);
                EventManager.TriggerEvent("Balloon Outside");
                return;
            }
        }
        var wobble = P1 + P2 * (MathF.Sin(t * P3) + P4 * MathF.Sin(P5 * t + P6) + P7 * MathF.Sin(P8 * t + P9));
        GameObject.LocalPosition = initialPos + new Vector2(Radius * MathF.Cos(t * Speed), Radius * wobble * MathF.Sin(t * Speed));
        GameObject.LocalRotation = (PingPong((float)(appTime * rotSpeed), 2f * rotDegreeZ) - rotDegreeZ) * MathF.PI / 180f;
    }

    static float PingPong(float v, float length)
    {
        if (length <= 0f) return 0f;
        var m = v % (2f * length);
        return m <= length ? m : 2f * length - m;
    }
}

/// <summary>Pops the balloon when the pointer goes down on it (not over the interface).</summary>
public sealed class BallonTouched : Component
{
    public BalloonMovement? balloon;
    public float radius = 0.65f;
    public ParticleEmitter? ParticleExplosion;

    static BallonTouched? _current;

    static BallonTouched() => ClassState.OnReset(() => _current = null);

    protected override void OnCreate() => _current = this;

    /// <summary>Whether the pointer is on the shown balloon: a press there pops it and drops no plinko.</summary>
    public static bool PointerOnBalloon() => _current is { IsDestroyed: false } t && t.UnderPointer();

    bool UnderPointer()
    {
        if (Input.OverInterface || balloon == null || !balloon.GameObject.ActiveInHierarchy) return false;
        if (Camera.Main is not { } cam) return false;
        return Vector2.Distance(cam.ScreenToWorld(Input.PointerPosition), balloon.GameObject.Position) <= radius;
    }

    protected override void OnUpdate()
    {
        if (Input.PointerDown && UnderPointer()) Pop();
    }

    public void Pop()
    {
        if (balloon == null) return;
        EventManager.TriggerEvent("Show Hole Particle", new Vector3(balloon.GameObject.Position, 0f));
        EventManager.TriggerEvent("Play Sound", 15);
        balloon.exit = false;
        balloon.GameObject.SetActive(false);
        EventManager.TriggerEvent("Balloon Exploded");
        GameLog.Info("show game");
    }

    /// <summary>Raises "Onboard Player" unless both the app-usage permission and the terms are accepted.</summary>
    public static void CheckIfTermsAndUsageAreAccepted()
    {
        if (!(Veltra.HasAppUsagePermission && Veltra.ToSAccepted)) EventManager.TriggerEvent("Onboard Player");
    }
}

/// <summary>The balloon's install offer: a partner game's name, icon and per-minute reward, and its install button.</summary>
public sealed class PopupBalloonUI : Component
{
    public GameWindow? popUpObject;
    public WindowLabel appNameText = new() { Id = "app name", Text = "", Size = 24f, Bold = true };
    public WindowLabel rewardNumberText = new() { Id = "reward", Text = "", Size = 30f, Bold = true, Color = HousePalette.Token };
    public WindowImage gameIcon = new() { Id = "icon", Width = 120f, Height = 120f, Caption = "▶" };
    public WindowButton acceptButton = new() { Id = "install", Text = "Install and play", Tone = WindowTone.Good };
    public bool redirectedToThePlayStore;
    public int offersAccepted;

    BusSubscriptions _bus = null!;

    protected override void OnCreate() =>
        _bus = new BusSubscriptions()
            .On("Install App Popup Balloon Name Text Updated", (Action<string>)(n => appNameText.Text = n))
            .On("Install App Popup Balloon Icon Sprite Updated", (Action<Sprite>)(sp => { gameIcon.Sprite = sp; gameIcon.Color = Color.White; gameIcon.Caption = null; }))
            .On("Install App Popup Ballon Reward Updated", (Action<int>)(r => rewardNumberText.Text = r.ToString(CultureInfo.InvariantCulture) + "/Min"))
            .On("Install App Popup Balloon Popup Active", (Action<bool>)(on => { if (on) popUpObject?.Show(); else popUpObject?.Hide(); }));

    // listens from the start, while its window is still hidden
    protected override void OnStart()
    {
        _bus.StartAll();
        EventManager.StartListening("Install App Popup Balloon Button Action Updated", (Action<Action>)SetAction);
    }

    protected override void OnDestroy()
    {
        _bus.StopAll();
        EventManager.StopListening("Install App Popup Balloon Button Action Updated", (Action<Action>)SetAction);
    }

    public void SetAction(Action action)
    {
        acceptButton.OnClick = () =>
        {
            offersAccepted++;
            action();
            Veltra.Get()?.ShowLoadingOverlay();
            redirectedToThePlayStore = true;
            TavaroSDKManager.Instance.playerClickedOnRedirectButton = true;
            JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.BalloonAceptInstall, "balloon");
            JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.AppStoreLaunched, "balloon");
            popUpObject?.Hide();
        };
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused || !redirectedToThePlayStore) return;
        redirectedToThePlayStore = false;
        Veltra.Get()?.HideLoadingOverlay();
    }
}

/// <summary>One lane of the bubble: it slides between the two ends.</summary>
public sealed record StartFinish(Vector2 start, Vector2 finish);

/// <summary>The bubble: slides back and forth along a lane; a plinko that touches it fills diamonds.</summary>
public sealed class Bubble : Component, IPausable
{
    public float speed = 1.5f;
    public StartFinish[] positions = [];
    public int direction = 1;
    public int currentPosition;
    public Vector2 target;
    public float distanceTreshold = 0.1f;
    public float startingPositionX = -3.6f;
    public int diamonds = 10;
    public DiamondsManager? diamondsManager;
    public bool isPaused;
    public int touched;

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;

    protected override void OnEnable()
    {
        if (positions.Length == 0) return;
        currentPosition = Rng.Range(0, positions.Length);
        var lane = positions[currentPosition];
        GameObject.Position = new Vector2(startingPositionX, lane.start.Y);
        direction = 1;
        target = lane.finish;
    }

    protected override void OnUpdate()
    {
        if (isPaused || positions.Length == 0) return;
        var p = GameObject.Position;
        GameObject.Position = new Vector2(p.X + speed * Time.DeltaTime * direction, p.Y);
        if (Math.Abs(GameObject.Position.X - target.X) >= Math.Max(distanceTreshold, speed * Time.DeltaTime)) return;
        direction = -direction;
        var lane = positions[currentPosition];
        target = target == lane.finish ? lane.start : lane.finish;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.GameObject.GetComponent<PlinkoBall>() == null) return;
        Touched();
    }

    public void Touched()
    {
        if (!GameObject.ActiveInHierarchy) return;
        touched++;
        var dm = diamondsManager ?? DiamondsManager.Instance;
        dm.FillDiamond(diamonds);
        dm.StartParticles(new Vector3(GameObject.Position, 0f));
        EventManager.TriggerEvent("Play Sound", 15);
        GameObject.SetActive(false);
    }
}

/// <summary>Shows the bubble after every thirty dropped plinkos (free ones from a burst do not count).</summary>
public sealed class BubbleManager : Component
{
    public int spawnedPlinkos;
    public int plinkosNeededToSpawnBubble = 30;
    public Bubble? bubble;
    public int bubblesShown;

    protected override void OnEnable() => EventManager.StartListening("Created New Plinko", (Action<int>)IncreasePlinko);
    protected override void OnDisable() => EventManager.StopListening("Created New Plinko", (Action<int>)IncreasePlinko);

    public void IncreasePlinko(int amount)
    {
        spawnedPlinkos += amount;
        if (spawnedPlinkos < plinkosNeededToSpawnBubble) return;
        spawnedPlinkos = 0;
        if (bubble == null || bubble.GameObject.ActiveSelf) return;
        bubblesShown++;
        bubble.GameObject.SetActive(true);
    }
}

/// <summary>
/// Under --autoplay: pops a balloon once it has flown in and accepts its install offer, each after a moment, as a
/// player would.
/// </summary>
public sealed class AutoplayBalloons : Component
{
    public float actAfterSeconds = 0.8f;
    public BalloonManager? balloons;
    public BallonTouched? touch;
    public PopupBalloonUI? offer;
    float _waited;

    protected override void OnUpdate()
    {
        if (AutoplayGate.AdInTheWay) return;
        var top = GameWindow.Top;
        var offerTop = top != null && top == offer?.popUpObject;
        var balloonUp = top == null && balloons is { isBalloonActivated: true, balloonGoingOut: false }
                        && balloons.balloonMovement is { } m && m.t >= m.entranceTime;
        if (!offerTop && !balloonUp)
        {
            _waited = 0f;
            return;
        }
        _waited += Time.DeltaTime;
        if (_waited < actAfterSeconds) return;
        _waited = 0f;
        if (offerTop) offer!.acceptButton.Press();
        else touch?.Pop();
    }
}

/*
 * Runs a first-time tutorial as overlay screens that pause the game. TutorialSceneBuilder turns
 * each content record into a window with a TutorialScreen; TutorialManager waits for bus events to
 * show a step's screens, and each screen reports back when it is enabled and disabled. Closing a
 * screen marks its step done, may raise an event and may bring on the screens that name it in
 * showAfter. Progress is three flags in the preferences, read by Init and written on finishing,
 * pausing and quitting. The paused flag and the manager reference are static, shared by all
 * screens.
 */
using System.Collections;
using System.Globalization;
using PegFall.Engine.Timing;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Content;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Attribution;

namespace PegFall.Game.Progression;

/// <summary>The step a tutorial screen belongs to.</summary>
public enum TutorialEvent
{
    /// <summary>
    /// The numbers index conditionsStatus and form the saved preference keys, so renumbering would
    /// misread stored progress. The names are matched against the step texts in the content.
    /// </summary>
    FirstGameRun = 0,
    FirstPartyTime = 1,
    SecondPartyTime = 2,
    /// <summary>
    /// Belongs to no step. Its value lies outside the three-entry status array, so it has to be
    /// ruled out before indexing.
    /// </summary>
    Null = 3,
}

/// <summary>One authored tutorial screen: its texts, icon, step and what shows it.</summary>
public sealed class TutorialScreenContent
{
    public string name = "";
    public string title = "";
    public string text = "";
    /// <summary>A picture of content/art, or empty for the drawn badge with <see cref="iconText"/>.</summary>
    public string icon = "";
    public string iconText = "";
    public string button = "OK";
    public string step = nameof(TutorialEvent.Null);
    /// <summary>Shown when its step's event is heard (a screen of a real step) …</summary>
    public bool showOnStep;
    /// <summary>… or when the named screen closes.</summary>
    public string showAfter = "";
    public float delaySeconds;
    /// <summary>An event raised when the screen closes ("Tutorial Ended" starts the booster offers).</summary>
    public string raiseOnClose = "";
    /// <summary>
    /// Counts only when buttonTurnOff is false, as do autoTurnOff and autoResume: a button-only
    /// screen leaves its update before reading them.
    /// </summary>
    public float coolDownBetweenTaps = 1f;
    public bool autoTurnOff;
    public bool autoResume;
    public bool buttonTurnOff = true;

    /// <summary>
    /// Throws on an unknown name; Validate reports such a text as a content error.
    /// </summary>
    public TutorialEvent Step => Enum.Parse<TutorialEvent>(step);
}

/// <summary>The tutorial's screens (content/tutorial.json).</summary>
[ContentFile("tutorial.json")]
public sealed class TutorialContent : IContentRecord
{
    public List<TutorialScreenContent> screens = new();

    public void Validate(ContentCheck check)
    {
        foreach (var s in screens)
        {
            check.Require(s.name.Length > 0 && s.text.Length > 0, "screens", "every screen has a name and a text.");
            check.Require(Enum.TryParse<TutorialEvent>(s.step, out _), "screens", $"\"{s.step}\" is not a tutorial step.");
            check.Require(s.showAfter.Length == 0 || screens.Any(o => o.name == s.showAfter), "screens", $"\"{s.showAfter}\" is no screen.");
            check.Require(s.coolDownBetweenTaps >= 0f && s.delaySeconds >= 0f, "screens", "times are 0 or more.");
        }
        // A step is done only through one of its screens, so a step that no event can show would
        // keep the tutorial from finishing.
        for (var step = TutorialEvent.FirstGameRun; step < TutorialEvent.Null; step++)
        {
            // A for loop shares one variable between its passes, so the lambda gets a copy of its
            // own.
            var st = step;
            check.Require(screens.Any(s => s.showOnStep && s.step == st.ToString()), "screens", $"step {st} has no screen shown on its event.");
        }
    }
}

/// <summary>
/// Keeps the three tutorial steps: shows each step's screens when its event is heard, marks a step done when its
/// screen closes, and removes the whole tutorial, for good, once all are done.
/// </summary>
public sealed class TutorialManager : Component
{
    public const string ShownKey = "Tutorial Shown";
    public const string ConditionKey = "Condition ";
    /// <summary>Fever time is what the board really raises when party time begins.</summary>
    public const string PartyTimeEvent = "Fever Time Started";

    public SceneObject? tutorialCanvas;
    public TutorialScreen? partyTimeTutorialScreen;
    /// <summary>
    /// Indexed by the TutorialEvent value; true once the step is done.
    /// </summary>
    public bool[] conditionsStatus = new bool[3];
    public bool shouldShowTutorial = true;
    public List<TutorialScreen> screens = new();
    /// <summary>
    /// Keeps Finish from running twice, as another screen may close while the removal waits for the
    /// next frame.
    /// </summary>
    public bool finished;

    /// <summary>
    /// Keeps each step's delegate, because the same instance is needed to stop listening. A key
    /// present means the step is still waited for.
    /// </summary>
    readonly Dictionary<int, Action> _listeners = new();

    protected override void OnEnable() => EventManager.StartListening("Everything Loaded", Init);

    protected override void OnDisable()
    {
        EventManager.StopListening("Everything Loaded", Init);
        // The keys are copied first, because StopStep removes entries from the dictionary.
        foreach (var step in _listeners.Keys.ToList()) StopStep(step);
    }

    public void Init()
    {
        if (Engine.Storage.Prefs.GetInt(ShownKey) == 1)
        {
            shouldShowTutorial = false;
            Remove();
            return;
        }
        for (var i = 0; i < 3; i++) conditionsStatus[i] = Engine.Storage.Prefs.GetInt(ConditionKey + i.ToString(CultureInfo.InvariantCulture)) == 1;
        if (!conditionsStatus[0]) ListenForStep(0, "First Run");
        // Steps 1 and 2 wait for the same event, so step 2 is listened for only once step 1 is
        // done; otherwise one party time would show both. With flags true, true, false only step 2
        // waits.
        if (!conditionsStatus[1]) ListenForStep(1, PartyTimeEvent);
        else if (!conditionsStatus[2]) ListenForStep(2, PartyTimeEvent);
        // Raised after step 0 has its listener, or nobody would hear it. One saved flag is enough
        // to hold it back.
        if (!conditionsStatus.Any(c => c)) EventManager.TriggerEvent("First Run");
    }

    void ListenForStep(int step, string eventName)
    {
        if (_listeners.ContainsKey(step)) return;
        Action listener = null!;
        listener = () =>
        {
            // Stopped before the screens show, so a step answers its event once.
            StopStep(step);
            ShowScreensOfStep((TutorialEvent)step);
        };
        _listeners[step] = listener;
        EventManager.StartListening(eventName, listener);
    }

    void StopStep(int step)
    {
        if (!_listeners.Remove(step, out var l)) return;
        // The name has to match the one Init and ScreenEnded registered under, or the listener
        // would stay on the bus.
        EventManager.StopListening(step == 0 ? "First Run" : PartyTimeEvent, l);
    }

    public bool IsListeningFor(TutorialEvent step) => _listeners.ContainsKey((int)step);

    /// <summary>
    /// Compares the screen's current step, which ScreenEnded clears, so a screen already closed is
    /// not shown again by its step.
    /// </summary>
    void ShowScreensOfStep(TutorialEvent step)
    {
        // no filter operator: this runs at the restore at launch, where it loaded types of its own
        foreach (var s in screens)
            if (s.showOnStep && s.eventType == step) Show(s);
    }

    void Show(TutorialScreen s)
    {
        // The manager may be removed during the wait, so the delayed action checks for that before
        // it touches the screen.
        if (s.delaySeconds <= 0f) s.GameObject.SetActive(true);
        else DelayThenAction(() => { if (!IsDestroyed) s.GameObject.SetActive(true); }, s.delaySeconds);
    }

    public void ScreenActive(TutorialScreen screen)
    {
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Start, "Tutorial", StepName(screen));
        if (screen.eventType == TutorialEvent.Null) return;
        // A failed publish is logged and goes no further, so the screen still shows.
        try
        {
            AttributionSdk.Current.Publish(AttributionEvent.Custom("Grellmark_Funnel_TutorialStep_" + screen.eventType + "_Shown"));
        }
        catch (Exception e)
        {
            GameLog.Error("Tutorial funnel event not published: " + e.Message);
        }
    }

    public void ScreenEnded(TutorialScreen screen)
    {
        var step = screen.eventType;
        if (step != TutorialEvent.Null)
        {
            conditionsStatus[(int)step] = true;
            // the second party-time screen waits for the first
            if (step == TutorialEvent.FirstPartyTime && !conditionsStatus[2]) ListenForStep(2, PartyTimeEvent);
        }
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Tutorial", StepName(screen));
        // Cleared only after the analytics call, since StepName still reads the step there. From
        // now on the screen goes by its own name.
        screen.eventType = TutorialEvent.Null;
        if (screen.raiseOnClose.Length > 0) EventManager.TriggerEvent(screen.raiseOnClose);
        // A follow-up without delay is enabled inside this very call and pauses the game again.
        foreach (var next in screens.Where(n => n.showAfter == screen.screenName)) Show(next);
        if (conditionsStatus.All(c => c)) Finish();
    }

    static string StepName(TutorialScreen s) => s.eventType == TutorialEvent.Null ? s.screenName : s.eventType.ToString();

    /// <summary>
    /// A screen given a new step counts its old one as done, so that step does not wait for a
    /// screen that no longer carries it.
    /// </summary>
    public void AssignEventType(TutorialScreen screen, TutorialEvent newEventType)
    {
        if (screen.eventType != TutorialEvent.Null) conditionsStatus[(int)screen.eventType] = true;
        screen.eventType = newEventType;
    }

    public void DelayThenAction(Action action, float delay) => StartCoroutine(Delay(action, delay));

    static IEnumerator Delay(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    void Finish()
    {
        if (finished) return;
        finished = true;
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Tutorial", "All Steps Done");
        // Set before SaveFlags, whose closing Prefs.Save then writes this key along with the
        // flags.
        Engine.Storage.Prefs.SetInt(ShownKey, 1);
        SaveFlags();
        // removed once the closing screen has finished hiding
        StartCoroutine(RemoveNextFrame(this));
    }

    static IEnumerator RemoveNextFrame(TutorialManager m)
    {
        yield return Wait.NextFrame;
        m.Remove();
    }

    /// <summary>
    /// Screens live under the canvas and the manager on an object of its own, so both have to be
    /// destroyed.
    /// </summary>
    void Remove()
    {
        if (tutorialCanvas != null) SceneObject.Destroy(tutorialCanvas);
        SceneObject.Destroy(GameObject);
    }

    public void SaveFlags()
    {
        for (var i = 0; i < 3; i++) Engine.Storage.Prefs.SetInt(ConditionKey + i.ToString(CultureInfo.InvariantCulture), conditionsStatus[i] ? 1 : 0);
        Engine.Storage.Prefs.Save();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused && shouldShowTutorial) SaveFlags();
    }

    protected override void OnAppQuit()
    {
        if (shouldShowTutorial && !IsDestroyed) SaveFlags();
    }
}

/// <summary>
/// One tutorial overlay: pauses the game while it shows, closes by its button or, after a cool-down, by a tap (or
/// by itself), and tells the manager so that its step counts as done.
/// </summary>
public sealed class TutorialScreen : Component
{
    /// <summary>Shared by all screens: whether a screen has paused the game.</summary>
    public static bool paused;
    public static TutorialManager? myManager;

    public float elapsedTime;
    public float coolDownBetweenTaps = 1f;
    public bool autoTurnOff;
    public bool autoResume;
    /// <summary>
    /// Set when autoResume has let the game run on under the open screen, so that closing it does
    /// not raise the resume event a second time.
    /// </summary>
    public bool resumed;
    public bool buttonTurnOff = true;
    public WindowLabel? description;
    public WindowImage? icon;
    public WindowButton? button;
    public TutorialEvent eventType = TutorialEvent.Null;
    public string screenName = "";
    public bool showOnStep;
    public string showAfter = "";
    public float delaySeconds;
    public string raiseOnClose = "";
    public int timesShown;

    /// <summary>
    /// Statics outlive a scene, so they are cleared on reset; a stale paused flag would keep the
    /// next screen from pausing the game.
    /// </summary>
    static TutorialScreen() => ClassState.OnReset(() =>
    {
        paused = false;
        myManager = null;
    });

    protected override void OnCreate() => myManager ??= Runtime.Current?.FindAll<TutorialManager>(includeInactive: true).FirstOrDefault();

    protected override void OnEnable()
    {
        timesShown++;
        elapsedTime = 0f;
        // Raised only by the first screen to show; one that opens over another finds the game
        // already paused.
        if (!paused) EventManager.TriggerEvent("Pause Game");
        paused = true;
        Manager?.ScreenActive(this);
    }

    /// <summary>
    /// Looks the manager up again when the cached one is missing or destroyed. It may still be
    /// null, so callers use a null-conditional call.
    /// </summary>
    TutorialManager? Manager => myManager is { IsDestroyed: false } m ? m : myManager = Runtime.Current?.FindAll<TutorialManager>(includeInactive: true).FirstOrDefault();

    protected override void OnUpdate()
    {
        if (buttonTurnOff) return;
        // Unscaled, because the screen has paused the game and scaled time may stand still.
        elapsedTime += Time.UnscaledDeltaTime;
        // With a cool-down of 1, a tap at 0.9 seconds is ignored and one at 1.1 closes the screen.
        if (elapsedTime < coolDownBetweenTaps) return;
        if (autoTurnOff)
        {
            TurnOff();
            return;
        }
        // The game runs on while the screen stays up, waiting for a tap; the flag keeps this to
        // once per showing.
        if (autoResume && !resumed)
        {
            resumed = true;
            paused = false;
            EventManager.TriggerEvent("Resume Game");
        }
        if (Input.PointerDown) TurnOff();
    }

    protected override void OnDisable()
    {
        // Being disabled by the app's exit is not a close by the player, so the step is not marked
        // done.
        if (Runtime.Current?.IsQuitting == true) return;
        if (!resumed)
        {
            paused = false;
            EventManager.TriggerEvent("Resume Game");
        }
        resumed = false;
        // Comes after the resume, because the manager may show the next screen at once. The other
        // way round, that screen would find the game still paused and then have it resumed beneath
        // it.
        Manager?.ScreenEnded(this);
    }

    /// <summary>
    /// Deactivating the object runs OnDisable, which resumes the game and reports to the manager,
    /// so button, tap, back and timed closing all take one path.
    /// </summary>
    public void TurnOff()
    {
        elapsedTime = 0f;
        GameObject.SetActive(false);
    }

    /// <summary>The button hides the screen, then raises <paramref name="buttonCallEvent"/> (with true when <paramref name="eventBool"/>).</summary>
    public void AddButtonOnClickEvent(string buttonCallEvent, bool eventBool)
    {
        if (button == null) return;
        // Replaces the handler the builder set, so it has to close the screen itself. The event is
        // raised after the manager has handled the close.
        button.OnClick = () =>
        {
            TurnOff();
            if (eventBool) EventManager.TriggerEvent(buttonCallEvent, true);
            else EventManager.TriggerEvent(buttonCallEvent);
        };
    }
}

/// <summary>Builds the tutorial's screens from content/tutorial.json, and its manager.</summary>
public static class TutorialSceneBuilder
{
    public const string CanvasName = "Tutorial";

    public static TutorialManager Build(Engine.Scene scene) => Build(scene, GameContent.Current);

    public static TutorialManager Build(Engine.Scene scene, GameContent content)
    {
        var cfg = content.Get<TutorialContent>();
        var canvas = scene.Add(CanvasName);
        var manager = scene.Add("Tutorial Manager").AddComponent<TutorialManager>();
        manager.tutorialCanvas = canvas;
        foreach (var s in cfg.screens)
        {
            var w = WindowBuild.Window(canvas, "Tutorial " + s.name, s.title, TypeOfWindow.TutorialScreen);
            w.Accent = WindowTone.Warning;
            var screen = w.GameObject.AddComponent<TutorialScreen>();
            screen.screenName = s.name;
            screen.eventType = s.Step;
            screen.showOnStep = s.showOnStep;
            screen.showAfter = s.showAfter;
            screen.delaySeconds = s.delaySeconds;
            screen.raiseOnClose = s.raiseOnClose;
            screen.coolDownBetweenTaps = s.coolDownBetweenTaps;
            screen.autoTurnOff = s.autoTurnOff;
            screen.autoResume = s.autoResume;
            screen.buttonTurnOff = s.buttonTurnOff;
            screen.icon = w.Add(new WindowImage
            {
                Id = "icon", Width = 110f, Height = 110f, Round = true, Color = HousePalette.Plinko,
                Sprite = s.icon.Length > 0 ? new Sprite(s.icon) : null, Caption = s.iconText,
            });
            screen.description = w.Add(new WindowLabel { Id = "text", Text = s.text, Size = 20f });
            screen.button = w.Add(new WindowButton { Id = "ok", Text = s.button, Tone = WindowTone.Good, OnClick = screen.TurnOff });
            // a screen closed by a tap still offers its button, which closes it the same way
            w.OnBack = screen.TurnOff;
            // Content order is kept, and it is the order in which a step's screens are shown.
            manager.screens.Add(screen);
            if (s.showOnStep && s.Step is TutorialEvent.FirstPartyTime) manager.partyTimeTutorialScreen = screen;
        }
        return manager;
    }
}

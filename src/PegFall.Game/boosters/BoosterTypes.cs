/*
 * Holds the boosters' authored settings, checks them, and gives the booster behaviours their
 * common base. BoostersSceneBuilder turns each BoosterData into a behaviour that carries its own
 * copy of the record. When the manager picks a booster to offer, UpdateUI sends its texts and
 * icons over the event bus; when the player activates it, ExecuteBooster does the work. A
 * CountdownBooster can run Countdown, which ends by triggering "Booster Event Ended", the signal
 * that lets the manager make offers again.
 */
using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Game.Content;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Boosters;

/// <summary>The booster kinds; the value is the payload of several events.</summary>
public enum BoosterTypes
{
    /// <summary>
    /// Sent as a plain int in events and matched as one by ManuallySetNextBooster, so renumbering
    /// changes what those numbers select.
    /// </summary>
    BigBomb = 0,
    Bridge = 1,
    DropBallsDuringTime = 2,
    ExtraSlotChance = 3,
    MakeMoneyAndTokens = 4,
    MakePlinkosBoncier = 5,
    PreventBlockersFromShowing = 6,
}

/// <summary>One booster's authored record.</summary>
public sealed class BoosterData
{
    public BoosterTypes type;
    public string iconBig = "";
    public string iconSmall = "";
    public string emptyIcon = "";
    /// <summary>Activations so far: the authored start at every app start, plus one per activation (never saved).</summary>
    public int attempts;
    public string title = "";
    public string description = "";
    /// <summary>Colour of the drawn icon while no picture is named.</summary>
    public string color = "#FF7043";
    /// <summary>Short symbol of the drawn icon.</summary>
    public string symbol = "";

    /// <summary>
    /// An empty name becomes "booster-" plus the type, such as "booster-Bridge"; BoostersUI looks
    /// up the drawn symbol under that same name.
    /// </summary>
    public Sprite Icon(string name) => new(string.IsNullOrEmpty(name) ? "booster-" + type : name, Color.FromHex(color));
}

/// <summary>The boosters' authored values (content/boosters.json).</summary>
[ContentFile("boosters.json")]
public sealed class BoostersContent : IContentRecord
{
    public BoosterData[] boosters = [];
    public float boostersWaitBeforeAppearTime = 10f;
    /// <summary>
    /// Whole seconds; the manager splits each into 20 ticks, so 60 gives 1200 updates of the
    /// button's time text and bar.
    /// </summary>
    public int boostersButtonShowingTime = 60;
    public int dropPlinkosInHowManySeconds = 10;
    public int NumberOfPlinkosToGive = 10;
    public int bounceDuration = 60;
    public float normalBounciness = 0.5f;
    public float superBounciness = 0.9f;
    public int preventBlockersDuration = 60;
    public int bridgeHitsToDisable = 5;

    public void Validate(ContentCheck check)
    {
        check.Require(boosters.Length > 0, "boosters", "there must be at least one booster to offer.");
        for (var i = 0; i < boosters.Length; i++)
        {
            var b = boosters[i];
            check.Require(b != null && Enum.IsDefined(b.type), "boosters", $"entry {i} has no known type.");
            // The title can't be empty because the scene builder takes its first character when no
            // symbol is authored.
            check.Require(b!.title.Length > 0 && b.description.Length > 0, "boosters", $"entry {i} ({b.type}) needs a title and a description.");
            // The manager adds up the attempts to decide whether the first activation is free,
            // which needs a sum of 0; a negative entry could cancel out a positive one.
            check.Require(b.attempts >= 0, "boosters", $"entry {i} ({b.type}) has attempts {b.attempts}; they start at 0 or more.");
            check.Require(System.Text.RegularExpressions.Regex.IsMatch(b.color, "^#[0-9A-Fa-f]{6}$"), "boosters", $"entry {i} ({b.type}) has colour \"{b.color}\"; use #RRGGBB.");
        }
        check.Require(boosters.Select(b => b.type).Distinct().Count() == boosters.Length, "boosters", "each booster type may be listed once.");
        check.Require(boostersWaitBeforeAppearTime >= 0f && boostersButtonShowingTime >= 0, "boostersButtonShowingTime", "times are 0 or more.");
        check.Require(dropPlinkosInHowManySeconds > 0 && NumberOfPlinkosToGive > 0, "NumberOfPlinkosToGive", "the drop booster needs seconds and plinkos above 0.");
        check.Require(bounceDuration > 0 && preventBlockersDuration > 0, "bounceDuration", "countdowns are above 0 seconds.");
        check.Require(normalBounciness is >= 0f and <= 1f && superBounciness is >= 0f and <= 1f, "superBounciness", "bounciness is 0 to 1.");
        check.Require(bridgeHitsToDisable >= 0, "bridgeHitsToDisable", "must be 0 or more.");
    }
}

/// <summary>
/// Base of every booster behaviour. <see cref="ExecuteBooster"/> carries out the effect; <see cref="UpdateUI"/>
/// announces the booster's texts and icons to the button and the window.
/// </summary>
public abstract class Booster : Component
{
    public BoosterData data = new();

    /// <summary>
    /// The manager sets boosterActive just before this call and starts no new offer until "Booster
    /// Event Ended" clears it, so an override must see to it that the event is triggered, at once
    /// or later.
    /// </summary>
    public virtual void ExecuteBooster() { }

    public virtual void UpdateUI()
    {
        EventManager.TriggerEvent("Boosters Button Text Updated", data.title);
        EventManager.TriggerEvent("Button Boosters Window Title Text Updated", data.title);
        EventManager.TriggerEvent("Button Boosters Window Text Updated", data.description);
        EventManager.TriggerEvent("Button Boosters Window Icon Updated", data.Icon(data.iconBig));
        EventManager.TriggerEvent("Button Boosters Icon Updated", data.Icon(data.iconSmall));
        EventManager.TriggerEvent("Button Boosters Window Empty Icon Updated", data.Icon(data.emptyIcon));
        EventManager.TriggerEvent("Active Button Booster Count Down Icon Updated", data.Icon(data.iconSmall));
        EventManager.TriggerEvent("Active Button Booster Count Down Empty Icon Updated", data.Icon(data.emptyIcon));
        EventManager.TriggerEvent("Button Boosters Empty Icon Updated", data.Icon(data.emptyIcon));
        EventManager.TriggerEvent("Set Booster Window Boostertype", (int)data.type);
    }
}

/// <summary>A booster that runs a countdown shown under its button; it pauses with the game.</summary>
public abstract class CountdownBooster : Booster, IPausable
{
    /// <summary>
    /// Countdown looks at this only before a step, so the flag by itself does not cut into a wait
    /// already under way.
    /// </summary>
    public bool isPaused;

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;

    /// <summary>Runs the steps for i = D, D − 1, …, 0, one interval apart, then the end action.</summary>
    protected IEnumerator Countdown(int d, float interval, Action? eachStep, Action? end)
    {
        var i = d;
        while (true)
        {
            // Tested ahead of the pause, so the end action can run while paused. With d = 3 and an
            // interval of 1 the steps are 3, 2, 1, 0, each followed by a wait, so the end comes
            // after about 4 seconds; a negative d ends at once.
            if (i < 0)
            {
                end?.Invoke();
                EventManager.TriggerEvent("Booster Event Ended");
                EventManager.TriggerEvent("Active Button Booster Count Down Timer Active", false);
                yield break;
            }
            while (isPaused) yield return Wait.NextFrame;
            eachStep?.Invoke();
            // The cast keeps the fraction, 45 of 60 giving 0.75, and the zero case avoids 0 / 0,
            // which is NaN in floats.
            EventManager.TriggerEvent("Active Button Booster Count Down Fill Bar Updated", d == 0 ? 0f : (float)i / d);
            EventManager.TriggerEvent("Active Button Booster Count Down Text Updated", i);
            yield return Wait.Seconds(interval);
            i--;
        }
    }

    /// <summary>
    /// Countdown hides the panel when it ends but never shows it; that is left to this call.
    /// </summary>
    protected static void ShowCountdown(string title)
    {
        EventManager.TriggerEvent("Active Button Booster Count Down Timer Active", true);
        EventManager.TriggerEvent("Active Button Booster Title Text Updated", title);
    }
}

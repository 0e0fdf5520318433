/*
 * Checks the delivery rules of the static EventManager through a table of named cases that one
 * theory runs. Bus_rules looks a case up by name, builds a host whose scene holds a bus only if
 * the case asks for one, runs the case body and compares the complete log with the expected lines.
 * Listeners and the game's own warnings and errors write to that same log, so a missing, extra or
 * misplaced call fails the case, and so does an unexpected warning.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Shell;
using Color = PegFall.Engine.Color;

namespace PegFall.Game.Tests.Shell;

public class EventBusTests
{
    /// <summary>
    /// Formats with the invariant culture, so 5.5 is logged as "5.5" even on a machine that writes
    /// decimals with a comma.
    /// </summary>
    static string Inv(FormattableString s) => FormattableString.Invariant(s);

    /// <summary>Writes what it hears; two instances are two targets for the same method.</summary>
    sealed class Ear(List<string> log, string name)
    {
        public void Hear() => log.Add(name);
        public void HearInt(int v) => log.Add(Inv($"{name} int {v}"));
        public void HearFloat(float v) => log.Add(Inv($"{name} float {v}"));
        public void HearBool(bool v) => log.Add(Inv($"{name} bool {v}"));
    }

    /// <summary>A component that subscribes when enabled and unsubscribes when disabled, as every window part does.</summary>
    sealed class WindowPart : Component
    {
        /// <summary>
        /// Set only after AddComponent has returned, so it can still be null when the part
        /// subscribes; Hear then writes nothing.
        /// </summary>
        public List<string>? Log;
        void Hear() => Log?.Add("window");
        /// <summary>
        /// Each mention of Hear makes a new delegate, but delegates with the same target and method
        /// are equal, so OnDisable removes what OnEnable added without keeping a reference.
        /// </summary>
        protected override void OnEnable() => EventManager.StartListening("Daily Missions Opened", Hear);
        protected override void OnDisable() => EventManager.StopListening("Daily Missions Opened", Hear);
    }

    /// <summary>
    /// Expected is the whole log in order, not a selection from it; an empty array means that
    /// nothing may be heard or reported.
    /// </summary>
    sealed record Case(bool WithBus, Action<List<string>> Run, string[] Expected);

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["delivered in subscription order"] = new(true, log =>
        {
            EventManager.StartListening("Slots Started", new Ear(log, "a").Hear);
            EventManager.StartListening("Slots Started", new Ear(log, "b").Hear);
            EventManager.StartListening("Slots Started", new Ear(log, "c").Hear);
            EventManager.TriggerEvent("Slots Started");
        }, ["a", "b", "c"]),

        ["a callback made anew for the same target and method unsubscribes it"] = new(true, log =>
        {
            var ear = new Ear(log, "a");
            EventManager.StartListening("Play Sound", ear.HearInt);
            // This delegate is a different object from the one subscribed above but equal to it,
            // so the bus has to match by equality and not by reference. The raise of 3 then
            // reaches nobody.
            EventManager.StopListening("Play Sound", new Action<int>(ear.HearInt));
            EventManager.TriggerEvent("Play Sound", 3);
        }, []),

        ["the same method on another target stays subscribed"] = new(true, log =>
        {
            var a = new Ear(log, "a");
            EventManager.StartListening("Play Sound", a.HearInt);
            EventManager.StartListening("Play Sound", new Ear(log, "b").HearInt);
            // Equality covers the target as well as the method: a's callback goes, b's stays, and
            // the raise logs only "b int 3".
            EventManager.StopListening("Play Sound", a.HearInt);
            EventManager.TriggerEvent("Play Sound", 3);
        }, ["b int 3"]),

        ["subscribed twice runs twice; one stop removes both"] = new(true, log =>
        {
            var a = new Ear(log, "a");
            EventManager.StartListening("Slots Ended", a.Hear);
            EventManager.StartListening("Slots Ended", a.Hear);
            EventManager.TriggerEvent("Slots Ended");
            // The first raise logs "a" twice. This single stop has to remove both entries, or the
            // second raise would add a third "a".
            EventManager.StopListening("Slots Ended", a.Hear);
            EventManager.TriggerEvent("Slots Ended");
        }, ["a", "a"]),

        ["a subscription made during delivery hears from the next raise"] = new(true, log =>
        {
            var late = new Ear(log, "late");
            var added = false;
            EventManager.StartListening("Slots Ended", () =>
            {
                log.Add("first");
                // Keeps the second raise from subscribing late again. The first raise logs only
                // "first", because the new listener is not part of the delivery under way; the
                // second logs "first" and then "late".
                if (added) return;
                added = true;
                EventManager.StartListening("Slots Ended", late.Hear);
            });
            EventManager.TriggerEvent("Slots Ended");
            EventManager.TriggerEvent("Slots Ended");
        }, ["first", "first", "late"]),

        ["a listener leaving inside its own callback is called for that raise only"] = new(true, log =>
        {
            // Declared before the lambda so that the lambda can capture the variable and pass
            // itself to StopListening; it is assigned long before the first raise runs it.
            Action? self = null;
            self = () =>
            {
                log.Add("leaver");
                EventManager.StopListening("Slots Ended", self!);
            };
            EventManager.StartListening("Slots Ended", self);
            EventManager.StartListening("Slots Ended", new Ear(log, "stayer").Hear);
            // Leaving in the middle of a delivery must not make the bus skip the next listener, so
            // "stayer" is still heard in this raise and alone in the next.
            EventManager.TriggerEvent("Slots Ended");
            EventManager.TriggerEvent("Slots Ended");
        }, ["leaver", "stayer", "stayer"]),

        ["a listener removed by an earlier one during delivery still hears that raise"] = new(true, log =>
        {
            var victim = new Ear(log, "victim");
            EventManager.StartListening("Slots Ended", () =>
            {
                log.Add("remover");
                // The victim is next in line when it is removed. The raise under way still reaches
                // it, giving "remover", "victim"; the second raise gives "remover" alone.
                EventManager.StopListening("Slots Ended", victim.Hear);
            });
            EventManager.StartListening("Slots Ended", victim.Hear);
            EventManager.TriggerEvent("Slots Ended");
            EventManager.TriggerEvent("Slots Ended");
        }, ["remover", "victim", "remover"]),

        ["the same name on two kinds is two events"] = new(true, log =>
        {
            var ear = new Ear(log, "x");
            EventManager.StartListening("Pause Game", ear.Hear);
            EventManager.StartListening("Pause Game", ear.HearBool);
            EventManager.StartListening("Amount", ear.HearInt);
            EventManager.StartListening("Amount", new Action<float>(ear.HearFloat)); // a float method group also fits the int kind
            EventManager.TriggerEvent("Pause Game");
            EventManager.TriggerEvent("Pause Game", true);
            // The literal's type chooses the kind: 5 is an int and reaches only HearInt, while
            // 5.5f below reaches only HearFloat, although both use the name "Amount".
            EventManager.TriggerEvent("Amount", 5);
            EventManager.TriggerEvent("Amount", 5.5f);
        }, ["x", "x bool True", "x int 5", "x float 5.5"]),

        ["names are exact and case-sensitive"] = new(true, log =>
        {
            EventManager.StartListening("Everything Loaded", new Ear(log, "a").Hear);
            // Neither this name, which differs in case, nor the next, which ends in a space, may
            // reach the listener, so "a" is logged once.
            EventManager.TriggerEvent("everything loaded");
            EventManager.TriggerEvent("Everything Loaded ");
            EventManager.TriggerEvent("Everything Loaded");
        }, ["a"]),

        ["every kind carries its payload"] = new(true, log =>
        {
            // One name serves all the kinds, so a raise that leaked into another kind would add a
            // line to the log. The lambdas spell out their parameter types because those select
            // the StartListening overload.
            const string n = "Kind";
            var v = new Vector3(1, 2, 3);
            var sprite = new Sprite("peg");
            var card = new Collectible();
            var thing = new object();
            Action button = () => { };
            EventManager.StartListening(n, () => log.Add("none"));
            EventManager.StartListening(n, (bool b) => log.Add(Inv($"bool {b}")));
            EventManager.StartListening(n, (int i) => log.Add(Inv($"int {i}")));
            EventManager.StartListening(n, (int i, float f) => log.Add(Inv($"int+float {i} {f}")));
            EventManager.StartListening(n, (float f) => log.Add(Inv($"float {f}")));
            EventManager.StartListening(n, (decimal d) => log.Add(Inv($"decimal {d}")));
            EventManager.StartListening(n, (string s) => log.Add(Inv($"string {s}")));
            EventManager.StartListening(n, (Color c) => log.Add(Inv($"color {c.R} {c.A}")));
            EventManager.StartListening(n, (Action a) => log.Add(Inv($"action {ReferenceEquals(a, button)}")));
            EventManager.StartListening(n, (Sprite s) => log.Add(Inv($"sprite {s.Name}")));
            EventManager.StartListening(n, (object o) => log.Add(Inv($"object {ReferenceEquals(o, thing)}")));
            EventManager.StartListening(n, (Vector3 p) => log.Add(Inv($"vector3 {p.Z}")));
            EventManager.StartListening(n, (int i, Vector3 p) => log.Add(Inv($"int+vector3 {i} {p.Y}")));
            EventManager.StartListening(n, (float f, Vector3 p) => log.Add(Inv($"float+vector3 {f} {p.X}")));
            EventManager.StartListening(n, (Collectible c) => log.Add(Inv($"collectible {ReferenceEquals(c, card)}")));
            EventManager.StartListening(n, (int i, ResourceSources s) => log.Add(Inv($"int+coin-source {i} {s}")));
            EventManager.StartListening(n, (int i, float f, ResourceSources s) => log.Add(Inv($"int+float+coin-source {i} {f} {s}")));
            EventManager.TriggerEvent(n);
            EventManager.TriggerEvent(n, true);
            EventManager.TriggerEvent(n, 7);
            EventManager.TriggerEvent(n, 7, 0.5f);
            EventManager.TriggerEvent(n, 0.25f);
            // A float cannot hold this amount to the cent, so the exact text in the log shows that
            // the value travels as a decimal.
            EventManager.TriggerEvent(n, 25_000_000.01m);
            EventManager.TriggerEvent(n, "text");
            EventManager.TriggerEvent(n, new Color(0.5f, 0, 0, 1));
            EventManager.TriggerEvent(n, button);
            // A Sprite is also an object, but the overload for its declared type is the closer
            // match, so the object listener stays quiet here and hears only the next raise.
            EventManager.TriggerEvent(n, sprite);
            EventManager.TriggerEvent(n, thing);
            EventManager.TriggerEvent(n, v);
            EventManager.TriggerEvent(n, 4, v);
            EventManager.TriggerEvent(n, 1.5f, v);
            EventManager.TriggerEvent(n, card);
            EventManager.TriggerEvent(n, 9, ResourceSources.SlotReward);
            EventManager.TriggerEvent(n, 9, 2.5f, ResourceSources.WelcomeBonus);
        }, ["none", "bool True", "int 7", "int+float 7 0.5", "float 0.25", "decimal 25000000.01", "string text", "color 0.5 1", "action True",
            "sprite peg", "object True", "vector3 3", "int+vector3 4 2", "float+vector3 1.5 1", "collectible True",
            "int+coin-source 9 SlotReward", "int+float+coin-source 9 2.5 WelcomeBonus"]),

        ["an event raised before anyone subscribed is lost"] = new(true, log =>
        {
            // The bus does not keep a raise for later listeners, so the subscription on the next
            // line hears nothing and the log stays empty.
            EventManager.TriggerEvent("Everything Loaded");
            EventManager.StartListening("Everything Loaded", new Ear(log, "late").Hear);
        }, []),

        ["raising or leaving a name nobody subscribed is no error"] = new(true, log =>
        {
            var ear = new Ear(log, "a");
            EventManager.TriggerEvent("Nobody Listens", 1);
            EventManager.StopListening("Never Subscribed", ear.Hear);
            EventManager.StartListening("Slots Ended", ear.Hear);
            // This Ear was never subscribed. Stopping it must neither report an error nor take
            // away the other target's entry, so the last raise still logs "a".
            EventManager.StopListening("Slots Ended", new Ear(log, "other").Hear);
            EventManager.TriggerEvent("Slots Ended");
        }, ["a"]),

        ["without a bus, listening and raising log the error and leaving is silent"] = new(false, log =>
        {
            var ear = new Ear(log, "a");
            // With no bus in the scene this call and the raise each log one error, which makes the
            // two expected lines; the stop after them adds none, so cleanup code may run after the
            // bus has gone.
            EventManager.StartListening("Slots Ended", ear.Hear);
            EventManager.TriggerEvent("Slots Ended");
            EventManager.StopListening("Slots Ended", ear.Hear);
        }, ["error " + EventManager.NoBusMessage, "error " + EventManager.NoBusMessage]),

        ["a window part hears only while shown, and leaves silently when its scene is torn down"] = new(true, log =>
        {
            var rt = Runtime.Current!;
            var scene = rt.Scenes.ActiveScene!;
            var window = scene.Add("Missions Window");
            window.AddComponent<WindowPart>().Log = log;
            EventManager.TriggerEvent("Daily Missions Opened");
            // Hiding the window disables its part, which unsubscribes, so the next raise adds
            // nothing and "window" appears only once.
            window.SetActive(false);
            EventManager.TriggerEvent("Daily Missions Opened");
            window.SetActive(true);
            // The scene holds both the bus and the subscribed window, so teardown may destroy the
            // bus first. An error or warning logged by the part's unsubscribing would show up as
            // an extra line.
            rt.Scenes.UnloadSceneAsync(scene);
            // The unload is asynchronous, so a frame has to run before HasBus is read.
            rt.Step(1f / 60f);
            log.Add(Inv($"bus known: {EventManager.HasBus}"));
        }, ["window", "bus known: False"]),
    };

    /// <summary>
    /// Hands only the names to xUnit, so each case is reported under its own name; Bus_rules
    /// fetches the delegate and the expected lines from the table.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Bus_rules(string name)
    {
        var c = Cases[name];
        using var host = new TestHost();
        host.Runtime.RethrowErrors = true;
        host.LoadScene(1, s =>
        {
            if (c.WithBus) s.Add("EventManager").AddComponent<EventManager>();
        });
        var log = new List<string>();
        void OnLine(LogLevel level, string line)
        {
            // Info lines are dropped. The rest get a prefix, which is how the case without a bus
            // can expect "error " followed by the message.
            if (level != LogLevel.Info) log.Add((level == LogLevel.Error ? "error " : "warn ") + line);
        }
        // Attached after the scene is loaded, so that setup output stays out of the log. The event
        // is static, so the handler must come off in the finally block even if the case throws, or
        // later tests would go on writing to this list.
        GameLog.LineWritten += OnLine;
        try
        {
            c.Run(log);
        }
        finally
        {
            GameLog.LineWritten -= OnLine;
        }
        Assert.Equal(c.Expected, log);
    }
}

/*
 * Checks when coroutines and delayed calls resume, both in frames and in their place within a
 * frame. Sequences are local iterators started on a component that owns them. The fixture then
 * steps frames while they write to a captured flag or log. To tell whether a resume came before or
 * after the frame's updates, a sequence compares the frame number kept by FrameNoter with the
 * current one.
 */
using System.Collections;
using PegFall.Engine.Timing;

namespace PegFall.Engine.Tests;

public class TimedSequenceTests
{
    /// <summary>Notes the frame it last updated in, so a sequence can tell whether the frame's updates ran yet.</summary>
    sealed class FrameNoter : Component
    {
        public long LastUpdateFrame = -1;
        protected internal override void OnUpdate() => LastUpdateFrame = Time.FrameCount;
    }

    /// <summary>
    /// Has no behaviour of its own: it is the owner that sequences and delayed calls are tied to,
    /// and that tests switch off or destroy.
    /// </summary>
    sealed class Host : Component { }

    static (EngineFixture Fx, Host Host, FrameNoter Noter) Make()
    {
        Host host = null!;
        FrameNoter noter = null!;
        var fx = new EngineFixture(s =>
        {
            host = s.Add("Host").AddComponent<Host>();
            noter = s.Add("Noter").AddComponent<FrameNoter>();
        });
        // One frame runs first, so the waits under test are counted from an engine already under
        // way. The caller has to dispose the fixture it gets back.
        fx.Frames(1);
        return (fx, host, noter);
    }

    /// <summary>
    /// Game time needs 60 frames divided by the scale: 30 at double speed, 120 at half speed, never
    /// at 0. Real time stays at 60 whatever the scale.
    /// </summary>
    public static TheoryData<float, bool, int?> Waits => new()
    {
        // time scale, real-time wait, frames until one second is over (null: never)
        { 1f, false, 60 },
        { 2f, false, 30 },
        { 0.5f, false, 120 },
        { 0f, false, null },
        { 2f, true, 60 },
        { 0f, true, 60 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void One_second_waits_follow_the_time_scale_only_in_game_time(float timeScale, bool realTime, int? expectedFrames)
    {
        var (fx, host, _) = Make();
        using var _fx = fx;
        Time.TimeScale = timeScale;
        var done = false;
        host.StartCoroutine(Seq());
        IEnumerator Seq()
        {
            yield return realTime ? Wait.RealSeconds(1f) : Wait.Seconds(1f);
            done = true;
        }

        // The 400 frames are well beyond the slowest finite case of 120, so a null means that the
        // wait was not merely slow.
        Assert.Equal(expectedFrames, fx.FramesUntil(() => done, max: 400));
    }

    /// <summary>Runs an action from its update once; it sits before the noter, so the frame's updates are not all done yet.</summary>
    sealed class UpdateStarter : Component
    {
        public Action? Once;
        protected internal override void OnUpdate()
        {
            // The field is cleared before the call, so the action runs once and may set a new one
            // for the next update without losing it.
            var a = Once;
            Once = null;
            a?.Invoke();
        }
    }

    [Fact]
    public void End_of_frame_resumes_after_all_of_this_frames_updates_and_next_frame_waits_one_frame()
    {
        UpdateStarter starter = null!;
        FrameNoter noter = null!;
        using var fx = new EngineFixture(s =>
        {
            // The starter has to be added before the noter. Its update then runs first, which is
            // why the "start" entry finds this frame's updates unfinished.
            starter = s.Add("Starter").AddComponent<UpdateStarter>();
            noter = s.Add("Noter").AddComponent<FrameNoter>();
        });
        var seen = new List<(string Wait, long Frame, bool UpdatesDone)>();
        long started = 0;
        starter.Once = () =>
        {
            started = Time.FrameCount;
            starter.StartCoroutine(Seq());
        };
        IEnumerator Seq()
        {
            // A coroutine runs up to its first yield inside StartCoroutine, so this entry is made
            // in the middle of the starter's update.
            seen.Add(("start", 0, noter.LastUpdateFrame == Time.FrameCount));
            yield return Wait.EndOfFrame;
            seen.Add(("end", Time.FrameCount - started, noter.LastUpdateFrame == Time.FrameCount));
            yield return null;
            seen.Add(("null", Time.FrameCount - started, noter.LastUpdateFrame == Time.FrameCount));
            yield return Wait.NextFrame;
            seen.Add(("next", Time.FrameCount - started, noter.LastUpdateFrame == Time.FrameCount));
        }

        fx.Frames(5);
        // The end-of-frame wait resumes in the starting frame (0) but after the noter's update.
        // Yielding null and Wait.NextFrame then each add exactly one frame, giving 1 and 2.
        Assert.Equal([("start", 0L, false), ("end", 0L, true), ("null", 1L, true), ("next", 2L, true)], seen);
    }

    [Fact]
    public void A_physics_step_wait_resumes_right_after_a_step_before_the_frames_updates_and_never_while_time_stands()
    {
        var (fx, host, noter) = Make();
        using var _fx = fx;
        var resumed = new List<(long Steps, bool UpdatedThisFrame)>();
        host.StartCoroutine(Seq());
        IEnumerator Seq()
        {
            for (var i = 0; i < 2; i++)
            {
                yield return Wait.PhysicsStep;
                // Keeps the step count together with whether the noter has already updated, so
                // that one entry shows both which step resumed the sequence and where in the
                // frame.
                resumed.Add((fx.Runtime.Coroutines.PhysicsSteps, noter.LastUpdateFrame == Time.FrameCount));
            }
        }

        Time.TimeScale = 0f;
        // The count is taken as a baseline because Make has already run a frame, so it need not
        // start from zero.
        var stepsBefore = fx.Runtime.Coroutines.PhysicsSteps;
        fx.Frames(10);
        Assert.Empty(resumed);

        Time.TimeScale = 1f;
        fx.Frames(2);
        // One resume for each step and never two in one. Both are false because physics steps come
        // before the frame's updates.
        Assert.Equal([(stepsBefore + 1, false), (stepsBefore + 2, false)], resumed);
    }

    [Fact]
    public void A_sequence_waits_for_nested_sequences_and_for_other_running_sequences()
    {
        var (fx, host, _) = Make();
        using var _fx = fx;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return Wait.Seconds(0.5f);
            log.Add("inner done");
        }
        // Runs to its first wait at once, so "inner" is logged before Outer starts. Outer waits on
        // this handle, not on a second run of Inner.
        var other = host.StartCoroutine(Inner());
        host.StartCoroutine(Outer());
        IEnumerator Outer()
        {
            yield return other;
            log.Add("after other");
            // A fresh Inner() is a new sequence, run from its beginning as part of Outer, which is
            // why "inner" appears a second time.
            yield return Inner();
            log.Add("after nested");
        }

        // Two half-second waits one after the other take about 60 frames, and the other ten leave
        // room for the hand-overs between sequences.
        fx.Frames(70);
        Assert.Equal(["inner", "inner done", "after other", "inner", "inner done", "after nested"], log);
    }

    public static TheoryData<string, int?> DelayedCallCases => new()
    {
        // what happens to the owner, before the one-second wait or half-way through it; frames until the call (null: never)
        { "nothing", 60 },
        { "cancelled", null },
        { "switched off and on", null },
        { "destroyed", null },
        { "time frozen", null },
        { "off before", null },
    };

    [Theory]
    [MemberData(nameof(DelayedCallCases))]
    public void A_delayed_call_comes_once_after_its_game_time_unless_cancelled_or_its_owner_goes_off(string happens, int? expectedFrame)
    {
        var (fx, host, _) = Make();
        using var _fx = fx;
        var calls = 0;
        // The call is asked for while its owner is off. Switching the owner on again straight away
        // must not bring it to life.
        if (happens == "off before") host.GameObject.SetActive(false);
        var call = fx.Runtime.Coroutines.After(host, 1f, () => calls++);
        if (happens == "off before") host.GameObject.SetActive(true);
        int? calledAt = null;
        for (var frame = 1; frame <= 200; frame++)
        {
            // Acts before the 30th frame is stepped, half-way through the 60-frame wait. Going off
            // and on again within this one moment still has to drop the call.
            if (frame == 30)
                switch (happens)
                {
                    case "cancelled": fx.Runtime.Coroutines.Cancel(call); break;
                    case "switched off and on": host.GameObject.SetActive(false); host.GameObject.SetActive(true); break;
                    case "destroyed": SceneObject.Destroy(host.GameObject); break;
                    case "time frozen": Time.TimeScale = 0f; break;
                }
            fx.Frames(1);
            // Keeps only the first frame in which a call was seen. The loop goes on to 200 so that
            // a repeat would still be counted in calls.
            if (calls > 0 && calledAt == null) calledAt = frame;
        }
        Assert.Equal(expectedFrame, calledAt);
        Assert.True(calls <= 1, $"called {calls} times");
    }

    [Fact]
    public void A_delayed_call_cancelled_by_the_one_before_it_in_the_same_frame_is_not_made()
    {
        var (fx, host, _) = Make();
        using var _fx = fx;
        var log = new List<string>();
        // Declared before the first callback, which captures the variable and not its value. By
        // the time the callback runs, the variable holds the handle assigned further down.
        DelayedCall second = default;
        fx.Runtime.Coroutines.After(host, 0.5f, () =>
        {
            log.Add("first");
            fx.Runtime.Coroutines.Cancel(second);
            // made from a call: waits for the next frame even though it is due at once
            fx.Runtime.Coroutines.After(host, 0f, () => log.Add("third"));
        });
        second = fx.Runtime.Coroutines.After(host, 0.5f, () => log.Add("second"));
        // Half a second is 30 frames, so both calls are due in this last one. The first cancels
        // the second just before its turn.
        fx.Frames(30);
        Assert.Equal(["first"], log);
        fx.Frames(1);
        Assert.Equal(["first", "third"], log);
    }

    [Fact]
    public void A_delayed_call_is_made_in_its_place_among_sequences_that_wait_as_long()
    {
        var (fx, host, _) = Make();
        using var _fx = fx;
        var log = new List<string>();
        // The bare name After means this local sequence; the delayed call in between goes through
        // Coroutines.After.
        IEnumerator After(string name)
        {
            yield return Wait.Seconds(1f);
            log.Add(name);
        }
        host.StartCoroutine(After("first"));
        fx.Runtime.Coroutines.After(host, 1f, () => log.Add("call"));
        host.StartCoroutine(After("last"));
        // All three fall due in the 60th frame, so only the order in which they were started can
        // decide the order of the log.
        fx.Frames(60);
        Assert.Equal(["first", "call", "last"], log);
    }
}

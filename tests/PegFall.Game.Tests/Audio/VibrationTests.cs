/*
 * Covers vibration in two halves. The first puts a recording vibrator into the device services and
 * checks which lengths are asked for, that the off switch holds, and what is logged on failure.
 * The second uses the desktop substitute, which shakes the camera, and follows the camera offset
 * frame by frame or queries the vibrator at chosen times.
 */
using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Rendering;
using PegFall.Game.Shell;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Audio;

public class VibrationTests
{
    sealed class RecordingVibrator : IVibrator
    {
        /// <summary>
        /// Set to make both Vibrate overloads throw, as a device without a vibrator service might.
        /// A failed call is not recorded.
        /// </summary>
        public bool Fail;
        public readonly List<string> Calls = new();

        public bool HasVibrator() => true;

        public void Vibrate(long milliseconds)
        {
            if (Fail) throw new InvalidOperationException("no vibrator service");
            Calls.Add($"{milliseconds}");
        }

        public void Vibrate(long[] pattern, int repeat)
        {
            if (Fail) throw new InvalidOperationException("no vibrator service");
            // A pattern is reduced to its length, its first two entries and the repeat index,
            // enough to recognise it without listing it all.
            Calls.Add($"pattern {pattern.Length} from {pattern[0]},{pattern[1]} repeat {repeat}");
        }

        public void Cancel() => Calls.Add("cancel");
    }

    public static TheoryData<string, Action, string> Kinds => new()
    {
        { "small", Vibration.SmallVibrate, "30" },
        { "medium", Vibration.MediumVibrate, "80" },
        { "big", Vibration.BigVibrate, "120" },
        { "long", Vibration.LongVibratePattern, "pattern 51 from 0,30 repeat -1" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_vibration_has_its_length_and_none_plays_while_vibration_is_off(string kind, Action vibrate, string expected)
    {
        using var f = new AudioFixture();
        var v = new RecordingVibrator();
        // Installed after the fixture has booted, so it is the one in use when the test vibrates.
        DeviceServices.Vibrator = v;
        vibrate();
        // The same call is made once on each side of this switch. Exactly one entry must remain,
        // which proves both the length and the silence.
        Vibration.vibrationOff = true;
        vibrate();
        Assert.True(v.Calls.SequenceEqual(new[] { expected }), $"{kind}: {string.Join(" | ", v.Calls)}");
    }

    /// <summary>
    /// No exception may escape for any kind. The small tick swallows it without a word, while the
    /// other two log one line.
    /// </summary>
    [Theory]
    [InlineData("small", false)]
    [InlineData("medium", true)]
    [InlineData("big", true)]
    public void A_failing_vibrator_is_logged_except_for_small_ticks(string kind, bool logged)
    {
        using var f = new AudioFixture();
        DeviceServices.Vibrator = new RecordingVibrator { Fail = true };
        var lines = new List<string>();
        // A named local function, so that the same delegate can be removed again in the finally
        // block; the event is static and would otherwise keep feeding this list.
        void Listen(LogLevel _, string line) => lines.Add(line);
        GameLog.LineWritten += Listen;
        try
        {
            (kind switch { "small" => (Action)Vibration.SmallVibrate, "medium" => Vibration.MediumVibrate, _ => Vibration.BigVibrate })();
        }
        finally
        {
            GameLog.LineWritten -= Listen;
        }
        Assert.Equal(logged ? new[] { "Can't Vibrate" } : Array.Empty<string>(), lines);
    }

    [Fact]
    public void On_the_desktop_a_vibration_shakes_the_camera_for_its_length_and_then_stops()
    {
        using var f = new AudioFixture();
        var cam = Camera.Main!;
        Vibration.MediumVibrate();
        var offsets = new List<Vector2>();
        // The medium buzz lasts 80 ms, so the first frames fall inside it. One visible offset is
        // enough, since a shake may pass near zero in any single frame.
        for (var i = 0; i < 4; i++)
        {
            f.Host.RunFrame();
            offsets.Add(cam.ShakeOffset);
        }
        Assert.Contains(offsets, o => o.Length() > 0.01f);
        Assert.All(offsets, o => Assert.True(o.Length() < 0.2f, $"shake too big: {o}"));
        // Longer than the 80 ms buzz, so the shake must have ended.
        f.Host.RunSeconds(0.1);
        Assert.True(cam.ShakeOffset.Length() < 1e-5f, $"still shaking: {cam.ShakeOffset}");
    }

    [Fact]
    public void The_desktop_shake_leaves_other_camera_offsets_alone_and_does_nothing_while_vibration_is_off()
    {
        using var f = new AudioFixture();
        var cam = Camera.Main!;
        // An offset set by someone else. The shake has to be added on top and taken off again, not
        // written over it or reset to zero.
        cam.ShakeOffset = new Vector2(1, 2);
        Vibration.vibrationOff = true;
        Vibration.BigVibrate();
        f.Host.RunFrames(3);
        Assert.Equal(new Vector2(1, 2), cam.ShakeOffset);

        Vibration.vibrationOff = false;
        Vibration.BigVibrate();
        f.Host.RunFrames(2);
        Assert.NotEqual(new Vector2(1, 2), cam.ShakeOffset);
        f.Host.RunSeconds(0.2);
        // Compared with a small tolerance because adding and removing the shake in floats need not
        // return the exact value.
        Assert.True((cam.ShakeOffset - new Vector2(1, 2)).Length() < 1e-5f, $"offset not restored: {cam.ShakeOffset}");
    }

    [Fact]
    public void A_desktop_pattern_shakes_only_in_its_buzz_spans()
    {
        using var f = new AudioFixture();
        var v = new DesktopVibrator();
        var start = Engine.Time.RealTime;
        // Entries alternate wait and buzz in milliseconds: wait 0, buzz 30, wait 400, buzz 50. The
        // buzzes run from 0 to 0.03 s and from 0.43 to 0.48 s, so the probes hit the first buzz,
        // the gap, the second buzz and the time after the end.
        v.Vibrate(new long[] { 0, 30, 400, 50 }, -1);
        Assert.True(v.IsShakingAt(start + 0.01));
        Assert.False(v.IsShakingAt(start + 0.2));
        Assert.True(v.IsShakingAt(start + 0.45));
        Assert.False(v.IsShakingAt(start + 0.5));
        v.Cancel();
        // This moment was inside the first buzz before; cancelling clears the whole pattern, not
        // just what is still to come.
        Assert.False(v.IsShakingAt(start + 0.01));
    }

    [Fact]
    public void A_repeating_desktop_pattern_is_cut_off()
    {
        var v = new DesktopVibrator();
        // Repeat index 0 starts the pattern over without end, so a limit has to stop it. One round
        // is 0.2 s, and the slack of 0.3 s leaves room for a round in progress at the limit.
        v.Vibrate(new long[] { 100, 100 }, 0);
        Assert.InRange(v.ShakeEnd, DesktopVibrator.MaxRepeatSeconds, DesktopVibrator.MaxRepeatSeconds + 0.3);
        // A repeating pattern whose only buzz has length zero never shakes, so it must give an end
        // of 0 and not loop towards the limit.
        v.Vibrate(new long[] { 100, 0 }, 0);
        Assert.Equal(0, v.ShakeEnd);
    }
}

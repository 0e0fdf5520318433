/*
 * Checks the number conversions behind the sound output, the opening of the device and the limiter
 * on one-shot sounds. The limiter is handed its times as plain numbers, so no test has to wait.
 */
using PegFall.Desktop.Audio;

namespace PegFall.Desktop.Tests.Audio;

public class MonoGameAudioOutputTests
{
    /// <summary>
    /// Samples beyond 1 or -1 are held there. Full scale is 32767 both ways, so -1 gives 0x8001,
    /// and 0.5 gives 16383.5, rounded to 0x4000.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 0xFF, 0x7F)]
    [InlineData(-1f, 0x01, 0x80)]
    [InlineData(2f, 0xFF, 0x7F)]
    [InlineData(-3f, 0x01, 0x80)]
    [InlineData(0.5f, 0x00, 0x40)]
    public void Samples_become_little_endian_16_bit(float sample, int low, int high) =>
        Assert.Equal(new[] { (byte)low, (byte)high }, MonoGameAudioOutput.ToPcm16(new[] { sample }));

    /// <summary>
    /// Octaves are the base-2 logarithm, held between -1 and 1; rates of zero or less have none and
    /// give -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(1.5f, 0.585f)]
    [InlineData(4f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(-2f, -1f)]
    public void A_playback_rate_becomes_octaves_within_the_device_range(float rate, float octaves) =>
        Assert.Equal(octaves, MonoGameAudioOutput.ToOctaves(rate), 3);

    [Fact]
    public void Opening_the_sound_device_gives_an_output_or_a_reason_but_never_throws()
    {
        var output = MonoGameAudioOutput.TryOpen(out var reason);
        using (output)
        {
            // Exactly one of the two is set, so the test also passes on a machine without sound.
            Assert.True(output != null ^ reason != null, $"output {output != null}, reason {reason}");
        }
    }

    [Fact]
    public void A_burst_of_one_shots_is_thinned_to_the_limit_and_the_limit_frees_up_with_time()
    {
        var limiter = new ShotLimiter(3, 100);
        var first = Enumerable.Range(0, 5).Select(_ => limiter.Take(1000)).ToArray();
        Assert.Equal(new[] { true, true, true, false, false }, first);
        // A refused shot must not use up the limit, or fewer than three would pass at 1100.
        Assert.False(limiter.Take(1099));
        Assert.True(limiter.Take(1100));
        Assert.True(limiter.Take(1100));
        Assert.True(limiter.Take(1100));
        Assert.False(limiter.Take(1150));
    }
}

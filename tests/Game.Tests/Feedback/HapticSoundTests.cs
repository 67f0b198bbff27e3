/*
 * Checks the audio samples synthesized from haptic patterns: length, loudness, faded ends and
 * silence between bursts. Each test takes a preset's shape, passes it to HapticSound.Synthesize
 * and measures the samples with Peak.
 */
using Desktop.Haptics;
using Engine.Haptics;

namespace Game.Tests.Feedback;

public sealed class HapticSoundTests
{
    private const int Rate = HapticSound.SampleRate;

    private static short Peak(ReadOnlySpan<short> samples)
    {
        // Widened to int because Math.Abs on a short throws for -32768, which has no positive
        // counterpart.
        int peak = 0;
        foreach (short s in samples)
        {
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        return (short)peak;
    }

    [Theory]
    [InlineData(HapticPreset.Selection)]
    [InlineData(HapticPreset.LightImpact)]
    [InlineData(HapticPreset.HeavyImpact)]
    [InlineData(HapticPreset.SoftImpact)]
    [InlineData(HapticPreset.Failure)]
    public void The_sound_lasts_as_long_as_the_pattern_and_is_as_loud_as_its_strongest_burst(HapticPreset preset)
    {
        var shape = HapticShape.Of(preset)!;

        short[] samples = HapticSound.Synthesize(shape);

        Assert.Equal((int)MathF.Ceiling(shape.Duration * Rate), samples.Length);
        // A pattern with peak amplitude 1 should reach 0.8 of 32767, about 26214.
        float expectedPeak = shape.PeakAmplitude * 0.8f * short.MaxValue;
        Assert.InRange(Peak(samples), expectedPeak * 0.97f, expectedPeak * 1.001f);
        Assert.InRange(Math.Abs((int)samples[0]), 0, 400);     // faded in: no click
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 400);    // and out
    }

    [Fact]
    public void A_pattern_of_several_bursts_is_silent_between_them()
    {
        var shape = HapticShape.Of(HapticPreset.Success)!;
        var first = shape.Pulses[0];
        var second = shape.Pulses[1];

        short[] samples = HapticSound.Synthesize(shape);

        // Ceiling, truncation and one extra sample at each end keep the window strictly inside the
        // gap, clear of either burst's edge.
        int gapFrom = (int)MathF.Ceiling(first.End * Rate) + 1;
        int gapTo = (int)(second.Start * Rate) - 1;
        // Rate / 100 is ten milliseconds of samples, so the silence check cannot pass on an empty
        // or tiny window.
        Assert.True(gapTo - gapFrom > Rate / 100);
        Assert.Equal(0, Peak(samples.AsSpan(gapFrom, gapTo - gapFrom)));
        Assert.True(Peak(samples.AsSpan((int)(second.Start * Rate))) > Peak(samples.AsSpan(0, gapFrom)));
    }

    [Fact]
    public void No_pattern_is_no_sound() => Assert.Empty(HapticSound.Synthesize(HapticShape.Of(HapticPreset.None)!));
}

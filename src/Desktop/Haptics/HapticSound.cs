using Engine.Haptics;

namespace Desktop.Haptics;

/// <summary>
/// The sound that stands in for a haptic pattern on a desktop: each burst of the pattern is a short buzz at the
/// pattern's frequency, as long and as loud as the burst, with a few milliseconds of fade in and out so it clicks
/// no more than a real actuator.
/// </summary>
public static class HapticSound
{
    public const int SampleRate = 44100;

    private const float FadeSeconds = 0.003f;
    private const float FullScale = 0.8f * short.MaxValue;

    /// <summary>16-bit mono samples of the pattern at <see cref="SampleRate"/>; empty for a pattern that is not felt.</summary>
    public static short[] Synthesize(HapticShape shape, int sampleRate = SampleRate)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!shape.IsFelt)
        {
            return [];
        }

        var samples = new short[(int)MathF.Ceiling(shape.Duration * sampleRate)];
        foreach (var pulse in shape.Pulses)
        {
            int first = (int)(pulse.Start * sampleRate);
            int count = Math.Min((int)MathF.Round(pulse.Length * sampleRate), samples.Length - first);
            float fade = Math.Min(FadeSeconds, pulse.Length / 2f);
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)sampleRate;
                float envelope = Math.Min(1f, Math.Min(t, pulse.Length - t) / fade);
                float wave = MathF.Sin(2f * MathF.PI * shape.Frequency * t);
                samples[first + i] = (short)Math.Clamp(wave * envelope * pulse.Amplitude * FullScale, short.MinValue, short.MaxValue);
            }
        }

        return samples;
    }
}

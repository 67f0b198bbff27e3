namespace Engine.Audio;

/// <summary>
/// The arithmetic of the mix: adding one source into a block (resampled by its pitch with linear interpolation,
/// its gain ramped from the last block's to this one's), and bringing the sum back under full scale with a soft
/// knee instead of a hard clip. Deterministic: the same sources and gains give the same samples.
/// </summary>
internal static class SoundMixer
{
    // Below this the sum passes unchanged; above it peaks are rounded off towards 1.
    private const float Knee = 0.8f;

    /// <summary>
    /// Adds <paramref name="source"/> into <paramref name="block"/> at a gain moving from its last one to
    /// <paramref name="targetGain"/>, and advances it. A clip that does not loop stops at its end.
    /// </summary>
    public static void Add(Span<float> block, SoundSource source, float targetGain)
    {
        var data = source.Clip.Data;
        int length = data.Length;
        bool loops = source.Clip.Loops;
        double position = source.Position;
        double step = source.Pitch;
        float gain = float.IsNaN(source.MixedGain) ? targetGain : source.MixedGain;
        float gainStep = block.Length > 0 ? (targetGain - gain) / block.Length : 0f;

        if (gain == 0f && targetGain == 0f)
        {
            // Silent through the whole block: only time passes.
            Skip(source, block.Length);
            source.MixedGain = 0f;
            return;
        }

        for (int i = 0; i < block.Length; i++)
        {
            int index = (int)position;
            float frac = (float)(position - index);
            float s0 = data[index];
            float s1 = index + 1 < length ? data[index + 1] : loops ? data[0] : 0f;
            gain += gainStep;
            block[i] += (s0 + (s1 - s0) * frac) * gain;
            position += step;
            if (position >= length)
            {
                if (!loops)
                {
                    source.Halt();
                    source.Position = length;
                    return;
                }

                position -= length;
            }
        }

        source.Position = position;
        source.MixedGain = targetGain;
    }

    /// <summary>Moves a source on by <paramref name="samples"/> without sounding it.</summary>
    public static void Skip(SoundSource source, int samples)
    {
        int length = source.Clip.Length;
        double position = source.Position + samples * (double)source.Pitch;
        if (position >= length)
        {
            if (!source.Clip.Loops)
            {
                source.Halt();
                source.Position = length;
                return;
            }

            position %= length;
        }

        source.Position = position;
    }

    /// <summary>Keeps every sample within -1..1: unchanged up to the knee, then bent smoothly towards full scale.</summary>
    public static void Limit(Span<float> block)
    {
        const float room = 1f - Knee;
        for (int i = 0; i < block.Length; i++)
        {
            float x = block[i];
            float magnitude = MathF.Abs(x);
            if (magnitude > Knee)
            {
                float over = (magnitude - Knee) / room;
                float bent = Knee + room * (over / (1f + over));
                block[i] = x < 0f ? -bent : bent;
            }
        }
    }
}

namespace Engine.Audio;

/// <summary>
/// Building blocks for sounds made in code: notes of a wave shape with an attack, a decay and a release and a
/// glide in pitch, filtered noise, simple filters. Everything writes into a buffer at
/// <see cref="AudioSystem.SampleRate"/>; with <c>wrap</c> what runs past the end comes in again at the start, so a
/// loop's last notes ring into its first without a seam. Noise comes from a seed of its own, never from the game's
/// random generator, so making a sound never changes a run.
/// </summary>
public static class Synth
{
    private const double Rate = AudioSystem.SampleRate;

    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public static float[] Buffer(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        return new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
    }

    /// <summary>
    /// Adds a note: <paramref name="frequency"/> gliding (exponentially) to <paramref name="frequencyEnd"/> when that
    /// is above 0; a linear attack, an exponential decay with time constant <paramref name="decay"/> (0: none) and a
    /// linear release over the last <paramref name="release"/> seconds.
    /// </summary>
    public static void AddNote(
        float[] buffer,
        double start,
        double duration,
        double frequency,
        float amplitude,
        SynthWave wave,
        double attack = 0.005,
        double decay = 0,
        double release = 0.02,
        double frequencyEnd = 0,
        bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int first = (int)Math.Round(start * Rate);
        int count = (int)Math.Round(duration * Rate);
        double endFrequency = frequencyEnd > 0 ? frequencyEnd : frequency;

        // The glide and the decay are products of a constant per-sample factor: no power or exponential per sample.
        double dt = frequency / Rate;
        double glide = count > 0 && endFrequency != frequency ? Math.Pow(endFrequency / frequency, 1.0 / count) : 1;
        double decayed = 1;
        double decayStep = decay > 0 ? Math.Exp(-1 / (decay * Rate)) : 1;
        int attackSamples = (int)(attack * Rate);
        int releaseSamples = (int)(release * Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double env = decayed;
            if (i < attackSamples)
            {
                env *= i / (double)attackSamples;
            }

            int left = count - i;
            if (left < releaseSamples)
            {
                env *= left / (double)releaseSamples;
            }

            Put(buffer, first + i, (float)(Wave(wave, phase, dt) * env * amplitude), wrap);
            phase += dt;
            if (phase >= 1)
            {
                phase -= 1;
            }

            dt *= glide;
            decayed *= decayStep;
        }
    }

    /// <summary>
    /// Adds noise shaped by the same envelope as a note, band-limited between <paramref name="lowCut"/> and
    /// <paramref name="highCut"/> hertz (0: no limit on that side) by gentle one-pole filters.
    /// </summary>
    public static void AddNoise(
        float[] buffer,
        double start,
        double duration,
        float amplitude,
        uint seed,
        double lowCut = 0,
        double highCut = 0,
        double attack = 0.002,
        double decay = 0,
        double release = 0.02,
        bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int first = (int)Math.Round(start * Rate);
        int count = (int)Math.Round(duration * Rate);
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        double low = 0, high = 0, previous = 0;
        double lowAlpha = highCut > 0 ? OnePole(highCut) : 1;
        double highAlpha = lowCut > 0 ? Math.Exp(-2 * Math.PI * lowCut / Rate) : 0;
        for (int i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            double white = state / (double)uint.MaxValue * 2 - 1;
            low += (white - low) * lowAlpha;
            high = highAlpha * (high + low - previous);
            previous = low;
            double s = lowCut > 0 ? high : low;
            double env = Envelope(i / Rate, duration, attack, decay, release);
            Put(buffer, first + i, (float)(s * env * amplitude), wrap);
        }
    }

    /// <summary>
    /// A one-pole low-pass over the whole buffer. With <paramref name="circular"/> it runs over the buffer twice and
    /// keeps the second pass, so the filter's state at the start is the one the end left: a loop stays seamless.
    /// </summary>
    public static void LowPass(float[] buffer, double cutoff, bool circular = false)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        double alpha = OnePole(cutoff);
        double y = 0;
        if (circular)
        {
            foreach (float x in buffer)
            {
                y += (x - y) * alpha;
            }
        }

        for (int i = 0; i < buffer.Length; i++)
        {
            y += (buffer[i] - y) * alpha;
            buffer[i] = (float)y;
        }
    }

    /// <summary>Multiplies the whole buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        float max = 0f;
        foreach (float x in buffer)
        {
            max = Math.Max(max, Math.Abs(x));
        }

        if (max <= 0f)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= k;
        }
    }

    /// <summary>The frequency of a note: 69 is A4 at 440 Hz, one step a semitone.</summary>
    public static double NoteFrequency(int midiNote) => 440.0 * Math.Pow(2, (midiNote - 69) / 12.0);

    private static double Envelope(double t, double duration, double attack, double decay, double release)
    {
        double env = attack > 0 && t < attack ? t / attack : 1;
        if (decay > 0)
        {
            env *= Math.Exp(-t / decay);
        }

        double left = duration - t;
        if (release > 0 && left < release)
        {
            env *= Math.Max(0, left / release);
        }

        return env;
    }

    // Band-limited edges (a polynomial correction around each jump) keep high notes from folding back as noise.
    private static double Wave(SynthWave wave, double phase, double dt) => wave switch
    {
        SynthWave.Sine => Math.Sin(2 * Math.PI * phase),
        SynthWave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
        SynthWave.Square => (phase < 0.5 ? 1 : -1) + Blep(phase, dt) - Blep((phase + 0.5) % 1, dt),
        _ => 2 * phase - 1 - Blep(phase, dt),
    };

    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }

    private static double OnePole(double cutoff) => 1 - Math.Exp(-2 * Math.PI * Math.Max(1, cutoff) / Rate);

    private static void Put(float[] buffer, int index, float value, bool wrap)
    {
        if (wrap)
        {
            index %= buffer.Length;
        }
        else if (index >= buffer.Length)
        {
            return;
        }

        if (index >= 0)
        {
            buffer[index] += value;
        }
    }
}

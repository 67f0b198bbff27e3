namespace Engine.Haptics;

/// <summary>
/// What a preset feels like: its bursts and the buzz frequency of the actuator (or of the sound that stands in for
/// it on the desktop). Impacts are one burst whose length and strength grow from light to heavy; rigid is short and
/// sharp, soft long and dull; the notifications are two or three bursts.
/// </summary>
public sealed class HapticShape
{
    private static readonly HapticShape[] s_shapes =
    [
        new(HapticPreset.Selection, 320f, [new(0f, 0.010f, 0.30f)]),
        new(HapticPreset.Success, 260f, [new(0f, 0.035f, 0.55f), new(0.090f, 0.045f, 0.85f)]),
        new(HapticPreset.Warning, 220f, [new(0f, 0.045f, 0.85f), new(0.110f, 0.035f, 0.55f)]),
        new(HapticPreset.Failure, 180f, [new(0f, 0.040f, 0.75f), new(0.080f, 0.040f, 0.75f), new(0.160f, 0.060f, 0.95f)]),
        new(HapticPreset.LightImpact, 280f, [new(0f, 0.018f, 0.40f)]),
        new(HapticPreset.MediumImpact, 230f, [new(0f, 0.026f, 0.65f)]),
        new(HapticPreset.HeavyImpact, 170f, [new(0f, 0.040f, 1.00f)]),
        new(HapticPreset.RigidImpact, 360f, [new(0f, 0.012f, 0.90f)]),
        new(HapticPreset.SoftImpact, 140f, [new(0f, 0.050f, 0.45f)]),
        new(HapticPreset.None, 0f, []),
    ];

    private readonly HapticPulse[] _pulses;

    private HapticShape(HapticPreset preset, float frequency, HapticPulse[] pulses)
    {
        Preset = preset;
        Frequency = frequency;
        _pulses = pulses;
        foreach (var p in pulses)
        {
            Duration = Math.Max(Duration, p.End);
            PeakAmplitude = Math.Max(PeakAmplitude, p.Amplitude);
        }
    }

    public HapticPreset Preset { get; }

    /// <summary>Buzz frequency in hertz (0 for <see cref="HapticPreset.None"/>).</summary>
    public float Frequency { get; }

    public ReadOnlySpan<HapticPulse> Pulses => _pulses;

    /// <summary>Seconds from the first burst's start to the last burst's end.</summary>
    public float Duration { get; }

    public float PeakAmplitude { get; }

    /// <summary>True when the pattern makes the device move at all.</summary>
    public bool IsFelt => _pulses.Length > 0;

    /// <summary>The shape of a preset, or null for a number that is no preset (bad data).</summary>
    public static HapticShape? Of(HapticPreset preset) =>
        (uint)preset < (uint)s_shapes.Length ? s_shapes[(int)preset] : null;
}

namespace Engine.Haptics;

/// <summary>One burst of a pattern: when it starts, how long it lasts (seconds) and how strong it is (0..1).</summary>
public readonly record struct HapticPulse(float Start, float Length, float Amplitude)
{
    public float End => Start + Length;
}

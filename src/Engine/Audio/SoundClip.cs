namespace Engine.Audio;

/// <summary>
/// A sound the game made: mono samples at <see cref="AudioSystem.SampleRate"/>, from -1 to 1. A looping clip is
/// played end to start without a seam, so its last sample must lead into its first.
/// </summary>
public sealed class SoundClip
{
    private readonly float[] _samples;

    public SoundClip(string name, float[] samples, bool loops = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0)
        {
            throw new ArgumentException($"the clip '{name}' has no samples", nameof(samples));
        }

        Name = name;
        _samples = samples;
        Loops = loops;
    }

    public string Name { get; }

    public bool Loops { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int Length => _samples.Length;

    public float Seconds => _samples.Length / (float)AudioSystem.SampleRate;

    internal float[] Data => _samples;

    public override string ToString() => Name;
}

namespace Engine.Audio;

/// <summary>
/// A sound that plays for as long as its owner wants, at a loudness and pitch the owner changes as it goes (the
/// car's engine, its tyres, the music). Made by <see cref="AudioSystem.CreateSource"/>; the owner removes it when
/// it goes. Changes take effect in the next mixed block and are ramped across it, so they never click.
/// </summary>
public sealed class SoundSource
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 8f;

    private float _volume = 1f;
    private float _pitch = 1f;

    internal SoundSource(SoundClip clip, SoundBus bus, bool oneShot)
    {
        Clip = clip;
        Bus = bus;
        IsOneShot = oneShot;
    }

    public SoundClip Clip { get; private set; }

    public SoundBus Bus { get; private set; }

    /// <summary>0..1 before the player's volumes; anything else (NaN too) is brought into that range.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 2 is an octave up and twice as fast. Kept within <see cref="MinPitch"/>..<see cref="MaxPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    /// <summary>Whether it sounds (a looping clip until stopped, another until its end).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Where in the clip it is, in samples.</summary>
    public double Position { get; internal set; }

    internal bool IsOneShot { get; }

    /// <summary>The gain the last block ended on: the next block ramps from it (NaN: start at the target).</summary>
    internal float MixedGain { get; set; }

    /// <summary>A fade the audio system applies on top of the volume (music changing, a cut); 1 is none.</summary>
    internal float Fade { get; set; } = 1f;

    /// <summary>Set when the source is to fall silent over the next block and then stop (a cut without a click).</summary>
    internal bool Stopping { get; set; }

    internal bool Removed { get; set; }

    /// <summary>Starts it from the beginning of the clip, or goes on if it already plays.</summary>
    public void Play()
    {
        if (IsPlaying && !Stopping)
        {
            return;
        }

        if (!IsPlaying)
        {
            Position = 0;
            MixedGain = 0f;
        }

        Stopping = false;
        IsPlaying = !Removed;
    }

    /// <summary>Falls silent over the next few milliseconds and stops.</summary>
    public void Stop()
    {
        if (IsPlaying)
        {
            Stopping = true;
        }
    }

    /// <summary>Reuses a one-shot voice for a new sound.</summary>
    internal void Restart(SoundClip clip, SoundBus bus, float volume, float pitch)
    {
        Clip = clip;
        Bus = bus;
        Volume = volume;
        Pitch = pitch;
        Fade = 1f;
        Position = 0;

        // A one-shot starts at its full gain: its clip has its own attack, and a ramp would blunt a click.
        MixedGain = float.NaN;
        Stopping = false;
        IsPlaying = true;
    }

    internal void Halt()
    {
        IsPlaying = false;
        Stopping = false;
        MixedGain = 0f;
    }
}

namespace Engine.Audio;

/// <summary>The shapes of wave a synthesised note can have.</summary>
public enum SynthWave
{
    Sine,
    Triangle,

    /// <summary>Odd harmonics: hollow and buzzy.</summary>
    Square,

    /// <summary>Every harmonic: bright, like a reed or a motor.</summary>
    Saw,
}

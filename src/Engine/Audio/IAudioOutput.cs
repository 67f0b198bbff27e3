namespace Engine.Audio;

/// <summary>
/// Where the mix goes: a sound device, a WAV file. Every frame it is handed the samples that frame's real time
/// is worth (mono, <see cref="AudioSystem.SampleRate"/>, -1..1), on the main thread, at the end of the frame.
/// </summary>
public interface IAudioOutput
{
    void Write(ReadOnlySpan<float> samples);
}

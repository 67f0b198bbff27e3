namespace Engine.Audio;

/// <summary>A one-shot sound that was asked for: the frame and unscaled time, the clip, its bus, volume and pitch.</summary>
public readonly record struct PlayedSound(int Frame, double Time, string Clip, SoundBus Bus, float Volume, float Pitch);

namespace Engine.Haptics;

/// <summary>A pattern that was played: the frame and unscaled time of the request, the preset and its intensity.</summary>
public readonly record struct PlayedHaptic(int Frame, double Time, HapticPreset Preset, float Intensity, float Duration);

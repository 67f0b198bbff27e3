using Engine.Core;

namespace Engine.Haptics;

/// <summary>A feedback entry that plays one preset pattern through the world's haptics library.</summary>
public sealed class HapticFeedback : Feedback
{
    [SerializeField] internal HapticPreset _preset = HapticPreset.Selection;

    /// <summary>The pattern the next play produces; set it before playing to choose the pattern of that play.</summary>
    public HapticPreset Preset
    {
        get => _preset;
        set => _preset = value;
    }

    protected override void Play(float intensity) => World.Haptics.Play(_preset, intensity);
}

namespace Engine.Haptics;

/// <summary>
/// The preset patterns the haptics library can play. The numbers are the game's haptic pattern numbers, so a
/// pattern stored as an integer in the data plays as the same preset here.
/// </summary>
public enum HapticPreset
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,

    /// <summary>No vibration at all; playing it plays nothing.</summary>
    None = 9,
}

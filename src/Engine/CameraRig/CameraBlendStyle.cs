namespace Engine.CameraRig;

/// <summary>How a blend between two cameras runs over its time. Data stores the names.</summary>
public enum CameraBlendStyle
{
    /// <summary>No blend: the new camera at once.</summary>
    Cut = 0,

    /// <summary>Slow at both ends (smoothstep).</summary>
    EaseInOut = 1,

    /// <summary>Slow start, quick end (t²).</summary>
    EaseIn = 2,

    /// <summary>Quick start, slow end (1 - (1 - t)²).</summary>
    EaseOut = 3,

    /// <summary>Very slow start (t³).</summary>
    HardIn = 4,

    /// <summary>Very slow end (1 - (1 - t)³).</summary>
    HardOut = 5,

    /// <summary>Even speed.</summary>
    Linear = 6,

    /// <summary>The blend's own curve, from time 0 to 1 onto weight 0 to 1.</summary>
    Custom = 7,
}

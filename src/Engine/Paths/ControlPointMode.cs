namespace Engine.Paths;

/// <summary>How the control points between anchors are chosen.</summary>
public enum ControlPointMode
{
    /// <summary>Set from the neighbouring anchors so the curve runs smoothly through every anchor.</summary>
    Automatic = 0,

    /// <summary>Placed by hand; segments without a usable pair fall back to the automatic ones.</summary>
    Free = 1,
}

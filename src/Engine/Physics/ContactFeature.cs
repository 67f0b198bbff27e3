namespace Engine.Physics;

/// <summary>What part of a shape a contact touches; decides which contacts may hide others.</summary>
internal enum ContactFeature
{
    /// <summary>A flat face: a plane, a box side, the inside of a triangle or of an edge segment.</summary>
    Face,

    /// <summary>An edge or corner: a box edge, a triangle edge or vertex, a segment's end.</summary>
    Edge,

    /// <summary>A round surface (a sphere): neither hides nor is hidden.</summary>
    Smooth,
}

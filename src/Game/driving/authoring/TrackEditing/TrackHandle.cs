using System.Numerics;

namespace _Project.TrackEditing;

/// <summary>
/// A point the editor lets the designer drag: an anchor of the track path (<see cref="Builder"/> null), or an
/// anchor child of a <see cref="TrackBuilder"/>'s parent. <see cref="Position"/> is where it is drawn, in world space.
/// </summary>
public readonly record struct TrackHandle(TrackBuilder? Builder, int Index, Vector3 Position)
{
    public bool IsPathAnchor => Builder is null;
}

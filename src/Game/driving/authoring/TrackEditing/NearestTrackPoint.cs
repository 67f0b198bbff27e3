using System.Numerics;

namespace _Project.TrackEditing;

/// <summary>
/// The point of the track path nearest to a place seen from above: on segment <see cref="Segment"/> (from anchor
/// <see cref="Segment"/> to the next one), at world point <see cref="Point"/>, <see cref="Distance"/> away across
/// the ground.
/// </summary>
public readonly record struct NearestTrackPoint(int Segment, Vector3 Point, float Distance);

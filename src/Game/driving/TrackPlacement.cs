using System.Numerics;
using Engine.Core;
using Engine.Paths;

namespace _Project;

/// <summary>
/// Stands this object on the level's track: <see cref="distance"/> units along it ahead of the track point nearest
/// to <see cref="from"/> (the car's start), <see cref="side"/> units to the right of the centre line, turned to
/// face along it. A gate or a roadside prop set up once then stands in the same place of every track it is copied
/// to (the generated levels copy level 1's objects), and stays on the road when a designer moves the anchors.
/// Placed when the object wakes, before the first physics step, so a trigger never overlaps anything where it
/// stood in the file.
/// </summary>
public sealed class TrackPlacement : Component
{
    /// <summary>Where distances are counted from; the car, so that distance 0 is its start.</summary>
    public Transform? from;

    /// <summary>Units along the track in its direction of travel (it wraps round a closed track).</summary>
    public float distance;

    /// <summary>Units across the track, positive to the right of the direction of travel.</summary>
    public float side;

    protected override void Awake()
    {
        var path = FindObjectOfType<PathCreator>();
        if (!SettingsCheck.Require(this, path, "path (a PathCreator in the loaded scenes)", "the object stays where the file put it") ||
            !SettingsCheck.Require(this, from, nameof(from), "the object stays where the file put it"))
        {
            return;
        }

        var track = path.Path;
        float along = track.GetClosestDistanceAlongPath(from.Position) + distance;
        var rotation = track.GetRotationAtDistance(along);
        var right = MathUtil.Rotate(rotation, Vector3.UnitX);
        Transform.Position = track.GetPointAtDistance(along) + right * side;
        Transform.Rotation = rotation;
    }
}

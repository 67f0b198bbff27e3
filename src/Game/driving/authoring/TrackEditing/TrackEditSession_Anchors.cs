using System.Globalization;
using System.Numerics;

namespace _Project.TrackEditing;

// The handles: moving any anchor, and adding and removing the path's own.
public sealed partial class TrackEditSession
{
    /// <summary>Fills <paramref name="into"/> with every draggable point: the path's anchors first, then the builders'.</summary>
    public void CollectHandles(List<TrackHandle> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < AnchorCount; i++)
        {
            into.Add(new TrackHandle(null, i, AnchorPosition(i)));
        }

        foreach (var builder in _builders)
        {
            var parent = builder.trackParent!;
            for (int i = 0; i < parent.ChildCount; i++)
            {
                into.Add(new TrackHandle(builder, i, parent.GetChild(i).Position));
            }
        }
    }

    /// <summary>Where anchor <paramref name="index"/> of the path lies in the world (on the path's plane).</summary>
    public Vector3 AnchorPosition(int index)
    {
        var bezier = Path.BezierPath;
        return Path.Transform.TransformPoint(bezier.Flatten(bezier.Anchors[index]));
    }

    /// <summary>
    /// Moves a handle across the ground to above or below <paramref name="world"/>: its height stays, its other two
    /// coordinates snap to the grid. False when it did not move (same grid point, or no such handle).
    /// </summary>
    public bool MoveHandle(TrackHandle handle, Vector3 world)
    {
        if (handle.Builder is null)
        {
            return MoveAnchor(handle.Index, world);
        }

        var parent = handle.Builder.trackParent;
        if (!_builders.Contains(handle.Builder) || parent is null || handle.Index < 0 || handle.Index >= parent.ChildCount)
        {
            return false;
        }

        var anchor = parent.GetChild(handle.Index);
        var old = anchor.LocalPosition;
        var target = SnapAcross(parent.InverseTransformPoint(world), old.Y);
        if (target == old)
        {
            return false;
        }

        anchor.LocalPosition = target;
        _movedBuilderAnchors.Add(anchor);
        return true;
    }

    /// <summary>Moves anchor <paramref name="index"/> of the path (see <see cref="MoveHandle"/>).</summary>
    public bool MoveAnchor(int index, Vector3 world)
    {
        if (index < 0 || index >= AnchorCount)
        {
            return false;
        }

        var old = Path.BezierPath.Anchors[index];
        var target = SnapAcross(Path.Transform.InverseTransformPoint(world), old.Y);
        if (target == old)
        {
            return false;
        }

        Path.SetAnchor(index, target);
        _pathChanged = true;
        return true;
    }

    /// <summary>
    /// Adds an anchor at the point of the path nearest to <paramref name="near"/>, between the two anchors of that
    /// segment (a path without segments yet gets it at the end, at <paramref name="near"/> itself). False with the
    /// reason when another anchor is nearer than <see cref="MinimumAnchorSpacing"/>.
    /// </summary>
    public bool TryInsertAnchor(Vector3 near, out int index, out string message)
    {
        var bezier = Path.BezierPath;
        Vector3 local;
        if (bezier.NumSegments == 0)
        {
            index = bezier.NumAnchors;
            local = SnapAcross(Path.Transform.InverseTransformPoint(near), 0f);
        }
        else if (FindNearestTrackPoint(near) is { } nearest)
        {
            index = nearest.Segment + 1;
            var onPath = Path.Transform.InverseTransformPoint(nearest.Point);
            local = SnapAcross(onPath, onPath.Y);
        }
        else
        {
            index = -1;
            message = "the path has anchors that are not numbers; fix them in the scene file first";
            return false;
        }

        var at = Path.Transform.TransformPoint(bezier.Flatten(local));
        for (int i = 0; i < bezier.NumAnchors; i++)
        {
            if (GroundDistance(AnchorPosition(i), new Vector2(at.X, at.Z)) < MinimumAnchorSpacing)
            {
                message = string.Create(CultureInfo.InvariantCulture,
                    $"not added: anchor {i} is there already (anchors need {MinimumAnchorSpacing} m between them)");
                index = -1;
                return false;
            }
        }

        Path.InsertAnchor(index, local);
        _pathChanged = true;
        message = string.Create(CultureInfo.InvariantCulture, $"added anchor {index} ({AnchorCount} anchors)");
        return true;
    }

    /// <summary>Removes anchor <paramref name="index"/>; false with the reason when the path would have too few.</summary>
    public bool TryRemoveAnchor(int index, out string message)
    {
        int count = AnchorCount;
        if (index < 0 || index >= count)
        {
            message = string.Create(CultureInfo.InvariantCulture, $"there is no anchor {index}");
            return false;
        }

        if (count <= MinimumAnchors)
        {
            message = string.Create(CultureInfo.InvariantCulture,
                $"cannot remove: {(Path.BezierPath.IsClosed ? "a closed track" : "a track")} needs at least {MinimumAnchors} anchors " +
                $"and '{Path.GameObject.Name}' has {count}");
            return false;
        }

        Path.RemoveAnchor(index);
        _pathChanged = true;
        message = string.Create(CultureInfo.InvariantCulture, $"removed anchor {index} ({AnchorCount} anchors)");
        return true;
    }
}

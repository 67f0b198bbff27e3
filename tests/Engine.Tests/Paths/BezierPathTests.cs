/*
 * Tests the control points of a Bezier path: where automatic handles lie, and which handles
 * survive when anchors are moved, inserted, removed or added after one was placed by hand. Setting
 * any control point switches the path to Free mode, in which handles are kept instead of being
 * worked out again. Most tests therefore make that call first, take a copy of the handles, change
 * the path and compare the two lists. The last test checks that a flat path space also flattens
 * the vertices built from the path.
 */
using System.Numerics;
using Engine.Paths;

namespace Engine.Tests.Paths;

public sealed class BezierPathTests
{
    private static readonly Vector3[] Corners =
    {
        new(0, 0, 0), new(10, 0, 0), new(12, 0, 8), new(4, 0, 12), new(-3, 0, 6),
    };

    /// <summary>
    /// Segment i owns two handles: 2i leaves anchor i, and 2i + 1 arrives at the next anchor. The
    /// five corners give 4 segments and 8 handles when open, 5 and 10 when closed.
    /// </summary>
    private static List<Vector3> ControlsInUse(BezierPath path) =>
        Enumerable.Range(0, 2 * path.NumSegments).Select(path.GetControlPoint).ToList();

    [Fact]
    public void StraightPairOfAnchorsHasHandlesOnTheChord()
    {
        var path = new BezierPath(new[] { Vector3.Zero, new Vector3(10, 0, 0) });
        // Automatic handles at the ends lie three tenths of the chord in from their anchor: 3 and
        // 7 on a length of 10.
        Assert.Equal(new Vector3(3, 0, 0), path.GetControlPoint(0));
        Assert.Equal(new Vector3(7, 0, 0), path.GetControlPoint(1));
    }

    [Fact]
    public void AutomaticHandlesAtAnInnerAnchorAreOppositeEachOther()
    {
        var path = new BezierPath(Corners, true);
        for (int i = 0; i < Corners.Length; i++)
        {
            var outgoing = path.GetControlPoint(2 * i) - Corners[i];
            // The handle arriving at anchor i is 2i - 1. Adding the full count before the
            // remainder keeps it from being negative: for anchor 0 it gives (-1 + 10) % 10 = 9,
            // the last handle of the seam.
            var incoming = path.GetControlPoint((2 * i - 1 + 2 * Corners.Length) % (2 * Corners.Length)) - Corners[i];
            Assert.True(Vector3.Dot(Vector3.Normalize(outgoing), Vector3.Normalize(incoming)) < -0.99999f);
        }
    }

    [Fact]
    public void PlacingOneControlPointByHandKeepsTheRestOfTheShape()
    {
        var path = new BezierPath(Corners);
        var before = ControlsInUse(path);

        path.SetControlPoint(3, new Vector3(9, 5, 9));

        Assert.Equal(ControlPointMode.Free, path.ControlMode);
        var after = ControlsInUse(path);
        for (int i = 0; i < after.Count; i++)
        {
            Assert.Equal(i == 3 ? new Vector3(9, 5, 9) : before[i], after[i]);
        }
    }

    [Fact]
    public void MovingAnAnchorInFreeModeCarriesItsHandles()
    {
        var path = new BezierPath(Corners, true);
        // Writes the handle's own value back, which changes no shape and only switches the path to
        // Free mode.
        path.SetControlPoint(0, path.GetControlPoint(0));
        var before = ControlsInUse(path);
        var delta = new Vector3(1, 2, 3);

        path.SetAnchor(0, Corners[0] + delta);

        var after = ControlsInUse(path);
        int last = after.Count - 1;
        for (int i = 0; i < after.Count; i++)
        {
            // Anchor 0 of a closed path has handle 0 leaving it and the last handle, 9, arriving
            // through the seam.
            bool carried = i == 0 || i == last;
            Assert.Equal(carried ? before[i] + delta : before[i], after[i]);
        }
    }

    [Fact]
    public void InsertingAnAnchorInFreeModeLeavesOtherSegmentsAlone()
    {
        var path = new BezierPath(Corners);
        path.SetControlPoint(0, new Vector3(1, 1, 1));
        path.SetControlPoint(7, new Vector3(2, 2, 2));
        var before = ControlsInUse(path);

        // The new anchor splits segment 1: its handles 2 and 3 give way to four, 2 to 5, so the
        // old handle 4 is now at 6.
        path.InsertAnchor(2, new Vector3(11, 0, 4));

        var after = ControlsInUse(path);
        Assert.Equal(before.Count + 2, after.Count);
        Assert.Equal(before.Take(2), after.Take(2));           // segment 0
        Assert.Equal(before.Skip(4), after.Skip(6));           // segments 2.. shifted by one
        Assert.Equal(new Vector3(11, 0, 4), path.Anchors[2]);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    public void RemovingAnAnchorInFreeModeKeepsTheOuterHandles(bool closed, int removed)
    {
        var path = new BezierPath(Corners, closed);
        path.SetControlPoint(0, path.GetControlPoint(0));
        var before = ControlsInUse(path);
        int n = Corners.Length;

        path.RemoveAnchor(removed);

        var after = ControlsInUse(path);
        Assert.Equal(n - 1, path.NumAnchors);
        if (!closed && removed == 0)
        {
            // Removing the first anchor of an open path drops segment 0 with both its handles, and
            // nothing merges.
            Assert.Equal(before.Skip(2), after);
        }
        else if (!closed)
        {
            // Segments 1 and 2 merge: the handle after anchor 1 and the one before anchor 3 stay.
            Assert.Equal(new[] { before[0], before[1], before[2], before[5], before[6], before[7] }, after);
        }
        else
        {
            // The seam and segment 0 merge into the new seam.
            Assert.Equal(before.Skip(2).Take(2 * (n - 2)).Append(before[2 * n - 2]).Append(before[1]), after);
        }
    }

    [Fact]
    public void MissingHandPlacedControlPointsFallBackToAutomaticOnes()
    {
        var automatic = ControlsInUse(new BezierPath(Corners));
        var path = new BezierPath(Corners);
        path.SetControlPoint(0, new Vector3(1, 1, 1));

        path.AddAnchor(new Vector3(-8, 0, 0));
        // Six anchors, once closed, make 6 segments and 12 handles, though only the first was
        // placed by hand.
        path.IsClosed = true;

        var inUse = ControlsInUse(path);
        Assert.Equal(new Vector3(1, 1, 1), inUse[0]);
        Assert.Equal(2 * 6, inUse.Count);
        // Handle 2 belongs to anchor 1, whose neighbours are unchanged, so it must equal the one
        // from before the path grew.
        Assert.Equal(automatic[2], inUse[2]);
    }

    [Fact]
    public void FlatSpacesFlattenAnchorsAndHandles()
    {
        // Both anchors have a z other than 0, so the zeros expected below can only come from
        // flattening to the XY plane.
        var path = new BezierPath(new[] { new Vector3(0, 3, 1), new Vector3(5, -2, 4) }, false, PathSpace.XY);
        var vertex = new VertexPath(path, null);

        Assert.Equal(new Vector3(0, 3, 0), vertex.GetPoint(0));
        Assert.Equal(new Vector3(5, -2, 0), vertex.GetPoint(vertex.NumPoints - 1));
        Assert.Equal(-Vector3.UnitZ, vertex.GetNormal(0));
    }
}

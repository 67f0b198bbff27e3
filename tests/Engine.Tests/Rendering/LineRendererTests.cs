/*
 * Checks how a line renderer stores its points and mixes its colour, and which triangles
 * LineGeometry.Build makes from a list of points. The renderer tests build a World and reach the
 * component through a game object, while the geometry tests call Build directly and read the list
 * it fills, three positions to a triangle. Disc counts are written in terms of
 * LineGeometry.DiscSegments, so the expected totals follow that constant when it changes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class LineRendererTests
{
    [Fact]
    public void PointCountGrowsWithOriginsAndShrinksFromTheEnd()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        var line = w.CreateObject("trail").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(1f, 2f, 3f));
        line.SetPosition(1, new Vector3(4f, 5f, 6f));
        // Growing must keep the two points already set; the new slots read as the zero vector.
        line.PositionCount = 4;
        Assert.Equal([new(1f, 2f, 3f), new(4f, 5f, 6f), Vector3.Zero, Vector3.Zero], line.Positions.ToArray());
        // Index 1 was valid a moment ago, so its exception below shows that reads are checked
        // against the current count.
        line.PositionCount = 1;
        Assert.Equal(new Vector3(1f, 2f, 3f), line.GetPosition(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(-1, Vector3.One));
        // A negative count is taken as zero and does not throw.
        line.PositionCount = -3;
        Assert.Equal(0, line.PositionCount);
    }

    [Fact]
    public void TheDrawnColourIsTheMaterialColourTimesTheLineColour()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        var line = w.CreateObject("trail").AddComponent<LineRenderer>();
        line.Color = new Color(0.5f, 1f, 1f, 1f);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), line.DrawColor);
        // Channels multiply one by one, alpha included: (1, 0.5, 1, 0.5) times (0.5, 1, 1, 1) is
        // (0.5, 0.5, 1, 0.5).
        line.Material = new Material(Material.UnlitShader) { Color = new Color(1f, 0.5f, 1f, 0.5f) };
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), line.DrawColor);
    }

    [Fact]
    public void AStraightLineIsOneQuadPerSegmentWithRoundEndsAndFacesTheEye()
    {
        var triangles = new List<Vector3>();
        Vector3[] points = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f)];
        var eye = new Vector3(1f, 10f, 0f);
        LineGeometry.Build(points, 0.2f, eye, Vector3.Zero, false, triangles);

        // Two segment quads and two end discs; the straight middle joint needs none.
        Assert.Equal((2 * 2 + 2 * LineGeometry.DiscSegments) * 3, triangles.Count);
        for (int t = 0; t < triangles.Count; t += 3)
        {
            // The absolute value below accepts either winding. A triangle without area would
            // normalise to NaN and fail the comparison.
            var normal = Vector3.Cross(triangles[t + 1] - triangles[t], triangles[t + 2] - triangles[t]);
            Assert.True(MathF.Abs(Vector3.Normalize(normal).Y) > 0.99f, "every triangle lies flat towards the eye above");
        }

        // The first quad spans the width across the line.
        Assert.Equal(0.2f, Vector3.Distance(triangles[0], triangles[1]), 5);
        // Half of the width 0.2 lies on each side of the line, with a little slack for rounding.
        Assert.All(triangles, p => Assert.InRange(MathF.Abs(p.Z), 0f, 0.1001f));
    }

    [Fact]
    public void ATurningJointGetsADiscSoTheCornerHasNoNotch()
    {
        var triangles = new List<Vector3>();
        // The path turns by a right angle at the middle point, so that joint adds a third disc to
        // the two at the ends.
        Vector3[] points = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, 1f)];
        LineGeometry.Build(points, 0.2f, Vector3.Zero, -Vector3.UnitY, true, triangles);
        Assert.Equal((2 * 2 + 3 * LineGeometry.DiscSegments) * 3, triangles.Count);
    }

    [Fact]
    public void NothingIsBuiltForNoPointsOrNoWidthAndASinglePointIsADot()
    {
        var triangles = new List<Vector3>();
        LineGeometry.Build([], 1f, Vector3.Zero, Vector3.UnitZ, true, triangles);
        // Two good points with zero width still give nothing.
        LineGeometry.Build([Vector3.Zero, Vector3.One], 0f, Vector3.Zero, Vector3.UnitZ, true, triangles);
        Assert.Empty(triangles);
        LineGeometry.Build([Vector3.One], 1f, Vector3.Zero, Vector3.UnitZ, true, triangles);
        Assert.Equal(LineGeometry.DiscSegments * 3, triangles.Count);
    }
}

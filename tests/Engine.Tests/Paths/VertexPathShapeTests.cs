/*
 * Examines the vertices that VertexPath makes from a BezierPath: their spacing and bends, the
 * lengths and times along them, and their tangents and normals. Each test builds its paths without
 * a transform and recomputes the expected figure from the public points, or states it for a simple
 * shape. Most use the flat Wiggle track, open or closed; a line and a twisting loop cover
 * directions and three-dimensional normals. Closed paths are also checked across the seam between
 * the last vertex and the first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Paths;

namespace Engine.Tests.Paths;

public sealed class VertexPathShapeTests
{
    /// <summary>
    /// Bends both left and right and has y = 0 throughout, which the flat-normal test depends on.
    /// </summary>
    private static readonly Vector3[] Wiggle =
    {
        new(0, 0, 0), new(6, 0, 4), new(10, 0, -3), new(17, 0, 2), new(20, 0, 12), new(12, 0, 15),
    };

    /// <summary>
    /// Angle between the edge arriving at vertex i and the edge leaving it, so i needs a neighbour
    /// on both sides: 1 to NumPoints - 2.
    /// </summary>
    private static float TurnDegrees(VertexPath path, int i) =>
        MathUtil.Angle(path.GetPoint(i) - path.GetPoint(i - 1), path.GetPoint(i + 1) - path.GetPoint(i));

    [Fact]
    public void EveryAnchorIsAVertexAndNoBendExceedsTheAngleError()
    {
        const float maxAngle = 2f;
        // A minimum spacing of 0 leaves the angle limit alone to decide where vertices go.
        var path = new VertexPath(new BezierPath(Wiggle), null, maxAngle, 0f);

        int next = 0;
        // A single cursor moves through the anchors, so they must appear among the vertices in
        // order and exactly, not merely close by.
        for (int i = 0; i < path.NumPoints && next < Wiggle.Length; i++)
        {
            if (path.GetPoint(i) == Wiggle[next])
            {
                next++;
            }
        }

        Assert.Equal(Wiggle.Length, next);
        for (int i = 1; i < path.NumPoints - 1; i++)
        {
            // The bend between straight edges may run a little over the limit, so up to 2.6
            // degrees passes for a limit of 2.
            Assert.True(TurnDegrees(path, i) <= maxAngle * 1.3f, $"vertex {i} turns {TurnDegrees(path, i)} degrees");
        }

        var coarse = new VertexPath(new BezierPath(Wiggle), null, 8f, 0f);
        Assert.True(coarse.NumPoints < path.NumPoints / 2, $"{coarse.NumPoints} vs {path.NumPoints}");
    }

    [Fact]
    public void VerticesKeepTheMinimumSpacing()
    {
        // A limit of 0.1 degrees asks for very dense vertices, so the spacing of 0.5 is what holds
        // them apart. The check at 0.4999 leaves room for rounding.
        var path = new VertexPath(new BezierPath(Wiggle), null, 0.1f, 0.5f);
        for (int i = 1; i < path.NumPoints; i++)
        {
            Assert.True(Vector3.Distance(path.GetPoint(i - 1), path.GetPoint(i)) >= 0.4999f, $"gap before vertex {i}");
        }
    }

    /// <summary>
    /// The sum is built in vertex order with the same float steps, which is why exact equality is
    /// expected; adding in another order could change the last bits.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DistancesAndTimesRunFromZeroOverTheWholeLength(bool closed)
    {
        var path = new VertexPath(new BezierPath(Wiggle, closed), null);
        var cumulative = path.CumulativeLengthAtEachVertex;
        float sum = 0f;
        Assert.Equal(0f, cumulative[0]);
        Assert.Equal(0f, path.GetTime(0));
        for (int i = 1; i < path.NumPoints; i++)
        {
            sum += Vector3.Distance(path.GetPoint(i - 1), path.GetPoint(i));
            Assert.Equal(sum, cumulative[i]);
            Assert.True(path.Times[i] > path.Times[i - 1]);
            Assert.Equal(cumulative[i] / path.Length, path.Times[i]);
        }

        if (closed)
        {
            Assert.True(path.IsClosedLoop);
            // A closed path's length includes the seam edge, which has no vertex at its far end.
            // The last vertex's time therefore stays below 1, whereas on an open path it is
            // exactly 1.
            Assert.Equal(sum + Vector3.Distance(path.GetPoint(path.NumPoints - 1), path.GetPoint(0)), path.Length);
            Assert.True(path.Times[path.NumPoints - 1] < 1f);
        }
        else
        {
            Assert.False(path.IsClosedLoop);
            Assert.Equal(sum, path.Length);
            Assert.Equal(1f, path.Times[path.NumPoints - 1]);
        }
    }

    [Fact]
    public void ClosedSmoothLoopHasNoKinkAtTheSeam()
    {
        var path = new VertexPath(new BezierPath(Wiggle, true), null, 1f, 0f);
        int last = path.NumPoints - 1;
        // Both the stored tangents and the actual edges are compared at the seam, as either could
        // have a kink without the other.
        Assert.True(MathUtil.Angle(path.GetTangent(last), path.GetTangent(0)) < 2f);
        Assert.True(MathUtil.Angle(path.GetPoint(0) - path.GetPoint(last), path.GetPoint(1) - path.GetPoint(0)) < 2f);
    }

    [Fact]
    public void XzPathIsFlattenedAndItsNormalIsWorldUp()
    {
        // Heights run from -4 to 11 in steps of 3, so no anchor starts at y = 0 and the zeros
        // below must come from flattening. Tangents must still have unit length once their height
        // is gone.
        var lifted = Wiggle.Select((p, i) => p + new Vector3(0, i * 3f - 4f, 0)).ToArray();
        var path = new VertexPath(new BezierPath(lifted, true, PathSpace.XZ), null);

        Assert.Equal(PathSpace.XZ, path.Space);
        Assert.Equal(Vector3.UnitY, path.Up);
        for (int i = 0; i < path.NumPoints; i++)
        {
            Assert.Equal(0f, path.GetPoint(i).Y);
            Assert.Equal(0f, path.GetTangent(i).Y);
            Assert.Equal(Vector3.UnitY, path.GetNormal(i));
            Assert.Equal(1f, path.GetTangent(i).Length(), 5);
        }
    }

    /// <summary>
    /// Each row gives a direction and the expected normal × tangent. For XZ heading +z that is (0,
    /// 1, 0) × (0, 0, 1) = (1, 0, 0). In XY the normal is −z, so heading +x gives (0, 0, −1) × (1,
    /// 0, 0) = (0, −1, 0). Swapping the operands would turn right into left.
    /// </summary>
    [Theory]
    [InlineData(PathSpace.XZ, 0f, 0f, 1f, 1f, 0f, 0f)]  // heading +z: the road's right is +x
    [InlineData(PathSpace.XZ, 1f, 0f, 0f, 0f, 0f, -1f)] // heading +x: right is −z
    [InlineData(PathSpace.XY, 1f, 0f, 0f, 0f, -1f, 0f)] // seen from −z, heading +x: right is −y
    [InlineData(PathSpace.XYZ, 0f, 0f, 1f, 1f, 0f, 0f)]
    public void NormalCrossTangentIsTheRoadsRight(PathSpace space, float dx, float dy, float dz, float rx, float ry, float rz)
    {
        var direction = new Vector3(dx, dy, dz);
        var path = new VertexPath(new BezierPath(new[] { Vector3.Zero, direction * 10f }, false, space), null);
        for (int i = 0; i < path.NumPoints; i++)
        {
            PathFixtures.Near(new Vector3(rx, ry, rz), Vector3.Cross(path.GetNormal(i), path.GetTangent(i)));
        }

        PathFixtures.Near(space == PathSpace.XY ? -Vector3.UnitZ : Vector3.UnitY, path.Up);
    }

    [Fact]
    public void FlatPathInThreeDimensionsKeepsItsNormalsUp()
    {
        var path = new VertexPath(new BezierPath(Wiggle, true), null);
        for (int i = 0; i < path.NumPoints; i++)
        {
            PathFixtures.Near(Vector3.UnitY, path.GetNormal(i), 1e-3f);
        }
    }

    /// <summary>
    /// The anchors circle at radius 20 while their height follows three waves of 6 per lap, so the
    /// normals have to tilt and still meet up after a full turn.
    /// </summary>
    [Fact]
    public void TwistingLoopInThreeDimensionsHasSmoothPerpendicularNormalsAcrossTheSeam()
    {
        var anchors = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.PI * 2f * i / 8f;
            anchors.Add(new Vector3(20f * MathF.Cos(a), 6f * MathF.Sin(3f * a), 20f * MathF.Sin(a)));
        }

        var path = new VertexPath(new BezierPath(anchors, true), null, 1f, 0f);
        float largestStep = 0f;
        for (int i = 0; i < path.NumPoints; i++)
        {
            var n = path.GetNormal(i);
            Assert.Equal(1f, n.Length(), 4);
            Assert.True(MathF.Abs(Vector3.Dot(n, path.GetTangent(i))) < 1e-4f);
            // For a unit normal, y above 0.5 means less than 60 degrees from world up, which rules
            // out a flip.
            Assert.True(n.Y > 0.5f, $"normal {i} is {n}");
            // The modulo includes the step from the last vertex to the first, where a leftover
            // twist would show as a jump.
            largestStep = MathF.Max(largestStep, MathUtil.Angle(n, path.GetNormal((i + 1) % path.NumPoints)));
        }

        Assert.True(largestStep < 3f, $"normals jump by {largestStep} degrees");
    }

    [Fact]
    public void GlobalNormalsAngleTurnsThreeDimensionalNormalsAboutTheTangent()
    {
        // The line runs along +x, so a turn of 90 degrees about it carries the usual +y normal to
        // +z; this also fixes the sign of the angle.
        var bezier = new BezierPath(new[] { Vector3.Zero, new Vector3(10, 0, 0) }) { GlobalNormalsAngle = 90f };
        var path = new VertexPath(bezier, null);
        PathFixtures.Near(Vector3.UnitZ, path.GetNormal(0));
        PathFixtures.Near(Vector3.UnitZ, path.GetNormal(1));
    }

    /// <summary>
    /// Two separate builds are compared without tolerance, queries included, so any dependence on
    /// shared state or varying order would show.
    /// </summary>
    [Fact]
    public void TheSameInputBuildsTheSamePathBitForBit()
    {
        var a = new VertexPath(new BezierPath(Wiggle, true), null);
        var b = new VertexPath(new BezierPath(Wiggle, true), null);

        Assert.Equal(a.NumPoints, b.NumPoints);
        for (int i = 0; i < a.NumPoints; i++)
        {
            Assert.Equal(a.GetPoint(i), b.GetPoint(i));
            Assert.Equal(a.GetNormal(i), b.GetNormal(i));
        }

        var q = new Vector3(9.3f, 1f, 7.1f);
        Assert.Equal(a.GetClosestDistanceAlongPath(q), b.GetClosestDistanceAlongPath(q));
        Assert.Equal(a.GetRotationAtDistance(17.5f), b.GetRotationAtDistance(17.5f));
    }
}

using System.Numerics;
using Engine.Paths;

namespace Engine.Tests.Paths;

public sealed class ClosestPointTests
{
    public static TheoryData<Vector3, Vector3, float> StraightLineCases => new()
    {
        // query, closest point, distance along
        { new Vector3(5, 3, 0), new Vector3(5, 0, 0), 5f },
        { new Vector3(2.5f, 0, -7), new Vector3(2.5f, 0, 0), 2.5f },
        { new Vector3(7, 0, 0), new Vector3(7, 0, 0), 7f },
        { new Vector3(-4, 1, 0), new Vector3(0, 0, 0), 0f },
        { new Vector3(14, 0, 2), new Vector3(10, 0, 0), 10f },
        { new Vector3(-1e5f, 3e4f, 0), new Vector3(0, 0, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(StraightLineCases))]
    public void StraightLineProjectsOntoTheSegmentAndClampsAtTheEnds(Vector3 query, Vector3 point, float distance)
    {
        var path = new VertexPath(new BezierPath(new[] { Vector3.Zero, new Vector3(10, 0, 0) }), null);

        Assert.Equal(2, path.NumPoints);
        Assert.Equal(10f, path.Length);
        PathFixtures.Near(point, path.GetClosestPointOnPath(query));
        Assert.Equal(distance, path.GetClosestDistanceAlongPath(query), 4);
        Assert.Equal(distance / 10f, path.GetClosestTimeOnPath(query), 5);
    }

    public static TheoryData<bool, Vector3, Vector3, float> SquareCases => new()
    {
        // closed, query, closest point, distance along
        { true, new Vector3(2, 0, -1), new Vector3(2, 0, 0), 2f },
        { true, new Vector3(-1, 0, 2), new Vector3(0, 0, 2), 38f },   // on the seam, counted up towards 40
        { true, new Vector3(-1, 0, 9.5f), new Vector3(0, 0, 9.5f), 30.5f },
        { true, new Vector3(-1, 0, -1), new Vector3(0, 0, 0), 0f },    // the seam's end is the start, not 40
        { true, new Vector3(0, 0, 0), new Vector3(0, 0, 0), 0f },
        { true, new Vector3(10, 0, 10), new Vector3(10, 0, 10), 20f },
        { true, new Vector3(5, 0, 5), new Vector3(5, 0, 0), 5f },      // every edge equally near: the lowest wins
        { true, new Vector3(11, 4, 5), new Vector3(10, 0, 5), 15f },
        { false, new Vector3(-1, 0, 2), new Vector3(0, 0, 0), 0f },   // no seam on an open path
        { false, new Vector3(-1, 0, 9.5f), new Vector3(0, 0, 10), 30f },
    };

    [Theory]
    [MemberData(nameof(SquareCases))]
    public void SquareAnswersOnEdgesCornersAndTheSeam(bool closed, Vector3 query, Vector3 point, float distance)
    {
        var path = PathFixtures.Square(closed);

        Assert.Equal(4, path.NumPoints);
        Assert.Equal(closed ? 40f : 30f, path.Length);
        Assert.Equal(point, path.GetClosestPointOnPath(query));
        Assert.Equal(distance, path.GetClosestDistanceAlongPath(query));
    }

    [Fact]
    public void EveryVertexIsItsOwnClosestPointAtItsOwnDistance()
    {
        foreach (bool closed in new[] { false, true })
        {
            var bezier = new BezierPath(
                new[] { new Vector3(0, 0, 0), new Vector3(8, 1, 3), new Vector3(4, -2, 12), new Vector3(-5, 0, 6) },
                closed);
            var path = new VertexPath(bezier, null);
            Assert.True(path.NumPoints > 20);
            for (int i = 0; i < path.NumPoints; i++)
            {
                var v = path.GetPoint(i);
                Assert.Equal(v, path.GetClosestPointOnPath(v));
                Assert.Equal(path.CumulativeLengthAtEachVertex[i], path.GetClosestDistanceAlongPath(v));
            }
        }
    }

    [Fact]
    public void DistanceAlongAnArcGrowsAsTheQuerySweepsRoundIt()
    {
        var path = new VertexPath(PathFixtures.Semicircle(), null);
        float previous = -1f;
        for (int degrees = 5; degrees <= 175; degrees += 5)
        {
            float a = degrees * MathF.PI / 180f;
            var query = new Vector3(15f * MathF.Cos(a), 2f, 15f * MathF.Sin(a));
            var point = path.GetClosestPointOnPath(query);
            float along = path.GetClosestDistanceAlongPath(query);

            Assert.True(along > previous, $"at {degrees} degrees: {along} after {previous}");
            previous = along;
            // The smooth curve through the anchors stays close to the circle they sit on.
            Assert.InRange(Vector3.Distance(query, point), 5.0f, 5.9f);
            Assert.Equal(0f, point.Y);
            Assert.Equal(along, path.GetClosestDistanceAlongPath(point), 3);
        }

        Assert.InRange(path.Length, 30f, 33f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PrunedSearchAgreesWithTryingEverySegment(bool closed)
    {
        var path = VertexPath.FromPolyline(PathFixtures.RandomWalk(3000, 7), closed, PathSpace.XYZ, null);
        var random = new Engine.Core.GameRandom(99);
        for (int i = 0; i < 2000; i++)
        {
            // Mostly near the path, as a car would be; every tenth query from far away.
            var anchor = path.GetPoint(random.Range(0, path.NumPoints));
            float reach = i % 10 == 0 ? 500f : 3f;
            var query = anchor + new Vector3(random.Range(-reach, reach), random.Range(-reach, reach), random.Range(-reach, reach));

            var (point, distance) = PathFixtures.BruteForceClosest(path, query);
            Assert.Equal(point, path.GetClosestPointOnPath(query));
            Assert.Equal(distance, path.GetClosestDistanceAlongPath(query));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SearchesBoundedByTheLastAnswerAgreeWithTryingEverySegment(bool closed)
    {
        // A car's points creep along the path one after another, and the painter asks how far along each answer
        // lies: every search starts bounded by the last answer's segment, or by the segment an answered point lies on.
        var path = VertexPath.FromPolyline(PathFixtures.RandomWalk(3000, 11), closed, PathSpace.XYZ, null);
        var random = new Engine.Core.GameRandom(5);
        float along = 0f;
        for (int i = 0; i < 3000; i++)
        {
            along += random.Range(-0.5f, 2f);
            var side = new Vector3(random.Range(-3f, 3f), random.Range(-1f, 1f), random.Range(-3f, 3f));
            // Now and then the car jumps (a retry), and the bound starts far from the answer.
            var query = (i % 50 == 49 ? path.GetPoint(random.Range(0, path.NumPoints)) : path.GetPointAtDistance(along)) + side;

            var (point, distance) = PathFixtures.BruteForceClosest(path, query);
            var found = path.GetClosestPointOnPath(query);
            Assert.Equal(point, found);
            var (_, distanceOfFound) = PathFixtures.BruteForceClosest(path, found);
            Assert.Equal(distanceOfFound, path.GetClosestDistanceAlongPath(found));
            Assert.Equal(distance, path.GetClosestDistanceAlongPath(query));
        }

        // A bound from the last answer never makes a point that is not finite find something.
        foreach (var bad in new[] { new Vector3(float.NaN, 0, 0), new Vector3(float.PositiveInfinity, 0, 1) })
        {
            Assert.Equal(path.GetPoint(0), path.GetClosestPointOnPath(bad));
            Assert.Equal(0f, path.GetClosestDistanceAlongPath(bad));
        }
    }

    [Fact]
    public void EquallyNearSegmentsGoToTheLowerOneWhicheverBoundsTheSearch()
    {
        // A square's corner (10, 0, 10) ends segment 1 and starts segment 2; a point beyond it is as near to both.
        var tree = new SegmentTree(4);
        tree.Build(PathFixtures.SquareCorners);
        var before = new[] { new Vector3(5f, 0f, 11f), new Vector3(11f, 0f, 5f), new Vector3(10f, 0f, 10f) };
        for (int i = 0; i < before.Length; i++)
        {
            // The point before bounds the next search by its answer's segment: 2, 1, and 1 again (the corner itself).
            Assert.True(tree.FindClosest(before[i], out _, out _, out _));
            float k = 2f + i;
            Assert.True(tree.FindClosest(new Vector3(10f + k, 0f, 10f + k), out int segment, out float t, out var point));
            Assert.Equal(1, segment);
            Assert.Equal(1f, t);
            Assert.Equal(new Vector3(10f, 0f, 10f), point);
        }
    }

    [Fact]
    public void TheSameQueryAfterThePathMovedAnswersWhereThePathIsNow()
    {
        var world = new Engine.Core.World();
        var owner = world.CreateObject("track").Transform;
        var path = VertexPath.FromPolyline(PathFixtures.SquareCorners, true, PathSpace.XYZ, owner);
        var query = new Vector3(5f, 0f, -2f);
        Assert.Equal(new Vector3(5f, 0f, 0f), path.GetClosestPointOnPath(query));
        Assert.Equal(5f, path.GetClosestDistanceAlongPath(query), 4);

        owner.Position = new Vector3(3f, 0f, 0f);
        Assert.Equal(new Vector3(5f, 0f, 0f), path.GetClosestPointOnPath(query));
        Assert.Equal(2f, path.GetClosestDistanceAlongPath(query), 4);

        owner.Position = new Vector3(0f, 0f, -1f);
        Assert.Equal(new Vector3(5f, 0f, -1f), path.GetClosestPointOnPath(query));
        // Asked again unchanged, and between many other queries, the answers stay those of the path as it is.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 12; i++)
            {
                Assert.Equal(new Vector3(10f, 0f, i * 0.5f), path.GetClosestPointOnPath(new Vector3(12f, 0f, i * 0.5f)));
                Assert.Equal(new Vector3(5f, 0f, -1f), path.GetClosestPointOnPath(query));
            }
        }

        Assert.Equal(5f, path.GetClosestDistanceAlongPath(query), 4);
        owner.Position = Vector3.Zero;
        Assert.Equal(new Vector3(10f, 0f, 3f), path.GetClosestPointOnPath(new Vector3(12f, 0f, 3f)));
        Assert.Equal(new Vector3(5f, 0f, 0f), path.GetClosestPointOnPath(query));
    }

    [Fact]
    public void QueriesThatAreNotFiniteAnswerTheStartInsteadOfFailing()
    {
        var path = PathFixtures.Square();
        foreach (var bad in new[] { new Vector3(float.NaN, 0, 0), new Vector3(float.PositiveInfinity, 0, 1) })
        {
            Assert.Equal(Vector3.Zero, path.GetClosestPointOnPath(bad));
            Assert.Equal(0f, path.GetClosestDistanceAlongPath(bad));
        }
    }
}

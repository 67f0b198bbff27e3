/*
 * Pins down how a distance or time outside a path's range is mapped back onto it under Loop,
 * Reverse and Stop, and what rotation is found there. Each theory row builds a path, asks it for
 * one point and compares that with a hand-worked answer through PathFixtures.Near. The open line
 * of length 10 has distinct ends, so wrapping and clamping give different points; the closed
 * square of length 40 adds a seam edge from the last corner to the first. The later tests cover
 * NaN input and check rotations by turning the unit axes with them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Paths;

namespace Engine.Tests.Paths;

public sealed class EndOfPathTests
{
    /// <summary>
    /// Runs along +x from the origin, so a point's x is its distance from the start and the table
    /// can list plain numbers.
    /// </summary>
    private static VertexPath Line() =>
        new(new BezierPath(new[] { Vector3.Zero, new Vector3(10, 0, 0) }, false, PathSpace.XZ), null);

    /// <summary>
    /// Loop takes the distance modulo 10 into 0 up to but not including 10, so -13 becomes 7 and
    /// 10, 30 and -20 land on the start. Reverse folds with a period of 20: 13 gives 20 - 13 = 7,
    /// 25 gives 5, and 30 leaves 10, the far end. Stop clamps to 0..10, infinities included.
    /// </summary>
    public static TheoryData<EndOfPathInstruction, float, float> LineCases => new()
    {
        // rule, distance, expected x on a line of length 10
        { EndOfPathInstruction.Loop, 4f, 4f },
        { EndOfPathInstruction.Loop, 13f, 3f },
        { EndOfPathInstruction.Loop, -3f, 7f },
        { EndOfPathInstruction.Loop, -13f, 7f },
        { EndOfPathInstruction.Loop, 10f, 0f },
        { EndOfPathInstruction.Loop, 30f, 0f },
        { EndOfPathInstruction.Loop, -20f, 0f },
        { EndOfPathInstruction.Reverse, 4f, 4f },
        { EndOfPathInstruction.Reverse, 13f, 7f },
        { EndOfPathInstruction.Reverse, 25f, 5f },
        { EndOfPathInstruction.Reverse, -3f, 3f },
        { EndOfPathInstruction.Reverse, -13f, 7f },
        { EndOfPathInstruction.Reverse, 10f, 10f },
        { EndOfPathInstruction.Reverse, 20f, 0f },
        { EndOfPathInstruction.Reverse, 30f, 10f },
        { EndOfPathInstruction.Reverse, -10f, 10f },
        { EndOfPathInstruction.Stop, 4f, 4f },
        { EndOfPathInstruction.Stop, 13f, 10f },
        { EndOfPathInstruction.Stop, -3f, 0f },
        { EndOfPathInstruction.Stop, 10f, 10f },
        { EndOfPathInstruction.Stop, 20f, 10f },
        { EndOfPathInstruction.Stop, float.PositiveInfinity, 10f },
        { EndOfPathInstruction.Stop, float.NegativeInfinity, 0f },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void EachRuleMapsDistancesPastBothEnds(EndOfPathInstruction rule, float distance, float x)
    {
        var point = Line().GetPointAtDistance(distance, rule);
        PathFixtures.Near(new Vector3(x, 0, 0), point);
    }

    /// <summary>
    /// At -3 the three rules give 7, 3 and 0, so an answer of 7 can only come from Loop.
    /// </summary>
    [Fact]
    public void LoopIsTheDefaultRule()
    {
        PathFixtures.Near(new Vector3(7, 0, 0), Line().GetPointAtDistance(-3f));
    }

    /// <summary>
    /// Loop turns -5 into 35, the middle of the seam, and Reverse folds 45 to 80 - 45 = 35, the
    /// same point. The Stop row at 39 shows that clamping happens at 40, the end of the seam, and
    /// not at 30, where the last corner lies.
    /// </summary>
    public static TheoryData<EndOfPathInstruction, float, Vector3> SquareCases => new()
    {
        // The closed square has length 40; its seam runs from (0, 0, 10) back to (0, 0, 0).
        { EndOfPathInstruction.Loop, 38f, new Vector3(0, 0, 2) },
        { EndOfPathInstruction.Loop, -5f, new Vector3(0, 0, 5) },
        { EndOfPathInstruction.Loop, 45f, new Vector3(5, 0, 0) },
        { EndOfPathInstruction.Loop, 40f, new Vector3(0, 0, 0) },
        { EndOfPathInstruction.Loop, 80f, new Vector3(0, 0, 0) },
        { EndOfPathInstruction.Reverse, 45f, new Vector3(0, 0, 5) },
        { EndOfPathInstruction.Reverse, -5f, new Vector3(5, 0, 0) },
        { EndOfPathInstruction.Stop, 40f, new Vector3(0, 0, 0) },
        { EndOfPathInstruction.Stop, 39f, new Vector3(0, 0, 1) },
        { EndOfPathInstruction.Stop, -1f, new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(SquareCases))]
    public void OnALoopTheSeamSegmentIsPartOfThePath(EndOfPathInstruction rule, float distance, Vector3 expected)
    {
        PathFixtures.Near(expected, PathFixtures.Square().GetPointAtDistance(distance, rule));
    }

    /// <summary>
    /// A time is the distance divided by 40: 0.25 is distance 10, and 0.875 is 35. Loop brings
    /// -0.25 to 0.75, and Reverse folds 1.25 to the same 0.75, both the corner at distance 30. Stop
    /// holds 1.5 at 1, which on a closed path is the start corner again.
    /// </summary>
    public static TheoryData<EndOfPathInstruction, float, Vector3> TimeCases => new()
    {
        { EndOfPathInstruction.Loop, 0.25f, new Vector3(10, 0, 0) },
        { EndOfPathInstruction.Loop, -0.25f, new Vector3(0, 0, 10) },
        { EndOfPathInstruction.Loop, 3f, new Vector3(0, 0, 0) },
        { EndOfPathInstruction.Reverse, 1.25f, new Vector3(0, 0, 10) },
        { EndOfPathInstruction.Stop, 1.5f, new Vector3(0, 0, 0) },
        { EndOfPathInstruction.Stop, 0.875f, new Vector3(0, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(TimeCases))]
    public void TimesFollowTheSameRulesWithAPeriodOfOne(EndOfPathInstruction rule, float time, Vector3 expected)
    {
        PathFixtures.Near(expected, PathFixtures.Square().GetPointAtTime(time, rule));
    }

    /// <summary>
    /// NaN fails every ordered comparison, so it can slip through a clamp or a modulo; each rule
    /// has to turn it into the start. The points are compared exactly, while for the rotation only
    /// a finite W is required.
    /// </summary>
    [Theory]
    [InlineData(EndOfPathInstruction.Loop)]
    [InlineData(EndOfPathInstruction.Reverse)]
    [InlineData(EndOfPathInstruction.Stop)]
    public void ADistanceThatIsNotANumberGivesTheStart(EndOfPathInstruction rule)
    {
        var path = PathFixtures.Square();
        Assert.Equal(Vector3.Zero, path.GetPointAtDistance(float.NaN, rule));
        Assert.Equal(Vector3.Zero, path.GetPointAtTime(float.NaN, rule));
        Assert.True(float.IsFinite(path.GetRotationAtDistance(float.NaN, rule).W));
    }

    [Fact]
    public void RotationOnAnXzPathHeadsAlongItAndStaysUpright()
    {
        var path = PathFixtures.Square();

        // Halfway along the edge that runs +z, and halfway along the seam, which runs −z.
        var alongZ = path.GetRotationAtDistance(15f);
        // Turning +Z gives the rotation's forward and turning +Y gives its up; together they fix
        // the whole orientation, whichever sign the quaternion has.
        PathFixtures.Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, alongZ));
        PathFixtures.Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, alongZ));
        // The default Loop rule turns -5 into 35, halfway along the seam.
        var seam = path.GetRotationAtDistance(-5f);
        PathFixtures.Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, seam));
        PathFixtures.Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, seam));

        // A straight path along +x is the heading of 90 degrees.
        var line = Line().GetRotationAtDistance(12f, EndOfPathInstruction.Stop);
        // Distance 12 is past the end, so this also shows that the clamped end keeps the line's
        // heading.
        PathFixtures.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, line));
        // A quaternion and its negation are the same rotation, so the dot product may be near 1 or
        // -1; hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(0, 90, 0), line)) > 0.99999f);
        PathFixtures.Near(Vector3.UnitX, Line().GetDirectionAtDistance(5f));
    }

    [Fact]
    public void RotationOnACurvedXzPathFollowsTheDirectionWithWorldUp()
    {
        var path = new VertexPath(PathFixtures.Semicircle(), null);
        // Steps are a seventeenth of the length, so samples usually fall between vertices, where
        // direction and rotation must still agree. Stop matters for a last sample that reaches the
        // length, which Loop would send back to the start.
        for (float d = 0f; d <= path.Length; d += path.Length / 17f)
        {
            var rotation = path.GetRotationAtDistance(d, EndOfPathInstruction.Stop);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            PathFixtures.Near(path.GetDirectionAtDistance(d, EndOfPathInstruction.Stop), forward);
            PathFixtures.Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotation));
        }
    }
}

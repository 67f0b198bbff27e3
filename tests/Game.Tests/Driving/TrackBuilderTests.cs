/*
 * Checks how a track is sampled from anchor objects and how its curve functions pass through their
 * points. The builder tests place anchors under a parent, let one world step build the points, and
 * then read the arrays or change the anchors and step again. The curve functions are static and
 * are called directly, without a world.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Curve = _Project.TrackBuilder.CurveDrawer;

namespace Game.Tests.Driving;

public sealed class TrackBuilderTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static (World, TrackBuilder) Build(params Vector3[] anchors)
    {
        var w = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        var parent = w.CreateObject("anchors").Transform;
        foreach (var a in anchors)
        {
            w.CreateObject("a", parent).Transform.Position = a;
        }

        var tb = w.CreateObject("builder").AddComponent<TrackBuilder>();
        // Set after the component is added and before the step, which is when the points are built
        // from these values.
        tb.trackParent = parent;
        tb.stepsPerSegment = 4f;
        w.Step(1f / 60f);
        return (w, tb);
    }

    /// <summary>
    /// One gap at 4 steps gives x = 0, 1, 2 and 3; the end anchor at 4 is left out.
    /// </summary>
    [Fact]
    public void TwoAnchorsGiveEvenStepsStoppingOneShortOfTheEnd()
    {
        var (_, tb) = Build(Vector3.Zero, new Vector3(4f, 0f, 0f));
        Assert.Equal(4, tb.trackPoints.Length);
        for (int i = 0; i < 4; i++)
        {
            Near(new Vector3(i, 0f, 0f), tb.trackPoints[i]);
        }
    }

    [Fact]
    public void QuadraticAndCubicMeetTheirPointsAtTheirParameters()
    {
        var p = new[] { new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, -1, 1), new Vector3(5, 0, 2) };
        Near(p[1], Curve.getPointOnCurveAt(p[0], p[1], p[2], 0.5f));
        Near(p[2], Curve.getPointOnCurveAt(p[0], p[1], p[2], 1f));
        Near(p[1], Curve.getPointOnCurveAt(p[0], p[1], p[2], p[3], 0.25f));
        Near(p[2], Curve.getPointOnCurveAt(p[0], p[1], p[2], p[3], 0.75f));
        Near(p[3], Curve.getPointOnCurveAt(p[0], p[1], p[2], p[3], 1f));

        var q = Curve.getCurveThrough(p[0], p[1], p[2]);
        // A quadratic Bezier at 0.5 is a quarter of each end plus half the control point. Solving
        // for the curve to meet p[1] there gives this control point, here (0.5, 4.5, -0.5).
        Near(2f * p[1] - 0.5f * p[0] - 0.5f * p[2], q[1]);
        Assert.Equal(4, Curve.getCurveThrough(p[0], p[1], p[2], p[3]).Length);
    }

    [Fact]
    public void FiveAnchorsChainQuadraticsThroughAnchorsAndMidpoints()
    {
        Vector3 a = new(0, 0, 0), b = new(2, 0, 1), c = new(4, 0, -1), d = new(6, 0, 2), e = new(8, 0, 0);
        var pts = new[] { a, b, c, d, e };
        // Five anchors make three quadratics, each taking a third of the range. They join at the
        // midpoints (3, 0, 0) and (5, 0, 0.5), and each meets its own anchor halfway through, at
        // 1/6, 1/2 and 5/6.
        var expected = new (float t, Vector3 p)[]
        {
            (0f, a), (1f / 6f, b), (1f / 3f, (b + c) * 0.5f), (0.5f, c), (2f / 3f, (c + d) * 0.5f), (5f / 6f, d),
        };
        foreach (var (t, p) in expected)
        {
            Near(p, Curve.getPointOnCurveAt(pts, t));
        }

        // The end of the range is the last point rather than an overrun.
        Near(e, Curve.getPointOnCurveAt(pts, 1f));
    }

    [Fact]
    public void MovedAnchorRebuildsAndANewAnchorWaitsForAChange()
    {
        var (w, tb) = Build(Vector3.Zero, new Vector3(4f, 0f, 0f));
        // Clears the change flags so that the next step sees no moved anchor; otherwise a rebuild
        // would pick up the late one at once.
        foreach (var child in tb.trackParent!.Children)
        {
            child.HasChanged = false;
        }

        w.CreateObject("late", tb.trackParent).Transform.Position = new Vector3(4f, 0f, 4f);
        w.Step(1f / 60f);
        Assert.Equal(2, tb.trackAnchors.Length);

        // Moving an anchor the builder already knows triggers the rebuild, which then takes in the
        // late one too: three anchors, two gaps, 2 * 4 = 8 points.
        tb.trackParent.GetChild(1).Position = new Vector3(8f, 0f, 0f);
        w.Step(1f / 60f);
        Assert.Equal(3, tb.trackAnchors.Length);
        Assert.Equal(8, tb.trackPoints.Length);
    }

    [Fact]
    public void SingleAnchorGivesNoPointsAndAidsDrawOneLinePerGap()
    {
        var (w, tb) = Build(Vector3.Zero);
        Assert.Empty(tb.trackPoints);

        var (w2, tb2) = Build(Vector3.Zero, new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 4f));
        tb2.drawTrack(Color.Red);
        // 2 anchor gaps, then one line per track point (the first of zero length).
        Assert.Equal(2 + tb2.trackPoints.Length, w2.DebugLines.Count);
        _ = w;
    }
}

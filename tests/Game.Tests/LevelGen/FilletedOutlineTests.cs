/*
 * Tests FilletedOutline.Build, which turns a closed list of track corners into anchors and control
 * points with an arc at each corner. One test checks the geometry by turning the outline into a
 * sampled path, one checks radii and straight pieces directly, and one checks that an impossible
 * outline gives null and a message naming the corners at fault.
 */
using System.Numerics;
using _Project;
using Engine.Paths;
using static _Project.TrackCorner;

namespace Game.Tests.LevelGen;

public sealed class FilletedOutlineTests
{
    [Fact]
    public void A_square_with_round_corners_is_a_circle_through_its_edge_midpoints()
    {
        // The square has 20-unit edges, so the largest arcs that fit have radius 10 and meet at
        // the edge midpoints. Together they form a circle of radius 10 around the origin. The
        // tight radius of 1 has no effect on Round corners.
        var outline = FilletedOutline.Build([Round(-10, -10), Round(10, -10), Round(10, 10), Round(-10, 10)], 1f, out var problem);

        Assert.NotNull(outline);
        Assert.Equal(string.Empty, problem);
        Assert.All(outline.Radii, r => Assert.Equal(10f, r, 3));
        var path = new VertexPath(Bezier(outline), null, 1f, 0.1f);
        for (int i = 0; i < path.NumPoints; i++)
        {
            var p = path.GetPoint(i);
            // The tolerance is needed because cubic Bezier curves only approximate a circle.
            Assert.Equal(10f, new Vector2(p.X, p.Z).Length(), 0.01f);
        }

        Assert.Equal(2f * MathF.PI * 10f, path.Length, 0.05f);
    }

    [Fact]
    public void Sharp_corners_take_the_tight_radius_times_their_factor_and_the_edges_between_stay_straight()
    {
        var outline = FilletedOutline.Build([Tight(0, 0), Tight(40, 0, 2f), Tight(40, 30), Tight(0, 30)], 5f, out _);

        Assert.NotNull(outline);
        // Radius is 5 times the corner's factor, 1 unless given: the second corner gets 5 * 2 =
        // 10.
        Assert.Equal([5f, 10f, 5f, 5f], outline.Radii);

        // A quarter arc per corner and a straight piece per edge: eight segments, the bottom edge from x = 5 to 30.
        Assert.Equal(8, outline.Anchors.Count);
        // The loop is closed, so there are as many segments as anchors, and each cubic segment has
        // two control points: 8 anchors, 16 controls.
        Assert.Equal(2 * outline.Anchors.Count, outline.Controls.Count);
        // At a right angle an arc uses up its own radius along the edge. The bottom edge runs from
        // 0 to 40 and loses 5 at the left and 10 at the right, which leaves 5 to 30.
        Assert.Contains(outline.Anchors, a => Vector2.Distance(a, new Vector2(5, 0)) < 1e-4f);
        Assert.Contains(outline.Anchors, a => Vector2.Distance(a, new Vector2(30, 0)) < 1e-4f);
    }

    /// <summary>
    /// Looked up by name because attribute arguments must be constants and cannot hold corner
    /// arrays.
    /// </summary>
    private static readonly Dictionary<string, TrackCorner[]> Unbuildable = new()
    {
        ["two corners"] = [Round(0, 0), Round(10, 0)],
        ["a corner on its neighbour"] = [Tight(0, 0), Tight(0, 0), Tight(10, 10)],
        // Two right-angle corners of radius 8 need 16 units of a 10-unit edge.
        ["radii too big for their edge"] = [At(0, 0, 8), At(10, 0, 8), At(10, 40, 1), At(0, 40, 1)],
    };

    [Theory]
    [InlineData("two corners", "at least 3 corners")]
    [InlineData("a corner on its neighbour", "corner 0 at (0, 0) lies on its neighbour")]
    [InlineData("radii too big for their edge", "corners 0 and 1: their arcs need 16 units of the 10-unit edge")]
    public void An_outline_that_cannot_be_rounded_names_the_corners_at_fault(string outline, string expected)
    {
        Assert.Null(FilletedOutline.Build(Unbuildable[outline], 1f, out var problem));
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The outline is flat: its second coordinate becomes Z, and height is 0 throughout.
    /// </summary>
    private static BezierPath Bezier(FilletedOutline outline) => LevelTrack.ToBezierPath(
        outline.Anchors.Select(a => new Vector3(a.X, 0, a.Y)).ToArray(),
        outline.Controls.Select(c => new Vector3(c.X, 0, c.Y)).ToArray());
}

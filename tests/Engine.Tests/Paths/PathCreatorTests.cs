/*
 * Exercises PathCreator as a component in a running World: how its world-space path follows the
 * object's transform, when PathUpdated is raised, and how unusable data is reported. Setup builds
 * a world with one object named "track", and each test then edits the creator or its transform and
 * reads creator.Path. Results are judged by points and lengths, by the identity of the path
 * instance, and by exact error texts in the captured log. Those texts contain the object's name
 * and the field names, so renaming either breaks the tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Paths;

namespace Engine.Tests.Paths;

public sealed class PathCreatorTests
{
    /// <summary>
    /// Log capture is switched on before the component exists, so messages from its first moment
    /// can be found. Path is not read here, which leaves tests free to change settings or the
    /// transform before their first read. Without an argument the path is the closed square of side
    /// 10.
    /// </summary>
    private static (World World, PathCreator Creator) Setup(BezierPath? bezier = null)
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        world.Log.Capture = true;
        var creator = world.CreateObject("track").AddComponent<PathCreator>();
        creator.BezierPath = bezier ?? PathFixtures.Polygon(PathFixtures.SquareCorners, true, PathSpace.XZ);
        return (world, creator);
    }

    [Fact]
    public void MovingThePathObjectMovesTheWorldPathWithoutClearingItsChangedFlag()
    {
        var (world, creator) = Setup();
        var transform = creator.Transform;
        // This one instance is kept through all the moves below; the checks show that it follows
        // the transform without creator.Path being read again.
        var path = creator.Path;
        Assert.Equal(new Vector3(10, 0, 10), path.GetPoint(2));

        var parent = world.CreateObject("level").Transform;
        transform.SetParent(parent);
        parent.Position = new Vector3(100, 0, 0);
        transform.LocalPosition = new Vector3(5, 2, 0);
        transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        // The flag is cleared just before the last change, so the parent's scaling has to set it
        // again. The assertion after the queries then proves that reading the path left it set,
        // for other code that relies on it.
        transform.HasChanged = false;
        parent.LocalScale = new Vector3(2, 2, 2);

        for (int i = 0; i < 4; i++)
        {
            PathFixtures.Near(transform.TransformPoint(PathFixtures.SquareCorners[i]), path.GetPoint(i));
        }

        // The parent's scale of 2 doubles the perimeter of 40.
        Assert.Equal(80f, path.Length, 3);
        PathFixtures.Near(transform.TransformDirection(Vector3.UnitY), path.GetNormal(1));
        PathFixtures.Near(transform.TransformDirection(Vector3.UnitY), path.Up);

        // A query in the object's frame gets the answer it would get at home, carried along.
        var local = new Vector3(-1, 0, 2);
        // The local query lies 1 outside the seam, so the nearest point is (0, 0, 2). That is 38
        // along the unscaled square, hence 76 in world units; likewise 70 below is 35 unscaled,
        // the middle of the seam.
        PathFixtures.Near(transform.TransformPoint(new Vector3(0, 0, 2)), path.GetClosestPointOnPath(transform.TransformPoint(local)));
        Assert.Equal(76f, path.GetClosestDistanceAlongPath(transform.TransformPoint(local)), 3);
        PathFixtures.Near(transform.TransformPoint(new Vector3(0, 0, 5)), path.GetPointAtDistance(70f));
        Assert.True(transform.HasChanged);

        // A second move after the queries catches world points kept from the earlier pose.
        parent.Position = Vector3.Zero;
        PathFixtures.Near(transform.TransformPoint(PathFixtures.SquareCorners[1]), path.GetPoint(1));
    }

    /// <summary>
    /// The second value is the expected number of events. Zero is right for closing a loop that is
    /// already closed, for moving the object, since the same path follows it, and for indices 4 and
    /// -1, which are outside 0..3.
    /// </summary>
    [Theory]
    [InlineData("AddAnchor", 1)]
    [InlineData("InsertAnchor", 1)]
    [InlineData("RemoveAnchor", 1)]
    [InlineData("SetAnchor", 1)]
    [InlineData("SetControlPoint", 1)]
    [InlineData("OpenTheLoop", 1)]
    [InlineData("CloseTheClosedLoop", 0)]
    [InlineData("ReplaceBezierPath", 1)]
    [InlineData("ChangeAngleError", 1)]
    [InlineData("TriggerPathUpdate", 1)]
    [InlineData("MoveTheObject", 0)]
    [InlineData("SetAnchorOutOfRange", 0)]
    [InlineData("RemoveAnchorOutOfRange", 0)]
    public void PathUpdatedIsRaisedOncePerChange(string change, int raises)
    {
        var (_, creator) = Setup();
        // Read before subscribing, so that there is an instance to compare with and only the
        // change itself is counted.
        var before = creator.Path;
        int count = 0;
        creator.PathUpdated += () => count++;

        switch (change)
        {
            case "AddAnchor": creator.AddAnchor(new Vector3(-5, 0, 5)); break;
            case "InsertAnchor": creator.InsertAnchor(1, new Vector3(5, 0, -3)); break;
            case "RemoveAnchor": creator.RemoveAnchor(2); break;
            case "SetAnchor": creator.SetAnchor(2, new Vector3(12, 0, 12)); break;
            case "SetControlPoint": creator.SetControlPoint(0, new Vector3(3, 0, -2)); break;
            case "OpenTheLoop": creator.SetClosed(false); break;
            case "CloseTheClosedLoop": creator.SetClosed(true); break;
            case "ReplaceBezierPath": creator.BezierPath = new BezierPath(new[] { Vector3.Zero, Vector3.UnitX }); break;
            case "ChangeAngleError": creator.MaxAngleError = 1f; break;
            case "TriggerPathUpdate": creator.TriggerPathUpdate(); break;
            case "MoveTheObject": creator.Transform.Position = new Vector3(1, 2, 3); break;
            case "SetAnchorOutOfRange": creator.SetAnchor(4, Vector3.One); break;
            case "RemoveAnchorOutOfRange": creator.RemoveAnchor(-1); break;
            // Without this, a misspelled name in a row expecting zero would pass without doing
            // anything.
            default: throw new ArgumentException(change);
        }

        Assert.Equal(raises, count);
        // An event and a new path instance go together: with no event, the old instance must still
        // be the one returned.
        Assert.Equal(raises == 0, ReferenceEquals(before, creator.Path));
    }

    /// <summary>
    /// The query point is the moved corner itself. A handler that still got the old path would see
    /// (10, 0, 10) as the nearest point.
    /// </summary>
    [Fact]
    public void HandlersSeeTheChangedPath()
    {
        var (_, creator) = Setup();
        Vector3 seen = default;
        creator.PathUpdated += () => seen = creator.Path.GetClosestPointOnPath(new Vector3(12, 0, 12));

        creator.SetAnchor(2, new Vector3(12, 0, 12));

        Assert.Equal(new Vector3(12, 0, 12), seen);
    }

    [Fact]
    public void AnIndexOutsideThePathIsLoggedAndChangesNothing()
    {
        var (world, creator) = Setup();

        creator.SetAnchor(4, Vector3.One);

        // A bad index is logged and does not throw; four corners make 3 the highest valid one.
        Assert.True(world.Log.HasCaptured(LogLevel.Error, "PathCreator 'track': anchor index 4 is outside 0..3; the path is unchanged"));
        Assert.Equal(4, creator.BezierPath.NumAnchors);
    }

    [Fact]
    public void AnchorThatIsNotFiniteIsReportedAndLeftOut()
    {
        // The NaN sits at index 1, between good anchors, so the first and last vertices must still
        // be the outer anchors.
        var bezier = new BezierPath(new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10) });
        var (world, creator) = Setup(bezier);

        var path = creator.Path;

        Assert.True(world.Log.HasCaptured(LogLevel.Error,
            "PathCreator 'track': _anchors[1] is not a finite point; the path is built without it, with automatic control points"));
        Assert.Equal(Vector3.Zero, path.GetPoint(0));
        Assert.Equal(new Vector3(10, 0, 10), path.GetPoint(path.NumPoints - 1));
        for (int i = 0; i < path.NumPoints; i++)
        {
            Assert.True(float.IsFinite(path.GetPoint(i).X) && float.IsFinite(path.GetNormal(i).Y));
        }

        // Length is a sum over the path, so a single NaN vertex would spoil it.
        Assert.True(float.IsFinite(path.Length));
    }

    /// <summary>
    /// With zero length, a time worked out as distance over length would be 0 / 0, and folding by a
    /// period of zero would also give NaN. The queries must instead return 0 or the object's
    /// position, whatever point or distance is asked for.
    /// </summary>
    [Fact]
    public void PathWithoutAnchorsIsASinglePointAtTheObject()
    {
        var (world, creator) = Setup(new BezierPath());
        creator.Transform.Position = new Vector3(3, 4, 5);

        var path = creator.Path;

        Assert.True(world.Log.HasCaptured(LogLevel.Error,
            "PathCreator 'track': _bezierPath has no anchors; the path is a single point at the object's origin"));
        Assert.Equal(1, path.NumPoints);
        Assert.Equal(0f, path.Length);
        Assert.False(path.IsClosedLoop);
        Assert.Equal(new Vector3(3, 4, 5), path.GetClosestPointOnPath(new Vector3(9, 9, 9)));
        Assert.Equal(0f, path.GetClosestDistanceAlongPath(new Vector3(9, 9, 9)));
        Assert.Equal(0f, path.GetClosestTimeOnPath(new Vector3(9, 9, 9)));
        Assert.Equal(new Vector3(3, 4, 5), path.GetPointAtDistance(7f, EndOfPathInstruction.Reverse));
        Assert.Equal(0f, path.GetTime(0));
    }

    [Fact]
    public void SettingsThatCannotWorkAreReportedAndReplacedByDefaults()
    {
        // Three settings are bad at once, and each must get its own message naming the value used
        // instead.
        var (world, creator) = Setup(new BezierPath(PathFixtures.SquareCorners, true) { AutoControlSpacing = float.NaN });
        creator.MaxAngleError = 0f;
        creator.MinVertexSpacing = -1f;

        var path = creator.Path;
        // Built without explicit settings, so it uses the defaults. The object has not moved, so
        // exact equality of count and length shows that the replacements match them.
        var reference = new VertexPath(new BezierPath(PathFixtures.SquareCorners, true), null);

        Assert.True(world.Log.HasCaptured(LogLevel.Error,
            "PathCreator 'track': _maxAngleError 0 must be a positive number; 0.3 is used"));
        Assert.True(world.Log.HasCaptured(LogLevel.Error,
            "PathCreator 'track': _minVertexSpacing -1 must be zero or more; 0.01 is used"));
        Assert.True(world.Log.HasCaptured(LogLevel.Error,
            "PathCreator 'track': _autoControlSpacing is not a finite number; 0.3 is used"));
        Assert.Equal(reference.NumPoints, path.NumPoints);
        Assert.Equal(reference.Length, path.Length);
    }
}

/*
 * Drives a PathFollower along straight two-point paths in a small world and checks where it
 * stands, which way it faces and how far it has travelled. Each test builds its own world with
 * NewWorld, advances it with Run and compares positions through Near. Path edits are checked
 * straight after SetAnchor, without another frame, so the follower's distance has to be right as
 * soon as that call returns.
 */
using _Project;
using System.Numerics;
using Engine.Core;
using Engine.Paths;

namespace Game.Tests.Driving;

public sealed class PathFollowerTests
{
    private const float Dt = 1f / 50f;

    private static World NewWorld() => GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });

    private static PathCreator Path(World w, string name, params Vector3[] anchors)
    {
        var creator = w.CreateObject(name).AddComponent<PathCreator>();
        creator.BezierPath = new BezierPath(anchors, isClosed: false, PathSpace.XZ);
        return creator;
    }

    /// <summary>
    /// Allows an error of a thousandth of a unit, since points on a path are computed in floating
    /// point.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what = "")
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what} expected {expected}, got {actual}");
    }

    /// <summary>
    /// Adds up the time step the world reports rather than frames times Dt, so expected distances
    /// rest on the world's own clock.
    /// </summary>
    private static float Run(World w, int frames)
    {
        float elapsed = 0f;
        for (int i = 0; i < frames; i++)
        {
            w.Step(Dt);
            elapsed += w.Time.DeltaTime;
        }

        return elapsed;
    }

    [Fact]
    public void WithoutAPathNothingMoves()
    {
        var w = NewWorld();
        var go = w.CreateObject("boat");
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        var follower = go.AddComponent<PathFollower>();
        Run(w, 5);
        Assert.Equal(new Vector3(1f, 2f, 3f), go.Transform.Position);
        Assert.Equal(0f, follower.distanceTravelled);
    }

    [Fact]
    public void MovesAtItsSpeedAndTurnsOnlyWhenAsked()
    {
        var w = NewWorld();
        var path = Path(w, "line", new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f));
        var go = w.CreateObject("boat");
        var follower = go.AddComponent<PathFollower>();
        follower.pathCreator = path;
        Assert.Equal(5f, follower.speed);
        Assert.Equal(EndOfPathInstruction.Loop, follower.endOfPathInstruction);

        // Ten frames of 1/50 s at speed 5 give about 1 unit, far from the end of the 20-unit line,
        // so the end rule plays no part.
        float elapsed = Run(w, 10);
        Assert.Equal(5f * elapsed, follower.distanceTravelled, 4);
        Near(new Vector3(follower.distanceTravelled, 0f, 0f), go.Transform.Position);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);

        follower.enableRot = true;
        Run(w, 1);
        Near(Vector3.UnitX, go.Transform.Forward, "heading along the path:");
    }

    [Theory]
    [InlineData(EndOfPathInstruction.Loop, 2f)]
    [InlineData(EndOfPathInstruction.Reverse, 8f)]
    [InlineData(EndOfPathInstruction.Stop, 10f)]
    public void PastTheEndFollowsTheRule(EndOfPathInstruction rule, float expectedX)
    {
        var w = NewWorld();
        var path = Path(w, "line", new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f));
        var follower = w.CreateObject("boat").AddComponent<PathFollower>();
        follower.pathCreator = path;
        follower.endOfPathInstruction = rule;
        // With no speed the frame adds nothing to the 12 set by hand on a 10-unit line: Loop gives
        // 12 - 10 = 2, Reverse gives 10 - 2 = 8, and Stop holds at 10.
        follower.speed = 0f;
        follower.distanceTravelled = 12f;
        Run(w, 1);
        Near(new Vector3(expectedX, 0f, 0f), follower.Transform.Position);
    }

    [Fact]
    public void ChangedPathContinuesFromTheNearestPoint()
    {
        var w = NewWorld();
        var path = Path(w, "line", new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f));
        var follower = w.CreateObject("boat").AddComponent<PathFollower>();
        follower.pathCreator = path;
        Run(w, 20); // 2 units along
        var at = follower.Transform.Position;

        // The path now starts further back: the follower stands 5 units further along it.
        path.SetAnchor(0, new Vector3(-5f, 0f, 0f));
        Assert.Equal(at.X + 5f, follower.distanceTravelled, 3);
    }

    [Fact]
    public void SetPathKeepsTheDistanceAndDoesNotListenToTheNewPath()
    {
        var w = NewWorld();
        var first = Path(w, "first", new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f));
        var second = Path(w, "second", new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 40f));
        var follower = w.CreateObject("boat").AddComponent<PathFollower>();
        follower.pathCreator = first;
        Run(w, 10);
        float distance = follower.distanceTravelled;

        follower.setPath(second);
        Assert.Equal(distance, follower.distanceTravelled);
        float elapsed = Run(w, 1);
        // After about 1 unit on the first line and 0.1 more in this frame, the follower should
        // stand near z = 11.1 on the second.
        Near(new Vector3(0f, 0f, 10f + distance + 5f * elapsed), follower.Transform.Position, "on the new path:");

        float before = follower.distanceTravelled;
        // Measured from z = -50 the same spot lies about 61 units along, so a follower that took
        // up the change would show a large jump.
        second.SetAnchor(0, new Vector3(0f, 0f, -50f));
        Assert.Equal(before, follower.distanceTravelled);
    }

    [Fact]
    public void ADestroyedFollowerStopsListening()
    {
        var w = NewWorld();
        var path = Path(w, "line", new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f));
        var follower = w.CreateObject("boat").AddComponent<PathFollower>();
        follower.pathCreator = path;
        Run(w, 5);
        w.Destroy(follower.GameObject);
        // A frame passes between the destruction and the edit. A follower still listening would
        // then go from about 0.5 to about 5.5.
        Run(w, 1);
        float kept = follower.distanceTravelled;
        path.SetAnchor(0, new Vector3(-5f, 0f, 0f));
        Assert.Equal(kept, follower.distanceTravelled);
    }
}

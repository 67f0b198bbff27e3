/*
 * Builds the same small world twice, with RepeatRestingSteps off for the reference and on for the
 * world under test, and steps the two in lockstep. AssertSame compares them after each step, so a
 * failure names the first step at which they part. One test lets the ball settle, applies a named
 * change from ChangeTable to both worlds and goes on comparing; the other leaves the ball alone on
 * different kinds of floor. Both also require AtRest, because two worlds that never rest would
 * agree without proving anything.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

/// <summary>
/// A step that left everything as it found it is not worked out again while nothing it reads changes; each change
/// below, made to a ball resting on a floor, must give the same motion and messages, bit for bit, as a world that
/// works out every step.
/// </summary>
public class RestingStepTests
{
    /// <summary>
    /// Carries what a change may touch, so one delegate can be run on either world without holding
    /// on to objects of the other.
    /// </summary>
    private sealed record Scene(World World, Rigidbody Ball, Collider Floor, MessageTests.Recorder Log);

    private static Scene Build(bool repeatResting, FloorKind kind, Action<Scene>? setup)
    {
        var w = NewWorld();
        w.Physics.RepeatRestingSteps = repeatResting;
        var floor = Floor(w, kind, top: 1f);
        // With the floor's top at 1 and a ball radius of 0.5, the ball starts 0.1 above the floor:
        // the settling includes a short fall and a landing.
        var ball = Ball(w, new Vector3(0.3f, 1.6f, -0.2f));
        var scene = new Scene(w, ball, floor, ball.GameObject.AddComponent<MessageTests.Recorder>());
        // Runs last, when the whole scene exists, but before the first step, so the ball settles
        // under the altered conditions.
        setup?.Invoke(scene);
        return scene;
    }

    private static void AssertSame(Scene expected, Scene actual, string when)
    {
        Assert.True(MathUtil.SameBits(expected.Ball.Position, actual.Ball.Position), $"{when}: at {actual.Ball.Position}, not {expected.Ball.Position}");
        Assert.True(MathUtil.SameBits(expected.Ball.Velocity, actual.Ball.Velocity), $"{when}: moving at {actual.Ball.Velocity}, not {expected.Ball.Velocity}");
        Assert.True(MathUtil.SameBits(expected.Ball.InterpolatedPosition, actual.Ball.InterpolatedPosition), $"{when}: drawn elsewhere");
        // The log is compared from its beginning, so a message lost, added or out of order in an
        // earlier step still fails here.
        Assert.Equal(expected.Log.Events, actual.Log.Events);
    }

    /// <summary>
    /// Must stay a property that is worked out when read: a static field initialised here would run
    /// before ChangeTable below it and find null.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeTable.Keys);

    /// <summary>
    /// Setup, where there is one, shapes the world before it settles; Change is made once the ball
    /// rests. Both run on each of the two worlds, so they must act only through the scene they are
    /// given.
    /// </summary>
    private static readonly Dictionary<string, (Action<Scene>? Setup, Action<Scene> Change)> ChangeTable = new()
    {
        ["nothing"] = (null, _ => { }),
        ["a push"] = (null, s => s.Ball.AddForce(new Vector3(1f, 0f, 0f), ForceMode.Impulse)),
        ["a velocity set"] = (null, s => s.Ball.Velocity = new Vector3(0f, 0f, 0.5f)),
        ["the ball lifted"] = (null, s => s.Ball.Transform.Position += new Vector3(0f, 0.5f, 0f)),
        ["the floor lowered"] = (null, s => s.Floor.Transform.Position -= new Vector3(0f, 0.3f, 0f)),
        ["the floor tilted"] = (null, s => s.Floor.Transform.Rotation = MathUtil.Euler(0f, 0f, 20f)),
        ["the floor switched off"] = (null, s => s.Floor.Enabled = false),
        ["the floor made a trigger"] = (null, s => s.Floor.IsTrigger = true),
        ["the ball smaller"] = (null, s => s.Ball.GetComponent<SphereCollider>()!.Radius = 0.4f),
        ["sideways gravity"] = (null, s => s.World.Physics.Gravity = new Vector3(8f, -9.81f, 0f)),
        ["layers made not to collide"] = (null, s => s.World.Physics.IgnoreLayerCollision(0, 0)),
        ["the ball moved to a layer that passes through"] = (
            s => s.World.Physics.IgnoreLayerCollision(0, 5),
            s => s.Ball.GameObject.Layer = 5),
        ["the friction that held it taken away"] = (
            s =>
            {
                // The sideways pull is 3 / 9.81, about 0.31 of the weight, which the floor's
                // friction has to hold for the ball to rest at all.
                s.World.Physics.Gravity = new Vector3(3f, -9.81f, 0f);
                s.Floor.Material = Material(s.World, friction: 1f);
            },
            s =>
            {
                // Alters the material in place while the floor keeps the same object, so noticing
                // only a replaced material would not be enough.
                s.Floor.Material!.DynamicFriction = 0f;
                s.Floor.Material.StaticFriction = 0f;
            }),
        ["the body switched off"] = (null, s => s.Ball.Enabled = false),
        ["the body made kinematic"] = (null, s => s.Ball.IsKinematic = true),
        ["heavier"] = (null, s => s.Ball.Mass = 3f),
        ["drag"] = (null, s => s.Ball.Drag = 2f),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangeAtRestMovesAsIfEveryStepWereWorkedOut(string change)
    {
        var (setup, act) = ChangeTable[change];
        var reference = Build(repeatResting: false, FloorKind.Box, setup);
        var resting = Build(repeatResting: true, FloorKind.Box, setup);
        for (int i = 0; i < 150; i++)
        {
            reference.World.Step(Step);
            resting.World.Step(Step);
            AssertSame(reference, resting, $"settling, step {i}");
        }

        Assert.True(resting.World.Physics.AtRest, "the ball did not come to rest, so nothing was left out");
        // Both worlds are changed between the same two steps; otherwise they would differ by
        // timing alone.
        act(reference);
        act(resting);
        for (int i = 0; i < 60; i++)
        {
            reference.World.Step(Step);
            resting.World.Step(Step);
            AssertSame(reference, resting, $"{change}, step {i}");
        }
    }

    [Theory]
    [InlineData(FloorKind.Plane)]
    [InlineData(FloorKind.Box)]
    [InlineData(FloorKind.Mesh)]
    [InlineData(FloorKind.BoxTiles)]
    public void BallOnAnyFloorRestsAndStaysPut(FloorKind kind)
    {
        var reference = Build(repeatResting: false, kind, null);
        var resting = Build(repeatResting: true, kind, null);
        for (int i = 0; i < 300; i++)
        {
            reference.World.Step(Step);
            resting.World.Step(Step);
            AssertSame(reference, resting, $"step {i}");
        }

        Assert.True(resting.World.Physics.AtRest);
        // Exactly one message in 300 steps: the landing is reported once, and resting adds no
        // further enter or exit.
        Assert.StartsWith("collision enter ", Assert.Single(resting.Log.Events), StringComparison.Ordinal);
    }
}

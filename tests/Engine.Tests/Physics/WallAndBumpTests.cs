/*
 * Checks how balls meet walls, each other, a moving paddle and a closed fence. Each test builds
 * its own world with the shared fixture, sets a starting velocity and then steps, checking limits
 * on position after single steps or the outcome after a whole run. BallOnIce and Wall build the
 * common scenes, with friction taken out so that speeds along a surface stay as set and the
 * expected numbers can be worked out by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

/// <summary>
/// The numbers rest on a ball radius of 0.5 and 50 steps to the second. A ball touching the wall at
/// x = 5 therefore has its centre at 4.5, two touching balls have centres 1 apart, and the limits
/// allow 0.0011 of overlap.
/// </summary>
public class WallAndBumpTests
{
    public enum WallKind
    {
        Box,
        Edge,
        Mesh,
    }

    /// <summary>A wall whose face towards −x stands at x = 5.</summary>
    private static Collider Wall(World w, WallKind kind)
    {
        switch (kind)
        {
            case WallKind.Box:
                // The centre at 5.5 less half the width of 1 puts the face at x = 5; along z the
                // wall reaches from −20 to 20, far beyond where the balls slide.
                return Box(w, new Vector3(5.5f, 1f, 0f), new Vector3(1f, 4f, 40f), "wall");
            case WallKind.Edge:
            {
                // A fence in the xy plane, endless along z: the segment x = 5 from y = −10 to 10.
                var go = w.CreateObject("fence");
                var edge = go.AddComponent<EdgeCollider2D>();
                edge.SetPoints([new Vector2(5f, -10f), new Vector2(5f, 10f)]);
                return edge;
            }

            default:
            {
                var go = w.CreateObject("wall mesh");
                go.Transform.Position = new Vector3(5f, 0f, 0f);
                go.Transform.Rotation = MathUtil.Euler(0f, 0f, 90f); // the grid's up turns to −x
                var mesh = go.AddComponent<MeshCollider>();
                mesh.Mesh = GridMesh(20, 1f);
                return mesh;
            }
        }
    }

    /// <summary>
    /// Ball and floor share one frictionless material. Its Maximum combine lets the given
    /// bounciness count against a wall that has no material of its own, as in the bouncy wall
    /// tests.
    /// </summary>
    private static Rigidbody BallOnIce(World w, Vector3 position, float bounciness = 0f)
    {
        var ice = Material(w, 0f, bounciness, PhysicsMaterialCombine.Maximum);
        var floor = Floor(w, FloorKind.Plane);
        floor.Material = ice;
        var ball = Ball(w, position);
        ball.GetComponent<SphereCollider>()!.Material = ice;
        return ball;
    }

    [Theory]
    [InlineData(WallKind.Box)]
    [InlineData(WallKind.Edge)]
    [InlineData(WallKind.Mesh)]
    public void WallStopsABallThatRunsIntoIt(WallKind kind)
    {
        var w = NewWorld();
        var ball = BallOnIce(w, new Vector3(0f, 0.5f, 0f));
        Wall(w, kind).Material = ball.GetComponent<SphereCollider>()!.Material;
        // Lets the contact with the floor form before the ball is sent off.
        Run(w, 2);
        // At 12 the ball covers 0.24 a step and needs 4.5 / 0.24 = 18.75 steps, so it meets the
        // wall partway through a step and presses on it for the rest of the 60.
        ball.Velocity = new Vector3(12f, 0f, 1f);

        for (int i = 0; i < 60; i++)
        {
            w.Step(Step);
            Assert.True(ball.Position.X <= 4.5f + 0.0011f, $"{kind}: ball got into the wall at x = {ball.Position.X}");
        }

        Assert.Equal(4.5f, ball.Position.X, 2);
        Assert.True(MathF.Abs(ball.Velocity.X) < 1e-3f, $"{kind}: still moving into or off the wall: {ball.Velocity}");
        Assert.Equal(1f, ball.Velocity.Z, 3); // the sideways part slides on
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void BouncyWallSendsTheBallBackFromTheWallItself(float bounciness)
    {
        var w = NewWorld();
        var ball = BallOnIce(w, new Vector3(0f, 0.5f, 0f), bounciness);
        Wall(w, WallKind.Box);
        Run(w, 2);
        // Read after the two settling steps, since the time to the wall counts from here.
        var start = ball.Position.X;
        ball.Velocity = new Vector3(8f, 0f, 0f);

        Run(w, 50);
        // It turns at x = 4.5 (the wall minus the radius) and leaves at bounciness × 8.
        float timeToWall = (4.5f - start) / 8f;
        // The run lasts 1 s. From x = 0 the wall is reached after 4.5 / 8 = 0.5625 s, leaving
        // 0.4375 s for the way back: with bounciness 0.5 that is 0.4375 × 8 × 0.5 = 1.75, so the
        // ball ends at 2.75. The hit falls inside a step, so turning back from anywhere but the
        // wall would miss this.
        float expected = 4.5f - (1f - timeToWall) * 8f * bounciness;
        Assert.Equal(-8f * bounciness, ball.Velocity.X, 2);
        Assert.Equal(expected, ball.Position.X, 2);
    }

    [Fact]
    public void SlowTouchDoesNotBounceEvenOffABouncyWall()
    {
        var w = NewWorld();
        var ball = BallOnIce(w, new Vector3(3f, 0.5f, 0f), bounciness: 1f);
        Wall(w, WallKind.Box);
        Run(w, 2);
        ball.Velocity = new Vector3(1f, 0f, 0f);

        // The 1.5 to the wall takes about 75 steps at speed 1; the remaining 25 would carry a ball
        // that bounced about 0.5 away.
        Run(w, 100);
        Assert.Equal(4.5f, ball.Position.X, 2);
        Assert.True(MathF.Abs(ball.Velocity.X) < 1e-4f);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(2f, 1f, 0.5f)]
    public void BallsBumpKeepingMomentumAndGivingBackTheirBounciness(float massA, float massB, float bounciness)
    {
        var w = NewWorld();
        // There is no floor here, so gravity would pull the balls down as they close.
        w.Physics.Gravity = Vector3.Zero;
        var material = Material(w, 0f, bounciness, PhysicsMaterialCombine.Maximum);
        var a = Ball(w, new Vector3(-3f, 0f, 0f), name: "a", mass: massA);
        var b = Ball(w, new Vector3(0f, 0f, 0f), name: "b", mass: massB);
        a.GetComponent<SphereCollider>()!.Material = material;
        b.GetComponent<SphereCollider>()!.Material = material;
        a.Velocity = new Vector3(5f, 0f, 0f);

        Run(w, 60);
        // For masses 1 and 3 with bounciness 1, a leaves at −2.5 and b at 2.5: the momentum is
        // −2.5 + 7.5 = 5 and the parting speed 5, as before the bump.
        var momentum = a.Velocity * massA + b.Velocity * massB;
        Assert.Equal(5f * massA, momentum.X, 3);
        // Along the line of centres: the closing speed comes back times the bounciness.
        Assert.Equal(5f * bounciness, b.Velocity.X - a.Velocity.X, 2);
        Assert.True(b.Position.X - a.Position.X >= 1f - 0.0011f, "the balls should not end up inside each other");
    }

    [Fact]
    public void BallsNeverPassThroughEachOtherHeadOn()
    {
        var w = NewWorld();
        w.Physics.Gravity = Vector3.Zero;
        var a = Ball(w, new Vector3(-2f, 0f, 0f), name: "a");
        var b = Ball(w, new Vector3(2f, 0f, 0f), name: "b");
        a.Velocity = new Vector3(30f, 0f, 0f);
        b.Velocity = new Vector3(-30f, 0f, 0f);

        for (int i = 0; i < 20; i++)
        {
            w.Step(Step);
            // The balls close by 1.2 a step from 4 apart, so unchecked they would be 0.4 apart
            // after three steps and have crossed after four. The difference is signed rather than
            // a distance, so balls that swapped sides fail too.
            Assert.True(b.Position.X - a.Position.X >= 1f - 0.0011f, $"step {i}: centres {a.Position.X}, {b.Position.X}");
        }
    }

    [Fact]
    public void MovingKinematicPaddlePushesABallAheadOfIt()
    {
        var w = NewWorld();
        var ball = BallOnIce(w, new Vector3(0f, 0.5f, 0f));
        var paddle = Box(w, new Vector3(-3f, 0.5f, 0f), new Vector3(1f, 1f, 4f), "paddle");
        var body = paddle.GameObject.AddComponent<Rigidbody>();
        // A kinematic body moves at the velocity set on it and is not slowed by what it pushes, so
        // the ball has to take on the full speed of 2.
        body.IsKinematic = true;
        body.Velocity = new Vector3(2f, 0f, 0f);

        // The gap of 3 − 1 = 2 closes in about 50 steps, which leaves about as many for the push
        // itself.
        for (int i = 0; i < 100; i++)
        {
            w.Step(Step);
            Assert.True(ball.Position.X - paddle.Transform.Position.X >= 1f - 0.0011f, $"step {i}: the ball is inside the paddle");
        }

        Assert.Equal(2f, ball.Velocity.X, 3);
        Assert.Equal(1f, ball.Position.X - paddle.Transform.Position.X, 2);
    }

    [Fact]
    public void EdgeFenceClosedLoopKeepsABallInside()
    {
        var w = NewWorld();
        w.Physics.Gravity = Vector3.Zero;
        var fence = w.CreateObject("fence").AddComponent<EdgeCollider2D>();
        // The last point repeats the first; without it the bottom side would be open. The inside
        // is 6 by 4, so the ball's centre may range over ±2.5 and ±1.5.
        fence.SetPoints([new Vector2(-3f, -2f), new Vector2(-3f, 2f), new Vector2(3f, 2f), new Vector2(3f, -2f), new Vector2(-3f, -2f)]);
        var bouncy = Material(w, 0f, 1f, PhysicsMaterialCombine.Maximum);
        fence.Material = bouncy;
        var ball = Ball(w, Vector3.Zero);
        ball.GetComponent<SphereCollider>()!.Material = bouncy;
        ball.Velocity = new Vector3(9f, 7f, 3f);

        // Ten seconds at 9 along x over a width of 5 gives about 18 hits on the left and right
        // sides alone, so small losses or leaks have time to add up.
        for (int i = 0; i < 500; i++)
        {
            w.Step(Step);
            var p = ball.Position;
            Assert.InRange(p.X, -2.5f - 0.0011f, 2.5f + 0.0011f);
            Assert.InRange(p.Y, -1.5f - 0.0011f, 1.5f + 0.0011f);
        }

        Assert.Equal(3f, ball.Velocity.Z, 3); // the fence is endless along z and never touches that part
        // Bounces turn the signs of x and y, so only the length is compared: √(81 + 49), about
        // 11.4.
        Assert.Equal(new Vector2(9f, 7f).Length(), new Vector2(ball.Velocity.X, ball.Velocity.Y).Length(), 1);
    }
}

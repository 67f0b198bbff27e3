/*
 * Runs small physics scenes and checks how a Rigidbody moves: falling, resting, sliding, pushed by
 * forces, braked by drag or friction, or ignored by a layer. Each test builds a fresh world with
 * the helpers of PhysicsFixture, sets gravity, materials or velocity, steps the world and compares
 * the body with a value worked out beforehand. A step is 0.02 s, so 50 steps are one second, and
 * the expected numbers rest on that. Driver is a component that pushes its body from FixedUpdate;
 * the circle and the repeatability tests use it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public class BodyMotionTests
{
    [Theory]
    [InlineData(FloorKind.Plane)]
    [InlineData(FloorKind.Box)]
    [InlineData(FloorKind.Mesh)]
    [InlineData(FloorKind.BoxTiles)]
    public void DroppedBallComesToRestOnTopWithoutCreeping(FloorKind kind)
    {
        var w = NewWorld();
        Floor(w, kind, top: 1f);
        var ball = Ball(w, new Vector3(0.3f, 4f, -0.2f), radius: 0.5f);

        // The ball falls 2.5 units, which takes about 0.71 s or 36 steps, so 150 steps leave over
        // two seconds to settle. Its centre then belongs at top 1 + radius 0.5 = 1.5; the range
        // allows 0.002 of sinking but hardly any hovering.
        Run(w, 150);
        var rest = ball.Position;
        Assert.InRange(rest.Y, 1.5f - 0.002f, 1.5f + 0.0001f);
        Assert.Equal(0.3f, rest.X, 4);
        Assert.Equal(-0.2f, rest.Z, 4);
        Assert.True(ball.Velocity.Length() < 1e-4f, $"still moving at {ball.Velocity}");

        // Resting means resting: not a bit of drift or jitter over the next seconds.
        for (int i = 0; i < 100; i++)
        {
            w.Step(Step);
            Assert.Equal(rest, ball.Position);
        }
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.Impulse, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 2.5f)]
    [InlineData(ForceMode.Force, 2.5f)]
    [InlineData(ForceMode.Acceleration, 2.5f)]
    public void PushChangesVelocityAsItsModeSays(ForceMode mode, float mass)
    {
        var w = NewWorld();
        w.Physics.Gravity = Vector3.Zero;
        var ball = Ball(w, Vector3.Zero, mass: mass);
        var heading = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, 30f, 0f));
        var push = heading * 3f;

        // Impulse and VelocityChange show in Velocity at once, before any step; Force and
        // Acceleration wait for the next one. With mass 2.5 the push of length 3 gives 1.2 as an
        // impulse and 3 as a velocity change.
        ball.AddForce(push, mode);
        var expected = mode switch
        {
            ForceMode.Impulse => push / mass,
            ForceMode.VelocityChange => push,
            _ => Vector3.Zero, // forces act over the next step
        };
        Assert.Equal(expected, ball.Velocity);

        w.Step(Step);
        // Force adds 3 / 2.5 * 0.02 = 0.024, and Acceleration, which leaves out the mass, 3 * 0.02
        // = 0.06. The instant modes keep their earlier value, since the step must not apply them a
        // second time.
        expected = mode switch
        {
            ForceMode.Force => push / mass * Step,
            ForceMode.Acceleration => push * Step,
            _ => expected,
        };
        Assert.True(Vector3.Distance(expected, ball.Velocity) < 1e-6f, $"{mode}: {ball.Velocity} instead of {expected}");
    }

    [Fact]
    public void KinematicBodyIgnoresGravityAndPushesAndTravelsAtItsVelocity()
    {
        var w = NewWorld();
        var body = Ball(w, Vector3.Zero);
        body.IsKinematic = true;
        body.AddForce(new Vector3(0f, 100f, 0f), ForceMode.Impulse);
        body.Velocity = new Vector3(1f, 0f, 0f);

        // One second at speed 1 ends at x = 1, while free fall would have taken the body down by
        // almost 5.
        Run(w, 50);
        Assert.Equal(1f, body.Position.X, 4);
        Assert.Equal(0f, body.Position.Y);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Velocity);
    }

    [Fact]
    public void DragScalesVelocityByOneOverOnePlusDragTimesStepEveryStep()
    {
        var w = NewWorld();
        w.Physics.Gravity = Vector3.Zero;
        var ball = Ball(w, Vector3.Zero);
        ball.Drag = 0.5f;
        ball.Velocity = new Vector3(10f, 0f, -4f);

        // The expected velocity is multiplied by 1 / (1 + 0.5 * 0.02) ≈ 0.990 once per step, just
        // as the body's should be, because the comparison in the loop is exact. The distance adds
        // up the velocity after drag, so the test also pins the order: drag first, then the move.
        var expected = ball.Velocity;
        float travelled = 0f;
        for (int i = 0; i < 100; i++)
        {
            w.Step(Step);
            expected *= 1f / (1f + 0.5f * Step);
            travelled += expected.X * Step;
            Assert.Equal(expected, ball.Velocity);
        }

        Assert.Equal(travelled, ball.Position.X, 3);
    }

    [Theory]
    [InlineData(FloorKind.Plane)]
    [InlineData(FloorKind.Box)]
    [InlineData(FloorKind.Mesh)]
    [InlineData(FloorKind.BoxTiles)]
    public void SlideWithoutFrictionKeepsItsVelocityAcrossSeams(FloorKind kind)
    {
        var w = NewWorld();
        // Floor and ball both get the frictionless material, as the Average combine mode would
        // otherwise mix in the other side's friction.
        var ice = Material(w, 0f);
        var floor = Floor(w, kind);
        SetMaterial(floor, ice);
        var ball = Ball(w, new Vector3(-15f, 0.5f, -10f));
        ball.GetComponent<SphereCollider>()!.Material = ice;
        // Five steps let the contact settle before the ball gets its speed. In the 2 s after that
        // it covers 14 units in x, crossing a seam of the tiled floor at every whole x, and should
        // end at x = -1.
        Run(w, 5);
        ball.Velocity = new Vector3(7f, 0f, 4f);

        Run(w, 100);
        Assert.True(Vector3.Distance(new Vector3(7f, 0f, 4f), ball.Velocity) < 1e-4f, $"{kind}: velocity became {ball.Velocity}");
        Assert.InRange(ball.Position.Y, 0.5f - 0.002f, 0.5f + 1e-4f);
        Assert.Equal(-15f + 14f, ball.Position.X, 2);
    }

    [Fact]
    public void FrictionSlowsASlidingBallByFrictionTimesGravityThenHoldsIt()
    {
        var w = NewWorld();
        var rough = Material(w, 0.5f);
        var floor = Floor(w, FloorKind.Plane);
        floor.Material = rough;
        var ball = Ball(w, new Vector3(0f, 0.5f, 0f));
        ball.GetComponent<SphereCollider>()!.Material = rough;
        Run(w, 5);
        ball.Velocity = new Vector3(3f, 0f, 0f);

        // Friction brakes at 0.5 * 9.81 = 4.905 per second squared, so after 0.5 s about 0.55 of
        // the speed 3 is left. The ball stops at about 0.61 s, within the next 50 steps, and
        // friction must then hold it without driving it backwards.
        Run(w, 25);
        Assert.Equal(3f - 0.5f * 9.81f * 0.5f, ball.Velocity.X, 1);

        Run(w, 50);
        Assert.Equal(Vector3.Zero, ball.Velocity with { Y = 0f });
        // Sliding distance of a ball braked at μg: v² / (2μg).
        Assert.Equal(9f / (2f * 0.5f * 9.81f), ball.Position.X, 1);
        var stopped = ball.Position;
        Run(w, 50);
        Assert.Equal(stopped, ball.Position);
    }

    [Fact]
    public void FrictionHoldsABallOnASlopeItsStaticFrictionCanHold()
    {
        var w = NewWorld();
        var grip = Material(w, 0.6f);
        var ramp = Box(w, Vector3.Zero, new Vector3(20f, 1f, 20f), "ramp");
        ramp.Transform.Rotation = MathUtil.Euler(0f, 0f, 20f); // tan 20° ≈ 0.36 < 0.6
        ramp.Material = grip;
        var up = ramp.Transform.Up;
        // Half the ramp's thickness plus the ball's radius is 1, so the ball starts out touching
        // the middle of the slope.
        var ball = Ball(w, up * 1.0f);
        ball.GetComponent<SphereCollider>()!.Material = grip;

        Run(w, 50);
        var held = ball.Position;
        Run(w, 100);
        Assert.True(Vector3.Distance(held, ball.Position) < 1e-5f, $"crept from {held} to {ball.Position}");

        // The same slope in ice lets it go.
        ramp.Material = Material(w, 0f);
        // Both sides have to turn to ice. With the ramp alone changed, the averaged friction would
        // be 0.3 and the ball would slide only about 0.28 in x during this second, short of the
        // 0.5 asked for.
        ball.GetComponent<SphereCollider>()!.Material = ramp.Material;
        Run(w, 50);
        Assert.True(ball.Position.X < held.X - 0.5f, "an icy slope should let the ball slide down");
    }

    [Fact]
    public void BallSteeredInACircleByImpulsesSlidesWithItsVelocityLaggingTheHeading()
    {
        var w = NewWorld();
        var ice = Material(w, 0f);
        Floor(w, FloorKind.Plane).Material = ice;
        var ball = Ball(w, new Vector3(0f, 0.5f, 0f));
        ball.GetComponent<SphereCollider>()!.Material = ice;
        var driver = ball.GameObject.AddComponent<Driver>();
        driver.Acceleration = 10f;
        driver.MaxSpeed = 4f;
        driver.TurnRate = 90f;
        Run(w, 50); // straight run-up
        driver.Turning = true;

        // Three seconds turn the heading by 270 degrees, long enough for the lag to become steady.
        // The formula below gives asin(1.571 * 4 / 10) ≈ 38.9 degrees, and both values are rounded
        // to whole degrees before they are compared.
        Run(w, 150);
        var heading = Driver.HeadingVector(driver.Heading);
        var velocity = ball.Velocity with { Y = 0f };
        float lag = MathUtil.SignedAngle(heading, velocity, Vector3.UnitY);
        // Turning right, the velocity trails to the left of the nose: the ball slides out of the turn. In the steady
        // state the sideways part of the thrust turns the velocity as fast as the heading turns: sin(lag) = ωv / a.
        float expected = -MathF.Asin(90f * MathUtil.Deg2Rad * 4f / 10f) * MathUtil.Rad2Deg;
        Assert.True(lag < -10f, $"velocity should lag the heading, lag {lag}");
        Assert.Equal(expected, lag, 0);
        Assert.Equal(4f, velocity.Length(), 2);
    }

    [Fact]
    public void KeepsLayersThatIgnoreEachOtherApart()
    {
        var w = NewWorld();
        var floor = Floor(w, FloorKind.Box);
        floor.GameObject.Layer = 9;
        var ball = Ball(w, new Vector3(0f, 2f, 0f));
        ball.GameObject.Layer = 8;
        w.Physics.IgnoreLayerCollision(8, 9);
        // The pair was set as (8, 9) and is read as (9, 8): the rule holds in both directions.
        Assert.True(w.Physics.GetIgnoreLayerCollision(9, 8));

        Run(w, 50);
        Assert.True(ball.Position.Y < -1f, "the ball should fall through a floor its layer ignores");

        w.Physics.IgnoreLayerCollision(8, 9, false);
        // A second of free fall has left the ball below the floor and moving fast, so it needs a
        // new place and zero velocity before the same drop is tried with the layers colliding.
        ball.Position = new Vector3(0f, 2f, 0f);
        ball.Velocity = Vector3.Zero;
        Run(w, 100);
        Assert.Equal(0.5f, ball.Position.Y, 2);
    }

    [Fact]
    public void DisabledBodyStopsMovingAndItsColliderStandsStill()
    {
        var w = NewWorld();
        var ball = Ball(w, new Vector3(0f, 5f, 0f));
        Run(w, 10);
        ball.Enabled = false;
        var where = ball.Position;
        Run(w, 20);
        Assert.Equal(where, ball.Position);

        // Disabling the body leaves its collider solid, so a ball dropped from straight above
        // rests one unit higher, the sum of both radii. The scene has no floor: only the stopped
        // ball can catch it.
        var other = Ball(w, where + new Vector3(0f, 3f, 0f), name: "other");
        Run(w, 100);
        Assert.Equal(where.Y + 1f, other.Position.Y, 2);
    }

    [Fact]
    public void SameInputsGiveTheSamePositionsBitForBit()
    {
        // Being static, the function captures nothing from the test, and each call builds its own
        // world, so the two results agree only if stepping itself is repeatable.
        static uint[] RunScene()
        {
            var w = NewWorld();
            Floor(w, FloorKind.Mesh);
            Box(w, new Vector3(0f, 1f, 8f), new Vector3(20f, 2f, 1f), "wall");
            var balls = new List<Rigidbody>();
            for (int i = 0; i < 8; i++)
            {
                var ball = Ball(w, new Vector3(i * 1.3f - 5f, 0.5f + i * 0.1f, 0f), name: $"car {i}");
                var d = ball.GameObject.AddComponent<Driver>();
                d.Acceleration = 6f;
                d.MaxSpeed = 8f;
                d.TurnRate = 40f + i * 7f;
                d.Turning = true;
                d.Heading = i * 45f;
                balls.Add(ball);
            }

            Run(w, 300);
            // Raw bits are compared because float equality takes 0 and -0 as the same value.
            var bits = new List<uint>();
            foreach (var b in balls)
            {
                bits.Add(BitConverter.SingleToUInt32Bits(b.Position.X));
                bits.Add(BitConverter.SingleToUInt32Bits(b.Position.Y));
                bits.Add(BitConverter.SingleToUInt32Bits(b.Position.Z));
                bits.Add(BitConverter.SingleToUInt32Bits(b.Velocity.X));
                bits.Add(BitConverter.SingleToUInt32Bits(b.Velocity.Z));
            }

            return bits.ToArray();
        }

        Assert.Equal(RunScene(), RunScene());
    }

    /// <summary>Pushes its body along a heading every physics step, turning it, with a speed limit: a car in small.</summary>
    public sealed class Driver : Component
    {
        public float Acceleration = 1f;
        public float MaxSpeed = 10f;
        /// <summary>
        /// Degrees per second, applied only while Turning is set.
        /// </summary>
        public float TurnRate;
        public bool Turning;
        /// <summary>
        /// Degrees about the y axis, with 0 facing +z; it grows without being wrapped at 360.
        /// </summary>
        public float Heading;
        private Rigidbody? _body;

        public static Vector3 HeadingVector(float degrees) => Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, degrees, 0f));

        protected internal override void FixedUpdate()
        {
            // Looked up on the first physics step, so the Rigidbody must be on the same object by
            // then.
            _body ??= GetComponent<Rigidbody>()!;
            if (Turning)
            {
                Heading += TurnRate * Time.DeltaTime;
            }

            // An impulse is divided by the mass, so Acceleration is the true acceleration only for
            // a body of mass 1, the default of Ball.
            _body.AddForce(HeadingVector(Heading) * Acceleration * Time.DeltaTime, ForceMode.Impulse);
            // The impulse has already changed Velocity, so the limit covers this step's push too.
            // It shortens the whole vector, vertical part included, and keeps its direction.
            var v = _body.Velocity;
            if (v.Length() >= MaxSpeed)
            {
                _body.Velocity = Vector3.Normalize(v) * MaxSpeed;
            }
        }
    }
}

/*
 * Checks CarController in a small world built by CarRig, from its start-up checks to whole drives
 * with player input. Tests usually set the tuning fields through configure, run a few frames of a
 * chosen length and compare the result with numbers worked out by hand. Many switch the car to
 * inactive, which stops thrust and speed cap, so that a velocity set by the test stays as it is
 * while the model, wheels, body and smoke go on updating. The parked-car tests run two rigs side
 * by side and compare what their frames write bit by bit.
 */
using System.Numerics;
using _Common.Feedbacks.Haptics;
using _Project;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Driving;

public sealed class CarControllerTests
{
    /// <summary>
    /// The limit is inclusive, so an eps of 0 asks for exact equality.
    /// </summary>
    private static void Near(float expected, float actual, float eps = 1e-4f, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"{what}: expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The threshold
    /// lets through a difference of about 0.16 degrees.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, string? what = null) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-6f, $"{what}: expected {expected}, got {actual}");

    /// <summary>The wheel's steering angle the way the car reads it back.</summary>
    private static float SteeringAngle(CarRig rig, int wheel) =>
        MathUtil.SignedAngle(rig.Model.Right, rig.Wheels[wheel].Right, rig.Model.Up);

    /// <summary>
    /// Call it before the first frame, so that the haptic event is in place when the component
    /// starts to run.
    /// </summary>
    private static PlayerInput AddPlayerInput(CarRig rig)
    {
        var input = rig.Car.GameObject.AddComponent<PlayerInput>();
        input.haptic = rig.World.CreateAsset<HapticEvent>("tick");
        return input;
    }

    // ----- start -----

    [Fact]
    public void StartGivesTheFloorToTheFirstSmokePairOnlyAndTheOpenRoadThrustPair()
    {
        var rig = new CarRig(configure: c => (c.acc, c.maxVel) = (3f, 12f));
        rig.Frames(1, 1f / 60f);

        // Only L and R get the floor as a collision plane; L2 and R2 stay without one. The lists
        // are compared whole, so a floor added twice would fail as well.
        Assert.Equal([rig.Floor.Transform], rig.L.CollisionPlanes);
        Assert.Equal([rig.Floor.Transform], rig.R.CollisionPlanes);
        Assert.Empty(rig.L2.CollisionPlanes);
        Assert.Empty(rig.R2.CollisionPlanes);
        Assert.Equal((3f, 12f), (rig.Car.accCurr, rig.Car.maxVelCurr));
        Assert.Same(rig.Path, rig.Car.path);
    }

    [Fact]
    public void AMissingPartIsNamedAndTheCarStaysParked()
    {
        // Three parts are taken away at once to show that the check goes on after the first gap.
        // The message gives the wheel's index counted from 0.
        var rig = new CarRig(configure: c =>
        {
            c.model = null;
            c.wheels = [c.wheels[0], null];
            c.driftParticR2 = null;
        });
        rig.Frames(10, 0.02f);

        // The component switches itself off, so each message appears once in ten frames and the
        // body gets no thrust.
        Assert.False(rig.Car.Enabled);
        Assert.Equal(1, rig.Errors("scene 'Untitled': CarController on 'car': model is not set; the car does not run"));
        Assert.Equal(1, rig.Errors("scene 'Untitled': CarController on 'car': wheels[1] is not set; the car does not run"));
        Assert.Equal(1, rig.Errors("scene 'Untitled': CarController on 'car': driftParticR2 is not set; the car does not run"));
        Assert.Equal(Vector3.Zero, rig.Rb.Velocity);
    }

    /// <summary>
    /// Partners from the level are optional, unlike the car's own parts: each absence is reported
    /// and the car keeps running.
    /// </summary>
    [Fact]
    public void MissingLevelPartnersAreReportedButTheCarStillDrives()
    {
        var rig = new CarRig(configure: c => c.acc = 5f);
        // The floor loses the tag it is looked up by and the path is deactivated, which hides both
        // from the search. The rig brings no UIManager of its own.
        rig.Floor.Tag = "Untagged";
        rig.Path.GameObject.SetActive(false);
        rig.Frames(5, 0.02f);

        Assert.True(rig.HasErrorContaining("no UIManager"));
        Assert.True(rig.HasErrorContaining("no PathCreator"));
        Assert.True(rig.HasErrorContaining("no object tagged \"Floor\""));
        Assert.Empty(rig.L.CollisionPlanes);
        // Five steps of 5 × 0.02 add up to 0.5, so thrust was applied in each of them.
        Near(5f * 0.02f * 5, rig.Rb.Velocity.Z);
    }

    // ----- physics step -----

    [Fact]
    public void ThrustIsAnImpulseAlongTheHeadingScaledByTheStepAndTheMass()
    {
        // The mass of 2 makes the division visible. With a mass of 1, a plain change of velocity
        // would give the same number as an impulse.
        var rig = new CarRig(fixedStep: 0.025f, configure: c => (c.acc, c.maxVel) = (8f, 100f));
        rig.Rb.Mass = 2f;
        rig.Car.forwardDir = 90f;
        rig.Frames(1, 0.025f);

        // One step: 8 × 0.025 / 2 along +x (a heading of 90 faces world right).
        Near(new Vector3(0.1f, 0f, 0f), rig.Rb.Velocity, 1e-6f);
    }

    public static TheoryData<string, Vector3, float, Vector3> SpeedCapCases => new()
    {
        { "below the cap", new Vector3(0f, 0f, 3f), 5f, new Vector3(0f, 0f, 3f) },
        { "above the cap", new Vector3(6f, 0f, 8f), 5f, new Vector3(3f, 0f, 4f) },
        // (1, 0, 1) is exactly 1.4142135 long; rewritten as direction × cap its parts round down by one step.
        { "exactly at the cap", new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, 1f).Length(), new Vector3(0.99999994f, 0f, 0.99999994f) },
        { "at rest with a cap of zero", Vector3.Zero, 0f, Vector3.Zero },
    };

    /// <summary>
    /// A speed equal to the cap is already rewritten as direction × cap. The case at rest has no
    /// direction to scale and must stay zero instead of turning into NaN.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpeedCapCases))]
    public void TheSpeedCapAppliesFromExactlyTheLimit(string name, Vector3 velocity, float cap, Vector3 expected)
    {
        // With no thrust, the cap is the only thing that can change the velocity. Above the cap,
        // (6, 0, 8) has length 10 and is halved to (3, 0, 4).
        var rig = new CarRig(configure: c => (c.acc, c.maxVel) = (0f, cap));
        rig.Rb.Velocity = velocity;
        rig.Frames(1, 0.02f);

        // Compared exactly on purpose: the case at the limit differs from its input by a single
        // rounding step, which a tolerance would hide.
        Assert.True(expected == rig.Rb.Velocity, $"{name}: expected {expected}, got {rig.Rb.Velocity}");
        Assert.False(rig.HasErrorContaining("not finite"), name);
    }

    [Fact]
    public void AnInactiveCarGetsNeitherThrustNorTheSpeedCap()
    {
        // The speed of 4 is well above the cap of 1, so either thrust or cap would show as a
        // change.
        var rig = new CarRig(configure: c => (c.acc, c.maxVel) = (10f, 1f));
        rig.Car.active = false;
        rig.Rb.Velocity = new Vector3(0f, 0f, 4f);
        rig.Frames(5, 0.02f);

        Assert.Equal(new Vector3(0f, 0f, 4f), rig.Rb.Velocity);
    }

    // ----- sticky pair -----

    public static TheoryData<float, bool> StickyCases => new()
    {
        { 0f, true },
        { 0.5f, true },
        { -0.5f, true },
        { MathF.BitIncrement(0.5f), false },
        { 3f, false },
    };

    /// <summary>
    /// The limit counts as on the track, on both sides of it. BitIncrement gives the next float
    /// above 0.5, the smallest distance that is already off.
    /// </summary>
    [Theory]
    [MemberData(nameof(StickyCases))]
    public void TheStickyPairAppliesUpToExactlyStickDisty(float offTrack, bool sticky)
    {
        var rig = new CarRig(configure: c => (c.acc, c.maxVel, c.accSticky, c.maxVelSticky, c.stickDisty) = (2f, 20f, 5f, 7f, 0.5f));
        rig.Frames(1, 0.02f);
        // Placed after the first frame, so that start is done. A frame of 20 ms takes the model
        // all the way to the ball, so the distance has to be measured before that move for this
        // position to matter.
        rig.Model.Position = new Vector3(3f, 0f, offTrack);
        rig.Frames(1, 0.02f);

        Assert.Equal(sticky ? (5f, 7f) : (2f, 20f), (rig.Car.accCurr, rig.Car.maxVelCurr));
    }

    [Fact]
    public void ANewThrustPairTakesEffectFromTheNextPhysicsStep()
    {
        var rig = new CarRig(configure: c => (c.acc, c.maxVel, c.accSticky, c.maxVelSticky) = (2f, 50f, 5f, 50f));
        // Start right on the track: the first step still pushes with the open-road thrust set at start.
        rig.Rb.Position = new Vector3(0f, CarRig.BallRadius, 0f);
        // The distance is taken from the model and not from the ball, so moving the body alone
        // would leave the car off the track for this frame.
        rig.Model.Position = Vector3.Zero;

        rig.Frames(1, 0.02f);
        Near(2f * 0.02f, rig.Rb.Velocity.Z, 1e-6f, "first step");
        // The sticky thrust is already chosen, yet the velocity still shows the old one: within a
        // frame the physics step comes before the car's update.
        Assert.Equal(5f, rig.Car.accCurr);

        rig.Frames(1, 0.02f);
        // 0.04 from the first step and 0.1 from the second make 0.14.
        Near(2f * 0.02f + 5f * 0.02f, rig.Rb.Velocity.Z, 1e-6f, "second step");
    }

    // ----- floor and heading -----

    public static TheoryData<float, float> FollowCases => new()
    {
        { 0.01f, 0.5f },
        { 0.02f, 1f },  // 20 ms frames and longer snap
        { 0.05f, 1f },
    };

    /// <summary>
    /// The share is 50 × frame time, held at 1. At 10 ms the model goes half the way to the floor
    /// point and turns to 45 of the 90 degrees; from 20 ms on it arrives in one frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(FollowCases))]
    public void TheModelFollowsTheFloorPointAndTheHeadingAtFiftyPerSecond(float dt, float share)
    {
        // The first frame gets start out of the way. The model is then displaced and the heading
        // set, so the second frame has a known distance and turn to cover.
        var rig = new CarRig();
        rig.Car.active = false;
        rig.Frames(1, dt);
        var from = new Vector3(4f, 2f, 6f);
        rig.Model.Position = from;
        rig.Model.Rotation = Quaternion.Identity;
        rig.Car.forwardDir = 90f;
        rig.Frames(1, dt);

        // The target is the point on the floor below the ball, not the ball's centre.
        var floor = CarRig.Start with { Y = 0f };
        Near(from + (floor - from) * share, rig.Model.Position, 1e-5f, "position");
        SameRotation(MathUtil.Nlerp(Quaternion.Identity, MathUtil.Euler(0f, 90f, 0f), share), rig.Model.Rotation, "rotation");
    }

    [Fact]
    public void WithOnlyItsOwnBallBelowTheCarReportsNoFloorEveryFrameAndHeadsForTheOrigin()
    {
        var rig = new CarRig();
        rig.Car.active = false;
        // The ball's own collider is still under the query's starting point, so the count of
        // errors also shows that the car does not take itself for the floor.
        rig.FloorCollider.Enabled = false;
        rig.Frames(3, 0.01f);

        Assert.Equal(3, rig.Errors("NO FLOOR"));
        var model = rig.Model.Position;
        rig.Frames(1, 0.01f);
        // Without a hit the floor point is the origin. At 10 ms the model covers half the
        // distance, so its position is halved.
        Near(model * 0.5f, rig.Model.Position, 1e-5f);

        // The floor comes back: the next query finds it and the errors stop.
        rig.FloorCollider.Enabled = true;
        rig.Frames(3, 0.02f);
        // Three errors from the first run and one from the single frame after it; the three frames
        // with the floor back add none.
        Assert.Equal(4, rig.Errors("NO FLOOR"));
        Near(CarRig.Start with { Y = 0f }, rig.Model.Position, 1e-5f);
    }

    [Fact]
    public void TheFloorIsTheFirstHitReportedNotTheNearest()
    {
        var rig = new CarRig();
        rig.Car.active = false;
        // The plane lies at -1. The deck is 0.2 thick and centred at -0.5, so its top is at -0.4,
        // and the model's height tells which of the two was chosen.
        rig.Floor.Transform.Position = new Vector3(0f, -1f, 0f);
        var deck = rig.World.CreateObject("deck");
        deck.Transform.Position = new Vector3(0f, -0.5f, 0f);
        deck.AddComponent<BoxCollider>().Size = new Vector3(100f, 0.2f, 100f);

        // The plane was enabled before the deck: it is reported first although the deck is nearer.
        rig.Frames(2, 0.02f);
        Near(-1f, rig.Model.Position.Y, 1e-5f, "plane first");

        // Enabled again, the plane goes to the back of the order.
        rig.FloorCollider.Enabled = false;
        rig.FloorCollider.Enabled = true;
        rig.Frames(2, 0.02f);
        // The chosen floor follows the order in which colliders were enabled. Whoever switches one
        // off and on again changes which surface carries the model when several lie below.
        Near(-0.4f, rig.Model.Position.Y, 1e-5f, "deck first");
        Assert.Equal(0, rig.Errors("NO FLOOR"));
    }

    /// <summary>
    /// Each name selects a setup in the test's switch. The two trigger rows differ only in the
    /// physics setting, which must make no difference to the result.
    /// </summary>
    public static TheoryData<string> NotAFloorCases => new()
    {
        "ignore-raycast layer",
        "trigger, queries hit triggers",
        "trigger, queries skip triggers",
    };

    // Triggers are never the floor, whatever QueriesHitTriggers says: a departure from following the physics
    // setting, so that a gate over the road cannot become the ground the model stands on.
    [Theory]
    [MemberData(nameof(NotAFloorCases))]
    public void TheFloorQuerySkipsTheIgnoreRaycastLayerAndEveryTrigger(string floor)
    {
        var rig = new CarRig();
        // A name without a case of its own runs as the third row, so a new row needs a new case.
        switch (floor)
        {
            case "ignore-raycast layer":
                rig.Floor.Layer = GameObject.IgnoreRaycastLayer;
                break;
            case "trigger, queries hit triggers":
                rig.FloorCollider.IsTrigger = true;
                rig.World.Physics.QueriesHitTriggers = true;
                break;
            default:
                rig.FloorCollider.IsTrigger = true;
                rig.World.Physics.QueriesHitTriggers = false;
                break;
        }

        rig.Frames(2, 0.02f);
        // One error in each of the two frames: the report is repeated for as long as no floor is
        // found.
        Assert.Equal(2, rig.Errors("NO FLOOR"));
    }

    [Fact]
    public void A_trigger_gate_over_the_road_that_is_reported_before_the_floor_does_not_lift_the_model()
    {
        var rig = new CarRig();
        rig.Car.active = false;
        rig.World.Physics.QueriesHitTriggers = true;
        var gate = rig.World.CreateObject("gate");
        // The box is 2 high and centred at 1, so it reaches from the floor up to 2 and encloses
        // the ball.
        gate.Transform.Position = CarRig.Start with { Y = 1f };
        var zone = gate.AddComponent<BoxCollider>();
        zone.Size = new Vector3(6f, 2f, 1f);
        zone.IsTrigger = true;
        // Enabled again, the floor goes behind the gate in the order hits are reported; the ball is inside the
        // gate, whose hit would be the ball's own centre.
        rig.FloorCollider.Enabled = false;
        rig.FloorCollider.Enabled = true;
        // Checks the setup first: if the floor were reported before the gate, the test would pass
        // without showing anything. IndexOf gives -1 for a collider that was not hit, hence the
        // separate test for the gate.
        var order = rig.World.Physics.RaycastAll(rig.Rb.Position, MathUtil.Down).ToArray().Select(h => h.Collider).ToList();
        Assert.True(order.IndexOf(zone) >= 0 && order.IndexOf(zone) < order.IndexOf(rig.FloorCollider), "the gate is reported first");

        rig.Frames(2, 0.02f);

        Near(0f, rig.Model.Position.Y, 1e-5f, "on the floor under the gate");
        Assert.Equal(0, rig.Errors("NO FLOOR"));
    }

    // ----- wheels -----

    [Fact]
    public void WheelSpinAdvancesOncePerWheelAndEachWheelTakesItsOwnValue()
    {
        var rig = new CarRig(configure: c => c.wheelSpinMul = 20f);
        rig.Car.active = false;
        rig.Rb.Velocity = new Vector3(0f, 0f, 10f);
        rig.Frames(1, 0.05f);

        // One increment is 10 × 20 × 0.05 = 10 degrees; wheel k (from 1) spins by k increments.
        Near(40f, rig.Car.wheelSpin, 1e-4f);
        // The running total grows once for each wheel, and a wheel takes the value reached at its
        // turn: 10, 20, 30 and 40 degrees.
        for (int k = 1; k <= 4; k++)
        {
            SameRotation(MathUtil.Euler(10f * k, 0f, 0f), rig.Wheels[k - 1].LocalRotation, $"wheel {k}");
        }

        // The total carries over to the next frame and grows by another 40.
        rig.Frames(1, 0.05f);
        Near(80f, rig.Car.wheelSpin, 1e-4f);
    }

    /// <summary>
    /// With a multiplier of 100, a 0.05 s frame turns the wheels by 5 degrees. Without steering
    /// they lose 4 × 0.05 = 0.2 of their angle instead, so 45 becomes 36, and one frame of left
    /// steering then gives 31.
    /// </summary>
    [Fact]
    public void WheelsSteerUpToTheirLimitAndStraightenWhenSteeringStops()
    {
        // A turn speed of 0 keeps the heading still, so the wheels are the only thing that turns.
        var rig = new CarRig(configure: c => (c.wheelTurnMul, c.wheelTurnMulRev, c.turnSpd) = (100f, 4f, 0f));
        rig.Frames(1, 0.05f);
        rig.Car.steer(1f);

        rig.Frames(1, 0.05f);
        Near(5f, SteeringAngle(rig, 0), 0.01f, "one frame");
        // Twelve frames would make 60 degrees; the limit holds the angle at 45.
        rig.Frames(11, 0.05f);
        Near(45f, SteeringAngle(rig, 0), 0.01f, "at the limit");
        Near(45f, SteeringAngle(rig, 3), 0.01f, "last wheel");

        rig.Car.steer(0f);
        rig.Frames(1, 0.05f);
        Near(45f * 0.8f, SteeringAngle(rig, 0), 0.01f, "straightening");

        rig.Car.steer(-1f);
        rig.Frames(1, 0.05f);
        Near(36f - 5f, SteeringAngle(rig, 0), 0.01f, "back the other way");
    }

    // ----- body -----

    [Fact]
    public void PitchFollowsChangesOfSpeedAndRelaxesWhenTheChangeIsBelowAThousandth()
    {
        // The pitch gains (last speed - speed) × 2 × 0.02 per frame and is held between -1 and 1.
        // In the last row the change of -95 would give -3.8, which ends at -1.
        var rig = new CarRig(configure: c => (c.accelAnimSpd, c.accelAnimSpdRev, c.accelAnimMinMax) = (2f, 5f, new Vector2(-1f, 1f)));
        rig.Car.active = false;
        // (speed this frame, pitch after it); 20 ms frames.
        var frames = new (float Speed, float Delta)[]
        {
            (10f, -0.4f),                         // speeding up from rest: 0 − 10, × 2 × 0.02
            (5f, -0.2f),                          // slowing down lifts it back
            (5.0009f, -0.18f),                    // a change under 0.001: relaxes by 5 × 0.02
            (5.002f, -0.18f - 0.0011f * 0.04f),   // a change of 0.0011 counts
            (100f, -1f),                          // clamped to the limit
        };

        // The rows build on each other: each starts from the pitch and speed that the one before
        // left behind, so they cannot be reordered.
        for (int i = 0; i < frames.Length; i++)
        {
            rig.Rb.Velocity = new Vector3(0f, 0f, frames[i].Speed);
            rig.Frames(1, 0.02f);
            Near(frames[i].Delta, rig.Car.delta, 1e-5f, $"frame {i}");
            // The last velocity is stored even when the change was too small to count, so tiny
            // changes are judged frame by frame and do not add up.
            Assert.Equal(new Vector3(0f, 0f, frames[i].Speed), rig.Car.lastVel);
        }
    }

    [Fact]
    public void SteeringRollsTheBodyWithinItsLimitsAndTheRollRelaxesWhenStraight()
    {
        // Full steering rolls the body by 100 × 0.02 = 2 degrees a frame and half steering by 1.
        // Without steering the roll loses 5 × 0.02, a tenth of itself: 5 becomes 4.5, and one
        // frame to the left makes it 2.5.
        var rig = new CarRig(configure: c => (c.driftAnimSpd, c.driftAnimSpdRev, c.turnSpd) = (100f, 5f, 0f));
        rig.Car.active = false;
        rig.Frames(1, 0.02f);

        // (steering value, roll after the frame); 20 ms frames.
        var frames = new (float Dir, float Drift)[]
        {
            (1f, 2f), (1f, 4f), (0.5f, 5f), (0f, 5f * 0.9f), (-1f, 2.5f),
        };

        for (int i = 0; i < frames.Length; i++)
        {
            rig.Car.steer(frames[i].Dir);
            rig.Frames(1, 0.02f);
            Near(frames[i].Drift, rig.Car.drift, 1e-4f, $"frame {i}");
            // The body's local rotation is made from pitch and roll alone; the heading belongs to
            // the model above it.
            SameRotation(MathUtil.Euler(rig.Car.delta, 0f, rig.Car.drift), rig.Body.LocalRotation, $"body {i}");
        }

        rig.Car.steer(1f);
        // Starting from 2.5, forty frames of 2 degrees would reach 82.5, so the limit of 45 must
        // have taken hold.
        rig.Frames(40, 0.02f);
        Near(45f, rig.Car.drift, 1e-5f, "limit");
    }

    // ----- drift smoke -----

    public static TheoryData<string, float, Vector3, bool, bool> SmokeCases => new()
    {
        // 0.3535534 and 0.35355338 make a vector exactly 0.5 long at exactly 45 degrees.
        { "45 degrees right at 0.5", 0f, new Vector3(0.3535534f, 0f, 0.35355338f), false, true },
        { "45 degrees left at 0.5", 0f, new Vector3(-0.3535534f, 0f, 0.35355338f), true, false },
        { "a hair under 45 degrees and 0.5", 0f, new Vector3(0.35355338f, 0f, 0.35355338f), false, false },
        { "44 degrees, fast", 0f, new Vector3(MathF.Sin(44f * MathUtil.Deg2Rad), 0f, MathF.Cos(44f * MathUtil.Deg2Rad)) * 8f, false, false },
        { "sideways but slow", 0f, new Vector3(0.49f, 0f, 0f), false, false },
        { "at rest, turned", 137f, Vector3.Zero, false, false },
        { "heading right, sliding straight on", 90f, new Vector3(0f, 0f, 6f), true, false },
    };

    /// <summary>
    /// The angle runs from the car's heading to its velocity, and both limits are inclusive.
    /// Sliding to the right of the heading lights the right side. A car heading along +x while
    /// moving along +z slides 90 degrees to its left.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmokeCases))]
    public void DriftSmokeNeedsFortyFiveDegreesAndHalfAUnitASecond(string name, float heading, Vector3 velocity, bool left, bool right)
    {
        var rig = new CarRig();
        rig.Car.active = false;
        rig.Car.forwardDir = heading;
        rig.Rb.Velocity = velocity;
        // At 0.05 s the model turns all the way to the heading within the frame, so no leftover
        // turn blurs the angle.
        rig.Frames(1, 0.05f);

        Assert.True((left, right) == rig.Smoke, $"{name}: expected {(left, right)}, got {rig.Smoke}");
    }

    [Fact]
    public void SmokeFollowsTheSlideFrameByFrame()
    {
        // Smoke depends on the current frame alone: it changes sides at once and stops as soon as
        // the car is at rest.
        var rig = new CarRig();
        rig.Car.active = false;
        var frames = new (Vector3 Velocity, bool Left, bool Right)[]
        {
            (new Vector3(0f, 0f, 5f), false, false),
            (new Vector3(5f, 0f, 0f), false, true),
            (new Vector3(-5f, 0f, 1f), true, false),
            (Vector3.Zero, false, false),
        };

        foreach (var (velocity, left, right) in frames)
        {
            rig.Rb.Velocity = velocity;
            rig.Frames(1, 0.05f);
            Assert.Equal((left, right), rig.Smoke);
        }
    }

    // ----- a parked car -----

    private const float ParkedDt = 1f / 60f;

    /// <summary>
    /// A car left standing (inactive, at rest, steered a little first) until its frame changes nothing. Its physics
    /// steps once a frame, so a second world whose car is set to the same state steps its body the same way.
    /// </summary>
    private static CarRig ParkedRig()
    {
        // The wheels turn by 60 × 1/60 = 1 degree a frame, so five frames of steering leave
        // something that has to settle before the car can count as parked.
        var rig = new CarRig(ParkedDt, configure: c => (c.wheelTurnMul, c.turnSpd) = (60f, 30f));
        rig.Car.active = false;
        rig.Car.steer(1f);
        rig.Frames(5, ParkedDt);
        rig.Car.steer(0f);
        // Settling takes away a share of the rest each frame, so it ends only when the floats stop
        // changing. The bound keeps a car that never settles from hanging the test; the assertion
        // after the loop then reports it.
        for (int i = 0; i < 20_000 && !rig.Car.parked; i++)
        {
            rig.Frames(1, ParkedDt);
        }

        Assert.True(rig.Car.parked, "the standing car came to a frame that changes nothing");
        return rig;
    }

    /// <summary>What a frame of the car writes, as bits.</summary>
    private static int[] Written(CarRig rig)
    {
        // Bits instead of values, because comparing floats would take -0 for 0 and would never
        // find NaN equal to itself. Two of the changes below depend on that.
        var bits = new List<int>();
        void Add(params float[] values)
        {
            foreach (float v in values)
            {
                bits.Add(BitConverter.SingleToInt32Bits(v));
            }
        }

        void AddRotation(Quaternion q) => Add(q.X, q.Y, q.Z, q.W);
        Add(rig.Model.Position.X, rig.Model.Position.Y, rig.Model.Position.Z);
        AddRotation(rig.Model.Rotation);
        AddRotation(rig.Body.LocalRotation);
        foreach (var wheel in rig.Wheels)
        {
            AddRotation(wheel.LocalRotation);
        }

        var car = rig.Car;
        Add(car.wheelSpin, car.delta, car.drift, car.lastVel.X, car.lastVel.Y, car.lastVel.Z);
        // The four smoke switches share one number, a bit for each, so a difference in a single
        // one shows.
        bits.Add((rig.L.Emitting ? 1 : 0) | (rig.L2.Emitting ? 2 : 0) | (rig.R.Emitting ? 4 : 0) | (rig.R2.Emitting ? 8 : 0));
        return bits.ToArray();
    }

    /// <summary>Puts <paramref name="to"/>'s car where <paramref name="from"/>'s stands, as it stands.</summary>
    private static void CopyCar(CarRig from, CarRig to)
    {
        // Position and rotation are copied as they stand and not worked out again, since the two
        // cars have to agree to the last bit.
        to.Model.SetPositionAndRotation(from.Model.Position, from.Model.Rotation);
        to.Body.LocalRotation = from.Body.LocalRotation;
        for (int i = 0; i < from.Wheels.Length; i++)
        {
            to.Wheels[i].LocalRotation = from.Wheels[i].LocalRotation;
        }

        // The parked flag is left out on purpose: the caller clears it on the copy to have it
        // compute its frames in full.
        var (a, b) = (from.Car, to.Car);
        (b.wheelSpin, b.forwardDir, b.steerDir, b.lastVel, b.delta, b.drift) =
            (a.wheelSpin, a.forwardDir, a.steerDir, a.lastVel, a.delta, a.drift);
        (to.L.Emitting, to.L2.Emitting, to.R.Emitting, to.R2.Emitting) =
            (from.L.Emitting, from.L2.Emitting, from.R.Emitting, from.R2.Emitting);
        to.Rb.Velocity = from.Rb.Velocity;
    }

    /// <summary>
    /// Each entry changes one thing that the car's frame reads or writes, or the frame time, and
    /// names the frame time to go on with. A parked car may skip work only while none of these has
    /// changed, so a new input of the frame deserves an entry here.
    /// </summary>
    private static readonly Dictionary<string, (Action<CarRig> Change, float Dt)> ParkedChangeCases = new()
    {
        ["nothing"] = (_ => { }, ParkedDt),
        ["another frame time"] = (_ => { }, 0.05f),
        ["steering"] = (r => r.Car.steer(1f), ParkedDt),
        ["the heading set from outside"] = (r => r.Car.forwardDir += 10f, ParkedDt),
        ["the model moved from outside"] = (r => r.Model.Position += new Vector3(0.25f, 0.5f, 0f), ParkedDt),
        ["the whole car turned from outside"] = (r => r.Model.Parent!.Rotation = MathUtil.Euler(0f, 30f, 0f), ParkedDt),
        ["a wheel turned from outside"] = (r => r.Wheels[2].LocalRotation = MathUtil.Euler(0f, 20f, 0f), ParkedDt),
        ["the body tilted from outside"] = (r => r.Body.LocalRotation = MathUtil.Euler(10f, 0f, 0f), ParkedDt),
        ["the floor raised"] = (r => r.Floor.Transform.Position = new Vector3(0f, 0.2f, 0f), ParkedDt),
        ["smoke switched on from outside"] = (r => r.R2.Emitting = true, ParkedDt),
        ["the pitch set"] = (r => r.Car.delta = 5f, ParkedDt),
        ["a pushed body"] = (r => r.Rb.Velocity = new Vector3(0f, 0f, 3f), ParkedDt),
        ["new wheel limits"] = (r => r.Car.wheelMinMax = new Vector2(-0.5f, 0.5f), ParkedDt),
        ["a negative zero spin"] = (r => r.Car.wheelSpin = -0f, ParkedDt),
        ["a NaN roll"] = (r => r.Car.drift = float.NaN, ParkedDt),
    };

    /// <summary>
    /// The theory passes only the names, because delegates cannot be shown or stored as test data;
    /// the test looks the change up again.
    /// </summary>
    public static TheoryData<string> ParkedChanges => new(ParkedChangeCases.Keys);

    /// <summary>
    /// Compares a car that may skip its frame with one that is made to compute it. Whatever
    /// changes, the two must write the same bits.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParkedChanges))]
    public void AParkedCarsFrameWritesWhatAFullFrameWouldAfterAnyChangeOfWhatItReads(string name)
    {
        var (change, dt) = ParkedChangeCases[name];
        var parked = ParkedRig();
        var reference = new CarRig(ParkedDt, configure: c => (c.wheelTurnMul, c.turnSpd) = (60f, 30f));
        reference.Car.active = false;
        // One frame first, so that start has run and cannot overwrite the copied state later.
        reference.Frames(1, ParkedDt);
        CopyCar(parked, reference);
        reference.Car.parked = false;
        // The rigs have to match before the change, or a later difference would say nothing about
        // it.
        Assert.True(Written(parked).SequenceEqual(Written(reference)), $"{name}: the copy stands as the parked car does");

        change(parked);
        change(reference);
        // The first frame shows that the change is noticed, the later ones that the car does not
        // go back to skipping before it has settled.
        for (int frame = 0; frame < 3; frame++)
        {
            parked.Frames(1, dt);
            // Cleared before each frame, because a frame that changes nothing sets the flag again.
            reference.Car.parked = false;
            reference.Frames(1, dt);
            Assert.True(Written(parked).SequenceEqual(Written(reference)), $"{name}: frame {frame} after the change ");
        }
    }

    // ----- steering and driving -----

    [Fact]
    public void SteeringWhileInactiveTurnsTheCarInPlaceAndThrustFollowsTheNewHeading()
    {
        var rig = new CarRig(configure: c => (c.turnSpd, c.acc, c.maxVel) = (90f, 10f, 5f));
        AddPlayerInput(rig);
        rig.Car.active = false;

        rig.World.Input.SetPointer(true, new Vector2(500f, 480f));
        // The pointer counts as full steering to the right: 60 frames at 90 degrees a second make
        // 90.
        rig.Frames(60, 1f / 60f);
        Near(90f, rig.Car.forwardDir, 1e-3f, "heading");

        // Let go; a few long frames let the model catch up with the heading.
        rig.World.Input.SetPointer(false, new Vector2(500f, 480f));
        rig.Frames(3, 0.05f);
        SameRotation(MathUtil.Euler(0f, 90f, 0f), rig.Model.Rotation, "model");
        Assert.Equal(Vector3.Zero, rig.Rb.Velocity);
        // The tolerance is 0: turning in place must not move the body at all.
        Near(CarRig.Start, rig.Rb.Position, 0f, "body");
        Near(CarRig.Start with { Y = 0f }, rig.Model.Position, 1e-6f, "model position");

        // From here the thrust has to use the heading gathered while inactive, which points along
        // +x.
        rig.Car.active = true;
        rig.Frames(30, 1f / 60f);
        var v = rig.Rb.Velocity;
        Assert.True(v.X > 1f && MathF.Abs(v.Z) < 1e-3f, $"thrust along +x, got {v}");
        Assert.True(rig.Rb.Position.X > CarRig.Start.X, "the body moved along the new heading");
    }

    [Fact]
    public void HoldingRightAtSpeedTheVelocityLagsTheHeadingAndTheCarSmokes()
    {
        // Gravity is on here, so the ball has to be held up by the floor while it drives.
        var rig = new CarRig(gravity: true, configure: c => (c.acc, c.maxVel, c.turnSpd) = (10f, 10f, 50f));
        AddPlayerInput(rig);

        // Two seconds at a thrust of 10 would give 20, so the cap of 10 is reached before the turn
        // begins.
        rig.Frames(120, 1f / 60f);
        Near(10f, rig.Rb.Velocity.Length(), 0.05f, "top speed going straight");
        Assert.Equal((false, false), rig.Smoke);

        rig.World.Input.SetPointer(true, new Vector2(450f, 300f));
        float earlyLag = 0f;
        for (int frame = 1; frame <= 300; frame++)
        {
            rig.Frames(1, 1f / 60f);
            // A first reading after a quarter of a second, to show later that the lag has grown
            // and was not there in full from the start.
            if (frame == 15)
            {
                earlyLag = MathUtil.SignedAngle(rig.Model.Forward, rig.Rb.Velocity, MathUtil.Up);
            }
        }

        // The heading has turned right; the velocity trails on its left, further the longer the turn lasts.
        float lag = MathUtil.SignedAngle(rig.Model.Forward, rig.Rb.Velocity, MathUtil.Up);
        // Negative means that the velocity points to the left of the heading. More than 45 degrees
        // of lag is also what lights the left smoke checked below.
        Assert.True(lag < -45f && lag < earlyLag && earlyLag < 0f, $"lag early {earlyLag}, after 5 s {lag}");
        Assert.True(rig.Rb.Velocity.Length() > 5f, $"still at speed: {rig.Rb.Velocity}");
        Assert.Equal((true, false), rig.Smoke);
        Near(0f, rig.Rb.Position.Y - CarRig.BallRadius, 0.05f, "the ball stays on the floor");
        Assert.Equal(0, rig.Errors("NO FLOOR"));

        rig.World.Input.SetPointer(false, default);
        // Ten seconds without steering let the thrust bring the velocity back in line with the
        // heading, which ends the smoke.
        rig.Frames(600, 1f / 60f);
        Assert.Equal((false, false), rig.Smoke);
    }

    /// <summary>
    /// The HUD and the car work together here: the HUD makes the car inactive in the first frame
    /// and releases it later, while steering goes on in between.
    /// </summary>
    [Fact]
    public void TheHudHoldsTheCarForTheCountdownWhileSteeringTurnsItAndItsWheel()
    {
        var rig = new CarRig(configure: c => (c.turnSpd, c.acc, c.maxVel) = (30f, 10f, 5f));
        AddPlayerInput(rig);
        // Created before the first frame, so that the car finds the HUD when it starts.
        var hud = rig.World.CreateObject("hud").AddComponent<UIManager>();
        var wheel = rig.World.CreateObject("wheel", hud.Transform).Transform;
        hud.wheel = wheel;

        rig.World.Input.SetPointer(true, new Vector2(500f, 480f));
        rig.Frames(1, 1f / 60f);
        Assert.Same(hud, rig.Car.ui);
        Assert.False(rig.Car.active);

        int frames = 1;
        // The length of the countdown is not fixed here; ten seconds of frames are the upper
        // bound. Checking the velocity before each frame shows that the car stood still until it
        // was released.
        while (!rig.Car.active && frames < 600)
        {
            Assert.Equal(Vector3.Zero, rig.Rb.Velocity);
            rig.Frames(1, 1f / 60f);
            frames++;
        }

        Assert.True(rig.Car.active, "released by the countdown");
        Assert.True(rig.Car.forwardDir > 30f, $"steered during the countdown: {rig.Car.forwardDir}");
        // A dot product below 0.999 means a turn of more than about 5 degrees, in either
        // direction.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, wheel.Rotation)) < 0.999f, "the HUD wheel turned");

        float heading = rig.Car.forwardDir;
        rig.World.Input.SetPointer(false, default);
        rig.Frames(20, 1f / 60f);
        var expected = Vector3.Transform(MathUtil.Forward, MathUtil.Euler(0f, heading, 0f));
        // The car starts from rest, so after the release its velocity can only point where the
        // thrust pushed it.
        Near(expected, Vector3.Normalize(rig.Rb.Velocity), 1e-3f, "thrust along the heading at release");
    }
}

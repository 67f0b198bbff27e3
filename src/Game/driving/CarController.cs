using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Paths;
using Engine.Physics;
using Engine.Rendering;

namespace _Project;

/// <summary>
/// Drives a car that never stops pushing. While <see cref="active"/> every physics step adds thrust along the
/// heading <see cref="forwardDir"/> and caps the speed; because thrust only adds momentum, the velocity lags a
/// turning heading and the car slides through turns. Every frame the visual model is put on the floor below the
/// body and turned to the heading, the wheels steer and spin, the body pitches and rolls, and the drift smoke
/// follows the sliding angle. Near the track path a second, sticky pair of thrust and speed limit applies.
/// </summary>
public sealed class CarController : Component
{
    /// <summary>How fast the model, wheels and body catch up with their targets, per second.</summary>
    internal const float FollowRate = 50f;

    /// <summary>Changes of speed between two frames below this count as steady speed.</summary>
    private const float SteadySpeedTolerance = 0.001f;

    /// <summary>The sliding angle, degrees, from which the drift smoke shows.</summary>
    private const float SmokeAngle = 45f;

    /// <summary>The speed from which the drift smoke shows; a car at rest never smokes.</summary>
    private const float SmokeSpeed = 0.5f;

    private const string FloorTag = "Floor";

    public Rigidbody? rb;
    public SphereCollider? ball;
    public Transform? model;
    public Transform? body;
    public Transform?[] wheels = Array.Empty<Transform?>();

    public float acc = 1f;
    [ValidRange(Min = 0)]
    public float maxVel = 10f;
    public float turnSpd = 1f;
    public float accSticky = 1f;
    [ValidRange(Min = 0)]
    public float maxVelSticky = 1f;
    [ValidRange(Min = 0)]
    public float stickDisty = 0.5f;

    public float wheelTurnMul = 1f;
    public float wheelTurnMulRev = 1f;
    public float wheelSpinMul = 1f;
    public Vector2 wheelMinMax = new(-45f, 45f);

    public float accelAnimSpd = 1f;
    public float accelAnimSpdRev = 1f;
    public Vector2 accelAnimMinMax = new(-45f, 45f);

    public float driftAnimSpd = 1f;
    public float driftAnimSpdRev = 1f;
    public Vector2 driftAnimMinMax = new(-45f, 45f);

    public ParticleEmitter? driftParticL;
    public ParticleEmitter? driftParticR;
    public ParticleEmitter? driftParticL2;
    public ParticleEmitter? driftParticR2;

    internal UIManager? ui;
    internal PathCreator? path;

    internal float wheelSpin;
    internal float forwardDir;
    internal float steerDir;
    internal Vector3 lastVel;
    internal float delta;
    internal float drift;
    internal float accCurr;
    internal float maxVelCurr;

    /// <summary>When false the body gets no thrust and no speed limit; everything else still runs.</summary>
    public bool active { get; set; } = true;

    /// <summary>
    /// Turns the heading by <see cref="turnSpd"/> × <paramref name="dir"/> × frame time and hands the value on to
    /// the HUD's steering wheel. Works whether or not the car is active, so the car can be aimed during the
    /// countdown.
    /// </summary>
    public void steer(float dir)
    {
        steerDir = dir;
        forwardDir += turnSpd * dir * Time.DeltaTime;
        ui?.steer(dir);
    }

    protected override void Start()
    {
        ui = FindObjectOfType<UIManager>();
        path = FindObjectOfType<PathCreator>();
        if (ui is null)
        {
            SettingsCheck.Report(this, "no UIManager in the loaded scenes", "the steering wheel stays still");
        }

        if (path is null)
        {
            SettingsCheck.Report(this, "no PathCreator in the loaded scenes", "the sticky pair never applies");
        }

        var floor = World.FindWithTag(FloorTag);
        if (floor is null)
        {
            SettingsCheck.Report(this, $"no object tagged \"{FloorTag}\"", "the drift smoke falls through the floor");
        }
        else
        {
            driftParticL?.AddCollisionPlane(floor.Transform);
            driftParticR?.AddCollisionPlane(floor.Transform);
        }

        accCurr = acc;
        maxVelCurr = maxVel;

        if (!hasAllParts())
        {
            Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (!active)
        {
            return;
        }

        var heading = MathUtil.Rotate(MathUtil.Euler(0f, forwardDir, 0f), MathUtil.Forward);
        rb!.AddForce(heading * accCurr * Time.DeltaTime, ForceMode.Impulse);

        var velocity = rb.Velocity;
        float speed = velocity.Length();
        if (speed >= maxVelCurr)
        {
            // A body at rest has no direction to keep; it stays at rest rather than turning into NaN.
            rb.Velocity = speed > 0f ? velocity / speed * maxVelCurr : Vector3.Zero;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float follow = dt * FollowRate;
        var velocity = rb!.Velocity;
        float speed = velocity.Length();

        chooseThrustPair();
        // Put on the floor and turned to the heading in one set: the model and every part below it are marked as moved
        // once, not twice.
        model!.SetPositionAndRotation(followFloor(follow), MathUtil.Nlerp(model.Rotation, MathUtil.Euler(0f, forwardDir, 0f), follow));
        turnWheels(dt, follow, speed);
        pitchBody(dt, speed);
        rollBody(dt);
        body!.LocalRotation = MathUtil.Nlerp(body.LocalRotation, MathUtil.Euler(delta, 0f, drift), follow);
        showDriftSmoke(velocity, speed);
        lastVel = velocity;
    }

    private void chooseThrustPair()
    {
        if (path is null)
        {
            return;
        }

        var position = model!.Position;
        var closest = path.Path.GetClosestPointOnPath(position);
        bool sticky = Vector3.Distance(position, closest) <= stickDisty;
        accCurr = sticky ? accSticky : acc;
        maxVelCurr = sticky ? maxVelSticky : maxVel;
    }

    /// <summary>Where the model goes this frame: towards the floor below the body by <paramref name="follow"/>.</summary>
    private Vector3 followFloor(float follow)
    {
        var floor = floorPoint();
        var position = model!.Position;
        return position + (floor - position) * MathF.Min(1f, MathF.Max(0f, follow));
    }

    /// <summary>
    /// The first thing below the body that is not the car's own ball, in the order the query reports hits (not
    /// the nearest). Without one the car is off the world: the error is logged every frame and the origin used.
    /// Trigger zones are never a floor, whatever the physics settings say of queries and triggers: a gate or a
    /// sensor over the road would otherwise lift the model onto its top (or to the ball's centre, inside one).
    /// </summary>
    private Vector3 floorPoint()
    {
        var hits = World.Physics.RaycastAll(rb!.Position, MathUtil.Down, float.PositiveInfinity,
            PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < hits.Length; i++)
        {
            if (hits[i].Collider != ball)
            {
                return hits[i].Point;
            }
        }

        Log.Error("NO FLOOR");
        return Vector3.Zero;
    }

    private void turnWheels(float dt, float follow, float speed)
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i]!;
            float a = MathUtil.SignedAngle(model!.Right, wheel.Right, model.Up);
            a += steerDir * wheelTurnMul * dt;
            if (steerDir == 0f)
            {
                a -= a * wheelTurnMulRev * dt;
            }

            a = MathUtil.Clamp(a, wheelMinMax.X, wheelMinMax.Y);

            // Advanced once per wheel, so each wheel turns a little further than the one before it.
            wheelSpin += speed * wheelSpinMul * dt;
            wheel.LocalRotation = MathUtil.Nlerp(wheel.LocalRotation, MathUtil.Euler(wheelSpin, a, 0f), follow);
        }
    }

    private void pitchBody(float dt, float speed)
    {
        float change = lastVel.Length() - speed;
        if (MathF.Abs(change) >= SteadySpeedTolerance)
        {
            delta += change * accelAnimSpd * dt;
        }
        else
        {
            delta -= delta * accelAnimSpdRev * dt;
        }

        delta = MathUtil.Clamp(delta, accelAnimMinMax.X, accelAnimMinMax.Y);
    }

    private void rollBody(float dt)
    {
        if (steerDir != 0f)
        {
            drift += steerDir * driftAnimSpd * dt;
        }
        else
        {
            drift -= drift * driftAnimSpdRev * dt;
        }

        drift = MathUtil.Clamp(drift, driftAnimMinMax.X, driftAnimMinMax.Y);
    }

    private void showDriftSmoke(Vector3 velocity, float speed)
    {
        float slide = MathUtil.SignedAngle(model!.Forward, velocity, MathUtil.Up);
        bool sliding = MathF.Abs(slide) >= SmokeAngle && speed >= SmokeSpeed;
        bool right = sliding && slide > 0f;
        bool left = sliding && slide < 0f;
        driftParticL!.Emitting = left;
        driftParticL2!.Emitting = left;
        driftParticR!.Emitting = right;
        driftParticR2!.Emitting = right;
    }

    /// <summary>The car's own parts come with its prefab; a car missing one is reported and left parked.</summary>
    private bool hasAllParts()
    {
        bool ok = true;
        ok &= isSet(rb, nameof(rb));
        ok &= isSet(ball, nameof(ball));
        ok &= isSet(model, nameof(model));
        ok &= isSet(body, nameof(body));
        ok &= isSet(driftParticL, nameof(driftParticL));
        ok &= isSet(driftParticR, nameof(driftParticR));
        ok &= isSet(driftParticL2, nameof(driftParticL2));
        ok &= isSet(driftParticR2, nameof(driftParticR2));
        if (!SettingsCheck.Require(this, wheels, nameof(wheels), CannotRun))
        {
            ok = false;
        }
        else
        {
            for (int i = 0; i < wheels!.Length; i++)
            {
                ok &= isSet(wheels[i], $"wheels[{i}]");
            }
        }

        return ok;
    }

    private const string CannotRun = "the car does not run";

    private bool isSet(EngineObject? part, string field) => SettingsCheck.Require(this, part, field, CannotRun);
}

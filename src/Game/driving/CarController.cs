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

        sizeState();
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
        bool onFloor = floorPoint(out var floor);

        // A parked car (the results screen) comes to a state that its own frame leaves as it is, bit for bit. Once
        // it has, and everything the frame reads is as it was, the frame would write the same values again: it is
        // left out. The thrust pair and the floor ray still run; they are what tells a changed world. A frame whose
        // velocity differs from the last one's can be neither (it changes lastVel), so a drive reads nothing more.
        bool known = MathUtil.SameBits(lastVel, velocity) && readState(dt, velocity, floor, stateNow);
        if (known && parked && sameState(stateNow, stateParked))
        {
            return;
        }

        float spinBefore = wheelSpin;

        // Put on the floor and turned to the heading in one set: the model and every part below it are marked as moved
        // once, not twice.
        model!.SetPositionAndRotation(followFloor(floor, follow), MathUtil.Nlerp(model.Rotation, MathUtil.Euler(0f, forwardDir, 0f), follow));
        turnWheels(dt, follow, speed);
        pitchBody(dt, speed);
        rollBody(dt);
        body!.LocalRotation = MathUtil.Nlerp(body.LocalRotation, MathUtil.Euler(delta, 0f, drift), follow);
        showDriftSmoke(velocity, speed);
        lastVel = velocity;

        // The same read after this frame's writes, unchanged, makes the state a fixed point of the frame. Only a
        // frame that found its floor counts: the error for a missing one is logged each frame.
        parked = known && onFloor && MathUtil.SameBits(wheelSpin, spinBefore) && readState(dt, velocity, floor, stateAfter) &&
                 sameState(stateNow, stateAfter);
        if (parked)
        {
            (stateParked, stateNow) = (stateNow, stateParked);
        }
    }

    /// <summary>
    /// Everything an Update reads besides its floor point's query, as bits: the frame time, the body's velocity, the
    /// floor point, the model's and its parts' placement, the heading, steering and animation state, the tuning
    /// and the smoke's switches. False when a part is missing (the frame then never counts as parked).
    /// </summary>
    private bool readState(float dt, Vector3 velocity, Vector3 floor, int[] into)
    {
        if (into.Length != StateFloats + WheelFloats * wheels.Length)
        {
            return false;
        }

        var state = new StateWriter(into);
        state.Add(dt);
        state.Add(velocity);
        state.Add(floor);
        state.Add(model!.Position);
        state.Add(model.Rotation);
        state.Add(body!.LocalRotation);
        state.Add(forwardDir);
        state.Add(steerDir);
        state.Add(wheelSpin);
        state.Add(lastVel);
        state.Add(delta);
        state.Add(drift);
        state.Add(wheelTurnMul);
        state.Add(wheelTurnMulRev);
        state.Add(wheelSpinMul);
        state.Add(wheelMinMax);
        state.Add(accelAnimSpd);
        state.Add(accelAnimSpdRev);
        state.Add(accelAnimMinMax);
        state.Add(driftAnimSpd);
        state.Add(driftAnimSpdRev);
        state.Add(driftAnimMinMax);
        state.Add((driftParticL!.Emitting ? 1 : 0) | (driftParticL2!.Emitting ? 2 : 0) |
                  (driftParticR!.Emitting ? 4 : 0) | (driftParticR2!.Emitting ? 8 : 0));
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel is null)
            {
                return false;
            }

            state.Add(wheel.Rotation);
            state.Add(wheel.LocalRotation);
        }

        return state.Filled;
    }

    private static bool sameState(int[] a, int[] b) => a.AsSpan().SequenceEqual(b);

    // The frame time, velocity, floor point, model position and rotation, body rotation; the heading, steering, spin,
    // last velocity, pitch and roll; the wheels', pitch's and roll's tuning; the smoke switches.
    private const int StateFloats = 1 + 3 + 3 + 3 + 4 + 4 + (1 + 1 + 1 + 3 + 1 + 1) + (3 + 2) + (2 + 2) * 2 + 1;
    private const int WheelFloats = 4 + 4;

    /// <summary>Whether the last full frame left the car's state as it found it (its next frames may be left out).</summary>
    internal bool parked;
    private int[] stateNow = [];
    private int[] stateAfter = [];
    private int[] stateParked = [];

    private void sizeState()
    {
        // A car without its wheels array is switched off in Start; its Update never runs.
        int length = StateFloats + WheelFloats * (wheels?.Length ?? 0);
        stateNow = new int[length];
        stateAfter = new int[length];
        stateParked = new int[length];
        parked = false;
    }

    /// <summary>Writes floats into an int buffer by their bits, so -0 is not 0 and a NaN equals only itself.</summary>
    private ref struct StateWriter(int[] into)
    {
        private readonly int[] buffer = into;
        private int at;

        public readonly bool Filled => at == buffer.Length;

        public void Add(int value) => buffer[at++] = value;

        public void Add(float value) => buffer[at++] = BitConverter.SingleToInt32Bits(value);

        public void Add(Vector2 value)
        {
            Add(value.X);
            Add(value.Y);
        }

        public void Add(Vector3 value)
        {
            Add(value.X);
            Add(value.Y);
            Add(value.Z);
        }

        public void Add(Quaternion value)
        {
            Add(value.X);
            Add(value.Y);
            Add(value.Z);
            Add(value.W);
        }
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

    /// <summary>Where the model goes this frame: towards the floor point by <paramref name="follow"/>.</summary>
    private Vector3 followFloor(Vector3 floor, float follow)
    {
        var position = model!.Position;
        return position + (floor - position) * MathF.Min(1f, MathF.Max(0f, follow));
    }

    /// <summary>
    /// The first thing below the body that is not the car's own ball, in the order the query reports hits (not
    /// the nearest). Without one the car is off the world: the error is logged every frame and the origin used.
    /// Trigger zones are never a floor, whatever the physics settings say of queries and triggers: a gate or a
    /// sensor over the road would otherwise lift the model onto its top (or to the ball's centre, inside one).
    /// </summary>
    private bool floorPoint(out Vector3 point)
    {
        var hits = World.Physics.RaycastAll(rb!.Position, MathUtil.Down, float.PositiveInfinity,
            PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < hits.Length; i++)
        {
            if (hits[i].Collider != ball)
            {
                point = hits[i].Point;
                return true;
            }
        }

        Log.Error("NO FLOOR");
        point = Vector3.Zero;
        return false;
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

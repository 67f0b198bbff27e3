using System.Numerics;
using Engine.Core;
using Engine.Data;

namespace Engine.Physics;

/// <summary>
/// Makes its object move under physics: velocity, mass, gravity and drag, pushed by forces and impulses and by
/// contacts of its <see cref="SphereCollider"/>s (on its object or on children without a body of their own).
/// <para>
/// The body slides; it does not roll or spin, and its transform's rotation is never touched. Thrust therefore
/// only adds momentum: turn the direction of the push and the velocity follows late, keeping its sideways part,
/// unless friction from the surface material takes it away. A resting body stays exactly still.
/// </para>
/// <para>
/// Each physics step, in order: gravity and the forces added since the last step change the velocity; then drag
/// scales it by 1 / (1 + drag × step); then contacts are resolved and the body moves by velocity × step.
/// </para>
/// </summary>
public sealed class Rigidbody : Component
{
    private const float MinMass = 1e-7f;

    [ValidRange(Min = MinMass)]
    [SerializeField] private float _mass = 1f;
    [ValidRange(Min = 0)]
    [SerializeField] private float _drag;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;

    private Vector3 _velocity;
    private Vector3 _pendingAcceleration;

    // Where the last physics step took the body from and to: drawing places it between the two.
    private Vector3 _stepStart;
    private Vector3 _stepEnd;
    private bool _stepped;

    internal bool Registered;
    internal int StateIndex;

    /// <summary>Mass in kilograms, positive (at least 1e-7); other values are refused.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(float.IsFinite(value) && value > 0f))
            {
                Log.Error($"Rigidbody on '{Name}': mass {value} must be positive; kept {_mass}");
                return;
            }

            _mass = MathF.Max(MinMass, value);
        }
    }

    /// <summary>Linear drag, 0 and up: every step the velocity is multiplied by 1 / (1 + drag × step length).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>
    /// A kinematic body is moved only by code: by its transform, or by <see cref="Velocity"/> (it travels at that
    /// velocity without gravity, drag or forces). Contacts never push it; other bodies bump into it as into a wall
    /// that moves.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    /// <summary>Velocity in units per second. Values that are not finite are refused.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (!ShapeMath.IsFinite(value))
            {
                Log.Error($"Rigidbody on '{Name}': velocity {value} is not finite; kept {_velocity}");
                return;
            }

            _velocity = value;
        }
    }

    /// <summary>World position of the body's object.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>
    /// Where the body is drawn this frame: between the positions before and after the last physics step, as far
    /// along as the frame is between that step and the next (<see cref="GameTime.FixedStepFraction"/>). Steps come
    /// at their own rate, so a frame sees zero, one or two of them; drawn at its stepped position the body would
    /// stand still in some frames and jump in others. The drawing runs one step behind the physics for that. The
    /// game's rules keep to <see cref="Position"/>; a body moved by code since the step is drawn where it is.
    /// </summary>
    public Vector3 InterpolatedPosition
    {
        get
        {
            var now = Transform.Position;
            if (!_stepped || now != _stepEnd)
            {
                return now;
            }

            return Vector3.Lerp(_stepStart, _stepEnd, World.Time.FixedStepFraction);
        }
    }

    /// <summary>
    /// Pushes the body. <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/> change the velocity
    /// at once (so a speed limit applied right after sees them); <see cref="ForceMode.Force"/> and
    /// <see cref="ForceMode.Acceleration"/> act over the next physics step. Kinematic bodies ignore pushes.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!ShapeMath.IsFinite(force))
        {
            Log.Error($"Rigidbody on '{Name}': AddForce({force}, {mode}) is not finite; ignored");
            return;
        }

        if (_isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Impulse:
                _velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                _velocity += force;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            default:
                _pendingAcceleration += force / _mass;
                break;
        }
    }

    protected internal override void Awake()
    {
        if (!(float.IsFinite(_mass) && _mass >= MinMass))
        {
            float sane = float.IsFinite(_mass) && _mass > 0f ? MinMass : 1f;
            Log.Error($"Rigidbody on '{Name}': mass {_mass} must be positive; using {sane}");
            _mass = sane;
        }

        if (!(float.IsFinite(_drag) && _drag >= 0f))
        {
            Log.Error($"Rigidbody on '{Name}': drag {_drag} must be 0 or more; using 0");
            _drag = 0f;
        }
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    internal void RecordStep(Vector3 start, Vector3 end)
    {
        _stepStart = start;
        _stepEnd = end;
        _stepped = true;
    }

    /// <summary>The physics step's own write of the velocity (no checks: the solver keeps it finite).</summary>
    internal void SetVelocityFromStep(Vector3 velocity) => _velocity = velocity;

    /// <summary>The accelerations gathered since the last step, left where they are.</summary>
    internal Vector3 PendingAcceleration => _pendingAcceleration;

    /// <summary>The accelerations gathered since the last step, cleared as they are handed over.</summary>
    internal Vector3 TakePendingAcceleration()
    {
        var a = _pendingAcceleration;
        _pendingAcceleration = Vector3.Zero;
        return a;
    }
}

using System.Numerics;
using Engine.Core;

namespace _Project;

/// <summary>
/// Keeps the camera at the world offset from <see cref="target"/> it had when it started, shifted ahead of where the
/// target is going, so that the road the car is about to reach is on screen and the road it has left behind makes
/// room for it. A player reacts to what they see; a camera centred on the car shows only half the screen of road
/// ahead, and across a portrait screen that is little.
/// <para>
/// The shift is the target's motion (as drawn, not the physics body) times a number of seconds, taken separately
/// along the screen's three directions on the ground: across it (the short side), up it (away from the camera,
/// where the tilted view already reaches far) and down it (towards the camera, where it sees least). It eases
/// towards its goal, so a turn swings the view round instead of jerking it, and it never exceeds
/// <see cref="maxLead"/>.
/// </para>
/// </summary>
public sealed class CameraLookAhead : Component
{
    public Transform? target;

    /// <summary>Seconds of the target's motion across the screen that the view moves ahead by.</summary>
    public float sideSeconds = 0.5f;

    /// <summary>Seconds of the target's motion up the screen (away from the camera) that the view moves ahead by.</summary>
    public float upSeconds = 0.2f;

    /// <summary>Seconds of the target's motion down the screen (towards the camera) that the view moves ahead by.</summary>
    public float downSeconds = 0.5f;

    /// <summary>The longest shift, world units.</summary>
    public float maxLead = 10f;

    /// <summary>Time constant of the easing towards the goal, seconds: about two thirds of a change is made in it.</summary>
    public float smoothSeconds = 0.6f;

    internal Vector3 _offset;
    internal Vector3 _lead;
    private Vector3 _lastTarget;
    private Vector3 _drawnLead;
    private Vector3 _lastDrawnTarget;
    private bool _following;

    /// <summary>The shift of the view from the plain offset this frame, world units.</summary>
    public Vector3 Lead => _lead;

    protected override void Start()
    {
        if (target is null)
        {
            Log.Error($"CameraLookAhead on '{Name}': target is not set; the camera stays where it is");
            return;
        }

        sideSeconds = Sane(sideSeconds, nameof(sideSeconds));
        upSeconds = Sane(upSeconds, nameof(upSeconds));
        downSeconds = Sane(downSeconds, nameof(downSeconds));
        maxLead = Sane(maxLead, nameof(maxLead));
        smoothSeconds = Sane(smoothSeconds, nameof(smoothSeconds));
        _offset = target.Position - Transform.Position;
        _lastTarget = target.Position;
        _lastDrawnTarget = target.DrawnPosition;
        _lead = Vector3.Zero;
        _drawnLead = Vector3.Zero;
        _following = true;
    }

    // After every Update: the car has placed its model for this frame.
    protected override void LateUpdate()
    {
        if (!_following || !EngineObject.Alive(target))
        {
            return;
        }

        float dt = Time.DeltaTime;
        // Both follows below lead along the same screen axes and ease by the same share (the camera's move in
        // between turns nothing), so those are worked out once a frame.
        var axes = new ScreenAxes(Transform);
        float ease = dt > 0f && smoothSeconds > 0f ? 1f - MathF.Exp(-dt / smoothSeconds) : 1f;
        var position = target!.Position;
        Transform.Position = follow(position, ref _lastTarget, ref _lead, dt, axes, ease);

        // The picture is drawn through a camera that frames the target as drawn (between physics steps), the same
        // way: framing the stepped target would shake the drawn world by the steps' unevenness.
        var drawn = follow(target.DrawnPosition, ref _lastDrawnTarget, ref _drawnLead, dt, axes, ease);
        Transform.DrawOffset = drawn - Transform.Position;
    }

    /// <summary>Where the camera goes for a target at <paramref name="position"/>, easing its shift.</summary>
    private Vector3 follow(Vector3 position, ref Vector3 lastTarget, ref Vector3 lead, float dt, in ScreenAxes axes, float ease)
    {
        if (dt > 0f)
        {
            var motion = position - lastTarget;
            var goal = Goal(new Vector3(motion.X, 0f, motion.Z) / dt, axes);
            lead += (goal - lead) * ease;
        }

        lastTarget = position;
        return position - _offset + lead;
    }

    /// <summary>The screen's across and up as unit directions on the ground, if the camera shows the ground so.</summary>
    private readonly struct ScreenAxes
    {
        public readonly Vector3 Across;
        public readonly Vector3 Up;
        public readonly bool Valid;

        public ScreenAxes(Transform camera)
        {
            var across = Flat(camera.Right);
            var up = Flat(camera.Forward);
            if (up.LengthSquared() < 1e-6f)
            {
                // Looking straight down: the top of the screen is the camera's up.
                up = Flat(camera.Up);
            }

            Valid = !(across.LengthSquared() < 1e-6f || up.LengthSquared() < 1e-6f);
            Across = Valid ? Vector3.Normalize(across) : Vector3.Zero;
            Up = Valid ? Vector3.Normalize(up) : Vector3.Zero;
        }
    }

    /// <summary>Where the shift is heading for a target moving at <paramref name="velocity"/> (on the ground).</summary>
    private Vector3 Goal(Vector3 velocity, in ScreenAxes axes)
    {
        if (!axes.Valid)
        {
            return Vector3.Zero;
        }

        var across = axes.Across;
        var up = axes.Up;
        float a = Vector3.Dot(velocity, across);
        float u = Vector3.Dot(velocity, up);
        var goal = across * (a * sideSeconds) + up * (u * (u >= 0f ? upSeconds : downSeconds));
        float length = goal.Length();
        return length > maxLead && length > 0f ? goal * (maxLead / length) : goal;
    }

    private float Sane(float value, string field)
    {
        if (value >= 0f && float.IsFinite(value))
        {
            return value;
        }

        Log.Error($"CameraLookAhead on '{Name}': {field} {value} must be a finite number of 0 or more; using 0");
        return 0f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

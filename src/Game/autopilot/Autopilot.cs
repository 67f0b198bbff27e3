using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Paths;
using Engine.Scenes;

namespace _Project;

/// <summary>
/// Plays a level in the player's place, through the player's own controls: every frame it holds the left or the
/// right half of the screen, or lets go, exactly as a thumb would, and the car's <see cref="PlayerInput"/> turns
/// that into steering. It looks at the world as the last frame left it, like a player looking at the picture.
/// <para>
/// While the car is held back it keeps its hands off, except for one short press when an onboarding hint is on
/// screen (the first level waits for it). Once the car is released it drives round the track: it aims at a point
/// some way ahead along the track (further ahead the faster the car goes), in the direction the car faced when it
/// was released, and since the car slides, it turns the heading past that point by as much as the velocity still
/// lags behind it. A dead band with hysteresis keeps it from flicking between the two halves every frame. When a
/// lap is done and the level is still not won, the next lap is driven on a slightly different line, so the slices
/// the last one missed get painted. An open track is driven to its end and back.
/// </para>
/// <para>
/// It draws no random numbers and keeps no clock of its own: the same level, seed and frame lengths give the same
/// drive. A steady frame allocates nothing.
/// </para>
/// </summary>
public sealed class Autopilot : ILevelDriver
{
    /// <summary>Look-ahead along the track at a standstill, in track units.</summary>
    public const float LookAheadBase = 1.5f;

    /// <summary>How far past the target the heading is turned per degree the velocity still lags behind.</summary>
    public const float LeadGain = 2f;

    /// <summary>The most the heading is turned past the target, degrees.</summary>
    public const float MaxLead = 90f;

    /// <summary>Heading error, degrees, below which the car is left to run straight.</summary>
    public const float DeadBand = 4f;

    /// <summary>A heading error beyond this, degrees, is a U-turn: it is turned through the way it was begun.</summary>
    public const float UTurnAngle = 150f;

    /// <summary>An onboarding hint must have been fully shown this long before it is pressed away, seconds.</summary>
    public const float HintLookSeconds = 0.3f;

    /// <summary>A hint still on screen this long after a press is pressed again (the first press was missed).</summary>
    public const float HintRetrySeconds = 2.5f;

    // Below this speed the velocity has no useful direction; the heading stands in for it.
    private const float StillSpeed = 0.05f;

    /// <summary>
    /// Look-ahead added per unit of speed, in seconds: the first for the first lap, the next ones for the laps
    /// after it (in turn), each a different line round the track.
    /// </summary>
    private static readonly float[] LookAheadSeconds = [0.45f, 0.35f, 0.6f];

    // Room for the cars a level has, so the first search (in the level's first frames) makes nothing.
    private readonly List<CarController> _cars = new(8);

    private Scene? _scene;
    private CarController? _car;
    private PlayerInput? _input;
    private ProgressionChecker? _checker;
    private PathCreator? _track;
    private UIManager? _hud;
    private int _foundAtFrame;

    private float _steer;
    private bool _directionChosen;
    private int _direction = 1;
    private int _pressFrames;
    private double _hintSeenAt = -1;
    private double _pressedAt = double.NegativeInfinity;
    private Vector2 _pointer;
    private int _releaseWrites;
    private float _lastAlong;
    private float _driven;

    /// <summary>
    /// Look-ahead added per unit of speed on the first lap, in seconds. Looking further ahead cuts the bends
    /// closer, a shorter line that paints the same slices on less fuel; 0.85 is such a tighter line, which the
    /// tanks of the hardest levels leave room for while the usual line runs dry before the win.
    /// </summary>
    public float FirstLapLookAheadSeconds { get; init; } = LookAheadSeconds[0];

    public AutopilotPhase Phase { get; private set; } = AutopilotPhase.Searching;

    /// <summary>The player's car being driven, once found.</summary>
    public CarController? Car => _car;

    /// <summary>The level's coverage checker on that car, if it has one.</summary>
    public ProgressionChecker? Checker => _checker;

    /// <summary>+1 when driving the track from its start towards its end, −1 the other way round.</summary>
    public int Direction => _direction;

    /// <summary>Whole track lengths driven since the car was released.</summary>
    public int Laps { get; private set; }

    /// <summary>Presses made to dismiss onboarding hints.</summary>
    public int HintPresses { get; private set; }

    /// <summary>Frames in which a half of the screen was held to steer.</summary>
    public int SteeringFrames { get; private set; }

    /// <summary>Steering changes (left, right or straight) so far: a measure of how calm the drive is.</summary>
    public int SteeringChanges { get; private set; }

    public bool Apply(World world)
    {
        var input = world.Input;
        bool held = Decide(world, out float side);
        if (held)
        {
            _pointer = SidePointer.Position(side < 0f ? ScreenSide.Left : ScreenSide.Right, input.ScreenWidth, input.ScreenHeight);
        }
        else if (Phase is AutopilotPhase.Searching or AutopilotPhase.Finished && _releaseWrites == 0)
        {
            // No car to drive, or the level is over, and the pointer rests where it was let go: writing it again
            // would change nothing, and leaving it alone lets a player at the window press the results' buttons.
            return false;
        }

        // A released pointer stays where it was lifted, as a finger's last touch does. Letting go takes two writes:
        // the first reports the release, the second clears it.
        _releaseWrites = held ? 2 : Math.Max(0, _releaseWrites - 1);
        input.SetPointer(held, _pointer);
        return true;
    }

    /// <summary>Whether to hold the screen this frame, and which half (side −1 left, +1 right).</summary>
    private bool Decide(World world, out float side)
    {
        side = 0f;
        if (!FindParts(world))
        {
            Phase = AutopilotPhase.Searching;
            return false;
        }

        // The car, the HUD and the checker settle their start state in their first frame: judge after it.
        if (world.Time.FrameCount <= _foundAtFrame)
        {
            Phase = AutopilotPhase.Waiting;
            return false;
        }

        if (_checker is { gameOver: true } || !_input!.Enabled)
        {
            Phase = AutopilotPhase.Finished;
            SetSteer(0f);
            return false;
        }

        if (!_car!.active)
        {
            Phase = AutopilotPhase.Waiting;
            _directionChosen = false;
            SetSteer(0f);
            return PressHint(world, out side);
        }

        Phase = AutopilotPhase.Driving;
        side = Steer(world);
        if (side != 0f)
        {
            SteeringFrames++;
        }

        return side != 0f;
    }

    /// <summary>
    /// A press anywhere dismisses an onboarding hint. The press starts on the left half and slides to the right
    /// half in the next frame, so the two frames of steering it gives the waiting car cancel out.
    /// </summary>
    private bool PressHint(World world, out float side)
    {
        side = 0f;
        if (_pressFrames > 0)
        {
            _pressFrames--;
            side = _pressFrames == 1 ? -1f : 1f;
            return true;
        }

        var hint = _hud is not null ? _hud.onboarding : null;
        bool shown = EngineObject.Alive(hint) && hint!.GameObject.ActiveInHierarchy && hint.Alpha >= 0.999f;
        double now = world.Time.UnscaledTimeAsDouble;
        if (!shown)
        {
            _hintSeenAt = -1;
            return false;
        }

        if (_hintSeenAt < 0)
        {
            _hintSeenAt = now;
        }

        if (now - _hintSeenAt < HintLookSeconds || now - _pressedAt < HintRetrySeconds)
        {
            return false;
        }

        _pressedAt = now;
        HintPresses++;
        _pressFrames = 2;
        return PressHint(world, out side);
    }

    /// <summary>This frame's steering: −1 (hold left), 0 (let go) or +1 (hold right).</summary>
    private float Steer(World world)
    {
        var car = _car!;
        var body = car.rb!;
        var path = _track!.Path;
        var position = body.Position;
        var velocity = Flat(body.Velocity);
        float along = path.GetClosestDistanceAlongPath(position);
        float length = path.Length;
        bool loop = path.IsClosedLoop;
        var rule = loop ? EndOfPathInstruction.Loop : EndOfPathInstruction.Stop;

        if (!_directionChosen)
        {
            // Either way round a loop is a drive; take the one the car already faces.
            var tangent = Flat(path.GetDirectionAtDistance(along, rule));
            _direction = Vector3.Dot(HeadingVector(car.forwardDir), tangent) >= 0f ? 1 : -1;
            _directionChosen = true;
            _lastAlong = along;
            _driven = 0f;
            Laps = 0;
        }

        CountLaps(along, length, loop);
        if (!loop)
        {
            // An open track is driven to one end, then back again.
            float margin = MathF.Min(0.5f, 0.02f * length);
            if (_direction > 0 && along >= length - margin)
            {
                _direction = -1;
            }
            else if (_direction < 0 && along <= margin)
            {
                _direction = 1;
            }
        }

        float speed = velocity.Length();
        float perSpeed = Laps == 0 ? FirstLapLookAheadSeconds : LookAheadSeconds[Laps % LookAheadSeconds.Length];
        float ahead = LookAheadBase + perSpeed * speed;
        var toTarget = Flat(path.GetPointAtDistance(along + _direction * ahead, rule) - position);
        if (toTarget.LengthSquared() < 1e-8f)
        {
            SetSteer(0f);
            return 0f;
        }

        // The car slides: the velocity swings round after the heading. So the heading is turned past the target by
        // as much as the velocity still lags behind it, and the path of the car, not just its nose, bends there.
        // The lead fades out when the car points far away from the target (it then just turns round) and when it
        // is slow (the heading then sets the velocity almost at once).
        float heading = car.forwardDir;
        float toward = HeadingOf(toTarget);
        float travel = speed > StillSpeed ? HeadingOf(velocity) : heading;
        float lag = DeltaAngle(travel, toward);
        float limit = car.maxVelCurr > 0f ? car.maxVelCurr : MathF.Max(car.maxVel, StillSpeed);
        float fade = MathUtil.Clamp((180f - MathF.Abs(lag)) / 90f, 0f, 1f) * MathUtil.Clamp(speed / (0.5f * limit), 0f, 1f);
        float aim = toward + MathUtil.Clamp(lag * LeadGain, -MaxLead, MaxLead) * fade;
        float error = DeltaAngle(heading, aim);

        // Hysteresis: start turning beyond the dead band, keep turning until the heading is (about) on aim. A turn
        // of more than a half turn is kept going the same way, so a U-turn does not dither where left and right meet.
        float turnPerFrame = MathF.Abs(car.turnSpd) * world.Time.DeltaTime;
        float start = MathF.Max(DeadBand, 1.5f * turnPerFrame);
        float stop = 0.5f * turnPerFrame;
        float want = _steer;
        if (_steer == 0f || MathF.Abs(error) <= UTurnAngle)
        {
            if (_steer != 0f && error * _steer <= stop)
            {
                want = 0f;
            }

            if (MathF.Abs(error) > start)
            {
                want = MathF.Sign(error);
            }
        }

        SetSteer(want);

        // Steering +1 turns the heading up when turnSpd is positive; a car set up the other way round is steered so.
        return car.turnSpd < 0f ? -_steer : _steer;
    }

    /// <summary>
    /// Adds up the distance driven along the track in the chosen direction: each full track length is a lap, after
    /// which a level that is still not won is driven on another line, so the gaps of the last one get painted.
    /// </summary>
    private void CountLaps(float along, float length, bool loop)
    {
        float step = along - _lastAlong;
        if (loop && length > 0f)
        {
            // Crossing the start of a loop jumps by about a whole length.
            if (step > 0.5f * length)
            {
                step -= length;
            }
            else if (step < -0.5f * length)
            {
                step += length;
            }
        }

        _lastAlong = along;
        _driven += loop ? step * _direction : MathF.Abs(step);
        if (length > 0f && _driven >= (Laps + 1) * length)
        {
            Laps++;
        }
    }

    private void SetSteer(float steer)
    {
        if (steer != _steer)
        {
            SteeringChanges++;
            _steer = steer;
        }
    }

    /// <summary>Finds the player's car, its partners and the track; again whenever the level changes.</summary>
    private bool FindParts(World world)
    {
        var active = world.Scenes.ActiveScene;
        if (EngineObject.Alive(_car) && _car!.GameObject.Scene.IsLoaded && ReferenceEquals(active, _scene) &&
            EngineObject.Alive(_track) && EngineObject.Alive(_input))
        {
            return true;
        }

        Forget();
        _scene = active;
        _cars.Clear();
        world.FindObjectsOfType(_cars);
        foreach (var car in _cars)
        {
            var input = car.GetComponent<PlayerInput>();
            if (input is not null && EngineObject.Alive(car.rb))
            {
                _car = car;
                _input = input;
                break;
            }
        }

        _cars.Clear();
        _track = world.FindObjectOfType<PathCreator>();
        if (_car is null || _track is null)
        {
            Forget();
            return false;
        }

        _checker = _car.GetComponent<ProgressionChecker>();
        _hud = world.FindObjectOfType<UIManager>();
        _foundAtFrame = world.Time.FrameCount;
        return true;
    }

    private void Forget()
    {
        _car = null;
        _input = null;
        _checker = null;
        _track = null;
        _hud = null;
        _steer = 0f;
        _directionChosen = false;
        _direction = 1;
        Laps = 0;
        _pressFrames = 0;
        _hintSeenAt = -1;
        _pressedAt = double.NegativeInfinity;
    }

    /// <summary>The car's heading as a direction, the way the car itself turns <c>forwardDir</c> into its push.</summary>
    internal static Vector3 HeadingVector(float degrees) =>
        MathUtil.Rotate(MathUtil.Euler(0f, degrees, 0f), MathUtil.Forward);

    /// <summary>The heading, degrees, that points along a direction on the ground (0 along +z, 90 along +x).</summary>
    internal static float HeadingOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;

    /// <summary>The turn from heading <paramref name="from"/> to heading <paramref name="to"/>, −180..180 degrees.</summary>
    internal static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Paths;
using Engine.Rendering;
using Engine.Scenes;

namespace _Project;

/// <summary>
/// Plays a level the way a person at the screen does, to judge whether a person can win it: where the
/// <see cref="Autopilot"/> knows the whole track and reacts at once, this driver knows only what the picture shows
/// and acts late.
/// <list type="bullet">
/// <item>It sees what the level's main camera shows: the stretch of the track's centre line that lies inside the
/// picture, and the car as drawn (its model, not the physics body). How fast and which way the car moves it
/// judges from where it was drawn a moment before.</item>
/// <item>It acts on the picture as it was <see cref="ReactionSeconds"/> ago (plus a little seeded jitter), never
/// on a newer one.</item>
/// <item>It holds the left half, the right half or nothing, and keeps each of them at least
/// <see cref="MinHoldSeconds"/> (plus seeded jitter) before it decides again, as a thumb does.</item>
/// <item>It aims at a point of the visible road some way ahead, cut short where the road leaves the picture, and,
/// since the car slides, turns the nose past it by some of the angle the motion still lags behind.</item>
/// <item>With no road in the picture it steers back to where it last saw the road; once the car has been off the
/// road for <see cref="ArrowSeconds"/>, the HUD's arrow at the screen edge shows the way to the nearest point of
/// the track, and it follows that.</item>
/// <item>It presses the level-1 onboarding hint away with one short press on a half of the screen, once it has
/// seen the hint.</item>
/// </list>
/// Its jitter comes from its own seeded generator, so the world's random draws are untouched, and the same level,
/// seed and frame lengths give the same drive. A steady frame allocates nothing.
/// </summary>
public sealed class HumanDriver : ILevelDriver
{
    public const float DefaultReactionSeconds = 0.25f;

    /// <summary>The longest reaction time the driver takes.</summary>
    public const float MaxReactionSeconds = 2f;

    /// <summary>No hold (left, right or nothing) is shorter than this, seconds.</summary>
    public const float MinHoldSeconds = 0.1f;

    /// <summary>A hold lasts up to this much longer than the shortest, seconds (uniform).</summary>
    public const float HoldJitterSeconds = 0.1f;

    /// <summary>A reaction takes up to this much longer than the driver's reaction time, seconds (uniform).</summary>
    public const float ReactionJitterSeconds = 0.05f;

    /// <summary>The off-road arrow shows after the car has been off the road this long, seconds.</summary>
    public const float ArrowSeconds = 2f;

    /// <summary>The press that dismisses the onboarding hint lasts this long at most, seconds.</summary>
    public const float TapSeconds = 0.18f;

    /// <summary>A hint still on screen this long after the press is pressed again.</summary>
    public const float TapRetrySeconds = 3f;

    /// <summary>Look-ahead along the visible road at a standstill, track units.</summary>
    public const float LookAheadBase = 2f;

    public const float MaxLead = 60f;

    /// <summary>Look-ahead along the visible road per unit of speed, seconds: how far ahead a player looks.</summary>
    public float LookAheadSeconds { get; init; } = 1f;

    /// <summary>How far past the target the nose is turned per degree the motion lags behind it.</summary>
    public float LeadGain { get; init; } = 1f;

    /// <summary>Heading error, degrees, below which the car is left to run straight.</summary>
    public float DeadBand { get; init; } = 6f;

    // The motion is judged over this much time of the picture.
    private const float MotionSeconds = 0.1f;

    // Pictures are remembered at most this often; the memory then covers the longest reaction.
    private const float RecordEverySeconds = 1f / 120f;

    private const float StillSpeed = 0.5f;

    // The centre line is seen as points this far apart, track units.
    private const float RoadSpacing = 0.5f;

    private readonly GameRandom _random;
    private readonly SeenFrame[] _seen;
    private readonly List<CarController> _cars = new();
    private int _seenCount;
    private int _seenNext;

    private Scene? _scene;
    private CarController? _car;
    private PlayerInput? _input;
    private ProgressionChecker? _checker;
    private PathCreator? _track;
    private UIManager? _hud;
    private Camera? _camera;
    private Vector3[]? _road;
    private bool _roadLoops;

    private int _side;
    private double _holdUntil = double.NegativeInfinity;
    private Vector2 _pointer;
    private int _releaseWrites;

    private bool _directionChosen;
    private int _direction = 1;
    private double _lastOnRoad = double.NegativeInfinity;
    private bool _rememberRoad;
    private Vector3 _rememberedRoad;
    private double _tappedAt = double.NegativeInfinity;

    public HumanDriver(int seed, float reactionSeconds = DefaultReactionSeconds)
    {
        if (!(reactionSeconds >= 0f) || !(reactionSeconds <= MaxReactionSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(reactionSeconds), reactionSeconds, $"a reaction time from 0 to {MaxReactionSeconds} s");
        }

        ReactionSeconds = reactionSeconds;
        _random = new GameRandom(seed);
        float memory = reactionSeconds + ReactionJitterSeconds + MotionSeconds + 0.1f;
        _seen = new SeenFrame[(int)MathF.Ceiling(memory / RecordEverySeconds) + 4];
    }

    /// <summary>How late the driver acts on what the screen showed, before jitter, seconds.</summary>
    public float ReactionSeconds { get; }

    public AutopilotPhase Phase { get; private set; } = AutopilotPhase.Searching;

    public CarController? Car => _car;

    public ProgressionChecker? Checker => _checker;

    /// <summary>Presses made to dismiss the onboarding hint.</summary>
    public int HintPresses { get; private set; }

    /// <summary>Decisions made while driving, and how many of them had no road in the picture to go by.</summary>
    public int Decisions { get; private set; }

    public int BlindDecisions { get; private set; }

    /// <summary>Decisions that followed the off-road arrow.</summary>
    public int ArrowDecisions { get; private set; }

    /// <summary>The age of the picture the latest decision acted on, seconds (never below the reaction time).</summary>
    public double LastSeenAge { get; private set; }

    public bool Apply(World world)
    {
        var input = world.Input;
        double now = world.Time.UnscaledTimeAsDouble;
        if (!FindParts(world))
        {
            Phase = AutopilotPhase.Searching;
            SetSide(0, now, 0f);
        }
        else
        {
            Record(world, now);
            if (_checker is { gameOver: true } || !_input!.Enabled)
            {
                Phase = AutopilotPhase.Finished;
                SetSide(0, now, 0f);
            }
            else if (now >= _holdUntil)
            {
                Decide(now);
            }
        }

        bool held = _side != 0;
        if (held)
        {
            _pointer = SidePointer.Position(_side < 0 ? ScreenSide.Left : ScreenSide.Right, input.ScreenWidth, input.ScreenHeight);
        }
        else if (Phase is AutopilotPhase.Searching or AutopilotPhase.Finished && _releaseWrites == 0)
        {
            // Hands off: the pointer rests where it was let go (see the autopilot).
            return false;
        }

        // Letting go takes two writes: the first reports the release, the second clears it.
        _releaseWrites = held ? 2 : Math.Max(0, _releaseWrites - 1);
        input.SetPointer(held, _pointer);
        return true;
    }

    /// <summary>Remembers what the screen shows now (the world as the last frame left it).</summary>
    private void Record(World world, double now)
    {
        if (_seenCount > 0 && now - Newest().Time < RecordEverySeconds)
        {
            return;
        }

        var camera = _camera is not null && EngineObject.Alive(_camera) ? _camera : Camera.FindMain(world);
        _camera = camera;
        var model = _car!.model;
        if (camera is null || model is null)
        {
            return;
        }

        var ct = camera.Transform;
        var carAt = model.Position;
        var forward = model.Forward;
        var path = _track!.Path;
        var nearest = path.GetClosestPointOnPath(carAt);
        var hint = _hud is not null ? _hud.onboarding : null;
        var frame = new SeenFrame
        {
            Time = now,
            CameraPosition = ct.Position,
            CameraRight = ct.Right,
            CameraUp = ct.Up,
            CameraForward = ct.Forward,
            Orthographic = camera.Orthographic,
            HalfHeight = camera.HalfViewHeight(camera.Aspect),
            Aspect = camera.Aspect,
            NearClip = camera.NearClip,
            Car = new Vector3(carAt.X, 0f, carAt.Z),
            Heading = Autopilot.HeadingOf(new Vector3(forward.X, 0f, forward.Z)),
            Released = _car.active,
            HintShown = EngineObject.Alive(hint) && hint!.GameObject.ActiveInHierarchy && hint.Alpha >= 0.999f,
            OnRoad = Vector3.Distance(Flat(carAt), Flat(nearest)) <= _car.stickDisty,
        };
        _seen[_seenNext] = frame;
        _seenNext = (_seenNext + 1) % _seen.Length;
        _seenCount = Math.Min(_seenCount + 1, _seen.Length);
    }

    private ref SeenFrame Newest() => ref _seen[(_seenNext - 1 + _seen.Length) % _seen.Length];

    /// <summary>The newest remembered picture at least <paramref name="age"/> seconds old; false when there is none.</summary>
    private bool SeenAt(double now, double age, out SeenFrame frame)
    {
        for (int k = 1; k <= _seenCount; k++)
        {
            ref var f = ref _seen[(_seenNext - k + _seen.Length) % _seen.Length];
            if (now - f.Time >= age)
            {
                frame = f;
                return true;
            }
        }

        frame = default;
        return false;
    }

    private void Decide(double now)
    {
        float reaction = ReactionSeconds + _random.Range(0f, ReactionJitterSeconds);
        float hold = MinHoldSeconds + _random.Range(0f, HoldJitterSeconds);
        if (!SeenAt(now, reaction, out var seen))
        {
            Phase = AutopilotPhase.Waiting;
            SetSide(0, now, hold);
            return;
        }

        LastSeenAge = now - seen.Time;
        if (!seen.Released)
        {
            Phase = AutopilotPhase.Waiting;
            _directionChosen = false;
            if (_side == 0 && seen.HintShown && now - _tappedAt >= TapRetrySeconds)
            {
                // One short press on a half of the screen, as a person taps a hint away.
                _tappedAt = now;
                HintPresses++;
                SetSide(_random.Range(0, 2) == 0 ? -1 : 1, now, _random.Range(MinHoldSeconds, TapSeconds));
                return;
            }

            SetSide(0, now, hold);
            return;
        }

        Phase = AutopilotPhase.Driving;
        Decisions++;
        SetSide(Steer(now, reaction, seen), now, hold);
    }

    /// <summary>The half to hold for what <paramref name="seen"/> shows: −1 left, +1 right, 0 none.</summary>
    private int Steer(double now, float reaction, in SeenFrame seen)
    {
        var car = _car!;
        var path = _track!.Path;
        if (seen.OnRoad)
        {
            _lastOnRoad = seen.Time;
        }

        // The motion, judged from where the car was drawn a moment before the picture acted on.
        var motion = Vector3.Zero;
        if (SeenAt(now, reaction + MotionSeconds, out var before) && seen.Time - before.Time > 1e-6)
        {
            motion = (seen.Car - before.Car) / (float)(seen.Time - before.Time);
        }

        float speed = motion.Length();
        bool hasTarget = VisibleTarget(seen, speed, out var target);
        if (hasTarget)
        {
            _rememberRoad = true;
            _rememberedRoad = target;
        }
        else
        {
            BlindDecisions++;
            if (!seen.OnRoad && seen.Time - _lastOnRoad >= ArrowSeconds)
            {
                // The arrow points at the nearest point of the centre line.
                ArrowDecisions++;
                target = Flat(path.GetClosestPointOnPath(seen.Car));
                hasTarget = true;
            }
            else if (_rememberRoad)
            {
                target = _rememberedRoad;
                hasTarget = true;
            }
        }

        var toTarget = target - seen.Car;
        if (!hasTarget || toTarget.LengthSquared() < 1e-6f)
        {
            return 0;
        }

        // As the autopilot does, but judged by eye: the motion lags behind the nose, so the nose is turned past
        // the target by some of that lag; not when the car points far away or crawls.
        float heading = seen.Heading;
        float toward = Autopilot.HeadingOf(toTarget);
        float travel = speed > StillSpeed ? Autopilot.HeadingOf(motion) : heading;
        float lag = Autopilot.DeltaAngle(travel, toward);
        float limit = MathF.Max(car.maxVelSticky, car.maxVel);
        float fade = MathUtil.Clamp((180f - MathF.Abs(lag)) / 90f, 0f, 1f) * MathUtil.Clamp(speed / (0.5f * limit), 0f, 1f);
        float aim = toward + MathUtil.Clamp(lag * LeadGain, -MaxLead, MaxLead) * fade;
        float error = Autopilot.DeltaAngle(heading, aim);
        int side = MathF.Abs(error) > DeadBand ? Math.Sign(error) : 0;
        return car.turnSpd < 0f ? -side : side;
    }

    /// <summary>
    /// A point of the road in the picture to drive at: from the visible point of the centre line nearest the car,
    /// the look-ahead distance along the road in the direction of driving, or as far as the road stays in the
    /// picture. False when no road is in the picture.
    /// </summary>
    private bool VisibleTarget(in SeenFrame seen, float speed, out Vector3 target)
    {
        target = default;
        var road = _road!;
        int n = road.Length;
        int nearest = -1;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            if (!seen.Shows(road[i]))
            {
                continue;
            }

            float d = Vector3.DistanceSquared(road[i], seen.Car);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }

        if (nearest < 0)
        {
            return false;
        }

        bool loop = _roadLoops;
        if (!_directionChosen)
        {
            // Either way round a loop is a drive; take the one the car faces.
            var along = road[(nearest + 1) % n] - road[nearest];
            if (!loop && nearest == n - 1)
            {
                along = road[nearest] - road[nearest - 1];
            }

            _direction = Vector3.Dot(Autopilot.HeadingVector(seen.Heading), along) >= 0f ? 1 : -1;
            _directionChosen = true;
        }

        if (!loop && (nearest + _direction < 0 || nearest + _direction >= n))
        {
            // The end of an open road: drive it back.
            _direction = -_direction;
        }

        // The road is sampled evenly, so the look-ahead is a count of samples.
        int ahead = (int)MathF.Ceiling((LookAheadBase + LookAheadSeconds * speed) / RoadSpacing);
        int at = nearest;
        for (int steps = 0; steps < ahead; steps++)
        {
            int next = at + _direction;
            if (loop)
            {
                next = (next + n) % n;
            }
            else if (next < 0 || next >= n)
            {
                break;
            }

            if (!seen.Shows(road[next]))
            {
                break;
            }

            at = next;
        }

        target = road[at];
        return true;
    }

    /// <summary>The track's centre line on the ground, one point every <see cref="RoadSpacing"/>: what can be seen of it.</summary>
    private void SampleRoad(VertexPath path)
    {
        _roadLoops = path.IsClosedLoop;
        int n = Math.Max(2, (int)MathF.Ceiling(path.Length / RoadSpacing) + (_roadLoops ? 0 : 1));
        _road = new Vector3[n];
        float step = _roadLoops ? path.Length / n : path.Length / (n - 1);
        var rule = _roadLoops ? EndOfPathInstruction.Loop : EndOfPathInstruction.Stop;
        for (int i = 0; i < n; i++)
        {
            _road[i] = Flat(path.GetPointAtDistance(i * step, rule));
        }
    }

    private void SetSide(int side, double now, float hold)
    {
        if (side != _side || now >= _holdUntil)
        {
            _side = side;
            _holdUntil = now + hold;
        }
    }

    /// <summary>Finds the player's car, its partners, the track and the camera; again whenever the level changes.</summary>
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
            if (input is not null && EngineObject.Alive(car.rb) && car.model is not null)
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
        _camera = Camera.FindMain(world);
        SampleRoad(_track.Path);
        return true;
    }

    private void Forget()
    {
        _car = null;
        _input = null;
        _checker = null;
        _track = null;
        _hud = null;
        _camera = null;
        _road = null;
        _seenCount = 0;
        _seenNext = 0;
        _directionChosen = false;
        _direction = 1;
        _lastOnRoad = double.NegativeInfinity;
        _rememberRoad = false;
        _tappedAt = double.NegativeInfinity;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

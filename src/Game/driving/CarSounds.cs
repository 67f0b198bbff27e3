using System.Numerics;
using Engine.Audio;
using Engine.Core;

namespace _Project;

/// <summary>
/// The car as it sounds: the engine's note rises with the speed, the tyres screech as far as the car slides
/// sideways (the angle between its heading and where it is going), and a soft spray sounds while fresh track is
/// being painted. All three are held sources, shaped every frame; once the level has ended they die away.
/// </summary>
public sealed class CarSounds : Component
{
    /// <summary>The car it listens to; the one on the same object when not set.</summary>
    public CarController? car;

    /// <summary>The coverage whose fresh paint it sounds; the one on the same object when not set.</summary>
    public ProgressionChecker? progress;

    public float engineVolume = 0.5f;

    /// <summary>The engine's pitch standing still and at <see cref="topSpeed"/>.</summary>
    public Vector2 enginePitchMinMax = new(0.7f, 1.9f);

    /// <summary>The speed (units per second) at which the engine reaches its top note.</summary>
    public float topSpeed = 12.5f;

    public float screechVolume = 0.45f;

    /// <summary>The slip angle (degrees) at which the screech starts, and the one at which it is full.</summary>
    public Vector2 slipMinMax = new(12f, 40f);

    /// <summary>Slower than this a car does not screech, however it is turned.</summary>
    public float screechMinSpeed = 3f;

    public float paintVolume = 0.3f;

    /// <summary>How long the spray goes on after the last fresh paint (painting comes in passes, not every frame).</summary>
    public float paintHold = 0.12f;

    /// <summary>Seconds the car's sounds take to die away once the level has ended.</summary>
    public float endFade = 1.5f;

    internal SoundSource? engine;
    internal SoundSource? tyres;
    internal SoundSource? paint;

    /// <summary>The slip angle of the last frame, degrees (0 below <see cref="screechMinSpeed"/>).</summary>
    internal float slip;

    private float _paintGain;
    private float _paintTimer;
    private float _lastProgress;
    private float _endGain = 1f;

    protected override void Start()
    {
        car ??= GetComponent<CarController>();
        progress ??= GetComponent<ProgressionChecker>();
        SettingsCheck.Require(this, car, "car (a CarController on the same object)", "the car is silent");

        engine = Hold(GameSound.Engine);
        tyres = Hold(GameSound.Tyres);
        paint = Hold(GameSound.Paint);
        _lastProgress = progress is not null ? progress.progress : 0f;
        shape(0f);
    }

    protected override void Update() => shape(Time.DeltaTime);

    protected override void OnEnable()
    {
        engine?.Play();
        tyres?.Play();
        paint?.Play();
    }

    protected override void OnDisable()
    {
        engine?.Stop();
        tyres?.Stop();
        paint?.Stop();
    }

    protected override void OnDestroy()
    {
        World.Audio.RemoveSource(engine);
        World.Audio.RemoveSource(tyres);
        World.Audio.RemoveSource(paint);
        engine = tyres = paint = null;
    }

    private SoundSource? Hold(GameSound sound)
    {
        if (GameSounds.Get(sound) is not { } clip)
        {
            return null;
        }

        var source = World.Audio.CreateSource(clip);
        source.Volume = 0f;
        source.Play();
        return source;
    }

    private void shape(float dt)
    {
        Vector3 velocity = Vector3.Zero;
        Vector3 heading = Vector3.UnitZ;
        if (car is not null && EngineObject.Alive(car))
        {
            if (EngineObject.Alive(car.rb))
            {
                velocity = car.rb!.Velocity;
            }

            heading = EngineObject.Alive(car.model)
                ? car.model!.Forward
                : MathUtil.Rotate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, car.forwardDir * MathF.PI / 180f), Vector3.UnitZ);
        }

        velocity.Y = 0f;
        heading.Y = 0f;
        float speed = velocity.Length();
        float k = topSpeed > 0f ? Math.Clamp(speed / topSpeed, 0f, 1f) : 0f;

        slip = speed >= screechMinSpeed && heading.LengthSquared() > 1e-8f ? angleBetween(heading, velocity) : 0f;
        float slide = smoothStep(slipMinMax.X, slipMinMax.Y, slip);

        if (progress is not null && progress.gameOver && endFade > 0f)
        {
            _endGain = Math.Max(0f, _endGain - dt / endFade);
        }

        if (engine is not null)
        {
            engine.Pitch = enginePitchMinMax.X + (enginePitchMinMax.Y - enginePitchMinMax.X) * k;
            engine.Volume = engineVolume * (0.55f + 0.45f * k) * _endGain;
        }

        if (tyres is not null)
        {
            tyres.Pitch = 0.9f + 0.2f * k;
            tyres.Volume = screechVolume * slide * Math.Min(1f, 2f * k) * _endGain;
        }

        float covered = progress is not null ? progress.progress : 0f;
        _paintTimer = covered > _lastProgress ? paintHold : _paintTimer - dt;
        _lastProgress = covered;
        float target = _paintTimer > 0f ? 1f : 0f;
        float rate = target > _paintGain ? 12f : 5f;
        _paintGain += Math.Clamp(target - _paintGain, -rate * dt, rate * dt);
        if (paint is not null)
        {
            paint.Volume = paintVolume * _paintGain * _endGain;
        }
    }

    private static float angleBetween(Vector3 a, Vector3 b)
    {
        float cos = Vector3.Dot(a, b) / (a.Length() * b.Length());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    private static float smoothStep(float from, float to, float x)
    {
        if (to <= from)
        {
            return x >= to ? 1f : 0f;
        }

        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

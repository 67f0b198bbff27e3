using System.Numerics;
using Engine.Core;
using Engine.Data;

namespace Engine.Rendering;

/// <summary>
/// A particle effect drawn as camera-facing billboards. While <see cref="Emitting"/> it gives off
/// <see cref="RateOverTime"/> particles a second from its shape; <see cref="Emit"/> adds a burst at any time. Particles
/// live in world space (they stay behind when the emitter moves), fall with <see cref="Gravity"/>, and bounce off the
/// collision targets: planes (through a transform's position, facing its up axis) and spheres (a transform's
/// position, radius half its largest scale). Each hit is reported to <see cref="IParticleCollisionHandler"/>
/// components on the emitter's object and on the target's object, and to <see cref="ParticleCollision"/>.
/// <para>Particles move once per frame after every Update (in this component's LateUpdate). Their random starts come
/// from the emitter's own generator, seeded from the world's, so effects are repeatable from the world seed and never
/// shift the random numbers the game itself draws. The particle store is one array of <see cref="MaxParticles"/>.</para>
/// </summary>
public sealed class ParticleEmitter : Component
{
    private const int ParticleLimit = 100_000;

    [SerializeField] private bool _emitting = true;
    [ValidRange(Min = 0)]
    [SerializeField] private float _rateOverTime = 10f;
    [ValidRange(0, ParticleLimit, Clamp = true)]
    [SerializeField] private int _maxParticles = 1000;
    [ValidRange(Min = 0)]
    [SerializeField] private float _startLifetime = 5f;
    [SerializeField] private float _startSpeed = 5f;
    [SerializeField] private float _startSize = 1f;
    [SerializeField] private Color _startColor = Color.White;
    [SerializeField] private float _endSize = 1f;
    [ValidRange(0, 1)]
    [SerializeField] private float _endAlpha = 1f;
    [SerializeField] private Vector3 _gravity = Vector3.Zero;
    [SerializeField] private ParticleShape _shape = ParticleShape.Cone;
    [SerializeField] private float _shapeAngle = 25f;
    [SerializeField] private float _shapeRadius = 1f;
    [SerializeField] private Vector3 _shapeBoxSize = Vector3.One;
    [SerializeField] private List<Transform?> _collisionPlanes = new();
    [SerializeField] private List<Transform?> _collisionSpheres = new();
    [SerializeField] private float _bounce = 0.5f;
    [SerializeField] private float _lifetimeLoss;
    [SerializeField] private bool _sendCollisionMessages = true;
    [SerializeField] private Material? _material;

    private Particle[] _particles = [];
    private int _count;
    private float _emitCarry;
    private GameRandom? _random;
    private readonly List<GameObject> _hits = new();

    /// <summary>Raised once for every particle that hits a collision target, with the target's object.</summary>
    public event Action<ParticleEmitter, GameObject>? ParticleCollision;

    /// <summary>Whether particles are given off at <see cref="RateOverTime"/>. Live particles carry on either way.</summary>
    public bool Emitting
    {
        get => _emitting;
        set
        {
            if (value && !_emitting)
            {
                _emitCarry = 0f;
            }

            _emitting = value;
        }
    }

    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = MathF.Max(0f, value);
    }

    /// <summary>At most this many live particles; further ones are not made. Changing it drops the live ones.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Clamp(value, 0, ParticleLimit);
            if (_particles.Length != _maxParticles)
            {
                _particles = new Particle[_maxParticles];
                _count = 0;
            }
        }
    }

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime
    {
        get => _startLifetime;
        set => _startLifetime = value;
    }

    public float StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = value;
    }

    public float StartSize
    {
        get => _startSize;
        set => _startSize = value;
    }

    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    /// <summary>Size at the end of life, as a factor of the start size (1 keeps it).</summary>
    public float EndSize
    {
        get => _endSize;
        set => _endSize = value;
    }

    /// <summary>Opacity at the end of life, as a factor of the start colour's alpha (1 keeps it, 0 fades out).</summary>
    public float EndAlpha
    {
        get => _endAlpha;
        set => _endAlpha = value;
    }

    /// <summary>Acceleration of every particle, world units per second squared (for example (0, -9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set => _gravity = value;
    }

    public ParticleShape Shape
    {
        get => _shape;
        set => _shape = value;
    }

    /// <summary>Cone: widest angle from the forward axis, degrees (0..90).</summary>
    public float ShapeAngle
    {
        get => _shapeAngle;
        set => _shapeAngle = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>Cone: radius of the disc particles start from; sphere: radius of the ball.</summary>
    public float ShapeRadius
    {
        get => _shapeRadius;
        set => _shapeRadius = MathF.Max(0f, value);
    }

    public Vector3 ShapeBoxSize
    {
        get => _shapeBoxSize;
        set => _shapeBoxSize = value;
    }

    /// <summary>Share of the normal speed kept after a bounce (0 stops dead against the target, 1 is fully elastic).</summary>
    public float Bounce
    {
        get => _bounce;
        set => _bounce = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Share of its whole lifetime a particle loses on each hit (1: it dies on its first hit).</summary>
    public float LifetimeLoss
    {
        get => _lifetimeLoss;
        set => _lifetimeLoss = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether hits are reported to handlers and <see cref="ParticleCollision"/>.</summary>
    public bool SendCollisionMessages
    {
        get => _sendCollisionMessages;
        set => _sendCollisionMessages = value;
    }

    /// <summary>Colour and texture of the billboards (a soft round dot when it has no main texture).</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public int ParticleCount => _count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public IReadOnlyList<Transform?> CollisionPlanes => _collisionPlanes;

    public IReadOnlyList<Transform?> CollisionSpheres => _collisionSpheres;

    /// <summary>Particles bounce off the plane through this transform's position that faces its up axis.</summary>
    public void AddCollisionPlane(Transform plane)
    {
        if (!_collisionPlanes.Contains(plane))
        {
            _collisionPlanes.Add(plane);
        }
    }

    public void RemoveCollisionPlane(Transform plane) => _collisionPlanes.Remove(plane);

    /// <summary>Particles bounce off the ball at this transform's position, radius half its largest scale.</summary>
    public void AddCollisionSphere(Transform sphere)
    {
        if (!_collisionSpheres.Contains(sphere))
        {
            _collisionSpheres.Add(sphere);
        }
    }

    public void RemoveCollisionSphere(Transform sphere) => _collisionSpheres.Remove(sphere);

    /// <summary>Gives off <paramref name="count"/> particles at once, whether or not the emitter is emitting.</summary>
    public void Emit(int count)
    {
        var random = Rng;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn(random, position, rotation);
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Colour of a particle now: the start colour with its alpha faded towards <see cref="EndAlpha"/>.</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        return p.StartColor.WithAlpha(p.StartColor.A * (1f + (_endAlpha - 1f) * t));
    }

    /// <summary>Size of a particle now: the start size scaled towards <see cref="EndSize"/>.</summary>
    public float SizeOf(in Particle p)
    {
        float t = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        return p.StartSize * (1f + (_endSize - 1f) * t);
    }

    protected internal override void Awake()
    {
        _maxParticles = Math.Clamp(_maxParticles, 0, ParticleLimit);
        _particles = new Particle[_maxParticles];
        if (_sendCollisionMessages)
        {
            // Room for a hit of every particle in one frame: a burst reaching its target reports without growing it.
            _hits.Capacity = Math.Max(_hits.Capacity, _maxParticles);
        }

        _random ??= new GameRandom(unchecked((int)World.Random.NextUInt()));
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds, then emits at the rate; hits are reported last.</summary>
    internal void Simulate(float dt)
    {
        if (dt < 0f)
        {
            return;
        }

        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                RemoveAt(i);
                continue;
            }

            var from = p.Position;
            p.Velocity += _gravity * dt;
            p.Position += p.Velocity * dt;
            Collide(ref p, from);
            if (p.Age >= p.Lifetime)
            {
                RemoveAt(i);
                continue;
            }

            i++;
        }

        if (_emitting && _rateOverTime > 0f)
        {
            _emitCarry += _rateOverTime * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }

        ReportHits();
    }

    private GameRandom Rng => _random ??= new GameRandom(unchecked((int)World.Random.NextUInt()));

    private void Spawn(GameRandom random, Vector3 origin, Quaternion rotation)
    {
        Vector3 localPosition;
        Vector3 localDirection;
        switch (_shape)
        {
            case ParticleShape.Sphere:
            {
                localDirection = RandomDirection(random);
                localPosition = localDirection * (_shapeRadius * MathF.Cbrt(random.Value));
                break;
            }

            case ParticleShape.Box:
            {
                localPosition = new Vector3(
                    (random.Value - 0.5f) * _shapeBoxSize.X,
                    (random.Value - 0.5f) * _shapeBoxSize.Y,
                    (random.Value - 0.5f) * _shapeBoxSize.Z);
                localDirection = Vector3.UnitZ;
                break;
            }

            default:
            {
                // A point on the base disc; the farther out it starts, the more it leans out, up to the cone angle.
                float radial = MathF.Sqrt(random.Value);
                float around = random.Value * 2f * MathF.PI;
                var (sin, cos) = MathF.SinCos(around);
                localPosition = new Vector3(cos * radial * _shapeRadius, sin * radial * _shapeRadius, 0f);
                float lean = Math.Clamp(_shapeAngle, 0f, 90f) * MathUtil.Deg2Rad * radial;
                var (sinLean, cosLean) = MathF.SinCos(lean);
                localDirection = new Vector3(cos * sinLean, sin * sinLean, cosLean);
                break;
            }
        }

        ref var p = ref _particles[_count++];
        p.Position = origin + MathUtil.Rotate(rotation, localPosition);
        p.Velocity = MathUtil.Rotate(rotation, localDirection) * _startSpeed;
        p.StartColor = _startColor;
        p.StartSize = _startSize;
        p.Age = 0f;
        p.Lifetime = _startLifetime;
    }

    private static Vector3 RandomDirection(GameRandom random)
    {
        float z = random.Value * 2f - 1f;
        float around = random.Value * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var (sin, cos) = MathF.SinCos(around);
        return new Vector3(r * cos, r * sin, z);
    }

    private void Collide(ref Particle p, Vector3 from)
    {
        float radius = SizeOf(p) * 0.5f;
        for (int k = 0; k < _collisionPlanes.Count; k++)
        {
            var plane = _collisionPlanes[k];
            if (plane is null || plane.IsDestroyed || !plane.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var n = plane.Up;
            var o = plane.Position;
            float distance = Vector3.Dot(p.Position - o, n);
            float before = Vector3.Dot(from - o, n);
            // Only particles that come from the front side bounce; one already deep behind the plane is left alone.
            if (distance < radius && before >= -radius && Vector3.Dot(p.Velocity, n) < 0f)
            {
                p.Position += n * (radius - distance);
                Hit(ref p, n, plane.GameObject);
            }
        }

        for (int k = 0; k < _collisionSpheres.Count; k++)
        {
            var sphere = _collisionSpheres[k];
            if (sphere is null || sphere.IsDestroyed || !sphere.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var scale = Vector3.Abs(sphere.LossyScale);
            float reach = 0.5f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) + radius;
            var offset = p.Position - sphere.Position;
            float distance = offset.Length();
            if (distance < reach && Vector3.Dot(p.Velocity, offset) < 0f)
            {
                var n = distance > 1e-6f ? offset / distance : -MathUtil.NormalizeSafe(p.Velocity);
                p.Position = sphere.Position + n * reach;
                Hit(ref p, n, sphere.GameObject);
            }
        }
    }

    private void Hit(ref Particle p, Vector3 normal, GameObject target)
    {
        float into = Vector3.Dot(p.Velocity, normal);
        if (into < 0f)
        {
            p.Velocity -= (1f + _bounce) * into * normal;
        }

        p.Age += _lifetimeLoss * p.Lifetime;
        if (_sendCollisionMessages)
        {
            _hits.Add(target);
        }
    }

    private void RemoveAt(int i)
    {
        _count--;
        _particles[i] = _particles[_count];
    }

    private void ReportHits()
    {
        // Reported after the particles have moved, so a handler may emit, clear or destroy safely.
        for (int i = 0; i < _hits.Count; i++)
        {
            var target = _hits[i];
            ParticleCollision?.Invoke(this, target);
            Notify(GameObject, target);
            if (target != GameObject)
            {
                Notify(target, GameObject);
            }
        }

        _hits.Clear();
    }

    private void Notify(GameObject receiver, GameObject other)
    {
        var components = receiver.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IParticleCollisionHandler handler && components[i].IsActiveAndEnabled)
            {
                handler.OnParticleCollision(this, other);
            }
        }
    }
}

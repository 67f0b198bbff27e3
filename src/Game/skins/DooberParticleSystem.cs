using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Core.Events;
using Engine.Rendering;
using Ferrowin.VariableObjects;

/// <summary>
/// A burst of coin particles that fly at a target kept in front of the camera over whatever it should cover (the
/// coin counter). Each particle is credited once through <c>_onParticleReachedTarget</c>: when it hits the target,
/// or, for those that never do, all together when the particles' lifetime is over. A new burst adds to those still
/// pending and waits the whole lifetime again.
/// </summary>
public class DooberParticleSystem : Component
{
    [SerializeField] internal ParticleEmitter? _particleSystem;
    [SerializeField] internal BindableEvent? _onParticleReachedTarget;
    [SerializeField] internal TransformVariable? _targetFollowTransform;
    [SerializeField] internal Transform? _target;
    [SerializeField] internal CameraVariable? _camera;
    [SerializeField] internal float _cameraDistance;

    /// <summary>Particles emitted and not yet credited.</summary>
    internal int _dooberCount;

    // The wait for the particles' lifetime after the latest burst, stepped in the coroutine slot of every frame by
    // one routine made when the component is enabled, so that a burst mid-play starts nothing new.
    private bool _waiting;
    private float _waitLeft;
    private int _waitSteppedFrame = -1;
    private Coroutine? _lifetimeWatch;

    private Action<ParticleEmitter, GameObject>? _onCollision;
    private bool _reportedEmitter;

    /// <summary>Places the target, emits <paramref name="count"/> particles and starts the lifetime wait again.</summary>
    public void Emit(int count)
    {
        placeTarget();
        _dooberCount += Math.Max(0, count);
        if (SettingsCheck.RequireOnce(this, _particleSystem, nameof(_particleSystem), ref _reportedEmitter,
                "the coins are credited without flying"))
        {
            _particleSystem.Emit(count);
        }

        // The wait starts again, its first step now, as a routine started here would take it.
        _waitLeft = _particleSystem?.StartLifetime ?? 0f;
        _waiting = true;
        stepWait();
    }

    /// <summary>A particle hit the target: one credit, unless nothing is pending (a stray after the flush).</summary>
    public void OnParticleCollision(GameObject other)
    {
        if (_dooberCount >= 1)
        {
            _dooberCount--;
            _onParticleReachedTarget?.Invoke();
        }
    }

    protected override void OnEnable()
    {
        if (_particleSystem is not null)
        {
            _onCollision ??= (_, other) => OnParticleCollision(other);
            _particleSystem.ParticleCollision += _onCollision;
        }

        // Going inactive stops the object's routines, and with them a wait under way: its particles are not
        // credited by it (the coin reward settles what is owed).
        if (_lifetimeWatch is null || _lifetimeWatch.IsDone)
        {
            _waiting = false;
            _lifetimeWatch = StartCoroutine(watchLifetime());
        }
    }

    protected override void OnDisable()
    {
        if (_particleSystem is not null && _onCollision is not null)
        {
            _particleSystem.ParticleCollision -= _onCollision;
        }
    }

    protected override void Start()
    {
        if (_particleSystem is not null && _target is not null && !contains(_particleSystem.CollisionSpheres, _target))
        {
            _particleSystem.AddCollisionSphere(_target);
        }
    }

    private IEnumerator<object?> watchLifetime()
    {
        while (true)
        {
            if (_waiting && _waitSteppedFrame != World.Time.FrameCount)
            {
                stepWait();
            }

            yield return null;
        }
    }

    /// <summary>One frame of the wait: the target follows until the lifetime is over, then the rest are credited.</summary>
    private void stepWait()
    {
        _waitSteppedFrame = World.Time.FrameCount;
        if (_waitLeft > 0f)
        {
            placeTarget();
            _waitLeft -= World.Time.DeltaTime;
            return;
        }

        _waiting = false;
        flush();
    }

    private void flush()
    {
        while (_dooberCount >= 1)
        {
            _dooberCount--;
            _onParticleReachedTarget?.Invoke();
        }
    }

    private void placeTarget()
    {
        var follow = _targetFollowTransform?.Value;
        var camera = _camera?.Value;
        if (_target is null || !EngineObject.Alive(follow) || !EngineObject.Alive(camera))
        {
            return;
        }

        var eye = camera!.Transform.Position;
        var toFollow = follow!.Position - eye;
        if (toFollow.LengthSquared() > 0f)
        {
            _target.Position = eye + Vector3.Normalize(toFollow) * _cameraDistance;
        }
    }

    private static bool contains(IReadOnlyList<Transform?> list, Transform item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return true;
            }
        }

        return false;
    }
}

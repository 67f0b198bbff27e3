using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The world's physics: its settings, its bodies and colliders, the fixed step, ray queries and pointer presses
/// on colliders. Bodies and colliders take part while they are enabled on active objects; everything is visited in
/// the order it was enabled (registration order), so the same inputs give the same results bit for bit.
/// <para>
/// The model: bodies are sliding balls (their <see cref="SphereCollider"/>s) that do not spin; everything else
/// (boxes, planes, meshes, edge fences, balls without a body) stands in their way. A step integrates gravity,
/// forces and drag into the velocities, resolves contacts with impulses (restitution above
/// <see cref="BounceThreshold"/>, sliding friction from the materials), moves the bodies, pushes them out of any
/// overlap left, and then reports collision and trigger changes.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer but <see cref="GameObject.IgnoreRaycastLayer"/>: the default mask of ray queries.</summary>
    public const int DefaultRaycastLayers = ~(1 << GameObject.IgnoreRaycastLayer);

    public const int AllLayers = -1;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    // Bit b of entry a: layers a and b collide. Kept symmetric.
    private readonly uint[] _layerCollisions = new uint[32];

    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private float _bounceThreshold = 2f;
    private float _contactOffset = 0.01f;
    private PhysicsMaterial _defaultMaterial;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerCollisions, uint.MaxValue);
        _defaultMaterial = new PhysicsMaterial { Name = "Default" };
    }

    /// <summary>Acceleration of every body that uses gravity; (0, −9.81, 0) at start.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!ShapeMath.IsFinite(value))
            {
                _world.Log.Error($"Physics gravity {value} is not finite; kept {_gravity}");
                return;
            }

            _gravity = value;
            _settingsVersion++;
        }
    }

    /// <summary>Whether ray queries (and pointer presses) hit trigger colliders unless a query says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Impacts slower than this (units per second) do not bounce, so resting bodies settle instead of chattering.</summary>
    public float BounceThreshold
    {
        get => _bounceThreshold;
        set
        {
            _bounceThreshold = float.IsFinite(value) && value > 0f ? value : 0f;
            _settingsVersion++;
        }
    }

    /// <summary>
    /// Distance within which two surfaces count as touching (for collision messages) and contacts are prepared
    /// before they close; at least 0.0001.
    /// </summary>
    public float ContactOffset
    {
        get => _contactOffset;
        set
        {
            _contactOffset = float.IsFinite(value) ? MathF.Max(1e-4f, value) : 0.01f;
            _settingsVersion++;
        }
    }

    /// <summary>The material of colliders that have none (friction 0.6, bounciness 0 unless changed). Never null.</summary>
    public PhysicsMaterial DefaultMaterial
    {
        get => _defaultMaterial;
        set
        {
            _defaultMaterial = value ?? new PhysicsMaterial { Name = "Default" };
            _settingsVersion++;
        }
    }

    /// <summary>Enabled colliders in registration order (the order ray queries report them in).</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Enabled bodies in registration order.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Stops (or restarts) contacts and trigger overlaps between two layers, both ways.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            _world.Log.Error($"IgnoreLayerCollision({layerA}, {layerB}): layers run from 0 to 31");
            return;
        }

        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }

        _settingsVersion++;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_layerCollisions[layerA] & (1u << layerB)) == 0;

    /// <summary>The layers a layer collides with, as a bit mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? unchecked((int)_layerCollisions[layer]) : 0;

    internal bool LayersCollide(Collider a, Collider b) =>
        (_layerCollisions[a.GameObject.Layer] & (1u << b.GameObject.Layer)) != 0;

    internal void Register(Collider collider)
    {
        if (collider.Registered)
        {
            return;
        }

        collider.Registered = true;
        _colliders.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.Registered)
        {
            return;
        }

        collider.Registered = false;
        // Its touches and overlaps end with the next step, which no longer finds it.
        _colliders.Remove(collider);
    }

    internal void Register(Rigidbody body)
    {
        if (body.Registered)
        {
            return;
        }

        body.Registered = true;
        _bodies.Add(body);
    }

    internal void Unregister(Rigidbody body)
    {
        if (!body.Registered)
        {
            return;
        }

        body.Registered = false;
        _bodies.Remove(body);
    }

    /// <summary>
    /// Gives every body's transform the <see cref="Engine.Core.Transform.DrawOffset"/> that draws it at its
    /// <see cref="Rigidbody.InterpolatedPosition"/>. The world calls it just before drawing; nothing else moves.
    /// </summary>
    internal void PlaceBodiesForDrawing()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.Transform.DrawOffset = body.InterpolatedPosition - body.Transform.Position;
        }
    }

    private PhysicsMaterial MaterialOf(Collider c) => c.Material ?? _defaultMaterial;
}
